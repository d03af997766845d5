#!/usr/bin/env bash
# Draws the game's icon (night-blue tile, coral tap button, "XP" in the game's black face, a gold spark)
# at 1024 px with ImageMagick and writes it down-scaled at the hicolor theme's sizes into assets/icon/.
# Run it again after changing the drawing; the PNGs are committed.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=assets/icon
font=assets/fonts/Inter-Black.otf
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

S=1024
# The tile: a rounded square with the menu's background gradient.
convert -size ${S}x${S} gradient:'#2A2F70'-'#0E102A' "$tmp/grad.png"
convert -size ${S}x${S} xc:none -fill white -draw "roundrectangle 40,40 984,984 200,200" "$tmp/tilemask.png"
convert "$tmp/grad.png" "$tmp/tilemask.png" -alpha off -compose CopyOpacity -composite "$tmp/tile.png"

# The button: a soft glow, a coral disc with a lighter top, a thin white rim.
convert -size ${S}x${S} xc:none -fill '#FF8A7A' -draw "circle 512,540 512,150" -blur 0x40 -channel A -evaluate multiply 0.55 +channel "$tmp/glow.png"
convert -size ${S}x${S} gradient:'#FF6E7E'-'#C8244C' "$tmp/coral.png"
convert -size ${S}x${S} xc:none -fill white -draw "circle 512,530 512,196" "$tmp/discmask.png"
convert "$tmp/coral.png" "$tmp/discmask.png" -alpha off -compose CopyOpacity -composite "$tmp/disc.png"
convert -size ${S}x${S} xc:none -fill none -stroke '#FFFFFF60' -strokewidth 18 -draw "circle 512,530 512,205" "$tmp/rim.png"

# "XP" in the game's black face, with a dark drop shadow, and a gold four-point spark.
convert -size ${S}x${S} xc:none -font "$font" -pointsize 300 -gravity center -fill '#0000006A' -annotate +0+50 'XP' -blur 0x10 "$tmp/shadow.png"
convert -size ${S}x${S} xc:none -font "$font" -pointsize 300 -gravity center -fill '#F4F5FF' -annotate +0+24 'XP' "$tmp/text.png"
convert -size ${S}x${S} xc:none -fill '#FFC857' -draw "polygon 800,120 830,210 920,240 830,270 800,360 770,270 680,240 770,210" "$tmp/spark.png"

convert "$tmp/tile.png" "$tmp/glow.png" -composite "$tmp/disc.png" -composite "$tmp/rim.png" -composite \
  "$tmp/shadow.png" -composite "$tmp/text.png" -composite "$tmp/spark.png" -composite "$tmp/icon.png"

for size in 16 24 32 48 64 128 256 512; do
  convert "$tmp/icon.png" -filter Lanczos -resize ${size}x${size} -strip -depth 8 -define png:compression-level=9 -define png:exclude-chunks=date,time "$out/xp-tavoro-$size.png"
done
ls -l "$out"
