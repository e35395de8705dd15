"""Writes the sample maps' scenes: ground meshes under "Scene/Terrain" named for the terrain
(the active one "<map>_phy", a spare one left inactive), a fog root with three regions across
the map, a little scenery and the map's light, and the tiled textures they use. The cave's rock
walls stand on the walls of its walkability mask (make_masks.py), so what blocks is what shows.

Run: python3 game/art/maps/make_scenes.py (the maps are 96 x 96 cells of 0.5, so 48 x 48 units).
"""
import json, math, os, random

from make_masks import png

here = os.path.dirname(os.path.abspath(__file__))
scenes = os.path.join(here, "..", "..", "content", "scenes")
SIZE = 48.0

def hexc(c):
    return "#%02X%02X%02X" % c

def material(folder, name, color, shader="Lit/Diffuse"):
    path = os.path.join(scenes, folder, name + ".material.json")
    doc = {"shader": SHADERS.get(name, shader), "color": hexc(color)}
    if name in TEXTURED:
        doc["texture"], doc["textureScale"] = TEXTURED[name]
    with open(path, "w") as f:
        json.dump(doc, f)
        f.write("\n")

# Materials drawn with a tiled texture of their folder: name -> (texture asset, tiling).
# The backdrop reaches 128 beyond each side of the map's 48: 304 units with the same 8-unit tiles, edges meeting.
TEXTURED = {"field_ground_mat": ("field_ground.png", [6, 6]), "field_backdrop_mat": ("field_ground.png", [38, 38]),
            "cave_ground_mat": ("cave_ground.png", [6, 6]), "cave_backdrop_mat": ("cave_ground.png", [38, 38]),
            "cave_stone_mat": ("cave_rock.png", [1, 1]), "cave_glow_mat": ("cave_glow.png", [1, 1]),
            "cave_glow_cyan_mat": ("cave_glow.png", [1, 1])}
# Materials not lit by the map's light: crystals shine by themselves, their glow lies over the floor.
SHADERS = {"cave_crystal_mat": "Unlit/Texture", "cave_crystal_cyan_mat": "Unlit/Texture",
           "cave_glow_mat": "Unlit/Transparent", "cave_glow_cyan_mat": "Unlit/Transparent"}

def value_noise(cells, seed):
    # A grid of random values wrapped round the tile, smoothly interpolated: tiles without seams.
    rnd = random.Random(seed)
    grid = [[rnd.random() for _ in range(cells)] for _ in range(cells)]
    def at(u, v):
        x, y = u * cells, v * cells
        x0, y0 = int(x) % cells, int(y) % cells
        fx, fy = x - int(x), y - int(y)
        fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
        x1, y1 = (x0 + 1) % cells, (y0 + 1) % cells
        top = grid[y0][x0] * (1 - fx) + grid[y0][x1] * fx
        bottom = grid[y1][x0] * (1 - fx) + grid[y1][x1] * fx
        return top * (1 - fy) + bottom * fy
    return at

GRASS_SIZE = 128
_patches, _tufts, _grain = value_noise(4, 11), value_noise(16, 12), random.Random(13)

def grass(x, y):
    u, v = x / GRASS_SIZE, y / GRASS_SIZE
    k = 0.72 + 0.22 * _patches(u, v) + 0.12 * _tufts(u, v) + 0.05 * _grain.random()
    dry = max(0.0, _patches(u + 0.37, v + 0.61) - 0.62) * 1.6
    r, g, b = 150 + 60 * dry, 192 + 10 * dry, 118 - 20 * dry
    return (min(255, int(r * k)), min(255, int(g * k)), min(255, int(b * k)))

def ground(name, active, mat):
    return {
        "name": name, "layer": "Phy", "active": active,
        "position": [SIZE / 2, 0, SIZE / 2], "scale": [SIZE / 10, 1, SIZE / 10],
        "components": [
            {"type": "MeshCollider", "Shape": "plane"},
            {"type": "MeshRenderer", "Shape": "plane", "SharedMaterials": [{"asset": mat + ".material"}]},
        ],
    }

def region(name, z0, z1, fog, bg, start, end):
    return {
        "name": name, "position": [SIZE / 2, 5, (z0 + z1) / 2],
        "components": [
            {"type": "BoxCollider", "Size": [SIZE, 30, z1 - z0]},
            {"type": "RegineFogSetting", "isOpenFog": True, "fFogStartDistance": start, "fFogEndDistance": end,
             "fogColor": hexc(fog), "mainCameraBgColor": hexc(bg)},
        ],
    }

