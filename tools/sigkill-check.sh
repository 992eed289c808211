#!/usr/bin/env bash
# Kills the running game with SIGKILL at random moments while it stores its game (each loss of window
# focus pauses the app, which writes the preference file), and checks after every kill that the next
# start finds a whole preference file and either the stored game or none. Needs Xvfb and xdotool.
# usage: tools/sigkill-check.sh [ROUNDS] [GAME]   (run from the repository root after a Release build;
#        GAME is the game's .dll, run through dotnet, or a published executable)
set -euo pipefail
rounds=${1:-20}
game=${2:-src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll}
bench=bench/Tessaloom.Bench/bin/Release/net10.0/tessaloom-bench.dll
work=$(mktemp -d)
xvfb=""; holder=""
cleanup() {
  [ -n "$holder" ] && kill "$holder" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
# The server picks a free display itself and writes its number once it accepts clients, so the
# input below can only reach this server, never another session's display.
. "$(dirname "$0")/window-helpers.sh"
start_virtual_screen "$work"
game_command "$game"
echo "virtual screen $DISPLAY"
dotnet "$bench" hold-window >/dev/null 2>&1 &
holder=$!

hw=$(find_window holder)
[ -n "$hw" ] || { echo "the holder window did not appear"; exit 1; }
# a returning player (the tutorial done): the game in progress is what every pause stores
mkdir -p "$work/data"
echo '{"format":1,"ints":{"TUTORIAL_KEY":3},"strings":{}}' >"$work/data/prefs.json"
fails=0
for round in $(seq 1 "$rounds"); do
  "${run_game[@]}" --data-dir "$work/data" --window 540x960 --mute --offline >"$work/run.log" 2>&1 &
  pid=$!
  gw=$(find_window Tessaloom)
  [ -n "$gw" ] || { echo "round $round: the game window did not appear"; cat "$work/run.log"; exit 1; }
  play_from_menu "$gw" "$work/run.log" || { echo "round $round: the game screen did not come"; cat "$work/run.log"; exit 1; }
  sleep 0.3
  # focus back and forth: every loss of focus stores the game; kill at a random moment among the writes
  flips=$(( 3 + RANDOM % 10 ))
  for _ in $(seq 1 $flips); do
    xdotool windowfocus "$gw" 2>/dev/null || true
    sleep 0.0$(( RANDOM % 9 + 1 ))
    xdotool windowfocus "$hw" 2>/dev/null || true
    sleep 0.0$(( RANDOM % 9 ))
  done
  kill -9 $pid 2>/dev/null || true
  wait $pid 2>/dev/null || true
  # the next start must read the file whole and find a game or none
  "${run_game[@]}" --data-dir "$work/data" --window 540x960 --mute --offline >"$work/check.log" 2>&1 &
  pid=$!
  cw=$(find_window Tessaloom)
  [ -n "$cw" ] && play_from_menu "$cw" "$work/check.log" || true
  kill -TERM $pid 2>/dev/null || true
  wait $pid 2>/dev/null || true
  if grep -q "is damaged" "$work/check.log" || ! grep -qE "GameData = (null|\{)" "$work/check.log"; then
    echo "round $round: FAILED"; cat "$work/check.log"; fails=$((fails + 1))
  else
    what=$(grep -oE "GameData = (null|\{\"mapData)" "$work/check.log" | head -1)
    echo "round $round: killed after $flips focus changes; next start: ${what}"
  fi
done
ls "$work/data" | grep -q damaged && { echo "a damaged preference file was set aside"; fails=$((fails + 1)); }
echo "$rounds rounds, $fails failed"
[ $fails -eq 0 ]
