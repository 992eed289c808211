#!/usr/bin/env bash
# A data folder on a full filesystem: its prefs.json (a best score, the tutorial done) is whole and
# readable, nothing more can be written. The game plays on from that folder, never from another: the game
# screen shows the stored best score (the score's corner of the window matches a run on a roomy folder
# with the same file and differs from one with no best score), the log names the real folder, no shared
# temporary folder is taken and no probe file is left. Mounting a small tmpfs needs root: as another user
# the check is skipped with a message. Needs Xvfb, xdotool and imagemagick.
# usage: tools/full-disk-check.sh [GAME] [OUTDIR]   (run from the repository root after a Release build;
#        GAME is the game's .dll, run through dotnet, or a published executable; OUTDIR keeps the screenshots)
set -euo pipefail
game=${1:-src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll}
out=${2:-}
if [ "$(id -u)" != 0 ]; then
  echo "full disk check SKIPPED: mounting a small filesystem needs root (run as root to check a full data folder)"
  exit 0
fi
work=$(mktemp -d)
mnt="$work/mnt"
xvfb=""; pid=""; mounted=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  [ -n "$mounted" ] && umount "$mnt" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "FAILED: $*"; [ -f "$work/run.out" ] && tail -30 "$work/run.out"; exit 1; }
. "$(dirname "$0")/window-helpers.sh"
start_virtual_screen "$work"
game_command "$game"
shared="${TMPDIR:-/tmp}/tessaloom-$(id -un)"
shared_before=$( [ -e "$shared" ] && stat -c '%i %Y' "$shared" || echo none)

prefs() { echo "{\"format\":1,\"ints\":{\"TUTORIAL_KEY\":3,\"HIGH_SCORE_KEY\":$1},\"strings\":{}}"; }
# runs the game on a folder to its game screen and keeps the corner that shows the best score
score_corner() {
  local data=$1 name=$2
  "${run_game[@]}" --data-dir "$data" --window 540x960 --mute --offline >"$work/run.out" 2>&1 &
  pid=$!
  local w; w=$(find_window Tessaloom)
  [ -n "$w" ] || fail "the window did not appear ($name)"
  play_from_menu "$w" "$work/run.out" || fail "the game screen did not come ($name)"
  sleep 1.5
  import -window "$w" "$work/$name.png"
  convert "$work/$name.png" -crop 260x80+20+40 +repage "$work/$name-corner.png"
  kill -TERM "$pid"; wait "$pid" || true; pid=""
  [ -n "$out" ] && { mkdir -p "$out"; cp "$work/$name.png" "$out/"; } || true
}
differing() { compare -metric AE -fuzz 12% "$1" "$2" null: 2>&1 | awk '{print int($1)}' || true; }

echo "-- the same preferences on a roomy folder, and a player without a best score"
mkdir -p "$work/roomy" "$work/none"
prefs 4321 >"$work/roomy/prefs.json"
prefs 0 >"$work/none/prefs.json"
score_corner "$work/roomy" roomy
score_corner "$work/none" none

echo "-- a full filesystem"
mkdir -p "$mnt"
mount -t tmpfs -o size=256k,mode=0700 tmpfs "$mnt" || fail "could not mount a tmpfs"
mounted=1
mkdir -p "$mnt/data"
chmod 700 "$mnt/data"
prefs 4321 >"$mnt/data/prefs.json"
cp "$mnt/data/prefs.json" "$work/prefs.before"
dd if=/dev/zero of="$mnt/filler" bs=4096 >/dev/null 2>&1 || true
[ "$(df --output=avail -B1 "$mnt" | tail -1 | tr -d ' ')" -eq 0 ] || fail "the filesystem is not full"
score_corner "$mnt/data" full
sed -n '/data folder/p' "$work/run.out" | head -5 | sed 's/^/   /'

grep -qF "Tessaloom starting; data folder $mnt/data" "$work/run.out" || fail "the log does not name the real folder"
grep -q "tessaloom-$(id -un)" "$work/run.out" && fail "the game moved to a shared temporary folder"
[ "$shared_before" = "$( [ -e "$shared" ] && stat -c '%i %Y' "$shared" || echo none)" ] || fail "$shared was made or changed"
ls -A "$mnt/data" | grep -q '^\.write-test-' && fail "a probe file was left in the data folder"
cmp -s "$work/prefs.before" "$mnt/data/prefs.json" || fail "prefs.json is not whole"
same=$(differing "$work/full-corner.png" "$work/roomy-corner.png")
other=$(differing "$work/none-corner.png" "$work/roomy-corner.png")
echo "   the best score's corner: $same pixels differ from the roomy folder's, $other between best score 4321 and none"
[ "$other" -gt 300 ] || fail "the corner does not show the best score (no difference between 4321 and 0)"
[ "$same" -lt $(( other / 10 )) ] || fail "the game screen on the full folder does not show the stored best score"
echo "full disk check passed"
