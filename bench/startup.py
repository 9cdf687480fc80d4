#!/usr/bin/env python3
"""Time from launch to the first frame on screen, for `dotnet run`, the Release build and the package.

Each way is started --runs times in a window (under one Xvfb server started here when there is no
DISPLAY), with its own empty user data folder, for 2 frames; the game's log file says when the
first frame was shown (its "Startup:" line, with where the time went), and this script knows when
it launched it. Prints the median and the spread per way, and one run's breakdown.

    dotnet build src/Desktop -c Release && dotnet publish src/Desktop -p:PublishProfile=linux-x64
    python3 bench/startup.py [--runs 5] [--scene Level01] [--only run,build,package]
"""
import argparse
import datetime
import os
import re
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
LINE = re.compile(r"Startup: the first frame was shown at (\d\d):(\d\d):(\d\d\.\d+)Z UTC, ([\d.]+) s after launch \((.*)\)")

WAYS = {
    "run": ["dotnet", "run", "--project", os.path.join(ROOT, "src/Desktop"), "-c", "Release", "--"],
    "build": [os.path.join(ROOT, "src/Desktop/bin/Release/net10.0/emberpath")],
    "package": [os.path.join(ROOT, "publish/linux-x64/emberpath")],
}


def once(command, scene, env):
    data = tempfile.mkdtemp(prefix="emberpath-startup-")
    try:
        run_env = dict(env, EMBERPATH_DATA=data)
        launched = datetime.datetime.now(datetime.timezone.utc)
        subprocess.run(command + ["--scene", scene, "--frames", "2", "--size", "1280x720"], env=run_env,
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True, timeout=120)
        with open(os.path.join(data, "logs", "emberpath.log"), encoding="utf-8") as f:
            for line in f:
                m = LINE.search(line)
                if not m:
                    continue
                shown = launched.replace(hour=int(m.group(1)), minute=int(m.group(2)), second=0, microsecond=0)
                shown += datetime.timedelta(seconds=float(m.group(3)))
                if shown < launched - datetime.timedelta(hours=12):
                    shown += datetime.timedelta(days=1)
                return (shown - launched).total_seconds(), float(m.group(4)), m.group(5)
        raise RuntimeError("no Startup: line in the log")
    finally:
        shutil.rmtree(data, ignore_errors=True)


def main():
    p = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    p.add_argument("--runs", type=int, default=5)
    p.add_argument("--scene", default="Level01")
    p.add_argument("--only", default="run,build,package")
    args = p.parse_args()

    env = dict(os.environ, DOTNET_NOLOGO="1", DOTNET_CLI_TELEMETRY_OPTOUT="1")
    xvfb = None
    if not env.get("DISPLAY"):
        env["DISPLAY"] = ":97"
        xvfb = subprocess.Popen(["Xvfb", ":97", "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(1.0)
    try:
        print(f"load average {os.getloadavg()[0]:.1f} on {os.cpu_count()} cores")
        for name in args.only.split(","):
            command = WAYS[name]
            if name != "run" and not os.path.exists(command[0]):
                print(f"{name:8} missing: {command[0]}")
                continue
            once(command, args.scene, env)  # the first start warms the file cache (and builds, for dotnet run)
            seen = [once(command, args.scene, env) for _ in range(args.runs)]
            outside = sorted(s[0] for s in seen)
            inside = sorted(s[1] for s in seen)
            print(f"{name:8} launch to first frame: median {statistics.median(outside):.3f} s "
                  f"(min {outside[0]:.3f}, max {outside[-1]:.3f}); the game's own count {statistics.median(inside):.3f} s")
            print(f"{'':8} {seen[len(seen) // 2][2]}")
    finally:
        if xvfb is not None:
            xvfb.terminate()
            xvfb.wait()


if __name__ == "__main__":
    sys.exit(main())
