#!/usr/bin/env bash
# Fan-out benchmark: builds our server, installs the pinned Node packages, then for each N runs our
# Socket.IO endpoint and the official Node socket.io server one after the other and prints a table.
# Usage: bench/socketio-fanout/run.sh [N ...]   (default 1000 5000 20000)
# With redis-server on the PATH, two of our servers sharing one redis-server ("ours x2") run too.
# Settings (environment): ROUNDS (runs of each server per N, default 3), TICKS (measured Timers a
# run, 10), WARMUP_TICKS (2), WORKERS (client threads, 4), JSON (also write every run's figures
# there), KORVANE_ARTIFACTS (build output).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
export KORVANE_ARTIFACTS="${KORVANE_ARTIFACTS:-/tmp/korvane-bench-artifacts}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

counts=("$@")
if [ ${#counts[@]} -eq 0 ]; then counts=(1000 5000 20000); fi

# Every client is a socket in this shell's children: the client process holds N, each server N,
# plus what the runtimes keep open (1024). A count the hard open-file limit cannot hold runs at the
# largest whole thousand it can, and says so.
hard=$(ulimit -Hn)
fits=0
if [ "$hard" != unlimited ]; then fits=$(( (hard - 1024) / 1000 * 1000 )); fi
largest=0
for i in "${!counts[@]}"; do
  n=${counts[$i]}
  [[ "$n" =~ ^[0-9]+$ ]] || { echo "not a client count: $n" >&2; exit 2; }
  if (( fits > 0 && n + 1024 > hard )); then
    echo "N = $n needs $(( n + 1024 )) open files, the hard limit is $hard: running N = $fits" >&2
    n=$fits
    counts[$i]=$n
  fi
  (( n > largest )) && largest=$n
done

need=$(( largest + 1024 ))
if (( $(ulimit -n) < need )); then
  ulimit -n "$need" 2>/dev/null || ulimit -n "$(ulimit -Hn)"
fi
if (( $(ulimit -n) < need )); then
  echo "open-file limit $(ulimit -n) is below the $need that $largest clients need; raise the hard limit" >&2
  exit 1
fi
read -r low high < /proc/sys/net/ipv4/ip_local_port_range
if (( high - low < largest * 2 )); then
  echo "the local port range ($low-$high) is small for $largest clients a run; widen net.ipv4.ip_local_port_range" >&2
  exit 1
fi

echo "building our server..." >&2
dotnet build "$here/OurServer/OurServer.csproj" -c Release --nologo -v quiet -clp:NoSummary >&2
ours="$KORVANE_ARTIFACTS/bin/OurServer/release/OurServer"

if [ ! -d "$here/node_modules/socket.io" ] || [ "$here/package-lock.json" -nt "$here/node_modules/.package-lock.json" ]; then
  echo "installing the pinned socket.io packages..." >&2
  (cd "$here" && npm ci --no-audit --no-fund --loglevel=error >&2)
fi

args=(--ours "$ours" --rounds "${ROUNDS:-3}" --ticks "${TICKS:-10}" --warmup-ticks "${WARMUP_TICKS:-2}" --workers "${WORKERS:-4}")
if [ -n "${JSON:-}" ]; then args+=(--json "$JSON"); fi
if command -v redis-server >/dev/null; then args+=(--redis-server "$(command -v redis-server)"); fi
exec node "$here/run.mjs" "${args[@]}" "${counts[@]}"
