"""Draws the sprite sources of the loading screen and the update dialogs.

Run: python3 game/art/update_ui/make_art.py   (writes game/art/update_ui/atlas_src/*.png)
Then: qbtool atlas game/art/update_ui/atlas_src game/content/main/ui_loading.atlas
"""
import math, os, struct, zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "atlas_src")


def png(name, w, h, pixel, ss=1):
    rows = []
    for y in range(h):
        row = bytearray(b"\x00")
        for x in range(w):
            if ss == 1:
                r, g, b, a = pixel(x + 0.5, y + 0.5)
            else:
                acc = [0.0, 0.0, 0.0, 0.0]
                for sy in range(ss):
                    for sx in range(ss):
                        c = pixel(x + (sx + 0.5) / ss, y + (sy + 0.5) / ss)
                        acc[0] += c[0] * c[3]; acc[1] += c[1] * c[3]; acc[2] += c[2] * c[3]; acc[3] += c[3]
                a = acc[3] / (ss * ss)
                r, g, b = (acc[0] / acc[3], acc[1] / acc[3], acc[2] / acc[3]) if acc[3] > 0 else (0, 0, 0)
            row += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))
        rows.append(bytes(row))
    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(OUT, name + ".png"), "wb") as f:
        f.write(data)


def clamp(v):
    return max(0, min(255, int(round(v))))


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def ramp(stops, t):
    for i in range(len(stops) - 1):
        t0, c0 = stops[i]
        t1, c1 = stops[i + 1]
        if t <= t1:
            return mix(c0, c1, (t - t0) / (t1 - t0) if t1 > t0 else 0)
    return stops[-1][1]


def hash01(x, y, seed=0):
    n = (int(x) * 374761393 + int(y) * 668265263 + seed * 144665) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return ((n ^ (n >> 16)) & 0xFFFF) / 65535.0


def ridge(x, seed, base, amp):
    return base + amp * (0.55 * math.sin(x * 0.011 + seed) + 0.3 * math.sin(x * 0.027 + seed * 2.3)
                         + 0.15 * math.sin(x * 0.071 + seed * 4.1) + 0.06 * math.sin(x * 0.19 + seed * 7.7))


def smooth(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)


# ---------------------------------------------------------------- background: dusk over mountains and a castle

BW, BH = 640, 360
SKY = [(0.0, (10, 14, 44)), (0.35, (40, 34, 92)), (0.62, (150, 80, 120)), (0.78, (246, 156, 96)), (1.0, (255, 214, 150))]
SUN = (470, 186)


WINDOWS = {(p, q) for wx, wy in [(168, 190), (204, 204), (180, 226), (160, 238), (196, 240), (222, 234), (144, 234)]
           for p in (wx, wx + 1) for q in (wy, wy + 1, wy + 2)}


def castle(x, y):
    """True inside the castle silhouette standing on the near hill."""
    base = 262
    parts = [(150, 206, 214, 0), (162, 178, 184, 14), (196, 212, 196, 12), (138, 150, 226, 8), (214, 226, 232, 8), (176, 190, 150, 12)]
    for x0, x1, top, roof in parts:
        if x0 <= x <= x1 and top <= y <= base:
            return True
        if roof and x0 - 2 <= x <= x1 + 2:
            cx = (x0 + x1) / 2.0
            half = (x1 - x0) / 2.0 + 2
            if top - roof <= y < top and abs(x - cx) <= half * (y - (top - roof)) / roof:
                return True
    # battlements of the curtain wall
    if 150 <= x <= 214 and 208 <= y <= 214 and int(x) % 6 < 3:
        return True
    return False


def bg(x, y):
    t = y / BH
    c = ramp(SKY, t / 0.74 * 0.78 if t < 0.74 else 0.78 + (t - 0.74))
    # sun glow
    d = math.hypot(x - SUN[0], (y - SUN[1]) * 1.6)
    c = mix(c, (255, 240, 200), 0.9 * math.exp(-d / 22.0))
    dd = math.hypot(x - SUN[0], y - SUN[1])
    if dd < 11:
        c = mix(c, (255, 250, 228), smooth(11, 9.5, dd))
    c = mix(c, (255, 190, 120), 0.35 * math.exp(-d / 110.0))
    # stars in the upper sky
    if y < 190:
        h = hash01(x, y, 3)
        if h > 0.9965:
            k = (1 - y / 190.0) * (0.5 + 0.5 * hash01(x, y, 9))
            c = mix(c, (255, 250, 235), k)
    # far, middle and near mountain ranges with haze between them
    far = ridge(x, 1.3, 212, 26)
    mid = ridge(x, 4.2, 238, 30)
    near = ridge(x * 0.8, 8.1, 272, 22)
    if y > far:
        c = mix((104, 72, 122), (150, 96, 116), (y - far) / 60.0)
        c = mix(c, (236, 150, 120), 0.22 * math.exp(-(y - far) / 6.0))
    if y > mid:
        c = mix((62, 46, 84), (40, 32, 60), (y - mid) / 80.0)
        c = mix(c, (200, 120, 120), 0.25 * math.exp(-(y - mid) / 10.0))
    if castle(x, y) and y <= near + 6:
        c = (34, 26, 48)
        # a few lit windows
        if (int(x), int(y)) in WINDOWS:
            c = (255, 200, 110)
    if y > near:
        c = mix((30, 24, 44), (14, 12, 24), (y - near) / 70.0)
    # mist band over the valley
    c = mix(c, (230, 170, 150), 0.18 * math.exp(-((y - 252) / 12.0) ** 2))
    # vignette and a darker foot for the bars and captions
    v = math.hypot((x - BW / 2) / (BW / 2), (y - BH / 2) / (BH / 2))
    c = mix(c, (0, 0, 0), 0.35 * smooth(0.7, 1.45, v))
    c = mix(c, (6, 6, 14), 0.55 * smooth(0.78, 1.0, t))
    return (c[0], c[1], c[2], 255)


