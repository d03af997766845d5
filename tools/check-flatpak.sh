#!/usr/bin/env bash
# Checks the Flatpak manifest as far as a machine without the freedesktop runtime can: flatpak-builder reads
# it (--show-manifest), then its module's sources are laid out and its build commands run as written, with
# /app moved into a scratch folder, and what they install is validated as a software centre would read it
# (appstreamcli validate-tree, desktop-file-validate). Building it for real needs the runtime and SDK named
# in the manifest (flatpak install flathub org.freedesktop.Platform//24.08 org.freedesktop.Sdk//24.08).
#
#   tools/check-flatpak.sh        (after tools/release.sh publish linux-x64)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
manifest="$root/packaging/flatpak/com.tavorogames.xptavoro.yml"
[ -x "$root/dist/linux-x64/Tavoro" ] || { echo "check-flatpak: build dist/linux-x64 first (tools/release.sh publish linux-x64)" >&2; exit 1; }
command -v flatpak-builder >/dev/null 2>&1 || { echo "check-flatpak: flatpak-builder is needed (Debian: apt-get install flatpak-builder)" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
flatpak-builder --show-manifest "$manifest" > "$work/manifest.json"
python3 - "$work/manifest.json" "$(dirname "$manifest")" "$work" <<'PY'
import json, os, shutil, subprocess, sys
manifest, base, work = sys.argv[1], sys.argv[2], sys.argv[3]
m = json.load(open(manifest))
app_id = m["id"]
build, prefix = os.path.join(work, "build"), os.path.join(work, "app")
os.makedirs(build)
for module in m["modules"]:
    for src in module["sources"]:
        dest = os.path.join(build, src.get("dest", ""))
        if src["type"] == "dir":
            shutil.copytree(os.path.join(base, src["path"]), dest, symlinks=True, dirs_exist_ok=True)
        elif src["type"] == "file":
            os.makedirs(dest, exist_ok=True)
            shutil.copy(os.path.join(base, src["path"]), dest)
        elif src["type"] == "script":
            path = os.path.join(dest, src["dest-filename"])
            with open(path, "w") as f:
                f.write("#!/bin/sh\n" + "\n".join(src["commands"]) + "\n")
            os.chmod(path, 0o755)
        else:
            sys.exit(f"check-flatpak: source type {src['type']} is not checked here")
    for command in module["build-commands"]:
        command = command.replace("/app/", prefix + "/").replace("/app ", prefix + " ")
        subprocess.run(["bash", "-euo", "pipefail", "-c", command], cwd=build, check=True,
                       env={**os.environ, "FLATPAK_ID": app_id})
launcher = os.path.join(prefix, "bin", m["command"])
assert os.access(launcher, os.X_OK), f"no command {m['command']} in /app/bin"
print(app_id)
PY
app_id="$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["id"])' "$work/manifest.json")"
desktop-file-validate "$work/app/share/applications/$app_id.desktop"
appstreamcli validate-tree --no-net "$work/app"
grep -q "exec /app/lib/xp-tavoro/Tavoro" "$work/app/bin/xp-tavoro"
[ -x "$work/app/lib/xp-tavoro/Tavoro" ] && [ -f "$work/app/share/icons/hicolor/256x256/apps/$app_id.png" ]
echo "check-flatpak: the manifest reads, its build commands install the game, its menu entry and its AppStream data validate"
