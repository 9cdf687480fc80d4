#!/usr/bin/env python3
"""Long random-input soak of the build-list scenes through the headless executable.

Each scene gets its own seeded input script (direction keys held and let go, jumps, attacks,
actions, the pause key, clicks anywhere and near the menu and panel buttons), its own user data
folder and preference file. The run fails when a scene does not end with exit code 0 or its log
holds a warning or an error; the distinct log texts of all runs are printed at the end.

    dotnet build src/Desktop -c Release
    python3 tests/soak.py --frames 36000
"""
import argparse
import collections
import json
import os
import random
import shutil
import subprocess
import sys
import tempfile
import time

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DIRECTIONS = ["Left", "Right", "Up", "Down"]

# Where the menu, panel and on-screen buttons sit on a 1280x720 screen; clicks go near them often.
HOT_SPOTS = [(640, 400), (640, 500), (930, 660), (1145, 660), (170, 550), (1140, 570), (960, 610), (60, 58),
             (490, 470), (660, 470), (830, 470), (550, 450), (740, 450), (560, 440), (750, 440)]


def script(seed, frames):
    r = random.Random(seed)
    lines = []
    for f in range(1, frames + 1):
        if r.random() < 0.08:
            lines.append(f"{f} {'release' if r.randrange(3) == 0 else 'hold'} {r.choice(DIRECTIONS)}")
        if r.random() < 0.05:
            lines.append(f"{f} press Space")
        if r.random() < 0.04:
            lines.append(f"{f} press Digit1")
        if r.random() < 0.01:
            lines.append(f"{f} press E")
        if r.random() < 0.003:
            lines.append(f"{f} press Escape")
        if r.random() < 0.03:
            if r.random() < 0.5:
                x, y = r.choice(HOT_SPOTS)
                x, y = x + r.randrange(-20, 21), y + r.randrange(-10, 11)
            else:
                x, y = r.randrange(1280), r.randrange(720)
            lines.append(f"{f} click {x} {y}")
    return "\n".join(lines) + "\n"


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--frames", type=int, default=36000)
    ap.add_argument("--seed", type=int, default=1000, help="the first scene's seed; the next scenes count up from it")
    ap.add_argument("--scene", action="append", help="only these scenes (repeatable); default the build list")
    ap.add_argument("--keep", help="keep the scripts, logs and data in this folder")
    args = ap.parse_args()

    exe = os.path.join(REPO, "src", "Desktop", "bin", "Release", "net10.0", "emberpath.dll")
    if not os.path.exists(exe):
        sys.exit(f"{exe} not found: run dotnet build src/Desktop -c Release first")
    scenes = args.scene or json.load(open(os.path.join(REPO, "content", "scenes", "build.json")))["scenes"]
    out = args.keep or tempfile.mkdtemp(prefix="emberpath-soak-")
    texts = collections.Counter()
    failed = []
    for i, scene in enumerate(scenes):
        folder = os.path.join(out, scene.replace("/", "_"))
        os.makedirs(folder, exist_ok=True)
        inp = os.path.join(folder, "input.txt")
        with open(inp, "w") as f:
            f.write(script(args.seed + i, args.frames))
        env = dict(os.environ, EMBERPATH_DATA=os.path.join(folder, "data"))
        started = time.time()
        p = subprocess.run(["dotnet", exe, "--headless", "--scene", scene, "--frames", str(args.frames), "--input", inp,
                            "--prefs", os.path.join(folder, "prefs.json")], env=env, capture_output=True, text=True)
        seconds = time.time() - started
        log_path = os.path.join(folder, "data", "logs", "emberpath.log")
        log = open(log_path).read().splitlines() if os.path.exists(log_path) else []
        bad = 0
        for line in log:
            # "[ frame] Level   text"
            level, text = line[9:16].strip(), line[17:]
            if text.startswith("[") and "] {" in text:  # an event record ([ads], [analytics] ...): count by kind
                text = text.split(" ")[0] + " ..."
            if level != "Log":
                bad += 1
            texts[(level, text[:120])] += 1
        ok = p.returncode == 0 and bad == 0
        print(f"{scene}: exit {p.returncode}, {args.frames} frames in {seconds:.1f} s, {len(log)} log lines, "
              f"{bad} warnings or errors{'' if ok else '  <-- FAILED'}")
        for line in p.stderr.splitlines()[:5]:
            print("    stderr:", line)
        if not ok:
            failed.append(scene)
    print("distinct log texts (level, count, text):")
    for (level, text), n in sorted(texts.items()):
        print(f"  {level:8} {n:7}  {text}")
    if args.keep:
        print(f"scripts, logs and data kept in {out}")
    else:
        shutil.rmtree(out, ignore_errors=True)
    if failed:
        sys.exit(f"failed: {', '.join(failed)}")


if __name__ == "__main__":
    main()
