#!/usr/bin/env bash
# Ninefold beside two other sudoku games, measured the same way, interleaved, on one private Xvfb
# display (1280 x 1024 x 24, Mesa's software OpenGL for Ninefold):
#   start    from the launch to the moment the program's first window is mapped (xdotool, 10 ms polls);
#   rss 3 s  VmRSS 3 s after the launch; rss 15 s the same at 15 s, after the rest below (flat at rest?);
#   dirty    at 3 s, the private pages written to (heaps, stacks, relocated library data: smaps_rollup's
#            Private_Dirty), which the kernel cannot drop under memory pressure, only swap; the rest
#            of the resident pages are file pages, kept in the page cache and read again if touched;
#   rest     CPU time (user + system, /proc/PID/stat) from 5 s to 15 s, untouched, as a share of one core;
#   key      key press to changed screen: a real key event (XTest) to the window's first damage report
#            (XDamage), 10 presses of Tab 0.55 s apart in Ninefold's menus (tools/lib/keylatency.py);
#            typing is the CPU share meanwhile. On the boards the arrows' figures of the play below;
#   play     (the boards) tools/lib/boardplay.py: Right/Left, digits 5 and 4 in turns into an open
#            cell and clicks on two open cells, each timed from its X input to the first damage,
#            PRESSES of each (NINEFOLD_PRESSES, default 40); then 1,200 digits at 30 keys a second
#            with the CPU share of the program and of the X server, and the private dirty memory
#            before and after them. Solo plays Ninefold's Starter level 1 (as a game id); GNOME
#            Sudoku opens on its difficulty list (Return right after its window appears starts an
#            easy board). A second table gives every press's min / median / max and p99, and a
#            third Ninefold's medians and p99 over each peer's;
#   changes  (Ninefold's game scene) CPU share while Escape changes the panels every 0.5 s, so a
#            transition plays most of the time.
# Ninefold runs as players get it (the linux-x64 publish profile: Native AOT) and as `dotnet run`
# starts it (the framework-dependent Release build, JIT), in the main menu, the level chooser (driven
# there by a script, then left at rest) and the game scene (Starter level 1). Every program runs
# ROUNDS times (default 5) with a fresh home folder, the programs taking turns; the table gives
# min / median / max over the runs (over every press for the key figure).
#   bash tools/measure-peers.sh [ROUNDS [PROGRAM...]]    (needs xvfb xdotool python3-xlib sgt-puzzles gnome-sudoku)
# PROGRAM names rows of the table to measure alone (all of them by default). NINEFOLD_BEFORE=EXECUTABLE
# adds ninefold-before-menu and ninefold-before-game: another build, measured the same way in turn.
set -euo pipefail
cd "$(dirname "$0")/.."
# shellcheck source=tools/lib/measuring.sh
. tools/lib/measuring.sh
. tools/lib/linux-build.sh

for tool in Xvfb xdotool /usr/games/sgt-solo /usr/games/gnome-sudoku; do
  command -v "$tool" >/dev/null || { echo "needs $tool (apt-get install xvfb xdotool sgt-puzzles gnome-sudoku)" >&2; exit 1; }
