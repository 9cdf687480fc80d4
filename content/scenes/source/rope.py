#!/usr/bin/env python3
"""Ropes for levels, and the scenes and prefab built from them.

`rope(name, anchor, length)` returns a scene entity: a rope hanging straight down from `anchor`
in segments of `SEGMENT` metres. Each segment is a rigid body jointed to the one above it (the top
one to the world at the anchor) and nested inside it, with the segment's capsule trigger volume
and its drawn cord on a child. Run this file to rewrite content/prefabs/rope.json (a 6 m rope
hanging from the prefab's origin) and the rope test scene content/scenes/tests/motor-rope.json.
"""
import math
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402
SEGMENT = 0.5
RADIUS = 0.2          # of the trigger volume: the cord drawn is thinner
CORD = 0.07
MASS = 1.0
CONE = 35.0           # degrees each segment may bend against the one above
TWIST = 10.0
CORD_COLOUR = "#B08A57"
KNOT_COLOUR = "#5E4630"


def _link(root, index, count, path):
    """Segment `index` and, nested inside it, the ones below."""
    name = f"Link{index}"
    here = f"{path}/{name}" if path else name
    # Paths run from the scene's root in a scene, from the prefab's root in a prefab (root None).
    above = (f"{root}/{path}" if root else path) if path else None
    half = SEGMENT / 2
    joint = {"ConnectedBody": above, "Anchor": [0, half, 0]} if above else {"Anchor": [0, half, 0]}
    entity = {
        "name": name,
        "position": [0, -half if index == 0 else -SEGMENT, 0],
        "components": [
            {"type": "Rigidbody", "Mass": MASS, "Drag": 0.05, "AngularDrag": 0.5},
            {"type": "BallSocketJoint", **joint},
            {"type": "ConeLimitJoint", **joint, "Angle": CONE},
            {"type": "TwistLimitJoint", **joint, "MinAngle": -TWIST, "MaxAngle": TWIST},
        ],
        "children": [
            {
                "name": "Segment",
                # Its own layer: the volume meets characters, not the level or the other segments.
                "layer": "Rope",
                "components": [
                    {"type": "CapsuleCollider", "IsTrigger": True, "Radius": RADIUS, "Height": SEGMENT},
                    {"type": "Rope"},
                ],
                "children": [
                    {"name": "Cord", "scale": [CORD, half, CORD],
                     "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": CORD_COLOUR}]},
                ],
            }
        ],
    }
    if index + 1 < count:
        entity["children"].append(_link(root, index + 1, count, here))
    return entity


def rope(name, anchor, length, in_prefab=False):
    """A rope named `name` hanging from `anchor` ([x, y, z]) for `length` metres (whole segments).
    `in_prefab`: the rope is a prefab's root, so its references are relative to it."""
    count = max(1, int(math.ceil(length / SEGMENT - 1e-6)))
    return {
        "name": name,
        "position": list(anchor),
        "children": [
            {"name": "Knot", "scale": [0.25, 0.25, 0.25],
             "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": KNOT_COLOUR}]},
            _link(None if in_prefab else name, 0, count, ""),
        ],
    }


def floor(name, x0, x1):
    return {
        "name": name,
        "position": [(x0 + x1) / 2, -0.5, 0],
        "scale": [x1 - x0, 1, 4],
        "components": [
            {"type": "BoxCollider"},
            {"type": "MeshRenderer", "Shape": "Cube", "Color": "#8A8F7A", "Static": True},
        ],
    }


def motor_rope_scene():
    """Two ropes over a pit between two floors; the player starts on the left floor."""
    return {
        "format": 1,
        "entities": [
            {"name": "Main Camera", "tag": "MainCamera", "position": [9.5, 4, -17], "rotation": [6, 0, 0],
             "components": [{"type": "Camera"}]},
            {"name": "Sun", "rotation": [50, 30, 0], "components": [{"type": "Light"}]},
            floor("FloorLeft", -20, 4),
            floor("FloorRight", 16, 40),
            {"name": "Pit", "position": [10, -6.5, 0], "scale": [60, 1, 8],
             "components": [{"type": "BoxCollider", "IsTrigger": True}, {"type": "DeathTrigger"}]},
            rope("RopeA", [8, 8, 0], 6),
            rope("RopeB", [11.5, 8, 0], 6),
            {"prefab": "prefabs/player", "position": [0, 0, 0]},
        ],
    }


if __name__ == "__main__":
    kit.write("prefabs/rope.json", {"format": 1, "entity": rope("Rope", [0, 0, 0], 6, in_prefab=True)})
    kit.write("scenes/tests/motor-rope.json", motor_rope_scene())
    print("wrote prefabs/rope.json and scenes/tests/motor-rope.json")