# ---------------------------------------------------------------- logo crest: a shield with wings

def shield_inside(u, v, s=1.0):
    """u in [-1, 1] across, v in [0, 1] down; the shield shrunk by s."""
    u /= s
    v = 0.5 + (v - 0.5) / s
    if v < 0 or v > 1:
        return False
    top = 0.06 * math.cos(u * math.pi / 2)
    if v < top:
        return False
    w = 0.86 if v < 0.45 else 0.86 * math.sqrt(max(0.0, 1 - ((v - 0.45) / 0.55) ** 1.6))
    return abs(u) <= w


def crest(x, y):
    W, H = 300, 200
    cx = W / 2
    u = (x - cx) / 62.0
    v = (y - 24) / 150.0
    col = (0, 0, 0, 0)
    # wings: fans of feathers on both sides
    ax = abs(x - cx)
    if 40 < ax < 148:
        fx = (ax - 40) / 108.0
        for i in range(5):
            top = 46 + i * 20 - fx * (34 - i * 4)
            bottom = top + 22 - fx * 6
            if top <= y <= bottom and fx < 1.0 - i * 0.12:
                edge = min(y - top, bottom - y)
                shade = 0.55 + 0.45 * (1 - i / 5.0)
                c = mix((120, 84, 30), (255, 224, 140), shade)
                if edge < 1.6:
                    c = mix(c, (70, 44, 14), 0.6)
                col = (c[0], c[1], c[2], 255)
    if shield_inside(u, v):
        c = (224, 176, 72)
        if not shield_inside(u, v, 0.93):
            c = (255, 230, 150)
        if shield_inside(u, v, 0.86):
            c = mix((40, 70, 150), (14, 26, 70), v)
            # a star in the field
            sx, sy = u, (v - 0.42) * 2.2
            ang = math.atan2(sy, sx)
            r = math.hypot(sx, sy)
            star = 0.38 + 0.16 * math.cos(5 * ang + math.pi / 2)
            if r < star * 0.9:
                c = mix((255, 246, 200), (240, 190, 80), r / 0.4)
            # light sheen on the upper left
            c = mix(c, (140, 170, 255), 0.25 * smooth(0.2, -0.8, u + v - 0.3))
        col = (c[0], c[1], c[2], 255)
    return col


# ---------------------------------------------------------------- frames, bars, buttons

def rounded_box(w, h, r, layers):
    """layers: list of (inset, radius, colour function of (x, y) or colour)."""
    def pixel(x, y):
        out = (0, 0, 0, 0)
        for inset, rad, colour in layers:
            x0, y0, x1, y1 = inset, inset, w - inset, h - inset
            cx = min(max(x, x0 + rad), x1 - rad)
            cy = min(max(y, y0 + rad), y1 - rad)
            d = math.hypot(x - cx, y - cy)
            if x0 <= x <= x1 and y0 <= y <= y1 and d <= rad:
                c = colour(x, y) if callable(colour) else colour
                out = c if len(c) == 4 else (c[0], c[1], c[2], 255)
        return out
    return pixel


def bar_frame():
    w, h = 48, 36
    return w, h, rounded_box(w, h, 14, [
        (0, 14, (60, 40, 18)),
        (1.5, 12.5, lambda x, y: mix((255, 226, 150), (150, 100, 40), y / h)),
        (4, 10, (36, 24, 14)),
        (6, 8, lambda x, y: mix((10, 8, 14), (30, 26, 36), y / h)),
    ])


def bar_fill(stops=((0, (200, 255, 255)), (0.35, (70, 210, 255)), (0.7, (30, 120, 220)), (1, (20, 70, 160)))):
    w, h = 32, 22
    def col(x, y):
        t = y / h
        c = ramp(list(stops), t)
        return (c[0], c[1], c[2], 255)
    return w, h, rounded_box(w, h, 10, [(0, 10, col)])


