#!/usr/bin/env python3
"""Kill trials: a device updating from a published v1 to v2 is killed at random moments.

Every trial starts from the same device: the persistent data directory a v1 launch left. The
player is started with v2 published and killed (SIGKILL) after a random delay: in odd trials
from its start up to the moment an update left alone has the new game running, in even ones from
the moment it finds the update up to the same end. The next launch must then:
  - exit normally;
  - run one build at each game start (the entry module and the game module from the same build);
  - finish the update: the v2 modules run, on v2's config sign, with at most one install;
  - leave no temporary file of an interrupted write behind.

    scripts/kill-trials.py [--trials 100] [--seed N] [--keep]

Runs on its own folder under the system's temporary directory (removed unless --keep or a trial
fails), with its own demo server on free ports. Prints one line per trial and a summary; exits 1
when any trial failed. Not part of test.sh: a hundred trials take several minutes.
"""

import argparse
import os
import random
import re
import shutil
import socket
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
RELEASE = "bin/Release/net10.0"
CONTENT_TOOL = os.path.join(ROOT, "src/Vorn.Content", RELEASE, "vorn-content.dll")
DEMO_SERVER = os.path.join(ROOT, "src/Vorn.DemoServer", RELEASE, "vorn-demo-server.dll")
PLAYER = os.path.join(ROOT, "src/Vorn.Player", RELEASE, "vorn-player.dll")

ENTRY_LINE = "[L] Kindel: Main"
GAME_LINE = "[L] Game: start"
NEW_MARK = "second version"
INSTALLED = "installed; restarting the game"
UPDATE_FOUND = "bytes to download"
# The temporary files of the engine's atomic writes and of transfers into files.
TEMP_NAME = re.compile(r"\.[0-9a-f]{32}\.writing$")


def build():
    for project in ("src/Vorn.Content", "src/Vorn.DemoServer", "src/Vorn.Player"):
        result = subprocess.run(["dotnet", "build", project, "-c", "Release", "-v", "quiet", "-nologo"],
                                cwd=ROOT, capture_output=True, text=True)
        if result.returncode != 0:
            sys.exit(f"building {project} failed:\n{result.stdout}{result.stderr}")


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def edit(path, old, new):
    with open(path, encoding="utf-8") as f:
        text = f.read()
    if old not in text:
        sys.exit(f"{path} no longer holds {old!r}; the trial's edits need updating")
    with open(path, "w", encoding="utf-8") as f:
        f.write(text.replace(old, new))


def tool(*arguments):
    result = subprocess.run(["dotnet", CONTENT_TOOL, *arguments], capture_output=True, text=True)
    if result.returncode != 0:
        sys.exit(f"vorn-content {' '.join(arguments)} failed:\n{result.stdout}{result.stderr}")
    return result.stdout


def publish(game, server):
    match = re.search(r"config sign: ([0-9a-f]{16})", tool("publish", game, "--server", server))
    if not match:
        sys.exit("vorn-content publish printed no config sign")
    return match.group(1)


