#!/usr/bin/env python3
"""Draws the pictures of the lobby's header and game banner with ImageMagick's convert.

Writes into content/lobby/lobby_banner.ab/LobbyBanner/: five game pictures (240 x 200), the card
frame (260 x 280), the player's avatar (80 x 80) and the settings icon (64 x 64). Run it again
after changing a picture; the output is the same on every run (no time stamps in the files).
"""
import os
import subprocess

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "lobby", "lobby_banner.ab", "LobbyBanner")
STABLE = ["-define", "png:exclude-chunks=date,time,tIME", "+set", "date:create", "+set", "date:modify", "-strip"]


def convert(args, name):
    subprocess.run(["convert", *args, *STABLE, "PNG32:" + os.path.join(OUT, name)], check=True)


def game(index, top, bottom, draw):
    convert(["-size", "240x200", f"gradient:{top}-{bottom}", *draw], f"Game{index}.png")


def main():
    os.makedirs(OUT, exist_ok=True)
    # The claw machine: a claw over three balls.
    game(0, "#ff8fc8", "#b0306e", [
        "-stroke", "#fff6d0", "-strokewidth", "8", "-fill", "none",
        "-draw", "line 120,10 120,70", "-draw", "arc 80,60 160,130 200,340",
        "-stroke", "none", "-fill", "#ffe14d", "-draw", "circle 70,160 70,132",
        "-fill", "#6ee7ff", "-draw", "circle 122,168 122,140", "-fill", "#b6ff6e", "-draw", "circle 176,160 176,132"])
    # The slot reels: three windows with sevens.
    game(1, "#ffd65a", "#c4731c", [
        "-fill", "#fff8e8", "-stroke", "#7a3b00", "-strokewidth", "4",
        "-draw", "roundrectangle 20,45 80,155 10,10", "-draw", "roundrectangle 90,45 150,155 10,10",
        "-draw", "roundrectangle 160,45 220,155 10,10",
        "-stroke", "none", "-fill", "#d8202a", "-font", "DejaVu-Sans-Bold", "-pointsize", "64",
        "-draw", "text 32,125 '7'", "-draw", "text 102,125 '7'", "-draw", "text 172,125 '7'"])
    # The wheel: a turning disc with spokes and thrown knives.
    wheel = ["-fill", "#f4f7ff", "-stroke", "#1b3f8f", "-strokewidth", "6", "-draw", "circle 120,100 120,25"]
    for a in range(0, 360, 45):
        import math
        x = 120 + 72 * math.cos(math.radians(a))
        y = 100 + 72 * math.sin(math.radians(a))
        wheel += ["-draw", f"line 120,100 {x:.0f},{y:.0f}"]
    wheel += ["-stroke", "#ffcc00", "-strokewidth", "6", "-draw", "line 120,5 120,40", "-draw", "line 200,100 230,100"]
    game(2, "#7fb2ff", "#1c3f9e", wheel)
    # The shooting range: a target.
    target = []
    for r, colour in ((80, "#ffffff"), (62, "#e02828"), (44, "#ffffff"), (26, "#e02828"), (10, "#ffd000")):
        target += ["-fill", colour, "-draw", f"circle 120,100 {120 + r},100"]
    game(3, "#8ff0a8", "#1f7a3c", ["-stroke", "#303030", "-strokewidth", "2", *target])
    # Coming soon.
    game(4, "#c9a8ff", "#4b2a8f", [
        "-fill", "#ffffff", "-font", "DejaVu-Sans-Bold", "-pointsize", "120", "-gravity", "center", "-draw", "text 0,0 '?'"])
    convert(["-size", "260x280", "xc:none", "-fill", "#fff2c4", "-stroke", "#e0a020", "-strokewidth", "6",
             "-draw", "roundrectangle 3,3 256,276 22,22"], "CardFrame.png")
    convert(["-size", "80x80", "xc:none", "-fill", "#ffd7a8", "-stroke", "#ffffff", "-strokewidth", "4",
             "-draw", "circle 40,40 40,4", "-stroke", "none", "-fill", "#3a2a1a",
             "-draw", "circle 28,34 28,29", "-draw", "circle 52,34 52,29",
             "-fill", "none", "-stroke", "#c0392b", "-strokewidth", "4", "-draw", "arc 24,36 56,62 20,160"], "Avatar.png")
    gear = ["-size", "64x64", "xc:none", "-fill", "#e8e8f0"]
    for a in range(0, 360, 45):
        gear += ["-draw", f"rotate {a} roundrectangle -6,-30 6,-18 2,2".replace("rotate", "translate 32,32 rotate")]
    gear += ["-draw", "circle 32,32 32,10", "-fill", "#4a3470", "-draw", "circle 32,32 32,22"]
    convert(gear, "Settings.png")


if __name__ == "__main__":
    main()
