#!/usr/bin/env python3
"""Writes the launcher's art (backdrop, bar, glow, runner frames, message box) as PNGs under Assets/Art.

Only the standard library: pixels are computed here and written with zlib and struct.
Run from anywhere: python3 Tools/gen_launcher_art.py
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "Art", "Launcher")


def write_png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = pixel(x, y)
            rows += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def clamp(v):
    return max(0, min(255, int(round(v))))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def smooth(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)


def backdrop(x, y, w=640, h=360):
    # Dusk sky over two ridges of hills, a low sun and a few stars.
    u, v = x / w, y / h
    sky = mix((18, 22, 58), (196, 92, 78), smooth(0.05, 0.75, v))
    sun_d = math.hypot(u - 0.72, (v - 0.58) * h / w)
    sky = mix(sky, (255, 214, 140), max(0.0, 1 - sun_d / 0.09) ** 1.5)
    sky = mix(sky, (255, 170, 110), max(0.0, 1 - sun_d / 0.35) * 0.35)
    if v < 0.45 and (x * 7919 + y * 104729) % 997 == 0:
        sky = (235, 235, 255)
    far = 0.62 + 0.05 * math.sin(u * 9.0 + 1.3) + 0.025 * math.sin(u * 23.0)
    near = 0.74 + 0.06 * math.sin(u * 5.0 + 0.4) + 0.02 * math.sin(u * 31.0 + 2.0)
    if v > near:
        c = mix((40, 26, 48), (16, 12, 24), smooth(near, 1.0, v))
    elif v > far:
        c = mix((92, 56, 86), (60, 38, 66), smooth(far, near, v))
    else:
        c = sky
    return (*c, 255)


def rounded_alpha(x, y, w, h, r):
    cx = min(max(x + 0.5, r), w - r)
    cy = min(max(y + 0.5, r), h - r)
    d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
    return max(0.0, min(1.0, r - d + 0.5))


def bar_track(x, y, w=256, h=20):
    a = rounded_alpha(x, y, w, h, h / 2)
    edge = rounded_alpha(x, y, w, h, h / 2) - rounded_alpha(x - 2, y - 2, w - 4, h - 4, h / 2 - 2) if 2 <= x < w - 2 and 2 <= y < h - 2 else a
    base = mix((20, 16, 30), (44, 36, 60), y / h)
    c = mix(base, (150, 130, 170), max(0.0, edge))
    return (*c, 235 * a)


def bar_fill(x, y, w=256, h=14):
    a = rounded_alpha(x, y, w, h, h / 2)
    c = mix((255, 150, 40), (255, 226, 110), x / w)
    c = mix(c, (255, 255, 230), max(0.0, 1 - abs(y - h * 0.3) / (h * 0.25)) * 0.5)
    return (*c, 255 * a)


def glow(x, y, s=64):
    d = math.hypot(x + 0.5 - s / 2, y + 0.5 - s / 2) / (s / 2)
    a = max(0.0, 1 - d) ** 2
    return (255, 240, 190, 255 * a)


def runner(frame):
    # A little runner drawn from a stick skeleton; the four frames swing legs and arms.
    s = 48
    phase = frame / 4 * 2 * math.pi
    hip = (24, 27 + abs(math.sin(phase)) * -2)
    neck = (26, 14 + abs(math.sin(phase)) * -2)
    head = (27.5, 9 + abs(math.sin(phase)) * -2)
    segs = []
    for side in (0, math.pi):
        p = phase + side
        knee = (hip[0] + 6 * math.sin(p), hip[1] + 8)
        foot = (knee[0] + 5 * math.sin(p - 1.2) - 2, knee[1] + 8 - 3 * max(0.0, math.sin(p)))
        segs += [(hip, knee), (knee, foot)]
        elbow = (neck[0] - 5 * math.sin(p), neck[1] + 6)
        hand = (elbow[0] + 4, elbow[1] + 4 - 3 * math.cos(p))
        segs += [(neck, elbow), (elbow, hand)]
    segs.append((hip, neck))

    def dist_seg(px, py, a, b):
        ax, ay = a
        bx, by = b
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy or 1)))
        return math.hypot(px - ax - t * dx, py - ay - t * dy)

    def pixel(x, y):
        px, py = x + 0.5, y + 0.5
        d = min(dist_seg(px, py, a, b) for a, b in segs)
        dh = math.hypot(px - head[0], py - head[1])
        body = max(0.0, min(1.0, 2.2 - d)), max(0.0, min(1.0, 4.5 - dh))
        a = max(body)
        outline = max(max(0.0, min(1.0, 3.4 - d)), max(0.0, min(1.0, 5.7 - dh)))
        c = mix((30, 20, 30), (255, 236, 200), a)
        return (*c, 255 * max(a, outline))

    return s, pixel


def panel(x, y, w=600, h=340):
    # Drawn at the box's own size so the border is not stretched.
    a = rounded_alpha(x, y, w, h, 18)
    inner = rounded_alpha(x - 3, y - 3, w - 6, h - 6, 15) if 3 <= x < w - 3 and 3 <= y < h - 3 else 0.0
    border = mix((120, 96, 70), (210, 180, 120), y / h)
    body = mix((36, 30, 46), (24, 20, 32), y / h)
    c = mix(border, body, inner)
    return (*c, 245 * a)


def button(x, y, w=96, h=32, top=(226, 158, 64), bottom=(176, 98, 34)):
    a = rounded_alpha(x, y, w, h, 10)
    c = mix(top, bottom, y / h)
    if y < 2 or y >= h - 2 or x < 2 or x >= w - 2:
        c = mix(c, (255, 236, 190), 0.5)
    return (*c, 255 * a)


def button_grey(x, y):
    return button(x, y, top=(120, 116, 132), bottom=(78, 74, 90))


def main():
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "backdrop.png"), 640, 360, backdrop)
    write_png(os.path.join(OUT, "bar_track.png"), 256, 20, bar_track)
    write_png(os.path.join(OUT, "bar_fill.png"), 256, 14, bar_fill)
    write_png(os.path.join(OUT, "head_glow.png"), 64, 64, glow)
    for i in range(4):
        s, px = runner(i)
        write_png(os.path.join(OUT, "runner_%d.png" % i), s, s, px)
    write_png(os.path.join(OUT, "panel.png"), 600, 340, panel)
    write_png(os.path.join(OUT, "button_ok.png"), 96, 32, button)
    write_png(os.path.join(OUT, "button_cancel.png"), 96, 32, button_grey)


if __name__ == "__main__":
    main()
