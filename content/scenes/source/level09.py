#!/usr/bin/env python3
"""Writes content/scenes/Level09.json: a hazy noon in the guards' country: guards who fight in
pairs, ropes over spike pits, blades and the way up the walls.

Kept out of the build; run `python3 content/scenes/source/level09.py` (`--out DIR`: another content
folder; `--plan`: plan the walkthrough too). The path runs along +x.
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402
import trail  # noqa: E402


def make():
    t = trail.Trail(99)
    t.run(14, "Start")
    # Every fight here is fought standing, in combos: a step pressed late breaks the combo, and
    # the guards, who come to the player and strike back quickly, are not beaten by what is left.
    trail.duel(t, health=120, wait=0.5, notice=3.5, stand=True, patrol=0.0, reach=3.0)
    t.run(6)
    # The first rope over a shallow pit of spikes, then the first pair.
    t.ropes(7.0)
    t.run(6)
    trail.duel(t, 16, (0.35, 0.55), health=120, wait=0.5, notice=5.0, stand=True, patrol=0.0, reach=3.0)
    t.checkpoint()
    t.high(3.0)
    t.pit(3.8, depth=1.0, take_off=0.0)
    t.run(5)
    t.ropes(7.5)
    t.run(5)
    # Past the blade, a pair at once; then the wall.
    t.blades(13, [6.5], speed=1.8, swing=85, arm=4.0)
    t.run(5)
    trail.duel(t, 16, (0.35, 0.55), health=120, wait=0.5, notice=5.0, stand=True, patrol=0.0, reach=3.0)
    t.run(4)
    t.wall()
    t.run(4)
    t.checkpoint()
    # Off the ferry into the last pair, then the spikes again.
    t.ferry(10, travel=1.8, pause=0.8)
    t.run(5)
    trail.duel(t, 16, (0.35, 0.55), health=120, wait=0.5, notice=5.0, stand=True, patrol=0.0, reach=3.0)
    t.step(2.0)
    t.pit(3.8, depth=1.0, take_off=0.0)
    t.run(6)
    t.ropes(7.5)
    t.run(4)
    t.pit_with_coins(3.8, depth=1.0, take_off=0.0)
    t.run(5)
    flag = t.finish()
    kit.write("scenes/Level09.json", trail.build(t, kit.LOOKS["haze"]))
    return t.plan, flag


if __name__ == "__main__":
    trail.main("Level09", make, trail.HardPlanner)
