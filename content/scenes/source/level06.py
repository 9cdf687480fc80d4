#!/usr/bin/env python3
"""Writes content/scenes/Level06.json: a night by the river, crossed on ropes.

Kept out of the build; run `python3 content/scenes/source/level06.py` (`--out DIR`: another content
folder; `--plan` also plans the walkthrough with the headless game, `--tolerance` then reports how
far each press may move). The path runs along +x:
1. one rope over a dry ditch: a miss means a climb back out, nothing worse;
2. a slide down to the river, then two ropes over deep water, rope to rope, and narrow stones in the shallows;
3. a rope to climb: hanging low over spikes, it must be climbed before the swing reaches the bank;
4. two ropes over the mill pond, a second slide, and three ropes over the weir;
5. a last slide to the tail race, its stones, and the mill's landing with the flag.
"""
import math
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402
import pieces  # noqa: E402
import rope as ropes  # noqa: E402
import walkplan  # noqa: E402

LOOK = "night"
# The ropes hang a little behind the path: the body that swings on one stays on the path, in front
# of its cord, so the cord never comes between the camera and the player.
ROPE_Z = 0.3
# Each crossing: the bank's edge E, ropes at E + 4, E + 7.5 ..., the far bank 4.5 past the last rope.
DITCH = 14.0
RIVER = 48.0
RIVER_FLOOR = -4.0
STONES = (71.5, 76.5, 81.5)   # in the river below the island, one jump apart
STONE = 1.8                    # a stone's width: a jump lands near its start, the next leaves near its end
ISLAND_END = 68.3
CLIMB = 106.0
POND = 124.0
WEIR = 166.0
WEIR_FLOOR = -8.0
TAIL_FLOOR = -12.0
TAIL_STONES = (207.5, 212.5, 217.5)
TAIL_BANK = 204.3              # the tail race below the weir, crossed on stones
LANDING = 222.5                # the mill landing, past the last tail stone
FLAG_X = 256.0


def crossing(c, scene_ropes, name, edge, floor, count, deadly, bottom=None, reach=4.0, landing=4.5):
    """Ropes over a gap from the bank at `edge` (ground at `floor` on both sides): `count` ropes
    3.5 m apart, the first `reach` past the edge, each hanging 6 m from 8 m above the banks; the far
    bank starts `landing` past the last rope. Returns where it starts."""
    far = edge + reach + 3.5 * (count - 1) + landing
    depth = floor - (bottom if bottom is not None else floor - 1.5)
    if deadly:
        c += kit.water(f"{name} Water", edge, far, floor - 3.6, floor - 3.3, kit.NEAR, 3.0)
        c += kit.box(f"{name} Bed", edge, far, kit.FLOOR, floor - 4.0, color="#1E2430")
        c.append(kit.death_volume(f"{name} Drowning", edge, far, floor - 4.0, floor - 3.2, splash=floor - 3.3))
    else:
        c += kit.ground(f"{name} Ditch", edge, far, top=floor - depth)
    for k in range(count):
        x = edge + reach + 3.5 * k
        scene_ropes.append(ropes.rope(f"{name} Rope {k + 1}", [x, floor + 8.0, ROPE_Z], 6))
        # The beam runs back from the rope's knot, so a leap off the rope never puts it in the sight line.
        c.append(kit.cube(f"{name} Beam {k + 1}", (x, floor + 8.2, ROPE_Z + 1.5), (0.5, 0.4, 3.0), "#4A3A2A", shape="Block"))
    return far


