#!/usr/bin/env python3
"""Writes the humanoid rig prefab and the characters' clips.

Run from the repository root:  python3 content/animation/source/generate.py [--out CONTENT_DIR]
The game reads only the JSON this writes; this script is kept for whoever retouches a pose.

Conventions (the engine's): left-handed, y up, the character faces +z, its right is +x.
Euler angles in degrees are applied z, then x, then y. For a limb hanging down, +x swings it
backwards and -x forwards; +z swings it towards +x. For the spine, +x leans forward.
"""
import json
import math
import os

import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", "..", ".."))
# `--out DIR` writes into another content folder (the CI check regenerates into a temporary one).
CONTENT = os.path.abspath(sys.argv[sys.argv.index("--out") + 1]) if "--out" in sys.argv[:-1] else os.path.join(ROOT, "content")
CLIPS = os.path.join(CONTENT, "animation", "clips")
RIG = os.path.join(CONTENT, "prefabs", "rig")

# ---------------------------------------------------------------- skeleton (1.8 m, feet at 0)

# name: (parent, local offset)
BONES = [
    ("Hips", None, (0.0, 0.95, 0.0)),
    ("Spine", "Hips", (0.0, 0.10, 0.0)),
    ("Chest", "Spine", (0.0, 0.20, 0.0)),
    ("Neck", "Chest", (0.0, 0.22, 0.0)),
    ("Head", "Neck", (0.0, 0.08, 0.0)),
    ("HeadTop", "Head", (0.0, 0.20, 0.0)),
    ("Nose", "Head", (0.0, 0.09, 0.11)),
    ("LeftUpperArm", "Chest", (-0.19, 0.16, 0.0)),
    ("LeftLowerArm", "LeftUpperArm", (0.0, -0.29, 0.0)),
    ("LeftHand", "LeftLowerArm", (0.0, -0.26, 0.0)),
    ("LeftFingers", "LeftHand", (0.0, -0.09, 0.0)),
    ("RightUpperArm", "Chest", (0.19, 0.16, 0.0)),
    ("RightLowerArm", "RightUpperArm", (0.0, -0.29, 0.0)),
    ("RightHand", "RightLowerArm", (0.0, -0.26, 0.0)),
    ("RightFingers", "RightHand", (0.0, -0.09, 0.0)),
    ("LeftUpperLeg", "Hips", (-0.10, -0.04, 0.0)),
    ("LeftLowerLeg", "LeftUpperLeg", (0.0, -0.42, 0.0)),
    ("LeftFoot", "LeftLowerLeg", (0.0, -0.41, 0.0)),
    ("LeftToes", "LeftFoot", (0.0, -0.07, 0.15)),
    ("RightUpperLeg", "Hips", (0.10, -0.04, 0.0)),
    ("RightLowerLeg", "RightUpperLeg", (0.0, -0.42, 0.0)),
    ("RightFoot", "RightLowerLeg", (0.0, -0.41, 0.0)),
    ("RightToes", "RightFoot", (0.0, -0.07, 0.15)),
]
OFFSET = {n: o for n, _, o in BONES}
PARENT = {n: p for n, p, _ in BONES}
HUMAN = ["Hips", "Spine", "Chest", "Neck", "Head", "LeftUpperArm", "LeftLowerArm", "LeftHand",
         "RightUpperArm", "RightLowerArm", "RightHand", "LeftUpperLeg", "LeftLowerLeg", "LeftFoot",
         "RightUpperLeg", "RightLowerLeg", "RightFoot"]
ANKLE = OFFSET["Hips"][1] + OFFSET["LeftUpperLeg"][1] + OFFSET["LeftLowerLeg"][1] + OFFSET["LeftFoot"][1]


def write_rig():
    def node(name):
        kids = [node(n) for n, p, _ in BONES if p == name]
        e = {"name": name, "position": [round(v, 4) for v in OFFSET[name]]}
        if kids:
            e["children"] = kids
        return e

    prefab = {
        "format": 1,
        "entity": {
            "name": "Humanoid",
            "components": [{"type": "Animator", "Controller": "animation/character.controller.json"}],
            "children": [{
                "name": "Skeleton",
                "components": [{"type": "SkeletonRenderer", "Color": "#D9A441", "Radius": 0.055}],
                "children": [node("Hips")],
            }],
        },
    }
    os.makedirs(RIG, exist_ok=True)
    with open(os.path.join(RIG, "humanoid.json"), "w") as f:
        f.write(dumps(prefab) + "\n")


# ---------------------------------------------------------------- quaternion helpers


def q_axis(axis, deg):
    h = math.radians(deg) / 2
    s = math.sin(h)
    return (axis[0] * s, axis[1] * s, axis[2] * s, math.cos(h))


def q_mul(a, b):
    ax, ay, az, aw = a
    bx, by, bz, bw = b
    return (aw * bx + ax * bw + ay * bz - az * by,
            aw * by - ax * bz + ay * bw + az * bx,
            aw * bz + ax * by - ay * bx + az * bw,
            aw * bw - ax * bx - ay * by - az * bz)


def q_euler(e):
    x, y, z = e
    return q_mul(q_mul(q_axis((0, 1, 0), y), q_axis((1, 0, 0), x)), q_axis((0, 0, 1), z))


def q_rot(q, v):
    x, y, z, w = q
    p = q_mul(q_mul(q, (v[0], v[1], v[2], 0.0)), (-x, -y, -z, w))
    return p[:3]


