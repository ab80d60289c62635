#!/usr/bin/env python3
"""Pale pixels and distinct colours of screenshots: what share of a frame is washed-out white
(every channel 215 or more) and how many colours it holds. Usage: pale_pixels.py [--sheet sheet.png] shot.png ...
(--sheet also lays the shots out side by side in one picture)."""
import struct, sys, zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path}: not a PNG file")
    pos, idat, w, h, ch = 8, bytearray(), 0, 0, 0
    while pos + 8 <= len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
            if depth != 8 or ctype not in (2, 6):
                raise ValueError(f"{path}: only 8-bit RGB or RGBA")
            ch = 3 if ctype == 2 else 4
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
        pos += 12 + n
    raw, stride = zlib.decompress(bytes(idat)), w * ch
    prev, rows = bytearray(stride), []
    for y in range(h):
        f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for x in range(stride):
            a = line[x - ch] if x >= ch else 0
            b = prev[x]
            c = prev[x - ch] if x >= ch else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return w, h, ch, rows


def measure(path):
    w, h, ch, rows = read_png(path)
    pale, colours = 0, set()
    for line in rows:
        for x in range(0, w * ch, ch):
            r, g, b = line[x], line[x + 1], line[x + 2]
            if r >= 215 and g >= 215 and b >= 215:
                pale += 1
            colours.add((r << 16) | (g << 8) | b)
    return pale / (w * h), len(colours)


def sheet(paths, out, per_row=5, step=2):
    """The shots at half size side by side, a few to a row, on the dark of the menus."""
    shots = []
    for p in paths:
        w, h, ch, rows = read_png(p)
        small = [bytes(b for x in range(0, w, step) for b in line[x * ch:x * ch + 3]) for line in rows[::step]]
        shots.append((len(small[0]) // 3, len(small), small))
    cw, chh, gap = max(s[0] for s in shots), max(s[1] for s in shots), 8
    cols = min(per_row, len(shots))
    nrows = (len(shots) + cols - 1) // cols
    W, H = cols * (cw + gap) + gap, nrows * (chh + gap) + gap
    canvas = [bytearray(b"\x10\x0c\x1c" * W) for _ in range(H)]
    for i, (w, h, small) in enumerate(shots):
        ox, oy = gap + (i % cols) * (cw + gap), gap + (i // cols) * (chh + gap)
        for y in range(h):
            canvas[oy + y][ox * 3:(ox + w) * 3] = small[y]
    raw = b"".join(b"\x00" + bytes(r) for r in canvas)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    with open(out, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b""))


if __name__ == "__main__":
    args = sys.argv[1:]
    out = None
    if len(args) >= 2 and args[0] == "--sheet":
        out, args = args[1], args[2:]
    for p in args:
        share, n = measure(p)
        print(f"{p}\tpale {share * 100:5.1f} %\tcolours {n}")
    if out and args:
        sheet(args, out)
        print(f"contact sheet written to {out}")
