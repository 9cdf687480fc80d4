#!/usr/bin/env python3
"""Writes content/scenes/Level04.json: dusk in the hills, two guards and a long way up.

Kept out of the build; run `python3 content/scenes/source/level04.py` (`--out DIR`: another content folder). The path runs along +x.
"""
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402

LENGTH = 80.0



def course():
    g = kit.ground
    c = []
    c += g("Start", -8, 14)
    c += kit.pit_floor("Pit 1", 14, 16.5, -2.0)
    c.append(kit.death_volume("Pit 1 Spikes", 14, 16.5, -2.0, -1.2))
    c += kit.spikes("Spikes 1", 14.1, 16.4, -2.0)
    c += g("Guard Walk", 16.5, 34)
    c += g("Rise", 34, 42, top=2.0)
    c += g("High Rise", 42, 52, top=5.0)
    c += g("Upland", 52, LENGTH + 8, top=5.0)
    c += kit.finish_along_x(LENGTH - 2, floor=5.0)
    c.append(kit.coin_box("Coin Box 1", 38, 4.9))
    c.append(kit.checkpoint(0, 37, 2.0, enemy=1))
    c.append(kit.checkpoint(1, 60, 5.0, enemy=1))
    c.append(kit.death_volume("Below The World", -60, LENGTH + 60, -40, -25, -40, 40))
    return {"name": "Course", "children": c}



def enemies():
    return {"name": "Enemies", "children": [
        {"prefab": "prefabs/enemy", "name": "Guard", "position": [27, 0.0, 0],
         "components": [{"type": "CharacterName", "Name": "Guard"}],
         "overrides": {"": {"components": {"AIController": {"PatrolLeft": 2, "PatrolRight": 2, "EnemyNumber": 1},
                                           "CharacterMotor": {"Direction": "Left"}}}}},
    ]}


def main():
    kit.rng = random.Random(44)
    backdrop = kit.scenery(length=LENGTH)
    scene = kit.level_scene(course(), backdrop, kit.DUSK)
    scene["entities"].insert(5, enemies())
    kit.write("scenes/Level04.json", scene)


if __name__ == "__main__":
    main()
