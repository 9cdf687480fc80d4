#!/usr/bin/env python3
"""Writes content/scenes/Level01.json: the first course.

Kept out of the build; edit the layout here and run `python3 content/scenes/source/level01.py`
(`--out DIR` writes into another content folder). The path runs along +x (heading 90) to a corner
at x = CORNER_X, then along -z (heading 180). Every walkable top is a static box.
"""
import math
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402

CORNER_X = 78.0


def course():
    c = []
    # 1. Start: run right.
    c += kit.ground("Start", -8, 12)
    # 2. A gap to jump (a shallow pit you can climb back out of).
    c += kit.ground("Pit 1", 12, 14.5, top=-1.5)
    c += kit.ground("Meadow Run", 14.5, 24)
    # 3. A ledge too high for one jump: the second jump.
    c += kit.ground("High Ledge", 24, 34, top=3.5)
    # 4. The wall: too high for a double jump; jump at it, kick off it and jump again.
    c += kit.ground("Wall Yard", 34, 40)
    c += kit.ground("Tall Step", 40, 48, top=5.5)
    # 5. The slide: a 40 degree slope down to the valley.
    c += kit.slope("Slide", 48, 5.5, 0.5, 40)
    c += kit.ground("Valley", 48 + 5.0 / math.tan(math.radians(40)), 62, top=0.5)
    # 6. The crate: push it along the valley and climb it to the step.
    c.append(kit.crate("Crate", 55, 0.5))
    c += kit.box("Crate Step", 62, 66, 0.5, 2.2, color="#8C877F", grass=True)
    c += kit.ground("Before The Corner", 66, CORNER_X + 3, top=2.2)
    # 7. The corner: the path turns away from the camera's right and runs along -z.
    c += kit.ground("After The Corner", CORNER_X - 3, CORNER_X + 3, top=2.2, z0=-14, z1=kit.NEAR)
    c.append({"name": "Corner", "position": [CORNER_X, 3.2, 0],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [6, 2, 6]}, {"type": "Turn"}]})
    # 8. The river: too wide to jump; a lift rises from the water to carry you over.
    c += kit.water("River", CORNER_X - 3, CORNER_X + 3, -2.6, -2.3, -28, -14)
    c += kit.ground("River Bed", CORNER_X - 3, CORNER_X + 3, top=-3.0, z0=-28, z1=-14)
    c.append(kit.death_volume("River Water", CORNER_X - 3, CORNER_X + 3, -3.0, -2.2, -28, -14, splash=-2.3))
    c.append(kit.lift("Lift", CORNER_X, -21.5, -0.6, 2.2))
    # 9. The lever: pull it to lower the bridge over the moat and raise the gate.
    c += kit.ground("Lever Bank", CORNER_X - 3, CORNER_X + 3, top=2.2, z0=-34, z1=-28)
    c += kit.lever("Lever", CORNER_X + 1.2, 2.2, -31)
    c += kit.ground("Moat", CORNER_X - 3, CORNER_X + 3, top=-2.5, z0=-44, z1=-34)
    c += kit.water("Moat Water", CORNER_X - 3, CORNER_X + 3, -1.8, -1.5, -44, -34)
    c.append(kit.death_volume("Moat Drowning", CORNER_X - 3, CORNER_X + 3, -2.5, -1.6, -44, -34, splash=-1.5))
    c += kit.box("Bridge", CORNER_X - 1.5, CORNER_X + 1.5, 1.9, 2.2, -44.2, -33.8, color="#8A5A32", active=False, static=False)
    c += kit.ground("Castle Yard", CORNER_X - 3, CORNER_X + 3, top=2.2, z0=-70, z1=-44)
    c += kit.box("Gate", CORNER_X - 3, CORNER_X + 3, 2.2, 6.2, -49, -48.4, color="#5E4630", static=False)
    c.append({"name": "Gate Open", "position": [CORNER_X, 8.6, -48.7]})
    c += kit.finish("Finish", CORNER_X, 2.2, -60)
    c.append(kit.death_volume("Below The World", -60, CORNER_X + 60, -40, -25, -120, 40))
    c.append(kit.coin_box("Coin Box 1", 5, 2.9))
    c.append(kit.coin_box("Coin Box 2", 45, 8.3))
    c.append(kit.coin_box("Coin Box 3", CORNER_X, 5.1, -31.5))
    c.append(kit.checkpoint(0, 30, 3.5))
    c.append(kit.checkpoint(1, 70, 2.2))
    return {"name": "Course", "children": c}



def main():
    kit.rng = random.Random(11)
    backdrop = kit.scenery(corner_x=CORNER_X)  # first: the two share one seeded random source
    kit.write("scenes/Level01.json", kit.level_scene(course(), backdrop, kit.SUNNY))


if __name__ == "__main__":
    main()
