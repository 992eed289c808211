#!/usr/bin/env bash
# A whole play-through in a real window with real X input, as a new player would go: a fresh data folder,
# the first screen and the embedded backend service, the menu, the tutorial's three steps, a short game of
# random drags, the window closed (the game in progress must be stored). Then, from a stored game one move
# from no move (the player's own score on a prepared board), that move, the save-me offer accepted and its
# video watched, the last block that fits, the game over, the interstitial, the leaderboard opened from
# the game-over dialog with a tab change and a name typed, home, the menu, quit through the exit dialog.
# That first game began on the tutorial's board, so it has no seed: the embedded service, which ranks only
# games it has replayed, refuses its score. Then another start, checks of what the player keeps (the
# preference file, the event log and the backend's database), and a new game on a seed from the service:
# random drags, its end (the developers' end-of-game key), its moves replayed by the service and its score
# on the boards, the HUD's. Screenshots of each step go to the output folder.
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

step "fresh start: the first screen moves on to the menu; the embedded backend service is up"
start_game
wait_event screen Menu 30
wait_log "Backend service listening" 10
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

step "a short game of random drags, then the window closed as a player closes it"
for _ in $(seq 1 30); do
  s=$(( RANDOM % 3 )); c=$(( RANDOM % 8 )); r=$(( RANDOM % 8 ))
  flick "${SLOT_X[$s]}" $SLOT_Y "$(cell_x $c)" "$(cell_y $r)"
done
sleep 0.5; shot 05-random-drags
kill -TERM "$pid"; code=0; wait "$pid" || code=$?; pid=""
[ $code -eq 0 ] || fail "the game ended with $code when its window was closed"
# the game in progress is stored on exit, with the points of the blocks the random hand placed (the
# tutorial leaves 104)
python3 - "$data/prefs.json" <<'PY' || fail "the game in progress was not stored on exit"
import json, sys
stored = json.load(open(sys.argv[1]))["strings"].get("GAME_DATA_KEY", "")
if not stored.startswith('{"mapData'): print("   the stored game: %r" % stored[:80]); sys.exit(1)
game = json.loads(stored)
cells = sum(1 for row in game["mapData"]["data"] for v in row if v >= 0)
print("   stored on exit: score %d, %d cells on the board" % (game["score"], cells))
if game["score"] <= 104: print("   the random drags placed no block"); sys.exit(1)
PY

step "a stored game one move from no move: the move, the save-me offer, its video"
# The player's score on a board of every other cell, a single cell and two 3 x 3 squares in the tray: the
# single cell goes into a hole of the bottom row, and then nothing fits.
python3 - "$data/prefs.json" <<'PY'
import json, os, sys
path = sys.argv[1]
prefs = json.load(open(path))
game = json.loads(prefs["strings"]["GAME_DATA_KEY"])
rows = [".0.1.2.3", "4.5.0.1.", ".2.3.4.5", "0.1.2.3.", ".4.5.0.1", "2.3.4.5.", ".0.1.2.3", "4.5.0.1."]  # the top row first
game["mapData"]["data"] = [[-1 if ch == "." else int(ch) for ch in row] for row in rows]
single, square = [0, 0, 0, 0, 1, 0, 0, 0, 0], [1] * 9
game["blocksData"] = {"blockDatas": [single, square, square], "blockColors": [0, 3, 5], "blockVisible": [True, True, True]}
game["saveMeCount"] = 1
prefs["strings"]["GAME_DATA_KEY"] = json.dumps(game, separators=(",", ":"))
json.dump(prefs, open(path + ".new", "w"))
os.replace(path + ".new", path)
PY
start_game
wait_event screen Menu 30
sleep 1.5
click 270 520                                                   # PLAY: the stored game comes back
wait_log 'GameData = \{"mapData' 10
sleep 1.5; shot 06-one-move-left
drag "${SLOT_X[0]}" $SLOT_Y "$(cell_x 1)" "$(cell_y 0)"        # the single cell into the hole
offer=no
for _ in $(seq 1 50); do is_green 420 612 && { offer=yes; break; }; sleep 0.2; done
[ "$offer" = yes ] || fail "no save-me offer after the last move"
sleep 0.4; shot 07-save-me
click 270 612                                                   # CONTINUE: the rewarded video
sleep 1.2; shot 08-video
sleep 3.5                                                       # the video (3 s here) to its end
key Escape                                                      # the reward is earned: close the ad
wait_event event ShowRewardedVideoSaveMe 15
sleep 1.5
shot 09-saved

step "the last block that fits, and the game is over"
# The save-me empties a 5 x 5 square that always holds the board's middle: one 3 x 3 square goes there,
# and the other then fits nowhere; the offer is used, so the game ends.
drag "${SLOT_X[1]}" $SLOT_Y "$(cell_x 3)" "$(cell_y 3)"
wait_log "AdsController: Show Interstitial|cannot show inter ads" 15
sleep 0.8; shot 10-interstitial
sleep 1.2
key Escape                                                      # closes the interstitial once it may be closed
sleep 0.8; shot 11-game-over
is_green 415 575 || fail "no PLAY AGAIN button: the game-over dialog is not in front"

step "the leaderboard from the game-over dialog: a tab change and a name"
click 220 680
sleep 2.5; shot 12-leaderboard
click 165 140; sleep 0.6                                        # the tabs
click 165 326; sleep 1.5                                        # ALL TIME
shot 13-leaderboard-all-time
click 400 140; sleep 0.8                                        # NAME
key End; for _ in $(seq 1 26); do key BackSpace; done
xdotool type --delay 40 "Ada Tester"
sleep 0.3; key Return
wait_log "Setup new name Ada Tester" 10
sleep 0.5; shot 14-named
click 484 50                                                    # close
sleep 0.6

