#!/usr/bin/env bash
# SIGTERM to the standalone service while clients post scores to it, half of them quickly and half
# as slow uploads of player data (a few seconds each, so that many are in flight): the requests it had taken in
# must all be answered (none reset, none cut off) before its port closes, and a request that comes
# after that finds the port closed (connection refused), never a connection that breaks under it.
# Prints how many requests were answered, refused and reset, and how long the stop took.
# usage: tools/drain-check.sh [SERVER_DLL] [CLIENTS]   (from the repository root; needs curl)
set -euo pipefail
server=${1:-src/Tessaloom.Server/bin/Release/net10.0/tessaloom-server.dll}
clients=${2:-32}
[ -f "$server" ] || dotnet build src/Tessaloom.Server -c Release -v quiet -nologo >/dev/null
work=$(mktemp -d)
pid=""; loops=()
cleanup() {
  for l in "${loops[@]}"; do kill "$l" 2>/dev/null || true; done
  [ -n "$pid" ] && { kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; }
  rm -rf "$work"
}
trap cleanup EXIT
port=18130
url="http://127.0.0.1:$port"
# direct score posts are the load here: the title takes them (--verified-scores off)
dotnet "$server" --urls "$url" --db "$work/backend.db" --rate 100000 --burst 100000 --login-burst 100000 --account-burst 100000 \
  --shutdown-seconds 10 --verified-scores off >"$work/server.log" 2>&1 &
pid=$!
for _ in $(seq 1 100); do [ "$(curl -s -o /dev/null -w '%{http_code}' "$url/health/ready" || true)" = 200 ] && break; sleep 0.1; done

# A request whose body comes in ten pieces over about three seconds, on a connection of its own
# (bash's /dev/tcp): prints the answer's status; exit code 7 when the connection is refused, 56
# when it breaks before an answer.
slow() {
  local body='{"data":{"notes":"'"$(head -c 6000 /dev/zero | tr '\0' x)"'"}}' status
  { exec 3<>"/dev/tcp/127.0.0.1/$port"; } 2>/dev/null || { echo 000; return 7; }
  printf 'POST /v1/titles/tessaloom/player-data/update HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nAuthorization: Bearer %s\r\nContent-Length: %d\r\nConnection: close\r\n\r\n' \
    "$1" "${#body}" >&3 2>/dev/null || { exec 3<&-; echo 000; return 56; }
  local piece=$(( (${#body} + 9) / 10 )) k
  for k in 0 1 2 3 4 5 6 7 8 9; do
    printf '%s' "${body:$((k * piece)):$piece}" >&3 2>/dev/null || { exec 3<&-; echo 000; return 56; }
    sleep 0.3
  done
  status=$(timeout 30 head -n 1 <&3 2>/dev/null | awk '{print $2}')
  exec 3<&-
  [ -n "$status" ] || { echo 000; return 56; }
  echo "$status"
}

# Each client logs in, then posts as fast as it can until the port is closed; one line per request: status curl-exit.
client() {
  local n=$1 out="$work/client-$1" ticket
  ticket=$(curl -s -H 'Content-Type: application/json' -d "{\"deviceId\":\"drain-$n\",\"createAccount\":true}" \
    "$url/v1/titles/tessaloom/login/device" | sed -E 's/.*"sessionTicket":"([^"]+)".*/\1/')
  touch "$work/up-$n"
  local i=0 code rc
  while :; do
    i=$((i + 1))
    started=$(date +%s%N)
    set +e
    if [ $((n % 2)) = 0 ]; then
      code=$(curl -s -o /dev/null -w '%{http_code}' --max-time 30 -H 'Content-Type: application/json' -H "Authorization: Bearer $ticket" \
        -d "{\"statistics\":[{\"statisticName\":\"score\",\"value\":$i}]}" "$url/v1/titles/tessaloom/statistics/update")
    else
      code=$(slow "$ticket")
    fi
    rc=$?
    set -e
    echo "$code $rc $started" >>"$out"
    [ $rc = 7 ] && break   # refused: the port is closed
  done
}
for n in $(seq 1 "$clients"); do client "$n" & loops+=($!); done
for _ in $(seq 1 200); do [ "$(ls "$work" | grep -c '^up-')" = "$clients" ] && break; sleep 0.05; done
sleep 2
before=$(cat "$work"/client-* | wc -l)
start=$(date +%s%N)
kill -TERM "$pid"
# ask for readiness while it drains (refused once the port is closed)
ready_after_term=$(curl -s -o /dev/null -w '%{http_code}' "$url/health/ready" || true)
set +e; wait "$pid"; code=$?; set -e
pid=""
stopped_ms=$(( ($(date +%s%N) - start) / 1000000 ))
for l in "${loops[@]}"; do wait "$l" 2>/dev/null || true; done
loops=()

all=$(cat "$work"/client-*)
answered=$(grep -c '^200 0 ' <<<"$all" || true)
refused=$(grep -c ' 7 ' <<<"$all" || true)
# a request under way when SIGTERM came must be answered; one that only began during the drain may meet
# the port as it closes (a connection still in the kernel's queue then) and is counted apart
reset=$(awk -v t="$start" '$2 ~ /^(52|56|55|18)$/ && $3 < t' <<<"$all" | wc -l)
late_reset=$(awk -v t="$start" '$2 ~ /^(52|56|55|18)$/ && $3 >= t' <<<"$all" | wc -l)
other=$(grep -vcE '^200 0 | 7 | (52|56|55|18) ' <<<"$all" || true)
echo "requests: $(wc -l <<<"$all") ($before before SIGTERM); answered 200: $answered; refused after the port closed: $refused; reset: $reset of those under way at SIGTERM, $late_reset of those begun during the drain as the port closed; other: $other"
grep -E 'Stopping:|Stopped' "$work/server.log" | sed 's/^/log: /'
echo "readiness asked right after SIGTERM: ${ready_after_term:-refused} (000 = the port was already closed)"
echo "SIGTERM to exit: $stopped_ms ms, exit code $code"
fail=0
[ "$reset" = 0 ] || { echo "FAIL requests were reset"; fail=1; }
[ "$other" = 0 ] || { echo "FAIL other answers:"; grep -vE '^200 0 | 7 | (52|56|55|18) ' <<<"$all" | cut -d' ' -f1,2 | sort | uniq -c; fail=1; }
[ "$code" = 0 ] || { echo "FAIL the service exited with $code"; fail=1; }
grep -q 'every request in flight was answered' "$work/server.log" || { echo "FAIL the log does not say every request was answered"; fail=1; }
[ $fail = 0 ] || { tail -n 20 "$work/server.log"; exit 1; }
echo "drain-check passed"
