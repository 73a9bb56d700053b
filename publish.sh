#!/usr/bin/env bash
# The player's builds: one self-contained archive per platform in dist/, runnable without the .NET SDK or runtime.
#   linux-x64   Native AOT       dist/korvane-linux-x64.tar.gz  (Korvane/ with a desktop entry and the icon)
#   win-x64     trimmed R2R file dist/korvane-win-x64.zip       (Korvane/Korvane.exe)
#   osx-arm64   trimmed R2R file dist/korvane-osx-arm64.zip     (Korvane.app)
# Native AOT links with the machine's own native tools, so it is made only for the machine's own platform; the other
# platforms get one trimmed, ReadyToRun-compiled file, which crossgen2 makes from here. Arguments pick platforms
# (./publish.sh linux-x64); none means all three. Builds go under $KORVANE_ARTIFACTS (default artifacts/).
set -euo pipefail
cd "$(dirname "$0")"
root="$PWD"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export KORVANE_ARTIFACTS="${KORVANE_ARTIFACTS:-$root/artifacts}"

fail() {
  echo "publish.sh: $*" >&2
  exit 1
}

host_rid() {
  case "$(uname -s)-$(uname -m)" in
    Linux-x86_64) echo linux-x64 ;;
    Linux-aarch64) echo linux-arm64 ;;
    Darwin-arm64) echo osx-arm64 ;;
    *) echo unknown ;;
  esac
}

# The native libraries each platform's archive must hold beside the program: raylib (the window) and SQLite.
native_libraries() {
  case "$1" in
    linux-*) echo libraylib.so libe_sqlite3.so ;;
    win-*) echo raylib.dll e_sqlite3.dll ;;
    osx-*) echo libraylib.dylib libe_sqlite3.dylib ;;
  esac
}

# Native AOT links the program with the platform's C toolchain (clang, or gcc) and zlib.
check_native_toolchain() {
  if ! command -v clang >/dev/null 2>&1 && ! command -v gcc >/dev/null 2>&1; then
    fail "Native AOT needs clang or gcc (apt-get install clang zlib1g-dev)"
  fi
  if command -v dpkg-query >/dev/null 2>&1 && ! dpkg-query -W -f='${Status}' zlib1g-dev 2>/dev/null | grep -q "ok installed"; then
    fail "Native AOT needs zlib's development files (apt-get install zlib1g-dev)"
  fi
}

publish() {
  local rid="$1" mode="$2" out="$3"
  echo "publish.sh: $rid ($mode)"
  [ "$mode" = aot ] && check_native_toolchain
  rm -rf "$out"
  dotnet publish src/Korvane.Desktop -c Release -r "$rid" -p:KorvanePublish="$mode" -o "$out" -nologo -v quiet \
    || fail "dotnet publish for $rid failed"
  # What the player needs: the program, its native libraries and the font. The server runs inside the program, so
  # its own launcher and settings files go, as do symbols.
  rm -f "$out"/*.pdb "$out"/*.dbg "$out"/Korvane.Server "$out"/Korvane.Server.exe "$out"/Korvane.Server.*.json \
    "$out"/aspnetcorev2_inprocess.dll
  local exe=Korvane.Desktop
  [[ "$rid" == win-* ]] && exe=Korvane.Desktop.exe
  mv "$out/$exe" "$out/${exe/Korvane.Desktop/Korvane}"
  for library in $(native_libraries "$rid") fonts/Avalonia.Fonts.Inter.dll; do
    [ -f "$out/$library" ] || fail "$rid: $library is missing from the build"
  done
  cp THIRD-PARTY-NOTICES.md "$out/"
  # Packages bring some files readable by their owner only; the player's copy is readable by all.
  chmod -R a+rX "$out"
}

stage="$root/dist/.stage"
mkdir -p "$root/dist"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

for rid in "${rids[@]}"; do
  mode=r2r
  [ "$rid" = "$(host_rid)" ] && mode=aot
  rm -rf "${stage:?}/$rid"
  case "$rid" in
    linux-x64)
      publish "$rid" "$mode" "$stage/$rid/Korvane"
      cp packaging/linux/korvane.desktop packaging/linux/korvane.png packaging/linux/install-desktop-entry.sh "$stage/$rid/Korvane/"
      tar --owner=0 --group=0 --numeric-owner -C "$stage/$rid" -czf "dist/korvane-$rid.tar.gz" Korvane
      ;;
    win-x64)
      command -v zip >/dev/null || fail "zip is missing (apt-get install zip)"
      publish "$rid" "$mode" "$stage/$rid/Korvane"
      rm -f "dist/korvane-$rid.zip"
      (cd "$stage/$rid" && zip -qr "$root/dist/korvane-$rid.zip" Korvane)
      ;;
    osx-arm64)
      command -v zip >/dev/null || fail "zip is missing (apt-get install zip)"
      app="$stage/$rid/Korvane.app"
      publish "$rid" "$mode" "$app/Contents/MacOS"
      cp packaging/osx/Info.plist "$app/Contents/"
      rm -f "dist/korvane-$rid.zip"
      # zip keeps the executable bits (the program, the libraries) that macOS needs.
      (cd "$stage/$rid" && zip -qry "$root/dist/korvane-$rid.zip" Korvane.app)
      ;;
    *) fail "no archive is made for $rid (linux-x64, win-x64, osx-arm64)" ;;
  esac
  echo "publish.sh: dist/$(cd dist && ls korvane-"$rid".*)"
done
