"""The level kit: builders shared by the level generators (blocks, ground, scenery, hazards,
props, the flag, the looks and the level's fixed entities), and where they write.

Each level script is a recipe over these builders. Every generator takes `--out DIR`, a content
folder to write into instead of the repository's own (the CI check writes into a temporary one).
Random choices come from the module-wide `rng`, which each recipe seeds before it builds.
"""
import json
import math
import random
import sys
from pathlib import Path

CONTENT = Path(__file__).resolve().parents[2]
rng = random.Random(11)


def content_root():
    """The content folder to write into: `--out DIR` on the command line, else the repository's."""
    args = sys.argv[1:]
    for i, a in enumerate(args):
        if a == "--out" and i + 1 < len(args):
            return Path(args[i + 1]).resolve()
        if a.startswith("--out="):
            return Path(a.split("=", 1)[1]).resolve()
    return CONTENT


def write(relative, data):
    """Writes `data` as JSON at `relative` under the chosen content folder."""
    path = content_root() / relative
    path.parent.mkdir(parents=True, exist_ok=True)
    path.write_text(json.dumps(data, indent=1) + "\n")
    print(f"wrote {path}")


STONE = ["#A39E96", "#9A958E", "#8C877F", "#938D85"]
GRASS = "#6E9E43"
EARTH = "#8A5F3C"
MOSS = "#6F9A45"


# The path runs at z = 0 (or x = the corner on a second arm). Walkable blocks reach only NEAR in
# front of it, so nothing stands between the camera and the player; their depth goes behind.
NEAR = -1.2
# Every block of ground goes down to this common floor, so no void shows under raised ground;
# the height fog of the looks blends it out toward the bottom of the frame.
FLOOR = -14.0


def box(name, x0, x1, y0, y1, z0=NEAR, z1=2.0, color=None, collider=True, grass=False, extra=None, tag=None, active=True, solid=None, static=True):
    """An axis-aligned block from its bounds; walkable tops get a strip of grass. `solid` gives the
    collider other bounds (y0, y1, z0, z1) than the block drawn. What scripts move or switch on is
    not `static` (a static renderer that changes makes the renderer merge its batches again)."""
    e = {
        "name": name,
        "position": [round((x0 + x1) / 2, 4), round((y0 + y1) / 2, 4), round((z0 + z1) / 2, 4)],
        "scale": [round(x1 - x0, 4), round(y1 - y0, 4), round(z1 - z0, 4)],
        "components": [],
    }
    if tag:
        e["tag"] = tag
    if not active:
        e["active"] = False
    drawn = e
    if solid:
        # The block that stands (named as the piece) and the block that is drawn, apart.
        sy0, sy1, sz0, sz1 = solid
        drawn = {"name": name + " Block", "position": e["position"], "scale": e["scale"], "components": []}
        e["position"] = [e["position"][0], round((sy0 + sy1) / 2, 4), round((sz0 + sz1) / 2, 4)]
        e["scale"] = [e["scale"][0], round(sy1 - sy0, 4), round(sz1 - sz0, 4)]
    if collider:
        e["components"].append({"type": "BoxCollider"})
    drawn["components"].append({"type": "MeshRenderer", "Shape": "Block", "Color": color or rng.choice(STONE), "Static": static})
    if extra:
        e["components"].extend(extra)
    out = [e] if drawn is e else [e, drawn]
    e = drawn
    if grass and y1 - y0 > 1.0:
        # A band of stone under the turf along the face the camera sees, so cliffs read as cliffs.
        out.append({
            "name": name + " Lip",
            "position": [e["position"][0], round(y1 - 0.22, 4), round(z0 - 0.03, 4)],
            "scale": [round(x1 - x0 + 0.02, 4), 0.4, 0.08],
            "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#8C7A63", "Static": True}],
        })
    if grass and color == EARTH:
        # Strata across the visible face: darker bands of earth every metre and a bit below the lip.
        y = y1 - 1.3
        k = 0
        while y > max(y0, -2.5):
            out.append({
                "name": f"{name} Stratum {k}",
                "position": [e["position"][0], round(y, 4), round(z0 - 0.02, 4)],
                "scale": [round(x1 - x0 + 0.01, 4), round(rng.uniform(0.12, 0.3), 3), 0.05],
                "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": rng.choice(["#74492C", "#7E5332", "#6B4229"]), "Static": True}],
            })
            y -= rng.uniform(0.9, 1.4)
            k += 1
    if grass:
        out.append({
            "name": name + " Grass",
            "position": [e["position"][0], round(y1 + 0.04, 4), e["position"][2]],
            "scale": [round(x1 - x0 + 0.04, 4), 0.08, round(z1 - z0 + 0.04, 4)],
            "components": [{"type": "MeshRenderer", "Shape": "Block", "Color": MOSS, "Static": True}],
        })
    return out


def ground(name, x0, x1, top=0.0, z0=NEAR, z1=3.0, depth=6.0):
    """A stretch of earth with grass on top, drawn down to the common floor, with rocks and tufts
    behind the path; it stands on the path as a block `depth` deep reaching 3 m in front of it
    (the collider is the same as it always was)."""
    solid = (top - depth, top, min(z0, -3.0), z1) if z0 == NEAR else None
    out = box(name, x0, x1, min(top - depth, FLOOR), top, z0, z1, color=EARTH, grass=True, solid=solid)
    if z0 == NEAR and x1 - x0 >= 4:
        out += dressing(name, x0, x1, top)
    return out


def tree(i, x, z):
    """A trunk and a crown of three or four lobes, the top one lightest."""
    h = rng.uniform(1.6, 3.2)
    crown = rng.uniform(2.3, 3.4)
    greens = ["#467E36", "#4F8A3C", "#5B9442", "#63994A", "#6FA552"]
    out = [{"name": f"Trunk {i}", "position": [x, h / 2, z], "scale": [0.35, h / 2, 0.35],
            "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#6B4A2E", "Static": True}]}]
    base = rng.randrange(0, 2)
    lobes = [(0, 0.3, 0, 1.0), (-0.32, 0.12, 0.1, 0.7), (0.34, 0.18, -0.08, 0.72), (0.05, 0.62, 0.05, 0.62)][: rng.choice([3, 4])]
    for k, (dx, dy, dz, r) in enumerate(lobes):
        size = crown * r
        out.append({"name": f"Crown {i} Lobe {k}", "position": [round(x + dx * crown, 3), round(h + dy * crown + size * 0.2, 3), round(z + dz * crown, 3)],
                    "scale": [round(size, 3), round(size * 0.85, 3), round(size, 3)],
                    "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": greens[min(base + k, len(greens) - 1)], "Static": True}]})
    return out


def pine(i, x, z, dark="#2E5A3A"):
    """A conifer: a short trunk under two stacked cones."""
    h = rng.uniform(3.5, 6.0)
    return [{"name": f"Pine {i} Trunk", "position": [x, 0.6, z], "scale": [0.3, 0.6, 0.3],
             "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#5A3E28", "Static": True}]},
            {"name": f"Pine {i}", "position": [x, 1.0 + h * 0.35, z], "scale": [h * 0.45, h * 0.7, h * 0.45],
             "components": [{"type": "MeshRenderer", "Shape": "Cone", "Color": dark, "Static": True}]},
            {"name": f"Pine {i} Top", "position": [x, 1.0 + h * 0.75, z], "scale": [h * 0.3, h * 0.45, h * 0.3],
             "components": [{"type": "MeshRenderer", "Shape": "Cone", "Color": dark, "Static": True}]}]


def rock(name, x, y, z, size):
    return {"name": name, "position": [round(x, 3), round(y + size * 0.3, 3), round(z, 3)],
            "rotation": [0, rng.randrange(0, 360), 0],
            "scale": [round(size * rng.uniform(0.9, 1.4), 3), round(size * rng.uniform(0.6, 0.9), 3), round(size, 3)],
            "components": [{"type": "MeshRenderer", "Shape": "Rock", "Color": rng.choice(["#8E8A84", "#7D7972", "#9A958C"]), "Static": True}]}