def world(pose, name):
    """World position and rotation of a bone of the rig posed by pose (rig at the origin)."""
    chain = []
    n = name
    while n is not None:
        chain.append(n)
        n = PARENT[n]
    pos = (0.0, 0.0, 0.0)
    rot = (0.0, 0.0, 0.0, 1.0)
    for b in reversed(chain):
        off = OFFSET[b]
        if b == "Hips":
            h = pose.get("hips", (0, 0, 0))
            off = (off[0] + h[0], off[1] + h[1], off[2] + h[2])
        d = q_rot(rot, off)
        pos = (pos[0] + d[0], pos[1] + d[1], pos[2] + d[2])
        rot = q_mul(rot, q_euler(pose.get(b, (0, 0, 0))))
    return pos


def grounded(pose, lift=0.0):
    """Shifts the hips so the lowest foot point stands on the ground (plus lift)."""
    pose = dict(pose)
    h = pose.get("hips", (0, 0, 0))
    pose["hips"] = (h[0], 0.0, h[2])
    low = min(min(world(pose, s + "Foot")[1] - ANKLE, world(pose, s + "Toes")[1] - 0.01) for s in ("Left", "Right"))
    pose["hips"] = (h[0], round(-low + lift, 4), h[2])
    return pose


# ---------------------------------------------------------------- clip writing


def mirror(pose):
    """The same pose with left and right swapped (y and z angles change sign)."""
    out = {}
    for k, v in pose.items():
        if k == "hips":
            out[k] = (-v[0], v[1], v[2])
            continue
        n = k.replace("Left", "#").replace("Right", "Left").replace("#", "Right")
        if k == "Hips" or n == k:
            out[n] = (v[0], -v[1], -v[2])
        else:
            out[n] = (v[0], -v[1], -v[2])
    return out


def clip(name, length, keys, loop=True, root=None):
    """keys: list of (normalised time, pose); a pose maps bone -> euler and "hips" -> offset."""
    bones = {}
    for b in HUMAN:
        rot = [[round(t * length, 4)] + [round(a, 2) for a in p.get(b, (0, 0, 0))] for t, p in keys]
        if any(any(abs(a) > 1e-6 for a in k[1:]) for k in rot):
            bones.setdefault(b, {})["rotation"] = rot
    hips = [[round(t * length, 4)] + [round(a, 4) for a in p.get("hips", (0, 0, 0))] for t, p in keys]
    if any(any(abs(a) > 1e-6 for a in k[1:]) for k in hips):
        bones.setdefault("Hips", {})["position"] = hips
    data = {"format": 1, "length": length, "loop": loop, "bones": bones}
    if root:
        data["root"] = [[round(t * length, 4)] + [round(a, 4) for a in v] for t, v in root]
    os.makedirs(CLIPS, exist_ok=True)
    with open(os.path.join(CLIPS, name + ".clip.json"), "w") as f:
        f.write(dumps(data) + "\n")


def dumps(obj, indent=0):
    """JSON with short arrays on one line, so keys read as [t, x, y, z]."""
    pad = "  " * indent
    if isinstance(obj, dict):
        if not obj:
            return "{}"
        items = [f'{pad}  {json.dumps(k)}: {dumps(v, indent + 1)}' for k, v in obj.items()]
        return "{\n" + ",\n".join(items) + "\n" + pad + "}"
    if isinstance(obj, list):
        if all(not isinstance(x, (dict, list)) for x in obj):
            return "[" + ", ".join(json.dumps(x) for x in obj) + "]"
        items = [pad + "  " + dumps(x, indent + 1) for x in obj]
        return "[\n" + ",\n".join(items) + "\n" + pad + "]"
    return json.dumps(obj)


def cycle(n, f):
    """n + 1 evenly spaced keys of a loop, the last repeating the first."""
    return [(i / n, f((i % n) / n)) for i in range(n + 1)]


def blend(a, b, t):
    out = {}
    for k in set(a) | set(b):
        va = a.get(k, (0, 0, 0))
        vb = b.get(k, (0, 0, 0))
        out[k] = tuple(x + (y - x) * t for x, y in zip(va, vb))
    return out


S = math.sin
C = math.cos
TAU = 2 * math.pi

# ---------------------------------------------------------------- poses

IDLE = {
    "Spine": (2, 0, 0), "Chest": (2, 0, 0), "Neck": (-2, 0, 0), "Head": (-2, 0, 0),
    "LeftUpperArm": (4, 0, -7), "RightUpperArm": (4, 0, 7),
    "LeftLowerArm": (-14, 0, 0), "RightLowerArm": (-14, 0, 0),
    "LeftUpperLeg": (-3, 0, -2), "RightUpperLeg": (-1, 0, 3),
    "LeftLowerLeg": (6, 0, 0), "RightLowerLeg": (3, 0, 0),
    "LeftFoot": (-3, 0, 2), "RightFoot": (-2, 0, -3),
}

HANG_ARMS = {"LeftUpperArm": (-172, 0, 10), "RightUpperArm": (-172, 0, -10),
             "LeftLowerArm": (-8, 0, 0), "RightLowerArm": (-8, 0, 0)}

LYING = {
    "Hips": (-90, 0, 0), "hips": (0, -0.83, -0.05),
    "Spine": (-4, 0, 0), "Chest": (-2, 0, 0), "Neck": (10, 0, 0), "Head": (8, 25, 0),
    "LeftUpperArm": (10, 0, -70), "RightUpperArm": (-10, 0, 62),
    "LeftLowerArm": (-20, 0, 0), "RightLowerArm": (-35, 0, 0),
    "LeftUpperLeg": (-8, 0, -10), "RightUpperLeg": (-25, 0, 8),
    "LeftLowerLeg": (10, 0, 0), "RightLowerLeg": (45, 0, 0),
    "LeftFoot": (20, 0, 0), "RightFoot": (10, 0, 0),
}

