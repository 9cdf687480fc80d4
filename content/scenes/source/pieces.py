"""Level pieces: each a function of its parameters and the running floor that returns the entities
it lays and the moves a player makes through it (planner moves), so a level is a list of pieces.

    c = pieces.Course()
    c.add(pieces.run(c, 12, hint="..."))
    c.add(pieces.pit(c, 2.5))
    ...
    scene = c.scene("noon", seed=11)

The running floor is where the path has got to: `c.s`, the distance along the path, and `c.y`, the
height of the ground there. The path runs along +x from s = x; after `corner` it runs along -z
(the camera then looks along +x), with s counted on along it. Pieces ask the course for blocks in
path terms (`c.ground`, `c.block`, ...), so the same piece serves either arm.
"""
import math
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).parent))
import kit  # noqa: E402
import planner as p  # noqa: E402

STONE = "#8C877F"


class Piece:
    """What a piece adds: entities on the course, enemies, moves, and how far it takes the floor."""

    def __init__(self, entities=(), moves=(), length=0.0, rise=0.0, enemies=(), coins=0, checkpoints=0):
        self.entities, self.moves, self.enemies = list(entities), list(moves), list(enemies)
        self.length, self.rise, self.coins, self.checkpoints = length, rise, coins, checkpoints


class Course:
    def __init__(self, start=-8.0, floor=0.0):
        self.s, self.y = start, floor
        self.corner = None          # s (= x) of the corner, once turned
        self.entities, self.moves, self.enemies = [], [], []
        self.coins = 0
        self.checkpoints = 0         # checkpoints placed so far (the next one's index)
        self.hints = 0
        self.lowest = floor
        self.marks = {}

    # --- Path terms to world terms ---

    def at(self, s, y, off=0.0):
        """The world position of a point `s` along the path at height y, `off` metres behind it."""
        if self.corner is None or s < self.corner:
            return [round(s, 3), round(y, 3), round(off, 3)]
        return [round(self.corner + off, 3), round(y, 3), round(-(s - self.corner), 3)]

    def second_arm(self, s):
        return self.corner is not None and s >= self.corner - 1e-6

    def span(self, s0, s1, near=kit.NEAR, far=3.0):
        """x0, x1, z0, z1 of a stretch of path from s0 to s1 reaching from `near` to `far` across it."""
        if not self.second_arm(s0):
            return s0, s1, near, far
        c = self.corner
        return c + near, c + far, -(s1 - c), -(s0 - c)

    def ground(self, name, s0, s1, top):
        if not self.second_arm(s0):
            return kit.ground(name, s0, s1, top=top)
        x0, x1, z0, z1 = self.span(s0, s1, -3.0, 3.0)
        return kit.ground(name, x0, x1, top=top, z0=z0, z1=z1)

    def block(self, name, s0, s1, y0, y1, **kw):
        if not self.second_arm(s0):
            return kit.box(name, s0, s1, y0, y1, **kw)
        x0, x1, z0, z1 = self.span(s0, s1, -1.5, 1.5)
        return kit.box(name, x0, x1, y0, y1, z0, z1, **kw)

    def death(self, name, s0, s1, y0, y1, splash=None, cause=None):
        x0, x1, z0, z1 = self.span(s0, s1, -3.0, 3.0)
        return kit.death_volume(name, x0, x1, y0, y1, z0, z1, splash=splash, cause=cause)

    def pit_floor(self, name, s0, s1, top):
        if not self.second_arm(s0):
            return kit.pit_floor(name, s0, s1, top)
        x0, x1, z0, z1 = self.span(s0, s1, -3.0, 3.0)
        return kit.box(name, x0, x1, kit.FLOOR, top, z0, z1, color="#2A2220")

    def reach(self, s):
        """A planner test: the player passes s along the path."""
        if not self.second_arm(s):
            return p.reach(x=s)
        return p.reach(z=-(s - self.corner))

    # --- Building ---

    def mark(self, name):
        """Remembers where the moves have got to (for a walkthrough that leaves the way there)."""
        self.marks[name] = len(self.moves)

    def add(self, piece):
        self.entities += piece.entities
        self.moves += piece.moves
        self.enemies += piece.enemies
        self.coins += piece.coins
        self.checkpoints += piece.checkpoints
        self.s += piece.length
        self.y += piece.rise
        self.lowest = min(self.lowest, self.y)
        return self

    def scene(self, look, seed, finish_run=14.0):
        """The level: the course so far, a last stretch with the flag, scenery and the look."""
        s0 = self.s
        self.entities += self.ground("Home Stretch", s0, s0 + finish_run, self.y)
        flag = s0 + finish_run * 0.45
        if self.second_arm(s0):
            self.entities += kit.finish("Finish", self.corner, self.y, -(flag - self.corner))
        else:
            self.entities += kit.finish_along_x(flag, floor=self.y)
        end = s0 + finish_run
        far = self.corner if self.corner is not None else end
        depth = -(end - self.corner) if self.corner is not None else 0
        self.entities.append(kit.death_volume("Below The World", -60, far + 60, self.lowest - 40, self.lowest - 25, min(-40, depth - 40), 40))
        course = {"name": "Course", "children": self.entities}
        kit.rng = random.Random(seed)
        if self.corner is None:
            backdrop = kit.scenery(length=end)
        else:
            backdrop = kit.scenery(length=self.corner, corner_x=self.corner)
        scene = kit.level_scene(course, backdrop, kit.LOOKS[look])
        scene["entities"].insert(5, {"name": "Enemies", "children": self.enemies})
        if self.hints:
            scene["entities"].append(hint_canvas())
        return scene


