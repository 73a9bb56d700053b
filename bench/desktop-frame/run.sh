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
exec node "$here/run.mjs"
