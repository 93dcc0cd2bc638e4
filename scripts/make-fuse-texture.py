#!/usr/bin/env python3
"""Remakes the fuse texture of the cannon page (content/corvel picture book/assets/interactive) with a small PNG writer."""
import math, os, random, struct, sys, zlib

def png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(bytes(max(0, min(255, int(c))) for c in pixel(x, y)))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(bytes(rows), 9)))
        f.write(chunk(b"IEND", b""))

def fuse(x, y, w=512, h=32):
    # Rope up to 57 % of the width, a glowing ember, then ash: with a texture scale of 0.57 the
    # fuse shows rope at offset 0 and burns down towards its other end as the offset grows.
    u = x / w
    twist = 0.5 + 0.5 * math.sin((x * 0.55 + y * 1.3))
    edge = 1 - abs(y - h / 2) / (h / 2)
    shade = 0.55 + 0.45 * edge
    if u < 0.57:
        r, g, b = 196 - 40 * twist, 158 - 36 * twist, 96 - 28 * twist
    elif u < 0.60:
        t = (u - 0.57) / 0.03
        r, g, b = 255, 220 - 150 * t, 90 - 80 * t
        shade = 1
    else:
        rnd = random.Random(x * 131 + y).random()
        r = g = b = 34 + 26 * rnd
    return (r * shade, g * shade, b * shade, 255)

def main(out):
    os.makedirs(out, exist_ok=True)
    png(os.path.join(out, "fuse.png"), 512, 32, fuse)

if __name__ == "__main__":
    main(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "corvel picture book", "assets", "interactive"))
