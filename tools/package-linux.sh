#!/usr/bin/env bash
# Builds the player's download: dist/ninefold-linux-x64.tar.gz, the published game (self-contained,
# no .NET needed) with its Assets (the icons among them), the menu entry, install.sh and the
# copyright file (the Debian package's: one file for both downloads).
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/lib/linux-build.sh
out=dist/ninefold-linux-x64
rm -rf "$out"
publish_linux "$out"
cp packaging/io.github.ninefold.Ninefold.desktop packaging/install.sh "$out/"
cp debian/copyright "$out/copyright"
tar -C dist -czf dist/ninefold-linux-x64.tar.gz ninefold-linux-x64
ls -l dist/ninefold-linux-x64.tar.gz
