#!/usr/bin/env python3
"""Writes the tile-match levels into assets/tilematch/ from the text masks below.

Each sub-level is a shape drawn at card size: one character a card slot, '#' a card, '.'
none; a row starting with '>' is shifted half a card to the right. The bottom layer is the
mask itself; each layer above is stacked half a card right and half a card up wherever it
covers at least `support` cards of the layer below, which gives the classic covered look.
Then the top layers are trimmed until the card count is a multiple of 3, and chosen cards
become face groups (ids 2-6) or reveal cards (ids 7-12), seeded per level so the output
never changes unless the masks do.

Run from the repository root:  python3 tools/tilematch/make_levels.py
It prints a table of the levels (for the README) and writes:
  assets/tilematch/levels.json           the catalogue, in authored order
  assets/tilematch/maps/NN_name[_b].json one Tiled JSON map per sub-level
  assets/tilematch/maps/faces.tsj/.png   the tileset the maps use (ids 1-12)
  assets/config/ZenGameLevels.csv and zengame_level_config.csv  the level table
"""
import json
import os
import random
import struct
import sys
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
OUT = os.path.join(ROOT, "assets", "tilematch")
MAPS = os.path.join(OUT, "maps")

CARD_W, CARD_H = 10, 9      # cells a card covers
HALF_X, HALF_Y = 5, 4       # half-card offset between stacked layers
POOL = 16                   # normal faces
REWARDS = 2                 # reward faces


class Sub:
    def __init__(self, mask, layers=2, support=4, groups=(), reveal=0, seed=0, extra=()):
        self.mask = [r for r in mask.strip("\n").split("\n")]
        self.layers = layers
        self.support = support
        self.groups = groups      # sizes of face groups (multiples of 3)
        self.reveal = reveal      # how many cards reveal their face
        self.seed = seed
        self.extra = extra        # explicit extra layers: masks stacked on top, same rules


class Level:
    def __init__(self, name, subs, special=False, cards=(4, 6, 8)):
        self.name = name
        self.subs = subs
        self.special = special
        self.cards = cards        # maxCardValues: Easy, Medium, Hard


def mask_anchors(mask, ox=0, oy=0):
    """Card anchors (x, y) of a mask, y = 0 at the bottom row."""
    rows = len(mask)
    out = []
    for r, line in enumerate(mask):
        shift = 0
        if line.startswith(">"):
            shift, line = HALF_X, line[1:]
        for c, ch in enumerate(line):
            if ch == "#":
                out.append((c * CARD_W + shift + ox, (rows - 1 - r) * CARD_H + oy))
    return out


def overlaps(a, b):
    return abs(a[0] - b[0]) < CARD_W and abs(a[1] - b[1]) < CARD_H


def stack(below, support):
    """The layer above: half a card right and up, wherever it covers enough cards below."""
    candidates = sorted({(x + HALF_X, y + HALF_Y) for x, y in below} | {(x - HALF_X, y + HALF_Y) for x, y in below}
                        | {(x + HALF_X, y - HALF_Y) for x, y in below} | {(x - HALF_X, y - HALF_Y) for x, y in below},
                        key=lambda p: (-p[1], p[0]))
    layer = []
    for c in candidates:
        if c[0] < 0 or c[1] < 0:
            continue
        if sum(1 for b in below if overlaps(b, c)) < support:
            continue
        if any(overlaps(c, o) for o in layer):
            continue
        layer.append(c)
    return layer


def build(sub):
    layers = [mask_anchors(sub.mask)]
    for _ in range(sub.layers - 1):
        nxt = stack(layers[-1], sub.support)
        if not nxt:
            break
        layers.append(nxt)
    for m, ox, oy in sub.extra:
        layers.append(mask_anchors(m.strip("\n").split("\n"), ox, oy))
    # Trim from the top until the count is a multiple of 3: the cards nearest the centre of
    # the top layer stay, so the shape stays symmetric as far as it can.
    while sum(len(l) for l in layers) % 3:
        top = layers[-1]
        cx = sum(x for x, _ in top) / len(top)
        top.sort(key=lambda p: (abs(p[0] - cx), -p[1]))
        top.pop()
        if not top:
            layers.pop()
    return layers


