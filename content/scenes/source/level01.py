#!/usr/bin/env python3
"""Writes content/scenes/Level01.json: the first course.

Kept out of the build; edit the layout here and run `python3 content/scenes/source/level01.py`.
The path runs along +x (heading 90) to a corner at x = CORNER_X, then along -z (heading 180).
Every walkable top is a static box; the course is 4 deep across the path.
"""
import json
import math
import random
from pathlib import Path

OUT = Path(__file__).resolve().parents[1] / "Level01.json"
CORNER_X = 78.0
rng = random.Random(11)

STONE = ["#A39E96", "#9A958E", "#8C877F", "#938D85"]
GRASS = "#6E9E43"
EARTH = "#7B5434"
MOSS = "#6F9A45"


def box(name, x0, x1, y0, y1, z0=-2.0, z1=2.0, color=None, collider=True, grass=False, extra=None, tag=None, active=True):
    """An axis-aligned block from its bounds; walkable tops get a strip of grass."""
    e = {
        "name": name,
        "position": [round((x0 + x1) / 2, 4), round((y0 + y1) / 2, 4), round((z0 + z1) / 2, 4)],
        "scale": [round(x1 - x0, 4), round(y1 - y0, 4), round(z1 - z0, 4)],
        "components": [],
    }
    if tag:
        e["tag"] = tag
    if not active:
        e["active"] = False
    if collider:
        e["components"].append({"type": "BoxCollider"})
    e["components"].append({"type": "MeshRenderer", "Shape": "Cube", "Color": color or rng.choice(STONE), "Static": True})
    if extra:
        e["components"].extend(extra)
    out = [e]
    if grass:
        out.append({
            "name": name + " Grass",
            "position": [e["position"][0], round(y1 + 0.04, 4), e["position"][2]],
            "scale": [round(x1 - x0 + 0.04, 4), 0.08, round(z1 - z0 + 0.04, 4)],
            "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": MOSS, "Static": True}],
        })
    return out


def ground(name, x0, x1, top=0.0, z0=-3.0, z1=3.0, depth=6.0):
    """A stretch of earth with grass on top."""
    return box(name, x0, x1, top - depth, top, z0, z1, color=EARTH, grass=True)


def tree(i, x, z):
    h = rng.uniform(1.6, 3.2)
    crown = rng.uniform(2.3, 3.4)
    return [
        {"name": f"Trunk {i}", "position": [x, h / 2, z], "scale": [0.35, h / 2, 0.35],
         "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#6B4A2E", "Static": True}]},
        {"name": f"Crown {i}", "position": [x, h + crown * 0.3, z], "scale": [crown, crown * 0.9, crown],
         "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": rng.choice(["#63994A", "#4F8A3C", "#5B9442", "#467E36"]), "Static": True}]},
    ]


def hill(i, x, z, r):
    return {"name": f"Hill {i}", "position": [x, -r * 0.25, z], "scale": [r * 1.2, r, r],
            "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": rng.choice(["#6F9350", "#7A9B57", "#668A4A"]), "Static": True}]}


def scenery():
    """Trees and hills behind both arms of the path, and a meadow under them."""
    items = []
    n = 0
    # Behind the first arm (the camera looks along +z).
    items += box("Meadow", -30, CORNER_X + 30, -0.6, -0.3, 4, 30, color=GRASS, collider=False)
    x = -20.0
    while x < CORNER_X + 4:
        items += tree(n, round(x, 2), round(rng.uniform(7, 13), 2))
        n += 1
        x += rng.uniform(3.2, 5.0)
    for i, hx in enumerate(range(-40, int(CORNER_X) + 40, 17)):
        items.append(hill(i, hx + rng.uniform(-4, 4), rng.uniform(48, 60), rng.uniform(30, 48)))
    # Behind the second arm (after the corner the camera looks along +x).
    items += box("Meadow East", CORNER_X + 4, CORNER_X + 34, -0.6, -0.3, -90, 30, color=GRASS, collider=False)
    z = 6.0
    while z > -80:
        items += tree(n, round(CORNER_X + rng.uniform(7, 13), 2), round(z, 2))
        n += 1
        z -= rng.uniform(3.2, 5.0)
    for i, hz in enumerate(range(20, -110, -17)):
        items.append(hill(100 + i, CORNER_X + rng.uniform(48, 60), hz + rng.uniform(-4, 4), rng.uniform(30, 48)))
    return {"name": "Scenery", "children": items}


