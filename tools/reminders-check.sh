#!/usr/bin/env bash
# The reminders as a player's desktop gets them: the real game runs once on a fresh data folder and is
# closed; `reminders list` then shows the six planned reminders (1, 2, 3, 5, 7 and 15 days on, at the time
# of day of that first open); on a private session bus of this script's own, with a real notification
# server (dunst) on it, `reminders deliver --at` a day (and a minute) later shows the first reminder, with
# its title and text, exactly once, and a second delivery at that time shows nothing more. The delivery's
# log keeps both runs. Needs Xvfb, dbus-daemon and dunst.
# usage: tools/reminders-check.sh [GAME] [OUTDIR]   (run from the repository root after a Release build;
#        GAME is the game's .dll, run through dotnet, or a published executable; OUTDIR keeps a screenshot
#        of the notification)
set -euo pipefail
game=${1:-src/Tessaloom.Desktop/bin/Release/net10.0/tessaloom.dll}
out=${2:-}
work=$(mktemp -d)
xvfb=""; bus=""; dunst=""; pid=""
cleanup() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null || true
  [ -n "$dunst" ] && kill "$dunst" 2>/dev/null || true
  [ -n "$bus" ] && kill "$bus" 2>/dev/null || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "FAILED: $*"; [ -f "$work/data/tessaloom.log" ] && tail -30 "$work/data/tessaloom.log"; exit 1; }
for tool in dbus-daemon dunst; do command -v "$tool" >/dev/null 2>&1 || fail "$tool is not installed"; done
. "$(dirname "$0")/window-helpers.sh"
start_virtual_screen "$work"
game_command "$game"
data="$work/data"

echo "-- the game's first open on a fresh data folder, then closed"
# not the session's bus: the game itself shows nothing on it
env -u DBUS_SESSION_BUS_ADDRESS "${run_game[@]}" --data-dir "$data" --window 540x960 --mute --offline >"$work/run.log" 2>&1 &
pid=$!
w=$(find_window Tessaloom)
[ -n "$w" ] || { cat "$work/run.log"; fail "the window did not appear"; }
for _ in $(seq 1 200); do grep -q "First frame" "$work/run.log" && break; sleep 0.1; done
sleep 1
# closed as the desktop closes it
kill -TERM "$pid"; code=0; wait "$pid" || code=$?; pid=""
[ $code -eq 0 ] || { cat "$work/run.log"; fail "the game ended with $code"; }
[ -f "$data/reminders.json" ] || fail "no reminders.json in the data folder"
opened=$(python3 - "$data/prefs.json" <<'PY'
import json, sys
ints = json.load(open(sys.argv[1]))["ints"]
day, sec = ints["FIRST_DAY_PLAY_KEY"], ints["FIRST_SECOND_PLAY_KEY"]
print("%04d-%02d-%02d %02d:%02d" % (day // 10000, day // 100 % 100, day % 100, sec // 3600, sec // 60 % 60))
PY
) || fail "the first open is not in prefs.json"
echo "first open $opened"

echo "-- reminders list"
"${run_game[@]}" reminders list --data-dir "$data" >"$work/list.txt" 2>&1 || { cat "$work/list.txt"; fail "reminders list failed"; }
cat "$work/list.txt"
[ "$(wc -l <"$work/list.txt")" -eq 6 ] || fail "not six reminders"
first_s=$(date -d "$opened" +%s)
i=1
for days in 1 2 3 5 7 15; do
  want=$(date -d "@$(( first_s + days * 86400 ))" '+%F %H:%M')
  # a day that changes the clock (daylight saving) keeps the time of day
  want_day=$(date -d "${opened% *} + $days days" +%F)
  line=$(sed -n "${i}p" "$work/list.txt")
  [ "${line:0:16}" = "$want_day ${opened#* }" ] || [ "${line:0:16}" = "$want" ] || fail "reminder $i is not at $want_day ${opened#* }: $line"
  i=$((i + 1))
done
first=$(head -1 "$work/list.txt")
title=$(printf '%s' "${first:18}" | awk -F'  ' '{print $1}')
text=$(printf '%s' "${first:18}" | awk -F'  ' '{print $2}')
[ -n "$title" ] && [ -n "$text" ] || fail "the first reminder has no title or text"

echo "-- a private session bus with dunst on it"
dbus-daemon --session --nofork --nopidfile --address="unix:path=$work/bus" >"$work/bus.log" 2>&1 &
bus=$!
for _ in $(seq 1 100); do [ -S "$work/bus" ] && break; sleep 0.1; done
[ -S "$work/bus" ] || { cat "$work/bus.log"; fail "dbus-daemon did not start"; }
export DBUS_SESSION_BUS_ADDRESS="unix:path=$work/bus"
# every notification dunst shows runs this script once, with the app name, title and text
cat >"$work/record.sh" <<REC
#!/bin/sh
printf '%s|%s|%s\n' "\$1" "\$2" "\$3" >>"$work/shown.txt"
REC
chmod +x "$work/record.sh"
cat >"$work/dunstrc" <<RC
[global]
    monitor = 0
    follow = none
    idle_threshold = 0
[record]
    appname = "*"
    script = $work/record.sh
RC
dunst -config "$work/dunstrc" >"$work/dunst.log" 2>&1 &
dunst=$!
owned=""
for _ in $(seq 1 100); do
  owned=$(dbus-send --session --print-reply --dest=org.freedesktop.DBus / org.freedesktop.DBus.NameHasOwner string:org.freedesktop.Notifications 2>/dev/null | grep -o 'true' || true)
  [ -n "$owned" ] && break
  kill -0 "$dunst" 2>/dev/null || break
  sleep 0.1
done
[ -n "$owned" ] || { cat "$work/dunst.log"; fail "dunst did not take the notification service"; }

echo "-- reminders deliver, a day after the first open"
at=$(date -d "@$(( $(date -d "${first:0:16}" +%s) + 60 ))" '+%F %H:%M')
for run in 1 2; do
  "${run_game[@]}" reminders deliver --at "$at" --data-dir "$data" >"$work/deliver$run.txt" 2>&1 || { cat "$work/deliver$run.txt"; fail "reminders deliver failed"; }
  sed 's/^/   /' "$work/deliver$run.txt"
done
grep -q "No reminder is due." "$work/deliver2.txt" || fail "the second delivery at the same time showed something"
for _ in $(seq 1 50); do [ -s "$work/shown.txt" ] && break; sleep 0.1; done
sleep 0.5
[ -n "$out" ] && { mkdir -p "$out"; import -window root "$out/reminder-notification.png" 2>/dev/null || true; }
[ -f "$work/shown.txt" ] || { cat "$work/dunst.log"; fail "dunst showed no notification"; }
cat "$work/shown.txt" | sed 's/^/   shown: /'
[ "$(wc -l <"$work/shown.txt")" -eq 1 ] || fail "not exactly one notification"
[ "$(cat "$work/shown.txt")" = "Tessaloom|$title|$text" ] || fail "the notification is not the first reminder (\"$title\", \"$text\")"
[ "$("${run_game[@]}" reminders list --data-dir "$data" | wc -l)" -eq 5 ] || fail "the shown reminder is still planned"
[ "$(grep -c '(--at)' "$data/reminders.log")" -eq 2 ] || { cat "$data/reminders.log"; fail "reminders.log does not keep both runs"; }
echo "reminders check passed"
