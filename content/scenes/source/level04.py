#!/usr/bin/env python3
"""Writes content/scenes/Level04.json: dusk in the quarry, where crates, levers and lifts open the way up.

Kept out of the build; run `python3 content/scenes/source/level04.py` (`--out DIR`: another content
folder; `--plan` also plans the walkthrough with the headless game, `--tolerance` then reports how
far each press may move). The path runs along +x and climbs in four tiers:
1. a crate pushed onto a plate lifts the first gate; pushed on, it is the step up the next tier;
2. a lever sends a lift up the next cliff (it waits at the bottom until then);
3. a ledge over a wall too high for the second jump: hang, then climb;
4. a slide down to a lever that opens a door for a few seconds, a spike pit on the way; then a lift
   that rises and falls over a river on its own, and a last crate, plate and gate under the last ledge.
"""
import math
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402
import pieces  # noqa: E402

LOOK = "dusk"
CRATE_WALL = 34.0      # where the second crate stops and is climbed
T1 = 2.6               # the first tier's height: a jump from the crate's top
LIFT_X = 50.0          # the lever's lift: from the tier's edge to the cliff
T2 = T1 + 5.2
LEDGE_X = 66.0
T3 = T2 + 5.4          # above the second jump: hang from the ledge and climb
SLIDE_BOTTOM = 5.4
RIVER = (104.0, 110.0)
T4 = SLIDE_BOTTOM + 4.8
LAST_GATE = 121.0
LAST_WALL = 124.0
T5 = T4 + 5.4
SHAFT = (134.0, 137.5)  # the lift down into the quarry
QUARRY = T5 - 6.5
FLAG_X = 176.0
DOOR_PIT = 91.4
QUARRY_PIT = 151.6


