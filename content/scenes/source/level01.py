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
EARTH = "#8A5F3C"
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
    if grass and y1 - y0 > 1.0:
        # A band of stone under the turf along the face the camera sees, so cliffs read as cliffs.
        out.append({
            "name": name + " Lip",
            "position": [e["position"][0], round(y1 - 0.22, 4), round(z0 - 0.03, 4)],
            "scale": [round(x1 - x0 + 0.02, 4), 0.4, 0.08],
            "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#8C7A63", "Static": True}],
        })
    if grass and color == EARTH:
        # Strata across the visible face: darker bands of earth every metre and a bit below the lip.
        y = y1 - 1.3
        k = 0
        while y > max(y0, -2.5):
            out.append({
                "name": f"{name} Stratum {k}",
                "position": [e["position"][0], round(y, 4), round(z0 - 0.02, 4)],
                "scale": [round(x1 - x0 + 0.01, 4), round(rng.uniform(0.12, 0.3), 3), 0.05],
                "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": rng.choice(["#74492C", "#7E5332", "#6B4229"]), "Static": True}],
            })
            y -= rng.uniform(0.9, 1.4)
            k += 1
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


def scenery(length=None, corner=True):
    """Trees and hills behind both arms of the path, and a meadow under them."""
    items = []
    n = 0
    # Behind the first arm (the camera looks along +z).
    end = CORNER_X if length is None else length
    items += box("Meadow", -30, end + 30, -0.6, -0.3, 4, 30, color=GRASS, collider=False)
    x = -20.0
    while x < end + 4:
        items += tree(n, round(x, 2), round(rng.uniform(7, 13), 2))
        n += 1
        x += rng.uniform(3.2, 5.0)
    for i, hx in enumerate(range(-40, int(end) + 40, 17)):
        items.append(hill(i, hx + rng.uniform(-4, 4), rng.uniform(48, 60), rng.uniform(30, 48)))
    if not corner:
        return {"name": "Scenery", "children": items}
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
    c += ground("Pit 1", 12, 14.5, top=-1.5)
    c += ground("Meadow Run", 14.5, 24)
    # 3. A ledge too high for one jump: the second jump.
    c += ground("High Ledge", 24, 34, top=3.5)
    # 4. The wall: too high for a double jump; jump at it, kick off it and jump again.
    c += ground("Wall Yard", 34, 40)
    c += ground("Tall Step", 40, 48, top=5.5)
    # 5. The slide: a 40 degree slope down to the valley.
    c += slope("Slide", 48, 5.5, 0.5, 40)
    c += ground("Valley", 48 + 5.0 / math.tan(math.radians(40)), 62, top=0.5)
    # 6. The crate: push it along the valley and climb it to the step.
    c.append(crate("Crate", 55, 0.5))
    c += box("Crate Step", 62, 66, 0.5, 2.2, color="#8C877F", grass=True)
    c += ground("Before The Corner", 66, CORNER_X + 3, top=2.2)
    # 7. The corner: the path turns away from the camera's right and runs along -z.
    c += ground("After The Corner", CORNER_X - 3, CORNER_X + 3, top=2.2, z0=-14, z1=-3)
    c.append({"name": "Corner", "position": [CORNER_X, 3.2, 0],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [6, 2, 6]}, {"type": "Turn"}]})
    # 8. The river: too wide to jump; a lift rises from the water to carry you over.
    c += box("River", CORNER_X - 3, CORNER_X + 3, -2.6, -2.3, -28, -14, color="#3F7FB5", collider=False)
    c += ground("River Bed", CORNER_X - 3, CORNER_X + 3, top=-3.0, z0=-28, z1=-14)
    c.append(death_volume("River Water", CORNER_X - 3, CORNER_X + 3, -3.0, -2.2, -28, -14))
    c.append(lift("Lift", CORNER_X, -21.5, -0.6, 2.2))
    # 9. The lever: pull it to lower the bridge over the moat and raise the gate.
    c += ground("Lever Bank", CORNER_X - 3, CORNER_X + 3, top=2.2, z0=-34, z1=-28)
    c += lever("Lever", CORNER_X + 1.2, 2.2, -31)
    c += ground("Moat", CORNER_X - 3, CORNER_X + 3, top=-2.5, z0=-44, z1=-34)
    c += box("Moat Water", CORNER_X - 3, CORNER_X + 3, -1.8, -1.5, -44, -34, color="#3F7FB5", collider=False)
    c.append(death_volume("Moat Drowning", CORNER_X - 3, CORNER_X + 3, -2.5, -1.6, -44, -34))
    c += box("Bridge", CORNER_X - 1.5, CORNER_X + 1.5, 1.9, 2.2, -44.2, -33.8, color="#8A5A32", active=False)
    c += ground("Castle Yard", CORNER_X - 3, CORNER_X + 3, top=2.2, z0=-70, z1=-44)
    c += box("Gate", CORNER_X - 3, CORNER_X + 3, 2.2, 6.2, -49, -48.4, color="#5E4630")
    c.append({"name": "Gate Open", "position": [CORNER_X, 8.6, -48.7]})
    c += finish("Finish", CORNER_X, 2.2, -60)
    c.append(death_volume("Below The World", -60, CORNER_X + 60, -40, -25, -120, 40))
    c.append(coin_box("Coin Box 1", 5, 2.9))
    c.append(coin_box("Coin Box 2", 45, 8.3))
    c.append(coin_box("Coin Box 3", CORNER_X, 5.1, -31.5))
    c.append(checkpoint(0, 30, 3.5))
    c.append(checkpoint(1, 70, 2.2))
    return {"name": "Course", "children": c}