def _props_rng(name):
    """A random source of a stretch's own, from its name: props do not shift what the level's
    shared `rng` draws for the rest of the level, and the same stretch always gets the same props."""
    return random.Random(f"props/{name}")


def cube(name, at, scale, color, shape="Cube", rotation=None, material=None):
    e = {"name": name, "position": [round(v, 3) for v in at], "scale": [round(v, 3) for v in scale],
         "components": [{"type": "MeshRenderer", "Shape": shape, "Color": color, "Static": True}]}
    if rotation:
        e["rotation"] = rotation
    if material:
        e["components"][0]["Material"] = material
    return e


TURF_TOP = "#5E8E3A"
TURF_HANG = ["#4B7A31", "#44702D", "#3E6829", "#4F7F34"]
TURF_SHADE = "#2E4722"
TURF_TUFTS = ["#5E9A3A", "#6CA443", "#52893A"]


def overhang(name, x0, x1, top, z):
    """Turf that rolls a hand's breadth over the front edge of a top: a continuous lip, its lower
    edge ragged (pieces edge to edge, each hanging its own depth, now and then a longer drape),
    a dark band where it curls under, and tufts along its front. It stays within a hand's breadth
    of the top, under the line from the camera to the player."""
    r = _props_rng(name + " Overhang")
    mid = (x0 + x1) / 2
    out = [cube(f"{name} Overhang", (mid, top - 0.04, z - 0.06), (x1 - x0 + 0.06, 0.16, 0.17), TURF_TOP, shape="Block"),
           cube(f"{name} Overhang Shade", (mid, top - 0.15, z - 0.03), (x1 - x0 + 0.02, 0.12, 0.06), TURF_SHADE)]
    x = x0 - 0.03
    k = 0
    while x < x1 + 0.03 - 0.05:
        w = min(r.uniform(0.2, 0.5), x1 + 0.03 - x)
        drape = r.random() < 0.14
        drop = r.uniform(0.2, 0.3) if drape else r.uniform(0.03, 0.15)
        h = 0.08 + drop
        at = (x + w / 2, top - 0.06 - h / 2, z - 0.085 + r.uniform(-0.015, 0.01))
        if drape:
            # A clod of turf hanging lower, rounded rather than squared off.
            out.append(cube(f"{name} Overhang {k}", at, (w + 0.06, h, 0.12), r.choice(TURF_HANG), shape="Rock", rotation=[0, 0, r.randrange(0, 360)]))
        else:
            out.append(cube(f"{name} Overhang {k}", at, (w + 0.05, h, 0.1), r.choice(TURF_HANG), shape="Block",
                            rotation=[0, 0, round(r.uniform(-7, 7), 1)]))
        x += w
        k += 1
    x = x0 + r.uniform(0.15, 0.6)
    k = 0
    while x < x1 - 0.15:
        out.append(cube(f"{name} Overhang Tuft {k}", (x, top + 0.1, z - 0.03), (0.18, r.uniform(0.18, 0.26), 0.18), r.choice(TURF_TUFTS),
                        shape="Cone", rotation=[0, r.randrange(0, 90), round(r.uniform(-12, 12), 1)]))
        x += r.uniform(0.4, 1.1)
        k += 1
    return out


def fence(name, x0, x1, top, z):
    """A wooden fence behind the path: posts every metre and a half, two rails, one post leaning."""
    r = _props_rng(name + " Fence")
    out = []
    n = max(2, int((x1 - x0) / 1.5) + 1)
    step = (x1 - x0) / (n - 1)
    wood = ["#6B4A2E", "#74513A", "#5E4129"]
    for k in range(n):
        lean = r.uniform(-8, 8) if r.random() < 0.25 else 0
        out.append(cube(f"{name} Fence Post {k}", (x0 + k * step, top + 0.45, z), (0.12, 0.9, 0.12), r.choice(wood), rotation=[0, 0, round(lean, 1)] if lean else None))
    for j, y in enumerate((0.35, 0.7)):
        out.append(cube(f"{name} Fence Rail {j}", ((x0 + x1) / 2, top + y, z + 0.07), (x1 - x0 + 0.2, 0.08, 0.05), r.choice(wood)))
    return out


def lantern(name, x, top, z):
    """A post with a lantern that glows (unlit, so it reads in the dark looks)."""
    return [cube(f"{name} Lantern Post", (x, top + 0.8, z), (0.1, 1.6, 0.1), "#4A3A2A"),
            cube(f"{name} Lantern Arm", (x + 0.16, top + 1.55, z), (0.36, 0.06, 0.06), "#4A3A2A"),
            cube(f"{name} Lantern", (x + 0.32, top + 1.3, z), (0.3, 0.36, 0.3), "#3E3630", shape="Block"),
            cube(f"{name} Lantern Glow", (x + 0.32, top + 1.3, z - 0.02), (0.22, 0.28, 0.3), "#FFC56A", material="materials/scenery/glow.json")]


def ruin(name, x, z, r):
    """A broken column, an arch of two columns and a lintel, or a fallen drum, in weathered stone."""
    stone = ["#A8A196", "#9C958B", "#B2ABA0"]
    kind = r.choice(["column", "arch", "fallen"])
    out = []
    if kind == "arch":
        h = r.uniform(2.6, 3.6)
        for k, dx in enumerate((-1.1, 1.1)):
            hk = h if k == 0 else h * r.uniform(0.55, 1.0)
            out.append(cube(f"{name} Column {k}", (x + dx, hk / 2, z), (0.5, hk / 2, 0.5), r.choice(stone), shape="Cylinder"))
            out.append(cube(f"{name} Base {k}", (x + dx, 0.12, z), (0.7, 0.24, 0.7), r.choice(stone), shape="Block"))
        out.append(cube(f"{name} Lintel", (x - 0.2, h + 0.18, z), (2.6, 0.36, 0.6), r.choice(stone), shape="Block", rotation=[0, 0, round(r.uniform(-6, 2), 1)]))
    elif kind == "column":
        h = r.uniform(1.2, 2.8)
        out.append(cube(f"{name} Column", (x, h / 2, z), (0.55, h / 2, 0.55), r.choice(stone), shape="Cylinder"))
        out.append(cube(f"{name} Base", (x, 0.12, z), (0.75, 0.24, 0.75), r.choice(stone), shape="Block"))
        out.append(cube(f"{name} Chunk", (x + r.uniform(0.6, 1.0), 0.18, z - 0.4), (0.5, 0.36, 0.4), r.choice(stone), shape="Rock"))
    else:
        out.append(cube(f"{name} Drum", (x, 0.28, z), (0.55, 0.8, 0.55), r.choice(stone), shape="Cylinder", rotation=[0, r.randrange(0, 180), 90]))
        out.append(cube(f"{name} Base", (x - 1.3, 0.12, z + 0.3), (0.75, 0.24, 0.75), r.choice(stone), shape="Block"))
        out.append(cube(f"{name} Stump", (x - 1.3, 0.55, z + 0.3), (0.55, 0.35, 0.55), r.choice(stone), shape="Cylinder"))
    return out


def dressing(name, x0, x1, top):
    """Rocks and grass tufts along the back of a stretch of ground (never in front of the path);
    turf over its front edge; now and then a fence or a lantern behind the path."""
    out = overhang(name, x0, x1, top, NEAR)
    p = _props_rng(name)
    if x1 - x0 >= 6 and p.random() < 0.4:
        a = x0 + p.uniform(0.5, 1.5)
        out += fence(name, a, min(x1 - 0.5, a + p.uniform(3.5, 7.0)), top, 2.75)
    elif p.random() < 0.45:
        out += lantern(name, round(x0 + p.uniform(1.0, x1 - x0 - 1.0), 2), top, 2.3)
    x = x0 + rng.uniform(0.5, 2.0)
    k = 0
    while x < x1 - 0.5:
        if rng.random() < 0.35:
            out.append(rock(f"{name} Rock {k}", x, top, rng.uniform(1.2, 2.6), rng.uniform(0.35, 0.8)))
        else:
            out.append({"name": f"{name} Tuft {k}", "position": [round(x, 3), round(top + 0.12, 3), round(rng.uniform(0.9, 2.7), 3)],
                        "rotation": [0, 45, 0], "scale": [0.22, 0.3, 0.22],
                        "components": [{"type": "MeshRenderer", "Shape": "Cone", "Color": rng.choice(["#5E9A3A", "#7AAE48", "#4E8A34"]), "Static": True}]})
        x += rng.uniform(1.2, 3.2)
        k += 1
    return out


