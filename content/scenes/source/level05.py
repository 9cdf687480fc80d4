#!/usr/bin/env python3
"""Writes content/scenes/Level05.json: an autumn road held by guards, and a corner at the old mill.

Kept out of the build; run `python3 content/scenes/source/level05.py` (`--out DIR`: another content
folder; `--plan` also plans the walkthrough with the headless game, `--tolerance` then reports how
far each press may move). The path runs along +x to a corner at x = CX, then along -z.
1. the first guard on open ground, where a lost fight costs nothing but a restart of the stretch;
   it and the second fall to one blow each, the third takes a whole combo (one press for each blow,
   in its time), the last two combos, and it strikes back sooner;
2. coin boxes over a row of steps, then a guard on a strip of rock between two spike pits, and one
   in the orchard before the stones over the spikes;
3. a guard waiting at the top of a high step, so the fight starts as the player lands;
4. a slide down into the hollow, up to the mill yard, then the corner, a plank bridge over the mill
   race and a spiked ditch on the second arm.
"""
import math
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402
import pieces  # noqa: E402

LOOK = "autumn"
S = 16.5             # the stones' stretch: what lies after it is shifted on by this much
CX = 150.0 + S       # the corner
ARM = 5.0            # the floor of the second arm
DITCH = (-58.0, -61.0)
FLAG_Z = -120.0


def course(guards):
    g = kit.ground
    c = []
    # 1. The first guard, on open ground.
    c += g("Start", -8, 40)
    c.append(kit.coin_box("Coin Box 1", 7.0, 2.9))
    c.append(kit.hint("Attack Hint", 12, 16, 0.0, "{attack} attacks; keep pressing for a combo"))
    guards.append(kit.fighter("Guard 1", 27.0, 0.0, 1, health=30.0))
    c.append(kit.hint_clear("Attack Done", 34.0, 35.0, 0.0))
    # 2. Steps with coin boxes, a spike pit, a guard on the strip, a spike pit.
    c += g("Step 1", 40, 48, top=1.5)
    c += g("Step 2", 48, 56, top=3.0)
    for k, x in enumerate((44.0, 52.0)):
        c.append(kit.coin_box(f"Coin Box {2 + k}", x, 1.5 * (k + 1) + 2.9))
    c += kit.spike_pit("Pit 1", 56, 59, 0.0)
    c += kit.box("Strip", 59, 67.5, kit.FLOOR, 3.0, color="#8C877F", grass=True, solid=(-3.0, 3.0, -3.0, 3.0))
    guards.append(kit.fighter("Guard 2", 63.5, 3.0, 2, health=50.0))
    c += kit.spike_pit("Pit 2", 67.5, 70, 0.0)
    c += g("Orchard", 70, 84, top=3.0)
    c.append(kit.checkpoint(0, 72.0, 3.0, enemy=2))
    guards.append(kit.guard("Guard 3", 80.5, 3.0, 3))
    # Stones over a spike pit, one jump apart, each landing jumped from at once. Each is drawn from
    # the pit's floor up, so its face does not lie in the floor block's face.
    c += kit.spike_pit("Stone Pit", 84, 84 + S, 0.0)
    for k, x0 in enumerate(STONES):
        c += kit.box(f"Stone {k}", x0, x0 + 2.5, 0.0, 3.0, color="#8C877F", grass=True, solid=(-3.0, 3.0, -3.0, 3.0))
    # 3. The high step and the guard waiting at its top.
    c += g("High Step", 84 + S, 100 + S, top=6.5)
    guards.append(kit.fighter("Guard 4", 88.2 + S, 6.5, 4, health=220.0, attack_wait=0.6))
    c.append(kit.coin_box("Coin Box 4", 95.0 + S, 6.5 + 2.9))
    # 4. The slide into the guard at its foot; then the mill yard and the corner.
    drop = 6.5 - ARM + 3.0
    c += kit.slope("Slide", 100 + S, 6.5, 6.5 - drop, 40)
    bottom = 100 + S + drop / math.tan(math.radians(40))
    c += g("Hollow", bottom, 118 + S, top=6.5 - drop)
    c += g("Mill Yard", 118 + S, CX + 3, top=ARM)
    c.append(kit.coin_box("Coin Box 5", CX - 12.0, ARM + 2.9))
    c.append(kit.checkpoint(1, 139.5, ARM, enemy=4))
    c += g("After The Corner", CX - 3, CX + 3, top=ARM, z0=-10, z1=kit.NEAR)
    c.append({"name": "Corner", "position": [CX, ARM + 1.0, 0],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [6, 2, 6]}, {"type": "Turn"}]})
    # The mill race, crossed on a plank bridge.
    c += kit.water("Mill Race", CX - 3, CX + 3, ARM - 3.6, ARM - 3.3, -40, -30)
    c += g("Race Bed", CX - 3, CX + 3, top=ARM - 4.0, z0=-40, z1=-30)
    c.append(kit.death_volume("Mill Race Water", CX - 3, CX + 3, ARM - 4.0, ARM - 3.2, -40, -30, splash=ARM - 3.3))
    c += g("Race Bank", CX - 3, CX + 3, top=ARM, z0=-30, z1=-10)
    c += kit.box("Bridge", CX - 1.4, CX + 1.4, ARM - 0.5, ARM, -40.3, -29.7, color="#8A5A32")
    c += g("Far Bank", CX - 3, CX + 3, top=ARM, z0=DITCH[0], z1=-40)
    c.append(kit.coin_box("Coin Box 6", CX, ARM + 2.9, -51.0))
    c += kit.box("Ditch", CX - 3, CX + 3, kit.FLOOR, ARM - 2.0, DITCH[1], DITCH[0], color="#2A2220")
    c.append(kit.death_volume("Ditch Spikes", CX - 3, CX + 3, ARM - 2.0, ARM - 1.2, DITCH[1], DITCH[0], cause="Spiked"))
    c += arm_spikes("Ditch Teeth", DITCH[0] - 0.1, DITCH[1] + 0.1, ARM - 2.0)
    c += g("Mill Gate", CX - 3, CX + 3, top=ARM, z0=-134, z1=DITCH[1])
    c += kit.finish("Finish", CX, ARM, FLAG_Z)
    c.append(kit.death_volume("Below The World", -60, CX + 60, -40, -25, -120, 40))
    return {"name": "Course", "children": c}


