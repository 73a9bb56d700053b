#!/usr/bin/env bash
# Scale benchmark: builds the server and the driver (Release), installs the pinned Node packages, then holds PLAYERS
# players across INSTANCES server instances on one PostgreSQL and one Redis, for ours and then the official Node server.
# Usage: bench/socketio-scale/run.sh [ours] [node]   (default both)
# Settings (environment): PLAYERS (100000), INSTANCES (6), DRAWS (measured draws, 3), DRAW_SECONDS (11),
# CONCURRENCY (handshakes in flight per generator, 32), MINUTES (the run's bound, 10), JSON (writes the figures there),
# KORVANE_ARTIFACTS (build output, default /tmp/korvane-bench-artifacts).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
export KORVANE_ARTIFACTS="${KORVANE_ARTIFACTS:-/tmp/korvane-bench-artifacts}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "building the server and the driver..." >&2
dotnet build "$repo/src/Korvane.Server/Korvane.Server.csproj" -c Release --nologo -v quiet -clp:NoSummary >&2
dotnet build "$here/SocketIoScale.csproj" -c Release --nologo -v quiet -clp:NoSummary >&2
if [ ! -d "$here/node_modules" ] || [ "$here/package-lock.json" -nt "$here/node_modules" ]; then
  (cd "$here" && npm ci --no-audit --no-fund --loglevel=error) >&2
  touch "$here/node_modules"
fi

# Every process may hold 20,000 open files at most here (a hard limit): an instance holds a sixth of the players.
ulimit -n "$(ulimit -Hn)"
exec dotnet "$KORVANE_ARTIFACTS/bin/SocketIoScale/release/SocketIoScale.dll" \
  --server "$KORVANE_ARTIFACTS/bin/Korvane.Server/release/Korvane.Server.dll" --bench-dir "$here" \
  --players "${PLAYERS:-100000}" --instances "${INSTANCES:-6}" --draws "${DRAWS:-3}" --draw-seconds "${DRAW_SECONDS:-11}" \
  --concurrency "${CONCURRENCY:-32}" --minutes "${MINUTES:-10}" ${JSON:+--json "$JSON"} "$@"
