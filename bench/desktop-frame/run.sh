#!/usr/bin/env bash
# The desktop-frame benchmark: builds the client, the server, the empty window and the frame counter (Release), then
# runs the driver. Settings are environment variables; see README.md.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
export KORVANE_ARTIFACTS="${KORVANE_ARTIFACTS:-/tmp/korvane-bench-artifacts}"

for tool in dotnet node Xvfb xdotool openssl; do
  command -v "$tool" >/dev/null || { echo "$tool is missing (apt-get install xvfb xauth xdotool imagemagick openssl; Node 20; .NET 10 SDK)." >&2; exit 2; }
done
if [[ -n "${SHOTS:-}" ]] && ! command -v import >/dev/null; then
  echo "SHOTS needs ImageMagick's import (apt-get install imagemagick)." >&2
  exit 2
fi

for project in src/Korvane.Desktop bench/desktop-frame/EmptyWindow bench/desktop-frame/FrameCounter; do
  dotnet build "$root/$project" -c Release -nologo -v quiet >&2
done
# PUBLISHED=1: the player's Linux build too (publish.sh), unpacked, measured beside the build in every round.
if [[ "${PUBLISHED:-}" == 1 ]]; then
  "$root/publish.sh" linux-x64 >&2
  rm -rf "$KORVANE_ARTIFACTS/bench-published" && mkdir -p "$KORVANE_ARTIFACTS/bench-published"
  tar -C "$KORVANE_ARTIFACTS/bench-published" -xzf "$root/dist/korvane-linux-x64.tar.gz"
  export PUBLISHED="$KORVANE_ARTIFACTS/bench-published/Korvane/Korvane"
fi
exec node "$here/run.mjs"