done
/usr/bin/python3 -c 'import Xlib' 2>/dev/null || { echo "needs python3-xlib (apt-get install python3-xlib)" >&2; exit 1; }
rounds=${1:-5}
all_programs=(ninefold-aot-menu ninefold-aot-chooser ninefold-aot-game ninefold-run-menu ninefold-run-game sgt-solo gnome-sudoku)
# Another build of Ninefold to set beside this one, taking turns with it (an executable as
# publish_linux leaves it, say of the commit before a change): its main menu and game scene.
before_build=${NINEFOLD_BEFORE:-}
[ -n "$before_build" ] && all_programs+=(ninefold-before-menu ninefold-before-game)
if [ $# -gt 1 ]; then
  programs=("${@:2}")
  for program in "${programs[@]}"; do
    [[ " ${all_programs[*]} " == *" $program "* ]] || { echo "no such program: $program (one of: ${all_programs[*]})" >&2; exit 2; }
  done
else
  programs=("${all_programs[@]}")
fi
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
trap 'exit 1' INT TERM

publish_linux "$work/aot"
dotnet build src/Ninefold -c Release -nologo -v q >/dev/null
run_build=$PWD/src/Ninefold/bin/Release/net10.0/ninefold
export NINEFOLD_ASSETS=$PWD/Assets
cat >"$work/chooser.txt" <<'SCRIPT'
frames 10
click MainMenu/MainPanel/Shift/Play
frames 20
click MainMenu/DifficultyPanel/Starter
frames 100000
SCRIPT
# The game scene with an open cell selected, as a player who clicked it.
cat >"$work/game.txt" <<'SCRIPT'
frames 10
cell 1 2
frames 1000000
SCRIPT

start_xvfb
export DISPLAY=$display

now() { date +%s.%N; }
rss_mb() { awk '/^VmRSS/ {printf "%.1f", $2 / 1024}' "/proc/$1/status"; }
dirty_mb() { awk '/^Private_Dirty/ {printf "%.1f", $2 / 1024}' "/proc/$1/smaps_rollup"; }

# measure NAME KEYS FIRST COMMAND...: prints "start rss3 rss15 rest typing changes dirty3" and the latencies;
# FIRST is a key pressed once as soon as the window is there (- for none). With $cells set (a board's
# two open cells, as boardplay.py takes them) the board is played instead of KEYS being pressed: the
# latencies are the arrows', typing is at 30 keys a second, and $work/play holds the rest.
measure() {
  local name=$1 keys=$2 first=$3; shift 3
  local home=$work/home
  rm -rf "$home"; mkdir -p "$home/.local/share"
  local start; start=$(now)
  HOME=$home XDG_CONFIG_HOME=$home/.config XDG_DATA_HOME=$home/.local/share GSETTINGS_BACKEND=memory NO_AT_BRIDGE=1 \
    "$@" >"$work/out" 2>&1 &
  app_pid=$!
  local mapped="" window=""
  for _ in $(seq 1500); do
    window=$(xdotool search --onlyvisible --pid "$app_pid" 2>/dev/null | head -1 || true)
    if [ -n "$window" ]; then mapped=$(now); break; fi
    sleep 0.01
  done
  [ -n "$mapped" ] || { echo "$name: no window appeared; it said:" >&2; cat "$work/out" >&2; exit 1; }
  # The pointer rests away from every window, in the screen's corner. (xdotool moves it only
  # relative to a window here; a place off the screen is clamped to its edge.)
  xdotool mousemove --window "$window" 4000 4000
  if [ "$first" != - ]; then
    sleep 0.5
    xdotool windowfocus --sync "$window" key "$first"
  fi
  sleep "$(awk -v s="$start" -v n="$(now)" 'BEGIN { d = s + 3 - n; print (d > 0 ? d : 0) }')"
  local rss3; rss3=$(rss_mb "$app_pid")
  local dirty3; dirty3=$(dirty_mb "$app_pid")
  sleep "$(awk -v s="$start" -v n="$(now)" 'BEGIN { d = s + 5 - n; print (d > 0 ? d : 0) }')"
  local before after
  before=$(cpu_ticks "$app_pid"); sleep 10; after=$(cpu_ticks "$app_pid")
  local rss15; rss15=$(rss_mb "$app_pid")
  local rest; rest=$(awk -v b="$before" -v a="$after" -v hz="$hz" 'BEGIN { printf "%.2f", (a - b) * 100 / (hz * 10) }')
  local typing
  if [ -n "$cells" ]; then
    /usr/bin/python3 tools/lib/boardplay.py "$window" "$app_pid" "$xvfb_pid" "$cells" "$presses" "$digits" >"$work/play"
    awk '$1 == "arrow" { $1 = "samples"; print }' "$work/play" >"$work/keys"
    typing=$(awk '$1 == "cpu_percent" {print $2}' "$work/play")
  else
    /usr/bin/python3 tools/lib/keylatency.py "$window" "$app_pid" "$keys" 10 0.55 >"$work/keys"
    typing=$(awk '$1 == "cpu_percent" {print $2}' "$work/keys")
  fi
  local changes=-
  if [[ $name == ninefold-*-game ]]; then
    /usr/bin/python3 tools/lib/keylatency.py "$window" "$app_pid" Escape 12 0.5 >"$work/changes"
    changes=$(awk '$1 == "cpu_percent" {print $2}' "$work/changes")
  fi
  kill "$app_pid"; wait "$app_pid" 2>/dev/null || true
  app_pid=""
  awk -v s="$start" -v m="$mapped" 'BEGIN { printf "%.3f ", m - s }'
  echo "$rss3 $rss15 $rest $typing $changes $dirty3"
  awk '$1 == "samples" { $1 = ""; print }' "$work/keys"
}

# Solo and Ninefold play one puzzle (Ninefold's Starter level 1, given to Solo as a game id); GNOME
# Sudoku takes no puzzle from outside, so its easy board's open cells are found by their colour.
# Cells are window pixels at each program's default window size.
solo_puzzle=3x3:6c2_3a1c2_8_7d4_8_9_6a1a7a2a3a9a8_5_7_7a5_3_8_2_6a1_8_6_1a4a2a3a3a2a5_7_8_6d6_4_1c7a9_3c5
ninefold_cells="148,110 199,110"
solo_cells="97,73 145,73"
gnome_cells="empty:81,77,64.2"
presses=${NINEFOLD_PRESSES:-40}
digits=1200

declare -A figures samples play_samples play_figures
for round in $(seq "$rounds"); do
  for program in "${programs[@]}"; do
    data=(--data-dir "$work/home/data")
    cells=""
    case $program in
      ninefold-aot-menu) out=$(measure "$program" Tab - "$work/aot/ninefold" "${data[@]}") ;;
      ninefold-aot-chooser) out=$(measure "$program" Tab - "$work/aot/ninefold" --script "$work/chooser.txt" "${data[@]}") ;;
      ninefold-aot-game) cells=$ninefold_cells; out=$(measure "$program" - - "$work/aot/ninefold" --scene GameScene --script "$work/game.txt" "${data[@]}") ;;
      ninefold-run-menu) out=$(measure "$program" Tab - "$run_build" "${data[@]}") ;;
      ninefold-run-game) cells=$ninefold_cells; out=$(measure "$program" - - "$run_build" --scene GameScene --script "$work/game.txt" "${data[@]}") ;;
      ninefold-before-menu) out=$(measure "$program" Tab - "$before_build" "${data[@]}") ;;
      ninefold-before-game) cells=$ninefold_cells; out=$(measure "$program" - - "$before_build" --scene GameScene --script "$work/game.txt" "${data[@]}") ;;
      sgt-solo) cells=$solo_cells; out=$(measure "$program" - - /usr/games/sgt-solo "$solo_puzzle") ;;
      gnome-sudoku) cells=$gnome_cells; out=$(measure "$program" - Return /usr/games/gnome-sudoku) ;;
    esac
    if [ -n "$cells" ]; then
      for kind in arrow digit click; do
        play_samples[$program.$kind]+="$(awk -v k=$kind '$1 == k { $1 = ""; print }' "$work/play") "
      done
      play_figures[$program]+="$(awk '$1 == "cpu_percent" { c = $2 } $1 == "xserver_percent" { x = $2 } $1 == "dirty_mb" { b = $2; a = $3 }
        END { print c, x, b, a }' "$work/play")"$'\n'
      grep '^unchanged' "$work/play" | sed "s/^/$program: /" >&2 || true
    fi
    line=$(sed -n 1p <<<"$out")
    read -r s r3 r15 rest typing changes d3 <<<"$line"
    echo "round $round, $program: start $s s, resident $r3 MB at 3 s ($d3 MB private dirty) and $r15 MB at 15 s, rest $rest%, typing $typing%, panel changes $changes%, key to screen (ms): $(sed -n 2p <<<"$out")"
    figures[$program]+="$line"$'\n'
    samples[$program]+="$(sed -n 2p <<<"$out") "
  done
