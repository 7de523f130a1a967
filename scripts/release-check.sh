#!/usr/bin/env bash
# Release check: builds the Linux archive, unpacks it into an empty folder and starts it there, headless on the
# display given (Xvfb), to the main menu; fails unless it reports the menu ready and its screenshot shows a picture.
# Usage: bash scripts/release-check.sh   (needs a display; scripts/test.sh runs it under xvfb-run)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
bash "$root/scripts/release.sh" -o "$work/out" linux-x64 >/dev/null
mkdir "$work/empty" "$work/data"
tar -C "$work/empty" -xzf "$work/out/trevanto-linux-x64.tar.gz"
cd "$work/empty"
# Nothing from the source tree or an installed runtime: assets and runtime come from the archive alone.
env -u TREVANTO_ASSETS -u DOTNET_ROOT TREVANTO_DATA="$work/data" \
  timeout 120 ./trevanto/Trevanto --width 1280 --height 960 --screenshot "$work/menu.png" --frames 120 >"$work/log" 2>&1 \
  || { cat "$work/log" >&2; echo "release check: the unpacked game did not run" >&2; exit 1; }
grep -qx "Main menu ready" "$work/log" || { cat "$work/log" >&2; echo "release check: no main menu" >&2; exit 1; }
python3 - "$work/menu.png" <<'PY'
import struct, sys, zlib
# Decodes the 8-bit RGB/RGBA PNG the game writes and counts its distinct colours.
data = open(sys.argv[1], "rb").read()
assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
pos, idat, w = 8, b"", 0
while pos < len(data):
    n, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + n]
    if kind == b"IHDR":
        w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
        assert depth == 8 and ctype in (2, 6), f"unexpected PNG format {depth}/{ctype}"
        bpp = 4 if ctype == 6 else 3
    elif kind == b"IDAT":
        idat += body
    pos += 12 + n
raw, stride = zlib.decompress(idat), w * bpp
prev, colours = bytearray(stride), set()
for y in range(h):
    f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b, c = prev[i], prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    if y % 8 == 0:
        colours.update(bytes(line[x:x + 3]) for x in range(0, stride, bpp * 8))
    prev = line
assert (w, h) == (1280, 960), f"screenshot is {w}x{h}"
assert len(colours) >= 64, f"screenshot looks empty: {len(colours)} colours"
print(f"release check: the unpacked Linux archive started to the main menu ({w}x{h} screenshot, {len(colours)} colours sampled)")
PY
