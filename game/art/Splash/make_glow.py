"""Draws the splash scene's soft glow sprite (white, round, fading to the edge) for its particles.

Run: python3 game/art/Splash/make_glow.py  (writes game/art/Splash/Glow.png)
"""
import os, struct, zlib

SIZE = 64
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "Glow.png")


def png(path, w, h, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def glow(x, y):
    c = (SIZE - 1) / 2
    d = (((x - c) ** 2 + (y - c) ** 2) ** 0.5) / c
    if d >= 1:
        return (255, 255, 255, 0)
    # A bright core with a long soft falloff.
    a = (1 - d) ** 2.2 * 0.85 + max(0.0, 1 - d * 4) * 0.15
    return (255, 255, 255, int(255 * min(1.0, a)))


if __name__ == "__main__":
    png(OUT, SIZE, SIZE, glow)
