#!/usr/bin/env python3
"""Writes content/scenes/Level02.json: an evening run over steps, stones and one high wall.

Kept out of the build; run `python3 content/scenes/source/level02.py` (`--out DIR`: another content folder). The path runs along +x.
"""
import math
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402

LENGTH = 104.0



def course():
    g = kit.ground
    c = []
    c += g("Start", -8, 10)
    c += g("Pit 1", 10, 12.5, top=-1.5)
    c += g("Meadow", 12.5, 20)
    c += g("Step", 20, 28, top=2.0)
    c += kit.pit_floor("Pit 2", 28, 31, -2.0)
    c.append(kit.death_volume("Pit 2 Spikes", 28, 31, -2.0, -1.2))
    c += kit.spikes("Spikes", 28.1, 30.9, -2.0)
    c += g("Landing", 31, 36, top=2.0)
    c += g("High Shelf", 36, 46, top=5.0)          # one jump is not enough: jump again at the top
    c += g("Drop", 46, 57, top=1.0)
    c.append(kit.crate("Crate", 50, 1.0))
    c += kit.pit_floor("Stone Pit", 57, 72, -3.0)
    c.append(kit.death_volume("Stone Pit Bottom", 57, 72, -3.0, -2.0))
    for i, x0 in enumerate((58.5, 63.0, 67.5)):  # stepping stones, one jump apart
        c += kit.box(f"Stone {i}", x0, x0 + 3.0, -3.0, 1.0, color="#8C877F", grass=True)
    c += g("Wall Yard", 72, 78, top=1.0)
    c += g("Tall Step", 78, 86, top=6.5)           # kick off the wall and jump again
    c += kit.slope("Slide", 86, 6.5, 0.0, 40)
    c += g("Home Stretch", 86 + 6.5 / math.tan(math.radians(40)), LENGTH + 8)
    c += kit.finish_along_x(LENGTH - 2)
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
        kit.guard("Guard", 97, 0.0, 1),
    ]}



def main():
    kit.rng = random.Random(22)
    backdrop = kit.scenery(length=LENGTH)
    scene = kit.level_scene(course(), backdrop, kit.EVENING)
    scene["entities"].insert(5, enemies())
    kit.write("scenes/Level02.json", scene)


if __name__ == "__main__":
    main()
