"""Plans a level's walkthrough step by step by running the headless game, and measures how far each
press of a walkthrough may move and still finish the level.

Kept out of the build; the level scripts that plan with it (level04.py, level05.py, level06.py) use
it under `--plan`, which needs a Release build of src/Desktop (`dotnet build -c Release src/Desktop`).
A plan is a list of steps over a `Walk`: wait for something in the trace (an x reached, a landing,
a rope caught, a ledge hung from), then put presses and holds at frames counted from there. Every
wait replays the script so far from the first frame, so what the plan sees is what the test plays.
"""
import json
import os
import subprocess
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor
from pathlib import Path

ROOT = Path(__file__).resolve().parents[3]
sys.path.insert(0, str(Path(__file__).parent))
from planner import game_executable  # noqa: E402


def run(scene, lines, frames, watch=()):
    """Plays `lines` (walkthrough script lines) for `frames` frames; one dict per frame of the trace
    (which also holds the entities at the paths `watch`)."""
    with tempfile.TemporaryDirectory(prefix="emberpath-walk-") as tmp:
        work = Path(tmp)
        (work / "input.txt").write_text("\n".join(lines) + "\n")
        out = work / "trace.jsonl"
        exe = game_executable()
        cmd = ["dotnet", str(exe)] if exe.suffix == ".dll" else [str(exe)]
        subprocess.run(cmd + ["--headless", "--scene", str(scene), "--frames", str(frames), "--input", str(work / "input.txt"),
                              "--prefs", str(work / "prefs.json"), "--trace", str(out)] + [a for w in watch for a in ("--trace-entity", w)], check=True,
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env={**os.environ, "EMBERPATH_DATA": str(work / "data")})
        return [json.loads(line) for line in out.read_text().splitlines()]


def scene(name):
    """The scene as the generator wrote it (into `--out DIR` when given), for the game to load."""
    import kit
    written = kit.content_root() / "scenes" / f"{name}.json"
    return written if kit.content_root() != kit.CONTENT else name


def player(row):
    return row["entities"]["Player"]


def motor(row):
    return player(row)["CharacterMotor"]


def layer(row):
    """The state the player's body plays on its base layer (a combo's steps, locomotion...)."""
    return player(row)["animator"]["layers"][0]


def arm(row):
    """The state on the upper-body layer (a single attack, a hit taken)."""
    return player(row)["animator"]["layers"][1]


def apart(row, guard):
    """How far the guard at path `guard` stands from the player, along the ground (m, centre to centre)."""
    g, p = row["entities"][guard]["position"], player(row)["position"]
    return ((g[0] - p[0]) ** 2 + (g[2] - p[2]) ** 2) ** 0.5


def beaten(row, guard):
    return not row["entities"][guard]["CharacterMotor"]["IsAlive"]


def finished(rows, guards=()):
    """The flag was reached with the player alive and every named guard beaten."""
    done = any("Finish collision" in r["log"] for r in rows)
    if not done or not motor(rows[-1])["IsAlive"]:
        return False
    last = rows[-1]["entities"]
    return all(not last[g]["CharacterMotor"]["IsAlive"] for g in guards if g in last)