def prop(name, shape, pos, scale, mat, euler=None):
    doc = {"name": name, "position": pos, "scale": scale,
           "components": [{"type": "MeshRenderer", "Shape": shape, "SharedMaterials": [{"asset": mat + ".material"}]}]}
    if euler:
        doc["euler"] = euler
    return doc

def backdrop(mat):
    # Ground beyond the walkable map, a little lower and on no ground layer: the world goes on to the horizon.
    return {"name": "Backdrop", "position": [SIZE / 2, -0.05, SIZE / 2], "scale": [30.4, 1, 30.4],
            "components": [{"type": "MeshRenderer", "Shape": "plane", "SharedMaterials": [{"asset": mat + ".material"}]}]}

def write(map_name, group, palette, regions, props, light, outer=None):
    folder = group + "_com"
    os.makedirs(os.path.join(scenes, folder), exist_ok=True)
    for mat, color in palette.items():
        material(folder, mat, color)
    doc = {"objects": [
        {"name": "Scene", "children": [
            {"name": "Terrain", "children": [
                ground(map_name + "_phy", True, group + "_ground_mat"),
                ground(map_name + "_flooded_phy", False, group + "_water_mat"),
            ]},
            {"name": "Props", "children": props},
        ] + ([outer] if outer else [])},
        {"name": "Fog", "components": [
            {"type": "SceneFogSetting", "isOpenFog": True, "defaultFogStartDistance": 25, "defaultFogEndDistance": 70,
             "defaultFogColor": hexc(light["fog"]), "defaultMainCameraBgColor": hexc(light["fog"]), "fLerpTotalTime": 3},
        ], "children": regions},
        {"name": "Atmosphere", "components": [
            {"type": "LightingSettings", "fogEnabled": True, "fogMode": "Linear", "fogColor": hexc(light["fog"]),
             "fogStart": 25, "fogEnd": 70, "ambientColor": light["ambient"], "lightDirection": [-0.5, -1, 0.35],
             "lightColor": light["sun"]},
        ]},
    ]}
    with open(os.path.join(scenes, map_name + ".scene.json"), "w") as f:
        json.dump(doc, f, indent=1, ensure_ascii=False)
        f.write("\n")

TREES = [(6, 8), (10, 20), (40, 12), (37.5, 29), (8, 40), (28, 42), (44, 44), (3, 26), (21, 3), (46, 22),
         (30, 22), (18, 46), (45, 3), (2, 46), (24, 14)]
trees = []
for i, (x, z) in enumerate(TREES):
    k = 0.85 + 0.3 * ((i * 37) % 10) / 10
    trees += [prop("Trunk%d" % i, "cube", [x, 1.2 * k, z], [0.45 * k, 2.4 * k, 0.45 * k], "field_bark_mat"),
              prop("Crown%d" % i, "sphere", [x, 3.2 * k, z], [2.8 * k, 2.3 * k, 2.8 * k], "field_leaf_mat"),
              prop("Top%d" % i, "sphere", [x + 0.2, 4.3 * k, z - 0.2], [1.8 * k, 1.6 * k, 1.8 * k], "field_leaf_light_mat")]
# Where the walkability mask blocks (make_masks.field_walk; mask x is world x, mask y runs from
# z 48 down): the pond round mask (60, 30) and the row of boulders on mask row 70 (world z 12.75,
# x in steps of 4.5).
POND = (30.25, 32.75)
rocks = [prop("Rock%d" % k, "sphere", [4.5 * k + 1, 0.35, 12.75], [1.9, 0.9 + 0.25 * (k % 3), 1.2], "field_rock_mat") for k in range(11)]
pond = [prop("Pond", "sphere", [POND[0], 0.02, POND[1]], [12.5, 0.04, 12.5], "field_water_mat")]
bushes = [prop("Bush%d" % i, "sphere", [x, 0.35, z], [1.1, 0.7, 1.1], "field_leaf_mat")
          for i, (x, z) in enumerate([(12, 6), (20, 22), (15, 31), (42, 38), (6, 32), (31, 8), (16, 40), (40, 26)])]
