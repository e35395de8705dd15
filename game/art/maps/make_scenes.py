"""Writes the sample maps' scenes: ground meshes under "Scene/Terrain" named for the terrain
(the active one "<map>_phy", a spare one left inactive), a fog root with three regions across
the map, a little scenery and the map's light.

Run: python3 game/art/maps/make_scenes.py (the maps are 96 x 96 cells of 0.5, so 48 x 48 units).
"""
import json, os

here = os.path.dirname(os.path.abspath(__file__))
scenes = os.path.join(here, "..", "..", "content", "scenes")
SIZE = 48.0

def hexc(c):
    return "#%02X%02X%02X" % c

def material(folder, name, color, shader="Lit/Diffuse"):
    path = os.path.join(scenes, folder, name + ".material.json")
    with open(path, "w") as f:
        json.dump({"shader": shader, "color": hexc(color)}, f)
        f.write("\n")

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

def write(map_name, group, palette, regions, props, light):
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
        ]},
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

trees = [prop("Tree%d" % i, "sphere", [x, 1.6, z], [2.2, 3.2, 2.2], "field_leaf_mat")
         for i, (x, z) in enumerate([(6, 8), (10, 20), (40, 12), (36, 30), (8, 40), (28, 42), (44, 44)])]
trunks = [prop("Trunk%d" % i, "cube", [x, 0.5, z], [0.4, 1, 0.4], "field_bark_mat")
          for i, (x, z) in enumerate([(6, 8), (10, 20), (40, 12), (36, 30), (8, 40), (28, 42), (44, 44)])]
rocks = [prop("Rock%d" % i, "cube", [x, 0.4, 35], [1.3, 0.8, 1.1], "field_rock_mat") for i, x in enumerate(range(2, 46, 9))]
write("field_01", "field",
      {"field_ground_mat": (106, 150, 78), "field_water_mat": (70, 120, 170), "field_leaf_mat": (64, 128, 60),
       "field_bark_mat": (110, 80, 52), "field_rock_mat": (140, 138, 130)},
      [region("Meadow", 0, 16, (200, 222, 235), (200, 222, 235), 30, 80),
       region("Grove", 16, 32, (150, 190, 150), (150, 190, 150), 18, 55),
       region("Lakeside", 32, 48, (185, 175, 215), (185, 175, 215), 22, 65)],
      trees + trunks + rocks,
      {"fog": (205, 220, 232), "ambient": [0.45, 0.47, 0.5, 1], "sun": [1, 0.95, 0.85, 1]})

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