GUARD = {
    "Spine": (6, -10, 0), "Chest": (4, -10, 0), "Head": (-4, 18, 0),
    "LeftUpperArm": (-40, 0, -20), "LeftLowerArm": (-70, 0, 0),
    "RightUpperArm": (-25, 0, 30), "RightLowerArm": (-85, 0, 0), "RightHand": (0, 0, -20),
    "LeftUpperLeg": (-28, 0, -6), "LeftLowerLeg": (28, 0, 0), "LeftFoot": (0, 0, 0),
    "RightUpperLeg": (14, 0, 8), "RightLowerLeg": (22, 0, 0), "RightFoot": (-10, 0, 0),
}


def bump(ph, c, w):
    """A smooth hump of height 1 centred on phase c, w wide on each side (wraps around)."""
    d = ((ph - c + 0.5) % 1.0) - 0.5
    return math.cos(d / w * math.pi / 2) ** 2 if abs(d) < w else 0.0


def walk(p):
    a = TAU * p

    def leg(ph):
        thigh = -24 * C(TAU * ph)
        knee = 5 + 12 * bump(ph, 0.1, 0.14) + 55 * bump(ph, 0.72, 0.22)
        foot = -10 * bump(ph, 0.0, 0.15) + 22 * bump(ph, 0.55, 0.14)
        return thigh, knee, foot

    lt, lk, lf = leg(p)
    rt, rk, rf = leg((p + 0.5) % 1)
    pose = {
        "Spine": (5, -5 * C(a), 0), "Chest": (2, -6 * C(a), 0), "Neck": (-3, 5 * C(a), 0), "Head": (-3, 3 * C(a), 0),
        "Hips": (0, 8 * C(a), 0),
        "LeftUpperLeg": (lt, 0, -2), "LeftLowerLeg": (lk, 0, 0), "LeftFoot": (lf, 0, 0),
        "RightUpperLeg": (rt, 0, 2), "RightLowerLeg": (rk, 0, 0), "RightFoot": (rf, 0, 0),
        "LeftUpperArm": (22 * C(a), 0, -6), "RightUpperArm": (-22 * C(a), 0, 6),
        "LeftLowerArm": (-18 + 10 * C(a), 0, 0), "RightLowerArm": (-18 - 10 * C(a), 0, 0),
    }
    return grounded(pose)


def run(p):
    a = TAU * p

    def leg(ph):
        thigh = -44 * C(TAU * ph) - 12
        knee = 25 + 28 * bump(ph, 0.12, 0.12) + 95 * bump(ph, 0.68, 0.24)
        foot = -10 + 28 * bump(ph, 0.45, 0.12)
        return thigh, knee, foot

    lt, lk, lf = leg(p)
    rt, rk, rf = leg((p + 0.5) % 1)
    pose = {
        "Spine": (12, -8 * C(a), 0), "Chest": (6, -10 * C(a), 0), "Neck": (-8, 6 * C(a), 0), "Head": (-6, 4 * C(a), 0),
        "Hips": (4, 10 * C(a), 0),
        "LeftUpperLeg": (lt, 0, -2), "LeftLowerLeg": (lk, 0, 0), "LeftFoot": (lf, 0, 0),
        "RightUpperLeg": (rt, 0, 2), "RightLowerLeg": (rk, 0, 0), "RightFoot": (rf, 0, 0),
        "LeftUpperArm": (48 * C(a), 0, -10), "RightUpperArm": (-48 * C(a), 0, 10),
        "LeftLowerArm": (-85 + 15 * C(a), 0, 0), "RightLowerArm": (-85 - 15 * C(a), 0, 0),
    }
    # a short flight after each push-off
    return grounded(pose, lift=0.05 * (bump(p, 0.3, 0.12) + bump(p, 0.8, 0.12)))


def write_locomotion():
    clip("idle", 2.4, [
        (0.0, grounded(IDLE)),
        (0.5, grounded(blend(IDLE, {**IDLE, "Chest": (5, 0, 0), "Head": (-5, 4, 0),
                                    "LeftUpperArm": (2, 0, -9), "RightUpperArm": (2, 0, 9),
                                    "LeftLowerLeg": (9, 0, 0), "LeftUpperLeg": (-5, 0, -2), "LeftFoot": (-4, 0, 2)}, 1.0))),
        (1.0, grounded(IDLE)),
    ])
    # Feet strike at 0.2 (left) and 0.7 (right): the motor counts a foot fall as the cycle passes those.
    clip("walk", 1.1, cycle(8, lambda p: walk((p - 0.2) % 1.0)))
    clip("run", 0.7, cycle(8, lambda p: run((p - 0.2) % 1.0)))


