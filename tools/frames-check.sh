#!/usr/bin/env bash
# Frames redrawn in part are the frames drawn whole: the game runs with --check-frames (every frame redrawn
# only where it changed is drawn whole as well, and the two pictures are compared) through the screens that
# redraw a little at a time: the leaderboard with its reset countdown ticking for several seconds (embedded
# service), the menu, and a block dragged over the board and let go. Fails when a frame differed, or when too
# few frames were redrawn in part to tell.
# usage: tools/frames-check.sh [GAME] [OUTDIR]   (GAME: the game's .dll, run through dotnet, or a published
#        executable). Needs Xvfb, xdotool, imagemagick.
set -euo pipefail
game=${1:-src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll}
out=${2:-$(mktemp -d)}
mkdir -p "$out"
data="$out/data"; rm -rf "$data"; mkdir -p "$data"
log="$data/tessaloom.log"
xvfb=""; pid=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
}
trap cleanup EXIT
. "$(dirname "$0")/window-helpers.sh"
start_virtual_screen "$out"
game_command "$game"
fail() { echo "FAILED: $*"; [ -f "$log" ] && grep -E "Frame check|ERROR|WARN" "$log" | tail -20; exit 1; }
press() { xdotool mousemove --window "$w" "$1" "$2"; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; }

# a returning player: the menu comes first
echo '{"format":1,"ints":{"TUTORIAL_KEY":3},"strings":{}}' >"$data/prefs.json"
"${run_game[@]}" --data-dir "$data" --mute --window 540x960 --no-ads --check-frames >"$out/run.log" 2>&1 & pid=$!
w=$(find_window '^Tessaloom$')
[ -n "$w" ] || fail "the game window did not appear"
sleep 1
# the leaderboard (RANKS on the menu), left alone while its countdown ticks
for _ in $(seq 1 40); do grep -q "Rank result = " "$log" 2>/dev/null && break; press 366 682; sleep 0.42; done
grep -q "Rank result = " "$log" || fail "the leaderboard did not open"
# a new player is asked for a name (its caret blinks, a frame redrawn in part too); CANCEL, where it comes
sleep 4; press 165 593
sleep 6
import -window "$w" "$out/leaderboard.png"
press 484 50; sleep 1.5   # its close button
play_from_menu "$w" "$log" || fail "the game screen did not open"
sleep 2
# the first block of the tray held and dragged over the board, then let go where it came from
xdotool mousemove --window "$w" 120 800; xdotool mousedown 1
for y in 760 700 620 540 460 380 300 380 460 540 620 700 800; do xdotool mousemove --window "$w" $(( 120 + (y % 7) * 40 )) "$y"; sleep 0.05; done
xdotool mouseup 1; sleep 1.5
import -window "$w" "$out/game.png"
kill -TERM "$pid"; wait "$pid" || true; pid=""

line=$(grep "Frame check: " "$log" | grep "drawn whole too" | tail -1)
[ -n "$line" ] || fail "the game did not report its frame check"
echo "$line"
checked=$(sed -nE 's/.*Frame check: ([0-9]+) frames drawn in part.*/\1/p' <<<"$line")
differed=$(sed -nE 's/.*; ([0-9]+) of them differed.*/\1/p' <<<"$line")
[ "${differed:-1}" = 0 ] || fail "$differed of $checked frames drawn in part differed from the same frames drawn whole"
[ "${checked:-0}" -ge 10 ] || fail "only ${checked:-0} frames were drawn in part (the countdown's ticks and the drag should give more)"
echo "frames-check: $checked frames drawn in part, each the same as drawn whole"
