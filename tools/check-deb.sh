#!/usr/bin/env bash
# Builds the Debian package twice, from two folders, and proves it: the two builds are byte for
# byte the same and hold no build folder's path; lintian at --pedantic finds nothing that
# debian/ninefold.lintian-overrides does not explain; the menu entry and the AppStream metainfo
# validate; the layout is the games policy's; and, unpacked into a scratch root, the installed
# launcher prints the package's version and plays Starter level 1 to its end headless with no SDK
# on the PATH.
#   bash tools/check-deb.sh      (needs dpkg-dev, debhelper, lintian, desktop-file-utils and appstream)
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/lib/linux-build.sh
. tools/lib/play-check.sh
for tool in lintian desktop-file-validate appstreamcli; do
  command -v "$tool" >/dev/null || { echo "needs $tool (apt-get install lintian desktop-file-utils appstream)" >&2; exit 1; }
done
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Small to install: at most 300 files and 15 MiB on disk, as du counts them.
max_files=300
max_bytes=$(( 15 * 1024 * 1024 ))
version=$(ninefold_version)
changelog_version=$(dpkg-parsechangelog -S Version)
[ "$changelog_version" = "$version" ] || { echo "debian/changelog is at $changelog_version, Directory.Build.props at $version" >&2; exit 1; }
deb=dist/ninefold_${version}_amd64.deb

# Both builds start from one copy of the tree, so that work going on in it meanwhile does not
# count. Two folders of different names and lengths: a path of either in the package, or anything
# else that differs between the builds, shows as two different files.
source=$work/source
copy_tree "$source"
first=$work/one
second=$work/a-second-build-folder-of-another-length
mkdir -p "$first" "$second"
(cd "$source" && bash tools/package-deb.sh "$first" >/dev/null && cp "$deb" "$work/first.deb" && bash tools/package-deb.sh "$second" >/dev/null)
cmp "$work/first.deb" "$source/$deb" || { echo "two builds from two folders gave different packages" >&2; exit 1; }
mkdir -p dist
cp "$source/$deb" "dist/.${deb#dist/}.tmp" && mv "dist/.${deb#dist/}.tmp" "$deb"
echo "reproducible: two builds from two folders are the same $(stat -c %s "$deb") bytes"

dpkg-deb --info "$deb" >"$work/info.txt"
for field in "Package: ninefold" "Version: $version" "Architecture: amd64" "Depends: .*libgl1" "Recommends: xdg-utils" "Installed-Size: [0-9]"; do
  grep -q "^ $field" "$work/info.txt" || { cat "$work/info.txt" >&2; echo "the control file lacks $field" >&2; exit 1; }
done
echo "dpkg-deb --info: ninefold $version, amd64, $(sed -n 's/^ Depends: //p' "$work/info.txt")"

# Every tag down to the pedantic and informational ones fails the check unless an override
# says why it stands. As root lintian also says that it would rather not run as root; that line
# is left out.
lintian --pedantic --display-info --fail-on error,warning,info,pedantic "$deb" >"$work/lintian.txt" 2>&1 \
  || { grep -v 'running with root privileges' "$work/lintian.txt" >&2; echo "lintian found tags" >&2; exit 1; }
echo "lintian --pedantic: clean ($(grep -c '' debian/ninefold.lintian-overrides) lines of overrides)"

root=$work/root
dpkg-deb -x "$deb" "$root"
for folder in "$first" "$second"; do
  ! grep -rqaF "$folder" "$root" || { echo "the package holds the build folder $folder" >&2; exit 1; }
done
for path in usr/lib/games/ninefold/ninefold usr/lib/games/ninefold/libraylib.so usr/share/games/ninefold/Localization.csv \
  usr/share/games/ninefold/Resources/StarterLevel.pack usr/share/games/ninefold/Resources/NormalLevel.pack \
  usr/share/games/ninefold/Resources/MasterLevel.pack usr/share/games/ninefold/icons/hicolor/48x48/apps/ninefold.png \
  usr/share/bash-completion/completions/ninefold usr/share/doc/ninefold/THIRD-PARTY-NOTICES.dotnet.txt.gz; do
  [ -e "$root/$path" ] || { echo "the package has no $path" >&2; exit 1; }
