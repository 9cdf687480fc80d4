#!/usr/bin/env python3
"""Writes the water surface: four frames of ripples (content/textures/water/ripple-N.png) that
WaterAnim2 flips through, and the translucent material they are drawn with.

Kept out of the build; run `python3 content/scenes/source/water.py` (`--out DIR`: another content folder).
"""
import math
import struct
import sys
import zlib
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402

SIZE = 64
FRAMES = 4


def png(width, height, rgba):
    """A PNG of 8-bit RGBA rows, stored uncompressed so every zlib writes the same bytes."""
    raw = b"".join(b"\x00" + bytes(rgba[y * width * 4:(y + 1) * width * 4]) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 0)) + chunk(b"IEND", b""))


def ripples(frame):
    """Deep blue-green water with lighter crests that travel one period over the four frames (it tiles)."""
    out = []
    phase = 2 * math.pi * frame / FRAMES
    for y in range(SIZE):
        for x in range(SIZE):
            u, v = 2 * math.pi * x / SIZE, 2 * math.pi * y / SIZE
            w = (math.sin(u * 2 + v + phase) + math.sin(u - v * 2 + phase) + 0.6 * math.sin(u * 3 + v * 3 - phase)) / 2.6
            crest = max(0.0, w) ** 3
            r = int(30 + 120 * crest)
            g = int(82 + 120 * crest)
            b = int(120 + 100 * crest)
            a = int(185 + 60 * crest)
            out += [min(r, 255), min(g, 255), min(b, 255), min(a, 255)]
    return out


def main():
    root = kit.content_root()
    for f in range(FRAMES):
        path = root / "textures" / "water" / f"ripple-{f}.png"
        path.parent.mkdir(parents=True, exist_ok=True)
        path.write_bytes(png(SIZE, SIZE, ripples(f)))
        print(f"wrote {path}")
    kit.write("materials/scenery/water.json", {"Color": "#FFFFFF", "MainTexture": "textures/water/ripple-0.png",
                                               "MainTextureScale": [2, 2], "Blend": "Transparent", "Shininess": 0.9})


if __name__ == "__main__":
    main()