def write_air():
    push_off = {
        "Spine": (8, 0, 0), "Chest": (-4, 0, 0), "Head": (-10, 0, 0),
        "LeftUpperArm": (-150, 0, -12), "RightUpperArm": (-150, 0, 12),
        "LeftLowerArm": (-20, 0, 0), "RightLowerArm": (-20, 0, 0),
        "LeftUpperLeg": (8, 0, -3), "RightUpperLeg": (12, 0, 3),
        "LeftLowerLeg": (10, 0, 0), "RightLowerLeg": (14, 0, 0), "LeftFoot": (35, 0, 0), "RightFoot": (35, 0, 0),
    }
    tuck = {
        "Spine": (4, 0, 0), "Chest": (0, 0, 0), "Head": (-6, 0, 0),
        "LeftUpperArm": (-135, 0, -30), "RightUpperArm": (-120, 0, 35),
        "LeftLowerArm": (-35, 0, 0), "RightLowerArm": (-40, 0, 0),
        "LeftUpperLeg": (-75, 0, -4), "LeftLowerLeg": (95, 0, 0), "LeftFoot": (25, 0, 0),
        "RightUpperLeg": (10, 0, 4), "RightLowerLeg": (35, 0, 0), "RightFoot": (30, 0, 0),
    }
    clip("jump_left", 0.6, [(0.0, push_off), (0.45, tuck), (1.0, blend(tuck, {**tuck, "LeftUpperArm": (-110, 0, -40), "RightUpperArm": (-100, 0, 42)}, 1))], loop=False)
    clip("jump_right", 0.6, [(0.0, mirror(push_off)), (0.45, mirror(tuck)),
                             (1.0, mirror(blend(tuck, {**tuck, "LeftUpperArm": (-110, 0, -40), "RightUpperArm": (-100, 0, 42)}, 1)))], loop=False)

    ball = {
        "Spine": (25, 0, 0), "Chest": (20, 0, 0), "Neck": (15, 0, 0), "Head": (10, 0, 0),
        "LeftUpperArm": (-70, 0, -10), "RightUpperArm": (-70, 0, 10),
        "LeftLowerArm": (-80, 0, 0), "RightLowerArm": (-80, 0, 0),
        "LeftUpperLeg": (-115, 0, -6), "RightUpperLeg": (-115, 0, 6),
        "LeftLowerLeg": (125, 0, 0), "RightLowerLeg": (125, 0, 0), "LeftFoot": (20, 0, 0), "RightFoot": (20, 0, 0),
        "hips": (0, 0.1, 0),
    }
    keys = [(0.0, {**push_off, "Hips": (0, 0, 0)})]
    for i, (t, ang) in enumerate([(0.15, 80), (0.3, 170), (0.45, 260), (0.6, 350)]):
        keys.append((t, {**ball, "Hips": (ang, 0, 0)}))
    keys.append((0.8, {**tuck, "Hips": (360, 0, 0), "hips": (0, 0.02, 0)}))
    keys.append((1.0, {**tuck, "Hips": (360, 0, 0), "LeftUpperArm": (-95, 0, -55), "RightUpperArm": (-90, 0, 55)}))
    clip("second_jump", 0.65, keys, loop=False)

    def fall(p):
        a = TAU * p
        return {
            "Spine": (-6, 0, 0), "Chest": (-6, 0, 3 * S(a)), "Head": (-12, 0, 0),
            "LeftUpperArm": (-20 + 10 * S(a), 0, -115 + 12 * S(a)), "RightUpperArm": (-20 - 10 * S(a), 0, 115 + 12 * S(a)),
            "LeftLowerArm": (-30 + 12 * C(a), 0, 0), "RightLowerArm": (-30 - 12 * C(a), 0, 0),
            "LeftUpperLeg": (-35 + 14 * S(a), 0, -6), "RightUpperLeg": (5 - 14 * S(a), 0, 6),
            "LeftLowerLeg": (55 - 10 * S(a), 0, 0), "RightLowerLeg": (30 + 15 * S(a), 0, 0),
            "LeftFoot": (20, 0, 0), "RightFoot": (25, 0, 0),
        }

    clip("fall", 0.9, cycle(4, fall))

    crouch = {
        "Spine": (28, 0, 0), "Chest": (12, 0, 0), "Neck": (-15, 0, 0), "Head": (-15, 0, 0),
        "LeftUpperArm": (-35, 0, -35), "RightUpperArm": (-35, 0, 35),
        "LeftLowerArm": (-30, 0, 0), "RightLowerArm": (-30, 0, 0),
        "LeftUpperLeg": (-78, 0, -10), "RightUpperLeg": (-70, 0, 10),
        "LeftLowerLeg": (112, 0, 0), "RightLowerLeg": (104, 0, 0), "LeftFoot": (-34, 0, 10), "RightFoot": (-34, 0, -10),
    }
    clip("land", 0.45, [(0.0, grounded(crouch)), (0.3, grounded(blend(crouch, IDLE, 0.45))), (1.0, grounded(IDLE))], loop=False)

    def slide(p):
        a = TAU * p
        return grounded({
            "Hips": (-12, 20, 0), "Spine": (-6, -10, 3 * S(a)), "Chest": (2, -10, 0), "Head": (6, -10, 0),
            "LeftUpperArm": (-40, 0, -75 + 6 * S(a)), "RightUpperArm": (10, 0, 80 - 6 * S(a)),
            "LeftLowerArm": (-25, 0, 0), "RightLowerArm": (-15, 0, 0),
            "LeftUpperLeg": (-62, 0, -8), "LeftLowerLeg": (40, 0, 0), "LeftFoot": (-20, 0, 0),
            "RightUpperLeg": (-30, 0, 8), "RightLowerLeg": (95, 0, 0), "RightFoot": (-40, 0, 0),
        })

    clip("slide", 1.0, cycle(4, slide))

    def wall(p):
        a = TAU * p
        return {
            "Spine": (-8, 0, 0), "Chest": (-4, 0, 0), "Neck": (0, 0, 0), "Head": (-8, 0, 0),
            "LeftUpperArm": (-160 + 4 * S(a), 0, -15), "LeftLowerArm": (-20, 0, 0), "LeftHand": (-40, 0, 0),
            "RightUpperArm": (-75 - 4 * S(a), 0, 15), "RightLowerArm": (-40, 0, 0), "RightHand": (-60, 0, 0),
            "LeftUpperLeg": (-55, 0, -8), "LeftLowerLeg": (75, 0, 0), "LeftFoot": (-40, 0, 0),
            "RightUpperLeg": (-20, 0, 8), "RightLowerLeg": (45, 0, 0), "RightFoot": (-30, 0, 0),
            "hips": (0, -0.05, 0),
        }

    clip("wall_slide", 0.8, cycle(4, wall))

    def push(p):
        a = TAU * p

        def leg(ph):
            return 20 - 22 * C(TAU * ph), 25 + 20 * max(0.0, S(TAU * ph)), -25 + 10 * C(TAU * ph)

        lt, lk, lf = leg(p)
        rt, rk, rf = leg((p + 0.5) % 1)
        return grounded({
            "Hips": (25, 0, 0), "Spine": (12, 0, 0), "Chest": (6, 0, 0), "Neck": (-20, 0, 0), "Head": (-15, 0, 0),
            "LeftUpperArm": (-105 + 3 * S(a), 0, 8), "RightUpperArm": (-105 - 3 * S(a), 0, -8),
            "LeftLowerArm": (-25, 0, 0), "RightLowerArm": (-25, 0, 0), "LeftHand": (-60, 0, 0), "RightHand": (-60, 0, 0),
            "LeftUpperLeg": (lt - 25, 0, -3), "LeftLowerLeg": (lk, 0, 0), "LeftFoot": (lf, 0, 0),
            "RightUpperLeg": (rt - 25, 0, 3), "RightLowerLeg": (rk, 0, 0), "RightFoot": (rf, 0, 0),
        })

    clip("push", 1.3, cycle(6, push))


