#!/usr/bin/env python3
"""Writes the bundle of the sparkles that twinkle over the lobby's banner.

Into content/lobby/lobby_sparkles.ab/: the sparkle picture (32 x 32, a white four-pointed star
with a soft glow and a solid core, drawn with ImageMagick's convert), the effect
"Effects/BannerSparkles" (a golden and a white particle system over the banner's cards) and the
form "UI/UILobbySparkles" whose particle widget loads that effect. The output is the same on
every run (no time stamps in the files).

Run from anywhere: python3 content/tools/make_sparkles.py
"""
import json
import os
import subprocess

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "lobby", "lobby_sparkles.ab")
STABLE = ["-define", "png:exclude-chunks=date,time,tIME", "+set", "date:create", "+set", "date:modify", "-strip"]
UI_LAYER = 5

# The banner's carousel in the lobby's 1280 x 720 units (y upwards): centre and size.
BANNER_CENTRE = [810, 455]
BANNER_SIZE = [940, 310]

# The golden sparkles' own colour: a pale gold the banner's pictures do not hold, so a sparkle's
# solid core can be told apart from the cards on a screen capture.
GOLD = [1, 0.886, 0.541, 1]

# Grows quickly, shines, fades away: a sparkle's size over its life.
TWINKLE = {"Keys": [
    {"Time": 0, "Value": 0, "InTangent": 0, "OutTangent": 4},
    {"Time": 0.35, "Value": 1, "InTangent": 0, "OutTangent": 0},
    {"Time": 1, "Value": 0, "InTangent": -2, "OutTangent": 0},
]}


def picture():
    os.makedirs(os.path.join(OUT, "Sparkles"), exist_ok=True)
    subprocess.run([
        "convert", "-size", "32x32", "radial-gradient:rgba(255,255,255,0.7)-rgba(255,255,255,0)",
        "-fill", "white", "-draw", "polygon 16,0 18,14 32,16 18,18 16,32 14,18 0,16 14,14",
        "-draw", "circle 16,16 16,11",
        *STABLE, "PNG32:" + os.path.join(OUT, "Sparkles", "Sparkle.png")], check=True)


def system(oid, name, seed, lifetime, speed, size, colour, rate, box_height):
    return {"id": oid, "name": name, "parent": 1, "layer": UI_LAYER, "components": [
        {"type": "Transform"},
        {"type": "ParticleSystem", "fields": {
            "RandomSeed": seed,
            "Main": {"Duration": 5, "Loop": True, "PlayOnAwake": True, "StartLifetime": lifetime,
                     "StartSpeed": speed, "StartSize": size, "StartColor": colour, "MaxParticles": 40},
            "Shape": {"ShapeType": "Box", "BoxSize": [BANNER_SIZE[0] - 60, box_height, 0]},
            "Emission": {"RateOverTime": rate},
            "SizeOverLifetime": {"Enabled": True, "Curve": TWINKLE}}},
        {"type": "ParticleSystemRenderer", "fields": {"Texture": {"$asset": "Sparkles/Sparkle"}}}]}


def effect():
    objects = [
        {"id": 1, "name": "BannerSparkles", "layer": UI_LAYER, "components": [{"type": "Transform"}]},
        system(2, "Gold", 31, 1.6, 14, 26, GOLD, 6, 250),
        system(3, "White", 57, 1.1, 22, 14, [1, 1, 1, 0.95], 8, 260),
    ]
    write(os.path.join("Effects", "BannerSparkles.prefab"), objects)


def form():
    objects = [
        {"id": 1, "name": "UILobbySparkles", "layer": UI_LAYER, "active": False, "components": [
            {"type": "RectTransform"}, {"type": "Canvas"},
            {"type": "CanvasScaler", "fields": {"UiScaleMode": 1, "ReferenceResolution": [1280, 720]}},
            {"type": "UIForm", "fields": {
                "ReferenceResolution": [1280, 720], "ShowPriority": "Priority1", "FormPath": "UI/UILobbySparkles",
                "Elements": [{"Component": {"$ref": 11}, "Name": "uiSparkles"}]}}]},
        {"id": 10, "name": "Sparkles", "parent": 1, "layer": UI_LAYER, "components": [
            {"type": "RectTransform", "fields": {"AnchorMin": [0, 0], "AnchorMax": [0, 0],
                                                 "AnchoredPosition": BANNER_CENTRE, "SizeDelta": BANNER_SIZE}},
            {"id": 11, "type": "UIParticle", "fields": {"ResPath": "Effects/BannerSparkles"}}]},
    ]
    write(os.path.join("UI", "UILobbySparkles.prefab"), objects)


def write(relative, objects):
    path = os.path.join(OUT, relative)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(objects, f, ensure_ascii=False)
        f.write("\n")


def main():
    picture()
    effect()
    form()
    with open(os.path.join(OUT, "bundle.json"), "w", encoding="utf-8") as f:
        f.write('{\n  "life": "Cache"\n}\n')


if __name__ == "__main__":
    main()
