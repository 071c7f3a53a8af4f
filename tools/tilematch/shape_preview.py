#!/usr/bin/env python3
"""Draws every silhouette mask in assets/tilematch/shapes/ as cards on one PNG sheet.

A mask character is half a card each way, so a card covers 2 x 2 filled characters. The cards
are laid greedily from the bottom row up: each pair of rows is split into runs where both rows
are filled and not yet covered, and each run holds as many whole cards as fit, centred. A second
layer, half a card right and up, goes wherever the cards below cover it whole. Characters left
without a card show as grey squares: a shape with many of them tiles raggedly. Each mask's line
on stdout also gives its share of thin parts (filled characters in no 4 x 4 filled square).

Run from the repository root: python3 tools/tilematch/shape_preview.py [--out docs/tilematch-shapes.png]
"""
import argparse
import os
import struct
import sys
import zlib

CELL = 12  # pixels a mask character
COLS = 6
PAD = 14
LABEL_H = 40

FONT = {  # 5 x 7 glyphs, rows top to bottom
    "A": "01110 10001 10001 11111 10001 10001 10001", "B": "11110 10001 10001 11110 10001 10001 11110",
    "C": "01111 10000 10000 10000 10000 10000 01111", "D": "11110 10001 10001 10001 10001 10001 11110",
    "E": "11111 10000 10000 11110 10000 10000 11111", "F": "11111 10000 10000 11110 10000 10000 10000",
    "G": "01111 10000 10000 10011 10001 10001 01111", "H": "10001 10001 10001 11111 10001 10001 10001",
    "I": "01110 00100 00100 00100 00100 00100 01110", "J": "00111 00010 00010 00010 00010 10010 01100",
    "K": "10001 10010 10100 11000 10100 10010 10001", "L": "10000 10000 10000 10000 10000 10000 11111",
    "M": "10001 11011 10101 10101 10001 10001 10001", "N": "10001 11001 10101 10011 10001 10001 10001",
    "O": "01110 10001 10001 10001 10001 10001 01110", "P": "11110 10001 10001 11110 10000 10000 10000",
    "Q": "01110 10001 10001 10001 10101 10010 01101", "R": "11110 10001 10001 11110 10100 10010 10001",
    "S": "01111 10000 10000 01110 00001 00001 11110", "T": "11111 00100 00100 00100 00100 00100 00100",
    "U": "10001 10001 10001 10001 10001 10001 01110", "V": "10001 10001 10001 10001 10001 01010 00100",
    "W": "10001 10001 10001 10101 10101 10101 01010", "X": "10001 10001 01010 00100 01010 10001 10001",
    "Y": "10001 10001 01010 00100 00100 00100 00100", "Z": "11111 00001 00010 00100 01000 10000 11111",
    "0": "01110 10001 10011 10101 11001 10001 01110", "1": "00100 01100 00100 00100 00100 00100 01110",
    "2": "01110 10001 00001 00010 00100 01000 11111", "3": "11110 00001 00001 01110 00001 00001 11110",
    "4": "00010 00110 01010 10010 11111 00010 00010", "5": "11111 10000 11110 00001 00001 10001 01110",
    "6": "00110 01000 10000 11110 10001 10001 01110", "7": "11111 00001 00010 00100 01000 01000 01000",
    "8": "01110 10001 10001 01110 10001 10001 01110", "9": "01110 10001 10001 01111 00001 00010 01100",
    "+": "00000 00100 00100 11111 00100 00100 00000", "'": "00100 00100 01000 00000 00000 00000 00000", "-": "00000 00000 00000 11111 00000 00000 00000",
    "(": "00010 00100 01000 01000 01000 00100 00010", ")": "01000 00100 00010 00010 00010 00100 01000",
    " ": "00000 00000 00000 00000 00000 00000 00000",
}

BG = (232, 240, 246)
LOOSE = (196, 200, 206)
EDGE = (54, 62, 78)
LOW = (150, 170, 196)
TOP = (250, 246, 232)
INK = (30, 36, 48)


def read_mask(path):
    """The display name, the rows and the problems a reader should see."""
    name, rows = os.path.basename(path)[:-4], []
    with open(path, encoding="utf-8") as f:
        for line in f.read().splitlines():
            if line.startswith(";"):
                if not rows and name == os.path.basename(path)[:-4] and line[1:].strip():
                    name = line[1:].strip()
            elif line.strip():
                rows.append(line.strip())
    return name, rows


def lay_cards(rows):
    """Bottom layer: (x, y) of each card's top-left corner in mask characters (x may be a half)."""
    h = len(rows)
    used = [[False] * len(r) for r in rows]
    cards = []
    for r in range(h - 1, 0, -1):
        w = min(len(rows[r]), len(rows[r - 1]))
        free = [rows[r][c] == "#" and rows[r - 1][c] == "#" and not used[r][c] and not used[r - 1][c] for c in range(w)]
        c = 0
        while c < w:
            if not free[c]:
                c += 1
                continue
            start = c
            while c < w and free[c]:
                c += 1
            n = (c - start) // 2
            if n == 0:
                continue
            x0 = start + ((c - start) - 2 * n) / 2
            cards += [(x0 + 2 * i, r - 1) for i in range(n)]
            for k in range(start, c):
                used[r][k] = used[r - 1][k] = True
    return cards, used