class Walk:
    """A walkthrough under construction: `events` are (frame, action, key); `last` is the frame the
    next step counts from."""

    def __init__(self, scene, name, watch=()):
        self.scene, self.name, self.watch = scene, name, tuple(watch)
        self.events = [(1, "hold", "Right")]
        self.last = 1
        self._rows, self._played = None, None

    def lines(self):
        return [f"{f} {a} {k}" for f, a, k in sorted(self.events, key=lambda e: e[0])]

    def rows(self, upto):
        key = (tuple(self.events), upto)
        if self._played is None or self._played[0] != key[0] or self._played[1] < upto:
            self._rows = run(self.scene, self.lines(), upto, self.watch)
            self._played = (key[0], upto)
        return self._rows

    def row(self, frame):
        return next(r for r in self.rows(frame) if r["frame"] == frame)

    def until(self, test, what, after=0, limit=1500):
        """Moves `last` to the first frame after `last + after` whose row passes `test`."""
        start = self.last + after
        rows = self.rows(start + limit)
        for r in rows:
            if r["frame"] > start and test(r):
                self.last = r["frame"]
                return self.last
        p = player(rows[-1])["position"]
        Path(f"/tmp/{self.name.lower()}-partial.txt").write_text("\n".join(self.lines()) + "\n")
        raise SystemExit(f"{self.name}: never {what} after frame {start} (at {p} in frame {rows[-1]['frame']})")

    # What the steps wait for.
    def at_x(self, x, after=0):
        return self.until(lambda r: player(r)["position"][0] >= x, f"reached x = {x}", after)

    def at_z(self, z, after=0):
        """On a path turned to run along -z: z at or beyond `z`."""
        return self.until(lambda r: player(r)["position"][2] <= z, f"reached z = {z}", after)

    def landed(self, after=6):
        return self.until(lambda r: motor(r)["IsGrounded"] and not motor(r)["IsHangingOnRope"], "landed", after)

    def above(self, y, after=0):
        return self.until(lambda r: player(r)["position"][1] >= y and motor(r)["IsGrounded"], f"stood above y = {y}", after)

    def on_rope(self, after=0):
        return self.until(lambda r: motor(r)["IsHangingOnRope"], "caught a rope", after)

    def hanging(self, after=0):
        return self.until(lambda r: motor(r)["IsHangingOnEdge"], "hung from a ledge", after)

    def swung(self, rope_x, speed=1.5, after=20):
        """On a rope, at the forward end of a swing: moving on at `speed` (m/s) past the rope's anchor x."""
        previous = {}

        def test(r):
            x = player(r)["position"][0]
            v = (x - previous.get("x", x)) * 60
            previous["x"] = x
            return motor(r)["IsHangingOnRope"] and v >= speed and x >= rope_x - 0.2
        return self.until(test, "swung forward on the rope", after)

    def entity_y(self, path, low, high, what, after=0):
        """Until the watched entity at `path` stands between heights `low` and `high`."""
        return self.until(lambda r: low <= r["entities"][path]["position"][1] <= high, what, after)

    def dead(self, guard, after=0):
        return self.until(lambda r: not r["entities"][guard]["CharacterMotor"]["IsAlive"], f"beaten {guard}", after, limit=600)

    # What the steps put in.
    def press(self, key="Space", at=0):
        self.events.append((self.last + at, "press", key))

    def hold(self, key, at=0):
        self.events.append((self.last + at, "hold", key))

    def release(self, key, at=0):
        self.events.append((self.last + at, "release", key))

    def wait(self, frames):
        self.last += frames

    def jump(self, again=None):
        """A jump now and, `again` frames later, the second jump."""
        self.press()
        if again:
            self.press(at=again)

    def fight(self, guard, every=14, most=24, stand=False):
        """Attacks every `every` frames from now until `guard` is beaten (the combo keeps going while
        the presses come in time). `stand`: let go of Right, attack once standing, and run on a
        moment after the guard is seen to fall (not on the frame it does)."""
        if stand:
            self.release("Right")
            self.stood()
            self.fight(guard, every, most)
            self.hold("Right", at=20)
            return self.last
        for k in range(most):
            self.press("Digit1", at=k * every)
            try:
                self.until(lambda r: not r["entities"][guard]["CharacterMotor"]["IsAlive"], "", after=0, limit=(k + 1) * every + 1)
                return self.last
            except SystemExit:
                pass
        raise SystemExit(f"{self.name}: {guard} still stands after {most} attacks")

    def strikes(self, guard, reach=2.0, step=24, most=10):
        """A running fight with `guard` (Right held): the first attack once it is within `reach` (m,
        centre to centre), each next one `step` frames after the attack before it shows (a press
        before that attack's blow is lost), until the guard falls. One press per blow, none spare."""
        down = lambda r: beaten(r, guard)
        self.until(lambda r: apart(r, guard) <= reach, f"came within {reach} of {guard}")
        self.press("Digit1")
        seen = {}

        def struck(r):
            # A new attack shows on the upper body (the one before it has blended out first).
            was = seen.get("layer")
            seen["layer"] = arm(r)
            return down(r) or (arm(r) == "Attack" and was is not None and was != "Attack")
        for _ in range(most):
            seen.clear()
            self.until(struck, f"struck at {guard}", limit=120)
            if down(self.row(self.last)):
                return self.last
            try:
                self.until(down, "", limit=step - 2)
                return self.last
            except SystemExit:
                pass
            self.press("Digit1", at=step)
        raise SystemExit(f"{self.name}: {guard} still stands after {most} attacks")

    def stood(self):
        """Until the player has all but stopped, once Right is let go."""
        return self.until(lambda r: abs(player(r)["velocity"][0]) + abs(player(r)["velocity"][2]) < 1.0, "stood to fight", after=1, limit=120)

    def combo(self, guard, reach=1.4, step=24, most=4, rest=20):
        """A standing fight with `guard`: let go of Right once it is within `reach` (m, centre to
        centre), start a combo as the player stands, and press each next step `step` frames after
        the step before it shows (a press before a step's blow is lost; one after its end starts
        over); combos again until the guard falls, then run on. One press per step, none spare."""
        self.until(lambda r: apart(r, guard) <= reach, f"came within {reach} of {guard}")
        self.release("Right")
        self.stood()
        down = lambda r: beaten(r, guard)
        for _ in range(most):
            self.press("Digit1", at=1)
            for state in ("Combo1", "Combo2"):
                self.until(lambda r: layer(r) == state or down(r), f"played {state} against {guard}", limit=90)
                if down(self.row(self.last)):
                    break
                self.press("Digit1", at=step)
            self.until(lambda r: down(r) or layer(r) not in ("Combo1", "Combo2", "Combo3"), f"ended a combo on {guard}", after=step + 1, limit=120)
            if down(self.row(self.last)):
                # Run on once the guard is seen to fall, not on the frame it does.
                self.hold("Right", at=rest)
                return self.last
        raise SystemExit(f"{self.name}: {guard} still stands after {most} combos")

    def finish(self, flag_x=None, flag_z=None):
        """Runs on to the flag and lets go of Right once it is reached; returns the frame."""
        rows = self.rows(self.last + 1500)
        for r in rows:
            if r["frame"] > self.last and "Finish collision" in r["log"]:
                self.last = r["frame"] + 30
                self.release("Right")
                return self.last
        Path(f"/tmp/{self.name.lower()}-partial.txt").write_text("\n".join(self.lines()) + "\n")
        raise SystemExit(f"{self.name}: the flag was never reached (at {player(rows[-1])['position']})")

    def write(self, title):
        out = ROOT / "tests/Game.Tests/Levels" / f"{self.name.lower()}-walkthrough.txt"
        out.write_text(f"# {title}\n# Planned by content/scenes/source/{self.name.lower()}.py --plan.\n" + "\n".join(self.lines()) + "\n")
        print(f"  planned {self.name}: the flag at frame {self.last} ({self.last / 60:.1f} s), {out}")


