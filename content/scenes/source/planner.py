"""Plans walkthroughs by running the headless game, and plays scripts back for the tools that
judge them (the tolerance report).

Kept out of the build. It needs a Release build of the game (`dotnet build -c Release src/Desktop`,
or $EMBERPATH_EXE naming the built game). A level script hands `walk` a list of planned moves; each
move waits for a moment in the trace of the script planned so far (the player passing a point, landing,
touching a wall, hanging from a ledge or a rope, a number of frames after the last move) and then
presses its keys. Every run stops as soon as what it waits for has happened, so a long level costs
no more than its own length per move.

    import planner as p
    moves = [p.jump(p.reach(x=11)), p.double(p.reach(x=20.4)), p.land_jump(), ...]
    script, end = p.walk("Level01", moves)
"""
import json
import os
import subprocess
import tempfile
from pathlib import Path

ROOT = Path(__file__).resolve().parents[3]
CONTENT = ROOT / "content"

# How far past the last awaited moment a run may go before a wait counts as never met: a 120 s
# level is 7200 frames, so this is a margin, not a limit on the level.
SLACK = 1800


def game_executable():
    """The built game: $EMBERPATH_EXE, else the newest Release build of src/Desktop."""
    named = os.environ.get("EMBERPATH_EXE")
    if named:
        return Path(named)
    builds = sorted(ROOT.glob("src/Desktop/bin/Release/*/emberpath.dll"), key=lambda p: p.stat().st_mtime)
    if not builds:
        raise SystemExit("no Release build of the game: run `dotnet build -c Release src/Desktop` (or set EMBERPATH_EXE)")
    return builds[-1]


def scene_argument(name, content=None):
    """What --scene gets: the build-list name, or the written file when the level went to another content folder."""
    if content is None or Path(content).resolve() == CONTENT.resolve():
        return name
    return str(Path(content) / "scenes" / f"{name}.json")


class Row:
    """One frame of the trace, cut down to what plans and judgements read."""
    __slots__ = ("frame", "x", "y", "z", "grounded", "wall", "edge", "rope", "alive", "angle", "finished", "guards")

    def __init__(self, d):
        self.frame = d["frame"]
        p = d["entities"].get("Player")
        m = p["CharacterMotor"] if p else {}
        self.x, self.y, self.z = p["position"] if p else (0.0, 0.0, 0.0)
        self.grounded = m.get("IsGrounded", False)
        self.wall = m.get("IsOnWall", False)
        self.edge = m.get("IsHangingOnEdge", False)
        self.rope = m.get("IsHangingOnRope", False)
        self.alive = m.get("IsAlive", False)
        self.angle = m.get("Angle", 90)
        self.finished = "Finish collision" in d["log"]
        # Guards still standing (enemies are children of the scene's "Enemies" root).
        self.guards = sum(1 for path, e in d["entities"].items()
                          if path.startswith("Enemies/") and e.get("CharacterMotor", {}).get("IsAlive"))


def run(scene, script, stop=None, frames=None, content=None):
    """Plays `script` (lines of scripted input) in the headless game and returns the trace's rows,
    up to and including the first for which `stop(row)` is true (or all `frames`)."""
    if frames is None:
        frames = last_frame(script) + SLACK
    with tempfile.TemporaryDirectory(prefix="emberpath-plan-") as tmp:
        work = Path(tmp)
        path = work / "input.txt"
        path.write_text("\n".join(script) + "\n")
        exe = game_executable()
        cmd = ["dotnet", str(exe)] if exe.suffix == ".dll" else [str(exe)]
        cmd += ["--headless", "--scene", scene_argument(scene, content), "--frames", str(frames), "--input", str(path),
                "--prefs", str(work / "prefs.json")]
        rows = []
        # The trace comes through a pipe of its own (the game's output stays apart), read as it is written.
        read, write = os.pipe()
        cmd += ["--trace", f"/dev/fd/{write}"]
        proc = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, stdin=subprocess.DEVNULL,
                                pass_fds=(write,), env={**os.environ, "EMBERPATH_DATA": str(work / "data")})
        os.close(write)
        trace = os.fdopen(read, "rb")
        try:
            for line in trace:
                if not line.startswith(b'{"frame"'):
                    continue
                row = Row(json.loads(line))
                rows.append(row)
                if stop is not None and stop(row):
                    break
        finally:
            proc.kill()
            trace.close()
            proc.wait()
    if not rows:
        raise SystemExit(f"{scene}: the game ran no frame (is the scene there? `{' '.join(cmd)}`)")
    return rows


def last_frame(script):
    frames = [int(line.split()[0]) for line in script if line[:1].isdigit()]
    return max(frames, default=1)


def finishes(rows):
    """True when the run reached the flag alive with every guard beaten."""
    r = rows[-1]
    return r.finished and r.alive and r.guards == 0


# --- What a move waits for: a test of one row, given the frame the previous move ended. ---

def reach(x=None, z=None):
    """The player passes x (going +x) or z (going -z, after a corner)."""
    if x is not None:
        return lambda r, last: r.frame > last and r.x >= x
    return lambda r, last: r.frame > last and r.z <= z


