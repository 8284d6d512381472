#!/usr/bin/env bash
# Builds the player's download: dist/ninefold-linux-x64.tar.gz, the published game (self-contained,
# no .NET needed) with its Assets, the menu entry, the icon and install.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
out=dist/ninefold-linux-x64
rm -rf "$out"
dotnet publish src/Ninefold -p:PublishProfile=linux-x64 -nologo -v q >/dev/null
rm -f "$out"/*.dbg "$out"/*.pdb
cp packaging/ninefold.desktop packaging/ninefold.svg packaging/ninefold.png packaging/install.sh "$out/"
tar -C dist -czf dist/ninefold-linux-x64.tar.gz ninefold-linux-x64
ls -l dist/ninefold-linux-x64.tar.gz
