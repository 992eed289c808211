#!/usr/bin/env bash
# Screenshots of the screens that stand still (the menu, the exit dialog, a stored game, the pause dialog,
# home, the colour patterns switched on and the game with them) from the real window under a virtual
# screen with real X input, at 540 x 960 and 360 x 640 (the tall layout) and at 1280 x 720 (the wide one),
# each with the pictures painted and read from the atlas cache. With a reference folder (an earlier run of this script, e.g. before a change to the
# renderer or the atlas), every screenshot's pixel data must be the same byte for byte.
# usage: tools/screens-check.sh GAME OUTDIR [REFDIR]   (GAME: the game's .dll or a published executable)
# Needs Xvfb, xdotool and imagemagick.
set -u
game=$1; out=$2; ref=${3:-}
. "$(dirname "$0")/window-helpers.sh"
game_command "$game"
# a returning player with a game in progress: cells of every colour on the board, three blocks in the tray
prefs='{"format":1,"ints":{"TUTORIAL_KEY":3},"strings":{"GAME_DATA_KEY":"{\"mapData\":{\"data\":[[0,-1,-1,3,-1,-1,0,-1],[-1,-1,4,-1,-1,1,-1,-1],[-1,5,-1,-1,2,-1,-1,-1],[0,-1,-1,3,-1,-1,0,-1],[-1,-1,4,-1,-1,1,-1,-1],[-1,5,-1,-1,2,-1,-1,-1],[0,-1,-1,3,-1,-1,0,-1],[-1,-1,4,-1,-1,1,-1,-1]]},\"blocksData\":{\"blockDatas\":[[0,0,0,0,0,0,0,0,0,0,1,1,1,1,1,0,0,0,0,0,0,0,0,0,0],[0,0,0,0,1,1,0,0,0],[1,1,1,0,0,1,0,0,1]],\"blockColors\":[3,5,0],\"blockVisible\":[true,true,true]},\"score\":0,\"saveMeCount\":1}"}}'
shots() { # WIDTH MODE DIR
  local W=$1 mode=$2 dir=$3 H=$(( $1 * 16 / 9 )) g w=""
  rm -rf "$dir"; mkdir -p "$dir/data"; printf '%s\n' "$prefs" >"$dir/data/prefs.json"
  start_virtual_screen "$dir" || return 1
  local args=(--data-dir "$dir/data" --mute --window "${W}x${H}" --offline --no-ads)
  if [ "$mode" = cached ]; then "${run_game[@]}" "${args[@]}" --frames 2 >/dev/null 2>&1; printf '%s\n' "$prefs" >"$dir/data/prefs.json"; fi
  shot() { sleep "${2:-2.5}"; import -window root -crop "${W}x${H}+0+0" "$dir/$1.png"; }
  click() { xdotool mousemove $(( $1 * W / 540 )) $(( $2 * W / 540 )); sleep 0.05; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.15; }
  key() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep 0.15; }
  "${run_game[@]}" "${args[@]}" >"$dir/run.log" 2>&1 & g=$!
  for _ in $(seq 1 100); do w=$(xdotool search --name '^Tessaloom$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
  if [ -n "$w" ]; then
    sleep 0.5; xdotool windowmove --sync "$w" 0 0; sleep 0.3
    click 500 940   # the first press on a new window only gives it the focus
    shot 0-menu 4
    key Escape; shot 1-exit-dialog
    key Escape; sleep 1.5
    click 270 523; shot 2-game 3
    key Escape; shot 3-pause
    click 169 611; shot 4-home 3
    click 134 682; shot 5-patterns-on
    click 270 523; shot 6-game-patterns 3
  else echo "the game window did not appear ($dir)"; fi
  kill "$g" 2>/dev/null; wait "$g" 2>/dev/null
  kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null
}
# the same screens in a wide window, its points given in design units from the window's centre (a wide
# window's design is 1280 units high)
wide_shots() { # WIDTH HEIGHT MODE DIR
  local W=$1 H=$2 mode=$3 dir=$4 g w=""
  rm -rf "$dir"; mkdir -p "$dir/data"; printf '%s\n' "$prefs" >"$dir/data/prefs.json"
  start_virtual_screen "$dir" || return 1
  local args=(--data-dir "$dir/data" --mute --window "${W}x${H}" --offline --no-ads)
  if [ "$mode" = cached ]; then "${run_game[@]}" "${args[@]}" --frames 2 >/dev/null 2>&1; printf '%s\n' "$prefs" >"$dir/data/prefs.json"; fi
  shot() { sleep "${2:-2.5}"; import -window root -crop "${W}x${H}+0+0" "$dir/$1.png"; }
  at() { awk -v W="$W" -v H="$H" -v x="$1" -v y="$2" 'BEGIN { s = H / 1280; printf "%d %d", W / 2 + x * s + 0.5, H / 2 - y * s + 0.5 }'; }
  click() { xdotool mousemove $(at "$1" "$2"); sleep 0.05; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.15; }
  key() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep 0.15; }
  local half=$(( W * 1280 / H / 2 )) right
  right=$(( half / 2 < 560 ? half / 2 : 560 ))   # the menu's right column
  "${run_game[@]}" "${args[@]}" >"$dir/run.log" 2>&1 & g=$!
  for _ in $(seq 1 100); do w=$(xdotool search --name '^Tessaloom$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
  if [ -n "$w" ]; then
    sleep 0.5; xdotool windowmove --sync "$w" 0 0; sleep 0.3
    click $(( 40 - half )) -620   # the first press on a new window only gives it the focus (nothing is there)
    shot 0-menu 4
    key Escape; shot 1-exit-dialog
    key Escape; sleep 1.5
    click "$right" 110; shot 2-game 3
    key Escape; shot 3-pause
    click -135 -175; shot 4-home 3
    click $(( right - 128 )) -130; shot 5-patterns-on
    click "$right" 110; shot 6-game-patterns 3
  else echo "the game window did not appear ($dir)"; fi
  kill "$g" 2>/dev/null; wait "$g" 2>/dev/null
  kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null
}
rc=0
for W in 540 360 1280x720; do for mode in painted cached; do
  case $W in
    *x*) wide_shots "${W%x*}" "${W#*x}" "$mode" "$out/$W-$mode" ;;
    *) shots "$W" "$mode" "$out/$W-$mode" ;;
  esac
  [ -n "$ref" ] || continue
  [ -d "$ref/$W-$mode" ] || { echo "no reference for $W-$mode"; continue; }
  for f in "$ref/$W-$mode"/[0-9]-*.png; do
    n=${f#"$ref/"}
    if [ ! -f "$out/$n" ]; then echo "missing $n"; rc=1
    elif [ "$(convert "$f" rgba:- | sha256sum)" = "$(convert "$out/$n" rgba:- | sha256sum)" ]; then echo "same    $n"
    else echo "DIFFERS $n ($(compare -metric AE "$f" "$out/$n" null: 2>&1) pixels)"; rc=1; fi
  done
done; done
exit $rc