def round_even(v):
    return round(v)  # Python rounds halves to the even neighbour, as the dealing does


def face_count(n, sub_index, sub_count, max_cards, special):
    """Faces the deal uses for a sub-level, per level mode."""
    r = round_even(n / 3 * 0.5)
    if sub_count == 1:
        f = min(n // 3, POOL)
    elif sub_index == 0:
        f = min(r, POOL)
    elif sub_index == 1:
        s = REWARDS
        f = s + 1 if max_cards < s + 1 else min(r, max_cards)
    else:
        f = r
    if f <= 0:
        f = min(n // 3, POOL)
    return min(f, POOL)


def assign_ids(sub, layers):
    """Tile ids per anchor: 1, groups 2.., reveal +6."""
    rnd = random.Random(1000 + sub.seed)
    cards = [(li, p) for li, l in enumerate(layers) for p in l]
    ids = {c: 1 for c in cards}
    free = list(cards)
    rnd.shuffle(free)
    for g, size in enumerate(sub.groups):
        assert size % 3 == 0
        for _ in range(size):
            ids[free.pop()] = 2 + g
    # Reveal cards sit on the lower layers, where the player meets them late.
    lower = sorted((c for c in cards if c[0] < len(layers) - 1 or len(layers) == 1), key=lambda c: (c[0], rnd.random()))
    for c in lower[: sub.reveal]:
        ids[c] += 6
    return ids


def tiled_map(name, layers, ids, width, height, shape):
    data_layers = []
    for li, layer in enumerate(layers):
        data = [0] * (width * height)
        for p in layer:
            x, y = p
            data[(height - 1 - y) * width + x] = ids[(li, p)]
        data_layers.append({
            "id": li + 1, "name": "Layer %d" % (li + 1), "type": "tilelayer", "x": 0, "y": 0,
            "width": width, "height": height, "opacity": 1, "visible": True, "data": data,
        })
    return {
        "compressionlevel": -1, "type": "map", "version": "1.8", "tiledversion": "1.8.2",
        "orientation": "orthogonal", "renderorder": "right-down", "infinite": False,
        "width": width, "height": height, "tilewidth": 14, "tileheight": 16,
        "nextlayerid": len(layers) + 1, "nextobjectid": 1,
        "properties": [
            {"name": "ignoreSpriteCount", "type": "bool", "value": False},
            {"name": "shape", "type": "string", "value": shape},
        ],
        "layers": data_layers,
        "tilesets": [{"firstgid": 1, "source": "faces.tsj"}],
    }


def write_json(path, obj):
    """Indented JSON with one map row a line, so the files read (and diff) well."""
    rows = {}
    for i, layer in enumerate(obj.get("layers", [])):
        w = layer["width"]
        data = layer["data"]
        rows[i] = "[\n    " + ",\n    ".join(", ".join(str(v) for v in data[k:k + w]) for k in range(0, len(data), w)) + "\n   ]"
        layer["data"] = "@@DATA%d@@" % i
    text = json.dumps(obj, indent=1)
    for i, r in rows.items():
        text = text.replace('"@@DATA%d@@"' % i, r)
    with open(path, "w", newline="\n") as f:
        f.write(text + "\n")


def preview(layers):
    """The layers as text at half-card steps: a digit is the layer a card's top-left corner is on."""
    xs = [x for l in layers for x, _ in l]
    ys = [y for l in layers for _, y in l]
    w, h = (max(xs) + CARD_W) // HALF_X + 1, (max(ys) + CARD_H) // HALF_Y + 1
    grid = [[" "] * (w * 2) for _ in range(h)]
    for li, l in enumerate(layers):
        for x, y in l:
            gx, gy = x // HALF_X * 2, h - 1 - y // HALF_Y
            grid[gy][gx] = str(li)
            grid[gy][gx + 1] = "]"
    return "\n".join("".join(r).rstrip() for r in grid if "".join(r).strip())


def board_png(path, layers, ids, scale=2):
    """A picture of a board: each card a 10 x 9 cell tile, lower layers darker, drawn bottom
    layer first and, within a layer, in the board's order (lower rows over higher ones)."""
    xs = [x for l in layers for x, _ in l]
    ys = [y for l in layers for _, y in l]
    cw, ch = 14 * scale // 2, 16 * scale // 2          # a cell in pixels
    w, h = (max(xs) + CARD_W) * cw + 8, (max(ys) + CARD_H) * ch + 8
    px = bytearray([0xE8, 0xF6, 0xFF, 255] * (w * h))
    group = [(250, 250, 245), (226, 71, 75), (53, 184, 98), (46, 143, 214), (255, 200, 61), (142, 91, 232)]
    n = len(layers)
    for li, layer in enumerate(layers):
        shade = 0.55 + 0.45 * (li + 1) / n
        for x, y in sorted(layer, key=lambda p: (p[0] * 100 - p[1] * 10000)):
            tid = ids[(li, (x, y))]
            base = group[(tid - 1) % 6]
            x0, y1 = 4 + x * cw, h - 4 - y * ch
            x1, y0 = x0 + CARD_W * cw, y1 - CARD_H * ch
            for yy in range(max(0, y0), min(h, y1)):
                for xx in range(max(0, x0), min(w, x1)):
                    edge = xx - x0 < 2 or x1 - xx <= 2 or yy - y0 < 2 or y1 - yy <= 2
                    band = tid >= 7 and abs(yy - (y0 + y1) // 2) < 4
                    c = (43, 76, 126) if edge else ((34, 48, 60) if band else tuple(int(v * shade) for v in base))
                    i = (yy * w + xx) * 4
                    px[i:i + 3] = bytes(c)
    png(path, w, h, px)


def png(path, width, height, pixels):
    raw = b"".join(b"\x00" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def tileset():
    # Twelve 14 x 16 tiles: 1 any face (white), 2-6 face groups (colours); 7-12 the same with a
    # dark band, for cards that reveal their face.
    colours = [(250, 250, 245), (226, 71, 75), (53, 184, 98), (46, 143, 214), (255, 200, 61), (142, 91, 232)]
    w, h = 14 * 12, 16
    px = [0] * (w * h * 4)
    for t in range(12):
        col = colours[t % 6]
        for y in range(h):
            for x in range(14):
                edge = x in (0, 13) or y in (0, 15)
                band = t >= 6 and 6 <= y <= 9
                c = (43, 76, 126) if edge else ((34, 48, 60) if band else col)
                i = (y * w + t * 14 + x) * 4
                px[i:i + 4] = [c[0], c[1], c[2], 255]
    png(os.path.join(MAPS, "faces.png"), w, h, px)
    tsj = {
        "type": "tileset", "version": "1.8", "tiledversion": "1.8.2", "name": "faces",
        "tilewidth": 14, "tileheight": 16, "tilecount": 12, "columns": 12, "margin": 0, "spacing": 0,
        "image": "faces.png", "imagewidth": w, "imageheight": h,
    }
    with open(os.path.join(MAPS, "faces.tsj"), "w", newline="\n") as f:
        f.write(json.dumps(tsj, indent=1) + "\n")


def main():
    from levels_content import LEVELS, ORDER, TIERS  # the masks, kept apart from the machinery
    assert sorted(ORDER) == sorted(l.name for l in LEVELS), "ORDER must name every level once"
    LEVELS = sorted(LEVELS, key=lambda l: ORDER.index(l.name))
    for i, level in enumerate(LEVELS):
        level.cards = TIERS[min(i // 6, len(TIERS) - 1)]
    os.makedirs(MAPS, exist_ok=True)
    for f in os.listdir(MAPS):
        if f.endswith(".json"):
            os.remove(os.path.join(MAPS, f))
    tileset()
    catalogue = []
    table = ["uniqueLevelId,levelOrder,isLevelEnable,maxCardEasy,maxCardMedium,maxCardHard"]
    report = ["| level | shape | sub-levels | cards | layers | groups | reveal cards | reward faces | faces (Hard) |",
              "|---|---|---|---|---|---|---|---|---|"]
    for number, level in enumerate(LEVELS, start=1):
        files, cards, layer_counts, groups, reveals, faces = [], [], [], [], [], []
        for si, sub in enumerate(level.subs):
            layers = build(sub)
            n = sum(len(l) for l in layers)
            assert n % 3 == 0 and n > 0
            ids = assign_ids(sub, layers)
            xs = [x for l in layers for x, _ in l]
            ys = [y for l in layers for _, y in l]
            assert min(xs) >= 0 and min(ys) >= 0
            width, height = max(xs) + CARD_W, max(ys) + CARD_H
            for mode, m in enumerate(level.cards):
                f = face_count(n, si, len(level.subs), m, level.special)
                chosen_rewards = min(REWARDS, f) if level.special else 0
                g = len(sub.groups)
                assert not (level.special and g), f"level {number}: keep reward faces and groups apart"
                assert g + chosen_rewards < f or n == sum(sub.groups), f"level {number}.{si}: {g} groups, {f} faces"
                rest = n - sum(sub.groups)
                assert rest >= 3 * chosen_rewards, f"level {number}.{si}: reward faces need {3 * chosen_rewards} cards"
            faces.append(face_count(n, si, len(level.subs), level.cards[2], level.special))
            suffix = "" if si == 0 else "_b"
            fname = "%02d_%s%s.json" % (number, level.name.lower().replace(" ", "_"), suffix)
            write_json(os.path.join(MAPS, fname), tiled_map(fname, layers, ids, width, height, level.name))
            files.append("maps/" + fname)
            cards.append(n)
            layer_counts.append(len(layers))
            groups.append("+".join(str(s) for s in sub.groups) or "-")
            reveals.append(sum(1 for v in ids.values() if v >= 7))
        catalogue.append({"name": level.name, "useSpecialCard": level.special, "miniLevel": files})
        table.append("%d,%d,True,%d,%d,%d" % ((number, number) + tuple(level.cards)))
        report.append("| %d | %s | %d | %s | %s | %s | %s | %s | %s |" % (
            number, level.name, len(level.subs), " + ".join(map(str, cards)), " + ".join(map(str, layer_counts)),
            " / ".join(groups), " + ".join(map(str, reveals)), REWARDS if level.special else "-", " + ".join(map(str, faces))))
    # The generated levels (tools/TileMatchGen --plan) follow the authored ones: keep their
    # entries and table rows, numbered on from the last authored level.
    generated = []
    try:
        with open(os.path.join(OUT, "levels.json")) as f:
            generated = [e for e in json.load(f)["levels"] if any(m.startswith("generated/") for m in e.get("miniLevel", []))]
    except (OSError, ValueError, KeyError):
        pass
    old_rows = {}
    try:
        with open(os.path.join(ROOT, "assets", "config", "ZenGameLevels.csv")) as f:
            for row in f.read().splitlines()[1:]:
                if row.strip():
                    old_rows[int(row.split(",")[0])] = row
    except (OSError, ValueError):
        pass
    first_generated = len(LEVELS) + 1
    old_ids = sorted(old_rows)[-len(generated):] if generated else []
    for k, entry in enumerate(generated):
        catalogue.append(entry)
        number = first_generated + k
        faces = old_rows[old_ids[k]].split(",")[3:] if k < len(old_ids) else ["8", "10", "12"]
        table.append("%d,%d,True,%s" % (number, number, ",".join(faces)))
    with open(os.path.join(OUT, "levels.json"), "w", newline="\n") as f:
        f.write("{\n \"levels\": [\n" + ",\n".join("  " + json.dumps(c) for c in catalogue) + "\n ]\n}\n")
    csv = "\n".join(table) + "\n"
    for name in ("ZenGameLevels.csv", "zengame_level_config.csv"):
        with open(os.path.join(ROOT, "assets", "config", name), "w", newline="\n") as f:
            f.write(csv)
    print("\n".join(report))
    if "--png" in sys.argv:
        # Pictures of every board, for a look at the shapes: --png DIR
        out = sys.argv[sys.argv.index("--png") + 1]
        os.makedirs(out, exist_ok=True)
        for number, level in enumerate(LEVELS, start=1):
            for si, sub in enumerate(level.subs):
                layers = build(sub)
                board_png(os.path.join(out, "%02d%s.png" % (number, "ab"[si])), layers, assign_ids(sub, layers))
    if "--preview" in sys.argv:
        for number, level in enumerate(LEVELS, start=1):
            for si, sub in enumerate(level.subs):
                print("\n%d%s %s" % (number, "ab"[si], level.name))
                print(preview(build(sub)))


if __name__ == "__main__":
    main()