def water(name, x0, x1, y0, y1, z0, z1):
    """Deep water: a translucent surface of moving ripples over a dark bed, with foam along its banks."""
    surface = {"name": name, "position": [round((x0 + x1) / 2, 4), round((y0 + y1) / 2, 4), round((z0 + z1) / 2, 4)],
               "scale": [round(x1 - x0, 4), round(y1 - y0, 4), round(z1 - z0, 4)],
               "components": [{"type": "MeshRenderer", "Shape": "Cube", "Material": "materials/scenery/water.json"},
                              {"type": "WaterAnim2", "fps": 6, "Textures": [f"textures/water/ripple-{k}.png" for k in range(4)]}]}
    foam = []
    for k, (fx0, fx1, fz0, fz1) in enumerate(((x0, x1, z0, z0 + 0.35), (x0, x1, z1 - 0.35, z1), (x0, x0 + 0.35, z0, z1), (x1 - 0.35, x1, z0, z1))):
        foam.append({"name": f"{name} Foam {k}", "position": [round((fx0 + fx1) / 2, 4), round(y1 + 0.01, 4), round((fz0 + fz1) / 2, 4)],
                     "scale": [round(fx1 - fx0, 4), 0.04, round(fz1 - fz0, 4)],
                     "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#E4F0F2", "Static": True}]})
    bed = {"name": f"{name} Bed", "position": [round((x0 + x1) / 2, 4), round(y0 - 0.05, 4), round((z0 + z1) / 2, 4)],
           "scale": [round(x1 - x0, 4), 0.1, round(z1 - z0, 4)],
           "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#14283A", "Static": True}]}
    return [surface, bed] + foam


def spikes(name, x0, x1, floor):
    """A pit floor of sharp metal cones in three rows: what kills you looks like it."""
    out = []
    n = max(2, int((x1 - x0) / 0.45))
    for row, z in enumerate((-0.7, 0.1, 0.9)):
        for k in range(n):
            x = x0 + (k + 0.5 + (0.5 if row == 1 else 0)) * (x1 - x0) / (n + 0.5)
            out.append({"name": f"{name} {row}.{k}", "position": [round(x, 3), round(floor + 0.3, 3), z], "scale": [0.32, 0.6, 0.32],
                        "components": [{"type": "MeshRenderer", "Shape": "Cone", "Color": rng.choice(["#B8BEC6", "#9EA5AE", "#C8CDD3"]), "Static": True}]})
    return out


def pit_floor(name, x0, x1, top):
    """The dark bottom of a deadly pit: no grass, nothing that looks safe."""
    solid = (top - 6.0, top, -3.0, 3.0)
    return box(name, x0, x1, FLOOR, top, NEAR, 3.0, color="#2A2220", solid=solid)


def spike_pit(name, x0, x1, bottom, volume=None, teeth=None):
    """A deadly pit of spikes from x0 to x1: its floor at `bottom`, the volume that kills 0.8 above
    it, and the teeth. Named `name`, `volume` (default name + " Spikes") and `teeth` (name + " Teeth")."""
    out = pit_floor(name, x0, x1, bottom)
    out.append(death_volume(volume or name + " Spikes", x0, x1, bottom, bottom + 0.8, cause="Spiked"))
    return out + spikes(teeth or name + " Teeth", x0 + 0.1, x1 - 0.1, bottom)


def hill(i, x, z, r):
    return {"name": f"Hill {i}", "position": [x, -r * 0.25, z], "scale": [r * 1.2, r, r],
            "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": rng.choice(["#6F9350", "#7A9B57", "#668A4A"]), "Static": True}]}


def scenery(length=None, corner_x=None):
    """Trees and hills behind the path, and a meadow under them; with `corner_x`, also behind a
    second arm that runs along -z from that corner."""
    items = []
    n = 0
    # Behind the first arm (the camera looks along +z).
    end = corner_x if length is None else length
    items += box("Meadow", -30, end + 30, -0.6, -0.3, 4, 30, color=GRASS, collider=False)
    x = -20.0
    while x < end + 4:
        items += tree(n, round(x, 2), round(rng.uniform(7, 13), 2))
        n += 1
        x += rng.uniform(3.2, 5.0)
    for i, hx in enumerate(range(-40, int(end) + 40, 17)):
        items.append(hill(i, hx + rng.uniform(-4, 4), rng.uniform(48, 60), rng.uniform(30, 48)))
    # Ruins in the meadow, between the trees: a few broken columns and arches.
    r = _props_rng(f"ruins/{end}")
    x = r.uniform(-6, 6)
    k = 0
    while x < end:
        items += ruin(f"Ruin {k}", round(x, 2), round(r.uniform(5.5, 9.0), 2), r)
        x += r.uniform(22, 34)
        k += 1
    if corner_x is None:
        return {"name": "Scenery", "children": items}
    # Behind the second arm (after the corner the camera looks along +x).
    items += box("Meadow East", corner_x + 4, corner_x + 34, -0.6, -0.3, -90, 30, color=GRASS, collider=False)
    z = 6.0
    while z > -80:
        items += tree(n, round(corner_x + rng.uniform(7, 13), 2), round(z, 2))
        n += 1
        z -= rng.uniform(3.2, 5.0)
    for i, hz in enumerate(range(20, -110, -17)):
        items.append(hill(100 + i, corner_x + rng.uniform(48, 60), hz + rng.uniform(-4, 4), rng.uniform(30, 48)))
    return {"name": "Scenery", "children": items}


def death_volume(name, x0, x1, y0, y1, z0=-3.0, z1=3.0, splash=None, cause=None):
    """Water or a fall too deep: whoever enters it dies. Water gives the height of its surface as
    `splash`, where a body that falls in throws up spray. `cause` ("Spiked" ...) is what the lose
    panel puts the death down to when it is neither a fall nor water."""
    e = {"name": name, "position": [round((x0 + x1) / 2, 4), round((y0 + y1) / 2, 4), round((z0 + z1) / 2, 4)],
         "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [round(x1 - x0, 4), round(y1 - y0, 4), round(z1 - z0, 4)]},
                        {"type": "DeathTrigger"}]}
    if splash is not None:
        e["components"][1]["Cause"] = "Drowned"  # the lose panel says so
        e["components"].append({"type": "Splash", "Effect": {"prefab": "prefabs/effects/splash"}, "Surface": splash})
    elif cause is not None:
        e["components"][1]["Cause"] = cause
    return e


def crate(name, x, floor):
    return {"name": name, "tag": "Pushable", "position": [x, floor + 0.5, 0],
            "components": [{"type": "Rigidbody", "Mass": 1, "Constraints": "FreezePositionZ, FreezeRotationX, FreezeRotationY"}, {"type": "BoxCollider"},
                           {"type": "MeshRenderer", "Shape": "Cube", "Color": "#B07C45"}]}


def lift(name, x, z, low, high):
    """A platform in the river that goes up to the banks and down again, over and over."""
    return {"name": name, "position": [x, low - 0.25, z], "scale": [3.5, 0.5, 5],
            "components": [{"type": "BoxCollider"}, {"type": "MeshRenderer", "Shape": "Cube", "Color": "#8F8A82"},
                           {"type": "Cycle", "Shift": [0, high - low, 0], "Target": "Loop", "ForwardDuration": 2.5,
                            "BackwardDuration": 2.5, "OutPauseDuration": 1.5, "HomePauseDuration": 1.0}]}


