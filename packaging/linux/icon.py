#!/usr/bin/env python3
"""Draws the game's icon: an ember's flame above a path that bends away, on a night-blue tile.

Standard library only (the PNG is written with zlib). The drawing is a few shapes measured as
signed distances, so every size comes out smooth; the same size always gives the same bytes.

    python3 packaging/linux/icon.py [--size 256] [--out packaging/linux/emberpath.png]
"""
import argparse
import math
import struct
import zlib


def clamp(x, a=0.0, b=1.0):
    return a if x < a else b if x > b else x


def mix(c0, c1, t):
    return tuple(c0[i] + (c1[i] - c0[i]) * t for i in range(len(c0)))


def over(dst, src, alpha):
    """Paints src (r, g, b) over dst (r, g, b, a) with coverage alpha."""
    a = clamp(alpha)
    out_a = a + dst[3] * (1 - a)
    if out_a <= 0:
        return (0.0, 0.0, 0.0, 0.0)
    rgb = [(src[i] * a + dst[i] * dst[3] * (1 - a)) / out_a for i in range(3)]
    return (rgb[0], rgb[1], rgb[2], out_a)


def rounded_box(x, y, half, radius):
    qx = abs(x) - half + radius
    qy = abs(y) - half + radius
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - radius


def flame(x, y, scale):
    """A teardrop: a circle below, drawn up into a point; negative inside."""
    x /= scale
    y /= scale
    # Lean the tip a little, as a flame in a breeze.
    x -= 0.18 * max(0.0, -y) ** 2
    r = 0.42
    if y > 0:
        return (math.hypot(x, y) - r) * scale
    # Above the circle's centre the sides close in toward a tip at y = -1.1.
    t = clamp(-y / 1.1)
    width = r * (1 - t) ** 1.35 * (1 + 0.35 * t)
    return (abs(x) - width) * scale if t < 1 else math.hypot(x, y + 1.1) * scale


def path_band(x, y, size):
    """The path: a band that comes in from the lower left and bends away to the right."""
    u = x / size
    centre = 0.80 - 0.10 * math.sin((u + 0.1) * math.pi * 1.1)
    d = abs(y / size - centre) - (0.045 - 0.02 * u)
    return d * size


def draw(size):
    s = size
    night_top = (0.10, 0.11, 0.24)
    night_low = (0.22, 0.12, 0.25)
    rows = []
    aa = 1.0  # a pixel of smoothing
    for j in range(s):
        row = bytearray([0])  # filter: none
        for i in range(s):
            x = i + 0.5
            y = j + 0.5
            px = (0.0, 0.0, 0.0, 0.0)

            # The tile, with a soft warm light rising from the flame's foot.
            d = rounded_box(x - s / 2, y - s / 2, s * 0.47, s * 0.18)
            bg = mix(night_top, night_low, y / s)
            glow = math.exp(-((x - s * 0.5) ** 2 + (y - s * 0.60) ** 2) / (2 * (s * 0.22) ** 2))
            bg = mix(bg, (0.62, 0.28, 0.12), 0.55 * glow)
            px = over(px, bg, 0.5 - d / aa)
            if px[3] <= 0:
                row += b"\0\0\0\0"
                continue

            # The path, stone-grey with a lit upper edge.
            dp = path_band(x, y, s)
            if dp < aa:
                shade = mix((0.36, 0.32, 0.36), (0.70, 0.55, 0.45), glow)
                px = over(px, shade, (0.5 - dp / aa) * px[3])

            # The flame: red rim, orange body, a yellow-white heart.
            fx = x - s * 0.5
            fy = y - s * 0.56
            df = flame(fx, fy, s * 0.30)
            if df < s * 0.06:
                halo = clamp(1 - df / (s * 0.06)) ** 2 * 0.35
                px = over(px, (1.0, 0.55, 0.15), halo * px[3])
            if df < aa:
                px = over(px, (0.86, 0.20, 0.08), 0.5 - df / aa)
                body = flame(fx, fy - s * 0.015, s * 0.24)
                px = over(px, (1.0, 0.55, 0.10), 0.5 - body / aa)
                heart = flame(fx, fy - s * 0.045, s * 0.14)
                px = over(px, (1.0, 0.93, 0.62), 0.5 - heart / aa)

            row += bytes(int(round(clamp(c) * 255)) for c in px)
        rows.append(bytes(row))
    return b"".join(rows)


def png(size, pixels):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)  # 8-bit RGBA
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--size", type=int, default=256)
    parser.add_argument("--out", default="packaging/linux/emberpath.png")
    args = parser.parse_args()
    with open(args.out, "wb") as f:
        f.write(png(args.size, draw(args.size)))


if __name__ == "__main__":
    main()
