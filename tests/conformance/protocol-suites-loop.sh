#!/usr/bin/env bash
# Runs the public Engine.IO and Socket.IO protocol test suites N times each against a server on
# localhost:3000, with half the CPUs kept busy, and prints how many runs of each suite failed and which tests.
# Usage: tests/conformance/protocol-suites-loop.sh SUITES_DIR ours|node [RUNS=10]
#   SUITES_DIR holds eio/ and sio/, each with the suite's test-suite.js and node-imports.js and a
#   node_modules (mocha, chai 4, chai-string, ws, node-fetch) in SUITES_DIR itself;
#   "ours" runs tests/Korvane.SocketIo.ProtocolHost (built first), "node" runs official-protocol-test-host.mjs
#   on the pinned packages of this folder.
set -euo pipefail
suites=$(cd "$1" && pwd)
server=$2
runs=${3:-10}
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)

pids=()
build=
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  [ -z "$build" ] || rm -rf "$build"
}
trap cleanup EXIT INT TERM

case "$server" in
  ours)
    build=$(mktemp -d)
    KORVANE_ARTIFACTS=$build dotnet build "$root/tests/Korvane.SocketIo.ProtocolHost" -c Release -v quiet -nologo >/dev/null
    dotnet "$build/bin/Korvane.SocketIo.ProtocolHost/release/Korvane.SocketIo.ProtocolHost.dll" >/dev/null 2>&1 &
    ;;
  node)
    [ -d "$here/node_modules/engine.io" ] || (cd "$here" && npm ci --no-audit --no-fund --loglevel=error)
    node "$here/official-protocol-test-host.mjs" >/dev/null 2>&1 &
    ;;
  *)
    echo "server: ours or node" >&2
    exit 2
    ;;
esac
pids+=($!)
listening() { curl -s -o /dev/null "http://localhost:3000/engine.io/?EIO=4&transport=polling"; }
for _ in $(seq 100); do
  listening && break
  sleep 0.1
done
listening || { echo "no server on localhost:3000" >&2; exit 1; }

# The load: a busy loop on half the CPUs.
for _ in $(seq $(( $(nproc) / 2 ))); do
  sh -c 'while :; do :; done' &
  pids+=($!)
done

for suite in eio sio; do
  failed=0
  for run in $(seq "$runs"); do
    out=$(cd "$suites/$suite" && "$suites/node_modules/.bin/mocha" --reporter spec test-suite.js 2>&1) && continue
    failed=$((failed + 1))
    echo "$suite run $run failed:"
    echo "$out" | grep -E '^\s+[0-9]+\) ' | sed 's/^/  /' | grep -v "protocol:\?$" | sort -u
  done
  echo "$suite: $failed of $runs runs failed ($server)"
done
