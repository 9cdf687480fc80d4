#!/usr/bin/env python3
"""How forgiving a level's walkthrough is: for each press, the widest window of frames around it
that still finishes the level.

    python3 content/scenes/source/tolerance.py Level05 [--jobs N] [--cap 30] [--exact] [--json] [--script FILE] [--frames A-B]

Kept out of the build; needs a Release build of the game (see planner.py). Each press of the
walkthrough (tests/Game.Tests/Levels/<level>-walkthrough.txt), and each hold of a key other than
Left/Right together with its release, is shifted alone, earlier and later, and the game re-run
headless; a try finishes when the player reaches the flag alive with every guard beaten. A run
stops at the flag or at the player's first death.

The search is a binary search on each side between 0 and --cap frames: it takes for granted that
when a press still works shifted d frames, it works for every smaller shift on that side (a jump
taken sooner or later lands a little nearer or farther). That can miss a hole in the window, a
shift that fails between two that work; --exact scans every frame outward instead (slower). The
window is `latest - earliest + 1` frames; a side that holds for the whole cap is reported as the cap.
`--frames A-B` measures only the presses from frame A to frame B (the rest still play).
"""
import json
import statistics
import sys
from concurrent.futures import ThreadPoolExecutor
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import planner  # noqa: E402

MOVED = ("press",)
STEERING = ("Left", "Right")


def parse(path):
    """The script's event lines, as [frame, action, key, rest] (comments dropped)."""
    events = []
    for line in Path(path).read_text().splitlines():
        line = line.split("#", 1)[0].strip()
        if not line:
            continue
        parts = line.split()
        events.append([int(parts[0]), parts[1], parts[2] if len(parts) > 2 else "", parts[3:]])
    return events


def render(events):
    out = []
    for f, action, key, rest in sorted(events, key=lambda e: e[0]):
        out.append(" ".join([str(f), action, key] + rest).strip())
    return out


def measured(events):
    """The events to shift: (index, index of the paired release or None)."""
    found = []
    for i, (f, action, key, _) in enumerate(events):
        if action == "press":
            found.append((i, None))
        elif action == "hold" and key not in STEERING:
            pair = next((j for j in range(i + 1, len(events)) if events[j][1] == "release" and events[j][2] == key), None)
            found.append((i, pair))
    return found


class Judge:
    def __init__(self, scene, events, content=None):
        self.scene, self.events, self.content = scene, events, content
        self.frames = planner.last_frame(render(events)) + 600
        self.cache = {}

    def works(self, which, shift):
        key = (which, shift)
        if key not in self.cache:
            i, pair = which
            moved = [list(e) for e in self.events]
            moved[i][0] += shift
            if pair is not None:
                moved[pair][0] += shift
            if moved[i][0] < 1:
                self.cache[key] = False
            else:
                rows = planner.run(self.scene, render(moved), stop=lambda r: r.finished or not r.alive,
                                   frames=self.frames, content=self.content)
                self.cache[key] = planner.finishes(rows)
        return self.cache[key]


def side(judge, which, sign, cap, exact):
    """The largest shift (0..cap) on one side that still works, searching outward."""
    if exact:
        d = 0
        while d < cap and judge.works(which, sign * (d + 1)):
            d += 1
        return d
    # Grow in steps of 1, 2, 4 ... to the first failure, then halve back between the last two tries.
    good, step = 0, 1
    bad = None
    while good < cap:
        t = min(cap, good + step)
        if judge.works(which, sign * t):
            good = t
            step *= 2
        else:
            bad = t
            break
    if bad is None:
        return good
    while bad - good > 1:
        mid = (good + bad) // 2
        if judge.works(which, sign * mid):
            good = mid
        else:
            bad = mid
    return good


def report(scene, script_path=None, jobs=3, cap=30, exact=False, content=None, frames=None):
    path = script_path or planner.ROOT / "tests/Game.Tests/Levels" / f"{scene.lower()}-walkthrough.txt"
    events = parse(path)
    judge = Judge(scene, events, content)
    base = planner.run(scene, render(events), stop=lambda r: r.finished or not r.alive, frames=judge.frames, content=content)
    if not planner.finishes(base):
        raise SystemExit(f"{scene}: the walkthrough itself does not finish (frame {base[-1].frame})")
    targets = measured(events)
    if frames:
        a, b = (int(v) for v in frames.split("-"))
        targets = [t for t in targets if a <= events[t[0]][0] <= b]

    def one(which):
        early = side(judge, which, -1, cap, exact)
        late = side(judge, which, +1, cap, exact)
        f, _, key, _ = events[which[0]]
        return {"frame": f, "key": key, "earliest": -early, "latest": late, "window": early + late + 1}

    with ThreadPoolExecutor(max_workers=max(1, jobs)) as pool:
        rows = list(pool.map(one, targets))
    windows = [r["window"] for r in rows]
    return {"level": scene, "length_s": round(base[-1].frame / 60, 1), "cap": cap, "search": "exact" if exact else "binary",
            "presses": rows, "median": statistics.median(windows) if windows else None, "smallest": min(windows, default=None)}


def main():
    args = sys.argv[1:]

    def option(name, default):
        if name in args:
            return args[args.index(name) + 1]
        return default

    values = {option(n, None) for n in ("--jobs", "--cap", "--script", "--out", "--frames")}
    names = [a for a in args if not a.startswith("--") and a not in values]
    if not names:
        # No level named (as when the content check runs every script here): only the usage.
        print(__doc__)
        return
    results = []
    for name in names:
        results.append(report(name, option("--script", None), int(option("--jobs", 3)), int(option("--cap", 30)),
                              "--exact" in args, option("--out", None), option("--frames", None)))
    if "--json" in args:
        print(json.dumps(results if len(results) > 1 else results[0], indent=1))
        return
    for r in results:
        print(f"{r['level']}: {r['length_s']} s, {len(r['presses'])} presses ({r['search']} search, cap +-{r['cap']})")
        print(f"  {'frame':>6} {'key':<8} {'earliest':>8} {'latest':>7} {'window':>7}")
        for p in r["presses"]:
            print(f"  {p['frame']:>6} {p['key']:<8} {p['earliest']:>8} {p['latest']:>+7} {p['window']:>7}")
        print(f"  median {r['median']}, smallest {r['smallest']}")


if __name__ == "__main__":
    main()
