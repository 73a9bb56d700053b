#!/bin/sh
# Adds Korvane to the desktop's application menu for this user: the desktop entry, pointing at the program in
# this folder, and its icon. Run it again after moving the folder; remove ~/.local/share/applications/korvane.desktop
# and the icon to take it out again.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/64x64/apps"
cp "$here/korvane.png" "$data/icons/hicolor/64x64/apps/korvane.png"
# Exec takes the program's path quoted, as the desktop entry format asks for a path with spaces.
sed "s|^Exec=.*|Exec=\"$here/Korvane\"|" "$here/korvane.desktop" > "$data/applications/korvane.desktop"
chmod 644 "$data/applications/korvane.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Korvane is in the application menu ($data/applications/korvane.desktop)."