def glow(x, y):
    cx, cy = 48, 48
    d = math.hypot((x - cx) / 1.0, (y - cy) / 1.0)
    a = math.exp(-(d / 16.0) ** 2) * 255
    core = math.exp(-(d / 5.0) ** 2)
    c = mix((140, 220, 255), (255, 255, 255), core)
    # a thin horizontal flare
    flare = math.exp(-((y - cy) / 2.2) ** 2) * math.exp(-abs(x - cx) / 26.0)
    a = max(a, flare * 255)
    return (c[0], c[1], c[2], a)


def window():
    w, h = 96, 96
    def body(x, y):
        t = y / h
        c = mix((46, 40, 58), (24, 20, 32), t)
        n = hash01(x // 2, y // 2, 5) * 6
        return (c[0] + n, c[1] + n, c[2] + n, 255)
    return w, h, rounded_box(w, h, 18, [
        (0, 18, (40, 26, 10)),
        (2, 16, lambda x, y: mix((255, 230, 160), (160, 110, 40), y / h)),
        (5, 13, (60, 40, 16)),
        (7, 11, body),
    ])


def ribbon():
    w, h = 64, 44
    return w, h, rounded_box(w, h, 10, [
        (0, 10, (60, 30, 10)),
        (2, 8, lambda x, y: mix((250, 210, 120), (160, 100, 30), y / h)),
        (4, 6, lambda x, y: mix((170, 40, 40), (100, 16, 24), y / h)),
    ])


def button(top, bottom, edge):
    w, h = 64, 56
    return w, h, rounded_box(w, h, 16, [
        (0, 16, (30, 20, 10)),
        (2, 14, edge),
        (4, 12, lambda x, y: gloss(mix(top, bottom, (y - 4) / (h - 8)), y, h)),
    ])


def gloss(c, y, h):
    # a soft shine on the upper half, fading out towards the middle
    k = 0.28 * smooth(h * 0.5, h * 0.12, y)
    c = mix(c, (255, 255, 255), k)
    return (c[0], c[1], c[2], 255)


def close_button(x, y):
    cx, cy = 26, 26
    d = math.hypot(x - cx, y - cy)
    if d > 24:
        return (0, 0, 0, 0)
    c = (255, 226, 150) if d > 20.5 else mix((200, 60, 50), (120, 20, 20), y / 52)
    u, v = x - cx, y - cy
    if d < 19 and (abs(u - v) < 3.2 or abs(u + v) < 3.2) and abs(u) < 10 and abs(v) < 10:
        c = (255, 240, 220)
    return (c[0], c[1], c[2], 255)


def plate():
    w, h = 64, 40
    def col(x, y):
        a = 170 * smooth(0, 14, x) * smooth(0, 14, w - x)
        return (8, 8, 16, a)
    return w, h, lambda x, y: col(x, y)


def divider(x, y):
    w, h = 256, 8
    a = 255 * math.exp(-((y - h / 2) / 1.2) ** 2) * (1 - abs(x - w / 2) / (w / 2)) ** 0.6
    return (255, 214, 130, a)


def main():
    os.makedirs(OUT, exist_ok=True)
    png("bg", BW, BH, bg, ss=2)
    png("logo_crest", 300, 200, crest, ss=2)
    w, h, p = bar_frame(); png("bar_frame", w, h, p, ss=2)
    w, h, p = bar_fill(); png("bar_fill", w, h, p, ss=2)
    w, h, p = bar_fill(((0, (255, 250, 210)), (0.35, (255, 214, 110)), (0.7, (226, 150, 40)), (1, (160, 90, 20)))); png("bar_fill_gold", w, h, p, ss=2)
    png("bar_glow", 96, 96, glow)
    w, h, p = window(); png("dlg_window", w, h, p, ss=2)
    w, h, p = ribbon(); png("dlg_title", w, h, p, ss=2)
    w, h, p = button((255, 214, 110), (196, 120, 30), (255, 240, 190)); png("btn_yellow", w, h, p, ss=2)
    w, h, p = button((120, 170, 230), (40, 80, 150), (200, 220, 255)); png("btn_blue", w, h, p, ss=2)
    png("btn_close", 52, 52, close_button, ss=2)
    w, h, p = plate(); png("caption_plate", w, h, p)
    png("divider", 256, 8, divider)
    png("white", 4, 4, lambda x, y: (255, 255, 255, 255))
    with open(os.path.join(OUT, "borders.json"), "w") as f:
        f.write('{\n  "bar_frame": [16, 16, 16, 16],\n  "bar_fill": [11, 10, 11, 10],\n  "bar_fill_gold": [11, 10, 11, 10],\n  "dlg_window": [24, 24, 24, 24],\n'
                '  "dlg_title": [14, 14, 14, 14],\n  "btn_yellow": [20, 20, 20, 20],\n  "btn_blue": [20, 20, 20, 20],\n'
                '  "caption_plate": [20, 8, 20, 8]\n}\n')


if __name__ == "__main__":
    main()