def write_climbing():
    def hang(p):
        a = TAU * p
        return {
            # Chest up to the wall, so the hands reach the top corners of the ledge.
            **HANG_ARMS, "Spine": (6, 0, 0), "Chest": (4, 0, 0), "Head": (-14, 0, 0), "Hips": (2 * S(a), 0, 0),
            "LeftUpperLeg": (-18 - 6 * S(a), 0, -4), "RightUpperLeg": (-6 - 6 * S(a), 0, 4),
            "LeftLowerLeg": (25, 0, 0), "RightLowerLeg": (15, 0, 0), "LeftFoot": (30, 0, 0), "RightFoot": (30, 0, 0),
        }

    clip("hang", 2.0, cycle(4, hang))

    start = hang(0)
    pull = {
        "Spine": (10, 0, 0), "Chest": (10, 0, 0), "Head": (-20, 0, 0),
        "LeftUpperArm": (-70, 0, -20), "RightUpperArm": (-70, 0, 20),
        "LeftLowerArm": (-110, 0, 0), "RightLowerArm": (-110, 0, 0),
        "LeftUpperLeg": (-40, 0, -4), "RightUpperLeg": (5, 0, 4),
        "LeftLowerLeg": (70, 0, 0), "RightLowerLeg": (30, 0, 0), "LeftFoot": (20, 0, 0), "RightFoot": (30, 0, 0),
    }
    knee_up = {
        "Spine": (35, 0, 0), "Chest": (15, 0, 0), "Head": (-25, 0, 0),
        "LeftUpperArm": (-15, 0, -15), "RightUpperArm": (-15, 0, 15),
        "LeftLowerArm": (-20, 0, 0), "RightLowerArm": (-20, 0, 0), "LeftHand": (-70, 0, 0), "RightHand": (-70, 0, 0),
        "LeftUpperLeg": (-110, 0, -6), "LeftLowerLeg": (125, 0, 0), "LeftFoot": (-10, 0, 0),
        "RightUpperLeg": (-10, 0, 4), "RightLowerLeg": (60, 0, 0), "RightFoot": (30, 0, 0),
    }
    crouch = grounded({
        "Spine": (25, 0, 0), "Chest": (10, 0, 0), "Head": (-15, 0, 0),
        "LeftUpperArm": (-30, 0, -15), "RightUpperArm": (-20, 0, 15),
        "LeftLowerArm": (-40, 0, 0), "RightLowerArm": (-40, 0, 0),
        "LeftUpperLeg": (-85, 0, -6), "LeftLowerLeg": (100, 0, 0), "LeftFoot": (-15, 0, 0),
        "RightUpperLeg": (-30, 0, 6), "RightLowerLeg": (100, 0, 0), "RightFoot": (-60, 0, 0),
    })
    clip("climb", 1.1, [(0.0, start), (0.3, pull), (0.6, knee_up), (0.85, crouch), (1.0, grounded(blend(crouch, IDLE, 0.6)))], loop=False)

    def rope_idle(p):
        a = TAU * p
        return {
            "LeftUpperArm": (-168, 0, 16), "RightUpperArm": (-150, 0, -14),
            "LeftLowerArm": (-10, 0, 0), "RightLowerArm": (-35, 0, 0),
            "Spine": (-2, 0, 0), "Head": (-12, 0, 0), "Hips": (2 * S(a), 0, 0),
            "LeftUpperLeg": (-32, 0, 6), "LeftLowerLeg": (55, 0, 0), "LeftFoot": (30, 0, 0),
            "RightUpperLeg": (-8, 0, -6), "RightLowerLeg": (25, 0, 0), "RightFoot": (30, 0, 0),
        }

    clip("rope_idle", 2.0, cycle(4, rope_idle))
    base = rope_idle(0)
    fwd = {**base, "Hips": (-6, 0, 0), "Spine": (-4, 0, 0), "Head": (-8, 0, 0),
           "LeftUpperLeg": (-45, 0, 6), "RightUpperLeg": (-32, 0, -6), "LeftLowerLeg": (35, 0, 0), "RightLowerLeg": (25, 0, 0)}
    back = {**base, "Hips": (14, 0, 0), "Spine": (10, 0, 0), "Head": (-25, 0, 0),
            "LeftUpperLeg": (15, 0, 6), "RightUpperLeg": (25, 0, -6), "LeftLowerLeg": (60, 0, 0), "RightLowerLeg": (45, 0, 0)}
    clip("rope_swing_forward", 1.0, [(0.0, fwd), (0.5, blend(fwd, base, 0.1)), (1.0, fwd)])
    clip("rope_swing_back", 1.0, [(0.0, back), (0.5, blend(back, base, 0.1)), (1.0, back)])

    def climb(p):
        a = TAU * p
        s = S(a)
        return {
            "LeftUpperArm": (-150 - 25 * s, 0, 14), "RightUpperArm": (-150 + 25 * s, 0, -14),
            "LeftLowerArm": (-40 + 35 * s, 0, 0), "RightLowerArm": (-40 - 35 * s, 0, 0),
            "Spine": (-2, 0, 0), "Head": (-15 - 5 * s, 0, 0),
            "LeftUpperLeg": (-45 - 30 * s, 0, 6), "LeftLowerLeg": (75 + 35 * s, 0, 0), "LeftFoot": (20, 0, 0),
            "RightUpperLeg": (-45 + 30 * s, 0, -6), "RightLowerLeg": (75 - 35 * s, 0, 0), "RightFoot": (20, 0, 0),
        }

    # Half a metre of rise per second: the rope climb's speed comes from this root motion.
    up = [(t, (0.0, 0.5 * t, 0.0)) for t in (0.0, 0.25, 0.5, 0.75, 1.0)]
    clip("rope_climb_up", 1.0, cycle(8, climb), root=up)
    clip("rope_climb_down", 1.0, cycle(8, lambda p: climb(1 - p)), root=[(t, (0.0, -v[1], 0.0)) for t, v in up])


