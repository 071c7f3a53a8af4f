"""Fails unless the PNG exists, decodes, and holds more than one colour (no third-party modules)."""
import struct
import sys
import zlib


def pixels(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, header = 8, b"", None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    width, height, depth, ctype, _, _, interlace = header
    if depth != 8 or interlace != 0 or ctype not in (0, 2, 4, 6):
        raise ValueError(f"unsupported PNG layout depth={depth} type={ctype} interlace={interlace}")
    bpp = {0: 1, 2: 3, 4: 2, 6: 4}[ctype]
    raw = zlib.decompress(idat)
    stride = width * bpp
    prev = bytearray(stride)
    rows = []
    i = 0
    for _ in range(height):
        f = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1:
                line[x] = (line[x] + a) & 255
            elif f == 2:
                line[x] = (line[x] + b) & 255
            elif f == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


def main(path):
    try:
        width, height, bpp, rows = pixels(path)
    except FileNotFoundError:
        print(f"screenshot missing: {path}")
        return 1
    except Exception as e:  # a damaged file fails the check with its reason
        print(f"screenshot unreadable: {path}: {e}")
        return 1
    colours = set()
    for row in rows[::max(1, height // 64)]:
        for x in range(0, width * bpp, bpp * max(1, width // 64)):
            colours.add(row[x:x + min(bpp, 3)])
    print(f"screenshot {path}: {width}x{height}, {len(colours)} distinct sampled colours")
    if len(colours) < 2:
        print("screenshot is a single colour")
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
