#!/usr/bin/env bash
# Rebuilds the vendored font subsets from Debian's Noto CJK fonts.
#   chuhan-ui.otf     every character of the translation tables, plus printable ASCII
#   chuhan-pieces.otf the piece characters and the river text (bold serif)
# Needs: apt-get install fonts-noto-cjk python3-fonttools
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
i18n="$here/../i18n"
py=/usr/bin/python3
sans=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
serif=/usr/share/fonts/opentype/noto/NotoSerifCJK-Bold.ttc
for f in "$sans" "$serif"; do
  [ -f "$f" ] || { echo "missing $f (apt-get install fonts-noto-cjk)" >&2; exit 1; }
done
"$py" -c "import fontTools" 2>/dev/null || { echo "missing fontTools (apt-get install python3-fonttools)" >&2; exit 1; }

ui_text="$(mktemp)"
trap 'rm -f "$ui_text"' EXIT
"$py" - "$i18n" "$here/extra-chars.txt" > "$ui_text" <<'PY'
import json, pathlib, sys
chars = {chr(c) for c in range(0x20, 0x7f)}
for table in sorted(pathlib.Path(sys.argv[1]).glob("*.json")):
    for value in json.loads(table.read_text(encoding="utf-8")).values():
        chars.update(value)
extra = pathlib.Path(sys.argv[2])
if extra.exists():
    chars.update(c for c in extra.read_text(encoding="utf-8") if not c.isspace())
sys.stdout.write("".join(sorted(chars)))
PY

# Index 2 of the collection is the simplified-Chinese face; it also has the traditional forms we use.
"$py" -m fontTools.subset "$sans" --font-number=2 --text-file="$ui_text" \
  --layout-features='*' --no-hinting --output-file="$here/chuhan-ui.otf"
# Index 3 is the traditional-Chinese face: the pieces and the river are written in traditional characters.
"$py" -m fontTools.subset "$serif" --font-number=3 --text-file="$here/pieces-chars.txt" \
  --no-hinting --output-file="$here/chuhan-pieces.otf"
echo "wrote $(wc -c < "$here/chuhan-ui.otf") bytes chuhan-ui.otf, $(wc -c < "$here/chuhan-pieces.otf") bytes chuhan-pieces.otf"
