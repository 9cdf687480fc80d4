#!/usr/bin/env python3
"""Writes content/scenes/Level03.json: a misty morning, a corner, and stones over a cold river.

Kept out of the build; run `python3 content/scenes/source/level03.py` (`--out DIR`: another content folder). The path runs along +x to a
corner at x = 40, then along -z.
"""
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402

CX = 40.0  # the corner



def course():
    g = kit.ground
    c = []
    c += g("Start", -8, 11)
    c += g("Pit 1", 11, 13.5, top=-1.5)
    c += g("Bank", 13.5, 22)
    c += g("Ledge", 22, 30, top=3.5)                 # a second jump
    c += g("Before The Corner", 30, CX + 3, top=2.0)  # a drop
    c += g("After The Corner", CX - 3, CX + 3, top=2.0, z0=-12, z1=kit.NEAR)
    c.append({"name": "Corner", "position": [CX, 3.0, 0],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [6, 2, 6]}, {"type": "Turn"}]})
    # A cold river along the second arm, crossed on stones.
    c += kit.water("River", CX - 3, CX + 3, -2.6, -2.3, -27, -12)
    c += g("River Bed", CX - 3, CX + 3, top=-3.0, z0=-27, z1=-12)
    c.append(kit.death_volume("River Water", CX - 3, CX + 3, -3.0, -2.2, -27, -12, splash=-2.3))
    for i, z1 in enumerate((-13.5, -18.0, -22.5)):
        c += kit.box(f"Stone {i}", CX - 1.5, CX + 1.5, -3.0, 2.0, z0=z1 - 3.0, z1=z1, color="#8C877F", grass=True)
    c += g("Far Bank", CX - 3, CX + 3, top=2.0, z0=-50, z1=-27)
    c += kit.finish("Finish", CX, 2.0, -44)
    c.append(kit.coin_box("Coin Box 1", 26, 6.4))
    c.append(kit.coin_box("Coin Box 2", CX, 5.4, -20))
    c.append(kit.checkpoint(0, 40, 2.0))
    c.append(kit.death_volume("Below The World", -60, CX + 60, -40, -25, -120, 40))
    return {"name": "Course", "children": c}


def main():
    kit.rng = random.Random(33)
    backdrop = kit.scenery(length=CX, corner_x=CX)
    kit.write("scenes/Level03.json", kit.level_scene(course(), backdrop, kit.MORNING))


if __name__ == "__main__":
    main()