def lever(name, x, floor, z):
    """A post with a handle, and the action volume around it that opens the way on."""
    post = {"name": name, "position": [x, floor + 0.6, z], "scale": [0.2, 1.2, 0.2],
            "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#5E4630", "Static": True}]}
    handle = {"name": name + " Handle", "position": [x, floor + 1.25, z], "scale": [0.35, 0.35, 0.35],
              "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": "#D8452F"}]}
    specific = lambda path: {"Target": "Specific", "Object": path}
    volume = {"name": name + " Volume", "position": [x - 1.2, floor + 1, z],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [3, 2, 4]},
                             {"type": "OnAction",
                              "Conditions": [{"Condition": "HasTag", "Tag": "Player"}],
                              "Commands": [
                                  {"Command": "Enable", "Object": specific("Course/Bridge")},
                                  {"Command": "MoveTo", "Float": 2, "Object": specific("Course/Gate"), "Target": specific("Course/Gate Open")},
                                  {"Command": "Scale", "Float": 4, "Vector": [0.2, 0.2, 0.2], "Object": specific("Course/Lever Handle")},
                                  {"Command": "Destroy", "Object": {"Target": "Self"}},
                              ]}]}
    return [post, handle, volume]


def finish(name, x, floor, z):
    """The flag at the end of the course."""
    pole = {"name": name, "position": [x + 1.5, floor + 1.75, z], "scale": [0.12, 1.75, 0.12],
            "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#E8E2D0", "Static": True}]}
    flag = {"name": name + " Flag", "position": [x + 1.5, floor + 3.0, z + 0.55], "scale": [0.05, 0.7, 1.0],
            "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#E0823C", "Static": True}]}
    volume = {"name": name + " Volume", "tag": "Finish", "position": [x, floor + 1.5, z],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [6, 3, 2]}]}
    return [pole, flag, volume]


def coin_box(name, x, y, z=0.0):
    """A golden box up in the air: jump into it for coins."""
    return {"name": name, "tag": "coinbox", "position": [x, y, z], "scale": [0.8, 0.8, 0.8],
            "components": [{"type": "BoxCollider", "IsTrigger": True},
                           {"type": "MeshRenderer", "Shape": "Cube", "Color": "#F5B940"}],
            "children": [{"name": "Band", "scale": [1.04, 0.25, 1.04],
                          "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#B9782A"}]}]}


def checkpoint(index, x, floor, z=0.0, enemy=0, name=None, size=(2.0, 4.0, 6.0)):
    """Checkpoint `index` (0, 1, ... in the order they are met): a lantern post at (x, floor, z) and the
    volume that saves it when the player walks in; the lantern lights once it is reached. After a death
    the player comes back standing at (x, floor, z), and the enemies numbered `enemy` or lower stay
    beaten. `level_scene` gathers every checkpoint of the course into the level's checkpoint table, so
    this one call (its one entity added to the course) is all a level needs."""
    post = {"name": "Post", "position": [0, 0.9, 1.6], "scale": [0.12, 1.8, 0.12],
            "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#4E3B2A"}]}
    lantern = {"name": "Lantern", "position": [0, 1.9, 1.6], "scale": [0.34, 0.34, 0.34],
               "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#6A6058"}],
               "children": [{"name": "Lit", "active": False, "scale": [1.08, 1.08, 1.08],
                             "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#FFB347"}]}]}
    return {"name": name or f"Checkpoint {index}", "position": [x, floor, z],
            "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": list(size), "Center": [0, size[1] / 2, 0]},
                           {"type": "CheckPointVolume", "Index": index}],
            "children": [post, lantern],
            "_checkpoint": {"index": index, "position": [x, floor, z], "enemy": enemy}}


def _gather_checkpoints(entity, found):
    """Takes the checkpoint records out of an entity tree (they are not part of the scene format)."""
    if "_checkpoint" in entity:
        found.append(entity.pop("_checkpoint"))
    for child in entity.get("children", []):
        _gather_checkpoints(child, found)
    return found


def checkpoint_manager(course_entity):
    """The level's checkpoint table, from the checkpoints placed on the course; None when it has none."""
    found = sorted(_gather_checkpoints(course_entity, []), key=lambda c: c["index"])
    if not found:
        return None
    if [c["index"] for c in found] != list(range(len(found))):
        raise ValueError(f"checkpoint indices must run 0, 1, ... without gaps: {[c['index'] for c in found]}")
    return {"name": "Checkpoints", "components": [{
        "type": "CheckPointManager", "Player": "Player",
        "checkPointEnemy": [c["enemy"] for c in found],
        "checkPointPositions": [c["position"] for c in found]}]}


def slope(name, x0, top, bottom, degrees):
    """A ramp that falls from `top` at x0 to `bottom`, as a rotated slab with earth under it."""
    rise = top - bottom
    run = rise / math.tan(math.radians(degrees))
    length = math.hypot(run, rise)
    cx, cy = x0 + run / 2, (top + bottom) / 2
    thick = 0.6
    # The slab's top face runs along the slope: move its centre down along the normal by half its thickness.
    nx, ny = math.sin(math.radians(degrees)), math.cos(math.radians(degrees))
    slab = {
        "name": name,
        "position": [round(cx - nx * thick / 2, 4), round(cy - ny * thick / 2, 4), 0],
        "rotation": [0, 0, -degrees],
        "scale": [round(length, 4), thick, 4],
        "components": [{"type": "BoxCollider"}, {"type": "MeshRenderer", "Shape": "Cube", "Color": "#A0998F", "Static": True}],
    }
    fill = box(name + " Earth", x0, x0 + run, bottom - 6, bottom, color=EARTH, collider=False)
    return [slab] + fill


SUNNY = {
    "sun": {"Color": "#FFE9C7", "Intensity": 1.05},
    "atmosphere": {"SkyTop": "#3D6FB4", "SkyHorizon": "#F3D3A2", "SkyBottom": "#C9A27A", "AmbientSky": "#7C8FB0",
                   "AmbientGround": "#5A4636", "Fog": True, "FogColor": "#EBCFA6", "FogStart": 30, "FogEnd": 140},
}


EVENING = {
    "sun": {"Color": "#FFC79A", "Intensity": 0.95},
    "atmosphere": {"SkyTop": "#2B3F7A", "SkyHorizon": "#F2A36B", "SkyBottom": "#B0705A", "AmbientSky": "#6E6F9E",
                   "AmbientGround": "#5A3E36", "Fog": True, "FogColor": "#E7A57E", "FogStart": 28, "FogEnd": 130},
}

MORNING = {
    "sun": {"Color": "#F4F1E6", "Intensity": 0.9},
    "atmosphere": {"SkyTop": "#6F8FB8", "SkyHorizon": "#DCE3E6", "SkyBottom": "#A9B0A8", "AmbientSky": "#8FA0B8",
                   "AmbientGround": "#4E5048", "Fog": True, "FogColor": "#D6DDE0", "FogStart": 18, "FogEnd": 95},
}

DUSK = {
    "sun": {"Color": "#E8B0C8", "Intensity": 0.85},
    "atmosphere": {"SkyTop": "#1F2350", "SkyHorizon": "#C9789A", "SkyBottom": "#6E4A5E", "AmbientSky": "#5C5E8E",
                   "AmbientGround": "#3E3040", "Fog": True, "FogColor": "#B07A96", "FogStart": 24, "FogEnd": 110},
}