def course():
    c = []
    # 1. Start: run right.
    c += ground("Start", -8, 12)
    # 2. A gap to jump (a shallow pit you can climb back out of).
    c += ground("Pit 1", 12, 15, top=-1.5)
    c += ground("Meadow Run", 15, 24)
    # 3. A ledge too high for one jump: the second jump.
    c += ground("High Ledge", 24, 34, top=3.5)
    # 4. The wall-jump shaft: drop in, climb out by jumping from wall to wall.
    c += ground("Shaft Floor", 34, 37.5, top=-2.0)
    c += box("Shaft Far Wall", 37.5, 38.5, -2.0, 6.5, color="#8C877F")
    c += ground("Shaft Top", 38.5, 44, top=6.5)
    # 5. The slide: a 40 degree slope down to the valley.
    c += slope("Slide", 44, 6.5, 0.5, 40)
    c += ground("Valley", 44 + 6.0 / math.tan(math.radians(40)), 62, top=0.5)
    # 6. The crate: push it along the valley to the step and climb on it.
    c += box("Crate Step", 62, 66, 0.5, 2.2, color="#8C877F", grass=True)
    c += ground("Before The Corner", 66, CORNER_X + 2, top=2.2)
    # 7. The corner: the path turns away from the camera's right to run along -z.
    c += ground("After The Corner", CORNER_X - 2, CORNER_X + 2, top=2.2, z0=-14, z1=-2)
    # 8. A cycling platform carries you over the river.
    c += box("River", CORNER_X - 2, CORNER_X + 2, -1.0, -0.6, -26, -14, color="#3F7FB5", collider=False)
    c += ground("River Bed", CORNER_X - 2, CORNER_X + 2, top=-1.2, z0=-26, z1=-14)
    # 9. The lever: pull it to lower the bridge and raise the gate.
    c += ground("Lever Bank", CORNER_X - 2, CORNER_X + 2, top=2.2, z0=-34, z1=-26)
    c += ground("Moat", CORNER_X - 2, CORNER_X + 2, top=-1.5, z0=-38, z1=-34)
    c += ground("Castle Yard", CORNER_X - 2, CORNER_X + 2, top=2.2, z0=-60, z1=-38)
    return {"name": "Course", "children": c}


def slope(name, x0, top, bottom, degrees):
    """A ramp that falls from `top` at x0 to `bottom`, as a rotated slab with earth under it."""
    rise = top - bottom
    run = rise / math.tan(math.radians(degrees))
    length = math.hypot(run, rise)
    cx, cy = x0 + run / 2, (top + bottom) / 2
    thick = 0.6
    # The slab's top face runs along the slope: move its centre down along the normal by half its thickness.
    nx, ny = math.sin(math.radians(degrees)), math.cos(math.radians(degrees))
    slab = {
        "name": name,
        "position": [round(cx - nx * thick / 2, 4), round(cy - ny * thick / 2, 4), 0],
        "rotation": [0, 0, -degrees],
        "scale": [round(length, 4), thick, 4],
        "components": [{"type": "BoxCollider"}, {"type": "MeshRenderer", "Shape": "Cube", "Color": "#A0998F", "Static": True}],
    }
    fill = box(name + " Earth", x0, x0 + run, bottom - 6, bottom, color=EARTH, collider=False)
    return [slab] + fill


def main():
    scene = {"format": 1, "entities": [
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 5, -13], "rotation": [12, 0, 0],
         "components": [
             {"type": "Camera", "FieldOfView": 50, "NearClipPlane": 0.3, "FarClipPlane": 400},
             {"type": "AudioListener"},
             {"type": "PlatformerCamera", "Target": "Player", "Distance": 13, "TargetOffset": [0.5, -2, 0]}]},
        {"name": "Sun", "rotation": [48, -35, 0], "components": [{"type": "Light", "Color": "#FFE9C7", "Intensity": 1.05}]},
        {"name": "Atmosphere", "components": [{"type": "Atmosphere", "SkyTop": "#3D6FB4", "SkyHorizon": "#F3D3A2", "SkyBottom": "#C9A27A",
                                               "AmbientSky": "#7C8FB0", "AmbientGround": "#5A4636", "Fog": True, "FogColor": "#EBCFA6",
                                               "FogStart": 30, "FogEnd": 140}]},
        scenery(),
        course(),
        {"prefab": "prefabs/player", "position": [0, 0, 0],
         "overrides": {"": {"components": {"PlayerController": {"ActionUI": "Play Screen/Action"}}}}},
        {"prefab": "prefabs/ui/play-screen",
         "overrides": {
             "Stick": {"components": {"TouchMovement": {"Controller": "Player"}}},
             "Jump": {"components": {"TouchJump": {"Motor": "Player"}}},
             "Attack": {"components": {"TouchAttack": {"Motor": "Player"}}},
             "Action": {"components": {"TouchAction": {"Motor": "Player"}}},
         }},
    ]}
    OUT.write_text(json.dumps(scene, indent=1) + "\n")
    print(f"wrote {OUT}")


if __name__ == "__main__":
    main()
