# Helpers for driving the game's real window with xdotool (sourced by tools/sigkill-check.sh and .ci/run).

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
