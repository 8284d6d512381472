#!/usr/bin/env bash
# Cuts Assets/fonts/ from Debian's Noto Sans CJK: the simplified face (English and Chinese-S) and
# the traditional face (Chinese-T), each holding printable ASCII, common CJK punctuation, every
# character of Assets/Localization.csv and the game's own fixed texts. Re-run it whenever the
# table or those texts change: bash tools/subset-fonts.sh
set -euo pipefail
cd "$(dirname "$0")/.."

source_font=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
licence_source=/usr/share/doc/fonts-noto-cjk/copyright
if [ ! -e "$source_font" ] || ! /usr/bin/python3 -c 'import fontTools' 2>/dev/null; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq fonts-noto-cjk python3-fonttools >/dev/null
  else
    echo "needs Debian's fonts-noto-cjk and python3-fonttools" >&2
    exit 1
  fi
fi

out=Assets/fonts
mkdir -p "$out"
text_file=$(mktemp)
trap 'rm -f "$text_file"' EXIT

# Texts the game draws that are not in the localisation table.
fixed_texts='Ninefold 九宮 九宫 English 繁體中文 简体中文'

/usr/bin/python3 - "$text_file" "$fixed_texts" <<'PY'
import csv, sys
path, fixed = sys.argv[1], sys.argv[2]
chars = set(chr(c) for c in range(0x20, 0x7F))
chars.update('…—–·×÷←→↑↓✓•“”‘’')
chars.update(chr(c) for c in range(0x3000, 0x3020))   # CJK punctuation: 、。「」『』【】〜
chars.update(chr(c) for c in range(0xFF01, 0xFF5F))   # full-width forms: ，！？：；（）
chars.update(fixed)
with open('Assets/Localization.csv', encoding='utf-8-sig', newline='') as f:
    rows = list(csv.reader(f))
for row in rows[1:]:
    for cell in row[1:]:
        chars.update(cell)
chars.discard('\n'); chars.discard('\r')
with open(path, 'w', encoding='utf-8') as f:
    f.write(''.join(sorted(chars)))
PY

# Face numbers inside the collection: 2 is SC, 3 is TC.
for face in "2 NotoSansSC-Subset.otf" "3 NotoSansTC-Subset.otf"; do
  set -- $face
  /usr/bin/python3 -m fontTools.subset "$source_font" --font-number="$1" \
    --text-file="$text_file" --layout-features='*' --no-hinting \
    --output-file="$out/$2"
  echo "$out/$2: $(stat -c %s "$out/$2") bytes"
done

# The licence travels with the fonts: the copyright line from the font itself, then the OFL text
# from the Debian copyright file (its last stanza of that licence, with Debian's indents removed).
/usr/bin/python3 - "$out" "$licence_source" <<'PY'
import sys
from fontTools.ttLib import TTFont
out, source = sys.argv[1], sys.argv[2]
lines = open(source, encoding='utf-8').read().split('\n')
start = max(i for i, l in enumerate(lines) if l == 'License: SIL-1.1') + 1
end = next(i for i in range(start, len(lines)) if lines[i].startswith('License: '))
body = ['' if l.strip() == '.' else l[1:] for l in lines[start:end]]
while body and not body[-1]: body.pop()
notice = TTFont(out + '/NotoSansSC-Subset.otf')['name'].getDebugName(0)
with open(out + '/OFL.txt', 'w', encoding='utf-8') as f:
    f.write(notice + '\n\n' + '\n'.join(body) + '\n')
PY
