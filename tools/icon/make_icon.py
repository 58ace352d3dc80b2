#!/usr/bin/env python3
"""Generates Toybox's application icon: a toy box with a ball and a block peeking out.

Standard library only; the shapes, the rasteriser and the PNG writer are those of
tools/sprites/make_sprites.py. Writes
  content/icon.png             256x256, the window's icon (read by the desktop host)
  src/Toybox/Icon/Toybox.ico   16, 32, 48 and 256 pixels, the Windows executable's icon
  src/Toybox/Icon/Toybox.icns  128, 256 and 512 pixels, the macOS bundle's icon
Running the script again gives the same files.

    python3 tools/icon/make_icon.py
"""
import os
import struct
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
sys.path.insert(0, os.path.join(ROOT, "tools", "sprites"))
import make_sprites as art  # noqa: E402

WOOD = (226, 140, 58)
WOOD_DARK = (178, 98, 40)
BALL = (79, 134, 198)
BALL_SHINE = (214, 232, 250)
BLOCK = (200, 38, 52)


def layers():
    """The icon in a 2x2 square, y up: the block and the ball behind the box's front."""
    ink = art.hexc(art.INK)
    return [
        (art.rounded_box(0.38, 0.28, 0.62, 0.62, 0.08), ink),
        (art.rounded_box(0.38, 0.28, 0.5, 0.5, 0.04), art.hexc(BLOCK)),
        (art.circle(-0.3, 0.3, 0.5), ink),
        (art.circle(-0.3, 0.3, 0.43), art.hexc(BALL)),
        (art.circle(-0.45, 0.47, 0.12), art.hexc(BALL_SHINE)),
        (art.rounded_box(0, -0.42, 1.9, 1.12, 0.16), ink),
        (art.rounded_box(0, -0.42, 1.76, 0.98, 0.1), art.hexc(WOOD)),
        (art.rounded_box(0, -0.02, 1.76, 0.12, 0.04), art.hexc(WOOD_DARK)),
        (art.rounded_box(0, -0.52, 0.34, 0.22, 0.08), art.hexc(WOOD_DARK)),
    ]


def png_bytes(pixels):
    """The icon as PNG data, pixels wide and high."""
    art.PPU = pixels / 2
    pw, ph, rows = art.render((2, 2), layers())
    with tempfile.TemporaryDirectory() as tmp:
        path = os.path.join(tmp, "icon.png")
        art.write_png(path, pw, ph, rows)
        with open(path, "rb") as f:
            return f.read()


def ico(images):
    """A Windows icon holding PNG images: {pixels: png}."""
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, data = b"", b""
    for size, png in sorted(images.items()):
        side = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(png), offset + len(data))
        data += png
    return head + entries + data


def icns(images):
    """A macOS icon holding PNG images under their type codes: {code: png}."""
    body = b"".join(code + struct.pack(">I", 8 + len(png)) + png for code, png in images)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)
    print(f"{path}: {len(data)} bytes")


def main():
    sizes = {n: png_bytes(n) for n in (16, 32, 48, 128, 256, 512)}
    write(os.path.join(ROOT, "content", "icon.png"), sizes[256])
    write(os.path.join(ROOT, "src", "Toybox", "Icon", "Toybox.ico"), ico({n: sizes[n] for n in (16, 32, 48, 256)}))
    write(os.path.join(ROOT, "src", "Toybox", "Icon", "Toybox.icns"), icns([(b"ic07", sizes[128]), (b"ic08", sizes[256]), (b"ic09", sizes[512])]))


if __name__ == "__main__":
    main()
