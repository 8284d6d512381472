#!/usr/bin/env sh
# Installs Ninefold for the current user from the unpacked folder this script sits in:
# the game into ~/.local/lib/ninefold, a launcher into ~/.local/bin, the menu entry and the icons
# into ~/.local/share. PREFIX=/usr/local (as root) installs it for everyone.
#   sh install.sh            sh install.sh --uninstall
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
lib=$prefix/lib/ninefold
share=$prefix/share
entry=io.github.ninefold.Ninefold.desktop

# Every icon of the shipped hicolor tree, as a path below it.
icons() { (cd "$here/Assets/icons/hicolor" && find . -type f | sed 's|^\./||'); }

# Also what older downloads installed (the menu entry had another name then).
remove() {
  rm -rf "$lib" "$prefix/bin/ninefold" "$share/applications/$entry" "$share/applications/ninefold.desktop"
  for icon in $(icons); do rm -f "$share/icons/hicolor/$icon"; done
}

if [ "${1:-}" = "--uninstall" ]; then
  remove
  echo "Ninefold removed (your progress stays in ${XDG_DATA_HOME:-$HOME/.local/share}/ninefold)"
  exit 0
fi

remove
mkdir -p "$lib" "$prefix/bin" "$share/applications"
cp -R "$here/ninefold" "$here/libraylib.so" "$here/Assets" "$here/copyright" "$here/THIRD-PARTY-NOTICES.dotnet.txt" "$lib/"
ln -sf "$lib/ninefold" "$prefix/bin/ninefold"
# The entry is the Debian package's, which starts /usr/games/ninefold; this one starts this copy.
sed "s|^Exec=.*|Exec=$lib/ninefold|" "$here/$entry" >"$share/applications/$entry"
for icon in $(icons); do
  mkdir -p "$(dirname "$share/icons/hicolor/$icon")"
  cp "$here/Assets/icons/hicolor/$icon" "$share/icons/hicolor/$icon"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$share/applications" >/dev/null 2>&1 || true
echo "Ninefold installed in $lib; start it from the applications menu or with $prefix/bin/ninefold"
