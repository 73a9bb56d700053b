#!/usr/bin/env bash
# Sign-in flood benchmark: builds the server and the driver (Release), then times the owner's sign-ins from a clean
# address, first on a quiet server, then while many other addresses keep guessing the same account's password.
# Settings (environment): ADDRESSES (flooding addresses, 250), CLIENTS (clients per address, 2), OWNER (owner's
# sign-ins measured in each phase, 15), WARMUP (seconds of flood before the owner's, 5), KORVANE_ARTIFACTS (build output).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
export KORVANE_ARTIFACTS="${KORVANE_ARTIFACTS:-/tmp/korvane-bench-artifacts}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "building the server and the driver..." >&2
dotnet build "$repo/src/Korvane.Server/Korvane.Server.csproj" -c Release --nologo -v quiet -clp:NoSummary >&2
dotnet build "$here/SignInFlood.csproj" -c Release --nologo -v quiet -clp:NoSummary >&2
exec dotnet "$KORVANE_ARTIFACTS/bin/SignInFlood/release/SignInFlood.dll" \
  --server "${SERVER_DLL:-$KORVANE_ARTIFACTS/bin/Korvane.Server/release/Korvane.Server.dll}" \
  --addresses "${ADDRESSES:-250}" --clients "${CLIENTS:-2}" --owner "${OWNER:-15}" --warmup "${WARMUP:-5}"
