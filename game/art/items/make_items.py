"""Draws the bag's and the skill bar's sprites: item icons, slot frames, the lock, the skill icon
and its cool-down shade, 64 x 64 unless said; and the two particle textures of the effects.

Run: python3 game/art/items/make_items.py
Then: qbtool atlas game/art/items/icons game/content/comatlas/items.atlas
"""
import math, os, sys
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
import pngfile  # noqa: E402

here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, "icons")
content = os.path.join(here, "..", "..", "content", "effect")
S = 64

png = pngfile.write


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


def seg(px, py, ax, ay, bx, by):
    """Distance from (px, py) to the segment a-b, and where along it (0..1)."""
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - (ax + dx * t), py - (ay + dy * t)), t


def layered(shapes):
    """shapes: functions (x, y) -> (r, g, b, a) or None, later ones on top; edges anti-aliased by 4 samples."""
    def pixel(x, y):
        acc = [0.0, 0.0, 0.0, 0.0]
        for sx, sy in ((0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)):
            col = (0, 0, 0, 0)
            for s in shapes:
                c = s(x + sx, y + sy)
                if c is not None:
                    a = c[3] / 255.0
                    col = (*mix(col[:3], c[:3], a if col[3] else 1.0), max(col[3], c[3]))
            a = col[3] / 255.0
            for i in range(3):
                acc[i] += col[i] * a
            acc[3] += a
        if acc[3] == 0:
            return (0, 0, 0, 0)
        return (int(acc[0] / acc[3]), int(acc[1] / acc[3]), int(acc[2] / acc[3]), int(255 * acc[3] / 4))
    return pixel


def outline(shape, colour, width=1.6):
    """The shape's silhouette grown by width, in colour, to draw beneath it."""
    ring = [(math.cos(a) * width, math.sin(a) * width) for a in [i * math.pi / 4 for i in range(8)]]
    def f(x, y):
        for dx, dy in ring:
            if shape(x + dx, y + dy) is not None:
                return (*colour, 255)
        return None
    return f


# ---------------------------------------------------------------- blades, hafts, gems

def blade(x, y):
    d, t = seg(x, y, 18, 46, 47, 13)
    w = 4.2 - 1.5 * t
    if d > w:
        return None
    side = ((x - 18) * -33 - (y - 46) * -29)
    steel = mix((150, 160, 175), (245, 248, 255), 0.5 + (0.5 if side > 0 else -0.2) + 0.3 * (1 - t))
    return (*steel, 255)


def guard(x, y):
    d, _ = seg(x, y, 12, 39, 25, 52)
    return (*mix((170, 120, 30), (255, 220, 110), (52 - y) / 14), 255) if d < 3.2 else None


def grip(x, y):
    d, t = seg(x, y, 9, 55, 16, 48)
    if d < 2.6:
        return (*((110, 60, 30) if int(t * 6) % 2 else (150, 90, 45)), 255)
    if math.hypot(x - 8, y - 56) < 3.4:
        return (*mix((200, 150, 40), (255, 230, 140), (58 - y) / 6), 255)
    return None


def staff_shaft(x, y):
    d, t = seg(x, y, 14, 56, 42, 18)
    if d > 2.8:
        return None
    grain = 0.5 + 0.5 * math.sin(t * 40)
    return (*mix((90, 55, 30), (160, 105, 60), grain * 0.6 + (0.3 if x + y < 70 else 0)), 255)


def staff_orb(x, y):
    r = math.hypot(x - 45, y - 15)
    if r > 9:
        return None
    light = 1 - math.hypot(x - 42, y - 12) / 12
    return (*mix((40, 90, 200), (200, 240, 255), light), 255)


def staff_claws(x, y):
    for a in (-0.9, 0.3, 1.5):
        d, _ = seg(x, y, 41, 22, 45 + 12 * math.cos(a - 2.3), 15 + 12 * math.sin(a - 2.3))
        if d < 1.8:
            return (150, 100, 45, 255)
    return None


def club_head(x, y):
    d, t = seg(x, y, 24, 40, 44, 18)
    w = 5 + 6 * t
    if d > w:
        return None
    spot = 0.5 + 0.5 * math.sin(x * 0.9) * math.cos(y * 0.8)
    return (*mix((95, 60, 35), (175, 120, 70), spot * 0.5 + (0.4 if x - y > 20 else 0.1)), 255)


def club_studs(x, y):
    for cx, cy in ((38, 20), (44, 28), (33, 29), (40, 36)):
        if math.hypot(x - cx, y - cy) < 2.4:
            return (*mix((140, 140, 150), (240, 240, 250), (cy + 2 - y) / 4), 255)
    return None


def club_handle(x, y):
    d, t = seg(x, y, 12, 54, 27, 38)
    return (*((80, 45, 25) if int(t * 5) % 2 else (120, 70, 40)), 255) if d < 3 else None


