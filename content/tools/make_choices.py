#!/usr/bin/env python3
"""Writes the lobby's emoji sheet and its table (lobby_ui.ab/UI/Emoji/).

The sheet is 4 x 4 cells of 64 pixels; each picture is drawn by ImageMagick's convert from
plain shapes. The table has a header line, then one tab-separated line per picture:
number, tag, name, x, y, size, where x and y are the cell's lower-left corner and size its
side, all in the sheet's texture coordinates (0 to 1, y upwards).

Run from anywhere: python3 content/tools/make_choices.py
"""
import os
import subprocess

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "lobby", "lobby_ui.ab", "UI", "Emoji")
CELL = 64
GRID = 4

# tag, name, ImageMagick drawing commands inside a 64 x 64 cell (origin at the cell's top left).
PICTURES = [
    ("[smile]", "smile", [
        "-fill", "#FFD200", "-stroke", "#C08000", "-strokewidth", "2", "-draw", "circle 32,32 32,4",
        "-fill", "#402000", "-stroke", "none", "-draw", "circle 22,25 22,20", "-draw", "circle 42,25 42,20",
        "-fill", "none", "-stroke", "#402000", "-strokewidth", "4", "-draw", "arc 16,28 48,50 20,160",
    ]),
    ("[star]", "star", [
        "-fill", "#FF8C00", "-stroke", "#B05000", "-strokewidth", "2",
        "-draw", "polygon 32,3 40,24 62,24 44,38 51,60 32,47 13,60 20,38 2,24 24,24",
    ]),
    ("[heart]", "heart", [
        "-fill", "#E0203C", "-stroke", "none",
        "-draw", "circle 21,22 21,8", "-draw", "circle 43,22 43,8", "-draw", "polygon 7,27 57,27 32,58",
    ]),
    ("[gift]", "gift", [
        "-fill", "#20A0E0", "-stroke", "none", "-draw", "rectangle 8,24 56,58",
        "-fill", "#F0F0F0", "-draw", "rectangle 28,24 36,58", "-draw", "rectangle 6,18 58,26",
        "-fill", "#E0203C", "-draw", "circle 24,12 24,6", "-draw", "circle 40,12 40,6",
    ]),
    ("[coin]", "coin", [
        "-fill", "#F0C020", "-stroke", "#A07000", "-strokewidth", "3", "-draw", "circle 32,32 32,6",
        "-fill", "#A07000", "-stroke", "none", "-draw", "rectangle 28,18 36,46",
    ]),
    ("[fire]", "fire", [
        "-fill", "#FF4010", "-stroke", "none", "-draw", "polygon 32,2 52,34 46,58 18,58 12,34 24,20 28,32",
        "-fill", "#FFD040", "-draw", "polygon 32,26 42,44 38,58 26,58 22,44",
    ]),
]


def main():
    os.makedirs(OUT, exist_ok=True)
    side = CELL * GRID
    args = ["convert", "-size", f"{side}x{side}", "xc:none"]
    lines = ["id\ttag\tname\tx\ty\tsize"]
    for n, (tag, name, draw) in enumerate(PICTURES):
        col, row = n % GRID, n // GRID
        args += ["(", "-size", f"{CELL}x{CELL}", "xc:none", *draw, ")",
                 "-geometry", f"+{col * CELL}+{row * CELL}", "-composite"]
        size = 1 / GRID
        x = col * size
        y = 1 - (row + 1) * size
        lines.append(f"{n + 1}\t{tag}\t{name}\t{x:.4f}\t{y:.4f}\t{size:.4f}")
    # No time stamps, so the same script writes the same bytes.
    args += ["-strip", "-define", "png:exclude-chunks=date,time", "-depth", "8", "PNG32:" + os.path.join(OUT, "EmojiSheet.png")]
    subprocess.run(args, check=True)
    with open(os.path.join(OUT, "EmojiTable.txt"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines) + "\n")


if __name__ == "__main__":
    main()