def death_volume(name, x0, x1, y0, y1, z0=-3.0, z1=3.0):
    """Water or a fall too deep: whoever enters it dies."""
    return {"name": name, "position": [round((x0 + x1) / 2, 4), round((y0 + y1) / 2, 4), round((z0 + z1) / 2, 4)],
            "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [round(x1 - x0, 4), round(y1 - y0, 4), round(z1 - z0, 4)]},
                           {"type": "DeathTrigger"}]}


def crate(name, x, floor):
    return {"name": name, "tag": "Pushable", "position": [x, floor + 0.5, 0],
            "components": [{"type": "Rigidbody", "Mass": 1, "Constraints": "FreezePositionZ, FreezeRotationX, FreezeRotationY"}, {"type": "BoxCollider"},
                           {"type": "MeshRenderer", "Shape": "Cube", "Color": "#B07C45"}]}


def lift(name, x, z, low, high):
    """A platform in the river that goes up to the banks and down again, over and over."""
    return {"name": name, "position": [x, low - 0.25, z], "scale": [3.5, 0.5, 5],
            "components": [{"type": "BoxCollider"}, {"type": "MeshRenderer", "Shape": "Cube", "Color": "#8F8A82"},
                           {"type": "Cycle", "Shift": [0, high - low, 0], "Target": "Loop", "ForwardDuration": 2.5,
                            "BackwardDuration": 2.5, "OutPauseDuration": 1.5, "HomePauseDuration": 1.0}]}


def lever(name, x, floor, z):
    """A post with a handle, and the action volume around it that opens the way on."""
    post = {"name": name, "position": [x, floor + 0.6, z], "scale": [0.2, 1.2, 0.2],
            "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#5E4630", "Static": True}]}
    handle = {"name": name + " Handle", "position": [x, floor + 1.25, z], "scale": [0.35, 0.35, 0.35],
              "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": "#D8452F"}]}
    specific = lambda path: {"Target": "Specific", "Object": path}
    volume = {"name": name + " Volume", "position": [x - 1.2, floor + 1, z],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [3, 2, 4]},
                             {"type": "OnAction",
                              "Conditions": [{"Condition": "HasTag", "Tag": "Player"}],
                              "Commands": [
                                  {"Command": "Enable", "Object": specific("Course/Bridge")},
                                  {"Command": "MoveTo", "Float": 2, "Object": specific("Course/Gate"), "Target": specific("Course/Gate Open")},
                                  {"Command": "Scale", "Float": 4, "Vector": [0.2, 0.2, 0.2], "Object": specific("Course/Lever Handle")},
                                  {"Command": "Destroy", "Object": {"Target": "Self"}},
                              ]}]}
    return [post, handle, volume]


def finish(name, x, floor, z):
    """The flag at the end of the course."""
    pole = {"name": name, "position": [x + 1.5, floor + 1.75, z], "scale": [0.12, 1.75, 0.12],
            "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#E8E2D0", "Static": True}]}
    flag = {"name": name + " Flag", "position": [x + 1.5, floor + 3.0, z + 0.55], "scale": [0.05, 0.7, 1.0],
            "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#E0823C", "Static": True}]}
    volume = {"name": name + " Volume", "tag": "Finish", "position": [x, floor + 1.5, z],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [6, 3, 2]}]}
    return [pole, flag, volume]


def coin_box(name, x, y, z=0.0):
    """A golden box up in the air: jump into it for coins."""
    return {"name": name, "tag": "coinbox", "position": [x, y, z], "scale": [0.8, 0.8, 0.8],
            "components": [{"type": "BoxCollider", "IsTrigger": True},
                           {"type": "MeshRenderer", "Shape": "Cube", "Color": "#F5B940"}],
            "children": [{"name": "Band", "scale": [1.04, 0.25, 1.04],
                          "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#B9782A"}]}]}


