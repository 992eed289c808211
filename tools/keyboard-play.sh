#!/usr/bin/env bash
# The game played from the keyboard alone in a real window (X key presses, no pointer at all): a fresh data
# folder, the menu's PLAY reached with Tab, the tutorial's three steps placed with the slot keys, the arrows
# and Enter, a first game of slot keys, arrows and Enter, the pause dialog and HOME by Tab and the arrows,
# and quitting through the exit dialog. Then checks that the tutorial is done and the game in progress was
# stored with its score. Then another start: that game restarted from the pause dialog as a new game on a
# seed from the embedded service, played by keys and ended by the developers' end-of-game key; the service
# replays its moves and its boards hold the HUD's score. Screenshots go to the output folder.
# usage: tools/keyboard-play.sh [GAME] [OUTDIR]   (from the repository root after a Release build; GAME is
#        the game's .dll, run through dotnet, or a published executable). Needs Xvfb, xdotool, imagemagick.
set -euo pipefail
game=${1:-src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll}
out=${2:-$(mktemp -d)}
mkdir -p "$out"
data="$out/data"; rm -rf "$data"
log="$data/tessaloom.log"; events="$data/events.jsonl"
xvfb=""; pid=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
}
trap cleanup EXIT
. "$(dirname "$0")/window-helpers.sh"
start_virtual_screen "$out"
game_command "$game"

fail() { echo "FAILED: $*"; [ -f "$log" ] && tail -30 "$log"; exit 1; }
shot() { import -window root -crop 540x960+0+0 "$out/$1.png"; }
# a key held across a few frames (an instant press is not seen by the window)
key() { for k in "$@"; do xdotool keydown "$k"; sleep 0.08; xdotool keyup "$k"; sleep 0.12; done; }
pref() { python3 -c "import json; p=json.load(open('$data/prefs.json')); print(p['$1'].get('$2', ''))" 2>/dev/null || true; }
wait_pref() { for _ in $(seq 1 100); do [ "$(pref ints "$1")" = "$2" ] && return 0; sleep 0.1; done; fail "$1 did not become $2"; }
screens() { local n; n=$(grep -c "\"kind\":\"screen\",\"name\":\"$1" "$events" 2>/dev/null) || true; echo "${n:-0}"; }
wait_screen() { for _ in $(seq 1 200); do [ "$(screens "$1")" -ge "$2" ] 2>/dev/null && return 0; sleep 0.1; done; fail "the $1 screen was not shown $2 times"; }

echo "-- the menu, PLAY by Tab and Enter"
"${run_game[@]}" --data-dir "$data" --mute --window 540x960 >"$out/run.log" 2>&1 &
pid=$!
w=$(find_window '^Tessaloom$')
[ -n "$w" ] || fail "the game window did not appear"
sleep 0.5; xdotool windowmove --sync "$w" 0 0
# the keyboard goes to the focused window (no window manager here gives it the focus)
for _ in $(seq 1 20); do xdotool windowfocus --sync "$w" 2>/dev/null && break; sleep 0.2; done
wait_screen Menu 1
sleep 1.5
key Tab
sleep 0.3; shot k1-menu-focus
key Return

echo "-- the tutorial's three steps by keys"
wait_screen MainGame 1
sleep 2
# each step is a screen of its own: the held block starts with its origin on column 3, row 4
key 1 Down                      # the bar into the empty row: its middle on column 3, row 3
sleep 0.3; shot k2-tutorial-held
key Return
wait_pref TUTORIAL_KEY 1
sleep 2.5
key 1 Left Return               # the upright bar into the empty column 2 (its middle on row 4)
wait_pref TUTORIAL_KEY 2
sleep 2.5
key 1                           # the square: its top-left cell on column 3, row 4 fills the hole
sleep 0.3; shot k2-tutorial-square
key Return
wait_pref TUTORIAL_KEY 3
sleep 2

echo "-- a first game by slot keys, arrows and Enter"
arrows=(Left Right Up Down)
for turn in $(seq 1 24); do
  # Tab picks the next block in the tray (a slot key of a used slot would pick nothing, and the arrows
  # would then move the focus to the pause button); a block that does not fit stays held and the next
  # Tab takes another
  key Tab
  for _ in $(seq 1 $(( RANDOM % 4 ))); do key "${arrows[$(( RANDOM % 4 ))]}"; done
  key Return
  [ "$turn" = 12 ] && { sleep 0.2; shot k3-game; }
done
sleep 1.5
key Tab Left Left
sleep 0.4; shot k4-held
key Escape                      # puts the block back; the next Escape is the back key
sleep 0.8

