#!/usr/bin/env bash
# Publishes the player's Linux build (Native AOT, self-contained) and proves it from a
# folder of its own with no SDK on the PATH: it plays Starter level 1 to its end headless, the
# finish reaches the progress record and survives a restart, a Chinese desktop starts in Chinese,
# a missing display is one line, the level pack checks out, and the same play runs in a window
# (under xvfb-run when there is no display).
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

# First start takes the desktop's language from the environment (the build has invariant globalisation).
for pair in zh_CN.UTF-8:2 zh_TW.UTF-8:1 en_US.UTF-8:0; do
  locale=${pair%%:*}
  (cd "$work/player" && env -i HOME="$work/player" PATH=/usr/bin/env-does-not-exist LANG="$locale" "$app" --headless --script "$work/restart.txt" --data-dir "$work/lang-$locale") >>"$work/headless.log" 2>&1
  grep -q "\"GameLanguage\": ${pair##*:}" "$work/lang-$locale/prefs.json" || { echo "LANG=$locale did not choose language ${pair##*:}" >&2; cat "$work/lang-$locale/prefs.json" >&2; exit 1; }
done
# LANGUAGE comes first, as gettext has it.
(cd "$work/player" && env -i HOME="$work/player" PATH=/usr/bin/env-does-not-exist LANGUAGE=zh_TW:en LANG=en_US.UTF-8 "$app" --headless --script "$work/restart.txt" --data-dir "$work/lang-list") >>"$work/headless.log" 2>&1
grep -q '"GameLanguage": 1' "$work/lang-list/prefs.json" || { echo "LANGUAGE=zh_TW:en with LANG=en_US.UTF-8 did not choose traditional Chinese" >&2; exit 1; }
echo "language: LANG=zh_CN.UTF-8 starts in simplified, zh_TW.UTF-8 in traditional Chinese, and so does LANGUAGE=zh_TW:en over LANG=en_US.UTF-8"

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
  player "$app" --script "$work/play.txt" --data-dir "$work/window-data" >"$work/window.log" 2>&1
else
  command -v xvfb-run >/dev/null || { echo "needs xvfb-run for the window run" >&2; exit 1; }
  (cd "$work/home" && env -i HOME="$work/home" PATH=/usr/bin:/bin xvfb-run -a -s "-screen 0 1280x1024x24" \
    env PATH=/usr/bin/env-does-not-exist "$app" --script "$work/play.txt" --data-dir "$work/window-data" >"$work/window.log" 2>&1)
fi
[ -s "$work/window.png" ] && grep -q '"StarterCompleted": 1' "$work/window-data/prefs.json" \
  || { cat "$work/window.log" >&2; echo "the window run did not finish the level" >&2; exit 1; }
echo "window: Starter level 1 finished; screenshot taken"
