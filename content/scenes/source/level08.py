#!/usr/bin/env python3
"""Writes content/scenes/Level08.json: an amber evening on the river: lifts up the cliffs, a dead
tree felled across a chasm, a guard on the heights, and a boat down the river to the flag.

Kept out of the build; run `python3 content/scenes/source/level08.py` (`--out DIR`: another content
folder; `--plan`: plan the walkthrough too). The path runs along +x.
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402
import trail  # noqa: E402


def make():
    t = trail.Trail(88)
    t.run(14, "Start")
    # Shallow spike beds: a jump taken late is caught on the spikes sooner.
    t.pit_with_coins(3.8, depth=1.2, take_off=0.0)
    t.run(7)
    t.lift(5.0)
    t.run(10)
    t.chasm(6.0)
    t.run(8)
    t.guard()
    t.checkpoint()
    t.wall()
    t.pit(4.0, depth=1.4, take_off=0.0)
    t.run(5)
    t.drop(4.0, 8)
    t.lift(6.0, travel=2.6, pause=1.2)
    t.run(6)
    t.pit(3.6, depth=1.0, take_off=0.0)
    t.run(6)
    t.ferry(9, hazard="water")
    t.run(6)
    t.pit(3.4, depth=1.0, take_off=0.0)
    t.run(6)
    t.chasm(7.0)
    t.run(6)
    t.checkpoint()
    t.guard()
    t.run(4)
    flag = t.river(34)
    t.run(10, "Far Bank")
    kit.write("scenes/Level08.json", trail.build(t, kit.LOOKS["amber"]))
    return t.plan, flag


if __name__ == "__main__":
    trail.main("Level08", make)
