#!/usr/bin/env bash
# Renders the icon, Assets/icons/hicolor/scalable/apps/ninefold.svg, into the sizes that menus
# and software centres ask for (SIZExSIZE/apps/ninefold.png beside it): the hicolor tree that both
# downloads install as it stands, and where the game takes its window icon from.
# Needs rsvg-convert (Debian's librsvg2-bin; installed when run as root). Re-run after changing the SVG.
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v rsvg-convert >/dev/null; then
  [ "$(id -u)" = 0 ] || { echo "needs rsvg-convert (apt-get install librsvg2-bin)" >&2; exit 1; }
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq librsvg2-bin >/dev/null
fi
tree=Assets/icons/hicolor
svg=$tree/scalable/apps/ninefold.svg
find "$tree" -name '*.png' -delete
for size in 16 22 24 32 48 64 128 256 512; do
  mkdir -p "$tree/${size}x${size}/apps"
  rsvg-convert -w "$size" -h "$size" "$svg" -o "$tree/${size}x${size}/apps/ninefold.png"
done
find "$tree" -type f | sort
