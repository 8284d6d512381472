#!/usr/bin/env bash
# Publishes the player's Linux build (Native AOT, self-contained) and proves it from a
# folder of its own with no SDK on the PATH: it plays Starter level 1 to its end headless, the
# finish reaches the progress record and survives a restart, the level pack checks out, and the
# same play runs in a window (under xvfb-run when there is no display).
#   bash tools/check-package.sh [--keep DIR]   (DIR receives the published folder)
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/lib/linux-build.sh
. tools/lib/play-check.sh
repo=$PWD
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

publish_linux "$work/player/ninefold"
app=$work/player/ninefold/ninefold
[ "${1:-}" = "--keep" ] && { rm -rf "$2"; cp -r "$work/player/ninefold" "$2"; }

check_headless_play "$app"

(cd "$repo" && env -i PATH=/usr/bin/env-does-not-exist "$app" pack --check --out "$repo/Assets/Resources" >"$work/check.txt") \
  || { cat "$work/check.txt" >&2; echo "the level pack does not check out" >&2; exit 1; }
echo "pack --check: every shipped record passes"

echo "shot $work/window.png" >>"$work/play.txt"
if [ -n "${DISPLAY:-}" ]; then
  player "$app" --script "$work/play.txt" --data-dir "$work/window-data" >"$work/window.log" 2>&1
else
  command -v xvfb-run >/dev/null || { echo "needs xvfb-run for the window run" >&2; exit 1; }
  (cd "$work/home" && env -i HOME="$work/home" PATH=/usr/bin:/bin xvfb-run -a -s "-screen 0 1280x1024x24" \
    env PATH=/usr/bin/env-does-not-exist "$app" --script "$work/play.txt" --data-dir "$work/window-data" >"$work/window.log" 2>&1)
fi
[ -s "$work/window.png" ] && grep -q '"StarterCompleted": 1' "$work/window-data/prefs.json" \
  || { cat "$work/window.log" >&2; echo "the window run did not finish the level" >&2; exit 1; }
echo "window: Starter level 1 finished; screenshot taken"
