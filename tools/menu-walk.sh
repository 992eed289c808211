#!/usr/bin/env bash
# usage: tools/menu-walk.sh OUTDIR -- drives the real window (Xvfb, xdotool): first screen -> menu, the
# more-games panel by drag and by wheel, the back key on the panel and the menu, a game and home again.
set -u
out=${1:-/tmp/menu-walk}; mkdir -p "$out"; data=$out/data; rm -rf "$data"
game=src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll
disp=:$((70 + RANDOM % 20))
Xvfb $disp -screen 0 1280x1024x24 >/dev/null 2>&1 & xv=$!
export DISPLAY=$disp; sleep 1
dotnet "$game" --data-dir "$data" --mute --window 540x960 > "$out/run.log" 2>&1 & g=$!
for i in $(seq 80); do w=$(xdotool search --name Tessaloom 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
sleep 4; xdotool windowmove "$w" 0 0; sleep 0.5
shot() { import -window root -crop 540x960+0+0 "$out/$1.png"; }
click() { xdotool mousemove "$1" "$2"; sleep 0.05; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; }
key() { xdotool keydown "$1"; sleep 0.12; xdotool keyup "$1"; }
shot 0-menu
click 439 682; sleep 0.8; shot 1-more-games                 # more games
xdotool mousemove 400 500; xdotool mousedown 1; sleep 0.1
for s in $(seq 1 20); do xdotool mousemove $((420 - s * 15)) 500; sleep 0.03; done
xdotool mouseup 1; sleep 1.5; shot 2-dragged                 # one card on
xdotool mousemove 270 500; xdotool click 5; sleep 1.5; shot 3-wheel   # the wheel: the next card
key Escape; sleep 1; shot 4-panel-closed                     # the back key closes the panel
key Escape; sleep 0.8; shot 5-exit-dialog                    # ... then opens the exit dialog
key Escape; sleep 0.8; shot 6-exit-closed                    # ... and closes it
click 270 525; sleep 1.5; shot 7-game                        # play
key Escape; sleep 0.8; shot 8-pause
click 214 611; sleep 1.5; shot 9-home                        # home from the pause dialog
kill $g; wait $g; kill $xv
grep -E "ERROR|WARN" "$out/run.log" | head
