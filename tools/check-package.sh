#!/usr/bin/env bash
# Publishes the player's Linux build (Native AOT, self-contained) and proves it from a
# folder of its own with no SDK on the PATH: it plays Starter level 1 to its end headless, the
# finish reaches the progress record and survives a restart, a Chinese desktop starts in Chinese,
# a missing display is one line, the level pack checks out, and the same play runs in a window
# (under xvfb-run when there is no display).
#   bash tools/check-package.sh [--keep DIR]   (DIR receives the published folder)
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet publish src/Ninefold -p:PublishProfile=linux-x64 -p:PublishDir="$work/publish/" -nologo -v q >/dev/null
mkdir -p "$work/player"
cp -r "$work/publish" "$work/player/ninefold"
app=$work/player/ninefold/ninefold
[ "${1:-}" = "--keep" ] && { rm -rf "$2"; cp -r "$work/publish" "$2"; }

# The script: open Starter level 1 and enter the answer of every open cell.
record=$(cat Assets/Resources/StarterLevel/Starter-00000.json)
rows() { sed -n "s/.*\"$1\":\[\([^]]*\)\].*/\1/p" <<<"$record" | tr -d '",'; }
solution=$(rows solution)
givens=$(rows gameData)
{
  echo "frames 3"
  echo "click MainMenu/MainPanel/Shift/Play"; echo "frames 16"
  echo "click MainMenu/DifficultyPanel/Starter"; echo "frames 16"
  echo "click MainMenu/LevelPanel/Button0"; echo "frames 20"
  for i in $(seq 0 80); do
    [ "${givens:$i:1}" = 0 ] || continue
    echo "tap $(( -320 + 80 * (i % 9) )) $(( 460 - 80 * (i / 9) ))"
    echo "key ${solution:$i:1}"
  done
  echo "frames 260"
} >"$work/play.txt"
printf 'frames 3\ndump %s/menu.json\n' "$work" >"$work/restart.txt"

# No SDK and no dotnet on the PATH: only the published folder.
player() { (cd "$work/player" && env -i HOME="$work/player" PATH=/usr/bin/env-does-not-exist DISPLAY="${DISPLAY:-}" "$app" "$@"); }
if env -i PATH=/usr/bin/env-does-not-exist bash -c 'command -v dotnet' >/dev/null 2>&1; then echo "dotnet is still on the PATH" >&2; exit 1; fi

player --headless --script "$work/play.txt" --data-dir "$work/data" >"$work/headless.log" 2>&1 || { cat "$work/headless.log" >&2; exit 1; }
grep -q '"StarterCompleted": 1' "$work/data/prefs.json" || { echo "the finished level was not counted" >&2; cat "$work/data/prefs.json" >&2; exit 1; }
grep -q '^{"state":\[1,' "$work/data/StarterSave" || { echo "the finished level is not in StarterSave" >&2; exit 1; }
player --headless --script "$work/restart.txt" --data-dir "$work/data" >>"$work/headless.log" 2>&1 || { cat "$work/headless.log" >&2; exit 1; }
[ ! -e "$work/data/StarterSave.damaged" ] && [ ! -e "$work/data/prefs.json.damaged" ] || { echo "a record was damaged" >&2; exit 1; }
echo "headless: Starter level 1 finished and counted; records read back after a restart"

# First start takes the desktop's language from the environment (the build has invariant globalisation).
for pair in zh_CN.UTF-8:2 zh_TW.UTF-8:1 en_US.UTF-8:0; do
  locale=${pair%%:*}
  (cd "$work/player" && env -i HOME="$work/player" PATH=/usr/bin/env-does-not-exist LANG="$locale" "$app" --headless --script "$work/restart.txt" --data-dir "$work/lang-$locale") >>"$work/headless.log" 2>&1
  grep -q "\"GameLanguage\": ${pair##*:}" "$work/lang-$locale/prefs.json" || { echo "LANG=$locale did not choose language ${pair##*:}" >&2; cat "$work/lang-$locale/prefs.json" >&2; exit 1; }
done
echo "language: LANG=zh_CN.UTF-8 starts in simplified, zh_TW.UTF-8 in traditional Chinese"

# No display: one line and status 2, never a segmentation fault.
status=0
(cd "$work/player" && env -i HOME="$work/player" PATH=/usr/bin/env-does-not-exist "$app" --data-dir "$work/nodisplay") >"$work/nodisplay.log" 2>&1 || status=$?
[ "$status" = 2 ] && [ "$(wc -l <"$work/nodisplay.log")" = 1 ] && grep -q '^ninefold: No display' "$work/nodisplay.log" \
  || { cat "$work/nodisplay.log" >&2; echo "without a display the build exited $status" >&2; exit 1; }
echo "no display: $(cat "$work/nodisplay.log")"

(cd "$repo" && env -i PATH=/usr/bin/env-does-not-exist "$app" pack --check --out "$repo/Assets/Resources" >"$work/check.txt") \
  || { cat "$work/check.txt" >&2; echo "the level pack does not check out" >&2; exit 1; }
echo "pack --check: every shipped record passes"

echo "shot $work/window.png" >>"$work/play.txt"
if [ -n "${DISPLAY:-}" ]; then
  player --script "$work/play.txt" --data-dir "$work/window-data" >"$work/window.log" 2>&1
else
  command -v xvfb-run >/dev/null || { echo "needs xvfb-run for the window run" >&2; exit 1; }
  (cd "$work/player" && env -i HOME="$work/player" PATH=/usr/bin:/bin xvfb-run -a -s "-screen 0 1280x1024x24" \
    env PATH=/usr/bin/env-does-not-exist "$app" --script "$work/play.txt" --data-dir "$work/window-data" >"$work/window.log" 2>&1)
fi
[ -s "$work/window.png" ] && grep -q '"StarterCompleted": 1' "$work/window-data/prefs.json" \
  || { cat "$work/window.log" >&2; echo "the window run did not finish the level" >&2; exit 1; }
echo "window: Starter level 1 finished; screenshot taken"
