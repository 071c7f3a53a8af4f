#!/usr/bin/env python3
"""Kill test of saving: starts the game headless over one data folder, lets it save in a loop
(pause and resume), SIGKILLs it at a random moment, and checks after every kill that the next
start loads the game the files hold (never a fresh one), that both files still read, that no
file was kept aside as damaged, and that the ship can go on (passengers within the seats, a ship
at port with a seat left). Usage: kill-test.py [--kills N] [--seed S] [--dll PATH] [--keep DIR]
"""
import argparse
import glob
import json
import os
import random
import shutil
import signal
import subprocess
import sys
import tempfile
import time

SEED_SAVE = {"passangerInfo": {"maxPassengers": 12, "currentPassengers": 10}}


def real(amount):
    return amount["Value"] * 10.0 ** amount["Exp"]


def read_record(path):
    """The JSON object in the file, or an error text."""
    try:
        with open(path, "rb") as f:
            value = json.loads(f.read().decode("utf-8"))
    except (OSError, ValueError) as e:
        return None, f"{os.path.basename(path)} unreadable: {e}"
    if not isinstance(value, dict) or not value:
        return None, f"{os.path.basename(path)} holds no record"
    return value, None


def loop_script(rng, dump):
    lines = ["wait 1", f"dump {dump}"]
    for _ in range(400):
        lines += ["pause", "resume", f"wait {rng.uniform(0.05, 0.3):.3f}"]
    return "\n".join(lines) + "\n"


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    repo = os.path.dirname(here)
    ap = argparse.ArgumentParser()
    ap.add_argument("--kills", type=int, default=500)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--dll", default=os.path.join(repo, "src/Marivane.Desktop/bin/Release/net10.0/Marivane.Desktop.dll"))
    ap.add_argument("--keep", help="folder for the data and logs (default: a temp folder, removed on success)")
    args = ap.parse_args()

    rng = random.Random(args.seed)
    work = args.keep or tempfile.mkdtemp(prefix="marivane-kill-")
    data = os.path.join(work, "data")
    os.makedirs(data, exist_ok=True)
    with open(os.path.join(data, "gameData.dat"), "w") as f:
        json.dump(SEED_SAVE, f)
    dump = os.path.join(work, "dump.json")
    script = os.path.join(work, "loop.script")

    failures = []
    checked = mid_write = early = ended = 0
    for i in range(args.kills):
        game, err = read_record(os.path.join(data, "gameData.dat"))
        if err:
            failures.append(f"kill {i}: {err}")
            break
        cruise_path = os.path.join(data, "cruise.dat")
        if os.path.exists(cruise_path):
            _, err = read_record(cruise_path)
            if err:
                failures.append(f"kill {i}: {err}")
                break
        money_in_file = real(game["money"]) if "money" in game else None
        damaged_before = set(glob.glob(os.path.join(data, "*.corrupt")))

        with open(script, "w") as f:
            f.write(loop_script(rng, dump))
        if os.path.exists(dump):
            os.remove(dump)
        log_path = os.path.join(work, "run.log")
        with open(log_path, "w") as log:
            proc = subprocess.Popen(
                ["dotnet", args.dll, "--headless", "--data-dir", data, "--script", script, "--seed", str(args.seed + i)],
                stdout=subprocess.DEVNULL, stderr=log)
            if rng.random() < 0.2:
                # Anywhere in start-up and the first saves.
                time.sleep(rng.uniform(0.0, 2.5))
                early += 1
            else:
                deadline = time.time() + 30
                while not os.path.exists(dump) and proc.poll() is None and time.time() < deadline:
                    time.sleep(0.01)
                time.sleep(rng.uniform(0.0, 1.5))
            if proc.poll() is None:
                proc.send_signal(signal.SIGKILL)
            else:
                ended += 1
            proc.wait()
        if glob.glob(os.path.join(data, "*.tmp")):
            mid_write += 1

        with open(log_path, errors="replace") as f:
            log_text = f.read()
        for bad in ("fresh game", "could not be read", "Unhandled error", "[ERROR]"):
            if bad in log_text:
                failures.append(f"kill {i}: the start logged '{bad}'")
        new_damage = set(glob.glob(os.path.join(data, "*.corrupt"))) - damaged_before
        if new_damage:
            failures.append(f"kill {i}: kept aside as damaged: {sorted(os.path.basename(p) for p in new_damage)}")

        if os.path.exists(dump):
            try:
                with open(dump) as f:
                    state = json.load(f)
            except ValueError:
                state = None  # killed while the dump itself was written
            if state is not None and state.get("scene") == "Marivane_Game":
                checked += 1
                g = state["gameData"]
                p = g["passangerInfo"]
                if not state.get("dataLoaded"):
                    failures.append(f"kill {i}: the game had not loaded")
                if money_in_file is not None and abs(real(g["money"]) - money_in_file) > 1e-9 * max(1.0, money_in_file):
                    failures.append(f"kill {i}: loaded money {real(g['money'])}, the file held {money_in_file}")
                if p["currentPassengers"] > p["maxPassengers"]:
                    failures.append(f"kill {i}: {p['currentPassengers']} passengers on {p['maxPassengers']} seats")
                if state["gameState"] == "ShipAtPort" and state["cruise"]["shipStateInData"] == 0 \
                        and p["currentPassengers"] >= p["maxPassengers"]:
                    failures.append(f"kill {i}: a full ship at port (locked)")
                after, err = read_record(os.path.join(data, "gameData.dat"))
                if err is None and real(after["money"]) + 1e-9 < real(g["money"]):
                    failures.append(f"kill {i}: money went back from {real(g['money'])} to {real(after['money'])}")
        if failures:
            break
        if (i + 1) % 50 == 0:
            print(f"{i + 1} kills, {checked} starts checked", flush=True)

    # The last kill is checked by one more start that runs to its end.
    if not failures:
        with open(script, "w") as f:
            f.write(f"wait 0.5\ndump {dump}\n")
        r = subprocess.run(["dotnet", args.dll, "--headless", "--data-dir", data, "--script", script],
                           stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, timeout=120)
        with open(dump) as f:
            state = json.load(f)
        if r.returncode != 0 or not state.get("dataLoaded") or "fresh game" in r.stderr:
            failures.append("the final start did not load the saved game")

    final, _ = read_record(os.path.join(data, "gameData.dat"))
    print(f"kills: {i + 1}; starts checked after a kill: {checked + (0 if failures else 1)}; "
          f"kills in start-up: {early}; runs that ended before their kill: {ended}; "
          f"kills that left a temp file (mid-write): {mid_write}; "
          f"money at the end: {real(final['money']) if final else 'unreadable'}")
    if failures:
        print("FAILED:\n  " + "\n  ".join(failures[:20]))
        print(f"data kept in {work}")
        return 1
    print("no lost, unreadable or locked save")
    if not args.keep:
        shutil.rmtree(work, ignore_errors=True)
    return 0


if __name__ == "__main__":
    sys.exit(main())