def course(scene_ropes):
    g = kit.ground
    c = []
    # 1. One rope over a dry ditch.
    c += g("Start", -8, DITCH)
    c.append(kit.hint("Rope Hint", 5, 9, 0.0, "{jump} to catch the rope and {jump} again to let go"))
    c.append(kit.coin_box("Coin Box 1", 8.0, 2.9))
    far = crossing(c, scene_ropes, "Ditch", DITCH, 0.0, 1, deadly=False)
    c += g("Meadow", far, 32)
    c.append(kit.hint_clear("Rope Done", far + 2.5, far + 3.5, 0.0))
    # 2. The slide to the river and two ropes over it.
    run = -RIVER_FLOOR / math.tan(math.radians(40))
    c += kit.slope("Slide 1", 32, 0.0, RIVER_FLOOR, 40)
    c += g("River Bank", 32 + run, RIVER, top=RIVER_FLOOR)
    c.append(kit.checkpoint(0, RIVER - 5.0, RIVER_FLOOR))
    far = crossing(c, scene_ropes, "River", RIVER, RIVER_FLOOR, 2, deadly=True)
    c += g("Island", far, ISLAND_END, top=RIVER_FLOOR)
    c.append(kit.coin_box("Coin Box 2", far + 3.5, RIVER_FLOOR + 2.9))
    c += kit.water("Shallows", ISLAND_END, 86.5, RIVER_FLOOR - 3.6, RIVER_FLOOR - 3.3, kit.NEAR, 3.0)
    c += kit.box("Shallows Bed", ISLAND_END, 86.5, kit.FLOOR, RIVER_FLOOR - 4.0, color="#1E2430")
    c.append(kit.death_volume("Shallows Drowning", ISLAND_END, 86.5, RIVER_FLOOR - 4.0, RIVER_FLOOR - 3.2, splash=RIVER_FLOOR - 3.3))
    for k, x0 in enumerate(STONES):
        c += kit.box(f"Stone {k}", x0, x0 + STONE, RIVER_FLOOR - 4.0, RIVER_FLOOR, color="#6F6B66", grass=True, solid=(RIVER_FLOOR - 6, RIVER_FLOOR, -3.0, 3.0))
    c += g("Reed Bank", 86.5, CLIMB, top=RIVER_FLOOR)
    c.append(kit.hint("Climb Hint", CLIMB - 9.0, CLIMB - 5.0, RIVER_FLOOR, "On a rope, hold {up} to climb"))
    # 3. Over the spikes: the rope to climb before it swings to the high bank.
    c += kit.spike_pit("Spike Pit", CLIMB, CLIMB + 8.5, RIVER_FLOOR - 3.0, volume="Spike Pit Teeth", teeth="Spike Pit Spikes")
    scene_ropes.append(ropes.rope("Climbing Rope", [CLIMB + 4.0, RIVER_FLOOR + 10.0, ROPE_Z], 9))
    c.append(kit.cube("Climbing Beam", (CLIMB + 4.0, RIVER_FLOOR + 10.2, 0.6), (0.5, 0.4, 3.4), "#4A3A2A", shape="Block"))
    c += g("High Bank", CLIMB + 8.5, POND, top=RIVER_FLOOR + 2.5)
    c.append(kit.hint_clear("Climb Done", CLIMB + 10.0, CLIMB + 11.0, RIVER_FLOOR + 2.5))
    c.append(kit.checkpoint(1, CLIMB + 13.0, RIVER_FLOOR + 2.5))
    # The mill pond: two ropes again, from the high bank.
    far = crossing(c, scene_ropes, "Pond", POND, RIVER_FLOOR + 2.5, 2, deadly=True, reach=4.5, landing=4.8)
    c += g("Pond Bank", far, WEIR - 10.0, top=RIVER_FLOOR + 2.5)
    c.append(kit.coin_box("Coin Box 4", far + 5.0, RIVER_FLOOR + 2.5 + 2.9))
    # 4. The second slide and the weir's three ropes.
    top = RIVER_FLOOR + 2.5
    run = (top - WEIR_FLOOR) / math.tan(math.radians(40))
    c += kit.slope("Slide 2", WEIR - 10.0, top, WEIR_FLOOR, 40)
    c += g("Weir Bank", WEIR - 10.0 + run, WEIR, top=WEIR_FLOOR)
    far = crossing(c, scene_ropes, "Weir", WEIR, WEIR_FLOOR, 3, deadly=True, reach=5.0, landing=4.7)
    c += g("Weir Foot", far, 196.0, top=WEIR_FLOOR)
    c.append(kit.coin_box("Coin Box 3", far + 8.0, WEIR_FLOOR + 2.9))
    # 5. A last slide to the tail race and its stones, then the mill's landing and the flag.
    run = (WEIR_FLOOR - TAIL_FLOOR) / math.tan(math.radians(40))
    c += kit.slope("Slide 3", 196.0, WEIR_FLOOR, TAIL_FLOOR, 40)
    c += g("Tail Bank", 196.0 + run, TAIL_BANK, top=TAIL_FLOOR)
    c += kit.water("Tail Race", TAIL_BANK, LANDING, TAIL_FLOOR - 3.6, TAIL_FLOOR - 3.3, kit.NEAR, 3.0)
    c += kit.box("Tail Race Bed", TAIL_BANK, LANDING, kit.FLOOR, TAIL_FLOOR - 4.0, color="#1E2430")
    c.append(kit.death_volume("Tail Race Drowning", TAIL_BANK, LANDING, TAIL_FLOOR - 4.0, TAIL_FLOOR - 3.2, splash=TAIL_FLOOR - 3.3))
    for k, x0 in enumerate(TAIL_STONES):
        c += kit.box(f"Tail Stone {k}", x0, x0 + STONE, TAIL_FLOOR - 4.0, TAIL_FLOOR, color="#6F6B66", grass=True, solid=(TAIL_FLOOR - 6, TAIL_FLOOR, -3.0, 3.0))
    c += g("Mill Landing", LANDING, FLAG_X + 12, top=TAIL_FLOOR)
    c += kit.finish_along_x(FLAG_X, floor=TAIL_FLOOR)
    c.append(kit.death_volume("Below The World", -60, FLAG_X + 60, -40, -25, -40, 40))
    return {"name": "Course", "children": c}


