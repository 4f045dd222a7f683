#!/usr/bin/env python3
"""Builds the claw machine's bundle (content/lobby/Bundles/Claw.ab): the cabinet's pictures
(the marquee sign, the back wall and the poster's default, drawn with ImageMagick), its materials, the scene (cabinet,
prizes as rigid bodies, the chute and its zone, the physical claw and the model that follows it)
and the game's form; and the poster the cabinet fetches from the update server, into
content/web-pictures. Kept outside content/lobby so the packer does not serve it.

The physical claw: a kinematic carriage that Lua moves; under it the finger root, a body held by
a joint that lets it ride up and down a little; three fingers hinged on the root about their own
x axis, driven open or closed with a limited torque, so a heavy or badly held prize slips. The
physical parts draw nothing: the model (hub, upper and main finger parts) follows them."""
import json
import math
import os
import subprocess

HERE = os.path.dirname(os.path.abspath(__file__))
BUNDLE = os.path.join(HERE, "..", "lobby", "Bundles", "Claw.ab")
TEXTURES = os.path.join(BUNDLE, "Claw", "Textures")
# What the local update server serves under /pictures: the cabinet's poster comes from there.
WEB_PICTURES = os.path.join(HERE, "..", "web-pictures")
FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
MATERIALS = os.path.join(BUNDLE, "Claw", "Materials")

# The cabinet's inside: x from -1.5 to 1.5, z from -1 to 1, the play floor's top at y 0.
HALF_X = 1.5
HALF_Z = 1.0
# The chute's opening at the front left corner.
CHUTE_X = (-1.5, -0.75)
CHUTE_Z = (-1.0, -0.25)
CARRIAGE_TOP = 2.5
ROOT_BELOW = 0.35
FINGER_RADIUS = 0.24
FINGER_LENGTH = 0.45
FINGER_YAWS = [0, 120, 240]

COLOURS = {
    "Cabinet": [0.93, 0.28, 0.55, 1],
    "CabinetDark": [0.55, 0.12, 0.36, 1],
    "Trim": [0.98, 0.88, 0.55, 1],
    "ClawArm": [1.0, 0.78, 0.0, 1],
    "Floor": [0.45, 0.82, 0.92, 1],
    "Glass": [0.55, 0.72, 0.85, 1],
    "Chute": [0.2, 0.22, 0.3, 1],
    "Metal": [0.78, 0.8, 0.86, 1],
    "Cable": [0.25, 0.25, 0.3, 1],
    "Room": [0.22, 0.14, 0.3, 1],
    "PrizeRed": [0.95, 0.2, 0.25, 1],
    "PrizeOrange": [1.0, 0.6, 0.15, 1],
    "PrizeYellow": [1.0, 0.9, 0.2, 1],
    "PrizeGreen": [0.3, 0.85, 0.35, 1],
    "PrizeBlue": [0.25, 0.5, 1.0, 1],
    "PrizePurple": [0.65, 0.35, 0.95, 1],
    "PrizePink": [1.0, 0.55, 0.8, 1],
    "PrizeWhite": [0.96, 0.96, 0.92, 1],
}

# name, shape, size, material, position (x, z); spheres and capsules by radius, boxes by side.
PRIZES = [
    ("PrizeBall0", "Sphere", 0.2, "PrizeRed", (-0.3, -0.5)),
    ("PrizeBall1", "Sphere", 0.18, "PrizeYellow", (0.45, 0.1)),
    ("PrizeBall2", "Sphere", 0.22, "PrizeBlue", (1.05, -0.55)),
    ("PrizeBox0", "Cube", 0.32, "PrizeGreen", (0.2, -0.45)),
    ("PrizeBox1", "Cube", 0.3, "PrizePurple", (1.0, 0.5)),
    ("PrizeBox2", "Cube", 0.28, "PrizeOrange", (-1.05, 0.55)),
    ("PrizeCapsule0", "Capsule", 0.14, "PrizePink", (-0.25, 0.45)),
    ("PrizeCapsule1", "Capsule", 0.13, "PrizeWhite", (0.7, -0.2)),
]