def checkpoint(index, x, floor, z=0.0, enemy=0, name=None, size=(2.0, 4.0, 6.0)):
    """Checkpoint `index` (0, 1, ... in the order they are met): a lantern post at (x, floor, z) and the
    volume that saves it when the player walks in; the lantern lights once it is reached. After a death
    the player comes back standing at (x, floor, z), and the enemies numbered `enemy` or lower stay
    beaten. `level_scene` gathers every checkpoint of the course into the level's checkpoint table, so
    this one call (its one entity added to the course) is all a level needs."""
    post = {"name": "Post", "position": [0, 0.9, 1.6], "scale": [0.12, 1.8, 0.12],
            "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#4E3B2A"}]}
    lantern = {"name": "Lantern", "position": [0, 1.9, 1.6], "scale": [0.34, 0.34, 0.34],
               "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#6A6058"}],
               "children": [{"name": "Lit", "active": False, "scale": [1.08, 1.08, 1.08],
                             "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#FFB347"}]}]}
    return {"name": name or f"Checkpoint {index}", "position": [x, floor, z],
            "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": list(size), "Center": [0, size[1] / 2, 0]},
                           {"type": "CheckPointVolume", "Index": index}],
            "children": [post, lantern],
            "_checkpoint": {"index": index, "position": [x, floor, z], "enemy": enemy}}


def _gather_checkpoints(entity, found):
    """Takes the checkpoint records out of an entity tree (they are not part of the scene format)."""
    if "_checkpoint" in entity:
        found.append(entity.pop("_checkpoint"))
    for child in entity.get("children", []):
        _gather_checkpoints(child, found)
    return found


def checkpoint_manager(course_entity):
    """The level's checkpoint table, from the checkpoints placed on the course; None when it has none."""
    found = sorted(_gather_checkpoints(course_entity, []), key=lambda c: c["index"])
    if not found:
        return None
    if [c["index"] for c in found] != list(range(len(found))):
        raise ValueError(f"checkpoint indices must run 0, 1, ... without gaps: {[c['index'] for c in found]}")
    return {"name": "Checkpoints", "components": [{
        "type": "CheckPointManager", "Player": "Player",
        "checkPointEnemy": [c["enemy"] for c in found],
        "checkPointPositions": [c["position"] for c in found]}]}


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


SUNNY = {
    "sun": {"Color": "#FFE9C7", "Intensity": 1.05},
    "atmosphere": {"SkyTop": "#3D6FB4", "SkyHorizon": "#F3D3A2", "SkyBottom": "#C9A27A", "AmbientSky": "#7C8FB0",
                   "AmbientGround": "#5A4636", "Fog": True, "FogColor": "#EBCFA6", "FogStart": 30, "FogEnd": 140},
}


def level_scene(course_entity, scenery_entity, look=SUNNY):
    """A level: camera on the player, light and sky, scenery, the course, the player and the level's UI
    (and the checkpoint table, when the course has checkpoints)."""
    checkpoints = checkpoint_manager(course_entity)
    scene = {"format": 1, "entities": [
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 5, -13], "rotation": [12, 0, 0],
         "components": [
             {"type": "Camera", "FieldOfView": 50, "NearClipPlane": 0.3, "FarClipPlane": 400},
             {"type": "AudioListener"},
             {"type": "PlatformerCamera", "Target": "Player", "Distance": 13, "TargetOffset": [0.5, -2, 0]}]},
        {"name": "Sun", "rotation": [48, -35, 0], "components": [{"type": "Light", **look["sun"]}]},
        {"name": "Atmosphere", "components": [{"type": "Atmosphere", **look["atmosphere"]}]},
        scenery_entity,
        course_entity,
        {"prefab": "prefabs/player", "position": [0, 0, 0],
         "overrides": {"": {"components": {"PlayerController": {"ActionUI": "Play Screen/Action"}}}}},
        {"name": "Enemy Bars", "layer": 5, "components": [
            {"type": "Canvas", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5, "SortOrder": 10},
            {"type": "EnemyDisplayManager", "HealthPrototype": {"prefab": "prefabs/ui/health-bar"}, "Player": "Player", "Offset": [0, 0.01]}]},
        {"prefab": "prefabs/ui/level-panels",
         "overrides": {"": {"components": {"GamePlayManager": {"Control_Buttons": "Play Screen"}}}}},
        {"prefab": "prefabs/ui/play-screen",
         "overrides": {
             "Stick": {"components": {"TouchMovement": {"Controller": "Player"}}},
             "Jump": {"components": {"TouchJump": {"Motor": "Player"}}},
             "Attack": {"components": {"TouchAttack": {"Motor": "Player"}}},
             "Action": {"components": {"TouchAction": {"Motor": "Player"}}},
         }},
    ]}
    if checkpoints:
        scene["entities"].append(checkpoints)
    return scene


def main():
    backdrop = scenery()  # first: the two share one seeded random source
    OUT.write_text(json.dumps(level_scene(course(), backdrop), indent=1) + "\n")
    print(f"wrote {OUT}")


if __name__ == "__main__":
    main()
