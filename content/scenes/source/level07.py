#!/usr/bin/env python3
"""Writes content/scenes/Level07.json: a storm over the gorge: platforms that ferry you over spikes
and water, blades that swing across the way, and a wall to climb.

Kept out of the build; run `python3 content/scenes/source/level07.py` (`--out DIR`: another content
folder; `--plan`: plan the walkthrough too). The path runs along +x.
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402
import trail  # noqa: E402


def make():
    t = trail.Trail(77)
    t.run(14, "Start")
    # The platform first over a shallow ditch (a fall costs a climb back), then the first blade on
    # open ground, slow and high.
    t.ferry(8, hazard=None)
    t.run(8)
    t.blades(14, [7], speed=1.3)
    t.checkpoint()
    # Shallow spike beds from here on: a jump taken late is caught on the spikes sooner.
    t.pit(3.5, depth=1.2, take_off=0.0)
    t.run(6)
    t.pit_with_coins(3.2, depth=1.2, take_off=0.0)
    t.run(6)
    t.ferry(10)
    t.run(6)
    t.wall()
    t.run(4)
    t.blades(22, [6, 15], speed=1.5)
    t.checkpoint()
    t.slide(5.5)
    t.run(6)
    t.ferry(11, hazard="water", travel=2.0, pause=1.0)
    t.run(5)
    t.pit(3.7, depth=1.4, take_off=0.0)
    t.run(5)
    t.blades(13, [6.5], speed=1.6)
    t.run(4)
    t.pit(3.4, depth=1.2, take_off=0.0)
    t.run(4)
    t.step(2.0)
    t.ferry(9, travel=2.0, pause=1.0)
    flag = t.finish()
    kit.write("scenes/Level07.json", trail.build(t, kit.LOOKS["storm"]))
    return t.plan, flag


if __name__ == "__main__":
    trail.main("Level07", make)
