#!/usr/bin/env bash
# The standalone service behind a real nginx, as the README sets it up: nginx in front of two
# instances (each with its own SQLite database, the same address picked by the client's address),
# the instances trusting nginx's X-Forwarded-For through --trusted-proxy with address ranges (nginx
# calls them from 127.0.1.1, in a range of its own; players reach nginx over IPv4 and IPv6). Checks that players
# logging in from several addresses (127.0.0.2, 127.0.0.3, ... all reach the loopback on Linux) each
# get their own login bucket, that an X-Forwarded-For a client writes itself changes nothing, through
# nginx or straight to an instance, and that the accounts are listed under the players' addresses.
# usage: tools/proxy-check.sh [SERVER_DLL]   (from the repository root; needs nginx and curl)
set -euo pipefail
server=${1:-src/Tessaloom.Server/bin/Release/net10.0/tessaloom-server.dll}
command -v nginx >/dev/null || { echo "proxy-check: nginx is not installed"; exit 1; }
[ -f "$server" ] || dotnet build src/Tessaloom.Server -c Release -v quiet -nologo >/dev/null
work=$(mktemp -d)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

front=18110; one=18111; two=18112
export TESSALOOM_ADMIN_KEY="proxy-check-$RANDOM$RANDOM"
# three logins at once per address, then one a minute: the fourth is refused
limits=(--login-burst 3 --login-rate 1)
for port in $one $two; do
  dotnet "$server" --urls "http://127.0.0.1:$port" --db "$work/db-$port/backend.db" --trusted-proxy 127.0.1.0/24,fd00::/8 \
    "${limits[@]}" >"$work/server-$port.log" 2>&1 &
  pids+=($!)
done

mkdir -p "$work/nginx"
{
  [ "$(id -u)" = 0 ] && echo "user root;"
  cat <<NGINX
worker_processes 1;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log;
events { worker_connections 256; }
http {
    log_format upstream '\$remote_addr \$request_uri \$status \$upstream_addr';
    access_log $work/nginx/access.log upstream;
    client_body_temp_path $work/nginx/body;
    proxy_temp_path $work/nginx/proxy;
    fastcgi_temp_path $work/nginx/fastcgi;
    uwsgi_temp_path $work/nginx/uwsgi;
    scgi_temp_path $work/nginx/scgi;
    upstream tessaloom {
        hash \$remote_addr consistent;
        server 127.0.0.1:$one max_fails=2 fail_timeout=5s;
        server 127.0.0.1:$two max_fails=2 fail_timeout=5s;
    }
    server {
        listen 127.0.0.1:$front;
        listen [::1]:$front;
        location / {
            proxy_pass http://tessaloom;
            proxy_next_upstream error timeout http_503;
            proxy_set_header Host \$host;
            proxy_set_header X-Forwarded-For \$proxy_add_x_forwarded_for;
            # nginx calls the instances from an address of the trusted range, never one a player has here
            proxy_bind 127.0.1.1;
        }
    }
}
NGINX
} >"$work/nginx/nginx.conf"
nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" -g 'daemon off;' &
pids+=($!)

ready() { curl -s -o /dev/null -w '%{http_code}' "http://${2:-127.0.0.1}:$1/health/ready" 2>/dev/null || true; }
for _ in $(seq 1 100); do
  [ "$(ready $one)" = 200 ] && [ "$(ready $two)" = 200 ] && [ "$(ready $front)" = 200 ] && break
  sleep 0.2
done
[ "$(ready $front)" = 200 ] || { echo "proxy-check: the service did not come up behind nginx"; cat "$work"/*.log "$work/nginx/error.log"; exit 1; }

# login FROM PORT DEVICE [X-Forwarded-For]: the status of one device login
login() {
  local extra=() host=127.0.0.1
  [ -n "${4:-}" ] && extra=(-H "X-Forwarded-For: $4")
  [ "$1" = ::1 ] && host='[::1]'
  curl -s -g -o /dev/null -w '%{http_code}' --interface "$1" "${extra[@]}" -H 'Content-Type: application/json' \
    -d "{\"deviceId\":\"$3\",\"createAccount\":true}" "http://$host:$2/v1/titles/tessaloom/login/device"
}
fail=0
expect() { # expect WHAT WANTED GOT
  if [ "$2" = "$3" ]; then echo "ok   $1: $3"; else echo "FAIL $1: wanted $2, got $3"; fail=1; fi
}

# Five players behind nginx: three logins each are 15 logins from nginx's one address.
for n in 2 3 4 5 6; do
  got=""
  for i in 1 2 3; do got="$got $(login 127.0.0.$n $front player-$n-$i)"; done
  expect "three logins from 127.0.0.$n through nginx" " 200 200 200" "$got"
done
expect "a fourth login from 127.0.0.2 through nginx (its own bucket is spent)" 429 "$(login 127.0.0.2 $front player-2-4)"
expect "a login from 127.0.0.9 (a bucket of its own)" 200 "$(login 127.0.0.9 $front player-9-1)"
got=""
for i in 1 2 3 4; do got="$got $(login ::1 $front player-v6-$i)"; done
expect "four logins from ::1 through nginx over IPv6 (a bucket of their own)" " 200 200 200 429" "$got"

# A client that writes the header itself: nginx appends its real address, which is the one that counts.
got=""
for i in 1 2 3 4; do got="$got $(login 127.0.0.7 $front forger-$i "198.51.100.$i")"; done
expect "four logins from 127.0.0.7 through nginx, each with a forged X-Forwarded-For" " 200 200 200 429" "$got"
# Straight to an instance (not through the trusted proxy): the header is ignored altogether.
got=""
for i in 1 2 3 4; do got="$got $(login 127.0.0.8 $one direct-$i "203.0.113.$i")"; done
expect "four logins from 127.0.0.8 straight to an instance with a forged X-Forwarded-For" " 200 200 200 429" "$got"

# The accounts are stored under the players' addresses, never nginx's or a forged one.
listed=""
for port in $one $two; do
  listed="$listed$(dotnet "$server" accounts list --title tessaloom --url "http://127.0.0.1:$port" --limit 100)"
done
for n in 2 3 4 5 6 7 8 9; do
  grep -q "\"127.0.0.$n\"" <<<"$listed" || { echo "FAIL no account listed under 127.0.0.$n"; fail=1; }
done
if grep -qE '"127\.0\.(0|1)\.1"|198\.51\.100\.|203\.0\.113\.' <<<"$listed"; then
  echo "FAIL an account is listed under nginx's or a forged address"; fail=1
else
  echo "ok   accounts listed under 127.0.0.2-9 only"
fi
echo "nginx's logins by status and instance:"
grep 'login/device' "$work/nginx/access.log" | awk '{print "  " $3 " from " $4}' | sort | uniq -c
[ "$(grep 'login/device' "$work/nginx/access.log" | awk '{print $4}' | sort -u | wc -l)" = 2 ] || { echo "FAIL nginx did not use both instances"; fail=1; }
[ $fail = 0 ] || { echo "proxy-check failed"; tail -n 20 "$work"/server-*.log; exit 1; }
echo "proxy-check passed"
