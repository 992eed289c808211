# Helpers for driving the game's real window with xdotool (sourced by the scripts in tools/ and .ci/run).

# find_window NAME: the id of the first window with that name, waiting up to 10 s; nothing when none came.
find_window() {
  for _ in $(seq 1 100); do
    w=$(xdotool search --name "$1" 2>/dev/null | head -1 || true)
    [ -n "$w" ] && { echo "$w"; return; }
    sleep 0.1
  done
}

# play_from_menu WINDOW LOG: presses the menu's PLAY button (540 x 960 window) until the game screen has
# loaded its game, as LOG shows ("GameData = ..."); waits up to 20 s. The button is held for a moment, as a
# finger does. Fails when the game screen never came.
play_from_menu() {
  for _ in $(seq 1 40); do
    grep -qE "GameData = (null|\{)" "$2" 2>/dev/null && return 0
    xdotool mousemove --window "$1" 270 523 2>/dev/null || true
    xdotool mousedown 1 2>/dev/null || true
    sleep 0.08
    xdotool mouseup 1 2>/dev/null || true
    sleep 0.42
  done
  grep -qE "GameData = (null|\{)" "$2" 2>/dev/null
}

# start_virtual_screen DIR [WxH]: starts Xvfb (a 1280x1024 screen unless told) on a display it picks itself
# (written once it accepts clients, so input can only reach this server), exports DISPLAY and sets $xvfb
# to its process id. With VIRTUAL_SCREENS=FIRST-LAST (e.g. 60-79, on a machine whose displays are shared
# out) it takes the first free number of that range instead (the server's own lock file settles a race
# between two starts). Fails when it does not start or does not answer.
start_virtual_screen() {
  local numbers=("") number
  if [ -n "${VIRTUAL_SCREENS:-}" ]; then numbers=($(seq "${VIRTUAL_SCREENS%-*}" "${VIRTUAL_SCREENS#*-}")); fi
  for number in "${numbers[@]}"; do
    try_virtual_screen "$1" "${2:-1280x1024}" ${number:+":$number"} && break
  done
  number=$(tr -dc '0-9' <"$1/display" 2>/dev/null || true)
  if [ -z "$number" ] || ! kill -0 "$xvfb" 2>/dev/null; then
    echo "Xvfb did not start:"; cat "$1/xvfb.log"; return 1
  fi
  export DISPLAY=:$number
  unset XAUTHORITY
  xdotool getdisplaygeometry >/dev/null 2>&1 || { echo "the virtual screen $DISPLAY does not answer"; return 1; }
}

# try_virtual_screen DIR WxH [:NUMBER]: one start of Xvfb; fails when the server ends before it is ready.
# -noreset: a server resets itself when its last client leaves, and a start of the game in that moment
# cannot open the display (a check that starts the game twice in a row meets it).
try_virtual_screen() {
  rm -f "$1/display"
  Xvfb ${3:-} -displayfd 3 -nolisten tcp -noreset -screen 0 "$2x24" 3>"$1/display" >"$1/xvfb.log" 2>&1 &
  xvfb=$!
  for _ in $(seq 1 100); do
    [ -s "$1/display" ] && return 0
    kill -0 "$xvfb" 2>/dev/null || return 1
    sleep 0.1
  done
  kill "$xvfb" 2>/dev/null
  return 1
}

# game_command GAME: sets the array run_game to what starts GAME: a .dll through dotnet, anything else as it is.
game_command() {
  case "$1" in
    *.dll) run_game=(dotnet "$1") ;;
    *) run_game=("$1") ;;
  esac
}
