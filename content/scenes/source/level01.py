#!/usr/bin/env python3
"""Writes content/scenes/Level01.json: a sunny first course that teaches running, jumping, the
second jump in the air and coin boxes, over gaps you can climb out of before the first deep ones.

Kept out of the build; run `python3 content/scenes/source/level01.py` (`--out DIR`: another content
folder; `--plan` also re-plans tests/Game.Tests/Levels/level01-walkthrough.txt with the headless game).
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import pieces as P  # noqa: E402


def course():
    c = P.Course()
    c.add(P.run(c, 18, hint="Press {jump} to jump the gap"))
    c.add(P.pit(c, 2.0))                          # shallow: a miss only costs a climb out
    c.add(P.run(c, 8))
    c.add(P.hint_done(c))
    c.add(P.step(c, 2.0, 6))
    c.add(P.run(c, 4))
    c.add(P.pit(c, 2.5))
    c.add(P.run(c, 14, coin=(7, 4.2), hint="Golden boxes hold coins: jump up into one"))
    c.add(P.hint_done(c))
    c.add(P.drop(c, 2.0, 6))
    c.add(P.run(c, 10, hint="Too high for one jump? Press {jump} again in the air"))
    c.add(P.high(c, 2.6, 8))
    c.add(P.hint_done(c))
    c.add(P.run(c, 6))
    c.add(P.drop(c, 3.0, 6))
    c.add(P.run(c, 12, checkpoint=True, hint="Lanterns keep your place: after a fall you come back to the last one"))
    c.add(P.pit(c, 2.5, deadly=True, depth=3.0))  # the first gap with no bottom
    c.add(P.hint_done(c))
    c.add(P.run(c, 8))
    c.add(P.step(c, 2.0, 5))
    c.add(P.run(c, 3))
    c.add(P.high(c, 2.6, 6))
    c.add(P.run(c, 12, coin=(6, 4.2)))
    c.add(P.pit(c, 2.5, deadly=True, depth=3.0))
    c.add(P.run(c, 6))
    c.add(P.high(c, 2.6, 6))
    c.add(P.drop(c, 3.0, 8))
    c.add(P.run(c, 12, checkpoint=True))
    c.add(P.stones(c, 2, size=3.5))
    c.add(P.run(c, 6))
    c.add(P.high(c, 2.6, 6))
    c.add(P.run(c, 4))
    c.add(P.pit(c, 2.5, deadly=True, depth=3.0))
    c.add(P.run(c, 12, coin=(6, 4.2)))
    c.add(P.drop(c, 3.0, 6))
    c.add(P.run(c, 4))
    c.add(P.step(c, 2.0, 5))
    c.add(P.run(c, 5))
    c.add(P.pit(c, 2.5, deadly=True, depth=3.0))
    c.add(P.run(c, 6))
    c.add(P.drop(c, 2.0, 6))
    return c


def main():
    c = course()
    P.write_and_plan("Level01", c, "noon", 11, "gaps, steps, second jumps and three coin boxes")


if __name__ == "__main__":
    main()
