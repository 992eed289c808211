#!/usr/bin/env bash
# Names typed by people, in a real window: a standalone game service seeded through its HTTP API with long,
# Hebrew, Arabic and emoji names; the game opens the leaderboard (RANKS), the name dialog refuses an empty
# name and keeps the keyboard, and a name with spaces at its ends is stored without them.
# usage: tools/names-window.sh [OUTDIR]   (needs a Release build, Xvfb, xdotool, imagemagick; DISPLAY may
#        name a virtual screen already running)
set -euo pipefail
out=${1:-$(mktemp -d)}
mkdir -p "$out"
game=src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll
server=src/Tessaloom.Server/bin/Release/net10.0/tessaloom-server.dll
port=${PORT:-18350}
data="$out/data"; rm -rf "$data" "$out/lb.db"*; mkdir -p "$data"
log="$data/tessaloom.log"
xvfb=""; pid=""; spid=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  [ -n "$spid" ] && kill "$spid" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
}
trap cleanup EXIT
. "$(dirname "$0")/window-helpers.sh"
[ -n "${DISPLAY:-}" ] || start_virtual_screen "$out"
fail() { echo "FAILED: $*"; [ -f "$log" ] && tail -30 "$log"; exit 1; }
shot() { import -window root -crop 540x960+0+0 "$out/$1.png"; echo "shot $out/$1.png"; }
click() { xdotool mousemove --window "$w" "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; sleep 0.6; }

dotnet "$server" serve --urls "http://127.0.0.1:$port" --db "$out/lb.db" --login-rate 100000 --login-burst 100000 \
  --account-rate 100000 --account-burst 100000 --verified-scores off >"$out/server.log" 2>&1 &
spid=$!
python3 - "$port" <<'PY'
import json, sys, time, urllib.request
base = "http://127.0.0.1:%s/v1/titles/tessaloom/" % sys.argv[1]
def call(path, body, ticket=None):
    req = urllib.request.Request(base + path, json.dumps(body).encode(), {"Content-Type": "application/json"})
    if ticket: req.add_header("Authorization", "Bearer " + ticket)
    return json.load(urllib.request.urlopen(req, timeout=10))
for _ in range(100):
    try: call("login/device", {"deviceId": "probe", "createAccount": True}); break
    except Exception: time.sleep(0.2)
names = ["Ada Lovelace1", "Bartholomew Featherstone9", "Wilhelmina Ashcroft-Smyth", "WWWWWWWWWWWWWWWWWWWWWWWWW", "דניאל כהן", "محمد علي",
         "Zoë 🎉", "שרה 2024", "Sam 😀", "سلام (123)", "Kai 🔥🔥", "Noa (נועה)", "Maximilian Oberhuber-Lang"]
for i, name in enumerate(names):
    t = call("login/device", {"deviceId": "seed-%d" % i, "createAccount": True})["sessionTicket"]
    call("display-name/update", {"displayName": name}, t)
    call("statistics/update", {"statistics": [{"statisticName": s, "value": 9000 - 500 * i} for s in ("score_daily", "score_weekly", "score")]}, t)
print("seeded", len(names), "players")
PY

# a returning player: the menu comes first
echo '{"format":1,"ints":{"TUTORIAL_KEY":3},"strings":{}}' >"$data/prefs.json"
dotnet "$game" --backend "http://127.0.0.1:$port" --no-ads --mute --window 540x960 --data-dir "$data" >"$out/run.log" 2>&1 &
pid=$!
w=$(find_window '^Tessaloom$')
[ -n "$w" ] || fail "the game window did not appear"
sleep 0.5; xdotool windowmove --sync "$w" 0 0
for _ in $(seq 1 100); do grep -q "First frame" "$log" 2>/dev/null && break; sleep 0.1; done
for _ in $(seq 1 100); do grep -q "PlayfabLogin: Get account info" "$log" 2>/dev/null && break; sleep 0.1; done
sleep 2
click 366 682     # RANKS
sleep 2
shot names-leaderboard
# the rest of the list
xdotool mousemove --window "$w" 270 600; for _ in 1 2 3 4 5 6; do xdotool click 5; sleep 0.1; done
sleep 1.5
shot names-leaderboard-scrolled
xdotool mousemove --window "$w" 270 400; for _ in 1 2 3 4 5 6 7 8; do xdotool click 4; sleep 0.1; done
sleep 1.5

key() { for k in "$@"; do xdotool key --window "$w" "$k"; sleep 0.25; done; sleep 0.2; }
click 420 132     # NAME
sleep 1
shot names-dialog-open
key ctrl+a BackSpace
click 375 597     # OK, with the field empty
shot names-dialog-empty
grep -q 'display-name/update' "$out/server.log" && echo "(the service log names paths)"
# typed straight on, without a click into the field: the refusal kept the keyboard
xdotool type --window "$w" --delay 60 "Ada Lovelace1"; sleep 0.3
click 375 597     # OK: the name is taken
sleep 1
xdotool type --window "$w" --delay 60 "x"; sleep 0.5
shot names-dialog-taken
# select all, copy, paste it after itself (the field holds 25 characters)
key ctrl+a ctrl+c End ctrl+v
shot names-dialog-pasted
key ctrl+a
xdotool type --window "$w" --delay 60 "  Noa Levi  "; sleep 0.3
key Return
sleep 1.5
grep -q 'Update result {"DisplayName":"Noa Levi"}' "$log" || fail "the name was not stored trimmed"
echo "stored: Noa Levi (trimmed)"
shot names-after-rename
# a Hebrew name typed into the field reads from the right as it is typed, the caret after its last letter (on the left)
click 420 132     # NAME
sleep 1
key ctrl+a
xdotool type --window "$w" --delay 80 "נועה לוי"; sleep 0.5
shot names-dialog-hebrew
click 165 597     # CANCEL
echo "names in the real window: done"
