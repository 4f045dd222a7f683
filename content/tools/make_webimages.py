#!/usr/bin/env python3
"""Makes the lobby's web pictures and their default pictures with ImageMagick's convert.

content/web-pictures/ is what tools/HallServer serves under /pictures (run-hall passes it):
the player's avatar, the notice banner, and a GIF and a text file that the web image refuses.
The defaults shown until a picture arrives (or when its address is bad) go into the lobby's
form bundle, content/lobby/lobby_ui.ab/Textures/.
"""
import os
import subprocess

HERE = os.path.dirname(os.path.abspath(__file__))
PICTURES = os.path.join(HERE, "..", "web-pictures")
DEFAULTS = os.path.join(HERE, "..", "lobby", "lobby_ui.ab", "Textures")
FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"


def convert(*args):
    subprocess.run(["convert", *args], check=True)


def text(args, size, words, gravity="center", fill="white"):
    if os.path.exists(FONT):
        args += ["-font", FONT, "-pointsize", str(size), "-fill", fill, "-gravity", gravity, "-annotate", "+0+0", words]
    return args


def main():
    os.makedirs(PICTURES, exist_ok=True)
    os.makedirs(DEFAULTS, exist_ok=True)

    # The player's avatar: a face on a blue disc.
    convert("-size", "128x128", "xc:none",
            "-fill", "#2f80ed", "-draw", "circle 64,64 64,2",
            "-fill", "#ffd8a8", "-draw", "circle 64,54 64,26",
            "-fill", "#1d3557", "-draw", "ellipse 64,122 42,34 180,360",
            "-fill", "#1d3557", "-draw", "circle 54,50 54,46", "-draw", "circle 74,50 74,46",
            "-depth", "8", os.path.join(PICTURES, "avatar.png"))

    # The notice banner: warm gradient with a message, as a JPEG.
    convert(*text(["-size", "480x80", "gradient:#ff7e5f-#feb47b"], 30, "WEEKEND BONUS x2"),
            "-quality", "90", os.path.join(PICTURES, "notice.jpg"))

    # What the web image refuses: an animation and a text.
    convert("-size", "16x16", "xc:red", "-size", "16x16", "xc:yellow", "-delay", "20", "-loop", "0",
            os.path.join(PICTURES, "spinner.gif"))
    with open(os.path.join(PICTURES, "readme.txt"), "w", encoding="utf-8") as f:
        f.write("Pictures the local server hands to the lobby's web images.\n")

    # Defaults: a grey silhouette and a plain dark banner.
    convert("-size", "128x128", "xc:none",
            "-fill", "#8a8f98", "-draw", "circle 64,64 64,2",
            "-fill", "#c9ccd1", "-draw", "circle 64,54 64,28",
            "-fill", "#c9ccd1", "-draw", "ellipse 64,122 42,34 180,360",
            "-depth", "8", os.path.join(DEFAULTS, "WebAvatarDefault.png"))
    convert(*text(["-size", "480x80", "xc:#3b2452"], 24, "...", fill="#bfa6d9"),
            "-depth", "8", os.path.join(DEFAULTS, "WebNoticeDefault.png"))

    # The form's images take the defaults as sprites over the whole picture.
    for name, (w, h) in {"WebAvatarDefault": (128, 128), "WebNoticeDefault": (480, 80)}.items():
        with open(os.path.join(DEFAULTS, name + ".sprite.json"), "w", encoding="utf-8") as f:
            f.write('{"rect": [0, 0, %d, %d], "pivot": [0.5, 0.5]}\n' % (w, h))


if __name__ == "__main__":
    main()