def hint_canvas():
    """The line of text the hint volumes write into, high in the middle of the screen."""
    import ui
    return {"name": "Hints", "layer": 5, "active": False, "components": [
        {"type": "Canvas", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5, "SortOrder": 5}],
        "children": [ui.text("Hint", "", 28, ui.rt((0.5, 0), (0, 250), (1000, 56)), color="#FFF4E0")]}


# --- Pieces. Each takes the course (for its running floor) and its parameters. ---

def run(c, length, hint=None, checkpoint=False, coin=None, name=None, coin_take_off=2.0):
    """Level ground. `hint`: a hint shown as the player walks in; `checkpoint`: a lantern halfway;
    `coin`: (along, height above the floor) of a coin box to jump into, taking off `coin_take_off`
    before it."""
    s0, y = c.s, c.y
    tag = name or f"Run {len(c.entities)}"
    out = c.ground(tag, s0, s0 + length, y)
    moves = []
    cp = 0
    if hint:
        # Where the player comes in (the first run starts behind the player's start, at 0).
        out.append(hint_volume(c, f"Hint {c.hints}", max(s0 + 1.0, 1.5) if c.corner is None else s0 + 1.0, y, hint))
        c.hints += 1
    if checkpoint:
        at = c.at(s0 + length / 2, y)
        out.append(kit.checkpoint(c.checkpoints, at[0], y, at[2], enemy=len(c.enemies)))
        cp = 1
    coins = 0
    if coin:
        along, height = coin
        at = c.at(s0 + along, y + height)
        out.append(kit.coin_box(f"Coin Box {c.coins + 1}", at[0], at[1], at[2]))
        # Jump just before it: the box holds the player three seconds, then the run goes on.
        moves.append(p.jump(c.reach(s0 + along - coin_take_off)))
        moves.append(p.wait_for(p.later(200)))
        coins = 1
    return Piece(out, moves, length, 0.0, coins=coins, checkpoints=cp)


def hint_volume(c, name, s, y, text):
    at = c.at(s, y + 1.5)
    return {"name": name, "position": at,
            "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [2, 3, 6]},
                           {"type": "TutorialTrigger", "canvas": "Hints", "Help_Text": text}]}


def hint_done(c, at=-0.6):
    """Where the last hint's lesson is done: the hint goes away as the player passes `at` metres on
    from here (by default just before, so it never overlaps a hint the next piece shows as the
    player comes in). Takes no room of its own."""
    x0, x1, z0, z1 = c.span(c.s + at - 0.5, c.s + at + 0.5, -3.0, 3.0)
    return Piece([kit.hint_clear(f"Hint {c.hints - 1} Done", x0, x1, c.y, z0=z0, z1=z1)])


def pit(c, width=2.5, depth=1.5, deadly=False, take_off=1.0):
    """A gap to jump. A shallow one (`depth` under 2 m, not deadly) can be climbed out of; a deadly
    one has a dark floor and kills."""
    s0, y = c.s, c.y
    tag = f"Pit {len(c.entities)}"
    if deadly:
        out = c.pit_floor(tag, s0, s0 + width, y - depth)
        out.append(c.death(tag + " Bottom", s0, s0 + width, y - depth, y - depth + 0.8))
    else:
        out = c.ground(tag, s0, s0 + width, y - depth)
    return Piece(out, [p.jump(c.reach(s0 - take_off))], width)


