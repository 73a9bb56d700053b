#!/usr/bin/env bash
# The test command: installs what the tests need when this machine lacks it, then runs every test project.
# Arguments go to `dotnet test` (e.g. ./test.sh --filter Smoke).
set -euo pipefail
cd "$(dirname "$0")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

fail() {
  echo "test.sh: $*" >&2
  exit 1
}

# Debian packages of the desktop tests: a virtual X server, synthetic input, screenshots, and the X11 and
# software OpenGL libraries that raylib opens at run time; PostgreSQL and Redis, which the server tests start; and
# the C toolchain and zlib that Native AOT links the published Linux build with.
need=()
for tool in Xvfb:xvfb xauth:xauth xdotool:xdotool import:imagemagick; do
  command -v "${tool%%:*}" >/dev/null 2>&1 || need+=("${tool##*:}")
done
for pkg in libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 postgresql redis-server gcc zlib1g-dev chromium; do
  dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "ok installed" || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  install="apt-get install -y --no-install-recommends ${need[*]}"
  if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; then
    fail "missing Debian packages; as root, run: $install"
  fi
  echo "test.sh: installing ${need[*]}"
  { apt-get update -qq && DEBIAN_FRONTEND=noninteractive $install -qq; } >/dev/null \
    || fail "could not install the Debian packages; as root, run: $install"
fi

# The official Node socket.io server and client, pinned in package-lock.json, as the tests' peers.
command -v npm >/dev/null 2>&1 || fail "the tests need Node.js and npm on the PATH (apt-get install nodejs npm)"
conformance=tests/conformance
if [ ! -d "$conformance/node_modules" ] || [ "$conformance/package-lock.json" -nt "$conformance/node_modules" ]; then
  (cd "$conformance" && npm ci --no-audit --no-fund --loglevel=error) || fail "npm ci in $conformance failed"
  # npm ci keeps the folder's old time when it reuses it; the time marks the lock the modules came from.
  touch "$conformance/node_modules"
fi

# The player's Linux build, made as publish.sh makes it and unpacked from its archive, for its smoke test (in CI, or
# with KORVANE_PUBLISH=1; otherwise that test is skipped unless KORVANE_PUBLISHED_APP already names a build).
if [ -z "${KORVANE_PUBLISHED_APP:-}" ] && { [ "${CI:-}" = true ] || [ "${KORVANE_PUBLISH:-}" = 1 ]; }; then
  ./publish.sh linux-x64 || fail "./publish.sh linux-x64 failed"
  unpacked="${KORVANE_ARTIFACTS:-$PWD/artifacts}/published"
  rm -rf "$unpacked" && mkdir -p "$unpacked"
  tar -C "$unpacked" -xzf dist/korvane-linux-x64.tar.gz
  export KORVANE_PUBLISHED_APP="$unpacked/Korvane/Korvane"
fi

# A test that hangs fails the run after a few minutes with its name and a dump of the test process, in place of
# waiting for whatever stops the run from outside.
exec dotnet test Korvane.slnx --blame-hang-timeout 5m --blame-hang-dump-type mini "$@"
