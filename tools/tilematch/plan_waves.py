#!/usr/bin/env python3
"""Writes the plan of generated tile-match levels (assets/tilematch/generated/plan.txt).

The plan continues the authored sequence (30 levels) to 130. Difficulty rises in waves: two
easier levels, then a hard one, over a base that climbs from 0.40 to 0.80 (the solver's
difficulty: the share of noisy greedy games lost). Each level takes the next silhouette in a
fixed shuffle of assets/tilematch/shapes/, so neighbours differ, and a board size chosen for its
target: for every level the sizes that usually reach the target are tried with the generator in
turn, and the first it can make at that target goes into the plan. Some levels get face groups,
reveal cards or reward faces.

Run from the repository root (it builds and runs tools/TileMatchGen; about a minute):
  python3 tools/tilematch/plan_waves.py [--jobs 12]
then make the levels from the plan:
  dotnet run --project tools/TileMatchGen -c Release -- --plan assets/tilematch/generated/plan.txt
"""
import concurrent.futures
import os
import random
import subprocess
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
SHAPES = os.path.join(ROOT, "assets", "tilematch", "shapes")
PLAN = os.path.join(ROOT, "assets", "tilematch", "generated", "plan.txt")
GEN = os.path.join(ROOT, "tools", "TileMatchGen", "bin", "Release", "net10.0", "TileMatchGen.dll")
FIRST, LAST = 31, 130
TOLERANCE = 0.06

# Board sizes (cards per sub-level, layers per sub-level), by the targets they usually reach.
SIZES = {
    "small": ("45,30", "3,2"),
    "medium": ("54,33", "3,3"),
    "large": ("66,36", "3,3"),
    "deep": ("75,39", "4,3"),
    "single": ("60", "3"),
    "single-small": ("48", "3"),
    "deep-large": ("81,42", "4,3"),
    "huge": ("90,45", "4,3"),
    "single-large": ("72", "3"),
    "single-deep": ("75", "4"),
}


def sizes_for(target, n):
    """Sizes to try, first choice first: boards grow along the sequence as well as with the target."""
    late = (n - FIRST) / (LAST - FIRST)
    if late < 1 / 3:
        if target < 0.25:
            return ["small", "medium", "large"]
        if target < 0.45:
            return ["large", "medium", "deep", "small"]
        if target < 0.65:
            return ["deep", "large", "single", "deep-large"]
        return ["deep", "single", "deep-large", "single-small"]
    if late < 2 / 3:
        if target < 0.45:
            return ["deep", "large", "deep-large"]
        if target < 0.8:
            return ["deep-large", "single-large", "deep", "single"]
        return ["single-large", "single", "single-deep", "deep-large"]
    if target < 0.55:
        return ["huge", "deep-large", "deep"]
    if target < 0.8:
        return ["huge", "single-large", "deep-large", "single-deep"]
    return ["single-deep", "single-large", "huge", "single"]


def target_of(n):
    base = 0.40 + 0.40 * (n - FIRST) / (LAST - FIRST)
    step = (n - FIRST) % 3
    return round(min(0.96, base + 0.18) if step == 2 else base - 0.03 + 0.05 * step, 2)


def roman(k):
    return ["", " II", " III", " IV", " V", " VI"][k]


def shape_names():
    out = {}
    for f in sorted(os.listdir(SHAPES)):
        if f.endswith(".txt"):
            with open(os.path.join(SHAPES, f)) as fh:
                first = fh.readline().strip()
            out[f[:-4]] = first[1:].strip() if first.startswith(";") else f[:-4].replace("_", " ").capitalize()
    return out


def extras(n):
    """Face groups, reveal cards and reward faces, by turns (reward faces never with groups)."""
    if n % 6 == 0:
        return {"rewards": "yes"}
    out = {}
    if n % 4 == 1:
        out["groups"] = "3+3,-"
    if n % 5 == 2:
        out["reveal"] = "3,0"
    return out


def line(name, shape, size, target, seed, extra):
    cards, layers = SIZES[size]
    if "," not in cards:
        extra = {k: v.split(",")[0] for k, v in extra.items()}
    words = [f"shape={shape}", f"cards={cards}", f"layers={layers}"]
    words += [f"{k}={v}" for k, v in sorted(extra.items())]
    words += [f"target={target:.2f}", f"tolerance={TOLERANCE:.2f}", f"seed={seed}"]
    return f"{name}: " + " ".join(words)


def try_level(n, name, shape, target):
    extra = extras(n)
    tried = []
    for seed in (n, n + 1000):
        for size in sizes_for(target, n):
            text = line(name, shape, size, target, seed, extra)
            args = ["dotnet", GEN, "--out", os.path.join("/tmp", "plan_waves", str(n)), "--id", str(n)]
            for word in text.split(": ", 1)[1].split():
                k, v = word.split("=", 1)
                args += ["--" + k, v]
            args += ["--name", name]
            r = subprocess.run(args, cwd=ROOT, capture_output=True, text=True)
            if r.returncode == 0:
                return n, text, None
            tried.append(size + ": " + (r.stderr.strip().splitlines() or ["?"])[-1])
    return n, None, tried


def main():
    jobs = int(sys.argv[sys.argv.index("--jobs") + 1]) if "--jobs" in sys.argv else max(1, (os.cpu_count() or 2) - 2)
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "tools", "TileMatchGen"), "-c", "Release", "-v", "q"], check=True)
    names = shape_names()
    order = sorted(names)
    random.Random(2026).shuffle(order)
    used = {}
    levels = []
    for i, n in enumerate(range(FIRST, LAST + 1)):
        shape = order[i % len(order)]
        k = used.get(shape, 0)
        used[shape] = k + 1
        levels.append((n, names[shape] + roman(k), shape, target_of(n)))
    lines, failed = {}, []
    with concurrent.futures.ThreadPoolExecutor(jobs) as pool:
        for n, text, tried in pool.map(lambda l: try_level(*l), levels):
            if text:
                lines[n] = text
                print(text, flush=True)
            else:
                failed.append((n, tried))
    for n, tried in failed:
        print(f"level {n}: no size reached its target:\n  " + "\n  ".join(tried), file=sys.stderr)
    if failed:
        sys.exit(1)
    with open(PLAN, "w", newline="\n") as f:
        f.write("; The generated tile-match levels, in play order after the authored ones (level 31 on).\n")
        f.write("; One level a line: NAME: shape=S layers=L[,L2] cards=N[,N2] [groups=3+6,-] [reveal=R,R2]\n")
        f.write(";   [rewards=yes] [faces=E/M/H] target=D [tolerance=T] seed=K\n")
        f.write("; Written by tools/tilematch/plan_waves.py; make the levels with\n")
        f.write(";   dotnet run --project tools/TileMatchGen -c Release -- --plan assets/tilematch/generated/plan.txt\n")
        for n in sorted(lines):
            f.write(lines[n] + "\n")
    print(f"wrote {len(lines)} levels to {os.path.relpath(PLAN, ROOT)}")


if __name__ == "__main__":
    main()