def spikes(c, width=3.0, take_off=1.0):
    """A pit with a floor of spikes."""
    s0 = c.s
    out = spike_floor(c, f"Spikes {len(c.entities)}", s0, s0 + width)
    return Piece(out, [p.jump(c.reach(s0 - take_off))], width)


def spike_floor(c, tag, s0, s1):
    """The floor, killing volume and teeth of a spike pit from s0 to s1, 2 m under the running floor."""
    bottom = c.y - 2.0
    out = c.pit_floor(tag, s0, s1, bottom)
    out.append(c.death(tag + " Teeth Volume", s0, s1, bottom, bottom + 0.8, cause="Spiked"))
    for e in kit.spikes(tag + " Teeth", s0 + 0.1, s1 - 0.1, bottom):
        # The kit lays the cones along x with their rows across z: on a second arm, turned with the path.
        x, top, z = e["position"]
        e["position"] = c.at(x, top, z)
        out.append(e)
    return out


def step(c, rise=2.0, length=4.0, take_off=1.7):
    """A step up, one jump high."""
    s0 = c.s
    out = c.ground(f"Step {len(c.entities)}", s0, s0 + length, c.y + rise)
    return Piece(out, [p.jump(c.reach(s0 - take_off))], length, rise)


def high(c, rise=3.0, length=6.0, take_off=3.6, gap=25):
    """A step too high for one jump: the second jump at the top of the first."""
    s0 = c.s
    out = c.ground(f"High Step {len(c.entities)}", s0, s0 + length, c.y + rise)
    return Piece(out, [p.double(c.reach(s0 - take_off), gap)], length, rise)


def drop(c, fall=2.0, length=6.0):
    """A step down: no press."""
    s0 = c.s
    return Piece(c.ground(f"Drop {len(c.entities)}", s0, s0 + length, c.y - fall), [], length, -fall)


def wall(c, rise=5.5, length=6.0, take_off=1.9, kick_delay=6, second=47):
    """A wall too high for a double jump: jump at it, kick off it while it holds you (the kick
    throws you back), and jump the second time in the air to come down on top. Each press is planned
    near the middle of the frames it works in (the wall holds the player about ten frames), so a
    player a frame or two early or late before it still finds the way on."""
    s0 = c.s
    out = c.ground(f"Wall {len(c.entities)}", s0, s0 + length, c.y + rise)
    moves = [p.jump(c.reach(s0 - take_off)), p.wall_kick(kick_delay), p.jump(p.later(second))]
    return Piece(out, moves, length, rise)


def slide(c, fall=5.0, degrees=40):
    """A slope down that the player slides."""
    s0, y = c.s, c.y
    run_ = fall / math.tan(math.radians(degrees))
    if c.second_arm(s0):
        raise ValueError("slides are laid along +x only (before a corner)")
    out = kit.slope(f"Slide {len(c.entities)}", s0, y, y - fall, degrees)
    return Piece(out, [], run_, -fall)


def stones(c, count=3, size=3.0, gap=1.5, depth=4.0, water=False, take_off=0.4, delay=3):
    """Stepping stones over a deadly pit (or water), one jump apart: jump again as you land."""
    s0, y = c.s, c.y
    tag = f"Stones {len(c.entities)}"
    length = gap + count * (size + gap)
    out = []
    if water:
        x0, x1, z0, z1 = c.span(s0, s0 + length, -3.0, 3.0)
        out += kit.water(tag + " Water", x0, x1, y - depth + 0.4, y - depth + 0.7, z0, z1)
        out += c.ground(tag + " Bed", s0, s0 + length, y - depth)
        out.append(c.death(tag + " Drowning", s0, s0 + length, y - depth, y - depth + 0.8, splash=y - depth + 0.7))
    else:
        out += c.pit_floor(tag + " Pit", s0, s0 + length, y - depth)
        out.append(c.death(tag + " Bottom", s0, s0 + length, y - depth, y - depth + 1.0))
    moves = [p.jump(c.reach(s0 - take_off))]
    s = s0 + gap
    for k in range(count):
        out += c.block(f"{tag} {k}", s, s + size, y - depth, y, color=STONE, grass=True)
        moves.append(p.land_jump(delay))
        s += size + gap
    return Piece(out, moves, length)


