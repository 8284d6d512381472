#!/usr/bin/env bash
# Builds the Debian package dist/ninefold_VERSION_amd64.deb from the source package in debian/
# (debhelper, `dpkg-buildpackage -b -us -uc`), in a copy of the tree as it is now, so that nothing
# is written beside the checkout and no earlier build's files take part.
#   bash tools/package-deb.sh [DIR]   (DIR: where the copy is built; a temporary folder by default)
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/lib/linux-build.sh
command -v dpkg-buildpackage >/dev/null && command -v dh >/dev/null \
  || { echo "needs dpkg-buildpackage and debhelper (apt-get install dpkg-dev debhelper)" >&2; exit 1; }

stage=${1:-}
if [ -z "$stage" ]; then
  stage=$(mktemp -d)
  trap 'rm -rf "$stage"' EXIT
fi
src=$stage/ninefold
rm -rf "$src"
copy_tree "$src"
(cd "$src" && dpkg-buildpackage -b -us -uc) >"$stage/build.log" 2>&1 || { tail -n 40 "$stage/build.log" >&2; exit 1; }

mkdir -p dist
deb=$(cd "$stage" && ls ninefold_*_amd64.deb)
# Moved in whole, so that an interrupted build never leaves half a package in dist/.
cp "$stage/$deb" "dist/.$deb.tmp" && mv "dist/.$deb.tmp" "dist/$deb"
ls -l "dist/$deb"
