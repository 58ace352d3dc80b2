#!/usr/bin/env python3
"""Generates Toybox's sprite images into content/sprites/ (RGBA PNG).

Standard library only. Each sprite is a stack of flat shapes (circles, rounded boxes, capsules,
strokes) in the sprite's own units, centred, y up, drawn back to front with 4x4 supersampling for
smooth edges, at 128 pixels per world unit. A sprite renderer stretches the image to its `size`,
so every image here is made at the size its template gives (see content/templates/ragdoll.json).
Running the script again gives the same files.

    python3 tools/sprites/make_sprites.py [OUTPUT_DIR]
"""
import math
import os
import struct
import sys
import zlib

PPU = 128
SS = 4

INK = (61, 44, 46)
SKIN = (242, 198, 160)
CHEEK = (236, 150, 140)
SHIRT = (79, 134, 198)
TROUSERS = (61, 74, 107)
SHOE = (61, 44, 46)
DEAD_SKIN = (196, 206, 168)
DEAD_SHIRT = (112, 124, 148)
DEAD_TROUSERS = (86, 92, 110)
BLOOD = (200, 38, 52)
BLOOD_DARK = (150, 24, 40)


def hexc(rgb, a=255):
    return (rgb[0], rgb[1], rgb[2], a)


# ----- shapes: functions (x, y) -> True inside -----

def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def rounded_box(cx, cy, w, h, r):
    hw, hh = w / 2 - r, h / 2 - r

    def inside(x, y):
        dx = max(abs(x - cx) - hw, 0.0)
        dy = max(abs(y - cy) - hh, 0.0)
        return dx * dx + dy * dy <= r * r and abs(x - cx) <= w / 2 and abs(y - cy) <= h / 2
    return inside


def segment(x0, y0, x1, y1, width):
    """A stroke with round ends."""
    dx, dy = x1 - x0, y1 - y0
    ll = dx * dx + dy * dy
    r2 = (width / 2) ** 2

    def inside(x, y):
        t = 0.0 if ll == 0 else max(0.0, min(1.0, ((x - x0) * dx + (y - y0) * dy) / ll))
        px, py = x0 + dx * t, y0 + dy * t
        return (x - px) ** 2 + (y - py) ** 2 <= r2
    return inside


def arc(cx, cy, r, a0, a1, width):
    """A stroke along a circle from angle a0 to a1 (degrees, counter-clockwise)."""
    def inside(x, y):
        d = math.hypot(x - cx, y - cy)
        if abs(d - r) > width / 2:
            return False
        a = math.degrees(math.atan2(y - cy, x - cx)) % 360
        lo, hi = a0 % 360, a1 % 360
        return lo <= a <= hi if lo <= hi else (a >= lo or a <= hi)
    return inside


def clip(shape, mask):
    return lambda x, y: mask(x, y) and shape(x, y)


def splat(cx, cy, r, seed):
    """A cartoon blood splat: a blob with a few round lobes and droplets."""
    parts = [circle(cx, cy, r)]
    k = 5 + seed % 3
    for i in range(k):
        a = 2 * math.pi * (i + 0.3 * (seed % 5)) / k
        rr = r * (0.45 + 0.12 * ((seed * 7 + i * 3) % 4))
        parts.append(circle(cx + math.cos(a) * r * 0.85, cy + math.sin(a) * r * 0.85, rr))
        parts.append(circle(cx + math.cos(a + 0.4) * r * 1.6, cy + math.sin(a + 0.4) * r * 1.6, r * 0.16))
    return lambda x, y: any(p(x, y) for p in parts)


def outlined(shape_fn, args, fill, outline=INK, width=0.05):
    """The shape grown by `width` in the outline colour, then the shape itself in the fill."""
    grown = shape_fn(*grow(shape_fn, args, width))
    return [(grown, hexc(outline)), (shape_fn(*args), hexc(fill))]


def grow(shape_fn, args, d):
    if shape_fn is circle:
        cx, cy, r = args
        return (cx, cy, r + d)
    if shape_fn is rounded_box:
        cx, cy, w, h, r = args
        return (cx, cy, w + 2 * d, h + 2 * d, r + d)
    raise ValueError(shape_fn)


# ----- the ragdoll's parts; sizes match ragdoll.json -----

HEAD = (0.9, 0.9)
TORSO = (1.0, 1.4)
ARM = (0.36, 1.16)
LEG = (0.42, 1.26)


