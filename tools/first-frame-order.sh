#!/usr/bin/env bash
# Writes src/Tavoro/first-frame.order: the natively compiled methods that run from the start of the game up to its
# first frame (and its orderly quit after it), which the release build places together at the start of its code.
#
#   tools/first-frame-order.sh [RUNS]
#
# Needs valgrind and xvfb-run (Debian: valgrind, xvfb). It publishes the native build with its symbols into a
# temporary folder, starts it under callgrind on a virtual display with a fresh data folder
# (--scene Play --exit-after-first-frame, as the start-up benchmark does; the menu shares nearly all of it), RUNS
# times (default 3: the start-up's threads meet in a different order each time, and a wait that one run never
# makes runs code of its own), and keeps every function executed in any run that is managed code of the binary,
# together with those the list already names that the binary still has, in the binary's present order. Run it again
# when the start-up changes much: a method the list misses is only placed after the listed ones, as before.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/src/Tavoro/first-frame.order"
runs="${1:-3}"
for tool in valgrind xvfb-run nm readelf objcopy; do
  command -v "$tool" >/dev/null || { echo "first-frame-order: $tool is needed" >&2; exit 1; }
done

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
echo "first-frame-order: publishing the native build with symbols"
dotnet publish "$root/src/Tavoro/Tavoro.csproj" -c Release --self-contained true -p:PublishAot=true \
  -p:StripSymbols=false -p:GenerateDocumentationFile=false -o "$work/build" --nologo -v quiet
# Valgrind reads the symbol table; the native build's DWARF is more than it can read.
objcopy --strip-debug "$work/build/Tavoro"

for run in $(seq 1 "$runs"); do
  echo "first-frame-order: running up to the first frame under callgrind ($run of $runs)"
  XDG_RUNTIME_DIR="${XDG_RUNTIME_DIR:-$work}" XP_TAVORO_NO_MESSAGE_BOX=1 \
    xvfb-run -a -s "-screen 0 1080x1920x24" \
    valgrind --tool=callgrind --callgrind-out-file="$work/callgrind.$run" --compress-strings=no --compress-pos=no \
    "$work/build/Tavoro" --data-dir "$work/data.$run" --scene Play --network online --exit-after-first-frame >/dev/null 2>"$work/valgrind.log" \
    || { cat "$work/valgrind.log" >&2; exit 1; }
done

# The managed code's sections, then every executed function that lies in them, in address order.
readelf -SW "$work/build/Tavoro" | awk '$2 == "__managedcode" || $2 == "__unbox" { print $4, $6 }' > "$work/sections"
{ sed -n 's/^fn=//p' "$work"/callgrind.*; [ ! -f "$out" ] || cat "$out"; } | sort -u > "$work/executed"
nm --defined-only "$work/build/Tavoro" | python3 -c '
import sys
ranges = [(int(a, 16), int(a, 16) + int(s, 16)) for a, s in (l.split() for l in open(sys.argv[1]))]
executed = set(l.rstrip("\n") for l in open(sys.argv[2]))
found = {}
for line in sys.stdin:
    parts = line.rstrip("\n").split(" ", 2)
    if len(parts) == 3 and parts[2] in executed:
        address = int(parts[0], 16)
        if any(lo <= address < hi for lo, hi in ranges):
            found[parts[2]] = address
sys.stdout.write("".join(name + "\n" for name in sorted(found, key=found.get)))
' "$work/sections" "$work/executed" > "$out"
echo "first-frame-order: $(wc -l < "$out") methods in ${out#"$root/"}"
