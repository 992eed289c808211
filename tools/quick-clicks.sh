#!/usr/bin/env bash
# Quick clicks in a real window: presses let go before the next frame (xdotool click, a touchpad tap) must
# work like held ones. SOUND and PATTERNS on the menu are toggled by one quick click each, and a quick click
# on YES of the exit dialog quits the game.
# usage: tools/quick-clicks.sh [GAME] [OUTDIR]   (GAME: the game's .dll, run through dotnet, or a published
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

fail() { echo "FAILED: $*"; [ -f "$log" ] && tail -30 "$log"; exit 1; }
shot() { import -window root -crop 540x960+0+0 "$out/$1.png"; }
pref() { python3 -c "import json; p=json.load(open('$data/prefs.json')); print(p['ints'].get('$1', ''))" 2>/dev/null || true; }
wait_pref() { for _ in $(seq 1 50); do [ "$(pref "$1")" = "$2" ] && return 0; sleep 0.1; done; fail "$1 did not become $2 (it is '$(pref "$1")')"; }
quick_click() { xdotool mousemove --window "$w" "$1" "$2"; sleep 0.3; xdotool click 1; }

# a returning player: the menu comes first
echo '{"format":1,"ints":{"TUTORIAL_KEY":3},"strings":{}}' >"$data/prefs.json"
"${run_game[@]}" --data-dir "$data" --mute --offline --window 540x960 >"$out/run.log" 2>&1 &
pid=$!
w=$(find_window '^Tessaloom$')
[ -n "$w" ] || fail "the game window did not appear"
sleep 0.5; xdotool windowmove --sync "$w" 0 0
for _ in $(seq 1 100); do grep -q "First frame" "$log" 2>/dev/null && break; sleep 0.1; done
sleep 1

quick_click 78 682;  wait_pref SOUND_KEY 0;          echo "SOUND: off after one quick click"
quick_click 78 682;  wait_pref SOUND_KEY 1;          echo "SOUND: on again after another"
quick_click 174 682; wait_pref COLOR_PATTERNS_KEY 1; echo "PATTERNS: on after one quick click"
shot menu
xdotool keydown Escape; sleep 0.08; xdotool keyup Escape; sleep 0.8
shot exit-dialog
quick_click 370 600
for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$pid" 2>/dev/null && { shot exit-dialog-still; fail "YES on the exit dialog did not quit the game"; }
wait "$pid" || fail "the game ended with $?"
pid=""
grep -q "Quit requested" "$log" || fail "the game did not quit through the dialog"
echo "quick clicks passed"