done
# The records ship packed, a file for each tier, not a file for each level.
files=$(find "$root" ! -type d | wc -l)
bytes=$(du -s -B1 "$root" | cut -f1)
[ "$files" -le "$max_files" ] && [ "$bytes" -le "$max_bytes" ] \
  || { echo "the package installs $files files in $bytes bytes; at most $max_files files in $max_bytes bytes" >&2; exit 1; }
echo "installs $files files in $(( bytes / 1024 )) KiB on disk (at most $max_files files, 15 MiB)"
[ "$(readlink "$root/usr/games/ninefold")" = ../lib/games/ninefold/ninefold ] || { echo "/usr/games/ninefold does not start the program" >&2; exit 1; }
entry=$(echo "$root"/usr/share/applications/*.desktop)
grep -qx 'SingleMainWindow=true' "$entry" || { echo "the menu entry does not say SingleMainWindow=true" >&2; exit 1; }
# Debian 12's desktop-file-validate (0.26) predates the entry format's version 1.5 and calls its
# SingleMainWindow key unknown; the rest of the entry is validated as it stands.
grep -vx 'SingleMainWindow=true' "$entry" >"$work/entry.desktop"
desktop-file-validate "$work/entry.desktop"
appstreamcli validate-tree --no-net "$root" >"$work/appstream.txt" 2>&1 || { cat "$work/appstream.txt" >&2; exit 1; }
echo "desktop-file-validate and appstreamcli validate-tree: passed"
exec_path=$(sed -n 's/^Exec=//p' "$entry")
[ -x "$root$exec_path" ] || { echo "the menu entry starts $exec_path, which the package does not install" >&2; exit 1; }
grep -q "<release version=\"$version\" date=\"[0-9-]*\"" "$root"/usr/share/metainfo/*.metainfo.xml \
  || { echo "the metainfo does not carry release $version" >&2; exit 1; }
grep -q "<project_license>MIT AND OFL-1.1</project_license>" "$root"/usr/share/metainfo/*.metainfo.xml || { echo "the metainfo names no licence" >&2; exit 1; }
for lang in zh_TW zh_HK zh_MO zh_CN zh_SG; do
  grep -q "^Name\[$lang\]=" "$entry" || { echo "the menu entry has no $lang name" >&2; exit 1; }
done
for lang in zh_TW zh_CN; do
  for tag in name summary p; do
    grep -q "<$tag xml:lang=\"$lang\">" "$root"/usr/share/metainfo/*.metainfo.xml || { echo "the metainfo has no $lang $tag" >&2; exit 1; }
  done
done
zcat "$root/usr/share/man/man6/ninefold.6.gz" | grep -q "^\.TH NINEFOLD 6 .*\"Ninefold $version\"" \
  || { echo "the manual page does not carry version $version" >&2; exit 1; }
for icon in 16x16 32x32 48x48 64x64 128x128 256x256 512x512; do
  [ -s "$root/usr/share/icons/hicolor/$icon/apps/ninefold.png" ] || { echo "no $icon icon" >&2; exit 1; }
done
copyright=$root/usr/share/doc/ninefold/copyright
# The fonts' licence in the copyright file is word for word the one beside the fonts.
awk '/^License: OFL-1.1$/ { text = ""; last = 1; next } last { text = text $0 "\n" } END { printf "%s", text }' "$copyright" \
  | sed -e 's/^ \.$//' -e 's/^ //' | diff -q - Assets/fonts/OFL.txt >/dev/null \
  || { echo "the copyright's OFL-1.1 text is not Assets/fonts/OFL.txt" >&2; exit 1; }
grep -q "^Copyright: 2026 the Ninefold authors" "$copyright" || { echo "the copyright does not name the Ninefold authors" >&2; exit 1; }

app=$root/usr/games/ninefold
printed=$(player "$app" --version)
[ "$printed" = "$version" ] || { echo "ninefold --version printed '$printed', the package is $version" >&2; exit 1; }
echo "ninefold --version: $printed"
check_headless_play "$app"
player "$app" pack --check >"$work/check.txt" || { cat "$work/check.txt" >&2; echo "the installed packs do not check out" >&2; exit 1; }
echo "pack --check: the installed packs hold every level, all sound"