class Scene:
    def __init__(self):
        self.objects = []
        self.next_id = 10

    def new_id(self):
        self.next_id += 1
        return self.next_id

    def add(self, name, parent=None, components=None, ident=None, active=True):
        ident = ident if ident is not None else self.new_id()
        item = {"id": ident, "name": name}
        if parent is not None:
            item["parent"] = parent
        if not active:
            item["active"] = False
        item["components"] = components or []
        self.objects.append(item)
        return ident


def transform(position=None, euler=None, scale=None, ident=None):
    fields = {}
    if position is not None:
        fields["LocalPosition"] = [round(v, 4) for v in position]
    if euler is not None:
        fields["LocalEulerAngles"] = [round(v, 4) for v in euler]
    if scale is not None:
        fields["LocalScale"] = [round(v, 4) for v in scale]
    item = {"type": "Transform"}
    if ident is not None:
        item["id"] = ident
    if fields:
        item["fields"] = fields
    return item


def mesh(primitive, material):
    return [
        {"type": "MeshFilter", "fields": {"Primitive": primitive}},
        {"type": "MeshRenderer", "fields": {"SharedMaterial": {"$asset": "Claw/Materials/" + material}}},
    ]


def box(scene, name, parent, centre, size, material=None, collider=True, trigger=False, extra=None):
    components = [transform(centre, scale=size if material is not None else None)]
    if material is not None:
        components += mesh("Cube", material)
    if collider:
        # A drawn box is scaled, so its collider is the unit cube; an undrawn one has its own size.
        fields = {"Size": [1, 1, 1] if material is not None else [round(v, 4) for v in size]}
        if trigger:
            fields["IsTrigger"] = True
        components.append({"type": "BoxCollider", "fields": fields})
    components += extra or []
    return scene.add(name, parent, components)


def picture(name, args, folder=TEXTURES):
    os.makedirs(folder, exist_ok=True)
    subprocess.run(["convert"] + args + ["-strip", "-depth", "8", "-define", "png:color-type=6", os.path.join(folder, name + ".png")], check=True)


def heart(cx, cy, r):
    points = []
    for k in range(48):
        a = 2 * math.pi * k / 48
        x = 16 * math.sin(a) ** 3
        y = -(13 * math.cos(a) - 5 * math.cos(2 * a) - 2 * math.cos(3 * a) - math.cos(4 * a))
        points.append(f"{cx + x * r / 16:.1f},{cy + y * r / 16:.1f}")
    return "polygon " + " ".join(points)


def make_pictures():
    # The marquee: a warm band with a row of bulbs above and below and stars in the middle.
    w, h = 512, 128
    args = ["-size", f"{w}x{h}", "gradient:#ff5fa2-#c2185b", "-fill", "#ffd54a", "-draw", f"roundrectangle 6,6 {w - 7},{h - 7} 18,18", "-fill", "#e91e63", "-draw", f"roundrectangle 16,16 {w - 17},{h - 17} 12,12"]
    for i in range(16):
        x = 24 + i * (w - 48) / 15
        colour = "#fff59d" if i % 2 == 0 else "#80deea"
        args += ["-fill", colour, "-draw", f"circle {x:.1f},11 {x + 5:.1f},11", "-draw", f"circle {x:.1f},{h - 12} {x + 5:.1f},{h - 12}"]
    for i, colour in enumerate(["#fff176", "#4dd0e1", "#aed581", "#ffb74d", "#ba68c8"]):
        cx = 64 + i * 96
        cy = h / 2
        points = []
        for k in range(10):
            r = 30 if k % 2 == 0 else 13
            a = -math.pi / 2 + k * math.pi / 5
            points.append(f"{cx + r * math.cos(a):.1f},{cy + r * math.sin(a):.1f}")
        args += ["-fill", colour, "-draw", "polygon " + " ".join(points)]
    picture("ClawSign", args)

    # The back wall: pastel stripes with dots, as the inside of a prize cabinet.
    w = h = 256
    args = ["-size", f"{w}x{h}", "xc:#ffe0f0"]
    for i in range(0, w, 32):
        args += ["-fill", "#ffc2dc", "-draw", f"rectangle {i},0 {i + 15},{h}"]
    for y in range(16, h, 48):
        for x in range(16, w, 48):
            args += ["-fill", "#ffffff", "-draw", f"circle {x + (y // 48 % 2) * 24},{y} {x + (y // 48 % 2) * 24 + 6},{y}"]
    picture("ClawBackWall", args)

    # The poster fetched from the server: a teal board with a big heart and a row of stars.
    w, h = 256, 192
    args = ["-size", f"{w}x{h}", "xc:#17b3a3", "-fill", "#0e7f74", "-draw", f"rectangle 0,{h - 40} {w},{h}", "-fill", "#ff4f8b", "-draw", heart(w / 2, 82, 60)]
    for i in range(5):
        x = 32 + i * 48
        args += ["-fill", "#ffe14d", "-draw", f"circle {x},{h - 20} {x + 9},{h - 20}"]
    if os.path.exists(FONT):
        args += ["-font", FONT, "-pointsize", "30", "-fill", "white", "-gravity", "center", "-annotate", "+0-12", "WIN!"]
    picture("claw-poster", args, WEB_PICTURES)

    # Shown on the poster until the server's picture arrives, and when it cannot be had.
    w, h = 64, 48
    args = ["-size", f"{w}x{h}", "xc:#6a5a7a"]
    for i in range(0, w, 16):
        args += ["-fill", "#7d6c8e", "-draw", f"rectangle {i},0 {i + 7},{h}"]
    picture("ClawPosterDefault", args)


