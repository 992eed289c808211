#!/usr/bin/env bash
# The data folder's disk fills up while the game runs, in the real window: the next store of the game (a
# loss of window focus pauses the app, which stores it) fails; the window must tell the player that
# progress cannot be saved and why, prefs.json must stay as it was, and the game goes on. Once there is
# room again the next store must write the game. The folder is a small tmpfs mounted for the check, so
# this needs root (skipped with a message otherwise). Screenshots go to OUTDIR.
# usage: tools/disk-fills-check.sh [OUTDIR]   (run from the repository root after a Release build)
# GAME=path/to/tessaloom checks a published executable instead of the built one. Needs Xvfb, xdotool.
set -euo pipefail
out=${1:-$(mktemp -d)}
mkdir -p "$out"
game=${GAME:-src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll}
bench=bench/Tessaloom.Bench/bin/Release/net10.0/tessaloom-bench.dll
if [ "$(id -u)" != 0 ]; then echo "disk-fills check skipped: mounting a small filesystem needs root"; exit 0; fi
work=$(mktemp -d)
data="$work/data"; mkdir -p "$data"
xvfb=""; pid=""; holder=""; mounted=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  [ -n "$holder" ] && kill "$holder" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  if [ -n "$pid" ]; then wait "$pid" 2>/dev/null || true; fi
  [ -n "$mounted" ] && umount "$data" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
mount -t tmpfs -o size=24m,mode=0700 tmpfs "$data" || { echo "disk-fills check skipped: tmpfs cannot be mounted here"; exit 0; }
mounted=1
. "$(dirname "$0")/window-helpers.sh"
start_virtual_screen "$work"
game_command "$game"
dotnet "$bench" hold-window >/dev/null 2>&1 &
holder=$!
# the holder's window is mapped before the game's, so it never lies over the game's buttons
hw=$(find_window holder)
[ -n "$hw" ] || { echo "the holder window did not appear"; exit 1; }

fails=0
ok() { echo "ok: $1"; }
bad() { echo "FAILED: $1"; fails=$((fails + 1)); }

# a returning player with a best score
echo '{"format":1,"ints":{"HIGH_SCORE_KEY":4321,"TUTORIAL_KEY":3},"strings":{"GAME_DATA_KEY":""}}' >"$data/prefs.json"
log="$out/run.log"
"${run_game[@]}" --data-dir "$data" --window 540x960 --mute --offline >"$log" 2>&1 &
pid=$!
gw=$(find_window Tessaloom)
[ -n "$gw" ] || { echo "the game's window did not appear"; cat "$log"; exit 1; }
play_from_menu "$gw" "$log" || { echo "the game screen did not come"; cat "$log"; exit 1; }
sleep 1
cp "$data/prefs.json" "$work/prefs.before"
# the disk fills up
dd if=/dev/zero of="$data/filler" bs=64k >/dev/null 2>&1 || true
xdotool windowfocus "$hw"; sleep 0.5; xdotool windowfocus "$gw"; sleep 0.8
import -window "$gw" "$out/disk-full-notice.png" 2>/dev/null || true
grep -q "PreferenceStore: cannot save .*(the disk is full)" "$log" && ok "the failed store is logged as a full disk" || bad "no full-disk line in the log"
grep -q "StoreNotice: Progress cannot be saved right now: the disk is full" "$log" && ok "the window tells the player why" || bad "no notice"
cmp -s "$data/prefs.json" "$work/prefs.before" && ok "prefs.json is as it was" || bad "prefs.json changed"
[ -e "$data/prefs.json.tmp" ] && bad "a temporary file was left behind" || ok "no temporary file left"
# a second failure says nothing more
xdotool windowfocus "$hw"; sleep 0.5; xdotool windowfocus "$gw"; sleep 0.5
[ "$(grep -c "StoreNotice:" "$log")" = 1 ] && ok "told once" || bad "told more than once"
# room again: the next store writes the game
rm -f "$data/filler"
xdotool windowfocus "$hw"; sleep 0.5; xdotool windowfocus "$gw"; sleep 0.5
grep -q "PreferenceStore: .*prefs.json saved again" "$log" && ok "saved again once there was room" || bad "not saved again"
grep -q '"GAME_DATA_KEY": "{\\"mapData' "$data/prefs.json" && ok "the game is stored" || bad "the game was not stored"
grep -q '"HIGH_SCORE_KEY": 4321' "$data/prefs.json" && ok "the best score is kept" || bad "the best score is gone"
kill -TERM "$pid"; wait "$pid" || true; pid=""
echo "screenshot in $out; $fails failed"
[ $fails -eq 0 ]