def back_to(x):
    """The player comes back to x going -x."""
    return lambda r, last: r.frame > last and r.x <= x


def landed(after=5):
    """The player stands again, at least `after` frames after the previous move."""
    return lambda r, last: r.frame > last + after and r.grounded


def on_wall(after=1):
    return lambda r, last: r.frame > last + after and r.wall


def on_edge(after=1):
    return lambda r, last: r.frame > last + after and r.edge


def on_rope(after=1):
    return lambda r, last: r.frame > last + after and r.rope


def above(y, after=1):
    """The player rises (or stands) above height y."""
    return lambda r, last: r.frame > last + after and r.y >= y


def later(frames):
    """A fixed number of frames after the previous move."""
    return lambda r, last: r.frame >= last + frames


def both(*tests):
    return lambda r, last: all(t(r, last) for t in tests)


class Move:
    """Waits for `when`, `delay` frames more, then plays `keys`: (offset, action, key) each. The move ends
    at its last key (or `end` frames after its first), where the next move starts waiting."""

    def __init__(self, when, keys, delay=0, end=None, label=""):
        self.when, self.keys, self.delay, self.end, self.label = when, keys, delay, end, label

    def lines(self, f):
        return [f"{f + o} {a} {k}" for o, a, k in self.keys]

    def ends(self, f):
        return f + (self.end if self.end is not None else max((o for o, _, _ in self.keys), default=0))


def press(key, when, delay=0, label=""):
    return Move(when, [(0, "press", key)], delay, label=label or key)


def jump(when, delay=0):
    return press("Space", when, delay, "jump")


def double(when, gap=25):
    """A jump and the second jump at its top."""
    return Move(when, [(0, "press", "Space"), (gap, "press", "Space")], label="double jump")


def land_jump(delay=3):
    """Jump again `delay` frames after landing."""
    return jump(landed(), delay)


def wall_kick(delay=0):
    """Jump off the wall the player slides down."""
    return jump(on_wall(), delay)


def attack(when, hits=7, every=14):
    """A row of attacks: the combo, swung until the guard is down."""
    return Move(when, [(k * every, "press", "Digit1") for k in range(hits)], label="attack")


def hold(key, when, delay=0):
    return Move(when, [(0, "hold", key)], delay, label=f"hold {key}")


def release(key, when, delay=0):
    return Move(when, [(0, "release", key)], delay, label=f"release {key}")


def wait_for(when, delay=0):
    """Nothing pressed: only a point the next move counts from."""
    return Move(when, [], delay, end=0, label="wait")


def dead():
    """The player dies (a planned fall, for a walkthrough that comes back from a checkpoint)."""
    return lambda r, last: r.frame > last and not r.alive


def alive_again(after=10):
    """The player stands again after a death (back at the last checkpoint)."""
    return lambda r, last: r.frame > last + after and r.alive and r.grounded


def _stop_at(test, last, found):
    """A run's stop test: `test` met (its frame kept in `found`), or a death after the player has
    been seen alive past `last` (a death that comes before, as planned, does not count)."""
    seen = {"alive": False}

    def stop(r):
        if test(r, last):
            found["frame"] = r.frame
            return True
        if r.frame > last and r.alive:
            seen["alive"] = True
        return seen["alive"] and not r.alive
    return stop


def walk(scene, moves, start=("1 hold Right",), content=None, finish_release=("Right",), verbose=False):
    """Plans `moves` in order from the trace of what is planned so far, then runs to the flag.
    Returns the script (lines) and the frame the flag was reached."""
    script = list(start)
    last = last_frame(script)
    for i, m in enumerate(moves):
        found = {}
        rows = run(scene, script, stop=_stop_at(m.when, last, found), frames=last + SLACK, content=content)
        if "frame" not in found:
            r = rows[-1]
            why = "the player died" if not r.alive else "it never happened"
            raise SystemExit(f"{scene}: move {i} ({m.label}) waited from frame {last}: {why} "
                             f"(frame {r.frame}, at {r.x:.2f}, {r.y:.2f}, {r.z:.2f})")
        f = found["frame"] + m.delay
        if f <= last:
            f = last + 1
        script += m.lines(f)
        last = m.ends(f)
        if verbose:
            print(f"  {i:3} {m.label:12} frame {f}")
    found = {}
    rows = run(scene, script, stop=_stop_at(lambda r, _: r.finished, last, found), frames=last + SLACK, content=content)
    end = rows[-1]
    if not finishes(rows):
        why = "died" if not end.alive else ("left guards standing" if end.finished else "never reached the flag")
        raise SystemExit(f"{scene}: the planned way {why} (frame {end.frame}, at {end.x:.2f}, {end.y:.2f}, {end.z:.2f})")
    script += [f"{end.frame + 10} release {k}" for k in finish_release]
    return script, end.frame


def write_walkthrough(scene, script, comment):
    out = ROOT / "tests/Game.Tests/Levels" / f"{scene.lower()}-walkthrough.txt"
    head = "".join(f"# {line}\n" for line in comment.splitlines())
    out.write_text(head + "\n".join(script) + "\n")
    print(f"wrote {out}")
    return out
