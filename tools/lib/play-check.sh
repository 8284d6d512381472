# Shared by the checks of the player's builds (sourced from the repository's root, with $work a
# scratch folder): Starter level 1 played to its end from an installed program, with no SDK and
# no dotnet on the PATH.

# The script: open Starter level 1 and enter the answer of every open cell (to $1).
write_play_script() {
  local record solution givens i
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
      echo "cell $(( i / 9 + 1 )) $(( i % 9 + 1 ))"
      echo "key ${solution:$i:1}"
    done
    echo "frames 260"
  } >"$1"
}

# Runs the installed program $1 as a player would, from a home folder of its own, with nothing but
# an empty PATH and the display.
player() {
  local app=$1; shift
  mkdir -p "$work/home"
  (cd "$work/home" && env -i HOME="$work/home" PATH=/usr/bin/env-does-not-exist DISPLAY="${DISPLAY:-}" "$app" "$@")
}

# Plays the level headless with program $1; the finish must reach the progress record and the
# records must read back after a restart. Leaves the script in $work/play.txt.
check_headless_play() {
  local app=$1
  if env -i PATH=/usr/bin/env-does-not-exist bash -c 'command -v dotnet' >/dev/null 2>&1; then echo "dotnet is still on the PATH" >&2; return 1; fi
  write_play_script "$work/play.txt"
  printf 'frames 3\ndump %s/menu.json\n' "$work" >"$work/restart.txt"
  player "$app" --headless --script "$work/play.txt" --data-dir "$work/data" >"$work/headless.log" 2>&1 || { cat "$work/headless.log" >&2; return 1; }
  grep -q '"StarterCompleted": 1' "$work/data/prefs.json" || { echo "the finished level was not counted" >&2; cat "$work/data/prefs.json" >&2; return 1; }
  grep -q '^{"state":\[1,' "$work/data/StarterSave" || { echo "the finished level is not in StarterSave" >&2; return 1; }
  player "$app" --headless --script "$work/restart.txt" --data-dir "$work/data" >>"$work/headless.log" 2>&1 || { cat "$work/headless.log" >&2; return 1; }
  [ ! -e "$work/data/StarterSave.damaged" ] && [ ! -e "$work/data/prefs.json.damaged" ] || { echo "a record was damaged" >&2; return 1; }
  echo "headless: Starter level 1 finished and counted; records read back after a restart"
}
