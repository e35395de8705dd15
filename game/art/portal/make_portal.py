"""Draws the portal's textures: the turning rune circle and the flowing light of its column.

Run: python3 game/art/portal/make_portal.py   (writes game/content/texture/portal_circle.png and portal_flow.png)
Both are drawn blended by their alpha; the brightest parts turn towards white.
"""
import math, os, sys
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
import pngfile  # noqa: E402

here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, "..", "..", "content", "texture")


def png(name, w, h, pixel):
    """pixel gives channels 0..1."""
    pngfile.write(os.path.join(out, name + ".png"), w, h, lambda x, y: tuple(round(c * 255) for c in pixel(x, y)))


def band(r, centre, width):
    d = abs(r - centre) / width
    return max(0.0, 1.0 - d * d)


def hot(c, g):
    """The colour at strength g: its alpha, and a white core where it is strongest."""
    w = g * g * 0.6
    return (c[0] + (1 - c[0]) * w, c[1] + (1 - c[1]) * w, c[2] + (1 - c[2]) * w, g)


CYAN = (0.35, 0.85, 1.0)
VIOLET = (0.70, 0.40, 1.0)


def circle(x, y, size=256):
    u = (x + 0.5) / size * 2 - 1
    v = (y + 0.5) / size * 2 - 1
    r = math.hypot(u, v)
    a = math.atan2(v, u)
    if r > 1:
        return (0, 0, 0, 0)
    glow = band(r, 0.92, 0.05) + 0.7 * band(r, 0.62, 0.03) + 0.35 * band(r, 0.97, 0.12)
    # Runes: short arcs between the two rings, twelve of them with gaps.
    seg = (a / (2 * math.pi) * 12) % 1.0
    if 0.72 < r < 0.84 and 0.15 < seg < 0.85:
        tick = (a / (2 * math.pi) * 96) % 1.0
        glow += 0.8 if tick < 0.35 or abs(r - 0.78) < 0.012 else 0.0
    # A six-pointed star inside the inner ring.
    for k in range(6):
        t = a - k * math.pi / 3
        d = abs(r * math.cos(t % (2 * math.pi / 3) - math.pi / 3) - 0.31)
        if r < 0.62:
            glow += 0.55 * max(0.0, 1 - d / 0.018)
    # Soft light in the middle.
    glow += 0.45 * max(0.0, 1 - r / 0.55) ** 2
    c = tuple(CYAN[i] * (1 - r) + VIOLET[i] * r for i in range(3))
    return hot(c, min(1.0, glow))


def flow(x, y, size=128):
    # Tiles in both directions: whole numbers of waves across the texture.
    u = x / size
    v = y / size
    wave = math.sin(2 * math.pi * (3 * v + 0.25 * math.sin(2 * math.pi * 2 * u)))
    streak = max(0.0, wave) ** 3
    spark = max(0.0, math.sin(2 * math.pi * (7 * u + 5 * v))) ** 12
    g = min(1.0, 0.15 + 0.7 * streak + 0.5 * spark)
    c = tuple(CYAN[i] * (1 - v) + VIOLET[i] * v for i in range(3))
    return hot(c, g * 0.8)


png("portal_circle", 256, 256, circle)
png("portal_flow", 128, 128, flow)
