#!/usr/bin/env bash
# Form-body memory: how much the server's resident memory rises while it reads 8 MiB form bodies, one at a time and
# ten at once, against a real server process over loopback HTTPS. Each measurement runs on a fresh server.
# Usage: bench/form-memory/run.sh [SERVER_DLL]   (default: builds src/Korvane.Server, Release)
# Settings (environment): KORVANE_ARTIFACTS (build output, /tmp/korvane-bench-artifacts), AT_ONCE (10).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
export KORVANE_ARTIFACTS="${KORVANE_ARTIFACTS:-/tmp/korvane-bench-artifacts}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
at_once="${AT_ONCE:-10}"

server="${1:-}"
if [[ -z "$server" ]]; then
  echo "building the server..." >&2
  dotnet build "$repo/src/Korvane.Server/Korvane.Server.csproj" -c Release --nologo -v quiet -clp:NoSummary >&2
  server="$KORVANE_ARTIFACTS/bin/Korvane.Server/release/Korvane.Server.dll"
fi

work="$(mktemp -d)"
pid=""
stop() { if [[ -n "$pid" ]]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; pid=""; fi; }
trap 'stop; rm -rf "$work"' EXIT

# The bodies, each at most the server's default limit of 8 MiB, each ending in the one field the endpoint reads.
limit=$((8 * 1024 * 1024))
tail_field="userid=demo"
{ yes 'a=1' || true; } | head -n $(((limit - ${#tail_field}) / 4)) | tr '\n' '&' > "$work/tiny"
pad="$(printf 'x%.0s' $(seq 119))"
seq -f "f%06g=$pad" 1 65535 | tr '\n' '&' > "$work/distinct"
{ printf 'f='; head -c $((limit - ${#tail_field} - 3)) /dev/zero | tr '\0' 'x'; printf '&'; } > "$work/one"
{ yes 'userid=demo&device_id=0123456789abcdef0123456789abcdef' || true; } | head -n 12343 | tr '\n' '&' > "$work/day"
for body in tiny distinct one day; do printf '%s' "$tail_field" >> "$work/$body"; done

rss_kib() { awk -v key="$1:" '$1 == key { print $2 }' "/proc/$pid/status"; }

# One measurement: a fresh server, a small warm-up request, then COUNT posts of BODY at once; prints the rise of
# the peak resident memory over the idle level after the warm-up, in MB, and the replies' status codes.
measure() {
  local body="$1" count="$2" port=$((20000 + RANDOM % 20000))
  rm -rf "$work/data"
  dotnet "$server" --data-dir "$work/data" --web-port "$port" --socket-port $((port + 1)) --draw-seconds 3600 > "$work/server.log" 2>&1 &
  pid=$!
  local url="https://localhost:$port/fga/WebServiceModule/getUserByUserid/"
  local post=(curl -s -o /dev/null -w '%{http_code}\n' --cacert "$work/data/cert.pem" -H 'Content-Type: application/x-www-form-urlencoded')
  for _ in $(seq 100); do
    [[ -f "$work/data/cert.pem" ]] && [[ "$("${post[@]}" --data-binary "$tail_field" "$url" 2>/dev/null)" == 200 ]] && break
    sleep 0.2
  done
  sleep 1
  local idle; idle="$(rss_kib VmRSS)"
  local codes; codes="$(for _ in $(seq "$count"); do "${post[@]}" --data-binary "@$work/$body" "$url" & done; wait)"
  local peak; peak="$(rss_kib VmHWM)"
  stop
  printf '%-9s %7s %10.1f   %s\n' "$body" "$count" "$(((peak - idle) / 1024)).$(((peak - idle) % 1024 * 10 / 1024))" "$(sort <<< "$codes" | uniq -c | awk '{ printf "%s x%s ", $2, $1 }')"
}

echo "server: $server"
printf '%-9s %7s %10s   %s\n' body at-once "peak MB" replies
for body in tiny distinct one day; do
  for count in 1 "$at_once"; do
    measure "$body" "$count"
  done
done
