#!/usr/bin/env bash
# Screenshots of the layouts from the real window under a virtual screen with real X input: the menu, the
# leaderboard (a standalone service seeded with players), a game with a block held over the board, and the
# save-me offer (brought up by the developer key O: nothing fits), in each window size given.
# usage: tools/layout-shots.sh GAME SERVER OUTDIR [WxH ...]   (GAME: the game's .dll or executable; SERVER:
#        the service's tessaloom-server.dll; sizes default to 540x960 1280x720 1920x1080). The pictures are
#        OUTDIR/screenshot-<screen>-<W>x<H>.png. With MORE_SHOTS=DIR the more-games panel, the name dialog
#        and the rewarded video are taken too, into DIR. Needs Xvfb, xdotool, imagemagick, curl.
set -u
game=$1; server=$2; out=$3; shift 3
[ $# -gt 0 ] || set -- 540x960 1280x720 1920x1080
. "$(dirname "$0")/window-helpers.sh"
game_command "$game"
work=$(mktemp -d); mkdir -p "$out"
srv=""
cleanup() { [ -n "$srv" ] && kill "$srv" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

# a service with thirty named players on today's board (their scores posted directly: verified scores off)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
url=http://127.0.0.1:$port
dotnet "$server" serve --urls "$url" --db "$work/backend.db" --login-rate 100000 --login-burst 1000 \
  --account-rate 1000000 --account-burst 1000 --verified-scores off >"$work/server.log" 2>&1 & srv=$!
for _ in $(seq 1 100); do curl -s -o /dev/null "$url/" && break; sleep 0.2; done
call() { curl -s -X POST "$url/v1/titles/tessaloom/$1" -H 'Content-Type: application/json' ${3:+-H "Authorization: Bearer $3"} -d "$2"; }
names=(Mira Jonas Aiko Brindle Oskar Lena Tobiah Quill Saffi Ren Dario Elsie Wren Pavel Noor Iggy Maelle Cosmo Hild Taro Ysolde Bram Keiko Otto Lumi Fenn Adaeze Rook Sunniva Kit)
for i in "${!names[@]}"; do
  t=$(call login/device "{\"deviceId\":\"seed-$i\",\"createAccount\":true}" | sed -nE 's/.*"sessionTicket":"([^"]+)".*/\1/p')
  [ -n "$t" ] || { echo "the service did not log in a seeded player"; cat "$work/server.log"; exit 1; }
  call display-name/update "{\"displayName\":\"${names[$i]}\"}" "$t" >/dev/null
  call statistics/update "{\"statistics\":[{\"statisticName\":\"score_daily\",\"value\":$(( 4200 - 130 * i ))}]}" "$t" >/dev/null
done

# a returning player with a game in progress (its tray: a bar of five, a bar of two, an L)
prefs='{"format":1,"ints":{"TUTORIAL_KEY":3},"strings":{"GAME_DATA_KEY":"{\"mapData\":{\"data\":[[0,-1,-1,3,-1,-1,0,-1],[-1,-1,4,-1,-1,1,-1,-1],[-1,5,-1,-1,2,-1,-1,-1],[0,-1,-1,3,-1,-1,0,-1],[-1,-1,4,-1,-1,1,-1,-1],[-1,5,-1,-1,2,-1,-1,-1],[0,-1,-1,3,-1,-1,0,-1],[-1,-1,4,-1,-1,1,-1,-1]]},\"blocksData\":{\"blockDatas\":[[0,0,0,0,0,0,0,0,0,0,1,1,1,1,1,0,0,0,0,0,0,0,0,0,0],[0,0,0,0,1,1,0,0,0],[1,1,1,0,0,1,0,0,1]],\"blockColors\":[3,5,0],\"blockVisible\":[true,true,true]},\"score\":1250,\"saveMeCount\":1}"}}'

for size in "$@"; do
  W=${size%x*}; H=${size#*x}; dir=$work/$size
  mkdir -p "$dir/data"; printf '%s\n' "$prefs" >"$dir/data/prefs.json"
  # where the layout puts things, in design units from the window's centre (GameScreenWide's sums)
  read -r s wide board_x board_y k tray_x menu_x <<<"$(awk -v W="$W" -v H="$H" 'BEGIN {
    a = W / H
    if (a > 720 / 1280) { rx = a * 1280; ry = 1280 } else { rx = 720; ry = 720 / a; if (ry > 1800) { ry = 1800; rx = a * 1800 } }
    s = W / rx; wide = (W >= H * 1.2)
    if (!wide) { print s, 0, 0, 60, 1, 0, 0; exit }
    k = (ry - 170) / 700; kw = (rx - 360 - 60 - 30) / (700 + 240 * 1.3); if (kw < k) k = kw
    group = (700 + 312) * k + 30; gl = ((-rx / 2 + 360) + (rx / 2 - 30)) / 2 - group / 2
    m = rx / 4; if (m > 560) m = 560
    print s, 1, gl + 350 * k, 45, k, gl + 700 * k + 30 + 156 * k, m }')"
  at() { awk -v W="$W" -v H="$H" -v s="$s" -v x="$1" -v y="$2" 'BEGIN { printf "%d %d", W / 2 + x * s + 0.5, H / 2 - y * s + 0.5 }'; }
  cell() { awk -v bx="$board_x" -v by="$board_y" -v k="$k" -v c="$1" -v r="$2" 'BEGIN { printf "%.1f %.1f", bx + (c - 3.5) * 80 * k, by + (r - 3.5) * 80 * k }'; }
  if [ "$wide" = 1 ]; then slot1="$tray_x $board_y"; ranks="$(awk -v m="$menu_x" 'BEGIN { print m + 128 }') -130"; more="$(awk -v m="$menu_x" 'BEGIN { print m + 256 }') -130"; play="$menu_x 110"
  else slot1="0 -470"; ranks="128 -270"; more="256 -270"; play="0 -60"; fi
  click() { xdotool mousemove $(at $1 $2); sleep 0.05; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.15; }
  key() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep 0.15; }
  shot() { sleep "${2:-2}"; import -window root -crop "${W}x${H}+0+0" "$dir/$1.png"
    convert "$dir/$1.png" -strip -define png:compression-level=9 "${3:-$out}/screenshot-$1-$size.png"; }
  extra() { [ -n "${MORE_SHOTS:-}" ] && mkdir -p "$MORE_SHOTS" && shot "$1" "$2" "$MORE_SHOTS"; }

  start_virtual_screen "$dir" 1920x1200 || exit 1
  "${run_game[@]}" --data-dir "$dir/data" --mute --window "$size" --backend "$url" --debug-keys --ad-video-seconds 3 >"$dir/run.log" 2>&1 & g=$!
  w=$(find_window '^Tessaloom$')
  [ -n "$w" ] || { echo "the game window did not appear ($size)"; kill "$g"; kill "$xvfb"; exit 1; }
  sleep 0.5; xdotool windowmove --sync "$w" 0 0; sleep 0.3
  xdotool mousemove $(( W - 4 )) 4; xdotool click 1   # the first press only gives the window the focus
  sleep 5
  shot menu 1
  if [ -n "${MORE_SHOTS:-}" ]; then click $more; extra more-games 2; key Escape; sleep 1; fi
  click $ranks; shot leaderboard 3
  if [ -n "${MORE_SHOTS:-}" ]; then click 200 460; extra name-dialog 1.5; click -140 -156; sleep 1; fi
  key Escape; sleep 1
  click $play; sleep 3
  # a block held over the board: the bar of two grabbed by its left cell, over two free cells of the top rows
  xdotool mousemove $(at $slot1); sleep 0.1; xdotool mousedown 1; sleep 0.15
  read -r tx ty <<<"$(cell 3 6)"
  for f in 1 2 3 4 5 6 7 8; do
    xdotool mousemove $(at "$(awk -v a="${slot1% *}" -v b="$tx" -v f=$f 'BEGIN { print a + (b - a) * f / 8 }')" "$(awk -v a="${slot1#* }" -v b="$ty" -v f=$f 'BEGIN { print a + (b - a) * f / 8 }')"); sleep 0.05
  done
  shot game 1
  xdotool mousemove $(at $slot1); sleep 0.1; xdotool mouseup 1; sleep 0.5
  key o; shot save-me 2.5
  if [ -n "${MORE_SHOTS:-}" ]; then click 0 -180; extra video 1.5; fi
  kill "$g" 2>/dev/null; wait "$g" 2>/dev/null
  kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null
done
for size in "$@"; do ls -l "$out"/screenshot-*-"$size".png; done
