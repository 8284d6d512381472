#!/usr/bin/env bash
# Measures the game in a real window under Xvfb: time from start to the first drawn frame (the
# first "drawn" line of the back end's frame log), resident memory, and CPU share over 10 idle
# seconds (after 5 s of settling). Three runs; prints each and the median. The game is measured as
# shipped: the linux-x64 publish profile (Native AOT) with the Assets it publishes, the level packs
# among them. tools/measure-peers.sh compares it with peers.
#   bash tools/measure-window.sh [game options, e.g. --scene TestPattern]
set -euo pipefail
cd "$(dirname "$0")/.."
# shellcheck source=tools/lib/measuring.sh
. tools/lib/measuring.sh
. tools/lib/linux-build.sh

command -v Xvfb >/dev/null || { echo "needs Xvfb (apt-get install xvfb)" >&2; exit 1; }
idle_seconds=10
settle_seconds=5
hz=$(getconf CLK_TCK)
work=$(mktemp -d)
publish_linux "$work/app"
game=$work/app/ninefold
xvfb_pid=""
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

start_xvfb


results=()
for run in 1 2 3; do
  rm -rf "$work/data"
  start=$(date +%s.%N)
  DISPLAY=$display NINEFOLD_FRAME_LOG=1 "$game" --data-dir "$work/data" "$@" 2>"$work/err" &
  game_pid=$!
  first=""
  for _ in $(seq 200); do
    first=$(sed -n 's/^drawn //p' "$work/err" | head -1)
    [ -n "$first" ] && break
    sleep 0.05
  done
  [ -n "$first" ] || { echo "no frame drawn; the game said:" >&2; cat "$work/err" >&2; exit 1; }
  sleep "$settle_seconds"
  before=$(cpu_ticks "$game_pid")
  sleep "$idle_seconds"
  after=$(cpu_ticks "$game_pid")
  rss=$(awk '/^VmRSS/ {print $2}' "/proc/$game_pid/status")
  kill "$game_pid"; wait "$game_pid" 2>/dev/null || true
  game_pid=""
  line=$(awk -v s="$start" -v f="$first" -v b="$before" -v a="$after" -v hz="$hz" -v t="$idle_seconds" -v rss="$rss" \
    'BEGIN { printf "%.3f %.1f %.2f", f - s, rss / 1024, (a - b) * 100 / (hz * t) }')
  read -r first_s rss_mb cpu <<<"$line"
  printf 'run %d: first frame %.3f s, resident %.1f MB, idle CPU %.2f%% of a core\n' "$run" "$first_s" "$rss_mb" "$cpu"
  results+=("$line")
done

median() { printf '%s\n' "${results[@]}" | awk -v k="$1" '{print $k}' | sort -g | sed -n 2p; }
printf 'median: first frame %s s, resident %s MB, idle CPU %s%% of a core\n' "$(median 1)" "$(median 2)" "$(median 3)"