LOOKS = {
    "noon": SUNNY,
    "evening": EVENING,
    "morning": MORNING,
    "dusk": DUSK,
    "night": {"sun": {"Color": "#A8B8FF", "Intensity": 0.6},
              "atmosphere": {"SkyTop": "#0B1030", "SkyHorizon": "#3A4A7A", "SkyBottom": "#2A2A40", "AmbientSky": "#4A5A8A",
                             "AmbientGround": "#2A2630", "Fog": True, "FogColor": "#3A4868", "FogStart": 20, "FogEnd": 90}},
    "autumn": {"sun": {"Color": "#FFD08A", "Intensity": 1.0},
               "atmosphere": {"SkyTop": "#4A78B0", "SkyHorizon": "#F0C890", "SkyBottom": "#B08050", "AmbientSky": "#8A8AA0",
                              "AmbientGround": "#6A4A30", "Fog": True, "FogColor": "#E8C8A0", "FogStart": 26, "FogEnd": 120}},
    "storm": {"sun": {"Color": "#C8D0D8", "Intensity": 0.7},
              "atmosphere": {"SkyTop": "#30384A", "SkyHorizon": "#7A8490", "SkyBottom": "#4A4E54", "AmbientSky": "#6A7480",
                             "AmbientGround": "#3A3C40", "Fog": True, "FogColor": "#70787E", "FogStart": 16, "FogEnd": 80}},
}

# Each look's sky and distant ranges (see `sky`).
SKIES = {
    "noon": {"body": "#FFF4D6", "clouds": "#FFFFFF", "near_range": "#7C9A78", "far_range": "#A9B8C4"},
    "evening": {"body": "#FFB070", "body_at": [-90, 28, 300], "body_size": 30, "clouds": "#F4B89A", "near_range": "#7A5A6A", "far_range": "#A07A86"},
    "morning": {"body": "#FFFBEF", "body_at": [-100, 45, 300], "clouds": "#F2F4F4", "near_range": "#8C9A98", "far_range": "#B4BEC0"},
    "dusk": {"body": "#FFC0CC", "body_at": [-90, 22, 300], "body_size": 28, "clouds": "#C88AA8", "near_range": "#5A4662", "far_range": "#7E6080"},
    "night": {"moon": True, "body": "#E8ECFF", "body_size": 14, "body_at": [-80, 80, 300], "stars": True, "clouds": "#3A4466", "near_range": "#243048", "far_range": "#34405E"},
    "autumn": {"body": "#FFE0A0", "clouds": "#FFF2E0", "near_range": "#8A6A4A", "far_range": "#B09070"},
    "storm": {"body": "#AEB6BE", "body_size": 10, "clouds": "#59616B", "near_range": "#4A5058", "far_range": "#6A727A"},
}
# Each look's colour grade over the whole world (lift raises the blacks, gain scales the whites,
# gamma above 1 lifts the middle tones), per channel.
GRADES = {
    "noon": {"GradeLift": [0.015, 0.015, 0.025], "GradeGamma": [1.02, 1.02, 1.0], "GradeGain": [1.03, 1.02, 0.98]},
    "evening": {"GradeLift": [0.035, 0.015, 0.03], "GradeGamma": [1.0, 0.98, 0.96], "GradeGain": [1.06, 0.99, 0.9]},
    "morning": {"GradeLift": [0.02, 0.03, 0.045], "GradeGamma": [1.05, 1.05, 1.04], "GradeGain": [0.99, 1.0, 1.03]},
    "dusk": {"GradeLift": [0.045, 0.02, 0.06], "GradeGamma": [1.0, 0.97, 1.0], "GradeGain": [1.03, 0.95, 1.0]},
    "night": {"GradeLift": [0.01, 0.02, 0.05], "GradeGamma": [0.95, 1.0, 1.08], "GradeGain": [0.9, 0.96, 1.1]},
    "autumn": {"GradeLift": [0.03, 0.02, 0.0], "GradeGamma": [1.0, 0.99, 0.95], "GradeGain": [1.05, 1.0, 0.9]},
    "storm": {"GradeLift": [0.03, 0.035, 0.045], "GradeGamma": [0.95, 0.96, 0.98], "GradeGain": [0.95, 0.98, 1.02]},
}
# Weather over a look: rain streaks around the camera and lightning that flashes the sky.
WEATHER = {
    "storm": {"rain": {"Count": 220, "Fall": [-2.5, -17, 0], "Color": "#C4D2E48C"},
              "lightning": {"Seed": 7, "MinInterval": 4, "MaxInterval": 9, "FlashColor": "#DCE6FF"}},
}
for _name, _look in LOOKS.items():
    _look["sky"] = SKIES[_name]
    _look["atmosphere"].update(GRADES[_name])
    if _name in WEATHER:
        _look["weather"] = WEATHER[_name]


# The follow camera's tuning. A narrow dead zone (the player leaves it after a couple of steps) and a
# slowly growing side weight keep the catch-up under about 1.5 times the run speed, so the camera
# never stands still long and then lurches. Past the tall vertical margins the camera closes in at a
# rate instead of at once, so it picks up a jump's or a fall's speed over a few frames. At a corner
# the turn works up to its rate over two seconds and then turns slowly, so the swing round the player
# starts from rest (no frame where the camera jumps from following one way to swinging the other) and
# stays under the same speed.
CAMERA = {"Distance": 13, "TargetOffset": [0.5, -2, 0], "ShiftSpeed": 0.05, "TurnSpeed": 0.8, "TurnEase": 2, "VerticalFollow": 6,
          "Borders": {"Left": 0.45, "Right": 0.45, "Top": 0.3, "Bottom": 0.25}}

# While a guard fights the player the camera stands back a little, so both stay in the frame; the
# slow zoom keeps its own movement well under the run speed.
FIGHT_FRAMING = {"FightZoom": 1.15, "ZoomSpeed": 0.8, "Reach": 9}


def sky(look, x0, x1):
    """The look's sky: a sun or a moon that keeps its place in the frame (a child of the camera),
    clouds, and stars at night, far behind the level between x0 and x1; two ranges of mountains
    in front of them, paler the farther they stand."""
    k = look.get("sky", {})
    body = {"name": "Moon" if k.get("moon") else "Sun Disc", "position": k.get("body_at", [-95, 70, 300]),
            "scale": [k.get("body_size", 22)] * 3,
            "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Material": "materials/scenery/sky.json",
                            "Color": k.get("body", "#FFF1C8")}]}
    items = []
    for i in range(int((x1 - x0) / 14) + 6):
        x = x0 - 40 + i * 14 + rng.uniform(-5, 5)
        if k.get("clouds"):
            for j in range(rng.choice([2, 3])):
                w = rng.uniform(10, 22)
                items.append({"name": f"Cloud {i}.{j}", "position": [round(x + j * w * 0.4, 2), round(rng.uniform(45, 80) if j == 0 else items[-1]["position"][1] + rng.uniform(-2, 3), 2), 280],
                              "scale": [round(w, 2), round(w * 0.3, 2), 4],
                              "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Material": "materials/scenery/sky.json", "Color": k["clouds"], "Static": True}]})
        if k.get("stars"):
            for j in range(6):
                items.append({"name": f"Star {i}.{j}", "position": [round(x + rng.uniform(-7, 7), 2), round(rng.uniform(25, 150), 2), 320],
                              "rotation": [0, 0, 45], "scale": [round(rng.uniform(0.5, 1.2), 2)] * 3,
                              "components": [{"type": "MeshRenderer", "Shape": "Cube", "Material": "materials/scenery/sky.json", "Color": rng.choice(["#FFFFFF", "#DDE4FF", "#FFF4D8"]), "Static": True}]})
    for layer, (z, lo, hi, color) in enumerate(((85, 10, 18, k.get("near_range", "#6B7F6A")), (125, 18, 30, k.get("far_range", "#8A98A0")))):
        x = x0 - 80
        while x < x1 + 80:
            h = rng.uniform(lo, hi)
            items.append({"name": f"Range {layer} Peak {int(x)}", "position": [round(x, 2), round(h * 0.5 - 6, 2), z],
                          "scale": [round(h * rng.uniform(1.4, 2.0), 2), round(h, 2), 30],
                          "components": [{"type": "MeshRenderer", "Shape": "Cone", "Color": color, "Static": True}]})
            x += h * rng.uniform(0.9, 1.4)
    return body, {"name": "Sky", "children": items}


