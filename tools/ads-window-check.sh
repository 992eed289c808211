#!/usr/bin/env bash
# Plays the ads end to end in the real window with real X input, under a virtual screen:
#  1. the menu, then PLAY: a stored game one move from the end; a banner shows at the bottom;
#  2. the move leaves no move: the save-me offer; the video button plays the rewarded video to its end,
#     its end card is closed, the board clears its square and play goes on;
#  3. a 3 x 3 block into the cleared square leaves no move again: game over, and the interstitial
#     appears once the game-over dialog has opened; its close button closes it after its delay;
#  4. the same with --no-ads: no ad ever shows and the no-move ends the game.
# Every step is checked in the game's log and in events.jsonl; screenshots go to OUTDIR.
# Needs Xvfb and xdotool (imagemagick's import for the screenshots). usage: tools/ads-window-check.sh [OUTDIR]
# GAME=path/to/tessaloom checks a published executable instead of the built one.
# (run from the repository root after a Release build)
set -euo pipefail
out=${1:-$(mktemp -d)}
mkdir -p "$out"
game=${GAME:-src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll}
display=:$(( 90 + RANDOM % 100 ))
Xvfb $display -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
pid=
trap 'kill $xvfb 2>/dev/null; [ -n "$pid" ] && kill $pid 2>/dev/null; true' EXIT
export DISPLAY=$display
sleep 1

# a board with every other cell filled, a single cell and two 3 x 3 blocks in the tray; tutorial done
prepare() {
  rm -rf "$1"; mkdir -p "$1"
  python3 - "$1" <<'PY'
import json, sys
rows = [[(-1 if (r + c) % 2 == 0 else (r * 3 + c) % 6) for c in range(8)] for r in range(8)]
single = [0, 0, 0, 0, 1, 0, 0, 0, 0]
g = {"mapData": {"data": rows}, "blocksData": {"blockDatas": [[1] * 9, [1] * 9, single], "blockColors": [5, 3, 0],
     "blockVisible": [True, True, True]}, "score": 1250, "saveMeCount": 1}
p = {"format": 1, "ints": {"HIGH_SCORE_KEY": 2400, "TUTORIAL_KEY": 3}, "strings": {"GAME_DATA_KEY": json.dumps(g, separators=(',', ':'))}}
open(sys.argv[1] + "/prefs.json", "w").write(json.dumps(p))
PY
}

start() { # DATA LOG SUFFIX [options]
  local data=$1 log=$2 suffix=$3; shift 3
  case "$game" in
    *.dll) dotnet "$game" --data-dir "$data" --mute --window 540x960 "$@" >"$log" 2>&1 & ;;
    *) "$game" --data-dir "$data" --mute --window 540x960 "$@" >"$log" 2>&1 & ;;
  esac
  pid=$!
  for _ in $(seq 1 100); do w=$(xdotool search --name Tessaloom 2>/dev/null | head -1 || true); [ -n "$w" ] && break; sleep 0.1; done
  [ -n "$w" ] || { echo "the game window did not appear"; cat "$log"; exit 1; }
  sleep 1; xdotool windowmove "$w" 0 0; sleep 3.5 # the embedded service, the login, the ads record, the first loads
  shot "0-menu$suffix"
  click 270 525; sleep 1.5      # PLAY on the menu: the stored game comes back
}
stop() { kill $pid; wait $pid || true; pid=; }
shot() { if command -v import >/dev/null; then import -window root -crop 540x960+0+0 "$out/$1.png"; fi; }
# raylib sees a click only when the button stays down a little
click() { xdotool mousemove "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; }
drag() {
  xdotool mousemove "$1" "$2"; sleep 0.2; xdotool mousedown 1; sleep 0.15
  for s in $(seq 1 10); do xdotool mousemove $(( $1 + ($3 - $1) * s / 10 )) $(( $2 + ($4 - $2) * s / 10 )); sleep 0.03; done
  sleep 0.2; xdotool mouseup 1
}
fails=0
expect() { # FILE PATTERN WHAT
  if grep -qE "$2" "$1"; then echo "ok: $3"; else echo "FAILED: $3 (no '$2' in $1)"; fails=$((fails + 1)); fi
}
refuse() {
  if grep -qE "$2" "$1"; then echo "FAILED: $3 ('$2' in $1)"; fails=$((fails + 1)); else echo "ok: $3"; fi
}
order() { # FILE FIRST THEN WHAT
  local a b
  a=$(grep -nE "$2" "$1" | head -1 | cut -d: -f1); b=$(grep -nE "$3" "$1" | tail -1 | cut -d: -f1)
  if [ -n "$a" ] && [ -n "$b" ] && [ "$a" -lt "$b" ]; then echo "ok: $4"; else echo "FAILED: $4"; fails=$((fails + 1)); fi
}

# Screen points of the 540 x 960 window: a board cell (col, row from the bottom) at (60 + 60 col, 645 - 60 row),
# the tray slots at x 97 / 270 / 442, y 832; the offer's video button at (270, 615); the ads' close buttons
# in the top right corner at (498, 43).
echo "== with ads"
prepare "$out/data"
start "$out/data" "$out/run.log" "" --ad-video-seconds 6
shot 1-banner
drag 442 832 120 645          # the single cell into column 1 of the bottom row: nothing fits any more
sleep 2.5; shot 2-offer
click 270 615                  # watch the video
sleep 1.5; shot 3-video
sleep 6; shot 4-video-end
click 498 43                   # close the end card: the reward
sleep 2.5; shot 5-cleared
drag 97 832 240 465            # a 3 x 3 block into the cleared square (its middle on column 3, row 3)
sleep 3.5; shot 6-interstitial
sleep 3; click 498 43; sleep 1; shot 7-closed
stop
log=$out/run.log; events=$out/data/events.jsonl
expect "$log" "Ads: (Kestrel|Beacon) Ads shows a banner for " "a banner at the bottom of the game screen"
expect "$log" "Ads: .* shows a rewarded video for " "the rewarded video on screen"
expect "$log" "Video completed - Offer a reward to the player|RewardedVideo ad logged impression" "the video played to its end"
expect "$log" "Ads: .* shows an interstitial for " "the interstitial on screen"
expect "$events" '"name":"Play_User_New"' "the game's Play event"
expect "$events" '"kind":"screen","name":"MainGameUser_New"' "the game screen's name"
expect "$events" '"name":"ShowRewardedVideoSaveMe_User_New"' "the accepted offer's event"
expect "$events" '"name":"ShowInterOk_User_New"' "the interstitial's event"
order "$events" "ShowRewardedVideoSaveMe" "ShowInterOk" "the offer came before the interstitial"
refuse "$log" "ERROR" "no errors in the log"

echo "== with --no-ads"
prepare "$out/data-noads"
start "$out/data-noads" "$out/run-noads.log" -noads --no-ads
shot 8-noads
drag 442 832 120 645
sleep 4; shot 9-noads-gameover
stop
log=$out/run-noads.log; events=$out/data-noads/events.jsonl
expect "$log" "Ads: simulated networks, no ads" "the networks report no fill"
refuse "$log" "Ads: .* shows " "no ad ever shows"
refuse "$events" "ShowRewardedVideoSaveMe" "no save-me offer"
expect "$events" '"name":"ShowInterFail_User_New"' "the game-over interstitial reported as not shown"
echo "screenshots in $out; $fails failed"
[ $fails -eq 0 ]
