"""Writes what avatar assembly needs beside the sample characters, straight into the content folder.

Run: python3 game/art/avatar/make_avatar_content.py
Writes (under game/content/):
  prefabs/avatar/<folder>_skeleton.prefab.json  the bare skeleton of make_characters.py, its root
                                                animated by the folder's base controller
  comtextures/gaoguang.png                      the highlight picture of the hero reflection shader
The engine is left-handed where glTF is right-handed: bone offsets have their x mirrored, as the
importer does for the parts, so the parts' bind poses fit these bones.
"""
import json, math, os, sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "characters"))
from make_characters import BONES, KINDS, CONTENT, png_bytes  # noqa: E402


def skeleton(folder):
    nodes = {}
    for name, parent, off in BONES:
        nodes[name] = {"name": name, "position": [round(-off[0], 5) or 0.0, off[1], off[2]]}
    for name, parent, _ in BONES:
        if parent:
            nodes[parent].setdefault("children", []).append(nodes[name])
    root = {
        "name": folder,
        "components": [{"type": "Animator", "Controller": {"asset": "roles/controller/" + folder}}],
        "children": [{"name": "Armature", "children": [nodes[BONES[0][0]]]}],
    }
    return {"objects": [root]}


def gaoguang_pixel(x, y, size=64):
    # a sphere lit from the upper left: dark rim, soft body, a sharp white spot
    u, v = (x + 0.5) / size * 2 - 1, (y + 0.5) / size * 2 - 1
    r = math.hypot(u, v)
    if r > 1:
        return (0, 0, 0, 255)
    body = 0.25 + 0.35 * (1 - r * r)
    spot = max(0.0, 1 - math.hypot(u + 0.35, v + 0.4) / 0.35) ** 2
    c = min(1.0, body + spot)
    return tuple(int(c * 255) for _ in range(3)) + (255,)


def main():
    for folder in sorted(KINDS.values()):
        path = os.path.join(CONTENT, "prefabs", "avatar", folder + "_skeleton.prefab.json")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "w") as f:
            json.dump(skeleton(folder), f, indent=1)
            f.write("\n")
        print(path)
    path = os.path.join(CONTENT, "comtextures", "gaoguang.png")
    with open(path, "wb") as f:
        f.write(png_bytes(64, 64, gaoguang_pixel))
    print(path)


if __name__ == "__main__":
    main()
