#!/usr/bin/env python3
"""Draws the demo game's sprites, level backgrounds and icon into ../Content, and its launch backdrop into the shell's
packaged scenes (src/Shell/Packaged/Scenes).

Python's standard library only; the output is committed, so a build never needs this script. Run it again after
changing a drawing: python3 samples/DemoGame/Art/make_art.py
"""
import math
import os
import random
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.join(HERE, "..", "Content")
# The shell's launch scene is the demo's, with its art among the client's packaged resources.
LAUNCH = os.path.join(HERE, "..", "..", "..", "src", "Shell", "Packaged", "Scenes")


class Canvas:
    """RGBA in floats 0..1, drawn with 'over' blending; shapes are antialiased by 4x4 supersampling."""

    def __init__(self, width, height, fill=(0, 0, 0, 0)):
        self.width, self.height = width, height
        self.pixels = [list(fill) for _ in range(width * height)]

    def blend(self, x, y, rgb, alpha):
        if alpha <= 0 or not (0 <= x < self.width and 0 <= y < self.height):
            return
        p = self.pixels[y * self.width + x]
        a = min(alpha, 1.0)
        out_a = a + p[3] * (1 - a)
        if out_a <= 0:
            return
        for i in range(3):
            p[i] = (rgb[i] * a + p[i] * p[3] * (1 - a)) / out_a
        p[3] = out_a

    def add(self, x, y, rgb, amount):
        """Additive light (glows on opaque backgrounds)."""
        if 0 <= x < self.width and 0 <= y < self.height:
            p = self.pixels[y * self.width + x]
            for i in range(3):
                p[i] = min(1.0, p[i] + rgb[i] * amount)

    def shape(self, inside, rgb, alpha=1.0, shade=None, box=None):
        """Fills every pixel by the fraction of its 16 samples for which inside(x, y) holds."""
        x0, y0, x1, y1 = box or (0, 0, self.width, self.height)
        for y in range(max(0, int(y0)), min(self.height, int(math.ceil(y1)))):
            for x in range(max(0, int(x0)), min(self.width, int(math.ceil(x1)))):
                hits = 0
                for sy in range(4):
                    for sx in range(4):
                        if inside(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4):
                            hits += 1
                if hits:
                    colour = shade(x + 0.5, y + 0.5) if shade else rgb
                    self.blend(x, y, colour, alpha * hits / 16)

    def glow(self, cx, cy, radius, rgb, strength=1.0, additive=False):
        for y in range(max(0, int(cy - radius)), min(self.height, int(cy + radius) + 1)):
            for x in range(max(0, int(cx - radius)), min(self.width, int(cx + radius) + 1)):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) / radius
                if d < 1:
                    amount = strength * (1 - d) ** 2
                    if additive:
                        self.add(x, y, rgb, amount)
                    else:
                        self.blend(x, y, rgb, amount)

    def save(self, path):
        rows = []
        for y in range(self.height):
            row = bytearray([0])
            for x in range(self.width):
                r, g, b, a = self.pixels[y * self.width + x]
                row += bytes(int(max(0, min(1, c)) * 255 + 0.5) for c in (r, g, b, a))
            rows.append(bytes(row))
        raw = b"".join(rows)

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.width, self.height, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(png)
        print("wrote", os.path.relpath(path, os.path.join(HERE, "..")))


