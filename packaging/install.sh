#!/usr/bin/env sh
# Installs Ninefold for the current user from the unpacked folder this script sits in:
# the game into ~/.local/lib/ninefold, a launcher into ~/.local/bin, the menu entry and the icon
# into ~/.local/share. PREFIX=/usr/local (as root) installs it for everyone.
#   sh install.sh            sh install.sh --uninstall
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
lib=$prefix/lib/ninefold
share=$prefix/share

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$lib" "$prefix/bin/ninefold" "$share/applications/ninefold.desktop" \
    "$share/icons/hicolor/scalable/apps/ninefold.svg" "$share/icons/hicolor/256x256/apps/ninefold.png"
  echo "Ninefold removed (your progress stays in ${XDG_DATA_HOME:-$HOME/.local/share}/ninefold)"
  exit 0
fi

rm -rf "$lib"
mkdir -p "$lib" "$prefix/bin" "$share/applications" "$share/icons/hicolor/scalable/apps" "$share/icons/hicolor/256x256/apps"
cp -R "$here/ninefold" "$here/libraylib.so" "$here/Assets" "$lib/"
ln -sf "$lib/ninefold" "$prefix/bin/ninefold"
sed "s|^Exec=.*|Exec=$lib/ninefold|" "$here/ninefold.desktop" >"$share/applications/ninefold.desktop"
cp "$here/ninefold.svg" "$share/icons/hicolor/scalable/apps/ninefold.svg"
cp "$here/ninefold.png" "$share/icons/hicolor/256x256/apps/ninefold.png"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$share/applications" >/dev/null 2>&1 || true
echo "Ninefold installed in $lib; start it from the applications menu or with $prefix/bin/ninefold"
