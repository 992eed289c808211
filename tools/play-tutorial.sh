#!/usr/bin/env bash
# usage: tutorial.sh OUTDIR -- a fresh data folder: the tutorial's three steps played with real input, screenshots
set -u
out=$1; mkdir -p "$out"; data=$out/data; rm -rf "$data"
Xvfb :78 -screen 0 1280x1024x24 >/dev/null 2>&1 & xv=$!
export DISPLAY=:78; sleep 1
dotnet /work/main/src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll --data-dir "$data" --mute --offline --window 540x960 > "$out/run.log" 2>&1 & g=$!
for i in $(seq 50); do w=$(xdotool search --name Tessaloom 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
sleep 1; xdotool windowmove --sync $w 0 0; sleep 2.2
shot() { import -window root -crop 540x960+0+0 "$out/$1.png"; }
shot 0-step0
# the first press on a new window only focuses it
xdotool mousemove 200 60; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1
sleep 0.9; shot 0-step0-hand
drag() { # x0 y0 x1 y1
  xdotool mousemove $1 $2; sleep 0.15; xdotool mousedown 1; sleep 0.15
  for s in $(seq 1 10); do xdotool mousemove $(( $1 + ($3-$1)*s/10 )) $(( $2 + ($4-$2)*s/10 )); sleep 0.03; done
  sleep 0.2; xdotool mouseup 1; }
# step 0: a bar into row 3, columns 2..4 (cell (3,3) centre: x = 30 + 3.5*60, y from the board's bottom row)
drag 97 830 240 465
sleep 0.5; shot 1-step0-clear
sleep 2.5; shot 2-step1
drag 97 830 180 465
sleep 3; shot 3-step2
drag 97 830 240 405
sleep 1; shot 4-step2-clear
sleep 2; shot 5-after
kill $g; wait $g; kill $xv
grep -E "ERROR|WARN" "$out/run.log" | head
python3 -c "import json;print(json.load(open('$data/prefs.json'))['ints'])"