class World:
    """The game copy, the content server folder, the package and the device's data directory."""

    def __init__(self, root):
        self.root = root
        self.game = os.path.join(root, "game")
        self.server = os.path.join(root, "server")
        self.package = os.path.join(root, "package")
        self.data = os.path.join(root, "data")
        self.launches = 0
        self.server_process = None

    def start_server(self):
        port, game_port = free_port(), free_port()
        shutil.copytree(os.path.join(ROOT, "game"), self.game)
        os.makedirs(self.server)
        address = f"http://127.0.0.1:{port}/"
        server_lua = os.path.join(self.game, "Lua/Game/Net/Server.lua")
        edit(server_lua, "ws://127.0.0.1:5080/game", f"ws://127.0.0.1:{port}/game")
        edit(server_lua, "http://127.0.0.1:5080/", address)
        edit(server_lua, "gamePort = 5081", f"gamePort = {game_port}")
        edit(os.path.join(self.game, "game.json"), "http://127.0.0.1:5080/", address)
        # The server stops when its standard input ends: this script holds the pipe until the end.
        self.server_process = subprocess.Popen(
            ["dotnet", DEMO_SERVER, "--port", str(port), "--game-port", str(game_port), "--content", self.server],
            stdin=subprocess.PIPE, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(100):
            try:
                socket.create_connection(("127.0.0.1", port), timeout=0.2).close()
                return
            except OSError:
                if self.server_process.poll() is not None:
                    sys.exit("the demo server did not start")
                time.sleep(0.1)
        sys.exit("the demo server did not answer")

    def stop_server(self):
        if self.server_process is None:
            return
        self.server_process.stdin.close()
        try:
            self.server_process.wait(timeout=5)
        except subprocess.TimeoutExpired:
            self.server_process.kill()
            self.server_process.wait()

    def start_player(self, frames):
        self.launches += 1
        log = os.path.join(self.root, f"player-{self.launches}.log")
        process = subprocess.Popen(
            ["dotnet", PLAYER, "--headless", "--frames", str(frames), "--fps", "60",
             "--content", self.package, "--data", self.data, "--log", log],
            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        return process, log

    def launch(self, frames=240):
        process, log = self.start_player(frames)
        try:
            process.wait(timeout=120)
        except subprocess.TimeoutExpired:
            process.kill()
            process.wait()
            return None, read(log)
        return process.returncode, read(log)

    def restore(self, snapshot):
        shutil.rmtree(self.data, ignore_errors=True)
        shutil.copytree(snapshot, self.data, symlinks=True)


def read(path):
    try:
        with open(path, encoding="utf-8", errors="replace") as f:
            return f.read()
    except FileNotFoundError:
        return ""


def wait_for_line(process, log, text, limit, started):
    """Seconds from <started> until the log shows the text; None when the player ended or the time ran out first."""
    while time.monotonic() - started < limit:
        if text in read(log):
            return time.monotonic() - started
        if process.poll() is not None:
            return None
        time.sleep(0.01)
    return None


def phase(log):
    """How far the killed launch got, from its log."""
    for mark, name in ((f"{GAME_LINE}, {NEW_MARK}", "new game running"), (INSTALLED, "installed"),
                       ("Download file success:", "downloading"), (UPDATE_FOUND, "update found"),
                       ("Update:", "checking"), ("[L]", "scripts started")):
        if mark in log:
            return name
    return "starting"


def faults(exit_code, log, sign, data):
    """What the recovery launch got wrong; empty when it recovered on one build."""
    found = []
    if exit_code != 0:
        found.append(f"exit {exit_code}")
    lines = log.split("\n")
    starts = []
    for i, line in enumerate(lines):
        if ENTRY_LINE not in line:
            continue
        game = next((later for later in lines[i + 1:] if GAME_LINE in later), None)
        if game is None:
            found.append("the game module did not run after the entry module")
            continue
        entry_new, game_new = NEW_MARK in line, NEW_MARK in game
        if entry_new != game_new:
            found.append("the entry module and the game module ran from different builds")
        starts.append(entry_new)
    if not starts or not starts[-1]:
        found.append("the launch did not end on the new build")
    if sign not in log:
        found.append(f"the log never names the new content {sign}")
    if log.count(INSTALLED) > 1:
        found.append(f"{log.count(INSTALLED)} installs in one launch")
    leftovers = [os.path.join(folder, name) for folder, _, names in os.walk(data) for name in names if TEMP_NAME.search(name)]
    if leftovers:
        found.append(f"{len(leftovers)} temporary files left: {leftovers[:3]}")
    return found


def main():
    parser = argparse.ArgumentParser(description="Kill a v1 -> v2 update at random moments and check that every next launch recovers.")
    parser.add_argument("--trials", type=int, default=100)
    parser.add_argument("--seed", type=int, default=None)
    parser.add_argument("--keep", action="store_true", help="keep the trial folder")
    options = parser.parse_args()
    seed = options.seed if options.seed is not None else random.randrange(1 << 30)
    rng = random.Random(seed)

    build()
    root = tempfile.mkdtemp(prefix="vorn-kill-trials-")
    world = World(root)
    failed = 0
    try:
        world.start_server()
        tool("build", world.game, "--out", world.package)
        publish(world.game, world.server)
        exit_code, log = world.launch(120)
        if exit_code != 0:
            sys.exit(f"the v1 launch failed (exit {exit_code}):\n{log}")
        snapshot = os.path.join(root, "data-v1")
        shutil.copytree(world.data, snapshot, symlinks=True)

        edit(os.path.join(world.game, "Lua/VornBase/Core/Kindel.lua"),
             'Log.Info("Kindel: Main")', f'Log.Info("Kindel: Main, {NEW_MARK}")')
        edit(os.path.join(world.game, "Lua/Game/Main.lua"),
             'Log.Info("Game: start")', f'Log.Info("Game: start, {NEW_MARK}")')
        sign = publish(world.game, world.server)

        # An update left alone: when it finds the update and when the new game runs bound where the kills land.
        world.restore(snapshot)
        started = time.monotonic()
        process, log_path = world.start_player(600)
        found_at = wait_for_line(process, log_path, UPDATE_FOUND, 60, started)
        done = wait_for_line(process, log_path, f"{GAME_LINE}, {NEW_MARK}", 60, started)
        process.kill()
        process.wait()
        if found_at is None or done is None:
            sys.exit(f"an update left alone never ran the new game:\n{read(log_path)}")
        # A little past it too: a kill just after the update must leave a device that starts on v2.
        window = done * 1.1
        update_window = (done - found_at) * 1.1
        print(f"seed {seed}; an update left alone finds the update after {found_at:.2f} s and runs the new game after "
              f"{done:.2f} s; kills land in 0-{window:.2f} s from the start or, every other trial, in "
              f"0-{update_window:.2f} s from the update's start")

        phases = {}
        for trial in range(1, options.trials + 1):
            world.restore(snapshot)
            started = time.monotonic()
            process, log_path = world.start_player(600)
            # Half the kills are timed from the update's start, so the transfers and the install
            # get their share whatever the start-up costs on this machine.
            from_update = trial % 2 == 0
            delay = rng.uniform(0, update_window if from_update else window)
            if from_update and wait_for_line(process, log_path, UPDATE_FOUND, 60, started) is None:
                failed += 1
                print(f"trial {trial}: FAILED: the launch never found the update", flush=True)
                process.kill()
                process.wait()
                continue
            time.sleep(delay)
            process.kill()
            process.wait()
            reached = phase(read(log_path))
            phases[reached] = phases.get(reached, 0) + 1
            exit_code, log = world.launch(240)
            found = faults(exit_code, log, sign, world.data)
            if found:
                failed += 1
                kept = os.path.join(root, f"failed-{trial}.log")
                with open(kept, "w", encoding="utf-8") as f:
                    f.write(log)
            when = f"{delay:.2f} s after the update's start" if from_update else f"{delay:.2f} s"
            print(f"trial {trial}: killed after {when} ({reached}): "
                  + ("recovered on one build" if not found else "FAILED: " + "; ".join(found)), flush=True)
        summary = ", ".join(f"{count} {name}" for name, count in sorted(phases.items(), key=lambda p: -p[1]))
        print(f"{options.trials - failed} of {options.trials} trials recovered on one build (kills: {summary})")
    finally:
        world.stop_server()
        if failed or options.keep:
            print(f"trial folder kept: {root}")
        else:
            shutil.rmtree(root, ignore_errors=True)
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
