#!/usr/bin/env python3
"""Live reload timing: from saving a Lua file to the frame that shows the change, in --editor.

Runs the demo game from a copy of its sources in the editor mode (headless, 60 frames a second),
waits for the login screen and then saves the login controller ten times, each time with another
line for the screen to log when it is built. For each save it takes the time from the moment the
file was written to the timestamp of that line in the engine log: the frame in which the reload
hook built the screen with the new code, the frame that shows the change. Prints each edit and the
median; exits 1 when an edit did not arrive within ten seconds.

    scripts/reload-timing.py [--edits 10] [--keep]

Not part of test.sh: it measures, it does not judge.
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
RELEASE = "bin/Release/net10.0"
CONTENT_TOOL = os.path.join(ROOT, "src/Vorn.Content", RELEASE, "vorn-content.dll")
PLAYER = os.path.join(ROOT, "src/Vorn.Player", RELEASE, "vorn-player.dll")

CONTROLLER = "Lua/Game/Login/LoginController.lua"
SHOWN = '" is shown")'
STAMP = re.compile(r"^(\d\d):(\d\d):(\d\d)\.(\d{3})([+-]\d\d)")


def build():
    for project in ("src/Vorn.Content", "src/Vorn.Player"):
        result = subprocess.run(["dotnet", "build", project, "-c", "Release", "-v", "quiet", "-nologo"],
                                cwd=ROOT, capture_output=True, text=True)
        if result.returncode != 0:
            sys.exit(f"building {project} failed:\n{result.stdout}{result.stderr}")


def logged_at(line, day):
    """The moment a log line was written, from its timestamp, as seconds since the epoch."""
    m = STAMP.match(line)
    zone = datetime.timezone(datetime.timedelta(hours=int(m.group(5))))
    stamp = datetime.datetime(day.year, day.month, day.day, int(m.group(1)), int(m.group(2)), int(m.group(3)),
                              int(m.group(4)) * 1000, tzinfo=zone)
    return stamp.timestamp()


def wait_for(log, text, timeout=10.0):
    end = time.monotonic() + timeout
    while time.monotonic() < end:
        if os.path.exists(log):
            with open(log, encoding="utf-8", errors="replace") as f:
                for line in f:
                    if text in line:
                        return line
        time.sleep(0.002)
    return None


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--edits", type=int, default=10)
    parser.add_argument("--keep", action="store_true", help="keep the working folder")
    args = parser.parse_args()
    build()
    work = tempfile.mkdtemp(prefix="vorn-reload-")
    game = os.path.join(work, "game")
    shutil.copytree(os.path.join(ROOT, "game"), game, symlinks=False)
    package = os.path.join(work, "package")
    subprocess.run(["dotnet", CONTENT_TOOL, "build", game, "--out", package], check=True, capture_output=True)
    log = os.path.join(work, "player.log")
    player = subprocess.Popen(["dotnet", PLAYER, "--headless", "--editor", "--game", game, "--content", package,
                               "--data", os.path.join(work, "data"), "--log", log],
                              stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    failed = False
    times = []
    try:
        if wait_for(log, "Login: UI/Login/LoginView is shown", timeout=60) is None:
            sys.exit("the login screen was not shown")
        controller = os.path.join(game, CONTROLLER)
        with open(controller, encoding="utf-8") as f:
            code = f.read()
        for edit in range(1, args.edits + 1):
            time.sleep(0.5)
            mark = f"edit {edit}"
            day = datetime.datetime.now(datetime.timezone.utc)
            with open(controller, "w", encoding="utf-8") as f:
                f.write(code.replace(SHOWN, f'" is shown, {mark}")'))
            saved = time.time()
            line = wait_for(log, f"is shown, {mark}\n")
            if line is None:
                print(f"{mark}: the change did not arrive within ten seconds")
                failed = True
                continue
            elapsed = logged_at(line, day) - saved
            times.append(elapsed)
            print(f"{mark}: {elapsed * 1000:.0f} ms from the save to the frame that shows it")
    finally:
        player.kill()
        player.wait()
        if args.keep or failed:
            print(f"working folder: {work}")
        else:
            shutil.rmtree(work, ignore_errors=True)
    if times:
        print(f"median of {len(times)} edits: {statistics.median(times) * 1000:.0f} ms"
              f" (fastest {min(times) * 1000:.0f} ms, slowest {max(times) * 1000:.0f} ms)")
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