def make_materials():
    os.makedirs(MATERIALS, exist_ok=True)
    for name, colour in COLOURS.items():
        write_json(os.path.join(MATERIALS, name + ".mat"), {"color": colour})
    write_json(os.path.join(MATERIALS, "Sign.mat"), {"color": [1, 1, 1, 1], "mainTexture": "Claw/Textures/ClawSign"})
    write_json(os.path.join(MATERIALS, "BackWall.mat"), {"color": [1, 1, 1, 1], "mainTexture": "Claw/Textures/ClawBackWall"})
    write_json(os.path.join(MATERIALS, "Poster.mat"), {"color": [1, 1, 1, 1], "mainTexture": "Claw/Textures/ClawPosterDefault"})


def cabinet(scene, root, refs):
    cab = scene.add("Cabinet", root, [transform()])
    # The play floor, with the chute's opening left out.
    floor_x0 = CHUTE_X[1]
    box(scene, "FloorMain", cab, ((floor_x0 + HALF_X) / 2, -0.1, 0), (HALF_X - floor_x0, 0.2, 2 * HALF_Z), "Floor")
    box(scene, "FloorBack", cab, ((CHUTE_X[0] + CHUTE_X[1]) / 2, -0.1, (CHUTE_Z[1] + HALF_Z) / 2), (CHUTE_X[1] - CHUTE_X[0], 0.2, HALF_Z - CHUTE_Z[1]), "Floor")
    # The chute: a low glass guard round its opening, a shaft below and its bottom.
    box(scene, "ChuteGuardSide", cab, (CHUTE_X[1] + 0.02, 0.11, (CHUTE_Z[0] + CHUTE_Z[1]) / 2), (0.04, 0.22, CHUTE_Z[1] - CHUTE_Z[0]), "Glass")
    box(scene, "ChuteGuardBack", cab, ((CHUTE_X[0] + CHUTE_X[1]) / 2, 0.11, CHUTE_Z[1] + 0.02), (CHUTE_X[1] - CHUTE_X[0] + 0.04, 0.22, 0.04), "Glass")
    box(scene, "ChuteBottom", cab, ((CHUTE_X[0] + CHUTE_X[1]) / 2, -1.3, (CHUTE_Z[0] + CHUTE_Z[1]) / 2), (CHUTE_X[1] - CHUTE_X[0], 0.2, CHUTE_Z[1] - CHUTE_Z[0]), "Chute")
    box(scene, "ChuteWallInner", cab, (CHUTE_X[1] + 0.02, -0.7, (CHUTE_Z[0] + CHUTE_Z[1]) / 2), (0.04, 1.2, CHUTE_Z[1] - CHUTE_Z[0]), "Chute")
    box(scene, "ChuteWallBack", cab, ((CHUTE_X[0] + CHUTE_X[1]) / 2, -0.7, CHUTE_Z[1] + 0.02), (CHUTE_X[1] - CHUTE_X[0], 1.2, 0.04), "Chute")
    # The glass: the front and the sides hold the prizes in but draw nothing, the corner posts and the back wall draw.
    box(scene, "GlassFront", cab, (0, 1.4, -HALF_Z - 0.03), (2 * HALF_X, 3.2, 0.06))
    box(scene, "GlassLeft", cab, (-HALF_X - 0.03, 1.4, 0), (0.06, 3.2, 2 * HALF_Z))
    box(scene, "GlassRight", cab, (HALF_X + 0.03, 1.4, 0), (0.06, 3.2, 2 * HALF_Z))
    box(scene, "BackWall", cab, (0, 1.4, HALF_Z + 0.05), (2 * HALF_X + 0.2, 3.2, 0.1), "CabinetDark")
    scene.add("BackWallPicture", cab, [transform((0, 1.3, HALF_Z - 0.001), scale=(2 * HALF_X, 2.6, 1))] + mesh("Quad", "BackWall"))
    for i, (x, z) in enumerate([(-1, -1), (1, -1), (-1, 1), (1, 1)]):
        box(scene, f"Post{i}", cab, (x * (HALF_X + 0.06), 1.4, z * (HALF_Z + 0.06)), (0.12, 3.2, 0.12), "Trim", collider=False)
    # The body below the floor (its front panel hides the chute's shaft), the top and its sign.
    box(scene, "Base", cab, (0, -0.95, 0), (2 * HALF_X + 0.24, 1.7, 2 * HALF_Z + 0.24), "Cabinet", collider=False)
    box(scene, "ChuteDoor", cab, ((CHUTE_X[0] + CHUTE_X[1]) / 2, -1.15, -HALF_Z - 0.13), (0.6, 0.45, 0.02), "Chute", collider=False)
    refs["Poster"] = scene.new_id()
    scene.add("Poster", cab, [transform((0.5, -0.9, -HALF_Z - 0.125), scale=(1.4, 1.05, 1))] + mesh("Quad", "Poster") + [{"id": refs["Poster"], "type": "HttpTextureMesh"}])
    box(scene, "BaseTrim", cab, (0, -0.08, -HALF_Z - 0.13), (2 * HALF_X + 0.24, 0.1, 0.03), "Trim", collider=False)
    box(scene, "Top", cab, (0, 3.25, 0), (2 * HALF_X + 0.24, 0.5, 2 * HALF_Z + 0.24), "Cabinet", collider=False)
    scene.add("Sign", cab, [transform((0, 3.25, -HALF_Z - 0.125), scale=(2 * HALF_X + 0.2, 0.46, 1))] + mesh("Quad", "Sign"))
    box(scene, "Rail", cab, (0, 2.95, 0), (2 * HALF_X, 0.06, 0.08), "Metal", collider=False)
    box(scene, "Room", root, (0, -1.9, 2), (30, 0.2, 12), "Room", collider=False)


