#!/bin/sh
# Installs Huedrop for the current user (no root needed) into ~/.local, or into PREFIX if set:
#   PREFIX/lib/huedrop/        the game and its native libraries, and uninstall.sh
#   PREFIX/bin/huedrop         a link to the game
#   PREFIX/share/applications, share/icons/hicolor, share/metainfo   its menu entry, icons, metainfo
# Run it from the unpacked release folder. The player's scores stay in ~/.local/share/huedrop.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-"$HOME/.local"}
id=io.huedrop.Huedrop

if [ ! -x "$here/lib/huedrop/Huedrop" ]; then
  echo "install.sh: run me from the unpacked release folder (no lib/huedrop/Huedrop beside me)" >&2
  exit 1
fi
case "$prefix" in
  /*) ;;
  *) echo "install.sh: PREFIX must be an absolute path, not \"$prefix\"" >&2; exit 1 ;;
esac

lib="$prefix/lib/huedrop"
manifest="$lib/installed-files"
# An older install goes first, so nothing of it lingers.
if [ -x "$lib/uninstall.sh" ]; then
  PREFIX="$prefix" "$lib/uninstall.sh" --quiet
fi

mkdir -p "$lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo"
: > "$manifest.new"
put() { # put SOURCE DEST MODE: copy one file and remember it
  mkdir -p "$(dirname "$2")"
  cp -f "$1" "$2.tmp-install" && chmod "$3" "$2.tmp-install" && mv -f "$2.tmp-install" "$2"
  printf '%s\n' "$2" >> "$manifest.new"
}

for f in "$here"/lib/huedrop/*; do
  put "$f" "$lib/$(basename "$f")" 755
done
put "$here/uninstall.sh" "$lib/uninstall.sh" 755
put "$here/LICENSE" "$lib/LICENSE" 644

# The menu entry names the installed binary by its full path when that path needs no quoting, so it
# starts even where ~/.local/bin is not on the PATH of the desktop session.
exec_line="Exec=huedrop"
case "$prefix/bin/huedrop" in
  *[!A-Za-z0-9/._+-]*) ;;
  *) exec_line="Exec=$prefix/bin/huedrop" ;;
esac
sed "s|^Exec=huedrop\$|$exec_line|" "$here/share/applications/$id.desktop" > "$lib/$id.desktop.tmp"
put "$lib/$id.desktop.tmp" "$prefix/share/applications/$id.desktop" 644
rm -f "$lib/$id.desktop.tmp"
put "$here/share/metainfo/$id.metainfo.xml" "$prefix/share/metainfo/$id.metainfo.xml" 644
for icon in "$here"/share/icons/hicolor/*/apps/$id.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  put "$icon" "$prefix/share/icons/hicolor/$size/apps/$id.png" 644
done

ln -sfn "$lib/Huedrop" "$prefix/bin/huedrop"
printf '%s\n' "$prefix/bin/huedrop" >> "$manifest.new"
mv -f "$manifest.new" "$manifest"

# Let the desktop notice the new entry and icons at once, where its tools are there.
if command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
fi
if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$prefix/share/icons/hicolor/index.theme" ]; then
  gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
fi

echo "Huedrop is installed in $lib."
case ":${PATH:-}:" in
  *":$prefix/bin:"*) echo "Start it with: huedrop (or from your desktop's menu)" ;;
  *) echo "Start it with: $prefix/bin/huedrop (or from your desktop's menu); $prefix/bin is not on your PATH" ;;
esac
echo "Remove it with: $lib/uninstall.sh"