step "home, the menu, quit through the exit dialog"
click 120 680
wait_event screen Menu 10
sleep 2; shot 15-menu-again
key Escape; sleep 0.8; shot 16-exit-dialog
click 371 604                                                   # YES
for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
kill -0 "$pid" 2>/dev/null && fail "the game did not quit from the exit dialog"
wait "$pid" || true; pid=""

step "the next start keeps what the player has; the next game is seeded, played and ranked"
start_game --debug-keys
wait_event screen Menu 30
sleep 2; shot 17-restart-menu
check() {
python3 - "$data" "$1" "${2:-0}" "${3:-}" <<'PY'
import json, sqlite3, sys
data, stage, verified, game_id = sys.argv[1], sys.argv[2], int(sys.argv[3]), sys.argv[4]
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
    if "UNPOSTED_SCORE_KEY" in ints: problems.append("the refused score of the unseeded game is still kept for the next login")
    seeds = json.loads(strings.get("verified_seeds", "[]"))
    if len(seeds) != 5: problems.append("the seed stock holds %d seeds, not 5" % len(seeds))
else:
    wanted.append("event:Play_")
    if ints.get("N_PLAY_KEY", 0) < 1: problems.append("the game is not counted (N_PLAY_KEY)")
    if "verified_game" in strings or "verified_game_ended" in strings: problems.append("the finished game's record is still in the preferences")
    queue = json.load(open(data + "/finished-games.json"))
    if queue: problems.append("finished games still wait: %r" % queue)
for w in wanted:
    if not any(n.startswith(w) for n in names): problems.append("no %s in events.jsonl" % w)
db = sqlite3.connect("file:" + data + "/backend.db?mode=ro", uri=True)
named = db.execute("select count(*) from players where display_name = 'Ada Tester'").fetchone()[0]
if named != 1: problems.append("the service has %d players named Ada Tester" % named)
got = dict(db.execute("""select d.name, v.value from statistic_values v join statistic_definitions d on d.id = v.statistic_id
                       join players p on p.id = v.player_ref where p.display_name = 'Ada Tester'""").fetchall())
# the boards hold only the seeded game's score: the unseeded one's post was refused
for s in ("score", "score_daily", "score_weekly"):
    want = verified if stage == "after-play" else None
    if got.get(s) != want: problems.append("the service's %s is %r, not %r" % (s, got.get(s), want))
if got.get("n_ads_show", 0) != 1: problems.append("the save-me video was not counted (n_ads_show %r)" % got.get("n_ads_show"))
if stage == "after-play":
    if got.get("n_game_play", 0) < 1: problems.append("the service counted no game play")
    row = db.execute("select finished, score, length(moves) from games where game_id = ?", (game_id,)).fetchone()
    if row is None or row[0] is None or row[1] != verified: problems.append("the service's game %s is %r" % (game_id, row))
    else: print("   game %s: replayed by the service, %d moves, score %d" % (game_id, row[2] // 3, row[1]))
    entries = db.execute("""select d.name, e.score from game_entries e join statistic_definitions d on d.id = e.statistic_id
                          where e.game_id = ?""", (game_id,)).fetchall()
    if sorted(n for n, v in entries if v == verified) != ["score", "score_daily", "score_weekly"]:
        problems.append("the boards' entries behind game %s: %r" % (game_id, entries))
print("   %s: best score %d, %d events, service statistics %s" % (stage, best, len(events), sorted(got.items())))
if problems:
    print("FAILED: " + "; ".join(problems)); sys.exit(1)
PY
}
# (each start begins a new log; the last run's is kept beside it)
grep -q "is not ranked (the service ranks replayed games only)" "$log.1" || fail "the unseeded game's score was not refused as such"
check after-start
click 270 520                                                   # PLAY: a new game on a seed
wait_event event Play_ 15
wait_log "GameData = null" 10                                   # the game over left no stored game
wait_log "Game [A-Za-z0-9_-]+ started" 10
game_id=$(grep -oE "Game [A-Za-z0-9_-]+ started" "$log" | tail -1 | cut -d' ' -f2)
sleep 2.5; shot 18-seeded-game
for _ in $(seq 1 30); do
  s=$(( RANDOM % 3 )); c=$(( RANDOM % 8 )); r=$(( RANDOM % 8 ))
  flick "${SLOT_X[$s]}" $SLOT_Y "$(cell_x $c)" "$(cell_y $r)"
done
sleep 0.8; shot 19-seeded-drags
key o                                                           # the developers' key: no move is left
wait_log "Game $game_id finished: score [0-9]+" 25              # the offer runs out unanswered
hud=$(grep -oE "Game $game_id finished: score [0-9]+" "$log" | tail -1 | awk '{print $5}')
wait_log "Game $game_id verified: score [0-9]+" 15
verified=$(grep -oE "Game $game_id verified: score [0-9]+" "$log" | tail -1 | awk '{print $5}')
echo "   game $game_id: the HUD's score $hud, the service's replay $verified"
[ "$hud" = "$verified" ] || fail "the service replayed $verified, the HUD showed $hud"
[ "$hud" -gt 0 ] || fail "the random drags placed no block in the seeded game"
sleep 2; shot 20-seeded-game-over
kill "$pid"; wait "$pid" || true; pid=""
check after-play "$verified" "$game_id"
echo "play-through passed; screenshots in $out"