def prizes(scene, root):
    group = scene.add("Prizes", root, [transform()])
    for name, shape, size, material, (x, z) in PRIZES:
        if shape == "Sphere":
            scale = (2 * size,) * 3
            y = size
            collider = {"type": "SphereCollider", "fields": {"Radius": 0.5}}
        elif shape == "Cube":
            scale = (size,) * 3
            y = size / 2
            collider = {"type": "BoxCollider", "fields": {"Size": [1, 1, 1]}}
        else:
            # Lying on its side along x: two radii across, four long.
            scale = (2 * size, 2 * size, 2 * size)
            y = size
            collider = {"type": "CapsuleCollider", "fields": {"Radius": 0.5, "Height": 2, "Direction": 1}}
        euler = (0, 0, 90) if shape == "Capsule" else (0, 25 if shape == "Cube" else 0, 0)
        scene.add(name, group, [
            transform((x, y + 0.01, z), euler=euler, scale=scale),
            *mesh(shape, material),
            collider,
            {"type": "Rigidbody", "fields": {"Mass": 0.25, "Friction": 0.9, "Restitution": 0.05, "Drag": 0.2, "AngularDrag": 1.5}},
        ])


def claw(scene, root, refs):
    start = ((CHUTE_X[0] + CHUTE_X[1]) / 2, CARRIAGE_TOP, (CHUTE_Z[0] + CHUTE_Z[1]) / 2)
    root_at = (start[0], start[1] - ROOT_BELOW, start[2])
    physics = scene.add("ClawPhysics", root, [transform()])
    refs["Carriage"] = scene.new_id()
    scene.add("ClawCarriage", physics, [
        transform(start),
        {"type": "SphereCollider", "fields": {"Radius": 0.06}},
        {"id": refs["Carriage"], "type": "Rigidbody", "fields": {"Mass": 2, "IsKinematic": True, "UseGravity": False}},
    ])
    refs["RootBody"] = scene.new_id()
    refs["RootJoint"] = scene.new_id()
    refs["RootTf"] = scene.new_id()
    scene.add("ClawFingerRoot", physics, [
        transform(root_at, ident=refs["RootTf"]),
        {"type": "SphereCollider", "fields": {"Radius": 0.08}},
        {"id": refs["RootBody"], "type": "Rigidbody", "fields": {"Mass": 1.5, "UseGravity": False, "AngularDrag": 2}},
        {"id": refs["RootJoint"], "type": "ConfigurableJoint", "fields": {
            "ConnectedBody": {"$ref": refs["Carriage"]},
            "XMotion": "Locked", "YMotion": "Limited", "ZMotion": "Locked",
            "AngularXMotion": "Locked", "AngularYMotion": "Locked", "AngularZMotion": "Locked",
            "LinearLimit": 0.05, "PositionMaximumForce": 400}},
    ])
    refs["Fingers"] = []
    refs["FingerJoints"] = []
    for i, yaw in enumerate(FINGER_YAWS):
        a = math.radians(yaw)
        at = (root_at[0] + FINGER_RADIUS * math.sin(a), root_at[1], root_at[2] + FINGER_RADIUS * math.cos(a))
        tf = scene.new_id()
        joint = scene.new_id()
        finger = scene.add(f"ClawFinger{i}", physics, [
            transform(at, euler=(0, yaw, 0), ident=tf),
            {"type": "BoxCollider", "fields": {"Center": [0, -FINGER_LENGTH / 2, 0], "Size": [0.07, FINGER_LENGTH, 0.05]}},
            {"type": "Rigidbody", "fields": {"Mass": 0.6, "UseGravity": False, "Friction": 1.2, "AngularDrag": 3}},
            {"id": joint, "type": "ConfigurableJoint", "fields": {
                "ConnectedBody": {"$ref": refs["RootBody"]},
                "XMotion": "Locked", "YMotion": "Locked", "ZMotion": "Locked",
                "AngularXMotion": "Limited", "AngularYMotion": "Locked", "AngularZMotion": "Locked",
                "LowAngularXLimit": -30, "HighAngularXLimit": 22, "RotationMaximumForce": 1.4}},
        ])
        # The hooked tip, turned inward (toward -z of the finger); closed on nothing, the three
        # tips stop just short of one another, so no finger's angle hangs on the others.
        scene.add(f"ClawFingerTip{i}", finger, [
            transform((0, -FINGER_LENGTH + 0.03, -0.025)),
            {"type": "BoxCollider", "fields": {"Size": [0.07, 0.05, 0.07]}},
        ])
        refs["Fingers"].append(tf)
        refs["FingerJoints"].append(joint)

    # The model, drawn where the physical claw is.
    visual = scene.add("ClawVisual", root, [transform()])
    refs["Cable"] = scene.new_id()
    scene.add("ClawCable", visual, [transform((start[0], (start[1] + 3.0) / 2, start[2]), scale=(0.03, (3.0 - start[1]) / 2, 0.03), ident=refs["Cable"])] + mesh("Cylinder", "Cable"))
    refs["ModelRoot"] = scene.new_id()
    model_root = scene.add("ClawModelRoot", visual, [transform(root_at, ident=refs["ModelRoot"])])
    scene.add("ClawHub", model_root, [transform((0, 0.08, 0), scale=(0.32, 0.16, 0.32))] + mesh("Cylinder", "Metal"))
    scene.add("ClawCap", model_root, [transform((0, 0.2, 0), scale=(0.18, 0.18, 0.18))] + mesh("Sphere", "ClawArm"))
    refs["Tops"] = []
    refs["Mains"] = []
    for i, yaw in enumerate(FINGER_YAWS):
        a = math.radians(yaw)
        pivot = scene.add(f"ClawModelYaw{i}", model_root, [transform((FINGER_RADIUS * math.sin(a), 0, FINGER_RADIUS * math.cos(a)), euler=(0, yaw, 0))])
        top = scene.new_id()
        top_obj = scene.add(f"ClawModelTop{i}", pivot, [transform(euler=(-30, 0, 0), ident=top)])
        scene.add(f"ClawModelTopBar{i}", top_obj, [transform((0, 0.06, -0.1), euler=(60, 0, 0), scale=(0.05, 0.24, 0.05))] + mesh("Cube", "Metal"))
        main = scene.new_id()
        main_obj = scene.add(f"ClawModelMain{i}", pivot, [transform(ident=main)])
        scene.add(f"ClawModelMainBar{i}", main_obj, [transform((0, -FINGER_LENGTH / 2, 0), scale=(0.07, FINGER_LENGTH, 0.05))] + mesh("Cube", "ClawArm"))
        scene.add(f"ClawModelTip{i}", main_obj, [transform((0, -FINGER_LENGTH + 0.03, -0.025), scale=(0.07, 0.05, 0.07))] + mesh("Cube", "ClawArm"))
        refs["Tops"].append(top)
        refs["Mains"].append(main)

    refs["Sync"] = scene.new_id()
    scene.add("ClawSync", root, [
        transform(),
        {"id": refs["Sync"], "type": "RazClawSync", "fields": {
            "FingerCount": 3,
            "FingerRootCJoint": {"$ref": refs["RootJoint"]},
            "FingerRootModelTf": {"$ref": refs["ModelRoot"]},
            "PhysicFingerTfArr": [{"$ref": t} for t in refs["Fingers"]],
            "TopFingerTfArr": [{"$ref": t} for t in refs["Tops"]],
            "MainFingerTfArr": [{"$ref": t} for t in refs["Mains"]],
            "MainFingerAngleMin": -25, "MainFingerAngleMax": 22,
            "TopFingerAngleMin": -30, "TopFingerAngleMax": -20,
            "MaxFingerRootPosY": 0.02}},
    ])


