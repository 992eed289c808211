#!/usr/bin/env bash
# A replay from the leaderboard in the real window under a virtual screen with real X input: a standalone
# service whose board holds three ranked games (played from the seeds it handed out and finished, so it
# replayed and ranked them), the game opened on it, the leaderboard, the first row's watch button pressed,
# and a screenshot mid-replay. Checks on the way that the game fetched the replay and played it.
# usage: tools/replay-shot.sh GAME SERVER OUT.png [WxH]   (GAME: the game's .dll or executable; SERVER: the
#        service's tessaloom-server.dll; the window 540x960 unless told; SHOT_AFTER: seconds of replay before
#        the shot, 7). Needs Xvfb, xdotool, imagemagick, curl.
set -u
game=$1; server=$2; png=$3; size=${4:-540x960}
here=$(cd "$(dirname "$0")" && pwd)
. "$here/window-helpers.sh"
game_command "$game"
work=$(mktemp -d); mkdir -p "$(dirname "$png")"
srv=""; g=""; xvfb=""
cleanup() { [ -n "$g" ] && kill "$g" 2>/dev/null; [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; [ -n "$srv" ] && kill "$srv" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
url=http://127.0.0.1:$port
dotnet "$server" serve --urls "$url" --db "$work/backend.db" >"$work/server.log" 2>&1 & srv=$!
for _ in $(seq 1 100); do curl -s -o /dev/null "$url/" && break; sleep 0.2; done
dotnet build "$here/seed-games" -c Release -o "$work/seed" >"$work/seed-build.log" 2>&1 || { echo "seed-games did not build"; cat "$work/seed-build.log"; exit 1; }
dotnet "$work/seed/seed-games.dll" "$url" Mira Jonas Aiko || { echo "the service did not rank the seeded games"; cat "$work/server.log"; exit 1; }

W=${size%x*}; H=${size#*x}
# design units from the window's centre to pixels (the tall layout: 720 units wide, at least 1280 high)
s=$(awk -v W="$W" -v H="$H" 'BEGIN { a = W / H; if (a > 720 / 1280) print H / 1280; else print W / 720 }')
ry=$(awk -v W="$W" -v s="$s" -v H="$H" 'BEGIN { print H / s }')
at() { awk -v W="$W" -v H="$H" -v s="$s" -v x="$1" -v y="$2" 'BEGIN { printf "%d %d", W / 2 + x * s + 0.5, H / 2 - y * s + 0.5 }'; }
click() { xdotool mousemove $(at $1 $2); sleep 0.05; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.15; }
# the first medal row's watch button: under the title (130), the bar (110) and the row's top margin (16),
# half a row down (52); at the row's right end (the list is 680 wide, its rows 640, the button 72 at 18 in)
watch_y=$(awk -v ry="$ry" 'BEGIN { print ry / 2 - (130 + 110 + 16 + 52) }')
# the menu's RANKS: in the button row of the tall menu, or of the wide menu's right half
ranks=$(awk -v W="$W" -v H="$H" -v s="$s" 'BEGIN { if (W < H * 1.2) { print "128 -270"; exit }
  m = W / s / 4; if (m > 560) m = 560; print m + 128, -130 }')

mkdir -p "$work/data"
printf '%s\n' '{"format":1,"ints":{"TUTORIAL_KEY":3,"SOUND_KEY":0},"strings":{}}' >"$work/data/prefs.json"
start_virtual_screen "$work" 1920x1200 || exit 1
"${run_game[@]}" --data-dir "$work/data" --window "$size" --backend "$url" >"$work/run.log" 2>&1 & g=$!
w=$(find_window '^Tessaloom$')
[ -n "$w" ] || { echo "the game window did not appear"; cat "$work/run.log"; exit 1; }
sleep 0.5; xdotool windowmove --sync "$w" 0 0; sleep 0.3
xdotool mousemove $(( W - 4 )) 4; xdotool click 1   # the first press only gives the window the focus
sleep 5
click $ranks
sleep 3
# with LEADERBOARD_SHOT=FILE the leaderboard with its watch buttons is taken too
[ -n "${LEADERBOARD_SHOT:-}" ] && import -window root -crop "${W}x${H}+0+0" "$LEADERBOARD_SHOT"
click 266 "$watch_y"
for _ in $(seq 1 50); do grep -q "Replay: [0-9]* moves of" "$work/run.log" && break; sleep 0.2; done
grep -q "Replay: [0-9]* moves of" "$work/run.log" || { echo "the replay did not open"; grep -iE "replay|leaderboard" "$work/run.log" | tail -20; exit 1; }
sleep "${SHOT_AFTER:-6}"
# a dozen frames over two seconds; the one kept is the busiest (the largest picture: bursts and banners
# show there), and the first and the last must differ: the board moves by itself
for i in $(seq 10 21); do import -window root -crop "${W}x${H}+0+0" "$work/frame-$i.png"; convert "$work/frame-$i.png" -strip -define png:compression-level=9 "$work/small-$i.png"; sleep 0.1; done
[ "$(compare -metric AE "$work/frame-10.png" "$work/frame-21.png" null: 2>&1 | cut -d' ' -f1)" != 0 ] || { echo "the replay stands still"; exit 1; }
cp "$(ls -S "$work"/small-*.png | head -1)" "$png"
xdotool key space; sleep 0.5
grep -E "Replay:|replay" "$work/run.log" | tail -5
kill "$g" 2>/dev/null; wait "$g" 2>/dev/null; g=""
ls -l "$png"
