#!/usr/bin/env bash
# Releases of the game, and a per-user install on Linux.
#
#   tools/release.sh publish [RID ...]   release folders in dist/<RID>/ (default: linux-x64 win-x64 osx-arm64):
#                                        natively compiled for this machine's own RID, self-contained
#                                        ReadyToRun for the others (native code needs the target's own linker)
#   tools/release.sh install [DIR]       installs the linux-x64 folder DIR (default: publishes it first)
#                                        for the current user, into the XDG folders
#   tools/release.sh uninstall           removes what install put there; the saves stay
#   tools/release.sh app [DIR]           the macOS app "dist/XP TAVORO.app" and its archive dist/xp-tavoro-<version>-osx-arm64.zip
#                                        from the osx-arm64 folder DIR (default: publishes it first)
#   tools/release.sh msi [DIR]           the Windows installer dist/xp-tavoro-<version>-win-x64.msi from the win-x64
#                                        folder DIR (default: publishes it first), with Debian's wixl and msibuild
#
# Where install puts things (XDG base directories; each can be moved with its variable):
#   program   ${XDG_DATA_HOME:-~/.local/share}/../lib/xp-tavoro/  i.e. ~/.local/lib/xp-tavoro/
#   launcher  ~/.local/bin/xp-tavoro
#   menu      ${XDG_DATA_HOME:-~/.local/share}/applications/xp-tavoro.desktop
#   icons     ${XDG_DATA_HOME:-~/.local/share}/icons/hicolor/<N>x<N>/apps/xp-tavoro.png
#   AppStream ${XDG_DATA_HOME:-~/.local/share}/metainfo/<reverse-domain id>.metainfo.xml
# The player's saves live in ${XDG_DATA_HOME:-~/.local/share}/xp-tavoro/ and are never touched here.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
app_json="$root/assets/app.json"

# The application id and name come from the game's own configuration (assets/app.json).
json_field() { sed -n "s/.*\"$1\" *: *\"\([^\"]*\)\".*/\1/p" "$app_json"; }
app_id="$(json_field Id)"
app_title="$(json_field Title)"
app_comment="$(json_field Comment)"
app_rdns="$(json_field ReverseDomainId)"
app_version="$(json_field Version)"
[ -n "$app_id" ] && [ -n "$app_title" ] && [ -n "$app_rdns" ] && [ -n "$app_version" ] \
  || { echo "release: $app_json names no Id, ReverseDomainId, Version or Title" >&2; exit 1; }

data_home="${XDG_DATA_HOME:-$HOME/.local/share}"
bin_home="${XDG_BIN_HOME:-$HOME/.local/bin}"
lib_home="${XDG_LIB_HOME:-$HOME/.local/lib}"
program_dir="$lib_home/$app_id"
launcher="$bin_home/$app_id"
desktop_file="$data_home/applications/$app_id.desktop"
metainfo_file="$data_home/metainfo/$app_rdns.metainfo.xml"
icon_sizes=(16 24 32 48 64 128 256 512)

# This machine's runtime identifier: the one release that can be compiled to native code here.
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) host_rid=linux-x64 ;;
  Linux-aarch64) host_rid=linux-arm64 ;;
  Darwin-arm64) host_rid=osx-arm64 ;;
  Darwin-x86_64) host_rid=osx-x64 ;;
  *) host_rid="" ;;
esac

