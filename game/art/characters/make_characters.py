"""Builds the sample characters as binary glTF 2.0 files, straight into the content folder.

Run: python3 game/art/characters/make_characters.py
Writes (under game/content/):
  roles/<kind>_00.glb                      a whole character: skeleton, default parts, its clips
  equip/<part>.glb                         one interchangeable part on the same skeleton
  roles/controller/<folder>.glb            the folder's clips alone (its controller)
  animations/<folder>/animation/<clip>.glb one clip on the skeleton
`qbtool bundle` turns each file into a bundle of the same resource path.

One humanoid skeleton of twenty bones serves every part and clip. glTF axes: y up, the character
faces +z, its left hand is on +x. Bones rest without rotation, so each clip's angles are about the
world axes: pitch about x (+ leans an upright bone forward, swings a hanging one back), roll about z
(+ swings a hanging bone out to the character's left).
"""
import json, math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.normpath(os.path.join(HERE, "..", "..", "content"))

# ---------------------------------------------------------------- skeleton

# name, parent, offset from the parent (metres)
BONES = [
    ("Hips", None, (0.0, 0.95, 0.0)),
    ("Spine", "Hips", (0.0, 0.12, 0.0)),
    ("Chest", "Spine", (0.0, 0.18, 0.0)),
    ("Neck", "Chest", (0.0, 0.22, 0.0)),
    ("Head", "Neck", (0.0, 0.08, 0.0)),
    ("Shoulder_L", "Chest", (0.06, 0.17, 0.0)),
    ("UpperArm_L", "Shoulder_L", (0.12, 0.0, 0.0)),
    ("LowerArm_L", "UpperArm_L", (0.02, -0.28, 0.0)),
    ("Hand_L", "LowerArm_L", (0.01, -0.25, 0.0)),
    ("Shoulder_R", "Chest", (-0.06, 0.17, 0.0)),
    ("UpperArm_R", "Shoulder_R", (-0.12, 0.0, 0.0)),
    ("LowerArm_R", "UpperArm_R", (-0.02, -0.28, 0.0)),
    ("Hand_R", "LowerArm_R", (-0.01, -0.25, 0.0)),
    ("Weapon", "Hand_R", (0.0, -0.07, 0.0)),
    ("UpperLeg_L", "Hips", (0.10, -0.05, 0.0)),
    ("LowerLeg_L", "UpperLeg_L", (0.0, -0.42, 0.0)),
    ("Foot_L", "LowerLeg_L", (0.0, -0.40, 0.0)),
    ("UpperLeg_R", "Hips", (-0.10, -0.05, 0.0)),
    ("LowerLeg_R", "UpperLeg_R", (0.0, -0.42, 0.0)),
    ("Foot_R", "LowerLeg_R", (0.0, -0.40, 0.0)),
]
BONE_INDEX = {b[0]: i for i, b in enumerate(BONES)}
PARENT = {b[0]: b[1] for b in BONES}


def rest_world(name):
    x = y = z = 0.0
    while name:
        o = BONES[BONE_INDEX[name]][2]
        x += o[0]; y += o[1]; z += o[2]
        name = PARENT[name]
    return (x, y, z)


J = {b[0]: rest_world(b[0]) for b in BONES}

# ---------------------------------------------------------------- small vector helpers


def add(a, b): return (a[0] + b[0], a[1] + b[1], a[2] + b[2])
def sub(a, b): return (a[0] - b[0], a[1] - b[1], a[2] - b[2])
def mul(a, s): return (a[0] * s, a[1] * s, a[2] * s)
def dot(a, b): return a[0] * b[0] + a[1] * b[1] + a[2] * b[2]
def cross(a, b): return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


def norm(a):
    l = math.sqrt(dot(a, a))
    return (a[0] / l, a[1] / l, a[2] / l) if l > 1e-12 else (0.0, 1.0, 0.0)


def lerp3(a, b, t): return add(a, mul(sub(b, a), t))


def smoothstep(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)

# ---------------------------------------------------------------- palette texture

CELL, GRID = 32, 4
SWATCH = {
    "skin": (236, 196, 160), "tan": (198, 146, 104), "green": (104, 150, 74), "blue": (52, 86, 168),
    "crimson": (168, 40, 48), "leather": (132, 86, 50), "boot": (70, 48, 36), "steel": (184, 194, 206),
    "gold": (224, 178, 60), "hair_dark": (58, 40, 30), "hair_gold": (226, 180, 96), "eye": (24, 22, 30),
    "cream": (234, 226, 204), "violet": (118, 64, 150), "ivory": (230, 220, 186), "wood": (120, 80, 46),
}
SWATCH_INDEX = {name: i for i, name in enumerate(SWATCH)}


def hash01(x, y, seed=0):
    n = (int(x) * 374761393 + int(y) * 668265263 + seed * 144665) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return ((n ^ (n >> 16)) & 0xFFFF) / 65535.0


def palette_pixel(x, y):
    i = (y // CELL) * GRID + (x // CELL)
    name = list(SWATCH)[i]
    r, g, b = SWATCH[name]
    u, v = (x % CELL) / (CELL - 1.0), (y % CELL) / (CELL - 1.0)
    k = 1.08 - 0.2 * v + 0.05 * (hash01(x, y, i) - 0.5)  # lighter at the top of a part, fine grain
    if name in ("blue", "crimson", "violet") and v > 0.82:
        r, g, b = SWATCH["gold"]  # hem trim
        k = 1.0 + 0.1 * math.sin(u * 40)
    if name == "steel":
        k += 0.25 * math.exp(-((u - 0.3) * 6) ** 2)  # a bright edge along the blade
    if name in ("leather", "boot") and int(u * 16) % 4 == 0 and 0.2 < v < 0.8:
        k *= 0.8  # stitching
    if name == "wood":
        k *= 0.9 + 0.1 * math.sin(v * 50 + 3 * math.sin(u * 7))
    if name.startswith("hair"):
        k *= 0.85 + 0.15 * math.sin(u * 90)  # strands
    return tuple(max(0, min(255, int(c * k))) for c in (r, g, b)) + (255,)


def png_bytes(w, h, pixel):
    rows = b"".join(b"\0" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))

    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