def head(dead):
    r = 0.4
    layers = outlined(circle, (0, 0, r), DEAD_SKIN if dead else SKIN)
    if dead:
        for ex in (-0.15, 0.15):
            layers.append((segment(ex - 0.07, 0.13, ex + 0.07, 0.01, 0.05), hexc(INK)))
            layers.append((segment(ex - 0.07, 0.01, ex + 0.07, 0.13, 0.05), hexc(INK)))
        layers.append((arc(0, -0.25, 0.12, 30, 150, 0.045), hexc(INK)))
        layers.append((clip(splat(0.2, 0.2, 0.07, 3), circle(0, 0, r)), hexc(BLOOD)))
        layers.append((clip(circle(-0.22, -0.12, 0.05), circle(0, 0, r)), hexc(BLOOD_DARK)))
    else:
        for ex in (-0.15, 0.15):
            layers.append((circle(ex, 0.07, 0.055), hexc(INK)))
            layers.append((circle(ex + 0.018, 0.09, 0.018), hexc((255, 255, 255))))
        layers.append((circle(-0.25, -0.08, 0.06), hexc(CHEEK, 170)))
        layers.append((circle(0.25, -0.08, 0.06), hexc(CHEEK, 170)))
        layers.append((arc(0, -0.04, 0.17, 210, 330, 0.045), hexc(INK)))
    return HEAD, layers


def torso(dead):
    w, h = 0.9, 1.3
    body = (0, 0, w, h, 0.2)
    layers = outlined(rounded_box, body, DEAD_SHIRT if dead else SHIRT)
    mask = rounded_box(*body)
    # Collar and a belt.
    layers.append((clip(circle(0, h / 2 + 0.02, 0.2), mask), hexc(DEAD_SKIN if dead else SKIN)))
    layers.append((clip(rounded_box(0, -h / 2 + 0.12, w, 0.1, 0.02), mask), hexc(INK)))
    layers.append((rounded_box(0, -h / 2 + 0.12, 0.16, 0.12, 0.03), hexc((222, 180, 90))))
    if dead:
        layers.append((clip(splat(-0.12, 0.1, 0.14, 1), mask), hexc(BLOOD)))
        layers.append((clip(splat(0.22, -0.28, 0.08, 4), mask), hexc(BLOOD_DARK)))
    else:
        layers.append((circle(0, 0.2, 0.035), hexc(INK, 140)))
        layers.append((circle(0, -0.05, 0.035), hexc(INK, 140)))
    return TORSO, layers


def arm(dead):
    w, h = 0.26, 1.06
    sleeve = (0, 0.2, w, h - 0.4, 0.12)
    layers = outlined(rounded_box, (0, 0, w, h, 0.13), DEAD_SKIN if dead else SKIN)
    layers.append((rounded_box(*sleeve), hexc(DEAD_SHIRT if dead else SHIRT)))
    layers.append((clip(rounded_box(0, -0.1, w, 0.04, 0.0), rounded_box(0, 0, w, h, 0.13)), hexc(INK, 120)))
    if dead:
        layers.append((clip(splat(0.0, -0.3, 0.07, 2), rounded_box(0, 0, w, h, 0.13)), hexc(BLOOD)))
    return ARM, layers


def leg(dead):
    w, h = 0.32, 1.16
    layers = outlined(rounded_box, (0, 0, w, h, 0.14), DEAD_TROUSERS if dead else TROUSERS)
    layers += outlined(rounded_box, (0, -h / 2 + 0.1, w + 0.02, 0.2, 0.09), SHOE)
    if dead:
        layers.append((clip(splat(0.02, 0.15, 0.08, 5), rounded_box(0, 0, w, h, 0.14)), hexc(BLOOD)))
    return LEG, layers


def sprites():
    for name, make in (("head", head), ("torso", torso), ("arm", arm), ("leg", leg)):
        yield f"ragdoll_{name}", make(False)
        yield f"ragdoll_{name}_dead", make(True)


# ----- rasterising and writing -----

def render(size, layers):
    w, h = size
    pw, ph = round(w * PPU), round(h * PPU)
    rows = []
    n = SS * SS
    for j in range(ph):
        row = bytearray()
        for i in range(pw):
            r = g = b = a = 0.0
            for sj in range(SS):
                for si in range(SS):
                    x = (i + (si + 0.5) / SS) / PPU - w / 2
                    y = h / 2 - (j + (sj + 0.5) / SS) / PPU
                    cr = cg = cb = ca = 0.0
                    for shape, col in layers:
                        if shape(x, y):
                            al = col[3] / 255
                            cr = col[0] * al + cr * (1 - al)
                            cg = col[1] * al + cg * (1 - al)
                            cb = col[2] * al + cb * (1 - al)
                            ca = al + ca * (1 - al)
                    r += cr
                    g += cg
                    b += cb
                    a += ca
            if a > 0:
                row += bytes((round(r / a), round(g / a), round(b / a), round(a / n * 255)))
            else:
                row += b"\0\0\0\0"
        rows.append(bytes(row))
    return pw, ph, rows


def write_png(path, pw, ph, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\0" + row for row in rows)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", pw, ph, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def main():
    root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "content", "sprites")
    os.makedirs(out, exist_ok=True)
    for name, (size, layers) in sprites():
        pw, ph, rows = render(size, layers)
        path = os.path.join(out, name + ".png")
        write_png(path, pw, ph, rows)
        print(f"{path}: {pw}x{ph}")


if __name__ == "__main__":
    main()
