#!/bin/sh
# Puts Rowfall into the desktop's application menu for this user (no root needed): the entry and the icons go
# under ~/.local/share, pointing at the Rowfall in this folder. --remove takes them out again.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$data/applications/rowfall.desktop"
  for icon in "$data"/icons/hicolor/*/apps/rowfall.png; do rm -f "$icon"; done
  echo "Rowfall's menu entry removed"
  exit 0
fi
mkdir -p "$data/applications"
for dir in "$here"/icons/hicolor/*/apps; do
  size="$(basename "$(dirname "$dir")")"
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/rowfall.png" "$data/icons/hicolor/$size/apps/rowfall.png"
done
sed "s|^Exec=.*|Exec=\"$here/Rowfall\"|" "$here/rowfall.desktop" >"$data/applications/rowfall.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" >/dev/null 2>&1 || true
echo "Rowfall is in the application menu (entry: $data/applications/rowfall.desktop)"
