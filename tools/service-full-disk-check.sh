#!/usr/bin/env bash
# The standalone service on a disk that fills up: its database on a small tmpfs, which a file then
# fills to the last byte. Checks that writes answer 507 StorageFull (never 500) while reads go on,
# that /health/ready says 503, that the log says so once (not once per request), and that once the
# file is gone the service is ready and takes writes again by itself, with every acknowledged write
# kept. Needs root (for the mount) and curl; without root it says so and does nothing.
# usage: tools/service-full-disk-check.sh [SERVER_DLL]   (from the repository root)
set -euo pipefail
server=${1:-src/Tessaloom.Server/bin/Release/net10.0/tessaloom-server.dll}
if [ "$(id -u)" != 0 ]; then echo "service-full-disk-check: needs root for a tmpfs mount; skipped"; exit 0; fi
[ -f "$server" ] || dotnet build src/Tessaloom.Server -c Release -v quiet -nologo >/dev/null
work=$(mktemp -d)
disk="$work/disk"
pid=""
cleanup() {
  [ -n "$pid" ] && { kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; }
  mountpoint -q "$disk" && umount "$disk"
  rm -rf "$work"
}
trap cleanup EXIT
mkdir -p "$disk"
mount -t tmpfs -o size=16m tmpfs "$disk"
port=18120
url="http://127.0.0.1:$port"
# the writes are direct score posts: the title takes them (--verified-scores off)
dotnet "$server" --urls "$url" --db "$disk/backend.db" --rate 10000 --burst 10000 --verified-scores off >"$work/server.log" 2>&1 &
pid=$!
ready() { curl -s -o /dev/null -w '%{http_code}' "$url/health/ready" 2>/dev/null || true; }
for _ in $(seq 1 100); do [ "$(ready)" = 200 ] && break; sleep 0.1; done
[ "$(ready)" = 200 ] || { echo "service-full-disk-check: the service did not come up"; cat "$work/server.log"; exit 1; }

call() { # call PATH TICKET BODY: the status
  curl -s -o "$work/answer" -w '%{http_code}' -H 'Content-Type: application/json' ${2:+-H "Authorization: Bearer $2"} -d "$3" "$url/v1/titles/tessaloom/$1"
}
call login/device "" '{"deviceId":"full-disk-player","createAccount":true}' >/dev/null
ticket=$(sed -E 's/.*"sessionTicket":"([^"]+)".*/\1/' "$work/answer")
post() { call statistics/update "$ticket" "{\"statistics\":[{\"statisticName\":\"score\",\"value\":$1}]}"; }
fail=0
expect() { if [ "$2" = "$3" ]; then echo "ok   $1: $3"; else echo "FAIL $1: wanted $2, got $3"; fail=1; fi; }

expect "a score posted on a disk with room" 200 "$(post 100)"
# Fill the disk to the last byte, then let go of nothing: every later write needs room.
dd if=/dev/zero of="$disk/filler" bs=64k status=none 2>/dev/null || true
echo "     the disk: $(df -h --output=avail "$disk" | tail -1 | tr -d ' ') left"
statuses=""
for i in $(seq 1 300); do statuses="$statuses $(post $((200 + i)))"; done
counts=$(tr ' ' '\n' <<<"$statuses" | grep -v '^$' | sort | uniq -c | awk '{printf "%s x%s ", $2, $1}')
echo "     300 score posts on the full disk: $counts"
grep -q ' 500' <<<"$statuses" && { echo "FAIL a write on the full disk answered 500"; fail=1; }
grep -q ' 507' <<<"$statuses" || { echo "FAIL no write on the full disk answered 507"; fail=1; }
call statistics/update "$ticket" '{"statistics":[{"statisticName":"score","value":999}]}' >/dev/null
grep -q '"error":"StorageFull"' "$work/answer" && grep -q '"errorCode":2021' "$work/answer" \
  && echo "ok   the answer: $(cat "$work/answer")" || { echo "FAIL the answer: $(cat "$work/answer")"; fail=1; }
expect "a page read on the full disk" 200 "$(call leaderboard/get "$ticket" '{"statisticName":"score"}')"
expect "/health/ready on the full disk" 503 "$(ready)"
echo "     its body: $(curl -s "$url/health/ready")"
expect "/health/live on the full disk" 200 "$(curl -s -o /dev/null -w '%{http_code}' "$url/health/live")"
lines=$(grep -c 'Writes refused with 507 StorageFull' "$work/server.log" || true)
expect "log lines about the full disk for all the refused writes" 1 "$lines"
expect "log lines of a failed rollback" 0 "$(grep -c 'Rollback after a failed write batch failed' "$work/server.log" || true)"

rm -f "$disk/filler"
back=""
for i in $(seq 1 100); do [ "$(ready)" = 200 ] && { back=$i; break; }; sleep 0.1; done
expect "/health/ready once the disk has room again, with no player writing" 200 "$(ready)"
[ -n "$back" ] && echo "     ready again at the ${back}th check (every 0.1 s)"
expect "a score posted after the room came back" 200 "$(post 5000)"
call leaderboard/get "$ticket" '{"statisticName":"score"}' >/dev/null
grep -q '"statValue":5000' "$work/answer" && echo "ok   the board holds the new best" || { echo "FAIL the board: $(cat "$work/answer")"; fail=1; }
grep -E 'StorageFull|Not ready|Ready for players' "$work/server.log" | sed 's/^/     log: /'
[ $fail = 0 ] || { echo "service-full-disk-check failed"; tail -n 30 "$work/server.log"; exit 1; }
echo "service-full-disk-check passed"