def thin_share(rows):
    """The share of filled characters in no 4 x 4 filled square: masts, poles, arms and rims."""
    h, w = len(rows), len(rows[0])
    thick = set()
    for r in range(h - 3):
        for c in range(w - 3):
            if all(rows[r + i][c + j] == "#" for i in range(4) for j in range(4)):
                thick |= {(r + i, c + j) for i in range(4) for j in range(4)}
    filled = sum(row.count("#") for row in rows)
    return 1 - len(thick) / filled if filled else 0.0


def lay_second(cards):
    """Cards half a card right and up from those below, wherever the cards below cover them whole."""
    cover = set()  # quarter-card squares (half a character) the bottom layer covers
    for x, y in cards:
        for dx in range(4):
            for dy in range(4):
                cover.add((int(x * 2) + dx, y * 2 + dy))
    placed, taken = [], set()
    for x, y in sorted(cards, key=lambda p: (-p[1], p[0])):
        nx, ny = x + 1, y - 1
        squares = {(int(nx * 2) + dx, ny * 2 + dy) for dx in range(4) for dy in range(4)}
        if squares <= cover and not squares & taken:
            placed.append((nx, ny))
            taken |= squares
    return placed


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = bytearray(bytes(BG) * (w * h))

    def rect(self, x0, y0, x1, y1, colour):
        x0, y0, x1, y1 = max(0, int(x0)), max(0, int(y0)), min(self.w, int(x1)), min(self.h, int(y1))
        row = bytes(colour) * max(0, x1 - x0)
        for y in range(y0, y1):
            i = (y * self.w + x0) * 3
            self.px[i:i + len(row)] = row

    def rounded(self, x0, y0, x1, y1, colour, radius):
        for y in range(int(y0), int(y1)):
            inset = 0
            dy = min(y - y0, y1 - 1 - y)
            if dy < radius:
                d = radius - dy - 0.5
                inset = radius - (max(0.0, radius * radius - d * d)) ** 0.5
            self.rect(x0 + inset, y, x1 - inset, y + 1, colour)

    def card(self, x, y, fill):
        s = 2 * CELL
        self.rounded(x, y, x + s, y + s, EDGE, 5)
        self.rounded(x + 2, y + 2, x + s - 2, y + s - 2, fill, 3)

    def text(self, x, y, s, colour):
        for ch in s.upper():
            glyph = FONT.get(ch, FONT[" "]).split()
            for gy, bits in enumerate(glyph):
                for gx, b in enumerate(bits):
                    if b == "1":
                        self.rect(x + gx * 2, y + gy * 2, x + gx * 2 + 2, y + gy * 2 + 2, colour)
            x += 11

    def png(self, path):
        raw = b"".join(b"\0" + bytes(self.px[y * self.w * 3:(y + 1) * self.w * 3]) for y in range(self.h))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        with open(path, "wb") as f:
            f.write(b"\x89PNG\r\n\x1a\n")
            f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 2, 0, 0, 0)))
            f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
            f.write(chunk(b"IEND", b""))


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--dir", default="assets/tilematch/shapes")
    ap.add_argument("--out", default="docs/tilematch-shapes.png")
    args = ap.parse_args()
    files = sorted(f for f in os.listdir(args.dir) if f.endswith(".txt"))
    if not files:
        sys.exit(f"no masks in {args.dir}")
    box_w, box_h = 20 * CELL + 2 * PAD, 22 * CELL + 2 * PAD + LABEL_H
    n_rows = (len(files) + COLS - 1) // COLS
    canvas = Canvas(box_w * COLS, box_h * n_rows)
    for i, fname in enumerate(files):
        name, rows = read_mask(os.path.join(args.dir, fname))
        bx, by = (i % COLS) * box_w, (i // COLS) * box_h
        w, h = max(map(len, rows)), len(rows)
        ox = bx + PAD + (20 - w) * CELL // 2
        oy = by + PAD + (22 - h) * CELL
        cards, used = lay_cards(rows)
        for r, row in enumerate(rows):
            for c, ch in enumerate(row):
                if ch == "#" and not used[r][c]:
                    canvas.rect(ox + c * CELL + 2, oy + r * CELL + 2, ox + (c + 1) * CELL - 2, oy + (r + 1) * CELL - 2, LOOSE)
        for x, y in cards:
            canvas.card(ox + x * CELL, oy + y * CELL, LOW)
        second = lay_second(cards)
        for x, y in second:
            canvas.card(ox + x * CELL, oy + y * CELL, TOP)
        for k, label in enumerate((name, f"{len(cards)} + {len(second)} cards")):
            canvas.text(bx + (box_w - 11 * len(label)) // 2, by + box_h - LABEL_H + 18 * k, label, INK)
        loose = sum(ch == "#" and not used[r][c] for r, row in enumerate(rows) for c, ch in enumerate(row))
        print(f"{fname:24} {w:2}x{h:<2} filled {sum(r.count('#') for r in rows):3}  cards {len(cards):2}+{len(second):<2} loose {loose}  thin {thin_share(rows):4.0%}")
    os.makedirs(os.path.dirname(args.out) or ".", exist_ok=True)
    canvas.png(args.out)
    print(f"wrote {args.out} ({os.path.getsize(args.out) // 1024} KB)")


if __name__ == "__main__":
    main()
