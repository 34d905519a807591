#!/usr/bin/env python3
"""Draws the program's icon (a speaker cone sending out bass waves) as PNG files and a Windows .ico.

Run from the repository root: python3 tools/icon/make_icon.py. Writes src/Thumpmeter/Icons/thumpmeter.png
(256 px, the window and desktop icon) and src/Thumpmeter/Icons/thumpmeter.ico (256, 48, 32 and 16 px).
Only the standard library is used, so the icon can be redrawn anywhere.
"""
import math
import struct
import zlib

BACKGROUND = (0x14, 0x16, 0x1C)
PANEL = (0x22, 0x26, 0x30)
ACCENT = (0xFF, 0x8A, 0x1F)
LIGHT = (0xF2, 0xF2, 0xF5)


def coverage(size, x, y):
    """Colour and opacity of one point of the icon in unit coordinates (0..1, y down)."""
    # Rounded square.
    r = 0.2
    cx, cy = min(max(x, r), 1 - r), min(max(y, r), 1 - r)
    if (x - cx) ** 2 + (y - cy) ** 2 > r * r:
        return None
    px, py = x - 0.32, y - 0.5
    d = math.hypot(px, py)
    if d < 0.07:
        return LIGHT
    if d < 0.19:
        return ACCENT
    if d < 0.23:
        return PANEL
    # Three waves to the right of the cone.
    angle = math.atan2(py, px)
    if abs(angle) < math.radians(45):
        for radius in (0.31, 0.42, 0.53):
            if abs(d - radius) < 0.032:
                return ACCENT
    return BACKGROUND


def render(size, samples=4):
    rows = []
    for j in range(size):
        row = bytearray()
        for i in range(size):
            acc = [0, 0, 0, 0]
            for sj in range(samples):
                for si in range(samples):
                    c = coverage(size, (i + (si + 0.5) / samples) / size, (j + (sj + 0.5) / samples) / size)
                    if c is not None:
                        acc[0] += c[0]
                        acc[1] += c[1]
                        acc[2] += c[2]
                        acc[3] += 255
            n = samples * samples
            alpha = acc[3] / n
            if alpha == 0:
                row += bytes(4)
            else:
                count = acc[3] / 255
                row += bytes((round(acc[0] / count), round(acc[1] / count), round(acc[2] / count), round(alpha)))
        rows.append(bytes(row))
    return rows


def png(size):
    raw = b"".join(b"\x00" + row for row in render(size))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ico(images):
    """An .ico whose entries are PNG images (read by Windows Vista and later)."""
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, data = b"", b""
    for size, image in images:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(image), offset + len(data))
        data += image
    return header + entries + data


if __name__ == "__main__":
    big = png(256)
    with open("src/Thumpmeter/Icons/thumpmeter.png", "wb") as f:
        f.write(big)
    with open("src/Thumpmeter/Icons/thumpmeter.ico", "wb") as f:
        f.write(ico([(256, big)] + [(s, png(s)) for s in (48, 32, 16)]))
