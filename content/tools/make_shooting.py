#!/usr/bin/env python3
"""Draws the shooting game's pictures with ImageMagick and writes its path table: an undersea
background, a fish in four swimming frames, a boss (a big ray) in four frames, the cannon and
its shot. Kept outside content/lobby so the packer does not serve it; writes into the Shooting
bundle's Textures, Materials and Data."""
import json
import math
import os
import subprocess

HERE = os.path.dirname(os.path.abspath(__file__))
BUNDLE = os.path.join(HERE, "..", "lobby", "Bundles", "Shooting.ab", "Shooting")
TEXTURES = os.path.join(BUNDLE, "Textures")
MATERIALS = os.path.join(BUNDLE, "Materials")
DATA = os.path.join(BUNDLE, "Data")
PNG = ["-strip", "-depth", "8", "-define", "png:color-type=6"]
FRAMES = 4


def convert(args, name, pivot=(0.5, 0.5)):
    path = os.path.join(TEXTURES, name + ".png")
    subprocess.run(["convert"] + args + PNG + [path], check=True)
    size = subprocess.run(["identify", "-format", "%w %h", path], check=True, capture_output=True, text=True).stdout.split()
    description = {"rect": [0, 0, int(size[0]), int(size[1])], "pivot": list(pivot)}
    with open(os.path.join(TEXTURES, name + ".sprite.json"), "w", encoding="utf-8") as f:
        json.dump(description, f)
        f.write("\n")


def poly(points):
    return "polygon " + " ".join(f"{x:.1f},{y:.1f}" for x, y in points)


def background():
    # Drawn at half size; the scene stretches it over the camera's whole view.
    w, h = 720, 400
    args = ["-size", f"{w}x{h}", "gradient:#2a8fc9-#0a2350"]
    for i, x in enumerate(range(40, w, 130)):
        args += ["-fill", "#ffffff14", "-draw", poly([(x, 0), (x + 40, 0), (x + 130 + 20 * i, h), (x + 60 + 20 * i, h)])]
    args += ["-fill", "#c9a86a", "-draw", poly([(0, h - 34)] + [(x, h - 34 - 10 * math.sin(x / 55.0)) for x in range(0, w + 1, 20)] + [(w, h), (0, h)])]
    args += ["-fill", "#a88a52", "-draw", poly([(0, h - 14)] + [(x, h - 16 - 5 * math.sin(x / 23.0)) for x in range(0, w + 1, 20)] + [(w, h), (0, h)])]
    for x0, height, colour in [(60, 120, "#2f9e5a"), (150, 80, "#3cb86a"), (560, 140, "#2f9e5a"), (640, 90, "#56c47a"), (330, 60, "#3cb86a")]:
        left = [(x0 + 8 * math.sin(k / 2.0), h - 30 - height * k / 10.0) for k in range(11)]
        right = [(x + 12, y) for x, y in reversed(left)]
        args += ["-fill", colour, "-draw", poly(left + right)]
    for x, y, r in [(100, 240, 6), (112, 200, 4), (420, 150, 5), (430, 110, 3), (610, 260, 7), (250, 90, 4), (520, 60, 3)]:
        args += ["-fill", "#ffffff40", "-stroke", "#ffffff90", "-draw", f"circle {x},{y} {x + r},{y}", "+stroke"]
    for x, y in [(200, 360), (480, 372)]:
        args += ["-fill", "#e86a5a", "-draw", poly([(x + 14 * math.cos(a * math.pi / 5) * (1 if a % 2 == 0 else 0.45), y + 14 * math.sin(a * math.pi / 5) * (1 if a % 2 == 0 else 0.45)) for a in range(10)])]
    convert(args, "Background")


def fish(frame):
    # 128 x 80, facing right; the tail swings with the frame.
    swing = 12 * math.sin(2 * math.pi * frame / FRAMES)
    args = ["-size", "128x80", "xc:none"]
    args += ["-fill", "#f07a1a", "-draw", poly([(34, 40), (6, 18 + swing), (12, 40), (6, 62 + swing)])]
    args += ["-fill", "#f58a24", "-stroke", "#7a3408", "-strokewidth", "2", "-draw", "ellipse 70,40 44,26 0,360", "+stroke"]
    args += ["-fill", "#ffffff", "-draw", poly([(58, 15), (66, 15), (62, 65), (54, 65)]), "-draw", poly([(84, 18), (91, 20), (90, 60), (83, 62)])]
    args += ["-fill", "#f07a1a", "-draw", poly([(62, 16), (78, 4 - swing / 3), (88, 18)])]
    args += ["-fill", "#ffffff", "-draw", "circle 100,34 107,34", "-fill", "#1a1a1a", "-draw", "circle 102,34 105,34"]
    convert(args, f"Fish{frame}")


