#!/bin/sh
# Adds Hopwick to the desktop's applications menu for this user, pointing at the game in this folder.
# Run it again after moving the folder; the game itself runs without it (./Hopwick).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications"
for icon in "$here"/icons/hicolor/*/apps/hopwick.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/hopwick.png"
done
sed "s|^Exec=.*|Exec=\"$here/Hopwick\"|; s|^Icon=.*|Icon=hopwick|" "$here/hopwick.desktop" > "$data/applications/hopwick.desktop"
echo "Hopwick is in the applications menu ($data/applications/hopwick.desktop)."
