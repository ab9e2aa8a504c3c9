#!/usr/bin/env bash
# Cuts the shipped font down to the characters the content uses: every character of
# content/**/*.txt and *.json (content/Fonts aside), plus printable ASCII. Rerun it whenever content texts change
# (a test fails when a content character is missing from the font).
# Needs Debian's fonts-noto-cjk and fonttools (pyftsubset); only for regenerating content.
# The content generator runs this on every run: when the characters are those of the last cut
# (recorded in content/Fonts/NotoSansSC-Subset.chars) it stops at once.
set -euo pipefail
cd "$(dirname "$0")/.."
src=${NOTO_CJK_TTC:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}
face=2 # Noto Sans CJK SC inside the collection
out=content/Fonts/NotoSansSC-Subset.otf
record=content/Fonts/NotoSansSC-Subset.chars
py=/usr/bin/python3 # the fonttools of the system, whatever python3 is first on PATH

[ -f "$src" ] || { echo "missing $src (apt-get install fonts-noto-cjk)" >&2; exit 1; }
command -v pyftsubset >/dev/null || { echo "missing pyftsubset (apt-get install fonttools)" >&2; exit 1; }

chars=$(mktemp)
trap 'rm -f "$chars"' EXIT
"$py" - "$chars" <<'PY'
import pathlib, sys
chars = {chr(c) for c in range(0x20, 0x7F)}
for p in sorted(pathlib.Path("content").rglob("*")):
    if p.is_file() and p.suffix in (".txt", ".json") and p.parts[1] != "Fonts":  # the licence is not drawn
        chars.update(ch for ch in p.read_text(encoding="utf-8-sig") if ord(ch) >= 0x20)
pathlib.Path(sys.argv[1]).write_text("".join(sorted(chars)), encoding="utf-8")
print(f"{len(chars)} characters ({sum(1 for c in chars if ord(c) > 0x7F)} beyond ASCII)", file=sys.stderr)
PY

if [ -f "$out" ] && [ -f "$record" ] && cmp -s "$chars" "$record"; then
  echo "font subset is up to date" >&2
  exit 0
fi

pyftsubset "$src" --font-number=$face --text-file="$chars" --output-file="$out" \
  --layout-features='' --no-hinting --desubroutinize --notdef-outline --name-IDs='*' --name-languages='*'
echo "wrote $out ($(stat -c %s "$out") bytes)" >&2
cp "$chars" "$record"

# the licence travels with the font: the face's own notice, then the OFL text as Debian ships it
{
  "$py" -c "
from fontTools.ttLib import TTFont
n = TTFont('$src', fontNumber=$face)['name']
print('$(basename "$out") is a subset of ' + n.getDebugName(4) + ' (Debian fonts-noto-cjk).')
print(n.getDebugName(0))
print(n.getDebugName(7))
print()
"
  awk '/^License: SIL-1.1$/ && seen++ {on=1; next} /^License: / && on {exit} on' /usr/share/doc/fonts-noto-cjk/copyright \
    | sed -e 's/^ //' -e 's/^\.$//'
} > content/Fonts/OFL.txt
