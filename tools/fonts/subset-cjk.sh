#!/bin/sh
# Rebuilds assets/fonts/NotoSansCJK-Bold-subset.otf: the Korean and Japanese glyphs the text
# images use, cut from Debian's Noto Sans CJK (SIL Open Font Licence 1.1). Run it again after
# changing a caption in assets/text-images.json; the desktop tests fail until then.
# Also rebuilds assets/fonts/NotoSansCJK-Bold-names.otf, the face for players' names: printable
# ASCII, the 2,350 Hangul syllables of KS X 1001, all kana, the CJK and full-width signs, the
# 2,965 kanji of JIS X 0208 level 1, and the level-2 kanji that may be used in a given name
# (the joyo and jinmeiyo ones, by the grades in Debian's kanjidic).
#   needs: apt-get install fonts-noto-cjk fonttools kanjidic
set -eu
repo=$(cd "$(dirname "$0")/../.." && pwd)
source_font=${NOTO_CJK_BOLD:-/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc}
out="$repo/assets/fonts/NotoSansCJK-Bold-subset.otf"
glyphs="$repo/assets/fonts/NotoSansCJK-Bold-subset.txt"
names_out="$repo/assets/fonts/NotoSansCJK-Bold-names.otf"
names_glyphs="$repo/assets/fonts/NotoSansCJK-Bold-names.txt"

[ -f "$source_font" ] || { echo "subset-cjk: $source_font is missing (apt-get install fonts-noto-cjk)" >&2; exit 1; }
command -v pyftsubset >/dev/null || { echo "subset-cjk: pyftsubset is missing (apt-get install fonttools)" >&2; exit 1; }
kanjidic=${KANJIDIC:-/usr/share/edict/kanjidic}
[ -f "$kanjidic" ] || { echo "subset-cjk: $kanjidic is missing (apt-get install kanjidic)" >&2; exit 1; }

# Every character of the regional captions, plus printable ASCII for digits and signs among them,
# one sorted line so the file only changes when the captions do.
python3 - "$repo/assets/text-images.json" "$glyphs" <<'PY'
import json, sys
captions = json.load(open(sys.argv[1], encoding="utf-8"))
chars = {chr(c) for c in range(32, 127)}
for versions in captions.values():
    for region in ("kr", "jp"):
        chars.update(ch for ch in versions[region] if ch != "\n")
open(sys.argv[2], "w", encoding="utf-8").write("".join(sorted(chars)) + "\n")
PY

# Face 0 of the collection is the Japanese one; its Hangul is the same as the Korean face's.
pyftsubset "$source_font" --font-number=0 --text-file="$glyphs" --output-file="$out" \
  --layout-features='*' --no-hinting --desubroutinize --name-IDs='*' --name-languages='*'
echo "subset-cjk: $(wc -c < "$out") bytes, $(wc -m < "$glyphs") characters -> $out"

# KS X 1001 (EUC-KR rows 0xB0-0xC8) is the set of Hangul syllables Korean text in practice uses;
# JIS X 0208 level 1 (EUC-JP rows 0xB0-0xCF) the kanji of everyday Japanese. The rest of level 2
# (rows 0xD0-0xF4, 3,390 in all) would take the face past 2 MB and its atlas to 4096 x 2592.
python3 - "$names_glyphs" "$kanjidic" <<'PY'
import re, sys
chars = {chr(c) for c in range(32, 127)}
chars.update(bytes([row, cell]).decode("euc_kr") for row in range(0xB0, 0xC9) for cell in range(0xA1, 0xFF))
def jis(rows):
    for row in rows:
        for cell in range(0xA1, 0xFF):
            try:
                yield bytes([row, cell]).decode("euc_jp")
            except UnicodeDecodeError:
                pass  # the last row of each level is not full
chars.update(jis(range(0xB0, 0xD0)))
# kanjidic's G field: grades 1-8 are the joyo kanji, 9-10 the jinmeiyo ones.
graded = {line.split(" ", 1)[0] for line in open(sys.argv[2], encoding="euc_jp") if re.search(r" G([1-9]|10) ", line)}
chars.update(c for c in jis(range(0xD0, 0xF5)) if c in graded)
for first, last in ((0x3000, 0x303F), (0x3041, 0x3096), (0x3099, 0x30FF), (0x31F0, 0x31FF), (0xFF01, 0xFF9F)):
    chars.update(chr(c) for c in range(first, last + 1))
open(sys.argv[1], "w", encoding="utf-8").write("".join(sorted(chars)) + "\n")
PY
# raylib draws glyph by glyph, so the layout tables are left out.
pyftsubset "$source_font" --font-number=0 --text-file="$names_glyphs" --output-file="$names_out" \
  --layout-features='' --no-hinting --desubroutinize --name-IDs='*' --name-languages='*'
echo "subset-cjk: $(wc -c < "$names_out") bytes, $(wc -m < "$names_glyphs") characters -> $names_out"