PALETTE_PNG = png_bytes(CELL * GRID, CELL * GRID, palette_pixel)


def swatch_uv(name, u, v):
    i = SWATCH_INDEX[name]
    cx, cy = (i % GRID) * CELL, (i // GRID) * CELL
    size = CELL * GRID
    return ((cx + 2 + u * (CELL - 4)) / size, (cy + 2 + v * (CELL - 4)) / size)

# ---------------------------------------------------------------- shapes


class Part:
    """One mesh: vertices with normals, texture coordinates, up to two bone weights, and triangles."""

    def __init__(self, name):
        self.name = name
        self.pos, self.nrm, self.uv, self.joints, self.weights, self.tris = [], [], [], [], [], []

    def tube(self, a, b, profile, colour, bones, rings=10, segs=14, flat=(1.0, 1.0), side=None):
        """A closed shape around the segment a→b; profile(t) is the radius at t in 0..1 (0 at both ends closes it).
        bones(t) gives [(bone, weight), ...] for a ring at t. flat scales the cross-section along the
        sideways and the front-back axis."""
        axis = norm(sub(b, a))
        ref = (0.0, 0.0, 1.0) if abs(axis[2]) < 0.9 else (1.0, 0.0, 0.0)
        e1 = norm(cross(ref, axis)) if side is None else norm(sub(side, mul(axis, dot(side, axis))))
        e2 = norm(cross(axis, e1))
        base = len(self.pos)
        grid = []
        for r in range(rings + 1):
            t = r / rings
            centre = lerp3(a, b, t)
            rad = profile(t)
            w = bones(t)
            row = []
            for s in range(segs + 1):
                ang = 2 * math.pi * s / segs
                c, si = math.cos(ang), math.sin(ang)
                p = add(centre, add(mul(e1, c * rad * flat[0]), mul(e2, si * rad * flat[1])))
                row.append(len(self.pos))
                self.pos.append(p)
                self.uv.append(swatch_uv(colour, s / segs, t))
                self.add_weights(w)
            grid.append(row)
        for r in range(rings):
            for s in range(segs):
                i0, i1, i2, i3 = grid[r][s], grid[r][s + 1], grid[r + 1][s], grid[r + 1][s + 1]
                # counter-clockwise seen from outside: the ring turns counter-clockwise about a→b
                self.tris += [(i0, i1, i2), (i1, i3, i2)]
        self.smooth_normals(base)

    def ball(self, centre, radii, colour, bones, rings=10, segs=14):
        """An ellipsoid: radii along x, y, z."""
        a = (centre[0], centre[1] - radii[1], centre[2])
        b = (centre[0], centre[1] + radii[1], centre[2])
        self.tube(a, b, lambda t: math.sqrt(max(0.0, 1 - (2 * t - 1) ** 2)), colour, lambda t: bones,
                  rings, segs, flat=(radii[0], radii[2]), side=(1, 0, 0))

    def box(self, centre, size, colour, bones):
        """A box with sharp edges (its own normals per face)."""
        hx, hy, hz = size[0] / 2, size[1] / 2, size[2] / 2
        faces = [((1, 0, 0), (0, 1, 0), (0, 0, -1)), ((-1, 0, 0), (0, 1, 0), (0, 0, 1)),
                 ((0, 1, 0), (0, 0, -1), (1, 0, 0)), ((0, -1, 0), (0, 0, 1), (1, 0, 0)),
                 ((0, 0, 1), (0, 1, 0), (1, 0, 0)), ((0, 0, -1), (0, 1, 0), (-1, 0, 0))]
        for n, up, right in faces:
            c = add(centre, (n[0] * hx, n[1] * hy, n[2] * hz))
            eu = (up[0] * hx, up[1] * hy, up[2] * hz)
            er = (right[0] * hx, right[1] * hy, right[2] * hz)
            i = len(self.pos)
            for du, dr, uv in ((-1, -1, (0, 1)), (-1, 1, (1, 1)), (1, 1, (1, 0)), (1, -1, (0, 0))):
                self.pos.append(add(c, add(mul(eu, du), mul(er, dr))))
                self.nrm.append(n)
                self.uv.append(swatch_uv(colour, *uv))
                self.add_weights(bones)
            # counter-clockwise seen from outside
            self.tris += [(i, i + 1, i + 2), (i, i + 2, i + 3)]

    def add_weights(self, w):
        w = sorted(w, key=lambda bw: -bw[1])[:4]
        total = sum(x[1] for x in w)
        j = [BONE_INDEX[x[0]] for x in w] + [0] * (4 - len(w))
        ws = [x[1] / total for x in w] + [0.0] * (4 - len(w))
        self.joints.append(j)
        self.weights.append(ws)

    def smooth_normals(self, start):
        acc = {}
        for tri in self.tris:
            if min(tri) < start:
                continue
            p0, p1, p2 = (self.pos[i] for i in tri)
            fn = cross(sub(p1, p0), sub(p2, p0))
            for i in tri:
                # rings share positions at the seam and the poles: sum by position
                key = tuple(round(c, 5) for c in self.pos[i])
                acc[key] = add(acc.get(key, (0.0, 0.0, 0.0)), fn)
        for i in range(start, len(self.pos)):
            key = tuple(round(c, 5) for c in self.pos[i])
            self.nrm.append(norm(acc.get(key, (0.0, 1.0, 0.0))))


def limb(bone, child, t0=0.12, t1=0.88):
    """Weights along a limb: its own bone, blending into the parent near the start and the child near the end."""
    parent = PARENT[bone]

    def w(t):
        out = [(bone, 1.0)]
        if child and t > t1:
            k = 0.5 * smoothstep(t1, 1.0, t)
            out = [(bone, 1 - k), (child, k)]
        elif parent and t < t0:
            k = 0.5 * (1 - smoothstep(0.0, t0, t))
            out = [(bone, 1 - k), (parent, k)]
        return out
    return w


def capsule(r0, r1, cap=0.12):
    """Radius going from r0 to r1 with rounded ends."""
    def p(t):
        r = r0 + (r1 - r0) * t
        if t < cap:
            r *= math.sqrt(max(0.0, 1 - ((cap - t) / cap) ** 2))
        elif t > 1 - cap:
            r *= math.sqrt(max(0.0, 1 - ((t - (1 - cap)) / cap) ** 2))
        return r
    return p


def mirror_side(name):
    return name.replace("_L", "_R") if name.endswith("_L") else name.replace("_R", "_L")


def both_sides(fn):
    """Calls fn(side, sx) for the left (+x) and the right (-x) side."""
    fn("L", 1.0)
    fn("R", -1.0)


# ---------------------------------------------------------------- parts


def body(kind):
    p = Part("Body")
    bulky = kind == "monster"
    shirt = {"male": "blue", "female": "violet", "monster": "leather"}[kind]
    skin = {"male": "skin", "female": "skin", "monster": "green"}[kind]
    wide = 1.2 if bulky else (0.9 if kind == "female" else 1.0)
    # torso: hips up to the shoulders, a little deeper at the chest
    hips, chest = J["Hips"], J["Chest"]
    torso_a = add(hips, (0, -0.06, 0))
    torso_b = add(chest, (0, 0.26, 0))
    def torso_radius(t):
        r = (0.17 + 0.05 * math.sin(t * math.pi * 0.9)) * wide
        return r * math.sqrt(max(0.0, 1 - ((t - 0.8) / 0.2) ** 2)) if t > 0.8 else r

    def torso_weights(t):
        a = smoothstep(0.15, 0.25, t)   # hips into spine
        b = smoothstep(0.45, 0.55, t)   # spine into chest
        return [(n, w) for n, w in (("Hips", 1 - a), ("Spine", a - b), ("Chest", b)) if w > 1e-4]
    p.tube(torso_a, torso_b, torso_radius, shirt, torso_weights,
           rings=16, segs=18, flat=(1.0, 0.62 if not bulky else 0.8))
    # belt
    p.tube(add(hips, (0, 0.0, 0)), add(hips, (0, 0.07, 0)), lambda t: 0.185 * wide if 0.05 < t < 0.95 else 0.15 * wide,
           "leather", lambda t: [("Hips", 1.0)], rings=3, segs=18, flat=(1.0, 0.66 if not bulky else 0.84))
    p.box(add(hips, (0, 0.035, 0.12 * (1.2 if bulky else 1.0))), (0.07, 0.06, 0.02), "gold", [("Hips", 1.0)])
    if kind == "female":
        # a flared skirt to above the knees, following the legs a little
        def skirt_w(t):
            return [("Hips", 1.0 - 0.5 * t), ("UpperLeg_L", 0.25 * t), ("UpperLeg_R", 0.25 * t)]
        p.tube(add(hips, (0, 0.02, 0)), add(hips, (0, -0.36, 0)), lambda t: 0.18 + 0.12 * t, shirt, skirt_w, rings=6, segs=20, flat=(1.0, 0.8))
    if kind == "male":
        p.box(add(J["Chest"], (0, 0.12, 0.125)), (0.22, 0.16, 0.02), "steel", [("Chest", 1.0)])  # breastplate

    def arm(s, sx):
        up, lo, hand = "UpperArm_" + s, "LowerArm_" + s, "Hand_" + s
        r = 1.45 if bulky else 1.0
        p.ball(add(J[up], (0.0, 0.02, 0.0)), (0.075 * r, 0.07 * r, 0.075 * r), shirt if not bulky else skin, [(up, 0.7), ("Chest", 0.3)])
        p.tube(J[up], J[lo], capsule(0.058 * r, 0.05 * r), shirt if kind != "monster" else skin, limb(up, lo), rings=8, segs=12)
        p.tube(J[lo], J[hand], capsule(0.05 * r, 0.04 * r), skin, limb(lo, hand), rings=8, segs=12)
        p.tube(add(J[lo], (0, -0.05, 0)), add(J[lo], (0, -0.12, 0)), capsule(0.056 * r, 0.052 * r, 0.3), "leather", lambda t: [(lo, 1.0)], rings=4, segs=12)  # bracer
        p.ball(add(J[hand], (0.0, -0.06, 0.01)), (0.04 * r, 0.06 * r, 0.05 * r), skin, [(hand, 1.0)], rings=6, segs=10)
        if bulky:
            for k in range(3):
                tip = add(J[hand], (sx * 0.02 * (k - 1), -0.13, 0.03 + 0.02 * k))
                p.tube(add(tip, (0, 0.04, 0)), tip, lambda t: 0.012 * (1 - t) + 0.001, "ivory", lambda t: [(hand, 1.0)], rings=3, segs=6)
    both_sides(arm)

    def leg(s, sx):
        up, lo, foot = "UpperLeg_" + s, "LowerLeg_" + s, "Foot_" + s
        r = 1.35 if bulky else (0.9 if kind == "female" else 1.0)
        trousers = {"male": "leather", "female": "cream", "monster": "boot"}[kind]
        p.tube(add(J[up], (0, 0.04, 0)), J[lo], capsule(0.085 * r, 0.065 * r), trousers, limb(up, lo), rings=8, segs=12)
        p.tube(J[lo], J[foot], capsule(0.065 * r, 0.05 * r), "boot" if not bulky else skin, limb(lo, foot), rings=8, segs=12)
        p.tube(add(J[lo], (0, -0.03, 0)), add(J[lo], (0, -0.26, 0)), capsule(0.07 * r, 0.06 * r, 0.2), "boot", lambda t: [(lo, 1.0)], rings=4, segs=12)
        # the foot points forward (+z)
        p.tube(add(J[foot], (0, -0.04, -0.05)), add(J[foot], (0, -0.05, 0.15 * r)), capsule(0.055 * r, 0.045 * r, 0.3), "boot", lambda t: [(foot, 1.0)], rings=6, segs=10, flat=(1.0, 0.7), side=(1, 0, 0))
    both_sides(leg)
    return p


def head(kind):
    p = Part("Head")
    skin = {"male": "skin", "female": "skin", "monster": "green"}[kind]
    c = add(J["Head"], (0, 0.12, 0.01))
    big = 1.25 if kind == "monster" else 1.0
    p.ball(c, (0.105 * big, 0.125 * big, 0.11 * big), skin, [("Head", 1.0)], rings=12, segs=16)
    p.tube(J["Neck"], add(J["Head"], (0, 0.04, 0)), lambda t: 0.05 * big, skin, lambda t: [("Neck", 1.0)] if t < 0.6 else [("Neck", 0.5), ("Head", 0.5)], rings=3, segs=10)
    eye_y, eye_z = c[1] + 0.015 * big, c[2] + 0.095 * big
    for sx in (1, -1):
        p.ball((sx * 0.04 * big, eye_y, eye_z), (0.018, 0.02, 0.01), "cream" if kind != "monster" else "gold", [("Head", 1.0)], rings=5, segs=8)
        p.ball((sx * 0.04 * big, eye_y, eye_z + 0.008), (0.009, 0.011, 0.006), "eye", [("Head", 1.0)], rings=4, segs=6)
        # ears; the monster's are long and pointed
        ear = (sx * 0.105 * big, c[1] + 0.0, c[2] - 0.01)
        if kind == "monster":
            p.tube(ear, (sx * 0.24, c[1] + 0.09, c[2] - 0.05), lambda t: 0.035 * (1 - t) + 0.003, skin, lambda t: [("Head", 1.0)], rings=4, segs=8, flat=(1.0, 0.4))
        else:
            p.ball(ear, (0.015, 0.03, 0.02), skin, [("Head", 1.0)], rings=5, segs=8)
    p.tube((0, c[1] - 0.005, c[2] + 0.1 * big), (0, c[1] - 0.035, c[2] + 0.135 * big), lambda t: 0.02 * (1 - 0.6 * t), skin, lambda t: [("Head", 1.0)], rings=3, segs=8)  # nose
    p.box((0, c[1] - 0.065 * big, c[2] + 0.098 * big), (0.045 * big, 0.008, 0.01), "crimson" if kind != "monster" else "eye", [("Head", 1.0)])  # mouth
    if kind == "monster":
        for sx in (1, -1):
            p.tube((sx * 0.06, c[1] + 0.1, c[2]), (sx * 0.11, c[1] + 0.24, c[2] - 0.06), lambda t: 0.03 * (1 - t) + 0.004, "ivory", lambda t: [("Head", 1.0)], rings=5, segs=8)  # horns
            p.tube((sx * 0.035, c[1] - 0.08, c[2] + 0.1), (sx * 0.04, c[1] - 0.03, c[2] + 0.12), lambda t: 0.012 * (1 - t) + 0.002, "ivory", lambda t: [("Head", 1.0)], rings=3, segs=6)  # tusks
    return p


def cap(p, c, radius, colour):
    """Hair over the crown and the back of the head: a half shell tilted back, open over the face."""
    axis = norm((0.0, 1.0, -0.5))
    a = add(c, (0, 0.012, 0.004))
    p.tube(a, add(a, mul(axis, radius * 1.12)), lambda t: radius * math.sqrt(max(0.0, 1 - t * t)) if t < 0.999 else 0.0,
           colour, lambda t: [("Head", 1.0)], rings=7, segs=18, flat=(1.02, 1.08), side=(1, 0, 0))


def hair(kind):
    p = Part("Hair")
    c = add(J["Head"], (0, 0.12, 0.01))
    if kind == "male":
        # short hair: a cap over the back and top of the head with a few spikes
        cap(p, c, 0.118, "hair_dark")
        for k, (dx, dz) in enumerate(((0.0, 0.05), (0.05, 0.0), (-0.05, 0.0), (0.03, -0.06), (-0.03, -0.06))):
            base = add(c, (dx, 0.1, dz))
            p.tube(base, add(base, (dx * 0.8, 0.07, dz * 0.6 + 0.02)), lambda t: 0.03 * (1 - t) + 0.002, "hair_dark", lambda t: [("Head", 1.0)], rings=3, segs=6)
    elif kind == "female":
        cap(p, c, 0.122, "hair_gold")
        p.tube(add(c, (0, 0.0, -0.06)), add(c, (0, -0.2, -0.07)), capsule(0.1, 0.07, 0.15), "hair_gold", lambda t: [("Head", 1.0)], rings=6, segs=14, flat=(1.0, 0.6))  # falling behind
        # a long ponytail down the back, bending with the neck and chest
        top = add(c, (0, 0.06, -0.12))
        end = add(J["Chest"], (0, 0.0, -0.17))
        p.tube(top, end, capsule(0.05, 0.025, 0.15), "hair_gold", lambda t: [("Head", 1 - t), ("Chest", t)], rings=10, segs=10)
        for sx in (1, -1):  # locks framing the face
            p.tube(add(c, (sx * 0.105, 0.02, 0.03)), add(c, (sx * 0.1, -0.14, 0.04)), capsule(0.025, 0.015, 0.2), "hair_gold", lambda t: [("Head", 1.0)], rings=5, segs=8)
    else:
        # a crest of coarse hair from the brow to the nape
        p.tube(add(c, (0, 0.12, 0.08)), add(c, (0, 0.03, -0.17)), capsule(0.035, 0.02, 0.2), "hair_dark", lambda t: [("Head", 1.0)], rings=8, segs=8, flat=(0.5, 1.6), side=(1, 0, 0))
    return p


def weapon(kind):
    p = Part("Weapon")
    g = J["Weapon"]
    w = [("Weapon", 1.0)]
    if kind == "male":
        # sword held point-forward: grip in the fist, guard, blade
        p.tube(add(g, (0, 0.0, -0.09)), add(g, (0, 0.0, 0.06)), capsule(0.018, 0.018, 0.1), "leather", lambda t: w, rings=3, segs=8)
        p.ball(add(g, (0, 0.0, -0.1)), (0.025, 0.025, 0.025), "gold", w, rings=5, segs=8)
        p.box(add(g, (0, 0.0, 0.07)), (0.16, 0.03, 0.025), "gold", w)
        p.tube(add(g, (0, 0.0, 0.08)), add(g, (0, 0.0, 0.82)), lambda t: 0.032 * (1 - 0.85 * t ** 3), "steel", lambda t: w, rings=6, segs=4, flat=(1.0, 0.18), side=(0, 1, 0))
    elif kind == "female":
        # a staff with a glowing orb, upright
        p.tube(add(g, (0, -0.45, 0.0)), add(g, (0, 0.75, 0.0)), capsule(0.018, 0.022, 0.03), "wood", lambda t: w, rings=6, segs=8)
        p.ball(add(g, (0, 0.83, 0.0)), (0.06, 0.06, 0.06), "gold", w, rings=8, segs=10)
        for k in range(3):
            a = k * 2 * math.pi / 3
            p.tube(add(g, (0, 0.72, 0)), add(g, (0.07 * math.cos(a), 0.86, 0.07 * math.sin(a))), lambda t: 0.01, "gold", lambda t: w, rings=2, segs=5)
    else:
        # a heavy club with studs
        p.tube(add(g, (0, 0.0, -0.1)), add(g, (0, 0.0, 0.7)), capsule(0.03, 0.075, 0.1), "wood", lambda t: w, rings=8, segs=10)
        for k in range(6):
            a = k * math.pi / 3
            s = add(g, (0.075 * math.cos(a), 0.075 * math.sin(a), 0.5 + 0.03 * (k % 2)))
            p.tube(s, add(s, (0.04 * math.cos(a), 0.04 * math.sin(a), 0)), lambda t: 0.015 * (1 - t) + 0.002, "steel", lambda t: w, rings=2, segs=6)
    return p

# ---------------------------------------------------------------- animation


def quat(pitch=0.0, yaw=0.0, roll=0.0):
    """Rotation from degrees: roll about z first, then pitch about x, then yaw about y."""
    def axis(ax, deg):
        h = math.radians(deg) / 2
        s = math.sin(h)
        return (ax[0] * s, ax[1] * s, ax[2] * s, math.cos(h))

    def qmul(a, b):
        ax, ay, az, aw = a
        bx, by, bz, bw = b
        return (aw * bx + ax * bw + ay * bz - az * by, aw * by - ax * bz + ay * bw + az * bx,
                aw * bz + ax * by - ay * bx + az * bw, aw * bw - ax * bx - ay * by - az * bz)
    return qmul(axis((0, 1, 0), yaw), qmul(axis((1, 0, 0), pitch), axis((0, 0, 1), roll)))


def pose(**angles):
    """Bone → (pitch, yaw, roll); the hips may also get "lift" (metres up) and "fwd"."""
    return angles


def ease(t):
    return t * t * (3 - 2 * t)


def clip_keys(fn, length, loop, fps=15):
    """Samples fn(t) → {bone: (pitch, yaw, roll), "lift": dy, "fwd": dz} into key lists."""
    n = max(2, int(round(length * fps)))
    times = [length * i / n for i in range(n + 1)]
    frames = [fn(t if not (loop and i == n) else 0.0) for i, t in enumerate(times)]
    return times, frames


def limbs_mirror(d, bone, pitch=0.0, yaw=0.0, roll=0.0):
    """The same motion on both sides: roll (out) and yaw mirror, pitch matches."""
    d[bone + "_L"] = (pitch, yaw, roll)
    d[bone + "_R"] = (pitch, -yaw, -roll)


def motions(kind):
    """The five clips of an animation folder: name → (length, loops, fn(t) → pose)."""
    fem, mon = kind == "female", kind == "monster"
    hunch = 22.0 if mon else 0.0
    arm_out = 14.0 if mon else (6.0 if fem else 8.0)

    def stand(t):
        ph = 2 * math.pi * t / 2.4
        b = math.sin(ph)
        d = {"Spine": (hunch + 1.5 * b, 0, 0), "Chest": (1.5 * b + hunch * 0.3, 0, 0), "Neck": (-hunch * 0.8, 0, 0),
             "Head": (-1.5 * b, 4 * math.sin(ph * 0.5), 0), "lift": -0.004 * (1 + b) - (0.08 if mon else 0)}
        limbs_mirror(d, "UpperArm", -4 - 2 * b, 0, arm_out + 2 * b)
        limbs_mirror(d, "LowerArm", -12 - 3 * b, 0, 0)
        if fem:  # a hand on the hip
            d["UpperArm_L"] = (8, 0, 38)
            d["LowerArm_L"] = (-20, 0, -80)
        if mon:
            limbs_mirror(d, "UpperLeg", -18, 0, 6)
            limbs_mirror(d, "LowerLeg", 30, 0, 0)
            limbs_mirror(d, "Foot", -12, 0, 0)
        return d

    def atstand(t):
        ph = 2 * math.pi * t / 1.2
        b = math.sin(ph)
        d = {"Spine": (8 + hunch + 2 * b, -10, 0), "Chest": (2 + 2 * b, -8, 0), "Neck": (-6 - hunch * 0.6, 12, 0), "Head": (-4, 6, 0),
             "lift": -0.07 - 0.015 * (1 + b) - (0.06 if mon else 0)}
        limbs_mirror(d, "UpperLeg", -28, 0, 9)
        limbs_mirror(d, "LowerLeg", 42 + 4 * b, 0, 0)
        limbs_mirror(d, "Foot", -14, 0, 0)
        d["UpperArm_R"] = (-48 - 4 * b, 10, -10)
        d["LowerArm_R"] = (-45, 0, 0)
        d["UpperArm_L"] = (-30 - 3 * b, -10, 18)
        d["LowerArm_L"] = (-60, 0, 0)
        if fem:  # the staff held up before her
            d["UpperArm_R"] = (-40 - 3 * b, 0, -6)
            d["LowerArm_R"] = (-70, 0, 0)
        return d

    def run(t):
        period = 0.9 if mon else 0.7
        ph = 2 * math.pi * t / period
        s, c = math.sin(ph), math.cos(ph)
        swing = 30.0 if mon else (34.0 if fem else 40.0)
        d = {"Spine": (10 + hunch, 6 * s, 0), "Chest": (2, 6 * s, 0), "Neck": (-8 - hunch * 0.7, -8 * s, 0), "Head": (-4, -4 * s, 0),
             "lift": -0.02 - 0.05 * abs(c) * (1.5 if mon else 1.0) - (0.06 if mon else 0)}
        d["UpperLeg_L"] = (-swing * s - 8, 0, 2)
        d["UpperLeg_R"] = (swing * s - 8, 0, -2)
        d["LowerLeg_L"] = (15 + 50 * max(0.0, math.sin(ph + math.pi / 2)) ** 1.5, 0, 0)
        d["LowerLeg_R"] = (15 + 50 * max(0.0, math.sin(ph - math.pi / 2)) ** 1.5, 0, 0)
        d["Foot_L"] = (-10 * c, 0, 0)
        d["Foot_R"] = (10 * c, 0, 0)
        arm = swing * (0.6 if fem else 0.9)
        d["UpperArm_L"] = (arm * s, 0, arm_out)
        d["UpperArm_R"] = (-arm * s - (25 if fem else 0), 0, -arm_out)
        d["LowerArm_L"] = (-45 - 15 * s, 0, 0)
        d["LowerArm_R"] = (-45 + 15 * s - (30 if fem else 0), 0, 0)
        return d

    def attack(t):
        # wind up, strike, recover: keyed phases eased between
        if mon:
            keys = [(0.0, 0.0), (0.45, 1.0), (0.62, 2.0), (1.2, 3.0)]
        else:
            keys = [(0.0, 0.0), (0.3, 1.0), (0.45, 2.0), (1.0, 3.0)]
        for (t0, p0), (t1, p1) in zip(keys, keys[1:]):
            if t <= t1:
                phase = p0 + (p1 - p0) * ease((t - t0) / (t1 - t0))
                break
        else:
            phase = 3.0

        def at(values):
            i = min(2, int(phase))
            return values[i] + (values[i + 1] - values[i]) * (phase - i)
        d = {"Spine": (at([8, -4, 24, 8]) + hunch, at([-10, -35, 30, -10]), 0), "Chest": (at([2, -6, 14, 2]), at([-8, -25, 25, -8]), 0),
             "Neck": (-6 - hunch * 0.6, at([12, 30, -20, 12]), 0), "lift": at([-0.07, -0.05, -0.14, -0.07]) - (0.06 if mon else 0)}
        limbs_mirror(d, "UpperLeg", -28, 0, 9)
        d["UpperLeg_L"] = (at([-28, -20, -50, -28]), 0, 9)
        d["LowerLeg_L"] = (at([42, 30, 60, 42]), 0, 0)
        d["LowerLeg_R"] = (42, 0, 0)
        limbs_mirror(d, "Foot", -14, 0, 0)
        if mon:  # a two-handed overhead smash
            for s in ("L", "R"):
                d["UpperArm_" + s] = (at([-40, -170, -60, -40]), 0, (1 if s == "L" else -1) * at([18, 8, 6, 18]))
                d["LowerArm_" + s] = (at([-50, -30, -10, -50]), 0, 0)
        elif fem:  # the staff thrust forward to cast
            d["UpperArm_R"] = (at([-40, -120, -85, -40]), 0, -6)
            d["LowerArm_R"] = (at([-70, -60, -5, -70]), 0, 0)
            d["UpperArm_L"] = (at([-30, -40, -85, -30]), 0, at([18, 20, 10, 18]))
            d["LowerArm_L"] = (at([-60, -50, -10, -60]), 0, 0)
        else:  # an overhead sword cut
            d["UpperArm_R"] = (at([-48, -165, -55, -48]), at([10, 0, 20, 10]), at([-10, -20, 5, -10]))
            d["LowerArm_R"] = (at([-45, -70, -10, -45]), 0, 0)
            d["Hand_R"] = (at([0, 40, -30, 0]), 0, 0)
            d["UpperArm_L"] = (at([-30, -10, -20, -30]), 0, at([18, 30, 30, 18]))
            d["LowerArm_L"] = (-60, 0, 0)
        return d

    def die(t):
        length = 1.4
        k = ease(min(1.0, t / (length * 0.75)))
        knees = ease(min(1.0, t / 0.4))
        back = -1.0 if not mon else 1.0  # the monster falls on its face, the others on their back
        d = {"Hips": (back * 88 * k, 0, (12 if fem else 0) * k), "Spine": (back * 10 * k + hunch * (1 - k), 0, 0), "Chest": (back * 6 * k, 0, 0),
             "Neck": (-back * 10 * k, 20 * k, 0), "Head": (0, 25 * k, 0),
             "lift": -0.74 * k - 0.1 * knees * (1 - k), "fwd": -back * 0.35 * k * 0}
        limbs_mirror(d, "UpperLeg", -30 * knees * (1 - k) - 5 * k, 0, 8 * k)
        limbs_mirror(d, "LowerLeg", 60 * knees * (1 - k) + 10 * k, 0, 0)
        limbs_mirror(d, "UpperArm", back * 20 * k, 0, 30 + 40 * k)
        limbs_mirror(d, "LowerArm", -30 * (1 - k) - 10, 0, 0)
        return d

    def createrole(t):
        # the pose struck on the character screen: weapon raised high, a look round, back to guard
        keys = [(0.0, 0.0), (0.8, 1.0), (1.8, 2.0), (2.6, 3.0)]
        for (t0, p0), (t1, p1) in zip(keys, keys[1:]):
            if t <= t1:
                phase = p0 + (p1 - p0) * ease((t - t0) / (t1 - t0))
                break
        else:
            phase = 3.0

        def at(values):
            i = min(2, int(phase))
            return values[i] + (values[i + 1] - values[i]) * (phase - i)
        d = stand(0.0)
        d["Spine"] = (at([hunch, hunch - 6, hunch - 4, hunch + 8]), at([0, -15, 10, -10]), 0)
        d["Neck"] = (-hunch * 0.8, at([0, 10, -25, 12]), 0)
        d["Head"] = (at([0, -12, -5, -4]), at([0, 10, -20, 6]), 0)
        d["UpperArm_R"] = (at([-4, -175, -120, -48]), 0, at([-arm_out, -10, -20, -10]))
        d["LowerArm_R"] = (at([-12, -10, -30, -45]), 0, 0)
        d["UpperArm_L"] = (at([-4, 10, -20, -30]), 0, at([arm_out, 30, 20, 18]))
        d["LowerArm_L"] = (at([-12, -70, -40, -60]), 0, 0)
        d["lift"] = at([d["lift"], d["lift"] + 0.02, d["lift"] - 0.03, -0.07 - (0.06 if mon else 0)])
        limbs_mirror(d, "UpperLeg", at([0, -5, -15, -28]), 0, at([0, 4, 8, 9]))
        limbs_mirror(d, "LowerLeg", at([0, 8, 25, 42]), 0, 0)
        limbs_mirror(d, "Foot", at([0, -3, -10, -14]), 0, 0)
        return d

    return {"stand": (2.4, True, stand), "atstand": (1.2, True, atstand), "run": (0.9 if mon else 0.7, True, run),
            "attack": (1.2 if mon else 1.0, False, attack), "die": (1.4, False, die), "createrole": (2.6, False, createrole)}

# ---------------------------------------------------------------- glTF writing


class Gltf:
    def __init__(self):
        self.bin = bytearray()
        self.doc = {"asset": {"version": "2.0", "generator": "quennbrook make_characters.py"},
                    "scene": 0, "scenes": [{"nodes": []}], "nodes": [], "buffers": [], "bufferViews": [], "accessors": []}

    def view(self, data, target=None):
        while len(self.bin) % 4:
            self.bin.append(0)
        v = {"buffer": 0, "byteOffset": len(self.bin), "byteLength": len(data)}
        if target:
            v["target"] = target
        self.bin += data
        self.doc["bufferViews"].append(v)
        return len(self.doc["bufferViews"]) - 1

    def accessor(self, fmt, comp, typ, rows, target=None, minmax=False):
        data = b"".join(struct.pack("<" + fmt, *r) for r in rows)
        a = {"bufferView": self.view(data, target), "componentType": comp, "count": len(rows), "type": typ}
        if minmax:
            a["min"] = [min(r[i] for r in rows) for i in range(len(rows[0]))]
            a["max"] = [max(r[i] for r in rows) for i in range(len(rows[0]))]
        self.doc["accessors"].append(a)
        return len(self.doc["accessors"]) - 1

    def node(self, n, root=False):
        self.doc["nodes"].append(n)
        i = len(self.doc["nodes"]) - 1
        if root:
            self.doc["scenes"][0]["nodes"].append(i)
        return i

    def skeleton(self):
        """The armature node and its bones; returns the bone node indices in skeleton order."""
        armature = self.node({"name": "Armature", "children": []}, root=True)
        ids = {}
        for name, parent, off in BONES:
            ids[name] = self.node({"name": name, "translation": list(off)})
        for name, parent, _ in BONES:
            owner = self.doc["nodes"][ids[parent]] if parent else self.doc["nodes"][armature]
            owner.setdefault("children", []).append(ids[name])
        self.bones = [ids[b[0]] for b in BONES]
        return self.bones

    def skin(self):
        rows = []
        for name, _, _ in BONES:
            x, y, z = J[name]
            rows.append((1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -x, -y, -z, 1))  # column-major: translation last
        ibm = self.accessor("16f", 5126, "MAT4", rows)
        self.doc.setdefault("skins", []).append({"joints": self.bones, "inverseBindMatrices": ibm, "skeleton": self.bones[0]})
        return len(self.doc["skins"]) - 1

    def material(self):
        if "materials" not in self.doc:
            self.doc["images"] = [{"bufferView": self.view(PALETTE_PNG), "mimeType": "image/png", "name": "palette"}]
            self.doc["samplers"] = [{"magFilter": 9729, "minFilter": 9729, "wrapS": 33071, "wrapT": 33071}]
            self.doc["textures"] = [{"sampler": 0, "source": 0}]
            self.doc["materials"] = [{"name": "Palette", "pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "metallicFactor": 0.0, "roughnessFactor": 0.8}}]
        return 0

    def mesh(self, part, skin):
        attrs = {
            "POSITION": self.accessor("3f", 5126, "VEC3", part.pos, 34962, minmax=True),
            "NORMAL": self.accessor("3f", 5126, "VEC3", part.nrm, 34962),
            "TEXCOORD_0": self.accessor("2f", 5126, "VEC2", part.uv, 34962),
            "JOINTS_0": self.accessor("4H", 5123, "VEC4", part.joints, 34962),
            "WEIGHTS_0": self.accessor("4f", 5126, "VEC4", part.weights, 34962),
        }
        idx = self.accessor("H", 5123, "SCALAR", [(i,) for t in part.tris for i in t], 34963)
        self.doc.setdefault("meshes", []).append({"name": part.name, "primitives": [{"attributes": attrs, "indices": idx, "material": self.material()}]})
        self.node({"name": part.name, "mesh": len(self.doc["meshes"]) - 1, "skin": skin}, root=True)

    def animation(self, name, length, loop, fn):
        times, frames = clip_keys(fn, length, loop)
        t_acc = self.accessor("f", 5126, "SCALAR", [(t,) for t in times], minmax=True)
        samplers, channels = [], []
        base_hips = BONES[0][2]
        rows = [(base_hips[0], base_hips[1] + f.get("lift", 0.0), base_hips[2] + f.get("fwd", 0.0)) for f in frames]
        samplers.append({"input": t_acc, "output": self.accessor("3f", 5126, "VEC3", rows), "interpolation": "LINEAR"})
        channels.append({"sampler": 0, "target": {"node": self.bones[0], "path": "translation"}})
        for bi, (bone, _, _) in enumerate(BONES):
            if bone == "Weapon":
                continue
            rows = [quat(*f.get(bone, (0.0, 0.0, 0.0))) for f in frames]
            # neighbours on the same hemisphere, so interpolation takes the short way
            for i in range(1, len(rows)):
                if sum(a * b for a, b in zip(rows[i], rows[i - 1])) < 0:
                    rows[i] = tuple(-c for c in rows[i])
            samplers.append({"input": t_acc, "output": self.accessor("4f", 5126, "VEC4", rows), "interpolation": "LINEAR"})
            channels.append({"sampler": len(samplers) - 1, "target": {"node": self.bones[bi], "path": "rotation"}})
        extras = {"loop": loop}
        self.doc.setdefault("animations", []).append({"name": name, "samplers": samplers, "channels": channels, "extras": extras})

    def write(self, path):
        while len(self.bin) % 4:
            self.bin.append(0)
        self.doc["buffers"] = [{"byteLength": len(self.bin)}]
        js = json.dumps(self.doc, separators=(",", ":")).encode()
        js += b" " * (-len(js) % 4)
        out = struct.pack("<III", 0x46546C67, 2, 12 + 8 + len(js) + 8 + len(self.bin))
        out += struct.pack("<II", len(js), 0x4E4F534A) + js + struct.pack("<II", len(self.bin), 0x004E4942) + bytes(self.bin)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(out)
        return len(out)


def rounded(part):
    """Rounds coordinates so that the files are the same on every machine."""
    part.pos = [tuple(round(c, 5) for c in p) for p in part.pos]
    part.nrm = [tuple(round(c, 4) for c in n) for n in part.nrm]
    part.uv = [tuple(round(c, 5) for c in uv) for uv in part.uv]
    def weights(w):
        r = [round(c, 4) for c in w]
        big = r.index(max(r))
        r[big] = round(r[big] + 1.0 - sum(r), 4)  # the sum stays exactly 1
        return tuple(r)
    part.weights = [weights(w) for w in part.weights]
    return part


KINDS = {"male": "male_00", "female": "female_00", "monster": "monster_00"}
PART_MAKERS = {"body": body, "head": head, "hair": hair}
WEAPONS = {"male": "sword_00", "female": "staff_00", "monster": "club_00"}


def main():
    written = []

    def out(rel, g):
        path = os.path.join(CONTENT, rel)
        written.append((rel, g.write(path)))

    for kind, folder in KINDS.items():
        parts = [rounded(PART_MAKERS[p](kind)) for p in ("body", "head", "hair")] + [rounded(weapon(kind))]
        clips = motions(kind)
        # the whole character: every default part and the folder's clips
        g = Gltf()
        g.skeleton()
        s = g.skin()
        for p in parts:
            g.mesh(p, s)
        for name, (length, loop, fn) in clips.items():
            g.animation(name, length, loop, fn)
        out("roles/%s.glb" % folder, g)
        # each part alone, for swapping
        for p in parts:
            g = Gltf()
            g.skeleton()
            g.mesh(p, g.skin())
            name = WEAPONS[kind] if p.name == "Weapon" else "%s_%s_00" % (kind, p.name.lower())
            out("equip/%s.glb" % name, g)
        # the folder's base controller alone: a state per clip
        g = Gltf()
        g.skeleton()
        for name, (length, loop, fn) in clips.items():
            g.animation(name, length, loop, fn)
        out("roles/controller/%s.glb" % folder, g)
        # one file per clip, where the avatar code looks for them
        for name, (length, loop, fn) in clips.items():
            g = Gltf()
            g.skeleton()
            g.animation(name, length, loop, fn)
            out("animations/%s/animation/%s.glb" % (folder, name), g)
    for rel, size in written:
        print("%7d  %s" % (size, rel))


if __name__ == "__main__":
    main()