flowers = [prop("Flower%d" % i, "sphere", [x, 0.12, z], [0.25, 0.25, 0.25], "field_flower_mat")
           for i, (x, z) in enumerate([(13, 7), (13.5, 6.2), (21, 21.5), (14.5, 32), (41, 39), (7, 33), (17, 41), (30, 9), (11, 14.5), (18, 27)])]
write("field_01", "field",
      {"field_ground_mat": (190, 215, 160), "field_backdrop_mat": (190, 215, 160), "field_water_mat": (70, 120, 170), "field_leaf_mat": (64, 128, 60),
       "field_leaf_light_mat": (96, 158, 70), "field_bark_mat": (110, 80, 52), "field_rock_mat": (140, 138, 130),
       "field_flower_mat": (236, 200, 70)},
      [region("Meadow", 0, 16, (200, 222, 235), (200, 222, 235), 30, 80),
       region("Grove", 16, 32, (150, 190, 150), (150, 190, 150), 18, 55),
       region("Lakeside", 32, 48, (185, 175, 215), (185, 175, 215), 22, 65)],
      trees + rocks + pond + bushes + flowers,
      {"fog": (205, 220, 232), "ambient": [0.45, 0.47, 0.5, 1], "sun": [1, 0.95, 0.85, 1]},
      backdrop("field_backdrop_mat"))
png(os.path.join(scenes, "field_com", "field_ground.png"), GRASS_SIZE, GRASS_SIZE, grass)

# The crystal cave: a rock floor, rock walls standing on every wall of its walkability maze, a ring
# of higher rock round it, crystal clusters that light the floor around them, and a dim, cold light.
from make_masks import W as MASK_W, H as MASK_H, cave_walk
import pngfile  # noqa: E402  (make_masks put the art folder on the path)

CAVE_TEX = 128
_stone, _veins, _cave_grain = value_noise(4, 21), value_noise(16, 22), random.Random(23)

def _worley(cells, seed):
    # Distances to the nearest and second-nearest of one point per cell, wrapped: cracks without seams.
    rnd = random.Random(seed)
    pts = [[(rnd.random(), rnd.random()) for _ in range(cells)] for _ in range(cells)]
    def at(u, v):
        x, y = u * cells, v * cells
        cx, cy = int(x), int(y)
        d = []
        for j in (-1, 0, 1):
            for i in (-1, 0, 1):
                gx, gy = cx + i, cy + j
                px, py = pts[gy % cells][gx % cells]
                d.append(math.hypot(gx + px - x, gy + py - y))
        d.sort()
        return d[0], d[1], pts[cy % cells][cx % cells][0]
    return at

_flags = _worley(6, 24)

def cave_floor(x, y):
    u, v = x / CAVE_TEX, y / CAVE_TEX
    f1, f2, shade = _flags(u, v)
    k = 0.78 + 0.16 * _stone(u, v) + 0.08 * _veins(u, v) + 0.06 * shade + 0.05 * _cave_grain.random()
    # Cracks of uneven width between the slabs, some nearly closed.
    crack, width = f2 - f1, 0.045 + 0.05 * _veins(u * 2 % 1.0, v * 2 % 1.0)
    if crack < width:
        k *= 0.6 + 0.4 * crack / width
    r, g, b = 112, 102, 110
    return (int(r * k), int(g * k), int(b * k))

_strata, _rock_grain = value_noise(8, 25), random.Random(26)

def cave_wall(x, y):
    u, v = x / 64, y / 64
    # Layers of rock, bent a little, with darker seams between them.
    band = (v * 5 + 0.35 * _strata(u, v)) % 1.0
    k = 0.8 + 0.14 * _strata(u * 2 % 1.0, v) + 0.08 * _rock_grain.random()
    if band < 0.12:
        k *= 0.62
    r, g, b = 120, 110, 126
    return (int(r * k), int(g * k), int(b * k))

def glow(x, y):
    d = min(1.0, math.hypot(x - 31.5, y - 31.5) / 32)
    a = (1 - d) ** 2
    return (255, 255, 255, int(200 * a))

def _runs(blocked, lo, hi):
    # (first, last) of every run of blocked cells from lo to hi.
    runs, start = [], None
    for c in range(lo, hi + 2):
        if c <= hi and blocked(c):
            start = c if start is None else start
        elif start is not None:
            runs.append((start, c - 1))
            start = None
    return runs

