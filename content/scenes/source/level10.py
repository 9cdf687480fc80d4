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


def gate(t, length=12.0, door=5.0, speed=4.0, open_for=0.65):
    """A closed gate across the way and its lever `door` metres before it: the lever lifts the gate
    at `speed` for `open_for` seconds and lets it drop again, so only a player who pulls it on the
    run gets through."""
    tag = t.tag("Gate")
    t.c += kit.ground(tag, t.x, t.x + length, top=t.y)
    lever_x, door_x = t.x + 3.0, t.x + 3.0 + door
    parts = kit.lever_door(tag, lever_x, door_x, t.y)
    parts.append({"name": tag + " Gate Shut", "position": list(parts[0]["position"])})
    volume = next(p for p in parts if p["name"] == tag + " Lever Volume")
    commands = volume["components"][1]["Commands"]
    commands[0]["Float"] = speed
    commands[2:2] = [{"Command": "Wait", "Float": open_for},
                     {"Command": "MoveTo", "Float": speed, "Object": kit.target(f"Course/{tag} Gate"), "Target": kit.target(f"Course/{tag} Gate Shut")}]
    t.c += parts
    t.plan.append(("centred-press", "E", lever_x - 1.5, lever_x + 1.3, door_x + 1.0))
    t.x += length


def make():
    t = trail.Trail(110)
    t.run(14, "Start")
    trail.spike_bed(t, 4.0)
    t.run(2.5)
    trail.far_stones(t, 3)
    t.run(2.5)
    trail.spike_bed(t, 4.0)
    t.run(5)
    t.blades(13, [6.5], speed=1.8, swing=85, arm=4.0)
    t.ferry(10, travel=1.8, pause=0.8)
    t.run(5)
    trail.duel(t)
    t.checkpoint()
    t.wall()
    t.run(4)
    trail.swing_over(t, 7.5, landing=2.5)
    t.run(2.5)
    # Over the run after the bed, not its landing: a jump's arc that clipped the box there held the
    # player back a moment, and the gate ahead (which drops again soon) made that decide the level.
    t.c.append(kit.coin_box(t.tag("Coin Box"), round(t.x + 6.8, 2), t.y + 2.4, z=0.6))
    trail.spike_bed(t, 4.0)
    t.run(5)
    gate(t)
    t.slide(5.5)
    t.run(5)
    t.ferry(11, hazard="water", travel=1.8, pause=0.8)
    t.run(5)
    t.lift(5.0, travel=1.8, pause=1.0)
    t.run(4)
    trail.spike_bed(t, 4.0)
    t.run(6)
    t.chasm(7.0)
    t.run(5)
    t.blades(24, [6, 17], speed=1.8, swing=85, arm=4.0)
    t.checkpoint()
    t.high(3.0)
    trail.spike_bed(t, 3.9)
    t.run(2.5)
    trail.far_stones(t, 3, top=1.7)
    t.run(2.5)
    trail.spike_bed(t, 3.9)
    t.run(4)
    trail.duel(t, 18, (0.35, 0.55), wait=1.0)
    t.run(4)
    flag = t.river(30)
    t.run(10, "Far Bank")
    kit.write("scenes/Level10.json", trail.build(t, kit.LOOKS["ember"]))
    return t.plan, flag


if __name__ == "__main__":
    trail.main("Level10", make, trail.Level10Planner)
