#!/usr/bin/env python3
"""Writes content/scenes/Level02.json: an evening run over steps, stones and one high wall.

Kept out of the build; run `python3 content/scenes/source/level02.py`. The path runs along +x.
"""
import json
import math
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import level01 as kit  # noqa: E402

OUT = Path(__file__).resolve().parents[1] / "Level02.json"
kit.rng = random.Random(22)
LENGTH = 104.0

EVENING = {
    "sun": {"Color": "#FFC79A", "Intensity": 0.95},
    "atmosphere": {"SkyTop": "#2B3F7A", "SkyHorizon": "#F2A36B", "SkyBottom": "#B0705A", "AmbientSky": "#6E6F9E",
                   "AmbientGround": "#5A3E36", "Fog": True, "FogColor": "#E7A57E", "FogStart": 28, "FogEnd": 130},
}


def course():
    g = kit.ground
    c = []
    c += g("Start", -8, 10)
    c += g("Pit 1", 10, 12.5, top=-1.5)
    c += g("Meadow", 12.5, 20)
    c += g("Step", 20, 28, top=2.0)
    c += g("Pit 2", 28, 31, top=-2.0)
    c.append(kit.death_volume("Pit 2 Spikes", 28, 31, -2.0, -1.2))
    c += kit.box("Spikes", 28.1, 30.9, -2.0, -1.6, color="#3A3A40", collider=False)
    c += g("Landing", 31, 36, top=2.0)
    c += g("High Shelf", 36, 46, top=5.0)          # one jump is not enough: jump again at the top
    c += g("Drop", 46, 57, top=1.0)
    c.append(kit.crate("Crate", 50, 1.0))
    c += g("Stone Pit", 57, 72, top=-3.0)
    c.append(kit.death_volume("Stone Pit Bottom", 57, 72, -3.0, -2.0))
    for i, x0 in enumerate((58.5, 63.0, 67.5)):  # stepping stones, one jump apart
        c += kit.box(f"Stone {i}", x0, x0 + 3.0, -3.0, 1.0, color="#8C877F", grass=True)
    c += g("Wall Yard", 72, 78, top=1.0)
    c += g("Tall Step", 78, 86, top=6.5)           # kick off the wall and jump again
    c += kit.slope("Slide", 86, 6.5, 0.0, 40)
    c += g("Home Stretch", 86 + 6.5 / math.tan(math.radians(40)), LENGTH + 8)
    c += finish_along_x(LENGTH - 2)
    c.append(kit.death_volume("Below The World", -60, LENGTH + 60, -40, -25, -40, 40))
    c.append(kit.coin_box("Coin Box 1", 24, 4.9))
    c.append(kit.coin_box("Coin Box 2", 41, 7.9))
    c.append(kit.coin_box("Coin Box 3", 64, 6.6))
    c.append(kit.checkpoint(0, 33, 2.0))
    c.append(kit.checkpoint(1, 75, 1.0))
    return {"name": "Course", "children": c}


def enemies():
    """A guard on the home stretch, pacing to and fro before the flag."""
    return {"name": "Enemies", "children": [
        {"prefab": "prefabs/enemy", "name": "Guard", "position": [97, 0.0, 0],
         "components": [{"type": "CharacterName", "Name": "Guard"}],
         "overrides": {"": {"components": {"AIController": {"PatrolLeft": 1.5, "PatrolRight": 1.5, "EnemyNumber": 1},
                                           "CharacterMotor": {"Direction": "Left"}}}}},
    ]}


def finish_along_x(x, floor=0.0):
    """The flag, facing the camera on a path along +x, standing on ground at height `floor`."""
    pole = {"name": "Finish", "position": [x, 1.75, 1.2], "scale": [0.12, 1.75, 0.12],
            "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#E8E2D0", "Static": True}]}
    flag = {"name": "Finish Flag", "position": [x + 0.55, 3.0, 1.2], "scale": [1.0, 0.7, 0.05],
            "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#E0823C", "Static": True}]}
    volume = {"name": "Finish Volume", "tag": "Finish", "position": [x, 1.5, 0],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [2, 3, 6]}]}
    for e in (pole, flag, volume):
        e["position"][1] += floor
    return [pole, flag, volume]


def main():
    backdrop = kit.scenery(length=LENGTH, corner=False)
    scene = kit.level_scene(course(), backdrop, EVENING)
    scene["entities"].insert(5, enemies())
    OUT.write_text(json.dumps(scene, indent=1) + "\n")
    print(f"wrote {OUT}")


if __name__ == "__main__":
    main()
