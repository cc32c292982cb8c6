#!/usr/bin/env python3
"""Kills the game with SIGKILL at random moments after a win and checks the win is on disk.

Each trial runs the real executable headless on car level 0's winning solution, in a fresh data folder
under /tmp, with the script's end moved far away so the game keeps running after the win. The win's
moment is when the game's log line for it (the coin balance after the finish pays, "100" from a fresh
store) reaches standard error; the harness then waits a random delay on its own monotonic clock, kills
the process with SIGKILL and reads prefs.json as the next start would find it. Every kill that came
more than a second after the win must find the win there: Stars0 = 3, tick0 = 1, Coins = 100 and
CarLevelNum = 1.

  tools/SaveHarness/kill-after-win.py [--trials 300] [--jobs 6] [--max-delay 3.0] [--seed N] [--dll PATH]
"""
import argparse
import json
import os
import random
import shutil
import signal
import subprocess
import sys
import tempfile
import threading
import time
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
DLL = os.path.join(ROOT, "src/ParkingGame/bin/Debug/net10.0/ParkingGame.dll")
SOLUTION = os.path.join(ROOT, "src/Game/content/solutions/car-00.input")
WIN_LINE = "100"
WIN = {"Stars0": 3, "tick0": 1, "Coins": 100, "CarLevelNum": 1}
START_LIMIT = 120.0  # seconds for a trial to reach its win; a guard against a hung run, not a measurement


def long_script(folder):
    """The solution with its end far off: a headless run ends with its script, and this one must outlive the win."""
    path = os.path.join(folder, "car-00-then-idle.input")
    with open(SOLUTION, encoding="utf-8") as src, open(path, "w", encoding="utf-8") as dst:
        for line in src:
            if line.split("#")[0].split()[1:2] == ["end"]:
                line = "100000.00 end\n"
            dst.write(line)
    return path


def stored(data):
    """What prefs.json holds: ("ok", {key: value}), ("missing", None) or ("torn", reason)."""
    path = os.path.join(data, "prefs.json")
    if not os.path.exists(path):
        return "missing", None
    try:
        with open(path, "rb") as f:
            doc = json.loads(f.read().decode("utf-8"))
        return "ok", {e["key"]: e["value"] for e in doc["entries"]}
    except (ValueError, KeyError, TypeError) as e:
        return "torn", str(e)


def trial(n, dll, script, base, delay):
    data = os.path.join(base, f"trial-{n:03d}")
    os.makedirs(data)
    proc = subprocess.Popen(
        ["dotnet", dll, "--headless", "--level", "car", "0", "--data-dir", data, "--input-script", script],
        stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, bufsize=1)
    won = threading.Event()
    won_at = [0.0]

    def watch():
        for line in proc.stderr:
            if not won.is_set() and line.strip() == WIN_LINE:
                won_at[0] = time.monotonic()
                won.set()

    reader = threading.Thread(target=watch, daemon=True)
    reader.start()
    if not won.wait(START_LIMIT):
        proc.kill()
        proc.wait()
        return {"n": n, "delay": None, "result": "no win", "detail": f"exit {proc.returncode}"}
    # Kill at the chosen moment after the win, measured from when its line arrived.
    time.sleep(max(0.0, won_at[0] + delay - time.monotonic()))
    proc.send_signal(signal.SIGKILL)
    killed_at = time.monotonic()
    proc.wait()
    reader.join(5)
    state, values = stored(data)
    if state != "ok":
        result, detail = state, values
    else:
        lost = {k: (values.get(k), v) for k, v in WIN.items() if values.get(k) != v}
        result, detail = ("kept", None) if not lost else ("lost", lost)
    return {"n": n, "delay": killed_at - won_at[0], "result": result, "detail": detail}


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--trials", type=int, default=300)
    ap.add_argument("--jobs", type=int, default=6)
    ap.add_argument("--max-delay", type=float, default=3.0, help="kills come 0 to this many seconds after the win")
    ap.add_argument("--seed", type=int, default=None)
    ap.add_argument("--keep", action="store_true", help="keep the data folders")
    ap.add_argument("--dll", default=DLL, help="the game to kill (another build, to compare)")
    args = ap.parse_args()
    if not os.path.exists(args.dll):
        sys.exit(f"build first: dotnet build ParkingGame.sln ({args.dll} is missing)")
    rng = random.Random(args.seed)
    delays = [rng.uniform(0.0, args.max_delay) for _ in range(args.trials)]
    base = tempfile.mkdtemp(prefix="save-harness-")
    script = long_script(base)
    try:
        with ThreadPoolExecutor(args.jobs) as pool:
            results = list(pool.map(lambda i: trial(i, args.dll, script, base, delays[i]), range(args.trials)))
    finally:
        if not args.keep:
            shutil.rmtree(base, ignore_errors=True)

    late = [r for r in results if r["delay"] is not None and r["delay"] > 1.0]
    early = [r for r in results if r["delay"] is not None and r["delay"] <= 1.0]
    failures = [r for r in late if r["result"] != "kept"]
    torn = [r for r in results if r["result"] == "torn"]
    no_win = [r for r in results if r["result"] == "no win"]
    earliest = min((r["delay"] for r in results if r["delay"] is not None and r["result"] == "kept"), default=None)
    latest_lost = max((r["delay"] for r in results if r["delay"] is not None and r["result"] != "kept"), default=None)
    print(f"trials: {len(results)}")
    print(f"killed more than 1 s after the win: {len(late)}; win missing there: {len(failures)}")
    print(f"killed within 1 s of the win: {len(early)}; win already on disk: {sum(r['result'] == 'kept' for r in early)}")
    print(f"torn store files: {len(torn)}; runs that never won: {len(no_win)}")
    if earliest is not None:
        print(f"earliest kill that found the win on disk: {earliest:.3f} s after it")
    if latest_lost is not None:
        print(f"latest kill that did not: {latest_lost:.3f} s after the win")
    for r in failures + torn + no_win:
        print(f"  trial {r['n']}: {r['result']} after {r['delay']}: {r['detail']}", file=sys.stderr)
    return 1 if failures or torn or no_win else 0


if __name__ == "__main__":
    sys.exit(main())