STONES = (85.5, 90.5, 95.5)


def arm_spikes(name, z0, z1, floor):
    """Spikes in a ditch across the second arm (the kit's run along x): the same cones, turned."""
    out = []
    for e in kit.spikes(name, -z0, -z1, floor):
        x, y, z = e["position"]
        e["position"] = [round(CX + z, 3), y, round(-x, 3)]
        out.append(e)
    return out


def build():
    kit.rng = random.Random(55)
    backdrop = kit.scenery(length=CX, corner_x=CX)
    guards = []
    scene = kit.level_scene(course(guards), backdrop, kit.LOOKS[LOOK])
    scene["entities"].insert(5, {"name": "Enemies", "children": guards})
    scene["entities"].append(pieces.hint_canvas())
    kit.write("scenes/Level05.json", scene)


GUARDS = [f"Enemies/Guard {k}" for k in range(1, 5)]


def plan():
    import walkplan
    w = walkplan.Walk(walkplan.scene("Level05"), "Level05")
    w.at_x(27.0 - 2.2)
    w.fight(GUARDS[0], every=24, stand=True)
    w.at_x(38.4)
    w.jump()
    w.at_x(46.4, after=10)
    w.jump()
    w.at_x(55.0, after=10)
    w.jump()
    w.strikes(GUARDS[1])
    # Off the strip once running again, a stride before its edge.
    w.until(lambda r: walkplan.player(r)["velocity"][0] > 4.0 and walkplan.player(r)["position"][0] > 64.0, "ran on from the fight")
    w.at_x(66.4)
    w.jump()
    w.combo(GUARDS[2])
    w.at_x(83.2, after=10)
    w.jump()
    for _ in STONES[1:]:
        w.landed()
        w.wait(3)
        w.jump()
    # From the last stone up the high step, with the second jump.
    w.landed()
    w.wait(3)
    w.jump(again=25)
    w.landed()
    w.combo(GUARDS[3])
    w.at_x(118 + S - 3.6)
    w.jump(again=25)
    w.at_z(DITCH[0] + 1.0)
    w.jump()
    w.finish()
    w.write("A player's way through Level05: four guards, coin boxes, spike pits, a slide and a corner.")
    return w


if __name__ == "__main__":
    import walkplan
    walkplan.main("Level05", build, plan, GUARDS)
