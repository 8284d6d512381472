#!/usr/bin/env bash
# Start time, resident memory and idle CPU of Ninefold beside two other sudoku games, measured the
# same way in one run on one Xvfb display:
#   start   from the launch to the moment the program's first window is mapped (viewable), polled
#           every 10 ms with xdotool (search --pid, else by window name, --onlyvisible);
#   memory  VmRSS of the process 5 s after its window appeared;
#   idle    CPU time (user + system, /proc/PID/stat) over the 10 s after that, as a share of one core.
# Each program runs three times with a fresh home folder; the table gives each median.
# Ninefold is measured as players get it: the published linux-x64 build (tools/check-package.sh).
#   bash tools/measure-peers.sh            (needs xvfb, xdotool, sgt-puzzles, gnome-sudoku)
set -euo pipefail
cd "$(dirname "$0")/.."
# shellcheck source=tools/lib/measuring.sh
. tools/lib/measuring.sh
. tools/lib/linux-build.sh

for tool in Xvfb xdotool /usr/games/sgt-solo /usr/games/gnome-sudoku; do
  command -v "$tool" >/dev/null || { echo "needs $tool (apt-get install xvfb xdotool sgt-puzzles gnome-sudoku)" >&2; exit 1; }
done
settle=5
idle=10
hz=$(getconf CLK_TCK)
work=$(mktemp -d)
xvfb_pid=""
app_pid=""
cleanup() {
  [ -n "$app_pid" ] && kill "$app_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

publish_linux "$work/ninefold"

start_xvfb
export DISPLAY=$display

now() { date +%s.%N; }

# measure NAME WINDOW-NAME COMMAND...: prints "start_s rss_mb cpu_percent".
measure() {
  local name=$1 title=$2; shift 2
  local home=$work/home-$name
  rm -rf "$home"; mkdir -p "$home"
  local start; start=$(now)
  HOME=$home XDG_CONFIG_HOME=$home/.config XDG_DATA_HOME=$home/.local/share GSETTINGS_BACKEND=memory NO_AT_BRIDGE=1 \
    "$@" >"$work/$name.out" 2>&1 &
  app_pid=$!
  local mapped=""
  for _ in $(seq 1500); do
    if xdotool search --onlyvisible --pid "$app_pid" >/dev/null 2>&1 || xdotool search --onlyvisible --name "^$title\$" >/dev/null 2>&1; then
      mapped=$(now); break
    fi
    sleep 0.01
  done
  [ -n "$mapped" ] || { echo "$name: no window appeared; it said:" >&2; cat "$work/$name.out" >&2; exit 1; }
  sleep "$settle"
  local rss before after
  rss=$(awk '/^VmRSS/ {print $2}' "/proc/$app_pid/status")
  before=$(cpu_ticks "$app_pid")
  sleep "$idle"
  after=$(cpu_ticks "$app_pid")
  kill "$app_pid"; wait "$app_pid" 2>/dev/null || true
  app_pid=""
  awk -v s="$start" -v m="$mapped" -v r="$rss" -v b="$before" -v a="$after" -v hz="$hz" -v t="$idle" \
    'BEGIN { printf "%.3f %.1f %.2f\n", m - s, r / 1024, (a - b) * 100 / (hz * t) }'
}

declare -A runs
programs=(ninefold sgt-solo gnome-sudoku)
for run in 1 2 3; do
  for program in "${programs[@]}"; do
    case $program in
      ninefold) line=$(measure ninefold Ninefold "$work/ninefold/ninefold" --data-dir "$work/home-ninefold/data") ;;
      sgt-solo) line=$(measure sgt-solo Solo /usr/games/sgt-solo) ;;
      gnome-sudoku) line=$(measure gnome-sudoku Sudoku /usr/games/gnome-sudoku) ;;
    esac
    echo "run $run, $program: start $(cut -d' ' -f1 <<<"$line") s, resident $(cut -d' ' -f2 <<<"$line") MB, idle CPU $(cut -d' ' -f3 <<<"$line")% of a core"
    runs[$program]+="$line"$'\n'
  done
done

median() { printf '%s' "${runs[$1]}" | awk -v k="$2" 'NF {print $k}' | sort -g | sed -n 2p; }
echo
echo "| program | start to window mapped (s) | resident memory (MB) | idle CPU (% of a core) |"
echo "| --- | ---: | ---: | ---: |"
for program in "${programs[@]}"; do
  echo "| $program | $(median "$program" 1) | $(median "$program" 2) | $(median "$program" 3) |"
done