def ledge(c, rise=4.4, length=6.0, take_off=3.3, gap=20, reach=0.7, ditch=0.0):
    """A wall with a ledge on its top edge: double-jump at it, catch the ledge on the way down and,
    still pushing toward it, climb over (the motor climbs after half a second of pushing). `reach`:
    how far down the wall the hands find the ledge (the taller, the more a jump may be off and
    still be caught); `ditch`: the width of a spike pit at the wall's foot, so the jump leaves from
    its near edge instead of from anywhere up to the wall."""
    y = c.y
    tag = f"Ledge {len(c.entities)}"
    out = spike_floor(c, tag + " Ditch", c.s, c.s + ditch) if ditch > 0 else []
    s0 = c.s + ditch
    top = y + rise
    out += c.ground(tag + " Wall", s0, s0 + length, top)
    at = c.at(s0 - 0.3, top - reach / 2)
    e = {"name": tag, "position": at, "scale": [0.8, reach, 2.0],
         "components": [{"type": "BoxCollider", "IsTrigger": True}, {"type": "Edge"}]}
    if c.second_arm(s0):
        e["rotation"] = [0, 90, 0]
    out.append(e)
    moves = [p.double(c.reach(s0 - take_off), gap), p.wait_for(p.on_edge()), p.wait_for(p.landed(10))]
    return Piece(out, moves, ditch + length, rise)


def corner(c, before=3.0):
    """The path turns: from here on it runs along -z, and the camera swings round. The ground round
    the corner is laid here (3 m each way); the turn happens at the current floor."""
    if c.corner is not None:
        raise ValueError("a course turns one corner")
    s0, y = c.s, c.y
    cx = s0 + before
    out = kit.ground(f"Before The Corner {len(c.entities)}", s0, cx + 3, top=y)
    out += kit.ground(f"After The Corner {len(c.entities)}", cx - 3, cx + 3, top=y, z0=-3.0, z1=kit.NEAR)
    out.append({"name": "Corner", "position": [cx, y + 1.0, 0],
                "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [6, 2, 6]}, {"type": "Turn"}]})
    c.corner = cx
    # From the corner on, s counts along -z from x = cx (s = cx at the corner itself).
    piece = Piece(out, [], (cx - s0) + 3.0)
    return piece


def guard(c, length=10.0, hits=7, name=None):
    """Level ground with a guard pacing on it; the player runs in swinging."""
    s0, y = c.s, c.y
    out = c.ground(f"Guard Yard {len(c.enemies) + 1}", s0, s0 + length, y)
    at = c.at(s0 + length * 0.35, y)
    g = kit.guard(name or f"Guard {len(c.enemies) + 1}", at[0], y, len(c.enemies) + 1)
    g["position"] = at
    return Piece(out, [p.attack(c.reach(s0 + length * 0.35 - 1.6), hits)], length, enemies=[g])


def crate_step(c, rise=2.0, length=6.0, push=6.0):
    """A crate on level ground to push up against a step, then a jump onto it and on up the step."""
    s0, y = c.s, c.y
    tag = f"Crate Run {len(c.entities)}"
    out = c.ground(tag, s0, s0 + push, y)
    at = c.at(s0 + 1.5, y)
    crate = kit.crate(tag + " Crate", at[0], y)
    crate["position"][2] = at[2]
    out.append(crate)
    out += c.ground(tag + " Step", s0 + push, s0 + push + length, y + rise)
    # Push till the crate meets the step, then up on it and up the step.
    moves = [p.wait_for(p.both(c.reach(s0 + push - 1.6), stalled())), p.jump(p.later(1)), p.jump(p.landed(4))]
    return Piece(out, moves, push + length, rise)


def stalled(frames=8, within=0.02):
    """The player has hardly moved along x or z for a few frames (stopped against something)."""
    seen = []

    def test(r, last):
        if r.frame <= last:
            return False
        seen.append((r.x, r.z))
        if len(seen) < frames:
            return False
        x, z = seen[-frames]
        return abs(r.x - x) + abs(r.z - z) < within * frames
    return test


def write_and_plan(name, course, look, seed, about):
    """Writes the level's scene; with --plan on the command line also re-plans its walkthrough
    (`about`: the file's heading) and returns the planned script's last frame, else None."""
    kit.write(f"scenes/{name}.json", course.scene(look, seed=seed))
    if "--plan" not in sys.argv:
        return None
    script, end = p.walk(name, course.moves, content=kit.content_root(), verbose=True)
    p.write_walkthrough(name, script, f"A player's way through {name}: {about}.\nPlanned by content/scenes/source/{name.lower()}.py --plan.")
    print(f"  planned: the flag at frame {end} ({end / 60:.1f} s)")
    return end
