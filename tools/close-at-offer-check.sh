#!/usr/bin/env bash
# A game that reaches its no-move and is left while the save-me offer shows, in the real window with real
# X input: once by closing the window (the window manager's close request), once by SIGTERM. Each time the
# data folder must hold, after the exit, the game's score as the best score (it beat the stored best), no
# stored game, and the score kept for the leaderboards; the next start begins a new game, offers the kept
# score with its login and the menu shows the new best. The stored game is one of an older version (no
# seed, no moves beside it), so the embedded service, which ranks replayed games only, refuses its score:
# the game logs it as not ranked and keeps it no longer. Screenshots go to OUTDIR.
# usage: tools/close-at-offer-check.sh [OUTDIR]   (run from the repository root after a Release build)
# GAME=path/to/tessaloom checks a published executable instead of the built one. Needs Xvfb, xdotool,
# python3 and libX11 (imagemagick's import for the screenshots).
set -euo pipefail
out=${1:-$(mktemp -d)}
mkdir -p "$out"
game=${GAME:-src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll}
work=$(mktemp -d)
xvfb=""; pid=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
. "$(dirname "$0")/window-helpers.sh"
start_virtual_screen "$work"
game_command "$game"

# a stored game one move from the end (the single cell into a hole leaves two 3 x 3 blocks that fit
# nowhere), its score 237 above the stored best of 100; the tutorial done
prepare() {
  rm -rf "$1"; mkdir -p "$1"
  python3 - "$1" <<'PY'
import json, sys
rows = [[(-1 if (r + c) % 2 == 0 else (r * 3 + c) % 6) for c in range(8)] for r in range(8)]
single = [0, 0, 0, 0, 1, 0, 0, 0, 0]
g = {"mapData": {"data": rows}, "blocksData": {"blockDatas": [[1] * 9, [1] * 9, single], "blockColors": [5, 3, 0],
     "blockVisible": [True, True, True]}, "score": 237, "saveMeCount": 1}
p = {"format": 1, "ints": {"HIGH_SCORE_KEY": 100, "TUTORIAL_KEY": 3}, "strings": {"GAME_DATA_KEY": json.dumps(g, separators=(',', ':'))}}
open(sys.argv[1] + "/prefs.json", "w").write(json.dumps(p))
PY
}

# asks a window to close as a window manager's close button does: a WM_DELETE_WINDOW client message
close_window() {
  python3 - "$1" <<'PY'
import ctypes, sys
x = ctypes.cdll.LoadLibrary("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XInternAtom.restype = ctypes.c_ulong
x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
class ClientMessage(ctypes.Structure):
    _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int), ("display", ctypes.c_void_p),
                ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong), ("format", ctypes.c_int), ("data", ctypes.c_long * 5)]
class Event(ctypes.Union):
    _fields_ = [("xclient", ClientMessage), ("pad", ctypes.c_long * 24)]
d = x.XOpenDisplay(None)
if not d: sys.exit("no display")
w = int(sys.argv[1])
e = Event()
e.xclient.type = 33  # ClientMessage
e.xclient.window = w
e.xclient.message_type = x.XInternAtom(d, b"WM_PROTOCOLS", 0)
e.xclient.format = 32
e.xclient.data[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
e.xclient.data[1] = 0  # CurrentTime
x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(Event)]
x.XSendEvent(d, w, 0, 0, ctypes.byref(e))
x.XFlush.argtypes = [ctypes.c_void_p]
x.XFlush(d)
PY
}