def cave_cell(x, z):
    # The mask's x is world x; its y runs from the far side (z 48) to the near one.
    return int(x * 2), MASK_H - 1 - int(z * 2)

def cave_open(x, z):
    return 0 <= x < SIZE and 0 <= z < SIZE and cave_walk(*cave_cell(x, z))

def cave_walls():
    # Walls along x stand on the mask's rows y % 12 of 0 and 1, walls along z on its columns
    # x % 24 of 0 and 1: (axis, across, from, to, thickness). Of the first row and column only the
    # inner cells are a wall; the outer ones are the border, under the ring.
    segments = []
    for row in range(0, MASK_H, 12):
        y = row + 1 if row == 0 else row
        z = (MASK_H - 1 - y) / 2 + (0.5 if row == 0 else 0)
        for a, b in _runs(lambda c: not cave_walk(c, y), 1, MASK_W - 2):
            segments.append(("x", z - 0.25 if row == 0 else z, a / 2, (b + 1) / 2, 0.8 if row == 0 else 1.25))
    for col in range(0, MASK_W, 24):
        x = col / 2 + (0.75 if col == 0 else 0.5)
        for a, b in _runs(lambda c: not cave_walk(col + 1, c), 1, MASK_H - 2):
            segments.append(("z", x, (MASK_H - 1 - b) / 2, (MASK_H - a) / 2, 0.8 if col == 0 else 1.25))
    return segments

# The way back to the meadow stands in a wall row (Portal/Portal.lua); the rock leaves it an alcove.
PORTAL_BACK, ALCOVE = (7, 11.5), 1.6
SPAWN = (8, 8)

def near(x, z, point, distance):
    return math.hypot(x - point[0], z - point[1]) < distance

def rock_row(prefix, axis, across, start, end, rnd, height, thick):
    # A wall as a row of rough blocks: overlapping, of uneven height, each turned a little.
    length = end - start
    n = max(1, round(length / 1.7))
    step = length / n
    blocks = []
    for i in range(n):
        along = start + step * (i + 0.5)
        h = round(rnd.uniform(*height), 2)
        size = [round(step * 1.2, 2), h, round(thick * rnd.uniform(0.9, 1.15), 2)]
        euler = [round(rnd.uniform(-4, 4), 1), round(rnd.uniform(-9, 9), 1), round(rnd.uniform(-4, 4), 1)]
        x, z = (along, across) if axis == "x" else (across, along)
        if near(x, z, PORTAL_BACK, ALCOVE):
            continue
        if axis == "z":
            size = [size[2], size[1], size[0]]
        blocks.append(prop("%s%d" % (prefix, len(blocks)), "cube", [x, round(h / 2 - 0.1, 2), z], size, "cave_stone_mat", euler))
    return blocks

def beside(axis, across, along, offset):
    # A point off a wall's side, on the floor next to it.
    return (along, across + offset) if axis == "x" else (across + offset, along)

rnd = random.Random(31)
segments = cave_walls()
walls = []
for axis, across, a, b, thick in segments:
    walls += rock_row("Wall%d_" % len(walls), axis, across, a, b, rnd, (1.2, 2.1), thick)
# The ring round the cave, higher, over the border cells and beyond them.
ring = []
for axis, across in (("x", -0.35), ("x", SIZE + 0.35), ("z", -0.35), ("z", SIZE + 0.35)):
    ring += rock_row("Ring%d_" % len(ring), axis, across, -1.2, SIZE + 1.2, rnd, (2.6, 3.8), 1.6)
# Stalagmite columns where walls meet, and spikes on some walls.
joints = [(col / 2 + 0.5, (MASK_H - 1 - row) / 2) for col in range(24, MASK_W, 24) for row in range(12, MASK_H, 12)]
joints = [(x, z) for k, (x, z) in enumerate(joints) if k % 3 == 0 and not cave_open(x, z) and not near(x, z, PORTAL_BACK, 3)]
pillars = [prop("Pillar%d" % i, "cube", [x, 1.7, z], [1.3, 3.4, 1.3], "cave_stone_mat", [0, 20 + 17 * i, 3])
           for i, (x, z) in enumerate(joints)]