def course():
    g = kit.ground
    c = []
    # 1. The plate and the first gate, then the crate as a step.
    c += g("Start", -8, CRATE_WALL)
    c.append(kit.coin_box("Coin Box 1", 4.5, 2.9))
    c.append(kit.hint("Crate Hint", 6, 10, 0.0, "Push the crate onto the plate"))
    c.append(kit.crate("Crate", 10.5, 0.0))
    c += kit.plate("Plate", 16.0, 18.6, 0.0, kit.open_gate("Course/Gate"))
    c += kit.gate("Gate", 19.4, 0.0)
    c += kit.box("Crate Wall", CRATE_WALL, LIFT_X, kit.FLOOR, T1, color=kit.EARTH, grass=True, solid=(T1 - 6, T1, -3.0, 3.0))
    c += kit.dressing("Crate Wall", CRATE_WALL, LIFT_X, T1)
    c.append(kit.hint_clear("Crate Done", 36.0, 37.0, T1))
    c.append(kit.checkpoint(0, 39.0, T1))
    # 2. The lever and the lift up the cliff; spikes under it.
    c.append(kit.coin_box("Coin Box 2", 43.5, T1 + 2.9))
    c.append(kit.hint("Lever Hint", 41, 44.5, T1, "{action} pulls the lever"))
    c += kit.pull_lever("Lever", 47.0, T1, [{"Command": "Wait", "Float": 1.4},
                                            {"Command": "Cycle", "CycleTarget": "Loop", "Object": kit.target("Course/Lift")}])
    c += kit.spike_pit("Lift Shaft", LIFT_X, LIFT_X + 3.5, -1.0)
    c.append(kit.path_lift("Lift", LIFT_X + 0.05, LIFT_X + 3.45, T1, T2, loop=False, up=3.5, down=3.0, top_pause=1.5, bottom_pause=2.0))
    c += g("Cliff Top", LIFT_X + 3.5, LEDGE_X, top=T2)
    c.append(kit.hint_clear("Lever Done", 55.5, 56.5, T2))
    c.append(kit.coin_box("Coin Box 3", 59.5, T2 + 2.9))
    # 3. The ledge: a wall too high for the second jump; hang from its top, then climb.
    c += kit.box("Ledge Wall", LEDGE_X, 72.0, kit.FLOOR, T3, color=kit.EARTH, grass=True, solid=(T3 - 6, T3, -3.0, 3.0))
    c += kit.ledge("Ledge", LEDGE_X, T3)
    c.append(kit.hint_clear("Ledge Done", LEDGE_X + 2.0, LEDGE_X + 3.0, T3))
    c.append(kit.hint("Ledge Hint", 58, 62, T2, "{jump} twice at the wall: hang on, keep pushing to climb"))
    # 4. The slide down, the lever's door and the pit before it.
    run = (T3 - SLIDE_BOTTOM) / math.tan(math.radians(40))
    c += kit.slope("Slide", 72.0, T3, SLIDE_BOTTOM, 40)
    bottom = 72.0 + run
    c += g("Lever Yard", bottom, 88.0, top=SLIDE_BOTTOM)
    c.append(kit.checkpoint(1, 82.0, SLIDE_BOTTOM))
    c += kit.pull_lever("Door Lever", 86.0, SLIDE_BOTTOM, kit.open_gate("Course/Door", speed=3.0)
                        + [{"Command": "Wait", "Float": 5.0},
                           {"Command": "MoveTo", "Float": 1.5, "Object": kit.target("Course/Door"), "Target": kit.target("Course/Door Shut")}])
    c += kit.spike_pit("Door Pit", 88.0, DOOR_PIT, SLIDE_BOTTOM - 2.0)
    c += g("Door Yard", DOOR_PIT, RIVER[0], top=SLIDE_BOTTOM)
    c += kit.gate("Door", 97.0, SLIDE_BOTTOM, height=4.0)
    c.append({"name": "Door Shut", "position": [97.0, SLIDE_BOTTOM + 2.0, 0.5]})
    c.append(kit.coin_box("Coin Box 4", 100.5, SLIDE_BOTTOM + 2.9))
    # 5. The river lift: it rises and falls on its own; step on when it is down.
    c += kit.water("River", RIVER[0], RIVER[1], SLIDE_BOTTOM - 3.6, SLIDE_BOTTOM - 3.3, kit.NEAR, 3.0)
    c += kit.box("River Bed", RIVER[0], RIVER[1], kit.FLOOR, SLIDE_BOTTOM - 4.0, color="#2A2A30")
    c.append(kit.death_volume("River Water", RIVER[0], RIVER[1], SLIDE_BOTTOM - 4.0, SLIDE_BOTTOM - 3.2, splash=SLIDE_BOTTOM - 3.3))
    c.append(kit.path_lift("River Lift", RIVER[0] + 0.05, RIVER[1] - 0.05, SLIDE_BOTTOM, T4, up=2.6, down=2.6, top_pause=1.2, bottom_pause=1.6))
    # 6. The last crate against the last wall, and its ledge.
    c += g("High Bank", RIVER[1], LAST_WALL, top=T4)
    c.append(kit.crate("Last Crate", 114.0, T4))
    c += kit.plate("Last Plate", 117.5, 120.1, T4, kit.open_gate("Course/Last Gate"))
    c += kit.gate("Last Gate", LAST_GATE, T4)
    c += kit.box("Last Wall", LAST_WALL, SHAFT[0], kit.FLOOR, T5, color=kit.EARTH, grass=True, solid=(T5 - 6, T5, -3.0, 3.0))
    c += kit.ledge("Last Ledge", LAST_WALL, T5)
    c += kit.dressing("Last Wall", LAST_WALL + 2, SHAFT[0], T5)
    c.append(kit.coin_box("Coin Box 5", 129.5, T5 + 2.9))
    # 7. The lift down into the quarry: under the overhang it comes out at the bottom.
    c += kit.spike_pit("Quarry Shaft", SHAFT[0], SHAFT[1], QUARRY - 3.0)
    c.append(kit.path_lift("Quarry Lift", SHAFT[0] + 0.05, SHAFT[1] - 0.05, QUARRY, T5, up=3.0, down=3.0, top_pause=1.6, bottom_pause=1.6))
    c += kit.box("Overhang", SHAFT[1], SHAFT[1] + 4.0, QUARRY + 2.4, T5 + 2.5, color="#7A6A58", grass=True)
    c += kit.ground("Quarry Floor", SHAFT[1], 148.0, top=QUARRY)
    c += kit.ground("Quarry End", QUARRY_PIT, FLAG_X + 12, top=QUARRY)
    c += kit.spike_pit("Quarry Pit", 148.0, QUARRY_PIT, QUARRY - 2.0)
    c.append(kit.coin_box("Coin Box 6", 156.0, QUARRY + 2.9))
    c += kit.finish_along_x(FLAG_X, floor=QUARRY)
    c.append(kit.death_volume("Below The World", -60, FLAG_X + 60, -40, -25, -40, 40))
    return {"name": "Course", "children": c}