def _extent_x(entity, found):
    if "position" in entity and "components" in entity:
        found.append(entity["position"][0])
    for child in entity.get("children", []):
        _extent_x(child, found)
    return found


def level_scene(course_entity, scenery_entity, look=SUNNY):
    """A level: camera on the player, light and sky, scenery, the course, the player and the level's UI
    (and the checkpoint table, when the course has checkpoints)."""
    checkpoints = checkpoint_manager(course_entity)
    xs = _extent_x(course_entity, [])
    body, backdrop = sky(look, min(xs), max(xs))
    scene = {"format": 1, "entities": [
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 5, -13], "rotation": [12, 0, 0],
         "components": [
             {"type": "Camera", "FieldOfView": 50, "NearClipPlane": 0.3, "FarClipPlane": 400},
             {"type": "AudioListener"},
             {"type": "PlatformerCamera", "Target": "Player", **CAMERA},
             {"type": "FightFraming", **FIGHT_FRAMING},
             {"type": "SeeThrough", "Target": "Player", "Height": 1.1, "Radius": 0.9, "Margin": 0.7}],
         "children": [body]},
        {"name": "Sun", "rotation": [48, -35, 0], "components": [{"type": "Light", **look["sun"]}]},
        {"name": "Atmosphere", "components": [{"type": "Atmosphere", **look["atmosphere"],
                                               "HeightFog": True, "HeightFogTop": -4.5, "HeightFogBottom": FLOOR + 1}]
                                             + weather_flash(look)},
        scenery_entity,
        backdrop,
        course_entity,
        {"prefab": "prefabs/player", "position": [0, 0, 0],
         "overrides": {"": {"components": {"PlayerController": {"ActionUI": "Play Screen/Action"}}}}},
        {"name": "Enemy Bars", "layer": 5, "components": [
            {"type": "Canvas", "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5, "SortOrder": 10},
            {"type": "EnemyDisplayManager", "HealthPrototype": {"prefab": "prefabs/ui/health-bar"}, "Player": "Player", "Offset": [0, 0.01]}]},
        {"prefab": "prefabs/ui/level-panels",
         "overrides": {"": {"components": {"GamePlayManager": {"Control_Buttons": "Play Screen"}}}}},
        {"prefab": "prefabs/ui/play-screen",
         "overrides": {
             "Stick": {"components": {"TouchMovement": {"Controller": "Player"}}},
             "Jump": {"components": {"TouchJump": {"Motor": "Player"}}},
             "Attack": {"components": {"TouchAttack": {"Motor": "Player"}}},
             "Action": {"components": {"TouchAction": {"Motor": "Player"}}},
         }},
    ]}
    if checkpoints:
        scene["entities"].append(checkpoints)
    scene["entities"] += weather_rain(look)
    return scene


def weather_flash(look):
    """The look's lightning, as components of the atmosphere it flashes."""
    w = look.get("weather") or {}
    return [{"type": "Lightning", **w["lightning"]}] if "lightning" in w else []


def weather_rain(look):
    """The look's rain: one entity whose streaks follow the camera."""
    w = look.get("weather") or {}
    if "rain" not in w:
        return []
    return [{"name": "Rain", "components": [{"type": "MeshRenderer", "Material": "materials/effects/rain.json"},
                                            {"type": "Rain", **w["rain"]}]}]


def finish_along_x(x, floor=0.0):
    """The flag, facing the camera on a path along +x, standing on ground at height `floor`."""
    pole = {"name": "Finish", "position": [x, 1.75, 1.2], "scale": [0.12, 1.75, 0.12],
            "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#E8E2D0", "Static": True}]}
    flag = {"name": "Finish Flag", "position": [x + 0.55, 3.0, 1.2], "scale": [1.0, 0.7, 0.05],
            "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#E0823C", "Static": True}]}
    volume = {"name": "Finish Volume", "tag": "Finish", "position": [x, 1.5, 0],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [2, 3, 6]}]}
    for e in (pole, flag, volume):
        e["position"][1] += floor
    return [pole, flag, volume]


def guard(name, x, floor, number):
    """A guard pacing to and fro around x, facing the way the player comes from."""
    return {"prefab": "prefabs/enemy", "name": name, "position": [x, floor, 0],
            "components": [{"type": "CharacterName", "Name": "Guard"}],
            "overrides": {"": {"components": {"AIController": {"PatrolLeft": 1.5, "PatrolRight": 1.5, "EnemyNumber": number},
                                              "CharacterMotor": {"Direction": "Left"}}}}}


# Pieces for levels 04-06
# Doors and plates, levers with their own commands, ledges to hang from, lifts along the path,
# hint volumes and ropes over the path. Commands name their objects by scene path ("Course/Gate").

def target(path):
    """A command's or condition's target: the entity at `path`."""
    return {"Target": "Specific", "Object": path}


def gate(name, x, floor, height=4.0, width=0.6, rise=None, color="#5E4630"):
    """A wooden door across the path at x, standing on `floor`, and the marker `name + " Open"`
    it moves to when opened (`rise` above where it stands, by default its own height)."""
    out = box(name, x - width / 2, x + width / 2, floor, floor + height, NEAR, 2.6, color=color, static=False)
    for k, dx in enumerate((-width / 2 - 0.12, width / 2 + 0.12)):
        out.append(cube(f"{name} Post {k}", (x + dx, floor + height / 2 + 0.3, 2.7), (0.3, height + 0.6, 0.3), "#3E3024", shape="Block"))
    out.append(cube(f"{name} Lintel", (x, floor + height + 0.75, 2.7), (width + 0.9, 0.3, 0.4), "#3E3024", shape="Block"))
    out.append({"name": name + " Open", "position": [x, round(floor + height / 2 + (rise if rise is not None else height), 3), 0.5]})
    return out


def open_gate(path, speed=2.5):
    """The commands that lift the door at `path` to its open marker."""
    return [{"Command": "MoveTo", "Float": speed, "Object": target(path), "Target": target(path + " Open")}]


def plate(name, x0, x1, floor, commands, tag="Pushable"):
    """A stone plate in the path that runs `commands` once when something tagged `tag` (a crate) is
    pushed onto it, and sinks a little."""
    slab = cube(name, ((x0 + x1) / 2, floor + 0.03, 0.4), (x1 - x0, 0.1, 2.2), "#C2A25A", shape="Block")
    slab["components"][0]["Static"] = False
    volume = {"name": name + " Volume", "position": [round((x0 + x1) / 2, 3), floor + 0.6, 0],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [round(x1 - x0, 3), 1.0, 2.0]},
                             {"type": "OnEnter", "Conditions": [{"Condition": "HasTag", "Tag": tag}],
                              "Commands": commands + [
                                  {"Command": "Scale", "Float": 6, "Vector": [round(x1 - x0, 3), 0.03, 2.2], "Object": target("Course/" + name)},
                                  {"Command": "Destroy", "Object": {"Target": "Self"}}]}]}
    return [slab, volume]


def pull_lever(name, x, floor, commands, z=0.6):
    """A post with a handle beside the path; the action (E) in its volume runs `commands` once and
    tips the handle."""
    post = cube(name, (x, floor + 0.6, z + 0.9), (0.2, 1.2, 0.2), "#5E4630", shape="Cylinder")
    handle = {"name": name + " Handle", "position": [x, floor + 1.25, z + 0.9], "scale": [0.35, 0.35, 0.35],
              "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": "#D8452F"}]}
    volume = {"name": name + " Volume", "position": [x, floor + 1, 0],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [3, 2, 4]},
                             {"type": "OnAction", "Conditions": [{"Condition": "HasTag", "Tag": "Player"}],
                              "Commands": [{"Command": "Scale", "Float": 4, "Vector": [0.2, 0.2, 0.2], "Object": target("Course/" + name + " Handle")}]
                              + commands + [{"Command": "Destroy", "Object": {"Target": "Self"}}]}]}
    return [post, handle, volume]