def chute_zone(scene, root, refs):
    refs["Monitor"] = scene.new_id()
    box(scene, "ChuteZone", root, ((CHUTE_X[0] + CHUTE_X[1]) / 2, -0.7, (CHUTE_Z[0] + CHUTE_Z[1]) / 2), (CHUTE_X[1] - CHUTE_X[0] - 0.05, 0.9, CHUTE_Z[1] - CHUTE_Z[0] - 0.05), trigger=True,
        extra=[{"id": refs["Monitor"], "type": "PhyMonitor3D"}])


def make_scene():
    scene = Scene()
    refs = {}
    root = 1
    scene.objects.append(None)
    cabinet(scene, root, refs)
    prizes(scene, root)
    chute_zone(scene, root, refs)
    claw(scene, root, refs)
    refs["Camera"] = scene.new_id()
    scene.add("ClawCamera", root, [
        transform((0, 2.3, -6.2), euler=(12, 0, 0)),
        {"id": refs["Camera"], "type": "Camera", "fields": {"FieldOfView": 50, "ClearFlags": "SolidColor", "BackgroundColor": [0.16, 0.1, 0.22, 1], "Depth": -1, "CullingMask": -33}},
    ])
    elements = [
        ("Carriage", refs["Carriage"]),
        ("FingerRoot", refs["RootTf"]),
        ("Sync", refs["Sync"]),
        ("Finger0", refs["FingerJoints"][0]),
        ("Finger1", refs["FingerJoints"][1]),
        ("Finger2", refs["FingerJoints"][2]),
        ("Chute", refs["Monitor"]),
        ("Cable", refs["Cable"]),
        ("Camera", refs["Camera"]),
        ("Poster", refs["Poster"]),
    ]
    scene.objects[0] = {"id": root, "name": "ClawRoot", "components": [
        {"type": "PrefabLink", "fields": {"Elements": [{"Component": {"$ref": ident}, "Name": name} for name, ident in elements]}},
    ]}
    write_lines(os.path.join(BUNDLE, "Scenes", "Claw.scene"), scene.objects)