def build():
    kit.rng = random.Random(44)
    backdrop = kit.scenery(length=FLAG_X + 10)
    scene = kit.level_scene(course(), backdrop, kit.LOOKS[LOOK])
    scene["entities"].append(pieces.hint_canvas())
    kit.write("scenes/Level04.json", scene)


def plan():
    import walkplan
    w = walkplan.Walk(walkplan.scene("Level04"), "Level04", watch=["Course/River Lift", "Course/Quarry Lift"])
    # The crate onto the plate, through the gate, up to the wall; then onto it and up.
    w.until(lambda r: walkplan.player(r)["position"][0] >= CRATE_WALL - 3.0 and abs(walkplan.player(r)["velocity"][0]) < 0.2, "pushed the crate to the wall")
    w.wait(10)
    w.jump()
    w.landed()
    w.wait(3)
    w.jump()
    w.above(T1 - 0.1)
    # The lever, then the lift.
    w.at_x(46.0)
    w.press("E")
    w.above(T2 - 0.1, after=30)
    # The ledge.
    w.at_x(LEDGE_X - 4.2)
    w.jump(again=25)
    w.hanging()
    w.above(T3 - 0.1, after=10)
    # Down the slide, the door lever, the pit, the door.
    w.at_x(85.0)
    w.press("E")
    w.at_x(87.5)
    w.jump()
    # The river lift: wait at the bank until it is down, then on and up.
    w.at_x(RIVER[0] - 1.4)
    w.release("Right")
    w.entity_y("Course/River Lift", SLIDE_BOTTOM - 0.3, SLIDE_BOTTOM - 0.2, "saw the river lift at the bottom", after=1)
    w.hold("Right")
    w.above(T4 - 0.1, after=30)
    # The last crate to the last wall, onto it, up to the ledge and over.
    w.until(lambda r: walkplan.player(r)["position"][0] >= LAST_WALL - 3.0 and abs(walkplan.player(r)["velocity"][0]) < 0.2, "pushed the last crate to the wall")
    w.wait(10)
    w.jump()
    w.landed()
    w.wait(3)
    w.jump()
    w.hanging()
    w.above(T5 - 0.1, after=10)
    # Wait at the shaft for the lift at the top, ride it down, jump the quarry's pit.
    w.at_x(SHAFT[0] - 1.4)
    w.release("Right")
    w.entity_y("Course/Quarry Lift", T5 - 0.3, T5 - 0.2, "saw the quarry lift at the top", after=1)
    w.hold("Right")
    w.until(lambda r: walkplan.player(r)["position"][1] <= QUARRY + 0.1 and walkplan.motor(r)["IsGrounded"], "rode down", after=30)
    w.at_x(147.5)
    w.jump()
    w.finish()
    w.write("A player's way through Level04: crates, a plate, levers, lifts and ledges.")
    return w


if __name__ == "__main__":
    import walkplan
    walkplan.main("Level04", build, plan, ())
