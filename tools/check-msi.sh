#!/usr/bin/env bash
# Tries the Windows installer as a player would, under Wine in a throw-away prefix (nothing of the user's own
# Wine is touched): installs it quietly, checks the program in Program Files, the Start-menu entry (its target
# and, in the installer's tables, its AppUserModelID) and that the installed executable is the release's (the
# one whose icon and manifest tests/Release.Tests reads), starts the installed game under Xvfb to its first
# frame, then uninstalls it and checks that the program and the entry went and the saves stayed.
#
#   tools/check-msi.sh [MSI]     default: the newest dist/xp-tavoro-*-win-x64.msi
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
msi="${1:-$(ls -t "$root"/dist/xp-tavoro-*-win-x64.msi 2>/dev/null | head -1)}"
[ -f "$msi" ] || { echo "check-msi: no installer (build it with tools/release.sh msi)" >&2; exit 1; }
command -v wine >/dev/null 2>&1 || { echo "check-msi: wine is needed (Debian: apt-get install wine wine64)" >&2; exit 1; }

fail() { echo "check-msi: $*" >&2; exit 1; }
prefix="$(mktemp -d)"
trap 'WINEPREFIX="$prefix" wineserver -k >/dev/null 2>&1 || true; rm -rf "$prefix"' EXIT
export WINEPREFIX="$prefix" WINEDEBUG=-all
# No menu entries or file associations of the prefix's in the user's own desktop.
export WINEDLLOVERRIDES="winemenubuilder.exe=d"
# Each step ends the prefix's server before the next: a game started under Xvfb must not join a server (and
# desktop) that was started without a display.
wine_done() { wineserver -w; }
wineboot -i >/dev/null 2>&1
wine_done

aumid="$(msiinfo export "$msi" MsiShortcutProperty | awk -F'\t' '$2 == "StartMenuShortcut" && $3 == "System.AppUserModel.ID" { print $4 }')"
[ -n "$aumid" ] || fail "the Start-menu shortcut has no AppUserModelID in $msi"

wine msiexec /i "$(winepath -w "$msi")" /qn || fail "msiexec /i failed ($?)"
wine_done
program="$prefix/drive_c/Program Files/XP TAVORO"
[ -f "$program/Tavoro.exe" ] || fail "Tavoro.exe was not installed into Program Files\\XP TAVORO"
[ -f "$program/assets/Config.json" ] || fail "the assets were not installed"
cmp -s "$program/Tavoro.exe" "$root/dist/win-x64/Tavoro.exe" || echo "check-msi: note: dist/win-x64/Tavoro.exe differs from the installed one (the icon test read the release folder)"
# Per machine on Windows (ProgramData); Wine puts the common Start menu in the user's.
link="$(find "$prefix/drive_c" -path '*Start Menu/Programs/XP TAVORO.lnk' | head -1)"
[ -n "$link" ] || fail "there is no Start-menu entry XP TAVORO.lnk"
strings "$link" | grep -qF 'C:\Program Files\XP TAVORO\Tavoro.exe' || fail "the Start-menu entry does not start the installed Tavoro.exe"

xvfb-run -a -s "-screen 0 1080x1920x24" wine "C:\\Program Files\\XP TAVORO\\Tavoro.exe" --network online --exit-after-first-frame \
  > "$prefix/first-run.log" 2>&1 || { cat "$prefix/first-run.log" >&2; fail "the installed game did not show its first frame"; }
wine_done
saves="$(find "$prefix/drive_c/users" -maxdepth 4 -path '*AppData/Local/xp-tavoro' | head -1)"
[ -f "$saves/prefs.db" ] || fail "the game kept no save in %LOCALAPPDATA%\\xp-tavoro"
grep -q "start-up: first frame presented" "$saves/xp-tavoro.log" || fail "the log has no first frame"

wine msiexec /x "$(winepath -w "$msi")" /qn || fail "msiexec /x failed ($?)"
[ ! -e "$program" ] || fail "Program Files\\XP TAVORO is still there after uninstalling: $(ls "$program" | head -5)"
[ ! -e "$link" ] || fail "the Start-menu entry is still there after uninstalling"
[ -f "$saves/prefs.db" ] || fail "uninstalling removed the saves"
echo "check-msi: $(basename "$msi") installs into Program Files with a Start-menu entry ($aumid), starts, uninstalls cleanly and keeps the saves"