echo "-- the pause dialog and HOME by keys"
key Escape
sleep 0.8; shot k5-pause
key Tab Down Down Left
sleep 0.3; shot k6-home-focused
key Return
wait_screen Menu 2
sleep 1.5
score=$(python3 -c "import json; g=json.loads(json.load(open('$data/prefs.json'))['strings'].get('GAME_DATA_KEY') or 'null'); print(g['score'] if g else -1)")
cells=$(python3 -c "import json; g=json.loads(json.load(open('$data/prefs.json'))['strings'].get('GAME_DATA_KEY') or 'null'); print(sum(1 for r in g['mapData']['data'] for v in r if v >= 0) if g else -1)")
[ "$score" -gt 0 ] || fail "no game stored with a score (score $score)"
echo "   stored game: score $score, $cells cells on the board"

echo "-- quit through the exit dialog by keys"
key Escape
sleep 0.8
key Tab Tab
sleep 0.3; shot k7-exit-yes
key Return
for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$pid" 2>/dev/null && fail "the game did not quit from the exit dialog"
wait "$pid" || true; pid=""
grep -E "ERROR" "$log" && fail "errors in the log"

echo "-- a seeded game by keys: RESTART from the pause dialog, a game, its end; the service ranks it"
menus=$(screens Menu)
"${run_game[@]}" --data-dir "$data" --mute --window 540x960 --debug-keys >>"$out/run.log" 2>&1 &
pid=$!
w=$(find_window '^Tessaloom$')
[ -n "$w" ] || fail "the game window did not appear again"
sleep 0.5; xdotool windowmove --sync "$w" 0 0
for _ in $(seq 1 20); do xdotool windowfocus --sync "$w" 2>/dev/null && break; sleep 0.2; done
wait_screen Menu $(( menus + 1 ))
sleep 1.5
games=$(screens MainGame)
key Tab Return                  # PLAY: the stored game comes back
wait_screen MainGame $(( games + 1 ))
sleep 2
key Escape                      # the pause dialog
sleep 0.8
key Tab Down                    # RESTART
sleep 0.3; shot k8-restart-focused
key Return
wait_log() { for _ in $(seq 1 $(( ${2:-20} * 10 ))); do grep -qE "$1" "$log" 2>/dev/null && return 0; sleep 0.1; done; fail "no log line like '$1'"; }
wait_log "Game [A-Za-z0-9_-]+ started" 15
game_id=$(grep -oE "Game [A-Za-z0-9_-]+ started" "$log" | tail -1 | cut -d' ' -f2)
sleep 2
for turn in $(seq 1 20); do
  key Tab
  for _ in $(seq 1 $(( RANDOM % 4 ))); do key "${arrows[$(( RANDOM % 4 ))]}"; done
  key Return
done
sleep 1; shot k9-seeded-game
key o                           # the developers' key: no move is left; the offer runs out unanswered
wait_log "Game $game_id finished: score [0-9]+" 25
hud=$(grep -oE "Game $game_id finished: score [0-9]+" "$log" | tail -1 | awk '{print $5}')
wait_log "Game $game_id verified: score [0-9]+" 15
verified=$(grep -oE "Game $game_id verified: score [0-9]+" "$log" | tail -1 | awk '{print $5}')
echo "   game $game_id: the HUD's score $hud, the service's replay $verified"
[ "$hud" = "$verified" ] || fail "the service replayed $verified, the HUD showed $hud"
[ "$hud" -gt 0 ] || fail "the keys placed no block in the seeded game"
sleep 2; shot k10-seeded-game-over
kill "$pid"; wait "$pid" || true; pid=""
python3 - "$data" "$game_id" "$verified" <<'PY' || fail "the service's boards do not hold the seeded game"
import sqlite3, sys
data, game_id, score = sys.argv[1], sys.argv[2], int(sys.argv[3])
db = sqlite3.connect("file:" + data + "/backend.db?mode=ro", uri=True)
entries = sorted(db.execute("""select d.name, e.score, v.value from game_entries e
    join statistic_definitions d on d.id = e.statistic_id
    join statistic_values v on v.statistic_id = e.statistic_id and v.version = e.version and v.player_ref = e.player_ref
    where e.game_id = ?""", (game_id,)).fetchall())
print("   the boards' entries of game %s: %s" % (game_id, entries))
if [n for n, s, v in entries if s == score and v == score] != ["score", "score_daily", "score_weekly"]: sys.exit(1)
PY
grep -E "ERROR" "$log" && fail "errors in the log"
echo "keyboard play: ok"
