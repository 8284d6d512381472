#!/usr/bin/env bash
# Builds the Debian package dist/ninefold_VERSION_amd64.deb with Debian's own tools (dpkg-deb, and
# dpkg-shlibdeps from dpkg-dev for the libraries the program links): the player's build in
# /usr/lib/ninefold, the launcher /usr/games/ninefold, the menu entry, the icons, the AppStream
# metainfo, the manual page and the copyright and changelog. The version is Directory.Build.props's.
#   bash tools/package-deb.sh [--keep DIR]   (DIR receives the package's file tree)
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/lib/linux-build.sh
for tool in dpkg-deb dpkg-shlibdeps strip; do
  command -v "$tool" >/dev/null || { echo "needs $tool (apt-get install dpkg-dev binutils)" >&2; exit 1; }
done

version=$(ninefold_version)
epoch=$(release_epoch)
day=$(date -u -d "@$epoch" +%Y-%m-%d)
id=io.github.ninefold.Ninefold
maintainer="Ninefold developers <ninefold@users.noreply.github.com>"
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
root=$stage/root
lib=$root/usr/lib/ninefold
doc=$root/usr/share/doc/ninefold
fill() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$day/g" "$1"; }

publish_linux "$lib"
strip --strip-unneeded "$lib/libraylib.so"
mkdir -p "$root/usr/games" "$root/usr/share/applications" "$root/usr/share/metainfo" "$root/usr/share/man/man6" "$doc"
ln -s ../lib/ninefold/ninefold "$root/usr/games/ninefold"
cp packaging/$id.desktop "$root/usr/share/applications/"
fill packaging/$id.metainfo.xml >"$root/usr/share/metainfo/$id.metainfo.xml"
cp -r packaging/icons "$root/usr/share/"
fill packaging/ninefold.6 | gzip -9n >"$root/usr/share/man/man6/ninefold.6.gz"
write_copyright "$doc/copyright"
# A native package: one entry for the release, with the notes of its metainfo release.
notes=$(sed -n "/<release version=\"$version\"/,/<\/release>/s|.*<p>\(.*\)</p>.*|\1|p" "$root/usr/share/metainfo/$id.metainfo.xml")
{
  echo "ninefold ($version) unstable; urgency=medium"
  echo
  fold -s -w 72 <<<"$notes" | sed -e 's/ *$//' -e '1s/^/  * /' -e '2,$s/^/    /'
  echo
  echo " -- $maintainer  $(date -u -R -d "@$epoch")"
} | gzip -9n >"$doc/changelog.gz"

find "$root" -type d -exec chmod 0755 {} +
find "$root" -type f -exec chmod 0644 {} +
chmod 0755 "$lib/ninefold"

# The program and libraylib link libc and libm (dpkg-shlibdeps finds the versions); libraylib
# opens the X11 and OpenGL libraries itself when the window opens, so those are named here.
mkdir -p "$stage/src/debian"
printf 'Source: ninefold\n\nPackage: ninefold\nArchitecture: amd64\n' >"$stage/src/debian/control"
linked=$(cd "$stage/src" && dpkg-shlibdeps -O -e"$lib/ninefold" -e"$lib/libraylib.so" 2>/dev/null | sed -n 's/^shlibs:Depends=//p')
depends="$linked, libgl1, libx11-6, libxcursor1, libxi6, libxinerama1, libxrandr2"

mkdir -p "$root/DEBIAN"
cat >"$root/DEBIAN/control" <<CONTROL
Package: ninefold
Version: $version
Architecture: amd64
Maintainer: $maintainer
Installed-Size: $(du -sk "$root/usr" | cut -f1)
Depends: $depends
Section: games
Priority: optional
Homepage: https://github.com/ninefold/Ninefold
Description: sudoku game with 14,160 graded levels
 Ninefold is a sudoku game for the desktop. Pick Starter, Normal or Master,
 choose one of 14,160 levels from a paged chooser and solve it with digits and
 pencil notes, from the number pad or the keyboard.
 .
 Every puzzle has exactly one solution and is graded by the techniques a person
 needs. Conflicting digits turn red, a hint fills a cell, and progress and the
 unfinished board are kept between sessions. In English, traditional Chinese
 and simplified Chinese.
CONTROL
(cd "$root" && find usr -type f -exec md5sum {} + | sort -k 2) >"$root/DEBIAN/md5sums"
chmod 0644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"

mkdir -p dist
deb=dist/ninefold_${version}_amd64.deb
# Built aside and moved in, so that an interrupted build never leaves half a package in dist/.
SOURCE_DATE_EPOCH=$epoch dpkg-deb --root-owner-group -Zxz --build "$root" "$stage/package.deb" >/dev/null
mv "$stage/package.deb" "$deb"
[ "${1:-}" = "--keep" ] && { rm -rf "$2"; cp -a "$root" "$2"; }
ls -l "$deb"
