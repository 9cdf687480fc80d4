#!/usr/bin/env python3
"""Writes content/scenes/Level02.json: an evening of high walls to kick off, slopes to slide, a crate
to push, and a guard before the flag.

Kept out of the build; run `python3 content/scenes/source/level02.py` (`--out DIR`: another content
folder; `--plan` also re-plans tests/Game.Tests/Levels/level02-walkthrough.txt with the headless game).
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import pieces as P  # noqa: E402

# Walls a little lower than a double jump can never clear: the kick and the jump after it have
# room to be a few frames off.
WALL = (5.0,)


def course():
    c = P.Course()
    c.add(P.run(c, 24, hint="A wall too high? Jump at it, jump off it as it holds you, then again in the air"))
    c.add(P.wall(c, *WALL, 8))                   # the first wall, over safe ground
    c.add(P.hint_done(c))
    c.add(P.run(c, 6, hint="Slopes too steep to stand on: you slide down them"))
    c.add(P.slide(c, 5.0))
    c.add(P.hint_done(c, at=4.0))
    c.add(P.run(c, 12, coin=(6, 4.2)))
    c.add(P.spikes(c, 2.5))
    c.add(P.run(c, 6))
    c.add(P.wall(c, *WALL, 6))
    c.add(P.run(c, 4))
    c.add(P.slide(c, 4.5))
    c.add(P.run(c, 12, checkpoint=True))
    c.add(P.spikes(c, 2.5))
    c.add(P.run(c, 8, hint="Push the crate up to the step and climb on it"))
    c.add(P.crate_step(c, 2.0, 6, push=7))
    c.add(P.hint_done(c))
    c.add(P.run(c, 5))
    c.add(P.spikes(c, 2.5, take_off=0.7))
    c.add(P.run(c, 6))
    c.add(P.wall(c, *WALL, 5))
    c.add(P.run(c, 3))
    c.add(P.slide(c, 5.0))
    c.add(P.run(c, 10, coin=(5, 4.2)))
    c.add(P.spikes(c, 3.0))
    c.add(P.run(c, 6))
    c.add(P.wall(c, *WALL, 4))
    c.add(P.slide(c, 5.5))
    c.add(P.run(c, 6))
    c.add(P.spikes(c, 2.5))
    c.add(P.run(c, 6))
    c.add(P.spikes(c, 2.5, take_off=0.7))
    c.add(P.run(c, 6))
    c.add(P.pit(c, 2.5, deadly=True, depth=3.0))
    c.add(P.run(c, 12, checkpoint=True))
    c.add(P.spikes(c, 2.5, take_off=0.7))
    c.add(P.run(c, 6))
    c.add(P.pit(c, 3.0, deadly=True, depth=3.0))
    c.add(P.run(c, 6))
    c.add(P.high(c, 3.0, 6))
    c.add(P.slide(c, 3.0))
    c.add(P.run(c, 8))
    c.add(P.guard(c, 12, hits=7, name="Guard"))
    return c


def main():
    c = course()
    P.write_and_plan("Level02", c, "evening", 22, "wall jumps, slides, the crate and the guard")


if __name__ == "__main__":
    main()
