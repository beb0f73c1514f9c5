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
# Quoted as desktop entries want it (" ` $ after two backslashes, a backslash as four, % doubled), then
# escaped again for sed.
exec_path=$(printf '%s/Hopwick' "$here" | sed 's/\\/\\\\\\\\/g; s/["`$]/\\\\&/g; s/%/%%/g')
exec_path=$(printf '%s' "$exec_path" | sed 's/[\\|&]/\\&/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/hopwick.desktop" > "$data/applications/hopwick.desktop"
echo "Hopwick is in the applications menu ($data/applications/hopwick.desktop)."