def polygon(points):
    def inside(x, y):
        result = False
        j = len(points) - 1
        for i in range(len(points)):
            xi, yi = points[i]
            xj, yj = points[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                result = not result
            j = i
        return result
    return inside


def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def ship():
    c = Canvas(64, 64)
    c.glow(32, 58, 12, (1.0, 0.6, 0.2), 0.9)
    c.shape(polygon([(32, 50), (26, 58), (38, 58)]), (1.0, 0.85, 0.4))
    # Wings, hull, cockpit: the ship points up (rows go down the image).
    c.shape(polygon([(32, 14), (60, 50), (44, 46), (32, 52), (20, 46), (4, 50)]), (0.16, 0.45, 0.85),
            shade=lambda x, y: mix((0.35, 0.7, 1.0), (0.1, 0.3, 0.7), y / 64))
    c.shape(polygon([(32, 4), (41, 40), (32, 48), (23, 40)]), (0.85, 0.9, 0.97),
            shade=lambda x, y: mix((1.0, 1.0, 1.0), (0.6, 0.68, 0.8), abs(x - 32) / 9))
    c.shape(ellipse(32, 26, 4, 8), (0.15, 0.85, 1.0), shade=lambda x, y: mix((0.7, 1.0, 1.0), (0.05, 0.5, 0.8), (y - 18) / 16))
    c.shape(polygon([(6, 50), (10, 38), (13, 47)]), (1.0, 0.35, 0.3))
    c.shape(polygon([(58, 50), (54, 38), (51, 47)]), (1.0, 0.35, 0.3))
    c.save(os.path.join(CONTENT, "Sprites", "ship.png"))


def star():
    c = Canvas(48, 48)
    c.glow(24, 24, 24, (1.0, 0.85, 0.3), 0.55)
    points = []
    for i in range(10):
        angle = -math.pi / 2 + i * math.pi / 5
        r = 18 if i % 2 == 0 else 7.5
        points.append((24 + r * math.cos(angle), 25 + r * math.sin(angle)))
    c.shape(polygon(points), (1.0, 0.85, 0.2),
            shade=lambda x, y: mix((1.0, 1.0, 0.75), (1.0, 0.7, 0.05), math.hypot(x - 24, y - 25) / 18))
    c.shape(circle(20, 20, 3), (1, 1, 1), alpha=0.7)
    c.save(os.path.join(CONTENT, "Sprites", "star.png"))


def asteroid(seed=7):
    rnd = random.Random(seed)
    c = Canvas(64, 64)
    points = []
    for i in range(14):
        angle = i * 2 * math.pi / 14
        r = 26 + rnd.uniform(-5, 3)
        points.append((32 + r * math.cos(angle), 32 + r * math.sin(angle)))
    c.shape(polygon(points), (0.5, 0.45, 0.4),
            shade=lambda x, y: mix((0.72, 0.64, 0.55), (0.28, 0.24, 0.22), min(1, max(0, ((x - 14) + (y - 14)) / 70))))
    for cx, cy, r in ((24, 24, 6), (40, 36, 8), (28, 44, 4), (44, 20, 3.5)):
        c.shape(circle(cx, cy, r), (0.25, 0.21, 0.2), alpha=0.55)
        c.shape(circle(cx - 1.2, cy - 1.2, r * 0.7), (0.5, 0.44, 0.4), alpha=0.45)
    c.save(os.path.join(CONTENT, "Sprites", "asteroid.png"))


def drone():
    c = Canvas(64, 64)
    c.glow(32, 32, 32, (1.0, 0.15, 0.35), 0.45)
    spikes = []
    for i in range(16):
        angle = i * math.pi / 8
        r = 27 if i % 2 == 0 else 17
        spikes.append((32 + r * math.cos(angle), 32 + r * math.sin(angle)))
    c.shape(polygon(spikes), (0.55, 0.08, 0.2))
    c.shape(circle(32, 32, 15), (0.85, 0.15, 0.3), shade=lambda x, y: mix((1.0, 0.45, 0.5), (0.5, 0.05, 0.15), math.hypot(x - 27, y - 27) / 20))
    c.shape(circle(32, 32, 6), (1.0, 0.95, 0.4))
    c.shape(circle(32, 32, 3), (0.2, 0.0, 0.0))
    c.save(os.path.join(CONTENT, "Sprites", "drone.png"))


def spark():
    c = Canvas(32, 32)
    c.glow(16, 16, 16, (1, 1, 1), 1.0)
    c.shape(circle(16, 16, 3), (1, 1, 1))
    c.save(os.path.join(CONTENT, "Sprites", "spark.png"))


def heart():
    c = Canvas(32, 32)
    lobes = lambda x, y: circle(11, 12, 7)(x, y) or circle(21, 12, 7)(x, y) or polygon([(4.5, 14), (27.5, 14), (16, 28)])(x, y)
    c.shape(lobes, (0.95, 0.2, 0.3), shade=lambda x, y: mix((1.0, 0.5, 0.55), (0.75, 0.05, 0.2), y / 30))
    c.shape(circle(10, 10, 2.5), (1, 1, 1), alpha=0.6)
    c.save(os.path.join(CONTENT, "Sprites", "heart.png"))


def background(path, seed, top, bottom, nebulae):
    """A space backdrop at 640x360 (drawn stretched over the screen): gradient, nebula clouds, stars."""
    rnd = random.Random(seed)
    w, h = 640, 360
    c = Canvas(w, h, (0, 0, 0, 1))
    blobs = [(rnd.uniform(0, w), rnd.uniform(0, h), rnd.uniform(70, 170), colour) for colour in nebulae for _ in range(3)]
    for y in range(h):
        base = mix(top, bottom, y / h)
        for x in range(w):
            r, g, b = base
            for bx, by, br, colour in blobs:
                d2 = ((x - bx) ** 2 + (y - by) ** 2) / (br * br)
                if d2 < 4:
                    k = 0.22 * math.exp(-d2 * 1.6)
                    r, g, b = r + colour[0] * k, g + colour[1] * k, b + colour[2] * k
            c.pixels[y * w + x] = [min(r, 1), min(g, 1), min(b, 1), 1]
    for _ in range(420):
        x, y = rnd.uniform(0, w), rnd.uniform(0, h)
        brightness = rnd.random() ** 3
        tint = rnd.choice([(1, 1, 1), (0.8, 0.9, 1), (1, 0.95, 0.8)])
        c.add(int(x), int(y), tint, 0.35 + 0.65 * brightness)
        if brightness > 0.6:
            c.glow(x, y, 2 + 4 * brightness, tint, 0.35 * brightness, additive=True)
    c.save(path)


def icon():
    """The window's and the installed package's icon: the ship over a star on a night-blue tile."""
    size = 128
    c = Canvas(size, size)
    c.shape(lambda x, y: max(abs(x - 64) - 44, 0) ** 2 + max(abs(y - 64) - 44, 0) ** 2 < 16 * 16, (0.05, 0.09, 0.24),
            shade=lambda x, y: mix((0.12, 0.2, 0.5), (0.03, 0.05, 0.16), y / size))
    c.glow(64, 60, 46, (0.35, 0.45, 1.0), 0.35)
    star_points = [(64 + 40 * math.cos(math.pi / 2 + k * math.pi / 5) * (1 if k % 2 == 0 else 0.45),
                    40 - 40 * math.sin(math.pi / 2 + k * math.pi / 5) * (1 if k % 2 == 0 else 0.45)) for k in range(10)]
    c.shape(polygon([(x * 0.45 + 64 * 0.55, y * 0.45 + 14) for x, y in star_points]), (1.0, 0.85, 0.3),
            shade=lambda x, y: mix((1.0, 0.95, 0.6), (1.0, 0.7, 0.15), (y - 14) / 30))
    c.shape(polygon([(64, 30), (108, 100), (84, 94), (64, 104), (44, 94), (20, 100)]), (0.16, 0.45, 0.85),
            shade=lambda x, y: mix((0.35, 0.7, 1.0), (0.1, 0.3, 0.7), y / size))
    c.shape(polygon([(64, 22), (78, 82), (64, 96), (50, 82)]), (0.85, 0.9, 0.97),
            shade=lambda x, y: mix((1.0, 1.0, 1.0), (0.6, 0.68, 0.8), abs(x - 64) / 14))
    c.shape(ellipse(64, 56, 6, 12), (0.15, 0.85, 1.0))
    c.glow(64, 108, 14, (1.0, 0.6, 0.2), 0.9)
    c.save(os.path.join(CONTENT, "Release", "icon.png"))


if __name__ == "__main__":
    ship()
    star()
    asteroid()
    drone()
    spark()
    heart()
    background(os.path.join(CONTENT, "Levels", "level1.png"), 1, (0.02, 0.03, 0.10), (0.05, 0.10, 0.22), [(0.2, 0.4, 1.0), (0.5, 0.2, 0.9)])
    background(os.path.join(CONTENT, "Levels", "level2.png"), 2, (0.06, 0.02, 0.10), (0.18, 0.05, 0.16), [(1.0, 0.3, 0.5), (0.6, 0.2, 1.0)])
    background(os.path.join(CONTENT, "Levels", "level3.png"), 3, (0.10, 0.03, 0.02), (0.22, 0.08, 0.03), [(1.0, 0.5, 0.1), (1.0, 0.2, 0.2)])
    # The launch scene's backdrop: the menu's night sky, packaged with the client so it shows from the first frame.
    background(os.path.join(LAUNCH, "backdrop.png"), 4, (0.02, 0.03, 0.12), (0.10, 0.06, 0.24), [(0.25, 0.35, 1.0), (0.6, 0.2, 0.9)])
    icon()
