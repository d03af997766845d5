#!/usr/bin/env bash
# Packs the committed icon PNGs (assets/icon/, drawn by render.sh) into the icon files the other desktops
# read: a Windows .ico (16 to 256 px) for the executable and the installer,
# and a macOS .icns for the app bundle. Run it after render.sh; the packed files are committed.
set -euo pipefail
cd "$(dirname "$0")/../.."
src=assets/icon
convert "$src/xp-tavoro-16.png" "$src/xp-tavoro-24.png" "$src/xp-tavoro-32.png" "$src/xp-tavoro-48.png" \
  "$src/xp-tavoro-64.png" "$src/xp-tavoro-128.png" "$src/xp-tavoro-256.png" packaging/windows/xp-tavoro.ico
# png2icns (Debian's icnsutils) takes the sizes the format has slots for.
png2icns packaging/macos/xp-tavoro.icns "$src/xp-tavoro-16.png" "$src/xp-tavoro-32.png" "$src/xp-tavoro-48.png" \
  "$src/xp-tavoro-128.png" "$src/xp-tavoro-256.png" "$src/xp-tavoro-512.png" >/dev/null
ls -l packaging/windows/xp-tavoro.ico packaging/macos/xp-tavoro.icns
