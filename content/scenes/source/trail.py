"""A course builder and walkthrough planner for the levels laid along +x (Level07 to Level10).

A `Trail` lays ground and pieces one after another from x = -8, carrying the floor height along, and
records for each piece what a player does there (a `plan`). `plan_walk` turns the plan into a
walkthrough script by running the headless Release game (`dotnet build -c Release src/Desktop`) and
reading its trace: each move is timed from where the player is, or from where a moving thing is
(a platform at the end of its run, a blade at the top of its swing). The level scripts call `main`.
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
import planner  # noqa: E402
import rope  # noqa: E402

ROOT = planner.ROOT
RUN = 5.0 / 60.0  # metres per frame at a full run


class Trail:
    def __init__(self, seed):
        kit.rng = random.Random(seed)
        self.x, self.y = -8.0, 0.0
        self.c, self.guards, self.plan = [], [], []
        self.roots = []  # entities that stand at the scene's root (ropes name their links from it)
        self.checkpoints = 0
        self.n = 0

    def tag(self, kind):
        self.n += 1
        return f"{kind} {self.n}"

    # --- ground and the pieces of the first levels ---------------------------------------------
    def run(self, length, name=None):
        self.c += kit.ground(name or self.tag("Run"), self.x, self.x + length, top=self.y)
        self.x += length

    def checkpoint(self, length=8.0):
        """Level ground with a checkpoint in its middle; guards met so far stay beaten after a death."""
        x0 = self.x
        self.run(length, self.tag("Rest"))
        self.c.append(kit.checkpoint(self.checkpoints, round(x0 + length / 2, 2), self.y, enemy=len(self.guards)))
        self.checkpoints += 1

    def pit(self, width, spikes=True, depth=2.0, take_off=None):
        """A pit `width` metres across, its floor `depth` below the bank. A running jump clears
        about 4.2 m; a press just after running off the edge still saves the player with the jump
        in the air until they sink near the spikes, so a shallower pit forgives a late press less.
        `take_off`: how far before the edge the jump is planned (by default a metre before a
        narrow pit, nearer the edge the wider it is)."""
        tag = self.tag("Spikes" if spikes else "Pit")
        bottom = self.y - depth
        if spikes:
            self.c += kit.spike_pit(tag, self.x, self.x + width, bottom, volume=tag + " Teeth Volume")
        else:
            self.c += kit.ground(tag, self.x, self.x + width, top=bottom)
        if take_off is None:
            take_off = min(1.0, max(0.1, (4.2 - width) / 2))
        self.plan.append(("jump", self.x - take_off))
        self.x += width

    def step(self, rise, top_length=4.0):
        self.plan.append(("jump", self.x - 1.7))
        self.y += rise
        self.run(top_length)

    def high(self, rise, top_length=6.0):
        self.plan.append(("double", self.x - 3.6))
        self.y += rise
        self.run(top_length)

    def wall(self, top_length=6.0):
        self.plan.append(("wall", self.x - 1.54))
        self.y += 5.5
        self.run(top_length)

    def slide(self, drop):
        run = drop / math.tan(math.radians(40))
        self.c += kit.slope(self.tag("Slide"), self.x, self.y, self.y - drop, 40)
        self.y -= drop
        self.x += run

    def drop(self, depth, length):
        """Down off a ledge onto lower ground (no press)."""
        self.y -= depth
        self.run(length)

    def guard(self, length=10.0, at=0.35):
        tag = self.tag("Fight")
        self.c += kit.ground(tag, self.x, self.x + length, top=self.y)
        n = len(self.guards) + 1
        self.guards.append(kit.guard(f"Guard {n}", round(self.x + length * at, 2), self.y, n))
        self.plan.append(("attack", self.x + length * at - 1.6, 10, [f"Enemies/Guard {n}"], 0))
        self.x += length

    def pit_with_coins(self, width, height=2.4, depth=2.0, take_off=None):
        """A spike pit with a coin box low over its far edge, where the jump across comes down."""
        x = self.x + width + 0.6
        self.c.append(kit.coin_box(self.tag("Coin Box"), round(x, 2), self.y + height, z=0.6))
        self.pit(width, depth=depth, take_off=take_off)

    def coin_box(self, x_ahead, height=3.4):
        """A coin box over the path `x_ahead` metres on: a jump under it takes the coins."""
        x = self.x + x_ahead
        # A little behind the path, so it never stands between the camera and the player under it.
        self.c.append(kit.coin_box(self.tag("Coin Box"), round(x, 2), self.y + height, z=0.6))
        self.plan.append(("jump", x - 1.6))

    # --- the pieces of the later levels ---------------------------------------------------------
    def ferry(self, width, hazard="spikes", travel=2.4, pause=1.2):
        """A gap crossed on a platform flush with both banks: step on at home, ride, step off out."""
        tag = self.tag("Ferry")
        bottom = self.y - 2.5
        if hazard == "spikes":
            self.c += kit.spike_pit(tag + " Pit", self.x, self.x + width, bottom, volume=tag + " Teeth Volume", teeth=tag + " Teeth")
        elif hazard == "water":
            surface = self.y - 1.6
            self.c += kit.water(tag + " Water", self.x, self.x + width, surface - 0.4, surface, -3.0, 3.0)
            self.c += kit.ground(tag + " Bed", self.x, self.x + width, top=surface - 2.5)
            self.c.append(kit.death_volume(tag + " Deep", self.x, self.x + width, surface - 2.5, surface - 0.3, splash=surface))
        else:
            self.c += kit.ground(tag + " Ditch", self.x, self.x + width, top=self.y - 1.2)
        length = 3.0
        shift = width - length
        self.c.append(kit.shuttle(tag, self.x, self.y, (shift, 0), length=length, travel=travel, out_pause=pause, home_pause=pause))
        home = self.x + length / 2
        self.plan += [("stop", self.x - 1.2), ("go-when", f"Course/{tag}", 0, home, 0.02, 0),
                      ("stop", self.x + 1.2), ("go-when", f"Course/{tag}", 0, home + shift, 0.02, 0)]
        self.x += width

    def blades(self, length, at, speed=1.4, swing=80.0, arm=4.5):
        """Level ground under pendulum blades at the given distances along it: wait for each to
        swing away, then run in behind it."""
        tag = self.tag("Blades")
        self.c += kit.ground(tag, self.x, self.x + length, top=self.y)
        self.plan.append(("floor", self.y))
        for k, a in enumerate(at):
            bx = self.x + a
            self.c += kit.blade(f"{tag} Blade {k}", bx, self.y, speed=speed, swing=swing, arm=arm)
            self.plan += [("stop", bx - arm - 1.1), ("pass", f"Course/{tag} Blade {k}/Edge", bx + arm + 0.5)]
        self.x += length

    def lift(self, rise, length=3.5, travel=2.2, pause=1.5):
        """A lift at the foot of a cliff: step on, ride up, step off onto the top."""
        tag = self.tag("Lift")
        self.c.append(kit.shuttle(tag, self.x, self.y, (0, rise), length=length, travel=travel, lift=True, out_pause=pause, home_pause=pause))
        self.c += kit.ground(tag + " Shaft", self.x, self.x + length, top=self.y - 0.7)
        home = self.y - 0.25
        self.plan += [("stop", self.x - 1.4), ("go-when", f"Course/{tag}", 1, home, 0.02, 0),
                      ("stop", self.x + 1.0), ("go-when", f"Course/{tag}", 1, home + rise, 0.02, 0)]
        self.x += length
        self.y += rise

    def chasm(self, gap):
        """A chasm with a dead tree leaning over it: walking up to it fells the tree across."""
        tag = self.tag("Chasm")
        self.c += kit.felled_tree(tag + " Tree", self.x, self.y, gap)
        bottom = self.y - 9.0
        self.c += kit.pit_floor(tag, self.x, self.x + gap, bottom)
        self.c.append(kit.death_volume(tag + " Floor", self.x, self.x + gap, bottom, bottom + 1.0))
        self.x += gap

    def river(self, to_flag, after=20.0, zoom=1.45):
        """A dock and a boat at the end of the course: aboard, the boat carries the player down the
        river to the flag, the camera drawing back to show the water ahead."""
        tag = self.tag("River")
        surface = self.y - 1.2
        length = to_flag + after
        self.c += kit.water(tag + " Water", self.x, self.x + length, surface - 0.3, surface, -3.0, 3.0)
        self.c += kit.ground(tag + " Bed", self.x, self.x + length, top=surface - 2.0)
        self.c += kit.boat(tag + " Boat", self.x, surface)
        self.c.append({"name": tag + " View", "position": [round(self.x + 1.0, 3), self.y + 1.0, 0],
                       "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [1.0, 3.0, 6.0]},
                                      {"type": "OnEnter", "Conditions": [{"Condition": "HasTag", "Tag": "Player"}],
                                       "Commands": [{"Command": "Zoom", "ZoomTarget": zoom, "ZoomSpeed": 0.5},
                                                    {"Command": "Destroy", "Object": {"Target": "Self"}}]}]})
        # Back in again before the flag, so the close-up at the win starts from the usual distance.
        self.c.append({"name": tag + " View Ends", "position": [round(self.x + to_flag - 14.0, 3), surface + 1.5, 0],
                       "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [1.0, 3.0, 6.0]},
                                      {"type": "OnEnter", "Conditions": [{"Condition": "HasTag", "Tag": "Player"}],
                                       "Commands": [{"Command": "Zoom", "ZoomTarget": 1.0, "ZoomSpeed": 1.0},
                                                    {"Command": "Destroy", "Object": {"Target": "Self"}}]}]})
        flag = self.x + to_flag
        self.c += kit.finish_along_x(flag, floor=surface + 0.35)
        self.x += length
        self.y = surface + 0.35
        return flag

    def stones(self, count, gap=1.5, top=3.0):
        """Stepping stones over a deadly pit: a jump onto the first, then a jump as each is landed on."""
        tag = self.tag("Stones")
        width = gap + (top + gap) * count
        self.c += kit.pit_floor(tag + " Pit", self.x, self.x + width, self.y - 4)
        self.c.append(kit.death_volume(tag + " Bottom", self.x, self.x + width, self.y - 4, self.y - 3))
        self.plan.append(("jump", self.x - 0.4))
        sx = self.x + gap
        for k in range(count):
            self.c += kit.box(f"{tag} Stone {k}", sx, sx + top, self.y - 4, self.y, color="#8C877F", grass=True)
            self.plan.append(("land-jump",))
            sx += top + gap
        self.x = sx

    def pair(self, length=16.0, hits=16):
        """Two guards a few steps apart: the second joins the fight while the first still stands."""
        tag = self.tag("Pair")
        self.c += kit.ground(tag, self.x, self.x + length, top=self.y)
        names = []
        for a in (0.35, 0.55):
            n = len(self.guards) + 1
            self.guards.append(kit.guard(f"Guard {n}", round(self.x + length * a, 2), self.y, n))
            names.append(f"Enemies/Guard {n}")
        self.plan.append(("attack", self.x + length * 0.35 - 1.6, hits + 4, names, 2))
        self.x += length

    def ropes(self, width, count=1, leave=40, hang=5.5):
        """A spike pit crossed hanging from a rope: jump and double jump to it, swing, let go."""
        tag = self.tag("Ropes")
        bottom = self.y - 2.5
        self.c += kit.spike_pit(tag + " Pit", self.x, self.x + width, bottom, volume=tag + " Teeth Volume", teeth=tag + " Teeth")
        for k in range(count):
            ax = self.x + width * (k + 1) / (count + 1)
            # Hung a little behind the path: the cord never crosses the camera's view of the player.
            self.roots.append(rope.rope(f"{tag} Rope {k}", [round(ax, 3), self.y + 7.5, 0.3], hang))
            self.c += kit.box(f"{tag} Rope {k} Bough", ax - 1.0, ax + 1.0, self.y + 7.5, self.y + 7.9, z0=0.3, z1=1.8, color="#5E4630", collider=False)
        self.plan += [("double", self.x - 0.6, 23), ("wait", leave), ("jump-now",)]
        self.x += width

    def finish(self, home=14.0):
        self.run(home, "Home Stretch")
        flag = self.x - home + 6
        self.c += kit.finish_along_x(flag, floor=self.y)
        return flag


def build(t, look, extra_roots=()):
    """The scene of a trail: its course, the guards, the look, and any other root entities."""
    c = t.c + [kit.death_volume("Below The World", -60, t.x + 60, -60, -45, -40, 40)]
    course_entity = {"name": "Course", "children": c}
    scene = kit.level_scene(course_entity, kit.scenery(length=t.x), look)
    scene["entities"].insert(5, {"name": "Enemies", "children": t.guards})
    for e in list(extra_roots) + t.roots:
        scene["entities"].insert(6, e)
    return scene


# --- planning ----------------------------------------------------------------------------------

def trace(name, script, frames, watch=()):
    with tempfile.TemporaryDirectory(prefix="emberpath-plan-") as tmp:
        work = Path(tmp)
        path = work / "input.txt"
        path.write_text("\n".join(script) + "\n")
        out = work / "trace.jsonl"
        exe = planner.game_executable()
        run = ["dotnet", str(exe)] if exe.suffix == ".dll" else [str(exe)]
        subprocess.run(run + ["--headless", "--scene", planner.scene_argument(name, kit.content_root()), "--frames", str(frames), "--input", str(path),
                                     "--prefs", str(work / "prefs.json"), "--trace", str(out)]
                              + [a for w in watch for a in ("--trace-entity", w)], check=True,
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL,
                       env={**os.environ, "EMBERPATH_DATA": str(work / "data")})
        rows = [json.loads(line) for line in out.read_text().splitlines()]
    return rows


def player(row):
    p = row["entities"]["Player"]
    return p["position"][0], p["position"][1], p["CharacterMotor"]["IsGrounded"], p["CharacterMotor"]["IsAlive"]


def where(row, path):
    e = row["entities"].get(path)
    if e is None:
        raise SystemExit(f"the trace has no entity {path!r}")
    return e["position"]


class Planner:
    def __init__(self, name, watch=()):
        self.name = name
        self.watch = sorted(set(watch))
        self.script = ["1 hold Right"]
        self.last = 0
        self.rows = None
        self.floor = 0.0

    def refresh(self, ahead=1500):
        self.rows = trace(self.name, self.script, self.last + ahead, self.watch)
        return self.rows

    def reach(self, x, after=None, fresh=True):
        """The first frame after `after` (the last move) at which the player is at x or beyond;
        `fresh`: the player must still be short of x when the last move ends (room for it)."""
        after = self.last if after is None else after
        for row in self.rows:
            px, _, _, alive = player(row)
            if row["frame"] > after and not alive:
                raise SystemExit(f"{self.name}: the player died at frame {row['frame']} (x = {px:.2f}) on the way to x = {x}")
            if row["frame"] > after and px >= x:
                if fresh and row["frame"] == after + 1 and after > 0:
                    raise SystemExit(f"{self.name}: x = {x} was passed before the previous move ended (frame {after}); give it more room")
                return row["frame"]
        raise SystemExit(f"{self.name}: the player never reached x = {x} after frame {after}")

    def landed(self, after):
        for row in self.rows:
            if row["frame"] > after + 5 and player(row)[2]:
                return row["frame"]
        raise SystemExit(f"{self.name}: no landing after frame {after}")

    def add(self, *events):
        for f, what in events:
            self.script.append(f"{f} {what}")
            self.last = max(self.last, f)

    def step(self, move):
        kind = move[0]
        self.refresh()
        if kind == "jump":
            self.add((self.reach(move[1]), "press Space"))
        elif kind == "double":
            f = self.reach(move[1])
            self.add((f, "press Space"), (f + move[2] if len(move) > 2 else f + 25, "press Space"))
        elif kind == "wall":
            f = self.reach(move[1])
            self.add((f, "press Space"), (f + 25, "press Space"), (f + 67, "press Space"))
        elif kind == "land-jump":
            self.add((self.landed(self.last) + 3, "press Space"))
        elif kind == "attack":
            # As few presses (14 frames apart) as beat the fight's guards with the player alive,
            # and `spare` more, so no single press decides the fight.
            _, x, most, guards, spare = move
            f = self.reach(x, fresh=False)
            for n in range(2, most + 1):
                presses = [f"{k} press Digit1" for k in range(f, f + 14 * n, 14)]
                rows = trace(self.name, self.script + presses, f + 14 * n + 120, self.watch)
                end = rows[-1]["entities"]
                if player(rows[-1])[3] and all(not end[g]["CharacterMotor"]["IsAlive"] for g in guards):
                    break
            else:
                raise SystemExit(f"{self.name}: {most} presses do not beat {guards}")
            self.add(*[(k, "press Digit1") for k in range(f, f + 14 * (n + spare), 14)])
        elif kind == "stop":
            # Let go of Right at x, and stand until the body has come to rest.
            f = self.reach(move[1])
            self.add((f, "release Right"))
            self.last = f + 20
        elif kind == "go-when":
            # Run on (and maybe jump at once) when the entity is ready where the player needs it.
            _, path, axis, at, tol, jump = move
            f = self.ready(path, axis, at, tol)
            self.add((f, "hold Right"))
            if jump:
                self.add((f + jump, "press Space"))
        elif kind == "pass":
            # From rest, start running so as to slip past a swinging blade: every start frame of
            # the next few swings is tried against the blade's traced path (the run modelled as a
            # short pick-up and then full speed), and the middle of the first wide window is taken.
            _, path, x_end = move
            x0 = player(self.rows[self.last - 1])[0]
            tip = {row["frame"]: where(row, path) for row in self.rows}

            def safe(f):
                for j in range(0, 400):
                    px = x0 + max(0.0, RUN * (j - 4))
                    if px > x_end:
                        return True
                    b = tip.get(f + j)
                    if b is None:
                        return False
                    if abs(b[0] - px) < 0.75 + 0.35 and b[1] - 0.3 < self.floor + 1.85:
                        return False
                return True

            ok = [safe(f) for f in range(self.last + 1, self.last + 400)]
            best = None
            k = 0
            while k < len(ok):
                if ok[k]:
                    e = k
                    while e < len(ok) and ok[e]:
                        e += 1
                    if e - k >= 8 and e < len(ok):
                        best = (k + e) // 2
                        break
                    k = e
                k += 1
            if best is None:
                raise SystemExit(f"{self.name}: no window past {path}")
            self.add((self.last + 1 + best, "hold Right"))
        elif kind == "floor":
            self.floor = move[1]
        elif kind == "wait-stand":
            # Held by a story volume: wait until the player moves on again.
            self.last += 60
        elif kind == "action":
            self.add((self.last, "press E"))
        elif kind == "go":
            self.add((self.last, "hold Right"))
        elif kind == "jump-now":
            self.add((self.last, "press Space"))
        elif kind == "wait":
            # Stand for a number of frames (a tree falling, a fight's end).
            self.last += move[1]
        else:
            raise SystemExit(f"unknown move {kind}")

    def ready(self, path, axis, at, tol):
        """The first frame after the last move at which the entity stands within `tol` of `at` on `axis`."""
        for row in self.rows:
            if row["frame"] > self.last and abs(where(row, path)[axis] - at) <= tol:
                return row["frame"]
        raise SystemExit(f"{self.name}: {path} never came within {tol} of {at} (axis {axis}) after frame {self.last}")

    def finish(self, flag_x):
        self.refresh(2500)
        # The flag's volume starts a metre before the pole; the win stops the player there.
        end = self.reach(flag_x - 1.25) + 30
        self.add((end, "release Right"))
        return end


def plan_walk(name, plan, flag_x, planner=None):
    """The walkthrough of a plan, by `planner` (a `Planner` class; `Planner` itself by default)."""
    p = (planner or Planner)(name, [m[1] for m in plan if m[0] in ("go-when", "pass")])
    for move in plan:
        p.step(move)
        if "--verbose" in sys.argv:
            print(f"    {move} -> {p.script[-1]}", flush=True)
    return p.script, p.finish(flag_x)


def main(name, make, planner=None):
    """Writes the level's scene (`--out DIR`: into another content folder); `--plan` also plans
    its walkthrough into tests/Game.Tests/Levels/<name>-walkthrough.txt, by `planner` (see
    `plan_walk`; the levels whose fights are planned press by press give `HardPlanner`)."""
    plan, flag_x = make()
    print(f"  {name}: the flag at x = {flag_x:.1f}")
    if "--plan" in sys.argv:
        script, end = plan_walk(name, plan, flag_x, planner)
        out = ROOT / "tests/Game.Tests/Levels" / f"{name.lower()}-walkthrough.txt"
        out.write_text(f"# A player's way through {name}, planned by content/scenes/source/{name.lower()}.py.\n" + "\n".join(script) + "\n")
        print(f"  planned: the flag at frame {end} ({end / 60:.1f} s)")


# For levels 09-10
# Fights that want their timing: guards with more health who strike sooner, and a walkthrough that
# presses each attack only where it counts (no spare presses around it).

def tough_guard(t, x, health=150.0, wait=0.7, notice=2.0, patrol=None):
    """A guard at x (see `kit.guard`) with `health`, `wait` seconds between strikes and noticing
    the player `notice` metres off (`patrol`: how far it walks to either side; the prefab's by
    default); returns its scene path."""
    n = len(t.guards) + 1
    g = kit.guard(f"Guard {n}", round(x, 2), t.y, n)
    parts = g["overrides"][""]["components"]
    parts["AIController"].update({"AttackWait": wait, "NoticeDistance": notice})
    if patrol is not None:
        parts["AIController"].update({"PatrolLeft": patrol, "PatrolRight": patrol})
    parts["CharacterHealth"] = {"Health": health, "MaxHealth": health}
    t.guards.append(g)
    return f"Enemies/Guard {n}"


def duel(t, length=12.0, at=(0.4,), health=150.0, wait=0.7, notice=2.0, most=40, stand=False, patrol=None, reach=1.5):
    """Level ground with one guard or more at the given fractions of its length, fought on the run,
    or (`stand`) in standing combos begun `reach` metres short of the first guard (see
    `HardPlanner.combo`)."""
    tag = t.tag("Duel" if len(at) == 1 else "Pair")
    t.c += kit.ground(tag, t.x, t.x + length, top=t.y)
    names = [tough_guard(t, t.x + length * a, health, wait, notice, patrol) for a in at]
    if stand:
        t.plan.append(("combo", names, reach))
    else:
        t.plan.append(("fight", t.x + length * at[0] - 1.6, names, most))
    t.x += length


class HardPlanner(Planner):
    GAP = 14  # frames between the tried presses

    def beats(self, presses, guards):
        """The frame the last of `guards` falls with the player alive, or None."""
        script = self.script + [f"{k} press Digit1" for k in presses]
        rows = trace(self.name, script, max(presses) + 150, self.watch)
        if not player(rows[-1])[3]:
            return None
        for row in rows:
            if row["frame"] > presses[0] and all(not row["entities"][g]["CharacterMotor"]["IsAlive"] for g in guards):
                return row["frame"]
        return None

    SETTLE = 36  # frames a platform must still wait where it stands when the player runs for it

    def ready(self, path, axis, at, tol):
        """Run for a platform only when it has come to stand there and will stay a while: caught at
        the end of its wait, it leaves before the player is aboard."""
        near = {row["frame"]: abs(where(row, path)[axis] - at) <= tol for row in self.rows}
        for f in range(self.last + 1, self.rows[-1]["frame"] - self.SETTLE):
            if all(near.get(f + k, False) for k in range(self.SETTLE)):
                return f
        raise SystemExit(f"{self.name}: {path} never waited at {at} (axis {axis}) after frame {self.last}")

    def step(self, move):
        if move[0] == "combo":
            return self.combo(move[1], move[2])
        if move[0] != "fight":
            return super().step(move)
        # Presses every GAP frames from x on that win, less each one the fight is won without: what
        # is left are the presses that count.
        _, x, guards, most = move
        self.refresh()
        first = self.reach(x, fresh=False)

        def every(n):
            return list(range(first, first + self.GAP * n, self.GAP))

        # The fewest evenly spaced presses that win (more presses never lose a fight).
        if self.beats(every(most), guards) is None:
            raise SystemExit(f"{self.name}: {most} presses do not beat {guards}")
        low, high = 1, most
        while high - low > 1:
            mid = (low + high) // 2
            if self.beats(every(mid), guards) is not None:
                high = mid
            else:
                low = mid
        presses = every(high)
        k = 0
        while k < len(presses):
            fewer = presses[:k] + presses[k + 1:]
            if fewer and self.beats(fewer, guards) is not None:
                presses = fewer
            else:
                k += 1
        self.add(*[(f, "press Digit1") for f in presses])

    # A standing fight: the player stops short of the first guard and lets the guards come. Each
    # combo starts `AGAIN` frames after a guard has come within `STRIKE` metres (and the combo
    # before has played out); each next step is pressed `STEP` frames after the step before it
    # shows (a press before that step's blow is lost, one after its end starts a new combo). The
    # run goes on `REST` frames after the last guard is seen to fall, so what follows is timed
    # from there, not from a press.
    STEP = 24
    AGAIN = 8
    STRIKE = 1.4
    REST = 20
    COMBO = ("Combo1", "Combo2", "Combo3")

    def first(self, test, after=0, limit=600):
        """The first row after `last + after` that passes `test` (the script so far played), or None."""
        start = self.last + after
        for row in trace(self.name, self.script, start + limit, self.watch):
            if row["frame"] > start and not player(row)[3]:
                raise SystemExit(f"{self.name}: the player died at frame {row['frame']} in a fight")
            if row["frame"] > start and test(row):
                return row
        return None

    def until(self, test, what, after=0, limit=600):
        """The row of `first`, made `last`; a plan that never gets there stops."""
        row = self.first(test, after, limit)
        if row is None:
            raise SystemExit(f"{self.name}: never {what} after frame {self.last + after}")
        self.last = row["frame"]
        return row

    def combo(self, guards, reach):
        def down(row):
            return all(not row["entities"][g]["CharacterMotor"]["IsAlive"] for g in guards)

        def body(row):
            return row["entities"]["Player"]["animator"]["layers"][0]

        def still(row):
            return abs(row["entities"]["Player"]["velocity"][0]) < 1.0

        def apart(row, living=False):
            p = row["entities"]["Player"]["position"]
            return min((abs(row["entities"][g]["position"][0] - p[0]) for g in guards
                        if not living or row["entities"][g]["CharacterMotor"]["IsAlive"]), default=99.0)

        self.watch = sorted(set(self.watch) | set(guards))
        self.until(lambda r: apart(r) <= reach, f"came within {reach} m of {guards[0]}")
        self.add((self.last, "release Right"))
        self.until(still, "stood to fight", after=1)
        for _ in range(12):
            if not self.until_near(lambda r: apart(r, True) <= self.STRIKE):
                # The next guard stays where it is: step up to it.
                self.add((self.last + 1, "hold Right"))
                self.until(lambda r: apart(r, True) <= self.STRIKE + 0.4, f"came up to the next of {guards}", limit=300)
                self.add((self.last, "release Right"))
                self.until(lambda r: apart(r, True) <= self.STRIKE or still(r), "stood to fight", after=1)
            self.add((self.last + self.AGAIN, "press Digit1"))
            for state in self.COMBO[:-1]:
                if down(self.until(lambda r: body(r) == state or down(r), f"played {state}", limit=90)):
                    break
                self.add((self.last + self.STEP, "press Digit1"))
            if down(self.until(lambda r: down(r) or body(r) not in self.COMBO, "ended a combo", after=self.STEP + 1, limit=150)):
                self.add((self.last + self.REST, "hold Right"))
                return None
        raise SystemExit(f"{self.name}: {guards} still stand after 12 combos")

    def until_near(self, test, wait=60):
        """Whether a guard comes near within `wait` frames (`last` moves there if one does)."""
        row = self.first(test, limit=wait)
        if row is not None:
            self.last = row["frame"]
        return row is not None


# For level 10
# Narrow footing planned from where the player really is: each jump over a spike bed or from stone
# to stone is pressed in the middle of the frames from which it lands where it should, found by
# trying them in the headless game, so the walkthrough's press sits as far from both failing sides
# as the ground allows and a slip of a few frames either way still lands.

def spike_bed(t, width, depth=1.0, early=1.2, late=0.6):
    """A shallow spike pit `width` across (teeth just under the rim), jumped from wherever on the
    bank the jump still lands on the far side: tried from `early` metres before the edge to `late`
    past it (a late press saved by the jump in the air)."""
    tag = t.tag("Spikes")
    t.c += kit.spike_pit(tag, t.x, t.x + width, t.y - depth, volume=tag + " Teeth Volume")
    t.plan.append(("centred-jump", t.x - early, t.x + late, t.x + width, t.x + width + 3.0))
    t.x += width


def far_stones(t, count, top=1.4, gap=5.0, depth=1.2, second=24):
    """Stepping stones `top` wide, so far apart (`gap`) over beds of spikes `depth` under their tops
    that each is reached with a jump and the second jump in the air (`second` frames after it, by
    plan); a fall short of a stone is not saved for long."""
    tag = t.tag("Stones")
    spans = [(t.x + gap + (top + gap) * k, t.x + gap + (top + gap) * k + top) for k in range(count)]
    end = spans[-1][1] + gap
    bottom = t.y - depth
    for k, x0 in enumerate([t.x] + [b for _, b in spans]):
        t.c += kit.spike_pit(f"{tag} Gap {k}", x0, x0 + gap, bottom, volume=f"{tag} Gap {k} Teeth Volume")
    t.plan.append(("centred-double", t.x - 1.2, t.x + 0.6, *spans[0], second))
    for k, (a, b) in enumerate(spans):
        t.c += kit.box(f"{tag} Stone {k}", a, b, bottom, t.y, color="#8C877F", grass=True)
        land = spans[k + 1] if k + 1 < count else (end, end + 3.0)
        t.plan.append(("centred-double", None, b + 0.6, *land, second))
    t.x = end


def swing_over(t, width, landing=3.0, first=10, last=90):
    """A spike pit crossed on a rope (see `Trail.ropes`), let go at the middle of the frames from
    `first` to `last` after the second jump from which the player lands on the first `landing`
    metres of the far bank."""
    far = t.x + width
    t.ropes(width)
    assert t.plan[-2][0] == "wait" and t.plan[-1][0] == "jump-now"
    t.plan[-2:] = [("centred-release", first, last, far, far + landing)]


class Level10Planner(HardPlanner):
    HORIZON = 160  # frames after a tried press within which it must land

    def step(self, move):
        if move[0] == "centred-double":
            # The jump pressed where it lands with the second jump `gap` frames after it, then the
            # second jump itself centred with the first one kept.
            _, x0, x1, a, b, gap = move
            f = self.centre(x0, x1, a, b, lambda f: [f"{f} press Space", f"{f + gap} press Space"])
            self.add((f, "press Space"))
            g = self.centre(None, None, a, b, lambda g: [f"{g} press Space"], frames=range(f + gap - 18, f + gap + 19))
            self.add((g, "press Space"))
            return None
        if move[0] == "centred-press":
            # A key pressed on the run between x0 and x1, in the middle of the frames from which the
            # player gets past x (through a gate open only a while) within the horizon.
            _, key, x0, x1, x = move
            g = self.centre(x0, x1, None, x, lambda g: [f"{g} press {key}"])
            self.add((g, f"press {key}"))
            return None
        if move[0] == "centred-release":
            # Let go of a rope `lo` to `hi` frames after the last move, landing on [a, b].
            _, lo, hi, a, b = move
            g = self.centre(None, None, a, b, lambda g: [f"{g} press Space"], frames=range(self.last + lo, self.last + hi))
            self.add((g, "press Space"))
            return None
        if move[0] != "centred-jump":
            return super().step(move)
        # Every press frame from the player reaching x0 (None: from the last landing) to reaching x1
        # is tried; one lands when the player comes to stand, alive, within [a, b]. The press goes in
        # the middle of the longest run of frames that land.
        _, x0, x1, a, b = move
        self.add((self.centre(x0, x1, a, b, lambda f: [f"{f} press Space"]), "press Space"))

    def centre(self, x0, x1, a, b, presses, frames=None):
        """The middle of the longest run of frames f for which `presses(f)` added to the script lands
        on [a, b] (`a` None: passes x = b)."""
        self.refresh(600)
        if frames is None:
            first = self.landed(self.last) if x0 is None else self.reach(x0, fresh=False)
            # Up to x1, or the last frame before running on without a press kills the player.
            last = first
            for row in self.rows:
                if row["frame"] > first:
                    px, _, _, alive = player(row)
                    if not alive or px >= x1:
                        break
                    last = row["frame"]
            frames = range(first, last + 1)
        frames = list(frames)
        content = kit.content_root()

        def landed_within(r, f):
            if a is None:
                return r.x >= b
            return r.frame > f + 5 and r.grounded and a <= r.x <= b

        def lands(f):
            rows = planner.run(self.name, self.script + presses(f), frames=f + self.HORIZON + 1, content=content,
                               stop=lambda r: r.frame >= f + self.HORIZON or not r.alive or landed_within(r, f))
            return rows[-1].alive and landed_within(rows[-1], f)

        from concurrent.futures import ThreadPoolExecutor
        with ThreadPoolExecutor(max_workers=int(os.environ.get("PLAN_JOBS", "4"))) as pool:
            ok = list(pool.map(lands, frames))
        best, k = None, 0
        while k < len(ok):
            if ok[k]:
                e = k
                while e < len(ok) and ok[e]:
                    e += 1
                if best is None or e - k > best[1] - best[0]:
                    best = (k, e)
                k = e
            else:
                k += 1
        if best is None:
            raise SystemExit(f"{self.name}: no press from frame {frames[0]} to {frames[-1]} lands within [{a}, {b}]")
        if "--verbose" in sys.argv:
            print(f"      landing frames {frames[best[0]]}-{frames[best[1] - 1]} of {frames[0]}-{frames[-1]}", flush=True)
        return frames[(best[0] + best[1] - 1) // 2]