def potion(colour):
    def bottle(x, y):
        cx = 32
        if 10 <= y <= 18 and abs(x - cx) < 5:
            return (*mix((150, 110, 70), (200, 160, 110), (x - 27) / 10), 255)
        r = math.hypot(x - cx, y - 38)
        if r < 17 or (18 <= y <= 26 and abs(x - cx) < 7):
            glass = (210, 230, 240)
            if r < 15 and y > 30:
                liquid = mix(colour, (255, 255, 255), max(0, 0.6 - math.hypot(x - 26, y - 36) / 16))
                return (*liquid, 255)
            return (*mix(glass, (255, 255, 255), 0.3), 200)
        return None
    def shine(x, y):
        d, _ = seg(x, y, 23, 32, 25, 44)
        return (255, 255, 255, 200) if d < 1.4 else None
    return [bottle, shine]


def gem(x, y):
    cx, cy = 32, 32
    dx, dy = x - cx, y - cy
    if abs(dx) / 20 + abs(dy) / 24 > 1:
        return None
    facet = (dx > 0) * 2 + (dy > 0)
    base = [(120, 230, 140), (40, 150, 80), (80, 200, 110), (20, 110, 60)][facet]
    if abs(dx) / 9 + abs(dy) / 11 < 1:
        base = mix(base, (220, 255, 230), 0.5)
    return (*base, 255)


def scroll(x, y):
    if 14 <= x <= 50 and 18 <= y <= 46:
        line = 24 <= y <= 42 and (y - 24) % 5 < 1.5 and 20 <= x <= 44
        paper = mix((240, 220, 170), (210, 180, 120), (x - 14) / 36)
        return (*((130, 90, 50) if line else paper), 255)
    for cy in (17, 47):
        if 10 <= x <= 54 and abs(y - cy) < 4:
            return (*mix((150, 60, 40), (220, 110, 70), (cy + 4 - y) / 8), 255)
    return None


def scroll_seal(x, y):
    return (*mix((180, 30, 30), (240, 90, 80), (52 - y) / 8), 255) if math.hypot(x - 44, y - 44) < 5 else None


def bread(x, y):
    dx, dy = (x - 32) / 24, (y - 36) / 15
    if dx * dx + dy * dy > 1:
        return None
    crust = mix((170, 100, 40), (235, 175, 90), 0.8 - dy * 0.6 - dx * 0.2)
    for cx in (22, 32, 42):
        if abs(x - cx - (y - 30) * 0.4) < 1.3 and 25 < y < 40:
            crust = mix(crust, (255, 225, 160), 0.7)
    return (*crust, 255)


def ring_band(x, y):
    r = math.hypot(x - 32, y - 38)
    if 11 < r < 16:
        return (*mix((190, 140, 30), (255, 230, 120), 0.5 + (32 - x) / 30 + (38 - y) / 40), 255)
    return None


def ring_stone(x, y):
    r = math.hypot(x - 32, y - 20)
    return (*mix((160, 20, 60), (255, 140, 170), 1 - math.hypot(x - 30, y - 18) / 8), 255) if r < 7 else None


def shield(x, y):
    dx = x - 32
    if y < 12 or y > 56:
        return None
    half = 20 if y < 34 else 20 * math.sqrt(max(0, 1 - ((y - 34) / 22) ** 2))
    if abs(dx) > half:
        return None
    edge = half - abs(dx) < 3 or y < 15
    base = (200, 160, 60) if edge else mix((40, 70, 150), (90, 130, 210), (50 - y) / 40 - dx / 60)
    if not edge and (abs(dx) < 2.5 or abs(y - 30) < 2.5):
        base = (220, 190, 90)
    return (*base, 255)


def lock(x, y):
    body = 20 <= x <= 44 and 30 <= y <= 52
    r = math.hypot(x - 32, y - 30)
    shackle = 8 < r < 12 and y < 31
    if not (body or shackle):
        return None
    if shackle:
        return (*mix((150, 150, 160), (230, 230, 240), (32 - x) / 20 + 0.5), 255)
    hole = math.hypot(x - 32, y - 39) < 3 or (abs(x - 32) < 1.2 and 39 <= y <= 46)
    return (*((40, 30, 20) if hole else mix((170, 120, 30), (250, 210, 100), (52 - y) / 22)), 255)


def slot(dark):
    def f(x, y):
        d = min(x, y, S - 1 - x, S - 1 - y)
        r = 8
        cx, cy = min(max(x, r), S - 1 - r), min(max(y, r), S - 1 - r)
        if math.hypot(x - cx, y - cy) > r:
            return None
        if d < 2.5:
            return (*mix((120, 90, 40), (220, 180, 90), (S - y) / S), 255)
        inner = (26, 28, 44) if not dark else (14, 14, 18)
        glow = max(0.0, 1 - math.hypot(x - 32, y - 24) / 40)
        return (*mix(inner, (60, 64, 96) if not dark else (30, 30, 34), glow * 0.6), 255)
    return f


