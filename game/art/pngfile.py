"""The one PNG writer the art scripts share: 8 bits a channel, no filtering, best compression.

pixel(x, y) gives the channel values (0..255, clamped); four values for RGBA, three for RGB.
"""
import struct, zlib


def write(path, w, h, pixel, alpha=True):
    rows = b"".join(b"\0" + b"".join(bytes(max(0, min(255, int(v))) for v in pixel(x, y)) for x in range(w)) for y in range(h))

    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6 if alpha else 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))
