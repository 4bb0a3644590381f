#!/usr/bin/env python3
"""Draws the game's icon (content/icon.png, 256x256 RGBA): a helicopter over a rope with a climber,
on a rounded sky-blue tile. Standard library only; shapes are sampled 4x4 per pixel for smooth edges.
Run it again after changing a shape: python3 build/make-icon.py"""
import math
import os
import struct
import zlib

SIZE = 256
SUB = 4


def rounded_box(x, y, cx, cy, hw, hh, r):
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r <= 0


def ellipse(x, y, cx, cy, rx, ry):
    return ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def segment(x, y, ax, ay, bx, by, r):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - dx * t, py - dy * t) <= r


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


SKY_TOP, SKY_BOTTOM = (92, 176, 235), (36, 98, 168)
OLIVE, OLIVE_DARK, GLASS = (96, 112, 52), (62, 74, 34), (170, 215, 235)
ROTOR, ROPE, ORANGE, SKIN = (40, 40, 44), (150, 98, 50), (240, 132, 36), (245, 200, 160)
GROUND = (214, 186, 120)


def colour(x, y):
    """Colour at a point of the 256-unit tile (y down), or None outside the tile."""
    if not rounded_box(x, y, 128, 128, 124, 124, 44):
        return None
    c = mix(SKY_TOP, SKY_BOTTOM, y / SIZE)
    if y > 212:
        c = GROUND
    # Rope from the helicopter's belly to near the ground, with a climber on it.
    if segment(x, y, 118, 104, 118, 206, 3.2):
        c = ROPE
    if segment(x, y, 114, 178, 106, 200, 5) or segment(x, y, 122, 178, 132, 196, 5):
        c = ORANGE
    if segment(x, y, 118, 156, 118, 180, 10):
        c = ORANGE
    if segment(x, y, 110, 156, 115, 126, 4.5) or segment(x, y, 126, 156, 121, 126, 4.5):
        c = ORANGE
    if ellipse(x, y, 118, 142, 9.5, 9.5):
        c = SKIN
    # Helicopter: tail boom, body, window, skids' struts, rotor and mast.
    if segment(x, y, 150, 78, 212, 66, 7):
        c = OLIVE_DARK
    if rounded_box(x, y, 214, 60, 7, 14, 5):
        c = OLIVE_DARK
    if ellipse(x, y, 122, 82, 46, 26):
        c = OLIVE
    if ellipse(x, y, 98, 76, 18, 13) and x < 112:
        c = GLASS
    if segment(x, y, 86, 114, 152, 114, 3.5) or segment(x, y, 102, 104, 98, 114, 2.5) or segment(x, y, 140, 104, 144, 114, 2.5):
        c = ROTOR
    if segment(x, y, 122, 56, 122, 44, 4):
        c = ROTOR
    if segment(x, y, 44, 42, 200, 42, 4.5):
        c = ROTOR
    return c


def render():
    rows = []
    for py in range(SIZE):
        row = bytearray([0])  # PNG filter: none
        for px in range(SIZE):
            r = g = b = a = 0.0
            for sy in range(SUB):
                for sx in range(SUB):
                    c = colour(px + (sx + 0.5) / SUB, py + (sy + 0.5) / SUB)
                    if c is not None:
                        r, g, b, a = r + c[0], g + c[1], b + c[2], a + 1
            if a:
                row += bytes((round(r / a), round(g / a), round(b / a), round(255 * a / (SUB * SUB))))
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return b"".join(rows)


def png(raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


if __name__ == "__main__":
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "icon.png")
    with open(out, "wb") as f:
        f.write(png(render()))
    print("wrote", os.path.normpath(out))
