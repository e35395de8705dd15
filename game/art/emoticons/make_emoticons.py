"""Draws the chat emoticons: eight faces of four frames each, 32 x 32, named "N_000F" as the
symbol label expects (code #0N# shows sprite N_0000 and animates through N_00*).

Run: python3 game/art/emoticons/make_emoticons.py
Then: qbtool atlas game/art/emoticons/frames game/content/comatlas/emoticons.atlas
"""
import math, os, sys
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
import pngfile  # noqa: E402

here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, "frames")
S = 32

png = pngfile.write


def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))

# (face colour, mood) per emoticon; moods shape the mouth and eyes.
faces = [((255, 214, 80), "smile"), ((255, 180, 70), "laugh"), ((120, 190, 255), "sad"), ((255, 120, 110), "angry"),
         ((255, 200, 210), "love"), ((200, 240, 140), "wink"), ((230, 220, 255), "surprise"), ((255, 230, 150), "cool")]

def face(mood, base, frame):
    bob = math.sin(frame / 4 * 2 * math.pi)
    def pixel(x, y):
        cx, cy = 15.5, 15.5 + bob * 0.8
        dx, dy = x - cx, y - cy
        r = math.hypot(dx, dy)
        if r > 14.5:
            return (0, 0, 0, 0)
        edge = min(1.0, 14.5 - r)
        col = mix(base, (255, 255, 255), max(0.0, (-dx - dy) / 40))  # light from the top-left
        if r > 13:
            col = mix(col, (120, 70, 20), 0.6)
        ex = 5.5
        eye_y = -3.5
        blink = frame == 2 and mood in ("smile", "wink")
        for side in (-1, 1):
            ex_, ey_ = dx - side * ex, dy - eye_y
            if mood == "love":
                hx, hy = ex_ / 2.2, -ey_ / 2.2
                if (hx * hx + hy * hy - 1) ** 3 - hx * hx * hy ** 3 <= 0:
                    col = (220, 30, 70)
            elif mood == "cool" and abs(ey_) < 2.2 and abs(dx) < 12:
                col = (30, 30, 40)
            elif (blink or (mood == "wink" and side == 1)) and abs(ey_) < 0.8 and abs(ex_) < 2.5:
                col = (60, 40, 20)
            elif not blink and not (mood == "wink" and side == 1) and ex_ * ex_ + ey_ * ey_ < (4.5 if mood == "surprise" else 3.2):
                col = (60, 40, 20)
        my = dy - 5
        if mood in ("smile", "wink", "love", "cool") and 5 < r < 10 and dy > 2 and abs(math.hypot(dx, dy - 1) - 7) < 1.1:
            col = (110, 40, 20)
        elif mood == "laugh" and dy > 3 and math.hypot(dx, dy - 2) < 7 + bob and dy < 10:
            col = (150, 30, 40) if dy > 6 else (255, 255, 255)
        elif mood == "sad" and abs(math.hypot(dx, dy - 13) - 6) < 1.0 and dy > 5:
            col = (70, 40, 30)
        elif mood == "angry" and abs(my - 1) < 1.0 and abs(dx) < 5:
            col = (90, 20, 20)
        elif mood == "surprise" and math.hypot(dx, my - 1.5) < 2.5 + abs(bob):
            col = (90, 30, 30)
        if mood == "sad" and frame in (1, 2) and abs(dx - 6) < 1.2 and 0 < dy < 6 + frame:
            col = (120, 190, 255)
        if mood == "angry" and abs(dy + 7 - (dx * 0.35 if dx > 0 else -dx * 0.35)) < 0.9 and 2 < abs(dx) < 9:
            col = (90, 20, 20)
        return (*col, int(255 * edge))
    return pixel

os.makedirs(out, exist_ok=True)
for n, (base, mood) in enumerate(faces, start=1):
    for frame in range(4):
        png(os.path.join(out, "%d_%04d.png" % (n, frame)), S, S, face(mood, base, frame))
