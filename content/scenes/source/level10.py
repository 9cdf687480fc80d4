#!/usr/bin/env python3
"""Writes content/scenes/Level10.json: the last level, in the glow of embers: everything met on
the way, faster and closer together, a gate to open, a felled tree, and a pair of guards at the
end before the boat home.

Kept out of the build; run `python3 content/scenes/source/level10.py` (`--out DIR`: another content
folder; `--plan`: plan the walkthrough too). The path runs along +x.
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402
import trail  # noqa: E402


def gate(t, length=12.0):
    """A closed gate across the way and its lever before it: pull the lever, wait, walk on."""
    tag = t.tag("Gate")
    t.c += kit.ground(tag, t.x, t.x + length, top=t.y)
    lever_x, door_x = t.x + 3.0, t.x + 8.0
    t.c += kit.lever_door(tag, lever_x, door_x, t.y)
    t.plan += [("stop", lever_x - 0.3), ("action",), ("wait", 80), ("go",)]
    t.x += length


def make():
    t = trail.Trail(110)
    t.run(14, "Start")
    t.pit(3.8)
    t.run(5)
    t.stones(3)
    t.run(5)
    t.blades(13, [6.5], speed=1.8, swing=85, arm=4.0)
    t.ferry(10, travel=1.8, pause=0.8)
    t.run(5)
    trail.duel(t)
    t.checkpoint()
    t.wall()
    t.run(4)
    t.ropes(7.5)
    t.run(5)
    t.pit_with_coins(3.8)
    t.run(5)
    gate(t)
    t.slide(5.5)
    t.run(5)
    t.ferry(11, hazard="water", travel=1.8, pause=0.8)
    t.run(5)
    t.lift(5.0, travel=1.8, pause=1.0)
    t.run(6)
    t.chasm(7.0)
    t.run(5)
    t.blades(24, [6, 17], speed=1.8, swing=85, arm=4.0)
    t.checkpoint()
    t.high(3.0)
    t.pit(3.8)
    t.run(4)
    t.stones(3, gap=1.6, top=2.6)
    t.run(4)
    trail.duel(t, 18, (0.35, 0.55), wait=1.0)
    t.run(4)
    flag = t.river(30)
    t.run(10, "Far Bank")
    kit.write("scenes/Level10.json", trail.build(t, kit.LOOKS["ember"]))
    return t.plan, flag


if __name__ == "__main__":
    trail.main("Level10", make, trail.HardPlanner)
