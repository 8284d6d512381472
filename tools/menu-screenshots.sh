#!/usr/bin/env bash
# Screenshots of every main-menu panel in all three languages, in a real window (under Xvfb
# when there is no display), for looking at the menus after a change:
#   bash tools/menu-screenshots.sh [OUT_DIR]      (default: menu-shots/)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-menu-shots}")
mkdir -p "$out"
data=$(mktemp -d)
script="$data/menus.txt"
trap 'rm -rf "$data"' EXIT

wait='frames 20'
{
  echo 'frames 5'
  # English, then each language button in turn; the last one returns to English.
  for step in 'en Traditional' 'zh-T Simplified' 'zh-S English'; do
    set -- $step
    echo "shot $out/$1-main.png"
    echo 'click MainMenu/MainPanel/Shift/Play'; echo "$wait"
    echo "shot $out/$1-difficulty.png"
    echo 'click MainMenu/DifficultyPanel/Master'; echo "$wait"
    echo "shot $out/$1-levels.png"
    echo 'click MainMenu/LevelPanel/Back'; echo "$wait"
    echo 'click MainMenu/DifficultyPanel/Back'; echo "$wait"
    echo 'key Escape'; echo "$wait"
    echo "shot $out/$1-quit.png"
    echo 'key Escape'; echo "$wait"
    echo 'click MainMenu/MainPanel/Shift/Options'; echo "$wait"
    echo "shot $out/$1-options.png"
    echo 'click MainMenu/OptionsPanel/Language'; echo "$wait"
    echo "shot $out/$1-language.png"
    echo "click MainMenu/LanguagePanel/$2"; echo "$wait"
  done
} > "$script"

dotnet build src/Ninefold -c Release -v quiet -nologo >/dev/null
run=(dotnet src/Ninefold/bin/Release/net10.0/ninefold.dll --data-dir "$data/player" --script "$script")
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"); fi
"${run[@]}" >/dev/null 2>&1
ls "$out"/*.png | wc -l | xargs echo "screenshots in $out:"