def ledge(name, face_x, top, toward=1):
    """A ledge on the top corner of a wall whose face stands at `face_x`: the volume a character
    hangs in, its right axis pointing into the wall (`toward` +1: the wall lies at larger x)."""
    e = {"name": name, "position": [round(face_x - 0.3 * toward, 3), round(top - 0.35, 3), 0], "scale": [0.8, 0.7, 0.5],
         "components": [{"type": "BoxCollider", "IsTrigger": True}, {"type": "Edge"}]}
    if toward < 0:
        e["rotation"] = [0, 180, 0]
    # A lip of darker stone so the player sees where the hands go.
    lip = cube(name + " Lip", (face_x + 0.2 * toward, top - 0.06, NEAR + 0.3), (0.5, 0.14, 0.6), "#6E675E", shape="Block")
    return [e, lip]


def path_lift(name, x0, x1, low, high, loop=True, up=2.5, down=2.5, top_pause=1.5, bottom_pause=1.5, color="#8F8A82"):
    """A platform across the path between x0 and x1 whose top rises from `low` to `high` and comes
    back, over and over. With `loop` False it rests at the bottom until a `Cycle` command (target
    Loop) sets it going: it is authored as already out (its travel at 1) with the shift pointing
    down, so the cycle's out pause is the wait at the bottom."""
    shift, travel, target_state = high - low, 0, "Loop"
    durations = {"ForwardDuration": up, "BackwardDuration": down, "OutPauseDuration": top_pause, "HomePauseDuration": bottom_pause}
    if not loop:
        shift, travel, target_state = low - high, 1, "Out"
        durations = {"ForwardDuration": down, "BackwardDuration": up, "OutPauseDuration": bottom_pause, "HomePauseDuration": top_pause}
    return {"name": name, "position": [round((x0 + x1) / 2, 3), round(low - 0.25, 3), 0.4], "scale": [round(x1 - x0, 3), 0.5, 3.2],
            "components": [{"type": "BoxCollider"}, {"type": "MeshRenderer", "Shape": "Block", "Color": color},
                           {"type": "Cycle", "Shift": [0, round(shift, 3), 0], "Target": target_state, **durations, "Travel": travel}]}


def hint(name, x0, x1, floor, text, canvas="Hints"):
    """A volume that shows `text` on the level's hint canvas (the root entity `canvas`) when the
    player walks in; "{jump}", "{action}" ... in it become the controls as bound."""
    return {"name": name, "position": [round((x0 + x1) / 2, 3), floor + 1.5, 0],
            "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [round(x1 - x0, 3), 3, 6]},
                           {"type": "TutorialTrigger", "canvas": canvas, "Help_Text": text}]}


def hint_clear(name, x0, x1, floor, canvas="Hints", z0=-3.0, z1=3.0, height=10.0):
    """A volume across the path that hides the level's hint canvas when the player walks (or jumps)
    through it: put one where the lesson a hint gave is done. It fires every time, so a player who
    goes back to a hint and on again loses it again at the same place."""
    return {"name": name, "position": [round((x0 + x1) / 2, 3), round(floor - 1.0 + height / 2, 3), round((z0 + z1) / 2, 3)],
            "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [round(x1 - x0, 3), height, round(z1 - z0, 3)]},
                           {"type": "OnEnter", "Conditions": [{"Condition": "HasTag", "Tag": "Player"}],
                            "Commands": [{"Command": "Disable", "Object": target(canvas)}]}]}


def fighter(name, x, floor, number, health=100.0, attack_wait=1.0):
    """A guard (see `guard`) with its own `health` (100: two running blows, or a whole combo) and
    `attack_wait` (seconds between its blows once it stands at the player)."""
    g = guard(name, x, floor, number)
    components = g["overrides"][""]["components"]
    components["AIController"]["AttackWait"] = attack_wait
    components["CharacterHealth"] = {"Health": health, "MaxHealth": health}
    return g


# Pieces for levels 07-10

def shuttle(name, x0, top, shift, length=3.0, out_pause=1.2, home_pause=1.2, travel=2.4, lift=False):
    """A moving platform whose top starts at `top` over [x0, x0 + length] and runs by `shift`
    ((dx, dy)) and back, pausing at both ends, over and over (a lift when the shift is upward)."""
    return {"name": name, "position": [round(x0 + length / 2, 4), round(top - 0.25, 4), 0.4], "scale": [length, 0.5, 3.2],
            "components": [{"type": "BoxCollider"},
                           {"type": "MeshRenderer", "Shape": "Block", "Color": "#7E7A74" if lift else "#9A7B55"},
                           {"type": "Cycle", "Shift": [shift[0], shift[1], 0], "Target": "Loop", "ForwardDuration": travel,
                            "BackwardDuration": travel, "OutPauseDuration": out_pause, "HomePauseDuration": home_pause}],
            "children": [{"name": "Trim", "position": [0, 0.5, -0.5], "scale": [1.02, 0.12, 0.04],
                          "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#D2B06A"}]}]}


def blade(name, x, floor, arm=4.5, swing=70.0, speed=2.0, wait=0.0):
    """A pendulum blade hung from a beam over the path at x: the edge sweeps the path at body height
    and kills what it touches; at the top of each swing it passes high over the path."""
    pivot_y = floor + arm + 0.9
    pivot = {"name": name, "position": [x, round(pivot_y, 4), 0],
             "components": [{"type": "RotationBlade", "swingAngleZ": swing, "swingSpeed": speed, "waitInStart": wait}],
             "children": [
                 {"name": "Arm", "position": [0, -arm / 2, 0], "scale": [0.1, arm / 2, 0.1],
                  "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#5A5F66"}]},
                 {"name": "Edge", "position": [0, -arm, 0], "scale": [1.5, 0.55, 0.5],
                  "components": [{"type": "BoxCollider", "IsTrigger": True}, {"type": "DeathTrigger"},
                                 {"type": "MeshRenderer", "Shape": "Block", "Color": "#C9CED6"}]},
                 {"name": "Weight", "position": [0, -arm + 0.35, 0], "scale": [0.5, 0.5, 0.55],
                  "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": "#3E4248"}]},
             ]}
    beam = {"name": name + " Beam", "position": [x, round(pivot_y + 0.2, 4), 0.6], "scale": [0.4, 0.4, 4.2],
            "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#4A3A2C", "Static": True}]}
    post = {"name": name + " Post", "position": [x, round((floor + pivot_y + 0.4) / 2, 4), 2.6], "scale": [0.35, round(pivot_y + 0.4 - floor, 4), 0.35],
            "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#4A3A2C", "Static": True}]}
    return [pivot, beam, post]


