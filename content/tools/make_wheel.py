#!/usr/bin/env python3
"""Draws the wheel game's pictures with ImageMagick: the wheel's face (eight coloured
segments, a rim and a hub). Kept outside content/lobby so the packer does not serve it; writes into the Wheel bundle's Textures."""
import math
import os
import subprocess

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "lobby", "Bundles", "Wheel.ab", "Wheel", "Textures")
SIZE = 256
COLOURS = ["#f4a742", "#e8544e", "#f7d84a", "#52b86a", "#4a9ee8", "#9b5de5", "#f15bb5", "#00bbf9"]


def segment(i):
    c = SIZE / 2
    r = SIZE / 2 - 10
    a0 = 2 * math.pi * i / len(COLOURS)
    a1 = 2 * math.pi * (i + 1) / len(COLOURS)
    points = [(c, c)] + [(c + r * math.cos(a0 + (a1 - a0) * k / 8), c + r * math.sin(a0 + (a1 - a0) * k / 8)) for k in range(9)]
    return "polygon " + " ".join(f"{x:.1f},{y:.1f}" for x, y in points)


def main():
    os.makedirs(OUT, exist_ok=True)
    args = ["convert", "-size", f"{SIZE}x{SIZE}", "xc:none", "-fill", "#6b4a2a", "-draw", f"circle {SIZE/2},{SIZE/2} {SIZE/2},2"]
    for i, colour in enumerate(COLOURS):
        args += ["-fill", colour, "-draw", segment(i)]
    args += ["-fill", "#fff3d6", "-draw", f"circle {SIZE/2},{SIZE/2} {SIZE/2},{SIZE/2 - 22}"]
    args += ["-strip", "-depth", "8", "-define", "png:color-type=6", os.path.join(OUT, "WheelFace.png")]
    subprocess.run(args, check=True)


if __name__ == "__main__":
    main()
