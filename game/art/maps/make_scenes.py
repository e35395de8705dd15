"""Writes the sample maps' scenes: ground meshes under "Scene/Terrain" named for the terrain
(the active one "<map>_phy", a spare one left inactive), a fog root with three regions across
the map, a little scenery and the map's light.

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
    doc = {"shader": shader, "color": hexc(color)}
    if name in TEXTURED:
        doc["texture"], doc["textureScale"] = TEXTURED[name]
    with open(path, "w") as f:
        json.dump(doc, f)
        f.write("\n")

# Materials drawn with a tiled texture of their folder: name -> (texture asset, tiling).
# The backdrop reaches 128 beyond each side of the map's 48: 304 units with the same 8-unit tiles, edges meeting.
TEXTURED = {"field_ground_mat": ("field_ground.png", [6, 6]), "field_backdrop_mat": ("field_ground.png", [38, 38])}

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

def prop(name, shape, pos, scale, mat):
    return {"name": name, "position": pos, "scale": scale,
            "components": [{"type": "MeshRenderer", "Shape": shape, "SharedMaterials": [{"asset": mat + ".material"}]}]}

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

TREES = [(6, 8), (10, 20), (40, 12), (36, 30), (8, 40), (28, 42), (44, 44), (3, 26), (21, 3), (46, 22),
         (30, 22), (18, 46), (45, 3), (2, 46), (24, 14)]
trees = []
for i, (x, z) in enumerate(TREES):
    k = 0.85 + 0.3 * ((i * 37) % 10) / 10
    trees += [prop("Trunk%d" % i, "cube", [x, 1.2 * k, z], [0.45 * k, 2.4 * k, 0.45 * k], "field_bark_mat"),
              prop("Crown%d" % i, "sphere", [x, 3.2 * k, z], [2.8 * k, 2.3 * k, 2.8 * k], "field_leaf_mat"),
              prop("Top%d" % i, "sphere", [x + 0.2, 4.3 * k, z - 0.2], [1.8 * k, 1.6 * k, 1.8 * k], "field_leaf_light_mat")]
# The row of boulders the walkability mask blocks (world x 35, z in steps of 4.5).
rocks = [prop("Rock%d" % k, "sphere", [35, 0.35, 4.5 * k + 1], [1.9, 0.9 + 0.25 * (k % 3), 1.6], "field_rock_mat") for k in range(11)]
pond = [prop("Pond", "sphere", [15, 0.02, 30], [12.5, 0.04, 12.5], "field_water_mat")]
bushes = [prop("Bush%d" % i, "sphere", [x, 0.35, z], [1.1, 0.7, 1.1], "field_leaf_mat")
          for i, (x, z) in enumerate([(12, 6), (20, 22), (26, 34), (42, 38), (6, 32), (31, 8), (16, 40), (40, 26)])]
flowers = [prop("Flower%d" % i, "sphere", [x, 0.12, z], [0.25, 0.25, 0.25], "field_flower_mat")
           for i, (x, z) in enumerate([(13, 7), (13.5, 6.2), (21, 21.5), (25.5, 35), (41, 39), (7, 33), (17, 41), (30, 9), (11, 13), (27, 27)])]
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

pillars = [prop("Pillar%d" % i, "cube", [x, 1.5, z], [1, 3, 1], "cave_stone_mat")
           for i, (x, z) in enumerate([(6, 6), (18, 6), (30, 18), (42, 30), (12, 36), (36, 42)])]
crystals = [prop("Crystal%d" % i, "sphere", [x, 0.5, z], [0.6, 1, 0.6], "cave_crystal_mat")
            for i, (x, z) in enumerate([(9, 14), (27, 27), (40, 8), (20, 44)])]
write("cave_01", "cave",
      {"cave_ground_mat": (72, 64, 70), "cave_water_mat": (40, 60, 90), "cave_stone_mat": (96, 88, 100),
       "cave_crystal_mat": (140, 110, 220)},
      [region("Mouth", 0, 16, (60, 52, 70), (60, 52, 70), 12, 40),
       region("Hall", 16, 32, (40, 34, 60), (40, 34, 60), 8, 30),
       region("Depths", 32, 48, (24, 18, 40), (24, 18, 40), 5, 22)],
      pillars + crystals,
      {"fog": (50, 44, 62), "ambient": [0.3, 0.28, 0.36, 1], "sun": [0.7, 0.65, 0.85, 1]})