def felled_tree(name, x, floor, gap, canvas="Play Screen", player="Player"):
    """A dead tree leaning over a gap `gap` metres wide that starts at x, its foot pinned on a shelf
    just below the bank: walking into the volume before it fells it across the gap (the player held
    while it falls), and the volume on the far bank stops it there as a bridge, level with the near
    bank where it starts, and gives the player back."""
    thick = 0.8
    height = gap + 1.6
    lean = 9.0
    foot_y = floor - thick / 2
    shelf = box(name + " Rock", x, x + 1.0, floor - 6.0, foot_y - 0.6, color="#6E665E")
    foot_x = x + 0.5
    # Pinned to the world at its foot, the trunk falls about it like a hinge.
    cx = foot_x + math.sin(math.radians(lean)) * height / 2
    cy = foot_y + math.cos(math.radians(lean)) * height / 2
    trunk = {"name": name, "tag": "Tree", "position": [round(cx, 4), round(cy, 4), 0], "rotation": [0, 0, -lean],
             "components": [{"type": "Rigidbody", "Mass": 40, "IsKinematic": True,
                             "Constraints": "FreezePositionZ, FreezeRotationX, FreezeRotationY"},
                            {"type": "BoxCollider", "Size": [thick, round(height, 4), 1.4]},
                            {"type": "BallSocketJoint", "Anchor": [0, round(-height / 2, 4), 0]}],
             "children": [{"name": "Trunk", "scale": [thick, round(height, 4), 1.4],
                           "components": [{"type": "MeshRenderer", "Shape": "Block", "Color": "#6B4A2E"}]},
                          {"name": "Crown", "position": [0, round(height / 2 - 0.6, 4), 0], "scale": [2.2, 1.6, 1.8],
                           "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": "#7A6A3A"}]},
                          {"name": "Branch", "position": [0.5, round(height * 0.1, 4), 0.3], "rotation": [0, 0, -40], "scale": [0.18, 1.3, 0.18],
                           "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#5A3C24"}]}]}
    refs = {"tree": f"Course/{name}", "canvas": canvas, "player": player}
    start = {"name": name + " Start", "tag": "Tree", "position": [round(x - 2.2, 4), floor + 1.0, 0],
             "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [1.0, 2.0, 4.0]}, {"type": "TreeTrigger", **refs}]}
    end = {"name": name + " End", "position": [round(x + gap + 0.8, 4), floor + 0.3, 0],
           "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [1.6, 0.6, 4.0]}, {"type": "TreeTrigger", **refs}]}
    return shelf + [trunk, start, end]


def boat(name, x, surface, ride_speed=3.0, canvas="Play Screen", player="Player"):
    """A boat moored with its stern at x on water whose surface is at `surface`: stepping aboard
    (into the volume over its deck) casts off, and it carries the player down the river along +x."""
    deck = surface + 0.35
    hull = {"name": name, "position": [round(x + 2.5, 4), round(deck - 0.3, 4), 0.3], "scale": [5.0, 0.6, 2.6],
            "components": [{"type": "Rigidbody", "IsKinematic": True}, {"type": "BoxCollider"},
                           {"type": "MeshRenderer", "Shape": "Block", "Color": "#7A4E2C"},
                           {"type": "AutoMovement", "moveSpeed": ride_speed, "movementDirection": [1, 0, 0]}],
            "children": [{"name": "Gunwale", "position": [0, 0.55, -0.45], "scale": [1.0, 0.2, 0.08],
                          "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#5A3820"}]},
                         {"name": "Bow", "position": [0.55, 0.3, 0], "scale": [0.12, 1.4, 0.9],
                          "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#5A3820"}]},
                         {"name": "Mast", "position": [0.1, 3.4, 0.3], "scale": [0.03, 5.0, 0.04],
                          "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#4A3220"}]},
                         {"name": "Sail", "position": [0.0, 4.2, 0.4], "scale": [0.3, 3.2, 0.02],
                          "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#E8DCC0"}]}]}
    volume = {"name": name + " Aboard", "tag": "boat", "position": [round(x + 2.5, 4), round(deck + 1.0, 4), 0],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [1.2, 2.0, 4.0]},
                             {"type": "TreeTrigger", "boat": f"Course/{name}", "canvas": canvas, "player": player}]}
    return [hull, volume]


def lever_door(name, lever_x, door_x, floor, height=4.0):
    """A lever beside the path at lever_x and the gate across it at door_x: the action at the lever
    (the action button, or E) raises the gate out of the way."""
    gate = {"name": name + " Gate", "position": [door_x, round(floor + height / 2, 4), 0.4], "scale": [0.6, height, 3.2],
            "components": [{"type": "BoxCollider"}, {"type": "MeshRenderer", "Shape": "Block", "Color": "#5B5048"}],
            "children": [{"name": "Bars", "position": [0, 0, -0.52], "scale": [0.5, 0.96, 0.04],
                          "components": [{"type": "MeshRenderer", "Shape": "Cube", "Color": "#8A7A5A"}]}]}
    opened = {"name": name + " Gate Open", "position": [door_x, round(floor + height / 2 + height - 0.4, 4), 0.4]}
    frame = [{"name": name + " Lintel", "position": [door_x, round(floor + 2 * height - 0.2, 4), 0.4], "scale": [1.2, 0.5, 3.6],
              "components": [{"type": "MeshRenderer", "Shape": "Block", "Color": "#4A4038", "Static": True}]},
             {"name": name + " Jamb", "position": [door_x, round(floor + height, 4), 2.3], "scale": [1.2, round(2 * height, 4), 0.6],
              "components": [{"type": "MeshRenderer", "Shape": "Block", "Color": "#4A4038", "Static": True}]}]
    post = {"name": name + " Lever", "position": [lever_x, floor + 0.6, 1.4], "scale": [0.2, 1.2, 0.2],
            "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#5E4630", "Static": True}]}
    handle = {"name": name + " Handle", "position": [lever_x, floor + 1.25, 1.4], "scale": [0.35, 0.35, 0.35],
              "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": "#D8452F"}]}
    specific = lambda path: {"Target": "Specific", "Object": path}
    volume = {"name": name + " Lever Volume", "position": [lever_x, floor + 1, 0],
              "components": [{"type": "BoxCollider", "IsTrigger": True, "Size": [2.4, 2, 4]},
                             {"type": "OnAction",
                              "Conditions": [{"Condition": "HasTag", "Tag": "Player"}],
                              "Commands": [
                                  {"Command": "MoveTo", "Float": 2.5, "Object": specific(f"Course/{name} Gate"), "Target": specific(f"Course/{name} Gate Open")},
                                  {"Command": "Scale", "Float": 4, "Vector": [0.2, 0.2, 0.2], "Object": specific(f"Course/{name} Handle")},
                                  {"Command": "Destroy", "Object": {"Target": "Self"}},
                              ]}]}
    return [gate, opened, post, handle, volume] + frame


def _add_look(name, look, sky, grade):
    look["sky"] = sky
    look["atmosphere"].update(grade)
    LOOKS[name] = look


# A hazy bright noon over dry hills, and a dark red evening of embers for the last level.
_add_look("haze", {"sun": {"Color": "#FFF0D0", "Intensity": 1.1},
                   "atmosphere": {"SkyTop": "#5A86B8", "SkyHorizon": "#E8E0C0", "SkyBottom": "#C0B088", "AmbientSky": "#9AA4B0",
                                  "AmbientGround": "#6A5A40", "Fog": True, "FogColor": "#E4DCC0", "FogStart": 22, "FogEnd": 110}},
          {"body": "#FFFBE8", "body_at": [-70, 90, 300], "clouds": "#F4F0E4", "near_range": "#A09070", "far_range": "#C4BCA4"},
          {"GradeLift": [0.03, 0.03, 0.02], "GradeGamma": [1.04, 1.03, 1.0], "GradeGain": [1.02, 1.0, 0.94]})
_add_look("ember", {"sun": {"Color": "#FF9A6A", "Intensity": 0.8},
                    "atmosphere": {"SkyTop": "#1A1024", "SkyHorizon": "#B0442A", "SkyBottom": "#4A2420", "AmbientSky": "#6A4A5A",
                                   "AmbientGround": "#3A2420", "Fog": True, "FogColor": "#7A3A2E", "FogStart": 22, "FogEnd": 100}},
          {"body": "#FF7A40", "body_at": [-60, 18, 300], "body_size": 34, "clouds": "#6A3040", "near_range": "#3A2028", "far_range": "#5A2A30"},
          {"GradeLift": [0.04, 0.015, 0.02], "GradeGamma": [1.0, 0.96, 0.95], "GradeGain": [1.08, 0.94, 0.88]})
_add_look("amber", {"sun": {"Color": "#FFD27A", "Intensity": 1.0},
                    "atmosphere": {"SkyTop": "#35507E", "SkyHorizon": "#F6C070", "SkyBottom": "#9A7A50", "AmbientSky": "#7A84A0",
                                   "AmbientGround": "#5A4630", "Fog": True, "FogColor": "#EEC080", "FogStart": 26, "FogEnd": 125}},
          {"body": "#FFD890", "body_at": [-110, 24, 300], "body_size": 26, "clouds": "#F8D0A0", "near_range": "#6A6A58", "far_range": "#9A9484"},
          {"GradeLift": [0.03, 0.02, 0.01], "GradeGamma": [1.0, 1.0, 0.97], "GradeGain": [1.05, 1.01, 0.92]})
