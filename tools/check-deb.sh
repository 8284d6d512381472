#!/usr/bin/env bash
# Builds the Debian package and proves it: dpkg-deb reads it, lintian finds no error (warnings
# are shown, not fatal), the menu entry and the AppStream metainfo validate, and, unpacked into a
# scratch root, the installed launcher prints the package's version and plays Starter level 1 to
# its end headless with no SDK on the PATH.
#   bash tools/check-deb.sh      (needs dpkg-dev, desktop-file-utils and appstream; lintian if present)
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/lib/linux-build.sh
. tools/lib/play-check.sh
for tool in desktop-file-validate appstreamcli; do
  command -v "$tool" >/dev/null || { echo "needs $tool (apt-get install desktop-file-utils appstream)" >&2; exit 1; }
done
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

version=$(ninefold_version)
deb=dist/ninefold_${version}_amd64.deb
bash tools/package-deb.sh >/dev/null
dpkg-deb --info "$deb" >"$work/info.txt"
for field in "Package: ninefold" "Version: $version" "Architecture: amd64" "Depends: .*libgl1"; do
  grep -q "^ $field" "$work/info.txt" || { cat "$work/info.txt" >&2; echo "the control file lacks $field" >&2; exit 1; }
done
echo "dpkg-deb --info: ninefold $version, amd64, $(sed -n 's/^ Depends: //p' "$work/info.txt")"

if command -v lintian >/dev/null; then
  # Error tags fail the check, warnings are only shown. As root lintian also says that it would
  # rather not run as root; that line is left out.
  lintian --fail-on error "$deb" >"$work/lintian.txt" 2>&1 || { cat "$work/lintian.txt" >&2; echo "lintian found errors" >&2; exit 1; }
  grep -v 'running with root privileges' "$work/lintian.txt" || true
  echo "lintian: no errors ($(grep -c '^W: ' "$work/lintian.txt" || true) warnings)"
else
  echo "lintian: not installed, skipped"
fi

root=$work/root
dpkg-deb -x "$deb" "$root"
desktop-file-validate "$root"/usr/share/applications/*.desktop
appstreamcli validate-tree --no-net "$root" >"$work/appstream.txt" 2>&1 || { cat "$work/appstream.txt" >&2; exit 1; }
echo "desktop-file-validate and appstreamcli validate-tree: passed"
exec_path=$(sed -n 's/^Exec=//p' "$root"/usr/share/applications/*.desktop)
[ -x "$root$exec_path" ] || { echo "the menu entry starts $exec_path, which the package does not install" >&2; exit 1; }
grep -q "<release version=\"$version\" date=\"[0-9-]*\"" "$root"/usr/share/metainfo/*.metainfo.xml \
  || { echo "the metainfo does not carry release $version" >&2; exit 1; }
for lang in zh_TW zh_CN; do
  grep -q "^Name\[$lang\]=" "$root"/usr/share/applications/*.desktop || { echo "the menu entry has no $lang name" >&2; exit 1; }
  for tag in name summary p; do
    grep -q "<$tag xml:lang=\"$lang\">" "$root"/usr/share/metainfo/*.metainfo.xml || { echo "the metainfo has no $lang $tag" >&2; exit 1; }
  done
done
zcat "$root/usr/share/man/man6/ninefold.6.gz" | grep -q "^\.TH NINEFOLD 6 .*\"Ninefold $version\"" \
  || { echo "the manual page does not carry version $version" >&2; exit 1; }
for icon in 16x16 32x32 48x48 64x64 128x128 256x256 512x512; do
  [ -s "$root/usr/share/icons/hicolor/$icon/apps/ninefold.png" ] || { echo "no $icon icon" >&2; exit 1; }
done
grep -q "SIL OPEN FONT LICENSE Version 1.1" "$root/usr/share/doc/ninefold/copyright" || { echo "the copyright lacks the fonts' licence" >&2; exit 1; }

app=$root/usr/games/ninefold
printed=$(player "$app" --version)
[ "$printed" = "$version" ] || { echo "ninefold --version printed '$printed', the package is $version" >&2; exit 1; }
echo "ninefold --version: $printed"
check_headless_play "$app"
