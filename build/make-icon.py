#!/usr/bin/env python3
"""Draws the game's icon (the glowing cube on the dark track) at the sizes desktops use.

Writes assets/icon/neonshift-<size>.png for 16, 24, 32, 48, 64, 128 and 256 pixels and assets/icon/neonshift.ico
(the same images, PNG-compressed, as Windows reads them) and assets/icon/neonshift.icns (for the macOS app). Pure Python, no imaging library: run it again after
changing a colour here and commit the results.
"""
import math
import os
import struct
import zlib

SIZES = [16, 24, 32, 48, 64, 128, 256]
EDGE = (0.35, 0.75, 1.0)      # the cube's neon edge
CORE = (0.9, 0.95, 1.0)       # the inner cube
TRACK = (0.945, 0.36, 0.498)  # the track's neon pink
BG_TOP = (0.10, 0.04, 0.18)
BG_BOTTOM = (0.02, 0.01, 0.05)


def seg_dist(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)


def cube(cx, cy, r):
    c30 = math.cos(math.radians(30))
    top, bottom = (cx, cy - r), (cx, cy + r)
    ur, lr = (cx + r * c30, cy - r / 2), (cx + r * c30, cy + r / 2)
    ul, ll = (cx - r * c30, cy - r / 2), (cx - r * c30, cy + r / 2)
    c = (cx, cy)
    outline = [top, ur, lr, bottom, ll, ul]
    edges = [(outline[i], outline[(i + 1) % 6]) for i in range(6)] + [(c, ul), (c, ur), (c, bottom)]
    faces = [((top, ur, c, ul), 0.20), ((ul, c, bottom, ll), 0.12), ((c, ur, lr, bottom), 0.07)]
    return edges, faces


def inside(px, py, quad):
    sign = 0
    for i in range(4):
        ax, ay = quad[i]
        bx, by = quad[(i + 1) % 4]
        cross = (bx - ax) * (py - ay) - (by - ay) * (px - ax)
        s = 1 if cross > 0 else -1
        if sign == 0:
            sign = s
        elif s != sign:
            return False
    return True


def smooth(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)


def render(size):
    px_w = 1.0 / size
    line = max(0.028, 1.2 * px_w)
    edges, faces = cube(0.5, 0.47, 0.27)
    core_edges, core_faces = cube(0.5, 0.47, 0.11)
    rows = []
    for y in range(size):
        row = bytearray([0])
        for x in range(size):
            u, v = (x + 0.5) / size, (y + 0.5) / size
            # Dark rounded tile with a faint purple gradient.
            qx, qy = max(abs(u - 0.5) - 0.34, 0), max(abs(v - 0.5) - 0.34, 0)
            alpha = 1 - smooth(0.16 - px_w, 0.16 + px_w, math.hypot(qx, qy))
            col = [BG_TOP[i] + (BG_BOTTOM[i] - BG_TOP[i]) * v for i in range(3)]
            # The track's two neon lines running to the horizon under the cube.
            for sx in (-1, 1):
                d = seg_dist(u, v, 0.5 + sx * 0.05, 0.62, 0.5 + sx * 0.42, 0.98)
                g = math.exp(-(d / (line * 1.2)) ** 2) + 0.35 * math.exp(-d / (line * 3))
                col = [col[i] + TRACK[i] * g * 0.8 for i in range(3)]
            for quad, shade in faces:
                if inside(u, v, quad):
                    col = [col[i] * 0.25 + EDGE[i] * shade * 0.6 for i in range(3)]
            for quad, _ in core_faces:
                if inside(u, v, quad):
                    col = [col[i] * 0.3 + CORE[i] * 0.55 for i in range(3)]
            d = min(seg_dist(u, v, *a, *b) for a, b in edges)
            glow = smooth(line, line * 0.4, d) + 0.55 * math.exp(-d / (line * 2.2))
            col = [col[i] + EDGE[i] * glow for i in range(3)]
            d = min(seg_dist(u, v, *a, *b) for a, b in core_edges)
            col = [col[i] + CORE[i] * 0.8 * smooth(line * 0.8, line * 0.3, d) for i in range(3)]
            row += bytes(int(max(0.0, min(1.0, c)) * 255 + 0.5) for c in col)
            row.append(int(alpha * 255 + 0.5))
        rows.append(bytes(row))
    return b"".join(rows)


def png(size, rgba):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(rgba, 9)) + chunk(b"IEND", b""))


def ico(images):
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, blobs = b"", b""
    for size, data in images:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
        blobs += data
    return header + entries + blobs


def icns(images):
    kinds = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08"}
    body = b"".join(kinds[size] + struct.pack(">I", 8 + len(data)) + data for size, data in images if size in kinds)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "icon")
    os.makedirs(out, exist_ok=True)
    images = []
    for size in SIZES:
        data = png(size, render(size))
        with open(os.path.join(out, f"neonshift-{size}.png"), "wb") as f:
            f.write(data)
        images.append((size, data))
    with open(os.path.join(out, "neonshift.ico"), "wb") as f:
        f.write(ico([i for i in images if i[0] in (16, 24, 32, 48, 64, 256)]))
    with open(os.path.join(out, "neonshift.icns"), "wb") as f:
        f.write(icns(images))


if __name__ == "__main__":
    main()