def build():
    kit.rng = random.Random(66)
    backdrop = kit.scenery(length=FLAG_X + 10)
    scene_ropes = []
    scene = kit.level_scene(course(scene_ropes), backdrop, kit.LOOKS[LOOK])
    scene["entities"][6:6] = scene_ropes
    scene["entities"].append(pieces.hint_canvas())
    kit.write("scenes/Level06.json", scene)


def swing_top(w, least=1.0):
    """On a rope, the frame the body's forward speed stops growing (once past `least` m/s): a let-go
    there leaves at the swing's fastest, where a frame early or late changes the leap least."""
    seen = {}

    def test(r):
        x = walkplan.player(r)["position"][0]
        v = (x - seen.get("x", x)) * 60
        fastest = seen.get("v", 0.0) >= least and v < seen["v"]
        seen["x"], seen["v"] = x, v
        return walkplan.motor(r)["IsHangingOnRope"] and fastest
    caught = w.last
    try:
        return w.until(test, "swung forward fastest on the rope", after=2, limit=60)
    except SystemExit:
        # A swing that never gathers speed: let go while the catch still carries the body on.
        w.last = caught + 13
        return w.last


def rope_crossing(w, edge, count):
    """Run and jump at the bank's edge (the second jump at the top of the first), catch the first
    rope; then at each rope let go when its swing carries the body forward fastest (holding Right
    keeps the jump going in the air)."""
    w.at_x(edge - 0.5)
    w.jump(again=23)
    w.on_rope()
    for k in range(count):
        swing_top(w)
        w.press(at=-1)
        if k + 1 < count:
            w.on_rope(after=2)
    w.landed(after=4)


def stones(w, edge, tops):
    """A jump from the bank's edge, and from near the far end of each stone once landed on it."""
    w.at_x(edge - 0.6)
    w.jump()
    for x0 in tops:
        w.landed()
        w.at_x(x0 + STONE - 0.6)
        w.jump()
    w.landed()


def plan():
    w = walkplan.Walk(walkplan.scene("Level06"), "Level06")
    rope_crossing(w, DITCH, 1)
    rope_crossing(w, RIVER, 2)
    stones(w, ISLAND_END, STONES)
    # The climbing rope: caught low, climbed up while it is calm, then swung off to the high bank.
    w.at_x(CLIMB - 0.5)
    w.jump(again=23)
    w.on_rope()
    w.release("Right")
    w.wait(30)
    w.hold("Up")
    w.wait(170)
    w.release("Up")
    w.hold("Right")
    w.wait(12)
    w.press()
    w.landed(after=4)
    rope_crossing(w, POND, 2)
    rope_crossing(w, WEIR, 3)
    stones(w, TAIL_BANK, TAIL_STONES)
    w.finish()
    w.write("A player's way through Level06: ropes over a ditch, the river, the spikes, the pond and the weir; stones twice.")
    return w


if __name__ == "__main__":
    walkplan.main("Level06", build, plan, ())
