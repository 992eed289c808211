#!/usr/bin/env bash
# The window's size, position and fullscreen are kept between starts: a start without --window, the window
# resized and moved by the desktop (xdotool), closed; the next start opens it at that size and place. Then
# fullscreen (F11) at close comes back fullscreen, and a start with --window keeps its own size.
# usage: tools/window-place-check.sh [GAME] [OUTDIR]   (GAME: the game's .dll or a published executable)
set -euo pipefail
game=${1:-src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll}
out=${2:-$(mktemp -d)}
mkdir -p "$out"; data="$out/data"; rm -rf "$data"; mkdir -p "$data"
log="$data/tessaloom.log"
xvfb=""; pid=""
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null || true; [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true; }
trap cleanup EXIT
. "$(dirname "$0")/window-helpers.sh"
start_virtual_screen "$out" 1920x1200
game_command "$game"
fail() { echo "FAILED: $*"; [ -f "$log" ] && tail -20 "$log"; exit 1; }
echo '{"format":1,"ints":{"TUTORIAL_KEY":3},"strings":{}}' >"$data/prefs.json"

start() {
  "${run_game[@]}" --data-dir "$data" --mute --offline "$@" >>"$out/run.out" 2>&1 &
  pid=$!
  w=$(find_window '^Tessaloom$'); [ -n "$w" ] || fail "the window did not appear"
  for _ in $(seq 1 100); do grep -q "First frame" "$log" 2>/dev/null && break; sleep 0.1; done
  sleep 0.5
}
stop() { kill -TERM "$pid"; wait "$pid" || fail "the game ended with $?"; pid=""; }
geometry() { xdotool getwindowgeometry "$w" | awk '/Position/ { split($2, p, ","); x = p[1]; y = p[2] } /Geometry/ { g = $2 } END { print g "+" x "+" y }'; }

start
xdotool windowsize --sync "$w" 800 700; xdotool windowmove --sync "$w" 130 90; sleep 0.5
before=$(geometry); echo "left at $before"
stop
grep -q '"width": 800' "$data/window.json" || fail "window.json does not hold the size: $(cat "$data/window.json" 2>/dev/null)"
start
after=$(geometry); echo "opened at $after"
[ "$before" = "$after" ] || fail "the window opened at $after, not at $before where it was left"

xdotool key --window "$w" F11; sleep 1
stop
grep -q '"fullscreen": true' "$data/window.json" || fail "fullscreen was not kept"
start
full=$(geometry); echo "fullscreen again at $full"
[ "${full%%+*}" = "1920x1200" ] || fail "the window did not come back fullscreen ($full)"
stop

start --window 600x800
own=$(geometry)
[ "${own%%+*}" = "600x800" ] || fail "--window 600x800 opened $own"
stop
echo "window place check passed"
