#!/usr/bin/env bash
# The five screenshots of the software centre page (packaging/screenshots), taken by the game's own
# store capture (--capture, key "c") in a real window (under Xvfb when there is no display): the
# Starter chooser after level 1 is finished, a Master level with digits and pencil notes, the same
# level full screen on a 1920 x 1080 monitor (the landscape layout), the main menu in traditional
# Chinese with that level to resume, and the level again in the light look.
#   bash tools/store-screenshots.sh
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/lib/play-check.sh
repo=$PWD
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Master level 1: the answer in the first five open cells, then notes: every candidate left by the
# digits on the board in the next six.
# The last tap, which selects a cell, is written aside too: the light shot selects it again.
board=$(python3 - "$work/last-tap" <<'PY'
import json, sys
record = json.load(open("Assets/Resources/MasterLevel/Master-00000.json"))
solution = "".join(record["solution"])
board = list("".join(record["gameData"]))
def tap(i): return f"cell {i // 9 + 1} {i % 9 + 1}"
def seen(i):
    r, c = divmod(i, 9)
    cells = [r * 9 + k for k in range(9)] + [k * 9 + c for k in range(9)]
    cells += [(r // 3 * 3 + a) * 9 + c // 3 * 3 + b for a in range(3) for b in range(3)]
    return {board[j] for j in cells}
open_cells = [i for i in range(81) if board[i] == "0"]
lines = []
for i in open_cells[:5]:
    lines += [tap(i), f"key {solution[i]}"]
    board[i] = solution[i]
for n, i in enumerate(open_cells[5:11]):
    lines.append(tap(i))
    # The mode key turns to notes only on an empty cell (on a digit it clears it).
    if n == 0: lines.append("key N")
    lines += [f"key {d}" for d in "123456789" if d not in seen(i)]
lines.append(tap(open_cells[11]))
print("\n".join(lines))
open(sys.argv[1], "w").write(tap(open_cells[11]))
PY
)

write_play_script "$work/script.txt"
cat >>"$work/script.txt" <<SCRIPT
click GameScene/completedMenu/MainMenuButton
frames 30
click MainMenu/MainPanel/Shift/Play
frames 16
click MainMenu/DifficultyPanel/Starter
frames 20
key c
frames 3
click MainMenu/LevelPanel/Back
frames 16
click MainMenu/DifficultyPanel/Master
frames 16
click MainMenu/LevelPanel/Button0
frames 20
$board
frames 5
key c
frames 3
key F11
frames 30
key c
frames 3
key F11
frames 30
key Escape
frames 16
click GameScene/mainMenu/MainMenuButton
frames 30
click MainMenu/MainPanel/Shift/Options
frames 16
click MainMenu/OptionsPanel/Language
frames 16
click MainMenu/LanguagePanel/Traditional
frames 20
# The pointer leaves the buttons, so that none is drawn hovered.
tap 0 -560
frames 2
key c
frames 3
click MainMenu/MainPanel/Shift/Options
frames 16
click MainMenu/OptionsPanel/Language
frames 16
click MainMenu/LanguagePanel/English
frames 20
click MainMenu/MainPanel/Shift/Options
frames 16
click MainMenu/OptionsPanel/Appearance
frames 16
click MainMenu/AppearancePanel/Light
frames 20
click MainMenu/AppearancePanel/Back
frames 16
click MainMenu/OptionsPanel/Back
frames 16
click MainMenu/MainPanel/Resume
frames 30
$(cat "$work/last-tap")
frames 5
key c
frames 3
SCRIPT

dotnet build src/Ninefold -c Release -v quiet -nologo >/dev/null
run=(dotnet "$repo/src/Ninefold/bin/Release/net10.0/ninefold.dll" --capture --data-dir "$work/data" --script "$work/script.txt")
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"); fi
# The store capture saves into the working folder, numbered in the order taken.
(cd "$work" && "${run[@]}" >"$work/run.log" 2>&1) || { cat "$work/run.log" >&2; exit 1; }
out=packaging/screenshots
mkdir -p "$out"
n=0
for name in levels board landscape menu light; do
  mv "$work/Mac-$n.png" "$out/$name.png" || { cat "$work/run.log" >&2; exit 1; }
  n=$((n + 1))
done
ls -l "$out"