done

# spread VALUES...: "min / median / max" of the numbers given (a dash for none).
spread() {
  printf '%s\n' "$@" | awk '$1 != "-" && NF' | sort -g | awk '
    { v[NR] = $1 } END {
      if (NR == 0) { print "-"; exit }
      m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
      printf "%s / %s / %s\n", v[1], m, v[NR] }'
}
column_of() { printf '%s' "${figures[$1]}" | awk -v k="$2" 'NF {print $k}'; }

echo
echo "min / median / max of $rounds runs each (key to screen: of every press)"
echo
echo "| program | start to window (s) | resident at 3 s (MB) | of it private dirty (MB) | resident at 15 s (MB) | CPU at rest (% of a core) | key to screen (ms) | CPU typing (%) | CPU in panel changes (%) |"
echo "| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |"
for program in "${programs[@]}"; do
  # shellcheck disable=SC2046
  echo "| $program | $(spread $(column_of "$program" 1)) | $(spread $(column_of "$program" 2)) | $(spread $(column_of "$program" 7)) | $(spread $(column_of "$program" 3)) | $(spread $(column_of "$program" 4)) | $(spread ${samples[$program]}) | $(spread $(column_of "$program" 5)) | $(spread $(column_of "$program" 6)) |"
done

# The board played: the figures of every run together, and Ninefold's beside each peer's.
board_programs=()
for program in "${programs[@]}"; do [ -n "${play_figures[$program]:-}" ] && board_programs+=("$program"); done
[ ${#board_programs[@]} -gt 0 ] || exit 0

# stat KIND VALUES...: "median" or "p99" (nearest rank) of the numbers given.
stat() {
  local kind=$1; shift
  printf '%s\n' "$@" | awk 'NF' | sort -g | awk -v k="$kind" '
    { v[NR] = $1 } END {
      if (NR == 0) { print "-"; exit }
      if (k == "median") print NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
      else { r = int(NR * 0.99); if (r < NR * 0.99) r++; print v[r] } }'
}
play_column() { printf '%s' "${play_figures[$1]}" | awk -v k="$2" 'NF {print $k}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (a == "-" || b == "-" || b == 0) print "-"; else printf "%.2f\n", a / b }'; }

echo
echo "The board, $presses presses of each kind a run, $digits digits at 30 a second (min / median / max of every press, then p99)"
echo
header="| figure |"; rule="| --- |"
for program in "${board_programs[@]}"; do header+=" $program |"; rule+=" ---: |"; done
echo "$header"; echo "$rule"
for kind in digit arrow click; do
  row="| $kind to changed screen (ms) |"
  for program in "${board_programs[@]}"; do
    # shellcheck disable=SC2086
    row+=" $(spread ${play_samples[$program.$kind]}), p99 $(stat p99 ${play_samples[$program.$kind]}) |"
  done
  echo "$row"
done
row="| CPU at 30 keys a second (%; the X server's) |"
for program in "${board_programs[@]}"; do
  # shellcheck disable=SC2046
  row+=" $(spread $(play_column "$program" 1)) ($(spread $(play_column "$program" 2))) |"
done
echo "$row"
row="| private dirty at rest (MB) |"
for program in "${board_programs[@]}"; do
  # shellcheck disable=SC2046
  row+=" $(spread $(column_of "$program" 7)) |"
done
echo "$row"
row="| private dirty before / after the digits (MB) |"
for program in "${board_programs[@]}"; do
  # shellcheck disable=SC2046
  row+=" $(stat median $(play_column "$program" 3)) / $(stat median $(play_column "$program" 4)) |"
done
echo "$row"

peers=(); ours=()
for program in "${board_programs[@]}"; do
  case $program in ninefold-*) ours+=("$program") ;; *) peers+=("$program") ;; esac
done
[ ${#ours[@]} -gt 0 ] && [ ${#peers[@]} -gt 0 ] || exit 0
echo
echo "Ninefold over each peer (median, p99; CPU: the median runs)"
echo
echo "| ours / peer | digit | arrow | click | CPU at 30 keys a second |"
echo "| --- | ---: | ---: | ---: | ---: |"
for our in "${ours[@]}"; do
  for peer in "${peers[@]}"; do
    row="| $our / $peer |"
    for kind in digit arrow click; do
      # shellcheck disable=SC2086
      row+=" $(ratio "$(stat median ${play_samples[$our.$kind]})" "$(stat median ${play_samples[$peer.$kind]})"), $(ratio "$(stat p99 ${play_samples[$our.$kind]})" "$(stat p99 ${play_samples[$peer.$kind]})") |"
    done
    # shellcheck disable=SC2046
    row+=" $(ratio "$(stat median $(play_column "$our" 1))" "$(stat median $(play_column "$peer" 1))") |"
    echo "$row"
  done
done