def selected(x, y):
    d = min(x, y, S - 1 - x, S - 1 - y)
    if d < 4:
        return (255, 230, 140, int(255 * (1 - d / 4) ** 0.5))
    return None


def skill_icon(x, y):
    r = math.hypot(x - 32, y - 32)
    if r > 30:
        return None
    if r > 27:
        return (*mix((150, 110, 40), (255, 220, 120), (64 - y) / 64), 255)
    base = mix((60, 10, 10), (200, 60, 20), 1 - r / 27)
    # Three slashes of light across the face.
    for off in (-10, 0, 10):
        d, t = seg(x, y, 14 + off, 46, 46 + off, 14)
        if d < 2.8 - 2 * abs(t - 0.5):
            base = mix(base, (255, 245, 200), 1 - d / 3)
    return (*base, 255)


def round_shade(x, y):
    return (0, 0, 0, 170) if math.hypot(x - 32, y - 32) < 27.5 else None


def equipped_badge(x, y):
    # A gold plate with a dark "E", worn gear's mark in a slot's corner.
    cx, cy = min(max(x, 12), 52), min(max(y, 12), 52)
    if math.hypot(x - cx, y - cy) > 10:
        return None
    if math.hypot(x - cx, y - cy) > 7.5:
        return (90, 50, 10, 255)
    e = 20 <= x <= 28 and 14 <= y <= 50 or 20 <= x <= 46 and (14 <= y <= 22 or 28 <= y <= 36 or 42 <= y <= 50)
    return ((60, 30, 10, 255) if e else (*mix((200, 150, 40), (255, 225, 120), (60 - y) / 56), 255))


def soft_dot(w, colour, power):
    def f(x, y):
        r = math.hypot(x + 0.5 - w / 2, y + 0.5 - w / 2) / (w / 2)
        a = max(0.0, 1 - r) ** power
        return (*colour, int(255 * a))
    return f


def star(w):
    def f(x, y):
        dx, dy = (x + 0.5 - w / 2) / (w / 2), (y + 0.5 - w / 2) / (w / 2)
        r = math.hypot(dx, dy)
        core = max(0.0, 1 - r) ** 2
        rays = max(0.0, 1 - abs(dx) * 8) * max(0.0, 1 - abs(dy)) + max(0.0, 1 - abs(dy) * 8) * max(0.0, 1 - abs(dx))
        a = min(1.0, core + rays * 0.8)
        return (255, 255, 255, int(255 * a))
    return f


icons = {
    "sword": [outline(lambda x, y: blade(x, y) or guard(x, y) or grip(x, y), (30, 20, 10)), blade, guard, grip],
    "staff": [outline(lambda x, y: staff_shaft(x, y) or staff_orb(x, y) or staff_claws(x, y), (20, 15, 30)),
              staff_shaft, staff_claws, staff_orb],
    "club": [outline(lambda x, y: club_head(x, y) or club_handle(x, y), (25, 15, 5)), club_handle, club_head, club_studs],
    "potion_red": potion((220, 30, 40)),
    "potion_blue": potion((40, 90, 230)),
    "gem": [outline(gem, (10, 40, 20)), gem],
    "scroll": [outline(scroll, (60, 35, 15)), scroll, scroll_seal],
    "bread": [outline(bread, (70, 35, 10)), bread],
    "ring": [outline(lambda x, y: ring_band(x, y) or ring_stone(x, y), (60, 35, 5)), ring_band, ring_stone],
    "shield": [outline(shield, (30, 20, 10)), shield],
    "lock": [outline(lock, (20, 15, 5)), lock],
    "slot": [slot(False)],
    "slot_locked": [slot(True)],
    "slot_selected": [selected],
    "skill_slash": [skill_icon],
    "skill_shade": [round_shade],
    "equipped": [equipped_badge],
}

os.makedirs(out, exist_ok=True)
for name, shapes in icons.items():
    png(os.path.join(out, name + ".png"), S, S, layered(shapes))
with open(os.path.join(out, "borders.json"), "w") as f:
    f.write('{\n  "slot": [10, 10, 10, 10],\n  "slot_locked": [10, 10, 10, 10],\n  "slot_selected": [8, 8, 8, 8]\n}\n')

# Particle textures beside the effects that use them.
os.makedirs(os.path.join(content, "uieffect"), exist_ok=True)
png(os.path.join(content, "skill_burst.png"), 32, 32, star(32))
png(os.path.join(content, "uieffect", "item_glow.png"), 32, 32, soft_dot(32, (255, 255, 255), 1.6))
