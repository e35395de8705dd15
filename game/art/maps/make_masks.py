"""Draws the walkability masks and area maps of the sample maps.

Run: python3 game/art/maps/make_masks.py, then bake each map with
  qbtool terrain game/art/maps/<map>_mask.png game/content/terrains/<map>.bytes --areas game/art/maps/<map>_areas.png --palette ff0000=1,00ff00=2,0000ff=3
White is walkable; each area colour is one area id.
"""
import os, sys
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
import pngfile  # noqa: E402


def png(path, w, h, pixel):
    pngfile.write(path, w, h, pixel, alpha=False)


here = os.path.dirname(os.path.abspath(__file__))
W = H = 96

def field_walk(x, y):
    # Open meadow with a pond and a row of rocks.
    pond = (x - 60) ** 2 + (y - 30) ** 2 < 12 ** 2
    rocks = y == 70 and x % 9 < 4
    edge = x in (0, W - 1) or y in (0, H - 1)
    return not (pond or rocks or edge)

def cave_walk(x, y):
    # Corridors two cells wide between walls, with gaps that make a maze.
    if x in (0, W - 1) or y in (0, H - 1):
        return False
    if y % 12 in (0, 1):
        return (x // 12 + y // 12) % 3 == 0 and x % 12 in (5, 6, 7)
    if x % 24 in (0, 1):
        return y % 24 in (9, 10, 11)
    return True

def areas(x, y):
    if x < W // 3:
        return (255, 0, 0)
    if x < 2 * W // 3:
        return (0, 255, 0)
    return (0, 0, 255)

if __name__ == "__main__":
    for name, walk in (("field_01", field_walk), ("cave_01", cave_walk)):
        png(os.path.join(here, name + "_mask.png"), W, H, lambda x, y: (255, 255, 255) if walk(x, y) else (0, 0, 0))
        png(os.path.join(here, name + "_areas.png"), W, H, areas)