def write_ground():
    stagger = {
        "Spine": (-20, 0, 0), "Chest": (-15, 0, 0), "Neck": (-10, 0, 0), "Head": (-20, 0, 0),
        "LeftUpperArm": (-70, 0, -50), "RightUpperArm": (-60, 0, 55),
        "LeftLowerArm": (-30, 0, 0), "RightLowerArm": (-30, 0, 0),
        "LeftUpperLeg": (-25, 0, -6), "LeftLowerLeg": (30, 0, 0),
        "RightUpperLeg": (10, 0, 6), "RightLowerLeg": (20, 0, 0),
    }
    falling = {
        "Hips": (-45, 0, 0), "hips": (0, -0.4, -0.15),
        "Spine": (-10, 0, 0), "Chest": (-8, 0, 0), "Head": (15, 0, 0),
        "LeftUpperArm": (-40, 0, -75), "RightUpperArm": (-30, 0, 80),
        "LeftLowerArm": (-20, 0, 0), "RightLowerArm": (-25, 0, 0),
        "LeftUpperLeg": (-15, 0, -8), "LeftLowerLeg": (60, 0, 0),
        "RightUpperLeg": (-45, 0, 8), "RightLowerLeg": (50, 0, 0),
    }
    impact = {**LYING, "LeftUpperArm": (30, 0, -80), "RightUpperArm": (20, 0, 75), "Head": (-5, 0, 0), "hips": (0, -0.8, -0.05)}
    clip("knock_out", 0.8, [(0.0, grounded(stagger)), (0.35, falling), (0.65, impact), (1.0, LYING)], loop=False)

    def lying(p):
        a = TAU * p
        return {**LYING, "Chest": (-2 - 2 * S(a), 0, 0), "Head": (8, 25 + 3 * S(a), 0)}

    clip("lying", 3.0, cycle(4, lying))

    sit = {
        "Hips": (-15, 0, 0), "hips": (0, -0.8, 0.05),
        "Spine": (25, 0, 0), "Chest": (15, 0, 0), "Head": (-10, 0, 0),
        "LeftUpperArm": (30, 0, -25), "RightUpperArm": (30, 0, 25), "LeftLowerArm": (-10, 0, 0), "RightLowerArm": (-10, 0, 0),
        "LeftUpperLeg": (-70, 0, -10), "LeftLowerLeg": (15, 0, 0), "LeftFoot": (-10, 0, 0),
        "RightUpperLeg": (-95, 0, 10), "RightLowerLeg": (110, 0, 0), "RightFoot": (-10, 0, 0),
    }
    squat = grounded({
        "Hips": (15, 0, 0), "Spine": (30, 0, 0), "Chest": (10, 0, 0), "Head": (-25, 0, 0),
        "LeftUpperArm": (-45, 0, -25), "RightUpperArm": (-20, 0, 20), "LeftLowerArm": (-30, 0, 0), "RightLowerArm": (-20, 0, 0),
        "LeftUpperLeg": (-120, 0, -10), "LeftLowerLeg": (135, 0, 0), "LeftFoot": (-30, 0, 0),
        "RightUpperLeg": (-60, 0, 10), "RightLowerLeg": (125, 0, 0), "RightFoot": (-50, 0, 0),
    })
    clip("standing", 1.2, [(0.0, LYING), (0.3, sit), (0.6, squat), (1.0, grounded(IDLE))], loop=False)

    dead = {
        **LYING, "hips": (0, -0.85, -0.05), "Hips": (-90, 0, -8),
        "Neck": (5, 0, 0), "Head": (0, 70, 0),
        "LeftUpperArm": (0, 0, -150), "RightUpperArm": (0, 0, 100), "LeftLowerArm": (-30, 0, 0), "RightLowerArm": (-5, 0, 0),
        "LeftUpperLeg": (-15, 0, -25), "RightUpperLeg": (-50, 0, 35), "RightLowerLeg": (80, 0, 0), "LeftLowerLeg": (5, 0, 0),
    }
    clip("dead", 1.0, [(0.0, LYING), (0.5, blend(LYING, dead, 0.8)), (1.0, dead)], loop=False)