spikes = []
for k in range(0, len(segments), 5):
    axis, across, a, b, _ = segments[k]
    x, z = beside(axis, across, (a + b) / 2, 0)
    if not near(x, z, PORTAL_BACK, 3):
        spikes.append(prop("Spike%d" % len(spikes), "sphere", [x, 1.9, z], [0.7, 2.2, 0.7], "cave_stone_mat"))
rubble = []
for i in range(60):
    axis, across, a, b, _ = segments[(i * 7) % len(segments)]
    side = rnd.choice((-1, 1)) * rnd.uniform(0.75, 1.0)
    x, z = beside(axis, across, rnd.uniform(a, b), side)
    if not cave_open(x, z):
        x, z = beside(axis, across, x if axis == "x" else z, -side)
    w = rnd.uniform(0.35, 0.7)
    if cave_open(x, z) and not near(x, z, PORTAL_BACK, ALCOVE + 0.5):
        rubble.append(prop("Rubble%d" % len(rubble), "sphere", [round(x, 2), 0.08, round(z, 2)],
                           [round(w, 2), round(w * 0.55, 2), round(w * 1.1, 2)], "cave_rubble_mat"))
# Crystal clusters: a pair flanking the way back, more against the walls away from it, the arrival
# point and each other; each lights the floor round it.
clusters = [(PORTAL_BACK[0] - 2.4, PORTAL_BACK[1] - 1.3), (PORTAL_BACK[0] + 2.4, PORTAL_BACK[1] - 1.3)]
for k in range(1, len(segments), 2):
    axis, across, a, b, _ = segments[k]
    x, z = beside(axis, across, a + (b - a) * 0.3, 1.0)
    if not cave_open(x, z):
        x, z = beside(axis, across, a + (b - a) * 0.3, -1.0)
    if cave_open(x, z) and not near(x, z, PORTAL_BACK, 3) and not near(x, z, SPAWN, 2.5) \
            and all(not near(x, z, c, 6) for c in clusters) and len(clusters) < 14:
        clusters.append((x, z))
crystals, glows = [], []
for i, (x, z) in enumerate(clusters):
    mat = ("cave_crystal_mat", "cave_crystal_cyan_mat")[i % 2]
    for j in range(4):
        h = rnd.uniform(0.8, 1.7) * (1.2 if j == 0 else 0.8)
        w = rnd.uniform(0.22, 0.34)
        pos = [round(x + rnd.uniform(-0.35, 0.35), 2), round(h * 0.38, 2), round(z + rnd.uniform(-0.35, 0.35), 2)]
        euler = [round(rnd.uniform(-28, 28), 1), round(rnd.uniform(0, 90), 1), round(rnd.uniform(-28, 28), 1)]
        crystals.append(prop("Crystal%d_%d" % (i, j), "cube", pos, [round(w, 2), round(h, 2), round(w, 2)], mat, euler))
    glows.append(prop("Glow%d" % i, "plane", [round(x, 2), 0.03, round(z, 2)], [0.6, 1, 0.6], mat.replace("crystal", "glow")))
write("cave_01", "cave",
      {"cave_ground_mat": (214, 206, 218), "cave_backdrop_mat": (120, 112, 128), "cave_water_mat": (40, 60, 90),
       "cave_stone_mat": (200, 192, 206), "cave_rubble_mat": (84, 78, 88),
       "cave_crystal_mat": (196, 150, 255), "cave_crystal_cyan_mat": (130, 226, 255),
       "cave_glow_mat": (150, 100, 235), "cave_glow_cyan_mat": (70, 170, 220)},
      [region("Mouth", 0, 16, (52, 46, 66), (52, 46, 66), 14, 45),
       region("Hall", 16, 32, (38, 32, 58), (38, 32, 58), 10, 36),
       region("Depths", 32, 48, (26, 20, 44), (26, 20, 44), 8, 28)],
      walls + ring + pillars + spikes + rubble + crystals + glows,
      {"fog": (40, 34, 56), "ambient": [0.34, 0.32, 0.42, 1], "sun": [0.62, 0.6, 0.8, 1]},
      backdrop("cave_backdrop_mat"))
png(os.path.join(scenes, "cave_com", "cave_ground.png"), CAVE_TEX, CAVE_TEX, cave_floor)
png(os.path.join(scenes, "cave_com", "cave_rock.png"), 64, 64, cave_wall)
pngfile.write(os.path.join(scenes, "cave_com", "cave_glow.png"), 64, 64, glow)
