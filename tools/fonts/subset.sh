#!/usr/bin/env bash
# Makes the fallback fonts in assets/fonts/fallback/ from Debian's font packages: the faces that draw
# the letters Inter lacks (Arabic, Hebrew, Chinese, Japanese, Korean, emoji), cut down to what names use.
#   apt-get install -y --no-install-recommends fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji fonttools
# Chinese, Japanese and Korean keep the characters of GB 2312, JIS X 0208 and KS X 1001 (the common ones of
# each; about 13,400, drawn in the Simplified Chinese forms), the emoji font keeps every single-code-point emoji (no skin tones, flags or joined
# sequences, which would triple its size). Run again after changing a range; the results are committed.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=assets/fonts/fallback
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
noto=/usr/share/fonts/truetype/noto

pyftsubset "$noto/NotoSansArabic-Bold.ttf" --layout-features='*' --output-file="$out/1-NotoSansArabic-Bold.ttf" \
  --unicodes='U+0020,U+0600-06FF,U+0750-077F,U+08A0-08FF,U+FB50-FDFF,U+FE70-FEFF,U+200C-200F'
pyftsubset "$noto/NotoSansHebrew-Bold.ttf" --layout-features='*' --output-file="$out/2-NotoSansHebrew-Bold.ttf" \
  --unicodes='U+0020,U+0590-05FF,U+FB1D-FB4F,U+200C-200F'

/usr/bin/python3 - "$tmp/cjk.txt" <<'PY'
import sys
chars = set()
def add(codec, first, last):
    for cp in range(first, last):
        try:
            if len(chr(cp).encode(codec)) <= 2:
                chars.add(cp)
        except UnicodeError:
            pass
for codec in ("gb2312", "shift_jis", "euc_kr"):
    add(codec, 0x4E00, 0xA000)
add("euc_kr", 0xAC00, 0xD7A4)
for first, last in ((0x1100, 0x1200), (0x3000, 0x3100), (0x3130, 0x3190), (0x31F0, 0x3200), (0xFF00, 0xFFF0)):
    chars.update(range(first, last))
open(sys.argv[1], "w").write("\n".join("U+%04X" % c for c in sorted(chars)))
PY
pyftsubset /usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc --font-number=2 --layout-features='' --no-hinting \
  --unicodes-file="$tmp/cjk.txt" --output-file="$out/3-NotoSansCJK-Bold.otf"

/usr/bin/python3 - "$tmp/emoji.txt" <<'PY'
import sys
from fontTools.ttLib import TTFont
cmap = TTFont("/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf").getBestCmap()
keep = [c for c in cmap if c > 0x7F and not 0x1F3FB <= c <= 0x1F3FF and not 0x1F1E6 <= c <= 0x1F1FF]
open(sys.argv[1], "w").write("\n".join("U+%04X" % c for c in keep))
PY
pyftsubset "$noto/NotoColorEmoji.ttf" --layout-features='' --unicodes-file="$tmp/emoji.txt" --output-file="$out/4-NotoColorEmoji.ttf"
ls -l "$out"