def ui(ident, name, parent, rect, components):
    return {"id": ident, "name": name, "parent": parent, "layer": 5, "components": [{"type": "RectTransform", "fields": rect}] + components}


def label(ident, parent, text, size, colour=(1, 1, 1, 1)):
    return ui(ident, "Label", parent, {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]},
              [{"type": "Text", "fields": {"RaycastTarget": False, "Content": text, "FontSize": size, "Alignment": "MiddleCenter", "Color": list(colour)}}])


def make_form():
    items = [{"id": 1, "name": "UIClawGame", "layer": 5, "active": False, "components": [
        {"type": "RectTransform"},
        {"type": "Canvas"},
        {"type": "CanvasScaler", "fields": {"UiScaleMode": 1}},
        {"type": "GraphicRaycaster"},
        {"type": "UIForm", "fields": {"ReferenceResolution": [1280, 720], "FormPath": "Claw/UI/UIClawGame", "Elements": [
            {"Component": {"$ref": 21}, "Name": "uiBackBtn"},
            {"Component": {"$ref": 31}, "Name": "uiDropBtn"},
            {"Component": {"$ref": 41}, "Name": "uiResultText"},
            {"Component": {"$ref": 51}, "Name": "uiLeftBtn"},
            {"Component": {"$ref": 61}, "Name": "uiRightBtn"},
            {"Component": {"$ref": 71}, "Name": "uiForwardBtn"},
            {"Component": {"$ref": 81}, "Name": "uiBackwardBtn"},
        ]}},
    ]}]
    corner = {"AnchorMin": [0, 1], "AnchorMax": [0, 1], "AnchoredPosition": [100, -50], "SizeDelta": [160, 64]}
    items.append(ui(2, "BackButton", 1, corner, [{"type": "Image", "fields": {"Color": [0.25, 0.3, 0.5, 1]}}, {"id": 21, "type": "UIButton"}]))
    items.append(label(22, 2, "返回", 32))
    drop = {"AnchorMin": [1, 0], "AnchorMax": [1, 0], "AnchoredPosition": [-150, 150], "SizeDelta": [180, 180]}
    items.append(ui(3, "DropButton", 1, drop, [{"type": "Image", "fields": {"Color": [0.95, 0.3, 0.35, 1]}}, {"id": 31, "type": "UIButton"}]))
    items.append(label(32, 3, "抓", 72))
    result = {"AnchorMin": [1, 1], "AnchorMax": [1, 1], "AnchoredPosition": [-190, -60], "SizeDelta": [360, 120]}
    items.append(ui(4, "ResultText", 1, result, [{"id": 41, "type": "Text", "fields": {"RaycastTarget": False, "Content": "", "FontSize": 30, "Alignment": "MiddleCenter", "Color": [1, 0.95, 0.6, 1]}}]))
    # The held buttons: a cross at the bottom left; each reports whether it is held down.
    pad = [("LeftButton", 5, "左", (-110, 0)), ("RightButton", 6, "右", (110, 0)), ("ForwardButton", 7, "前", (0, 100)), ("BackwardButton", 8, "后", (0, -100))]
    for name, n, text, (dx, dy) in pad:
        rect = {"AnchorMin": [0, 0], "AnchorMax": [0, 0], "AnchoredPosition": [180 + dx, 180 + dy], "SizeDelta": [100, 90]}
        items.append(ui(n, name, 1, rect, [{"type": "Image", "fields": {"Color": [0.2, 0.65, 0.85, 1]}}, {"id": n * 10 + 1, "type": "UIEventListener"}]))
        items.append(label(n * 10 + 2, n, text, 44))
    write_lines(os.path.join(BUNDLE, "Claw", "UI", "UIClawGame.prefab"), items)
    # Loading this asset opens the bundle for the game; it shows nothing.
    write_lines(os.path.join(BUNDLE, "Claw", "Prefabs", "ClawCabinet.prefab"), [{"id": 1, "name": "ClawCabinet", "active": False, "components": [{"type": "Transform"}]}])
    write_json(os.path.join(BUNDLE, "bundle.json"), {"life": "Cache", "flags": ["VireoScene"]})


def write_json(path, value):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(value, f, ensure_ascii=False, indent=2)
        f.write("\n")


def write_lines(path, items):
    # One object a line, so a change to the scene reads as a change of a few lines.
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        f.write("[\n")
        f.write(",\n".join("  " + json.dumps(item, ensure_ascii=False) for item in items))
        f.write("\n]\n")


def main():
    make_pictures()
    make_materials()
    make_scene()
    make_form()


if __name__ == "__main__":
    main()