def tolerance(scene, lines, guards=(), reach=6, keys=("Space", "E", "Digit1"), workers=3):
    """For each press of `keys` in the walkthrough `lines`, the frames it may come early and late
    (up to `reach` each way) with the level still finished; the widest window is early + late + 1."""
    total = max(int(l.split()[0]) for l in lines if l[:1].isdigit()) + 150
    presses = [i for i, l in enumerate(lines) if l[:1].isdigit() and l.split()[1] == "press" and l.split()[2] in keys]

    def ok(i, shift):
        moved = list(lines)
        f, a, k = moved[i].split()
        moved[i] = f"{int(f) + shift} {a} {k}"
        return finished(run(scene, moved, total), guards)

    def window(i):
        sides = []
        for sign in (-1, 1):
            n = 0
            while n < reach and ok(i, sign * (n + 1)):
                n += 1
            sides.append(n)
        return i, sides[0], sides[1]

    with ThreadPoolExecutor(workers) as pool:
        return list(pool.map(window, presses))


def report(scene, lines, guards=(), reach=6):
    """Prints the tolerance of every press and returns (median window, smallest window)."""
    found = tolerance(scene, lines, guards, reach)
    widths = []
    for i, early, late in found:
        w = early + late + 1
        widths.append(w)
        mark = "" if w >= 3 else "   <- under 3 frames"
        print(f"    {lines[i]:<24} -{early}..+{late}  ({w}{'+' if early == reach or late == reach else ''} frames){mark}")
    widths.sort()
    median = widths[len(widths) // 2] if widths else 0
    print(f"  {len(widths)} presses; median window {median} frames, smallest {widths[0] if widths else 0} (each side counted up to {reach})")
    return median, (widths[0] if widths else 0)


def main(name, build, plan, guards=()):
    """A level script's command line: build the scene; `--plan` also plans its walkthrough, and
    `--tolerance` then reports how far each press of it may move."""
    build()
    if "--plan" in sys.argv:
        walk = plan()
        if "--tolerance" in sys.argv:
            report(scene(name), walk.lines(), guards)