def write_combat():
    g = grounded(GUARD)
    wind = grounded({**GUARD, "Chest": (0, 35, 0), "Spine": (0, 15, 0),
                     "RightUpperArm": (-100, -30, 80), "RightLowerArm": (-70, 0, 0)})
    slash = grounded({**GUARD, "Chest": (8, -40, 0), "Spine": (8, -20, 0), "Head": (-4, 10, 0),
                      "RightUpperArm": (-85, 0, -35), "RightLowerArm": (-5, 0, 0), "RightHand": (0, 0, 0),
                      "LeftUpperArm": (-20, 0, -30), "LeftLowerArm": (-80, 0, 0),
                      "LeftUpperLeg": (-35, 0, -6), "LeftLowerLeg": (32, 0, 0)})
    clip("combo1", 0.6, [(0.0, g), (0.25, wind), (0.45, slash), (0.7, slash), (1.0, g)], loop=False)

    back_wind = grounded({**GUARD, "Chest": (6, -50, 0), "Spine": (4, -20, 0),
                          "RightUpperArm": (-90, 0, -60), "RightLowerArm": (-90, 0, 0)})
    backhand = grounded({**GUARD, "Chest": (4, 45, 0), "Spine": (4, 20, 0), "Head": (-4, -15, 0),
                         "RightUpperArm": (-80, 0, 90), "RightLowerArm": (-5, 0, 0),
                         "LeftUpperArm": (-10, 0, -40), "LeftLowerArm": (-60, 0, 0),
                         "RightUpperLeg": (-30, 0, 6), "RightLowerLeg": (30, 0, 0), "RightFoot": (0, 0, 0),
                         "LeftUpperLeg": (10, 0, -8), "LeftLowerLeg": (25, 0, 0), "LeftFoot": (-10, 0, 0)})
    clip("combo2", 0.6, [(0.0, g), (0.25, back_wind), (0.45, backhand), (0.7, backhand), (1.0, g)], loop=False)

    raised = grounded({**GUARD, "Spine": (-15, 0, 0), "Chest": (-10, 0, 0), "Head": (-15, 0, 0),
                       "LeftUpperArm": (-170, 0, 15), "RightUpperArm": (-170, 0, -15),
                       "LeftLowerArm": (-40, 0, 0), "RightLowerArm": (-40, 0, 0)}, lift=0.08)
    smash = grounded({**GUARD, "Hips": (10, 0, 0), "Spine": (30, 0, 0), "Chest": (15, 0, 0), "Head": (-30, 0, 0),
                      "LeftUpperArm": (-45, 0, 12), "RightUpperArm": (-45, 0, -12),
                      "LeftLowerArm": (-10, 0, 0), "RightLowerArm": (-10, 0, 0),
                      "LeftUpperLeg": (-70, 0, -8), "LeftLowerLeg": (85, 0, 0), "LeftFoot": (-15, 0, 0),
                      "RightUpperLeg": (10, 0, 8), "RightLowerLeg": (70, 0, 0), "RightFoot": (-20, 0, 0)})
    clip("combo3", 0.85, [(0.0, g), (0.3, raised), (0.48, smash), (0.75, smash), (1.0, g)], loop=False)

    upper = ["Spine", "Chest", "Neck", "Head", "LeftUpperArm", "LeftLowerArm", "LeftHand", "RightUpperArm", "RightLowerArm", "RightHand"]
    ready = {k: IDLE.get(k, (0, 0, 0)) for k in upper}
    cock = {**ready, "Chest": (0, 30, 0), "Spine": (0, 10, 0), "Head": (0, -20, 0),
            "RightUpperArm": (-20, 0, 45), "RightLowerArm": (-120, 0, 0), "LeftUpperArm": (-50, 0, -15), "LeftLowerArm": (-60, 0, 0)}
    thrust = {**ready, "Chest": (10, -30, 0), "Spine": (8, -10, 0), "Head": (-5, 15, 0),
              "RightUpperArm": (-90, -5, -10), "RightLowerArm": (0, 0, 0),
              "LeftUpperArm": (10, 0, -25), "LeftLowerArm": (-50, 0, 0)}
    clip("attack", 0.6, [(0.0, ready), (0.25, cock), (0.45, thrust), (0.65, thrust), (1.0, ready)], loop=False)

    # knocked back: the chest caves, one forearm comes up across the face, the other arm flies out
    flinch = {**ready, "Spine": (-18, 0, 0), "Chest": (-22, 25, 0), "Neck": (-10, 0, 0), "Head": (-20, -30, 0),
              "LeftUpperArm": (-55, 0, 25), "LeftLowerArm": (-110, 0, 0), "LeftHand": (-20, 0, 0),
              "RightUpperArm": (25, 0, 60), "RightLowerArm": (-25, 0, 0)}
    clip("get_hit", 0.5, [(0.0, ready), (0.2, flinch), (0.45, flinch), (1.0, ready)], loop=False)


def write_victory():
    # arms thrown up, one ahead and one behind so a side view shows both, waving; chest open,
    # looking up (the upper body only: the legs keep going)
    up = {**IDLE, "Spine": (-4, 0, 0), "Chest": (-8, 0, 0), "Neck": (-6, 0, 0), "Head": (-12, 0, 0),
          "LeftUpperArm": (-140, 0, -20), "RightUpperArm": (150, 0, 20),
          "LeftLowerArm": (-20, 0, 0), "RightLowerArm": (-20, 0, 0)}
    wide = {**up, "LeftUpperArm": (-125, 0, -30), "RightUpperArm": (135, 0, 30),
            "LeftLowerArm": (-45, 0, 0), "RightLowerArm": (-45, 0, 0), "Head": (-16, 0, 0)}
    clip("victory", 0.8, [(0.0, up), (0.5, wide), (1.0, up)])


# ---------------------------------------------------------------- the test scene

SCENE = os.path.join(CONTENT, "scenes", "tests", "animation.json")

