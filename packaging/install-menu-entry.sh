#!/bin/sh
# Adds the unpacked game to your desktop's menu (for you only; nothing outside your home folder is touched).
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
for icon in "$here"/icons/hicolor/*/apps/korvastad.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/korvastad.png"
done
mkdir -p "$data/applications"
sed "s|^Exec=.*|Exec=\"$here/korvastad\"|" "$here/korvastad.desktop" > "$data/applications/korvastad.desktop"
echo "Korvastad is in your menu now (games). To take it out again: rm $data/applications/korvastad.desktop"