publish() {
  local rids=("$@")
  [ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
  for rid in "${rids[@]}"; do
    local out="$root/dist/$rid"
    rm -rf "$out"
    echo "release: publishing $rid into dist/$rid"
    local kind=(-p:PublishAot=true)
    if [ "$rid" != "$host_rid" ]; then
      kind=(-p:PublishAot=false -p:PublishReadyToRun=true)
    fi
    dotnet publish "$root/src/Tavoro/Tavoro.csproj" -c Release -r "$rid" --self-contained true \
      "${kind[@]}" -p:DebugType=none -p:GenerateDocumentationFile=false -o "$out" --nologo -v quiet
    rm -f "$out"/*.dbg "$out"/*.pdb # the native build's symbols are not part of a release
    local exe="Tavoro"
    [ "$rid" != "${rid#win-}" ] && exe="Tavoro.exe"
    [ -f "$out/$exe" ] || { echo "release: dist/$rid has no $exe" >&2; exit 1; }
    [ -f "$out/assets/Config.json" ] || { echo "release: dist/$rid has no assets" >&2; exit 1; }
  done
}

refresh_desktop_caches() {
  # Optional: desktops that keep caches learn of the change at once; others find the files on their own.
  if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data_home/applications" || true; fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$data_home/icons/hicolor" || true; fi
}

install_user() {
  local from="${1:-}"
  if [ -z "$from" ]; then
    publish linux-x64
    from="$root/dist/linux-x64"
  fi
  [ -x "$from/Tavoro" ] || { echo "release: $from holds no linux-x64 build (Tavoro)" >&2; exit 1; }

  # The program: a fresh copy, put in place whole, so that a half-copied folder is never started.
  mkdir -p "$lib_home"
  rm -rf "$program_dir.new"
  cp -a "$from" "$program_dir.new"
  rm -rf "$program_dir"
  mv "$program_dir.new" "$program_dir"

  mkdir -p "$bin_home"
  cat > "$launcher.new" <<LAUNCH
#!/bin/sh
exec "$program_dir/Tavoro" "\$@"
LAUNCH
  chmod 755 "$launcher.new"
  mv "$launcher.new" "$launcher"

  for size in "${icon_sizes[@]}"; do
    local dir="$data_home/icons/hicolor/${size}x${size}/apps"
    mkdir -p "$dir"
    cp "$root/assets/icon/$app_id-$size.png" "$dir/$app_id.png"
  done

  mkdir -p "$(dirname "$desktop_file")"
  sed -e "s|@Title@|$app_title|" -e "s|@Comment@|$app_comment|" -e "s|@Exec@|\"$launcher\"|" \
    -e "s|@TryExec@|$launcher|" -e "s|@Icon@|$app_id|" "$root/packaging/linux/$app_id.desktop" > "$desktop_file"
  if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$desktop_file"; fi
  mkdir -p "$(dirname "$metainfo_file")"
  cp "$root/packaging/linux/$app_rdns.metainfo.xml" "$metainfo_file"
  refresh_desktop_caches
  echo "release: installed $app_title: $launcher (program in $program_dir, menu entry $desktop_file)"
  case ":$PATH:" in *":$bin_home:"*) ;; *) echo "release: note: $bin_home is not on PATH; start the game from the menu or with $launcher" ;; esac
}

uninstall_user() {
  rm -rf "$program_dir" "$program_dir.new"
  rm -f "$launcher" "$desktop_file" "$metainfo_file"
  for size in "${icon_sizes[@]}"; do
    rm -f "$data_home/icons/hicolor/${size}x${size}/apps/$app_id.png"
  done
  refresh_desktop_caches
  echo "release: uninstalled $app_title; the saves in $data_home/$app_id are kept (remove that folder to forget them)"
}

# The macOS app: the program and its libraries in Contents/MacOS, the assets and the icon in Contents/Resources,
# Info.plist from packaging/macos with the id and version of assets/app.json. The publish signs each Mach-O file
# ad hoc (Apple silicon runs no unsigned code); the bundle itself is not signed or notarised (see the README).
# The archive keeps the executable bits and links (zip -y); a player unpacks it and drags the app to Applications.
build_app() {
  local from="${1:-}"
  if [ -z "$from" ]; then
    publish osx-arm64
    from="$root/dist/osx-arm64"
  fi
  [ -f "$from/Tavoro" ] || { echo "release: $from holds no macOS build (Tavoro)" >&2; exit 1; }
  command -v zip >/dev/null 2>&1 || { echo "release: zip is needed for the app's archive" >&2; exit 1; }
  local app="$root/dist/$app_title.app" zip_file="$root/dist/$app_id-$app_version-osx-arm64.zip"
  rm -rf "$app" "$zip_file"
  mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
  (cd "$from" && find . -mindepth 1 -maxdepth 1 ! -name assets -exec cp -a {} "$app/Contents/MacOS/" \;)
  cp -a "$from/assets" "$app/Contents/Resources/assets"
  cp "$root/packaging/macos/xp-tavoro.icns" "$app/Contents/Resources/"
  sed -e "s/@Title@/$app_title/g" -e "s/@ReverseDomainId@/$app_rdns/g" -e "s/@Version@/$app_version/g" \
    "$root/packaging/macos/Info.plist" > "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  chmod 755 "$app/Contents/MacOS/Tavoro"
  (cd "$root/dist" && zip -qry "$zip_file" "$app_title.app")
  echo "release: built $app and $zip_file"
}

# The Windows installer. wixl-heat lists every file of the release folder (but the executable, whose component
# also holds the Start-menu shortcut in the .wxs); msibuild then adds the shortcut's AppUserModelID, for which
# wixl has no element.
build_msi() {
  local from="${1:-}"
  if [ -z "$from" ]; then
    publish win-x64
    from="$root/dist/win-x64"
  fi
  [ -f "$from/Tavoro.exe" ] || { echo "release: $from holds no win-x64 build (Tavoro.exe)" >&2; exit 1; }
  for tool in wixl wixl-heat msibuild; do
    command -v "$tool" >/dev/null 2>&1 || { echo "release: $tool is needed for the installer (Debian: apt-get install wixl msitools)" >&2; exit 1; }
  done
  local tmp out
  out="$root/dist/$app_id-$app_version-win-x64.msi"
  tmp="$(mktemp -d)"
  # wixl finds the files by paths relative to where it runs: it runs in a folder linking the two it reads.
  ln -s "$(cd "$from" && pwd)" "$tmp/release"
  ln -s "$root/packaging/windows" "$tmp/packaging"
  (cd "$tmp/release" && find . -type f ! -path ./Tavoro.exe | sed 's|^\./||' | LC_ALL=C sort \
    | wixl-heat --prefix "" --directory-ref INSTALLDIR --component-group GameFiles --var var.SourceDir --win64) > "$tmp/files.wxs"
  (cd "$tmp" && wixl --arch x64 -D Win64=yes -D Version="$app_version" -D SourceDir=release -D PackagingDir=packaging \
    -o game.msi packaging/xp-tavoro.wxs files.wxs)
  local aumid="${app_rdns}"
  sed "s/@AppUserModelId@/$aumid/" "$root/packaging/windows/MsiShortcutProperty.idt" > "$tmp/MsiShortc.idt"
  msibuild "$tmp/game.msi" -i "$tmp/MsiShortc.idt"
  mv "$tmp/game.msi" "$out"
  rm -rf "$tmp"
  echo "release: built $out"
}

case "${1:-}" in
  publish) shift; publish "$@" ;;
  install) shift; install_user "${1:-}" ;;
  uninstall) uninstall_user ;;
  msi) shift; build_msi "${1:-}" ;;
  app) shift; build_app "${1:-}" ;;
  *) sed -n '2,21p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
