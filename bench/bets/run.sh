#!/usr/bin/env bash
# Bets benchmark: builds the server and the driver (Release), then for each engine measures the engine's raw
# one-row durable commit rate, durable bets per second through the web service, and the raw rate again.
# Usage: bench/bets/run.sh [sqlite] [postgres]   (default both)
# Settings (environment): CLIENTS (concurrent clients, 32), USERS (players they bet as, a multiple of CLIENTS, 256),
# MEASURE (seconds of each measurement, 10), WARMUP (seconds of bets not counted, 3), KORVANE_ARTIFACTS (build output),
# BOOKS_OPTIONS (Npgsql settings added to the server's PostgreSQL connection string, e.g. "Max Auto Prepare=16").
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
export KORVANE_ARTIFACTS="${KORVANE_ARTIFACTS:-/tmp/korvane-bench-artifacts}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "building the server and the driver..." >&2
dotnet build "$repo/src/Korvane.Server/Korvane.Server.csproj" -c Release --nologo -v quiet -clp:NoSummary >&2
dotnet build "$here/Bets.csproj" -c Release --nologo -v quiet -clp:NoSummary >&2
exec dotnet "$KORVANE_ARTIFACTS/bin/Bets/release/Bets.dll" \
  --server "$KORVANE_ARTIFACTS/bin/Korvane.Server/release/Korvane.Server.dll" \
  --clients "${CLIENTS:-32}" --users "${USERS:-256}" --seconds "${MEASURE:-10}" --warmup "${WARMUP:-3}" --books-options "${BOOKS_OPTIONS:-}" "$@"
