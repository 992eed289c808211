#!/usr/bin/env bash
# A whole play-through in a real window with real X input, as a new player would go: a fresh data folder,
# the first screen, the menu, the tutorial's three steps, a game played (by a simple random hand) until no
# block fits, the save-me offer accepted and its video watched, play on until the game is over, the
# interstitial, the leaderboard opened from the game-over dialog with a tab change and a name typed, home,
# the menu, quit through the exit dialog. Then a second start, and checks of what the player keeps: the
# preference file, the event log and the backend's database. Screenshots of each step go to the output folder.
# usage: tools/play-through.sh [GAME] [OUTDIR]   (run from the repository root after a Release build;
#        GAME is the game's .dll, run through dotnet, or a published executable). Needs Xvfb, xdotool, imagemagick.
set -euo pipefail
game=${1:-src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll}
out=${2:-$(mktemp -d)}
mkdir -p "$out"
data="$out/data"; rm -rf "$data"
log="$data/tessaloom.log"
xvfb=""; pid=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
}
trap cleanup EXIT
. "$(dirname "$0")/window-helpers.sh"
start_virtual_screen "$out"
game_command "$game"

step() { echo "-- $*"; }
fail() { echo "FAILED: $*"; [ -f "$log" ] && tail -40 "$log"; exit 1; }
shot() { import -window root -crop 540x960+0+0 "$out/$1.png"; }
# a press and release that spans frames (an instant one is not seen by the window)
click() { xdotool mousemove "$1" "$2"; sleep 0.05; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.15; }
drag() {
  xdotool mousemove "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.12
  for s in 1 2 3 4 5 6 7 8; do xdotool mousemove $(( $1 + ($3 - $1) * s / 8 )) $(( $2 + ($4 - $2) * s / 8 )); sleep 0.025; done
  sleep 0.12; xdotool mouseup 1; sleep 0.15
}
# a quick drag for the random hand: three steps, each held for a couple of frames
flick() {
  xdotool mousemove "$1" "$2"; sleep 0.03; xdotool mousedown 1; sleep 0.05
  for s in 1 2 3; do xdotool mousemove $(( $1 + ($3 - $1) * s / 3 )) $(( $2 + ($4 - $2) * s / 3 )); sleep 0.03; done
  sleep 0.04; xdotool mouseup 1; sleep 0.04
}
key() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep 0.15; }
# waits until the log has a line matching the pattern (at most $2 seconds)
wait_log() { for _ in $(seq 1 $(( ${2:-20} * 10 ))); do grep -qE "$1" "$log" 2>/dev/null && return 0; sleep 0.1; done; fail "no log line like '$1'"; }
events="$data/events.jsonl"
# waits until the event log has a line of that kind whose name starts so
wait_event() { for _ in $(seq 1 $(( ${3:-20} * 10 ))); do grep -qE "\"kind\":\"$1\",\"name\":\"$2" "$events" 2>/dev/null && return 0; sleep 0.1; done; fail "no $1 event $2"; }
pref_int() { python3 -c "import json,sys; print(json.load(open('$data/prefs.json'))['ints'].get('$1', ''))" 2>/dev/null || true; }
wait_pref() { for _ in $(seq 1 $(( ${3:-20} * 10 ))); do [ "$(pref_int "$1")" = "$2" ] && return 0; sleep 0.1; done; fail "$1 did not become $2"; }
# the colour at a point of the window, as "r,g,b"
pixel() { import -window root -crop 1x1+"$1"+"$2" txt:- 2>/dev/null | sed -nE 's/.*\(([0-9.]+),([0-9.]+),([0-9.]+).*/\1,\2,\3/p' | awk -F, '{printf "%d,%d,%d", $1, $2, $3}'; }
is_green() { local c; c=$(pixel "$1" "$2"); local r=${c%%,*} g; g=${c#*,}; g=${g%%,*}; local b=${c##*,}; [ "$g" -gt 150 ] && [ "$g" -gt $(( r + 60 )) ] && [ "$g" -gt $(( b + 60 )) ]; }

start_game() {
  "${run_game[@]}" --data-dir "$data" --mute --window 540x960 --ad-video-seconds 3 --ad-close-after 1 "$@" >>"$out/run.log" 2>&1 &
  pid=$!
  local w=""
  for _ in $(seq 1 100); do w=$(xdotool search --name '^Tessaloom$' 2>/dev/null | head -1 || true); [ -n "$w" ] && break; sleep 0.1; done
  [ -n "$w" ] || fail "the game window did not appear"
  sleep 0.5; xdotool windowmove --sync "$w" 0 0; sleep 0.3
  click 500 940   # the first press on a new window only gives it the focus (the bottom corner holds nothing)
}

# Board cells and tray slots in window pixels (540 x 960: a design unit is 0.75 px)
cell_x() { echo $(( 60 * $1 + 60 )); }
cell_y() { echo $(( 645 - 60 * $1 )); }
SLOT_X=(97 270 442); SLOT_Y=830

step "fresh start: the first screen moves on to the menu"
start_game
wait_event screen Menu 30
sleep 1.5
shot 01-menu
is_green 420 495 || fail "no PLAY button on the menu"

step "play: the tutorial's three steps"
click 270 520
sleep 2.5
shot 02-tutorial-step0
drag "${SLOT_X[0]}" $SLOT_Y "$(cell_x 3)" "$(cell_y 3)"        # a bar into the empty row
wait_pref TUTORIAL_KEY 1 10
sleep 2
shot 03-tutorial-step1
drag "${SLOT_X[0]}" $SLOT_Y "$(cell_x 2)" "$(cell_y 3)"        # a bar into the empty column
wait_pref TUTORIAL_KEY 2 10
sleep 2
drag "${SLOT_X[0]}" $SLOT_Y "$(cell_x 3)" "$(cell_y 4)"        # the square into the hole
wait_pref TUTORIAL_KEY 3 10
sleep 1.5
shot 04-first-game

step "a game played until no block fits"
offer=no
for turn in $(seq 1 1500); do
  s=$(( RANDOM % 3 )); c=$(( RANDOM % 8 )); r=$(( RANDOM % 8 ))
  flick "${SLOT_X[$s]}" $SLOT_Y "$(cell_x $c)" "$(cell_y $r)"
  if [ $(( turn % 4 )) = 0 ] && is_green 420 612; then offer=yes; break; fi
done
[ "$offer" = yes ] || fail "no save-me offer after $turn tries"
echo "   the save-me offer after $turn tries"
sleep 0.4; shot 05-save-me
click 270 612                                                   # CONTINUE: the rewarded video
sleep 1.2; shot 06-video
sleep 3.5                                                       # the video (3 s here) to its end
key Escape                                                      # the reward is earned: close the ad
wait_event event ShowRewardedVideoSaveMe 15
sleep 1.5
shot 07-saved

step "play on until the game is over"
over=no
for turn in $(seq 1 1500); do
  s=$(( RANDOM % 3 )); c=$(( RANDOM % 8 )); r=$(( RANDOM % 8 ))
  flick "${SLOT_X[$s]}" $SLOT_Y "$(cell_x $c)" "$(cell_y $r)"
  if grep -qE "AdsController: Show Interstitial|cannot show inter ads" "$log"; then over=yes; break; fi
done
[ "$over" = yes ] || fail "the game did not end after $turn more tries"
sleep 0.8; shot 08-interstitial
sleep 1.2
key Escape                                                      # closes the interstitial once it may be closed
sleep 0.8; shot 09-game-over
is_green 415 575 || fail "no PLAY AGAIN button: the game-over dialog is not in front"

step "the leaderboard from the game-over dialog: a tab change and a name"
click 220 680
sleep 2.5; shot 10-leaderboard
click 165 140; sleep 0.6                                        # the tabs
click 165 326; sleep 1.5                                        # ALL TIME
shot 11-leaderboard-all-time
click 400 140; sleep 0.8                                        # NAME
key End; for _ in $(seq 1 26); do key BackSpace; done
xdotool type --delay 40 "Ada Tester"
sleep 0.3; key Return
wait_log "Setup new name Ada Tester" 10
sleep 0.5; shot 12-named
click 484 50                                                    # close
sleep 0.6

step "home, the menu, quit through the exit dialog"
click 120 680
wait_event screen Menu 10
sleep 2; shot 13-menu-again
key Escape; sleep 0.8; shot 14-exit-dialog
click 371 604                                                   # YES
for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$pid" 2>/dev/null && fail "the game did not quit from the exit dialog"
wait "$pid" || true; pid=""

step "the next start keeps what the player has, and the next game counts"
start_game
wait_event screen Menu 30
sleep 2; shot 15-restart-menu
check() {
python3 - "$data" "$1" <<'PY'
import json, sqlite3, sys
data, stage = sys.argv[1], sys.argv[2]
prefs = json.load(open(data + "/prefs.json"))
ints, strings = prefs["ints"], prefs["strings"]
problems = []
best = ints.get("HIGH_SCORE_KEY", 0)
if best <= 0: problems.append("no best score stored")
if ints.get("TUTORIAL_KEY") != 3: problems.append("the tutorial is not done: %r" % ints.get("TUTORIAL_KEY"))
events = [json.loads(l) for l in open(data + "/events.jsonl")]
names = [e["kind"] + ":" + e["name"] for e in events]
wanted = ["event:OpenGame_NewUser", "screen:Menu", "screen:MainGame", "event:ShowRewardedVideoSaveMe", "event:ShowInterOk", "event:HighScore"]
if stage == "after-start":
    if strings.get("GAME_DATA_KEY", "") != "": problems.append("a stored game after the game over: %r" % strings.get("GAME_DATA_KEY")[:80])
else:
    wanted.append("event:Play_")
    if ints.get("N_PLAY_KEY", 0) < 1: problems.append("the game is not counted (N_PLAY_KEY)")
for w in wanted:
    if not any(n.startswith(w) for n in names): problems.append("no %s in events.jsonl" % w)
db = sqlite3.connect("file:" + data + "/backend.db?mode=ro", uri=True)
named = db.execute("select count(*) from players where display_name = 'Ada Tester'").fetchone()[0]
if named != 1: problems.append("the service has %d players named Ada Tester" % named)
got = dict(db.execute("""select d.name, v.value from statistic_values v join statistic_definitions d on d.id = v.statistic_id
                       join players p on p.id = v.player_ref where p.display_name = 'Ada Tester'""").fetchall())
for s in ("score", "score_daily", "score_weekly"):
    if got.get(s) != best: problems.append("the service's %s is %r, the best score %d" % (s, got.get(s), best))
if got.get("n_ads_show", 0) != 1: problems.append("the save-me video was not counted (n_ads_show %r)" % got.get("n_ads_show"))
if stage == "after-play" and got.get("n_game_play", 0) < 1: problems.append("the service counted no game play")
print("   %s: best score %d, %d events, service statistics %s" % (stage, best, len(events), sorted(got.items())))
if problems:
    print("FAILED: " + "; ".join(problems)); sys.exit(1)
PY
}
check after-start
click 270 520                                                   # PLAY: an ordinary game now
wait_event event Play_ 15
wait_log "GameData = null" 10                                   # the game over left no stored game
sleep 2.5; shot 16-ordinary-game
kill "$pid"; wait "$pid" || true; pid=""
check after-play
echo "play-through passed; screenshots in $out"