# (state, layer, parameters, normalised time shown)
GALLERY = [
    [None, ("Locomotion", 0, "Walk=0", 0.25), ("Locomotion", 0, "Walk=0.5", 0.2), ("Locomotion", 0, "Walk=1", 0.5),
     ("Push", 0, "IsPushing=true", 0.3), ("Slide", 0, "IsSliding=true", 0.3), ("Land", 0, "", 0.05), ("Standing", 0, "", 0.45)],
    [("Jump", 0, "JumpLeg=-1, IsGrounded=false", 0.5), ("Second Jump", 0, "IsGrounded=false", 0.3), ("Fall", 0, "IsGrounded=false", 0.3),
     ("Wall Slide", 0, "IsOnWall=true", 0.3), ("Hang", 0, "IsHangingOnEdge=true", 0.2), ("Climb", 0, "IsEdgeClimbing=true", 0.55),
     ("Rope Hang", 0, "IsHangingOnRope=true, Swing=0.8", 0.2), ("Rope Climb", 0, "IsHangingOnRope=true, IsRopeClimbing=true, Climb=1", 0.25)],
    [("Combo1", 0, "", 0.45), ("Combo2", 0, "", 0.45), ("Combo3", 0, "", 0.32), ("Attack", 1, "", 0.45), ("Get Hit", 1, "", 0.3),
     ("Knock Out", 0, "KeepFalling=true", 0.4), ("Lying", 0, "KeepFalling=true", 0.2), ("Dead", 0, "KeepFalling=true, IsDead=true", 1.0),
     ("Victory", 1, "", 0.5)],
]
ROW_COLOURS = ["#D9A441", "#4FB3BF", "#D0574B"]

# The walking-through rig: every state in turn, live, with the parameters that hold it there.
CYCLE = [
    ("Locomotion", 0, "Walk=0", 1.5), ("Locomotion", 0, "Walk=0.5", 2.2), ("Locomotion", 0, "Walk=1", 1.4),
    ("Jump", 0, "IsGrounded=false, JumpLeg=1", 0.55), ("Second Jump", 0, "IsGrounded=false", 0.65), ("Fall", 0, "IsGrounded=false", 0.9),
    ("Land", 0, "", 0.6), ("Push", 0, "IsPushing=true", 1.5), ("Slide", 0, "IsSliding=true", 1.2),
    ("Wall Slide", 0, "IsOnWall=true, IsGrounded=false", 1.2), ("Hang", 0, "IsHangingOnEdge=true, IsGrounded=false", 1.2),
    ("Climb", 0, "IsEdgeClimbing=true, IsGrounded=false", 1.1),
    ("Rope Hang", 0, "IsHangingOnRope=true, IsGrounded=false, Swing=-0.8", 1.0), ("Rope Hang", 0, "IsHangingOnRope=true, IsGrounded=false, Swing=0.8", 1.0),
    ("Rope Climb", 0, "IsHangingOnRope=true, IsRopeClimbing=true, IsGrounded=false, Climb=1", 1.5),
    ("Knock Out", 0, "KeepFalling=true", 0.8), ("Lying", 0, "KeepFalling=true", 1.5), ("Standing", 0, "", 1.2),
    ("Combo1", 0, "", 0.6), ("Combo2", 0, "", 0.6), ("Combo3", 0, "", 0.85),
    ("Attack", 1, "Walk=0.5", 0.6), ("Get Hit", 1, "", 0.5), ("Knock Out", 0, "KeepFalling=true, IsDead=true", 0.8),
    ("Dead", 0, "KeepFalling=true, IsDead=true", 1.5), ("Victory", 1, "", 1.6),
]


def rig(name, position, colour, steps):
    return {
        "name": name, "prefab": "prefabs/rig/humanoid", "position": position, "rotation": [0, 125, 0],
        "overrides": {"Skeleton": {"components": {"SkeletonRenderer": {"Color": colour}}}},
        "components": [{"type": "AnimationShowcase", "Steps": steps}],
    }


def write_scene():
    entities = [
        {"name": "Main Camera", "tag": "MainCamera", "position": [7.7, 4.5, -10.2], "rotation": [4, 0, 0],
         "components": [{"type": "Camera", "FieldOfView": 55}]},
        {"name": "Sun", "rotation": [50, -35, 0], "components": [{"type": "Light", "Intensity": 1.1}]},
        {"name": "Atmosphere", "components": [{"type": "Atmosphere", "Fog": False}]},
    ]
    for r, row in enumerate(GALLERY):
        y = r * 2.9
        entities.append({"name": f"Shelf {r}", "position": [7.7, y - 0.1, 0.3], "scale": [17.6, 0.2, 2.2],
                         "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#6B6259"}]})
        for c, slot in enumerate(row):
            x = c * 2.2
            if slot is None:
                steps = [{"State": s, "Layer": l, "Parameters": p, "Seconds": t} for s, l, p, t in CYCLE]
                entities.append(rig("Cycling", [x, y, 0], "#F2EFE8", steps))
                continue
            state, layer, params, at = slot
            label = state if state != "Locomotion" else {"Walk=0": "Idle", "Walk=0.5": "Walk", "Walk=1": "Run"}[params]
            steps = [{"State": state, "Layer": layer, "Parameters": params, "Seconds": 1000000, "FreezeAt": at}]
            entities.append(rig(label, [x, y, 0], ROW_COLOURS[r], steps))
    os.makedirs(os.path.dirname(SCENE), exist_ok=True)
    with open(SCENE, "w") as f:
        f.write(dumps({"format": 1, "entities": entities}) + "\n")


if __name__ == "__main__":
    write_rig()
    write_locomotion()
    write_air()
    write_climbing()
    write_ground()
    write_combat()
    write_victory()
    write_scene()
    print("wrote", len(os.listdir(CLIPS)), "clips and the rig to", RIG)
