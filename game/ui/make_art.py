"""Draws the demo screen's sprite sources (small PNGs) so the atlas has something to pack.

Run: python3 game/ui/make_art.py  (writes game/ui/atlas_src/*.png)
"""
import os, struct, zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "atlas_src")


def png(path, w, h, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def rounded(w, h, r, fill, edge, edge_width=2):
    def pixel(x, y):
        cx = min(max(x, r), w - 1 - r)
        cy = min(max(y, r), h - 1 - r)
        d = ((x - cx) ** 2 + (y - cy) ** 2) ** 0.5
        if d > r:
            return (0, 0, 0, 0)
        a = 255 if d <= r - 1 else int(255 * (r - d))
        inner = min(x, y, w - 1 - x, h - 1 - y) >= edge_width and d <= r - edge_width
        c = fill if inner else edge
        return (c[0], c[1], c[2], a)
    return pixel


def main():
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "button.png"), 32, 32, rounded(32, 32, 8, (255, 255, 255), (200, 200, 200)))
    png(os.path.join(OUT, "window.png"), 32, 32, rounded(32, 32, 10, (40, 48, 66), (120, 140, 180), 3))
    png(os.path.join(OUT, "bar_bg.png"), 16, 16, rounded(16, 16, 6, (30, 30, 36), (90, 90, 100)))
    png(os.path.join(OUT, "bar_fg.png"), 16, 16, rounded(16, 16, 6, (255, 255, 255), (255, 255, 255)))
    png(os.path.join(OUT, "check_box.png"), 24, 24, rounded(24, 24, 4, (250, 250, 250), (120, 120, 120)))
    def check(x, y):
        on = abs((y - 12) - (x - 12) * -1.0) < 2.5 and x >= 9 or abs((y - 14) - (x - 6)) < 2.5 and x < 10
        return (40, 160, 60, 255) if on and 4 <= x <= 20 and 4 <= y <= 20 else (0, 0, 0, 0)
    png(os.path.join(OUT, "check_mark.png"), 24, 24, check)
    png(os.path.join(OUT, "thumb.png"), 20, 20, rounded(20, 20, 10, (255, 220, 120), (160, 120, 40)))
    with open(os.path.join(OUT, "borders.json"), "w") as f:
        f.write('{\n  "button": [8, 8, 8, 8],\n  "window": [10, 10, 10, 10],\n  "bar_bg": [6, 6, 6, 6],\n  "bar_fg": [6, 6, 6, 6]\n}\n')


if __name__ == "__main__":
    main()
