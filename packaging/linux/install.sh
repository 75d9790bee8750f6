#!/bin/sh
# Puts Kestrovi into this user's desktop menu: the menu entry, the icons and the software-centre description go
# under ${XDG_DATA_HOME:-~/.local/share}; the game itself stays in this folder, so move the folder first if you
# want it elsewhere. No root needed. "./install.sh --remove" takes the menu entry and the icons away again (your
# saves in ${XDG_DATA_HOME:-~/.local/share}/kestrovi stay).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
id=example.kestrovi.Kestrovi
sizes="16 24 32 48 64 128 256 512"

case "${1:-}" in
  "") ;;
  --remove)
    rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
    for s in $sizes; do rm -f "$data/icons/hicolor/${s}x${s}/apps/kestrovi.png"; done
    echo "Kestrovi was taken out of the menu (the game is still in $here)."
    exit 0 ;;
  *)
    echo "usage: ./install.sh [--remove]" >&2
    exit 2 ;;
esac

mkdir -p "$data/applications" "$data/metainfo"
# The menu entry starts the launcher in this folder. In Exec a quoted path escapes " ` $ and \ with a backslash,
# the file escapes every backslash once more, and % is doubled.
exec_path=$(printf '%s' "$here/kestrovi" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed -e 's/[\\|&]/\\&/g')\"|" "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
for s in $sizes; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  cp "$here/share/icons/hicolor/${s}x${s}/apps/kestrovi.png" "$data/icons/hicolor/${s}x${s}/apps/kestrovi.png"
done
# Menus notice new entries by themselves; these make it immediate where the tools exist.
touch "$data/icons/hicolor" 2>/dev/null || true
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
echo "Kestrovi is in the menu now (Games). It runs from $here."
