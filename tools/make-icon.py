#!/usr/bin/env python3
"""Draws the game's icon (an island with a sailing ship under a low sun) as PNGs and a Windows .ico.

Pure Python, no imaging library: shapes are sampled 4x4 per pixel for smooth edges.
Usage: python3 tools/make-icon.py src/Desktop/Assets/Icon
"""
import math, struct, sys, zlib, os

def lerp(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))

def scene(x, y):
    """Colour (r, g, b, a) at a point of the unit square, y down."""
    # Rounded square.
    r = 0.19
    cx = min(max(x, r), 1 - r)
    cy = min(max(y, r), 1 - r)
    if (x - cx) ** 2 + (y - cy) ** 2 > r * r:
        return (0, 0, 0, 0)
    horizon = 0.60
    if y < horizon:
        c = lerp((0.98, 0.78, 0.45), (0.30, 0.60, 0.90), (horizon - y) / horizon)
        # Sun.
        d = math.hypot(x - 0.70, y - 0.40)
        if d < 0.13:
            c = (1.0, 0.86, 0.35)
        elif d < 0.20:
            c = lerp((1.0, 0.86, 0.35), c, (d - 0.13) / 0.07)
    else:
        c = lerp((0.12, 0.47, 0.66), (0.05, 0.20, 0.38), (y - horizon) / (1 - horizon))
    # Island: sand, then a green hill.
    if ((x - 0.30) / 0.30) ** 2 + ((y - 0.64) / 0.07) ** 2 < 1:
        c = (0.93, 0.82, 0.55)
    if ((x - 0.30) / 0.21) ** 2 + ((y - 0.62) / 0.16) ** 2 < 1 and y < 0.63:
        c = (0.30, 0.62, 0.28)
    # Palm: trunk and crown.
    if abs(x - (0.27 + (0.50 - y) * 0.15)) < 0.014 and 0.33 < y < 0.52:
        c = (0.45, 0.30, 0.16)
    for ang in (-2.6, -1.9, -1.2, -0.5):
        px, py = 0.245 + math.cos(ang) * 0.07, 0.33 + math.sin(ang) * 0.03 + 0.03
        if ((x - px) / 0.075) ** 2 + ((y - py) / 0.022) ** 2 < 1:
            c = (0.20, 0.52, 0.22)
    # Ship: hull and two sails.
    if 0.70 < y < 0.77:
        left = 0.52 + (y - 0.70) * 0.6
        right = 0.90 - (y - 0.70) * 0.6
        if left < x < right:
            c = (0.50, 0.30, 0.15)
    if abs(x - 0.71) < 0.010 and 0.44 < y < 0.71:
        c = (0.40, 0.25, 0.12)
    if 0.46 < y < 0.68 and 0.725 < x < 0.725 + (y - 0.46) * 0.75:
        c = (0.99, 0.98, 0.94)
    if 0.50 < y < 0.68 and 0.695 - (y - 0.50) * 0.55 < x < 0.695:
        c = (0.96, 0.94, 0.88)
    # Wake.
    if 0.785 < y < 0.80 and 0.50 < x < 0.92 and int(x * 40) % 3 == 0:
        c = lerp(c, (1, 1, 1), 0.6)
    return (c[0], c[1], c[2], 1.0)

def render(size, ss=4):
    rows = []
    for j in range(size):
        row = bytearray([0])
        for i in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sj in range(ss):
                for si in range(ss):
                    r, g, b, a = scene((i + (si + 0.5) / ss) / size, (j + (sj + 0.5) / ss) / size)
                    acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a
            n = ss * ss
            a = acc[3] / n
            if a > 0:
                row += bytes(int(min(1, v / acc[3]) * 255 + 0.5) for v in acc[:3]) + bytes([int(a * 255 + 0.5)])
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return png(size, b"".join(rows))

def png(size, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

def ico(images):
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, blobs = b"", b""
    for size, data in images:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
        blobs += data
    return head + entries + blobs

out = sys.argv[1] if len(sys.argv) > 1 else "."
os.makedirs(out, exist_ok=True)
images = [(s, render(s)) for s in (256, 64, 48, 32, 16)]
with open(os.path.join(out, "mirelo3.png"), "wb") as f:
    f.write(images[0][1])
with open(os.path.join(out, "mirelo3.ico"), "wb") as f:
    f.write(ico(images))
