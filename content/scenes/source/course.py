#!/usr/bin/env python3
"""Builds a level along +x from a list of pieces, and plans a scripted walkthrough for it.

Kept out of the build. `python3 content/scenes/source/course.py Level05` writes the scene from its
recipe below (`--out DIR`: into another content folder); `--plan` also runs the headless game (a Release build of src/Desktop:
`dotnet build -c Release src/Desktop`, see planner.py) to find when to press what, and writes the walkthrough script to tests/Game.Tests/Levels/<name>-walkthrough.txt (lower case).
"""
import math
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402
import planner  # noqa: E402

ROOT = Path(__file__).resolve().parents[3]


# Each piece: (kind, length or parameter). The floor height carries from piece to piece.
RECIPES = {
}


def build(name):
    look, seed, pieces = RECIPES[name]
    kit.rng = random.Random(seed)
    g = kit.ground
    c, plan, guards = [], [], []
    x, y = -8.0, 0.0
    passed = 0  # challenges met since the last checkpoint
    for i, (kind, p) in enumerate(pieces):
        tag = f"{kind.title()} {i}"
        if kind != "run":
            passed += 2 if kind == "guard" else 1
        if kind == "run":
            c += g(tag, x, x + p, top=y)
            # A checkpoint on level ground after every second challenge (a guard counts as two):
            # a death sends the player back a stretch, not to the start.
            if passed >= 2 and p >= 5:
                c.append(kit.checkpoint(len([e for e in c if "_checkpoint" in e]), round(x + p / 2, 2), y, enemy=len(guards)))
                passed = 0
            x += p
        elif kind in ("pit", "spikes"):
            bottom = y - 2.0
            if kind == "spikes":
                c += kit.spike_pit(tag, x, x + p, bottom)
            else:
                c += g(tag, x, x + p, top=bottom)
            plan.append(("jump", x - 1.0))
            x += p
        elif kind == "step":
            plan.append(("jump", x - 1.7))
            y += p
            c += g(tag, x, x + 4, top=y)
            x += 4
        elif kind == "high":
            plan.append(("double", x - 3.6))
            y += p
            c += g(tag, x, x + 6, top=y)
            x += 6
        elif kind == "wall":
            plan.append(("wall", x - 1.54))
            y += p
            c += g(tag, x, x + 6, top=y)
            x += 6
        elif kind == "slide":
            run = p / math.tan(math.radians(40))
            c += kit.slope(tag, x, y, y - p, 40)
            y -= p
            x += run
        elif kind == "stones":
            c += kit.pit_floor(tag + " Pit", x, x + 1.5 + 4.5 * p, y - 4)
            c.append(kit.death_volume(tag + " Bottom", x, x + 1.5 + 4.5 * p, y - 4, y - 3))
            sx = x + 1.5
            plan.append(("jump", x - 0.4))
            for k in range(p):
                c += kit.box(f"{tag} Stone {k}", sx, sx + 3.0, y - 4, y, color="#8C877F", grass=True)
                plan.append(("land-jump", sx + 0.2))
                sx += 4.5
            x = sx
        elif kind == "guard":
            c += g(tag, x, x + p, top=y)
            guards.append(kit.guard(f"Guard {len(guards) + 1}", x + p * 0.35, y, len(guards) + 1))
            plan.append(("attack", x + p * 0.35 - 1.6))
            x += p
    c += g("Home Stretch", x, x + 14, top=y)
    c += kit.finish_along_x(x + 6, floor=y)
    c.append(kit.death_volume("Below The World", -60, x + 60, -60, -45, -40, 40))
    course = {"name": "Course", "children": c}
    scene = kit.level_scene(course, kit.scenery(length=x + 14), kit.LOOKS[look])
    scene["entities"].insert(5, {"name": "Enemies", "children": guards})
    kit.write(f"scenes/{name}.json", scene)
    return plan, x + 6, y


def moves(plan):
    """The planner's moves for a recipe's plan."""
    out = []
    for kind, x in plan:
        if kind == "land-jump":
            out.append(planner.land_jump(3))
        elif kind == "jump":
            out.append(planner.jump(planner.reach(x=x)))
        elif kind == "double":
            out.append(planner.double(planner.reach(x=x)))
        elif kind == "wall":
            out.append(planner.Move(planner.reach(x=x), [(0, "press", "Space"), (25, "press", "Space"), (67, "press", "Space")], label="wall jump"))
        elif kind == "attack":
            out.append(planner.Move(planner.reach(x=x), [(k, "press", "Digit1") for k in range(0, 100, 14)], end=90, label="attack"))
    return out


def main():
    args = sys.argv[1:]
    names = [a for i, a in enumerate(args) if not a.startswith("--") and (i == 0 or args[i - 1] != "--out")] or list(RECIPES)
    for name in names:
        plan, flag_x, floor = build(name)
        print(f"  {name}: the flag at x = {flag_x:.1f}, y = {floor:.1f}")
        if "--plan" in sys.argv:
            script, end = planner.walk(name, moves(plan), content=kit.content_root())
            planner.write_walkthrough(name, script, f"A player's way through {name}, planned by content/scenes/source/course.py.")
            print(f"  planned: the flag at frame {end}")


if __name__ == "__main__":
    main()
