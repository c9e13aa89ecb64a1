#!/bin/sh
# Removes what install.sh put into ~/.local (or PREFIX), by the list it kept. The player's scores and
# settings in ~/.local/share/huedrop stay; delete that folder by hand to forget them too.
set -eu

prefix=${PREFIX:-"$HOME/.local"}
lib="$prefix/lib/huedrop"
manifest="$lib/installed-files"
quiet=0
[ "${1:-}" = "--quiet" ] && quiet=1

if [ ! -f "$manifest" ]; then
  echo "uninstall.sh: Huedrop is not installed in $prefix (no $manifest)" >&2
  exit 1
fi

# Only files under the prefix, as install.sh wrote them; never a folder.
while IFS= read -r path; do
  case "$path" in
    "$prefix"/*) ;;
    *) echo "uninstall.sh: skipping $path, which is outside $prefix" >&2; continue ;;
  esac
  if [ -L "$path" ] || [ -f "$path" ]; then rm -f -- "$path"; fi
done < "$manifest"
rm -f -- "$manifest"
# Folders the install made and left empty; the shared ones (bin, share/…) stay if anything else is in them.
for size in 16 24 32 48 64 128 256 512; do
  rmdir "$prefix/share/icons/hicolor/${size}x${size}/apps" "$prefix/share/icons/hicolor/${size}x${size}" 2>/dev/null || true
done
rmdir "$lib" 2>/dev/null || true

if command -v update-desktop-database >/dev/null 2>&1; then
  update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
fi
[ $quiet = 1 ] || echo "Huedrop is removed from $prefix; your scores stay in ${XDG_DATA_HOME:-$HOME/.local/share}/huedrop."