def boss(frame):
    # 256 x 160, a ray facing right whose wings beat with the frame.
    beat = 18 * math.sin(2 * math.pi * frame / FRAMES)
    args = ["-size", "256x160", "xc:none"]
    args += ["-fill", "#4b3a78", "-draw", poly([(20, 80), (0, 70), (0, 90)])]
    args += ["-stroke", "#4b3a78", "-strokewidth", "6", "-draw", "line 20,80 70,80", "+stroke"]
    wing = [(70, 80), (120, 10 + beat), (170, 40), (230, 80), (170, 120), (120, 150 - beat)]
    args += ["-fill", "#6a52a8", "-stroke", "#2a1e4a", "-strokewidth", "3", "-draw", poly(wing), "+stroke"]
    args += ["-fill", "#8d78cc", "-draw", "ellipse 170,80 50,28 0,360"]
    for x, y in [(130, 60), (145, 100), (160, 45), (118, 92)]:
        args += ["-fill", "#b9a9ea", "-draw", f"circle {x},{y} {x + 5},{y}"]
    args += ["-fill", "#ffe14a", "-draw", "circle 205,66 214,66", "-draw", "circle 205,94 214,94"]
    args += ["-fill", "#c0201a", "-draw", "circle 208,66 212,66", "-draw", "circle 208,94 212,94"]
    args += ["-fill", "#ffd23a", "-stroke", "#a0700a", "-strokewidth", "2", "-draw", poly([(175, 30), (182, 10), (190, 26), (198, 8), (204, 30)]), "+stroke"]
    convert(args, f"Boss{frame}")


def gun():
    # 120 x 150, barrel up; the pivot sits at the turret's middle.
    args = ["-size", "120x150", "xc:none"]
    args += ["-fill", "#5a6270", "-stroke", "#2a2e36", "-strokewidth", "3", "-draw", "roundrectangle 44,4 76,100 8,8"]
    args += ["-fill", "#ffcf3a", "-draw", "rectangle 40,4 80,18"]
    args += ["-fill", "#3a7fd0", "-draw", "circle 60,110 60,66"]
    args += ["-fill", "#ffffff60", "+stroke", "-draw", "circle 48,98 48,88"]
    convert(args, "Gun", pivot=(0.5, 40 / 150))


def shot():
    # 48 x 24, pointing right (the shot turns its right axis along its flight).
    args = ["-size", "48x24", "xc:none", "-fill", "#fff7a0", "-draw", "ellipse 24,12 22,10 0,360"]
    args += ["-fill", "#ffb020", "-draw", "ellipse 30,12 14,7 0,360", "-fill", "#ffffff", "-draw", "ellipse 34,12 7,4 0,360"]
    convert(args, "Shot")


def length(points):
    return sum(math.hypot(b[0] - a[0], b[1] - a[1]) for a, b in zip(points, points[1:]))


def ways():
    # The view is 8 units high and at least 12.8 wide; paths start and end outside it.
    table = []

    def add(path_id, points):
        points = [[round(x, 3), round(y, 3), 0] for x, y in points]
        table.append({"PathID": path_id, "Length": round(length(points), 4), "Points": points})

    for i, (y0, amplitude, waves) in enumerate([(2.2, 0.6, 1.5), (0.8, 0.9, 2), (-0.6, 0.5, 2.5), (1.5, 1.2, 1)]):
        right = [(-8.5 + 17 * k / 24, y0 + amplitude * math.sin(waves * math.pi * k / 24)) for k in range(25)]
        add(f"Swim{i}R", right)
        add(f"Swim{i}L", [(-x, y - 0.4) for x, y in right])
    # Diagonal dives.
    add("DiveR", [(-8.5 + 17 * k / 16, 3.0 - 3.6 * k / 16 + 0.4 * math.sin(math.pi * k / 4)) for k in range(17)])
    add("DiveL", [(8.5 - 17 * k / 16, 2.6 - 3.2 * k / 16 + 0.4 * math.sin(math.pi * k / 4)) for k in range(17)])

    # The boss: in from the top right, then round an ellipse for ever (its last point is its first).
    circle = [(3.2 * math.cos(2 * math.pi * k / 24), 1.2 + 1.5 * math.sin(2 * math.pi * k / 24)) for k in range(25)]
    add("BossIn", [(9.0, 5.0), (7.0, 3.4), (5.0, 2.0), circle[0]])
    add("BossLoop", circle)
    return {"Ways": table, "NormalMat": "Shooting/Materials/TargetNormal", "RedMat": "Shooting/Materials/TargetRed"}


def main():
    for folder in (TEXTURES, MATERIALS, DATA):
        os.makedirs(folder, exist_ok=True)
    background()
    for frame in range(FRAMES):
        fish(frame)
        boss(frame)
    gun()
    shot()
    for name, colour in [("TargetNormal", [1, 1, 1, 1]), ("TargetRed", [1, 0.2, 0.2, 1])]:
        with open(os.path.join(MATERIALS, name + ".mat"), "w", encoding="utf-8") as f:
            json.dump({"color": colour}, f)
            f.write("\n")
    with open(os.path.join(DATA, "Ways.asset"), "w", encoding="utf-8") as f:
        json.dump(ways(), f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
