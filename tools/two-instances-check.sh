#!/usr/bin/env bash
# Two starts on one data folder, as a player double-clicks the launcher: the first game runs in its window;
# the second says "Tessaloom is already running on DIR", asks the first to come forward and ends with 0
# without writing to the folder. The first's prefs.json is byte for byte as it was, the first still runs,
# came forward, and its log holds no NUL bytes (nothing emptied it under it). Needs Xvfb and xdotool.
# usage: tools/two-instances-check.sh [GAME]   (run from the repository root after a Release build;
#        GAME is the game's .dll, run through dotnet, or a published executable)
set -euo pipefail
game=${1:-src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll}
work=$(mktemp -d)
xvfb=""; pid=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
data="$work/data"
log="$data/tessaloom.log"
fail() { echo "FAILED: $*"; [ -f "$log" ] && tail -30 "$log"; exit 1; }
. "$(dirname "$0")/window-helpers.sh"
start_virtual_screen "$work"
game_command "$game"
wait_log() { for _ in $(seq 1 $(( ${2:-20} * 10 ))); do grep -qE "$1" "$log" 2>/dev/null && return 0; sleep 0.1; done; fail "no log line like '$1'"; }
# the folder as it stands, but for the running game's own log
listing() { (cd "$data" && find . -path ./tessaloom.log -prune -o -printf '%p %s %T@\n' | sort); }

# a returning player, a tutorial step reached and a best score
mkdir -p "$data"
echo '{"format":1,"ints":{"TUTORIAL_KEY":3,"HIGH_SCORE_KEY":1234},"strings":{}}' >"$data/prefs.json"

echo "-- the first game"
"${run_game[@]}" --data-dir "$data" --window 540x960 --mute --offline >"$work/first.out" 2>&1 &
pid=$!
w=$(find_window Tessaloom)
[ -n "$w" ] || { cat "$work/first.out"; fail "the first window did not appear"; }
wait_log "First frame" 30
# the first has the focus and has settled (its start stores what it stores): what it has now is the player's
xdotool windowfocus --sync "$w" 2>/dev/null || true
sleep 2
cp "$data/prefs.json" "$work/prefs.before"
before=$(listing)

echo "-- the second start on the same folder"
set +e
timeout 60 "${run_game[@]}" --data-dir "$data" --window 540x960 --mute --offline >"$work/second.out" 2>"$work/second.err"
code=$?
set -e
sed 's/^/   stderr: /' "$work/second.err"
[ $code -eq 0 ] || { cat "$work/second.out"; fail "the second start ended with $code"; }
grep -qF "Tessaloom is already running on $data" "$work/second.err" || fail "the second start did not say the game is already running"
[ -z "$(xdotool search --name '^Tessaloom$' 2>/dev/null | grep -v "^$w\$" || true)" ] || fail "the second start opened a window"
wait_log "Another start on this data folder: the window comes to the front" 10
kill -0 "$pid" 2>/dev/null || fail "the first game is gone"
cmp -s "$work/prefs.before" "$data/prefs.json" || { diff "$work/prefs.before" "$data/prefs.json"; fail "prefs.json changed"; }
[ "$before" = "$(listing)" ] || { diff <(echo "$before") <(listing); fail "the second start wrote to the folder"; }
nuls=$(tr -dc '\000' <"$log" | wc -c)
[ "$nuls" -eq 0 ] || fail "the first game's log holds $nuls NUL bytes"

echo "-- the first game goes on and closes as it should"
kill -TERM "$pid"; set +e; wait "$pid"; code=$?; set -e; pid=""
[ $code -eq 0 ] || fail "the first game ended with $code"
python3 -c "import json,sys; d=json.load(open(sys.argv[1])); assert d['ints']['HIGH_SCORE_KEY'] == 1234" "$data/prefs.json" || fail "prefs.json lost the best score"
[ "$(tr -dc '\000' <"$log" | wc -c)" -eq 0 ] || fail "the log holds NUL bytes"
echo "two instances check passed"
