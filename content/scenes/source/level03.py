#!/usr/bin/env python3
"""Writes content/scenes/Level03.json: a misty morning of high walls with ledges to catch, a river
crossed on stones, and a corner where the path turns away along the far bank.

Kept out of the build; run `python3 content/scenes/source/level03.py` (`--out DIR`: another content
folder; `--plan` also re-plans tests/Game.Tests/Levels/level03-walkthrough.txt with the headless game).
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402
import pieces as P  # noqa: E402
import planner  # noqa: E402

# Ledges the hands find a little below the top, the second jump soon after the first; stones big
# enough to land on without looking.
LEDGE = dict(reach=1.0, gap=18)
STONES = dict(size=2.7, gap=2.0, water=True)


def course():
    c = P.Course()
    c.add(P.run(c, 16, hint="Too high? Jump twice at it, catch the edge, keep pushing to climb"))
    c.add(P.ledge(c, 5.0, **LEDGE))              # the first ledge, over safe ground
    c.add(P.hint_done(c))
    c.add(P.run(c, 10, coin=(5, 4.2), coin_take_off=2.3))
    c.add(P.drop(c, 4.0, 8))
    c.add(P.pit(c, 3.2, take_off=0.8))
    c.add(P.run(c, 5))
    c.add(P.step(c, 1.6, 5))
    c.add(P.ledge(c, 5.0, **LEDGE))
    c.add(P.run(c, 8))
    c.add(P.drop(c, 2.5, 8))
    c.add(P.run(c, 10, checkpoint=True, hint="The river is cold and deep: keep to the stones"))
    c.mark("river")
    c.add(P.stones(c, 3, **STONES))
    c.add(P.hint_done(c))
    c.add(P.run(c, 8))
    c.add(P.ledge(c, 5.0, **LEDGE))
    c.add(P.run(c, 6))
    c.add(P.high(c, 3.0, 8, take_off=4.1))
    c.add(P.run(c, 4))
    c.add(P.pit(c, 3.2, deadly=True, depth=3.0, take_off=0.8))
    c.add(P.run(c, 6))
    c.add(P.ledge(c, 5.0, **LEDGE))
    c.add(P.corner(c))
    c.add(P.run(c, 10, checkpoint=True))
    c.add(P.stones(c, 3, **STONES))
    c.add(P.run(c, 11, coin=(4, 4.2)))
    c.add(P.ledge(c, 5.0, **LEDGE))
    c.add(P.run(c, 4))
    c.add(P.step(c, 1.6, 5))
    c.add(P.spikes(c, 3.2, take_off=0.8))
    c.add(P.run(c, 6))
    c.add(P.ledge(c, 5.0, **LEDGE))
    c.add(P.run(c, 8))
    c.add(P.drop(c, 2.0, 6))
    c.add(P.ledge(c, 5.0, **LEDGE))
    c.add(P.run(c, 5))
    c.add(P.drop(c, 3.0, 6))
    c.add(P.ledge(c, 5.0, **LEDGE))
    c.add(P.run(c, 4))
    c.add(P.ledge(c, 5.0, **LEDGE))
    c.add(P.run(c, 6))
    return c


def main():
    c = course()
    if P.write_and_plan("Level03", c, "morning", 33, "ledges, the river stones, the corner and more ledges") is not None:
        # The same way, but walking into the river after the first checkpoint: back at its lantern, on from there.
        k = c.marks["river"]
        fall = c.moves[:k] + [planner.wait_for(planner.dead()), planner.wait_for(planner.alive_again())] + c.moves[k:]
        script, end = planner.walk("Level03", fall, content=kit.content_root(), verbose=True)
        out = planner.ROOT / "tests/Game.Tests/Levels/level03-checkpoint-walkthrough.txt"
        out.write_text("# Level03 with a fall into the river after the first checkpoint; planned by content/scenes/source/level03.py --plan.\n"
                       + "\n".join(script) + "\n")
        print(f"  planned the fall and the way on from the checkpoint: the flag at frame {end}")


if __name__ == "__main__":
    main()