shot() { if command -v import >/dev/null; then import -window "$1" "$out/$2.png"; fi; }
click() { xdotool mousemove --window "$1" "$2" "$3"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; }
drag() { # WINDOW X0 Y0 X1 Y1
  xdotool mousemove --window "$1" "$2" "$3"; sleep 0.2; xdotool mousedown 1; sleep 0.15
  for s in $(seq 1 10); do xdotool mousemove --window "$1" $(( $2 + ($4 - $2) * s / 10 )) $(( $3 + ($5 - $3) * s / 10 )); sleep 0.03; done
  sleep 0.2; xdotool mouseup 1
}
pref() { # DATA SECTION KEY: the value in prefs.json, or "-" when absent
  python3 -c 'import json,sys; p=json.load(open(sys.argv[1]+"/prefs.json")); print(p.get(sys.argv[2],{}).get(sys.argv[3],"-"))' "$@"
}
fails=0
check() { # WHAT ACTUAL EXPECTED
  if [ "$2" = "$3" ]; then echo "ok: $1 ($2)"; else echo "FAILED: $1: $2, expected $3"; fails=$((fails + 1)); fi
}

for how in close sigterm; do
  echo "== leaving the offer by $how"
  data="$out/data-$how"; log="$out/run-$how.log"
  prepare "$data"
  "${run_game[@]}" --data-dir "$data" --mute --window 540x960 --ad-video-seconds 6 >"$log" 2>&1 &
  pid=$!
  w=$(find_window Tessaloom)
  [ -n "$w" ] || { echo "the game window did not appear"; cat "$log"; exit 1; }
  sleep 3.5 # the embedded service, the login, the ads record, the first loads
  play_from_menu "$w" "$log" || { echo "the game screen did not come"; cat "$log"; exit 1; }
  sleep 1
  drag "$w" 442 832 120 645 # the single cell into column 1 of the bottom row: nothing fits any more
  sleep 2.5
  shot "$w" "offer-before-$how"
  if [ "$how" = close ]; then close_window "$w"; else kill -TERM "$pid"; fi
  for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  if kill -0 "$pid" 2>/dev/null; then echo "FAILED: the game did not exit"; fails=$((fails + 1)); kill "$pid"; fi
  wait "$pid" || true; pid=""
  if [ "$how" = close ]; then grep -q "Window closed" "$log" && echo "ok: the window's close request ended the run" || { echo "FAILED: no 'Window closed' in the log"; fails=$((fails + 1)); }
  else grep -q "Stopping on a termination signal" "$log" && echo "ok: SIGTERM ended the run" || { echo "FAILED: no 'Stopping on a termination signal' in the log"; fails=$((fails + 1)); }; fi
  check "best score after the exit" "$(pref "$data" ints HIGH_SCORE_KEY)" 238
  check "stored game after the exit" "$(pref "$data" strings GAME_DATA_KEY)" ""
  check "score kept for the leaderboards" "$(pref "$data" ints UNPOSTED_SCORE_KEY)" 238

  # the next start: a new game, the kept score goes with the login, the menu shows the new best
  "${run_game[@]}" --data-dir "$data" --mute --window 540x960 >"$log.next" 2>&1 &
  pid=$!
  w=$(find_window Tessaloom)
  [ -n "$w" ] || { echo "the game window did not appear"; cat "$log.next"; exit 1; }
  for _ in $(seq 1 100); do grep -q "of an unseeded game is not ranked" "$log.next" && break; sleep 0.1; done
  sleep 1
  shot "$w" "menu-after-$how"
  play_from_menu "$w" "$log.next" || true
  kill -TERM "$pid"; wait "$pid" || true; pid=""
  grep -q "posting the kept score 238" "$log.next" && grep -q "the score 238 of an unseeded game is not ranked" "$log.next" \
    && echo "ok: the kept score was offered at the next login and refused as unverified" || { echo "FAILED: the kept score was not offered, or not refused as unverified"; fails=$((fails + 1)); }
  grep -q "GameData = null" "$log.next" && echo "ok: the next start began a new game" || { echo "FAILED: no new game at the next start"; fails=$((fails + 1)); }
  check "kept score once refused" "$(pref "$data" ints UNPOSTED_SCORE_KEY)" "-"
  check "best score at the next start" "$(pref "$data" ints HIGH_SCORE_KEY)" 238
done
echo "screenshots in $out; $fails failed"
[ $fails -eq 0 ]
