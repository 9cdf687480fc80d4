#!/usr/bin/env python3
"""Builds a level along +x from a list of pieces, and plans a scripted walkthrough for it.

Kept out of the build. `python3 content/scenes/source/course.py Level05` writes the scene from its
recipe below (`--out DIR`: into another content folder); `--plan` also runs the headless game (a Release build of src/Desktop:
`dotnet build -c Release src/Desktop`) to find when to press what, and writes the walkthrough script to tests/Game.Tests/Levels/<name>-walkthrough.txt (lower case).
"""
import json
import math
import os
import random
import subprocess
import sys
import tempfile
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402

ROOT = Path(__file__).resolve().parents[3]


def scene_path(name):
    """The scene as written (into `--out DIR` when given), for the planner's runs of the game."""
    written = kit.content_root() / "scenes" / f"{name}.json"
    return written if kit.content_root() != kit.CONTENT else name


# Each piece: (kind, length or parameter). The floor height carries from piece to piece.
RECIPES = {
    "Level07": ("storm", 77, [("run", 10), ("pit", 2.5), ("run", 5), ("wall", 5.5), ("run", 6), ("slide", 5.0), ("run", 6), ("guard", 10), ("spikes", 3), ("run", 10)]),
    "Level08": ("evening", 88, [("run", 10), ("step", 2.0), ("run", 4), ("high", 3.0), ("run", 5), ("stones", 4), ("run", 5), ("guard", 10), ("run", 8)]),
    "Level09": ("noon", 99, [("run", 10), ("spikes", 2.5), ("run", 6), ("wall", 5.5), ("run", 5), ("slide", 5.5), ("run", 5), ("stones", 3), ("run", 6), ("guard", 10), ("run", 8)]),
    "Level10": ("night", 110, [("run", 10), ("pit", 2.5), ("run", 5), ("high", 3.0), ("run", 5), ("guard", 10), ("spikes", 3), ("run", 5), ("wall", 5.5), ("run", 5), ("slide", 5.5), ("run", 5), ("stones", 3), ("run", 5), ("guard", 10), ("run", 10)]),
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
                c += kit.pit_floor(tag, x, x + p, bottom)
                c.append(kit.death_volume(tag + " Spikes", x, x + p, bottom, bottom + 0.8))
                c += kit.spikes(tag + " Teeth", x + 0.1, x + p - 0.1, bottom)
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


def game_executable():
    """The built game: $EMBERPATH_EXE, else the newest Release build of src/Desktop."""
    named = os.environ.get("EMBERPATH_EXE")
    if named:
        return Path(named)
    builds = sorted(ROOT.glob("src/Desktop/bin/Release/*/emberpath.dll"), key=lambda p: p.stat().st_mtime)
    if not builds:
        raise SystemExit("no Release build of the game: run `dotnet build -c Release src/Desktop` (or set EMBERPATH_EXE)")
    return builds[-1]


def trace(name, script):
    with tempfile.TemporaryDirectory(prefix="emberpath-plan-") as tmp:
        work = Path(tmp)
        path = work / "input.txt"
        path.write_text("\n".join(script) + "\n")
        out = work / "trace.jsonl"
        exe = game_executable()
        run = ["dotnet", str(exe)] if exe.suffix == ".dll" else [str(exe)]
        subprocess.run(run + ["--headless", "--scene", str(scene_path(name)), "--frames", "4000", "--input", str(path),
                              "--prefs", str(work / "prefs.json"), "--trace", str(out)], check=True,
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env={**os.environ, "EMBERPATH_DATA": str(work / "data")})
        lines = out.read_text().splitlines()
    rows = []
    for line in lines:
        d = json.loads(line)
        p = d["entities"]["Player"]
        rows.append((d["frame"], p["position"][0], p["position"][1], p["CharacterMotor"]["IsGrounded"]))
    return rows


def first_frame(rows, after, x):
    for f, px, _, _ in rows:
        if f > after and px >= x:
            return f
    return None


def landing(rows, after):
    for f, _, _, grounded in rows:
        if f > after + 5 and grounded:
            return f
    return None


def plan_walk(name, plan, flag_x):
    script = ["1 hold Right"]
    last = 0
    for kind, x in plan:
        rows = trace(name, script)
        if kind == "land-jump":
            f = landing(rows, last)
            if f is None:
                raise SystemExit(f"{name}: no landing after frame {last}")
            f += 3
            script.append(f"{f} press Space")
        else:
            f = first_frame(rows, last, x)
            if f is not None and f == last + 1 and kind != "attack":
                raise SystemExit(f"{name}: x = {x} was passed before the previous move ended (frame {last}); give it more room")
            if f is None:
                raise SystemExit(f"{name}: the player never reached x = {x} (last frame {last})")
            if kind == "jump":
                script.append(f"{f} press Space")
            elif kind == "double":
                script += [f"{f} press Space", f"{f + 25} press Space"]
            elif kind == "wall":
                script += [f"{f} press Space", f"{f + 25} press Space", f"{f + 67} press Space"]
                f += 67
            elif kind == "attack":
                script += [f"{k} press Digit1" for k in range(f, f + 100, 14)]
                f += 90
        last = f
    rows = trace(name, script)
    end = first_frame(rows, last, flag_x + 2)
    if end is None:
        raise SystemExit(f"{name}: the player never reached the flag at x = {flag_x}")
    script.append(f"{end} release Right")
    return script, end


def main():
    args = sys.argv[1:]
    names = [a for i, a in enumerate(args) if not a.startswith("--") and (i == 0 or args[i - 1] != "--out")] or list(RECIPES)
    for name in names:
        plan, flag_x, floor = build(name)
        print(f"  {name}: the flag at x = {flag_x:.1f}, y = {floor:.1f}")
        if "--plan" in sys.argv:
            script, end = plan_walk(name, plan, flag_x)
            out = ROOT / "tests/Game.Tests/Levels" / f"{name.lower()}-walkthrough.txt"
            out.write_text(f"# A player's way through {name}, planned by content/scenes/source/course.py.\n" + "\n".join(script) + "\n")
            print(f"  planned: the flag at frame {end}")


if __name__ == "__main__":
    main()
