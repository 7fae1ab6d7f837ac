"""The shot's effect drawings: muzzle flames (a few variants per muzzle shape), the light and a
smoke puff. Writes assets/sprites/fx/*.svg. Deterministic (seeded).

A flame is drawn nose to the right from the muzzle, which sits at x = 0 on the drawing's middle
line; FLAME_LEN px is the flame's nominal reach (the game scales it to the gun's flameLength).
Some shapes reach behind the muzzle (ported jets), so the viewBox starts left of 0: the game reads
the muzzle's place from the pivot, which build.py takes from flame_pivot().
"""
import math, os, random, sys
sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from lib import f, rad, Doc

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.abspath(os.path.join(HERE, "..", "..", ".."))
OUT = f"{REPO}/assets/sprites/fx"

FLAME_LEN = 500
FLAME_H = 240
CANVAS_H = 380       # taller than the flame: fireballs and jets spread past its nominal width
BEHIND = 70          # px of canvas behind the muzzle (ported jets, back-blast)
VARIANTS = 4
SHAPES = ("cone", "ball", "lance", "star", "ported")

FIRE = [(0, "#FFFFF4", 1), (0.1, "#FFF3B8", 1), (0.3, "#FFC857", 0.95), (0.55, "#FF9A2C", 0.75), (0.8, "#FF6A18", 0.3), (1, "#F04A10", 0)]
CORE = [(0, "#FFFFFF", 1), (0.35, "#FFF8D8", 0.95), (0.75, "#FFD888", 0.55), (1, "#FFB040", 0)]


def smooth(points):
    """Closed Catmull-Rom through points -> cubic path."""
    n = len(points)
    out = [f"M{f(points[0][0])},{f(points[0][1])}"]
    for i in range(n):
        p0, p1, p2, p3 = points[i - 1], points[i], points[(i + 1) % n], points[(i + 2) % n]
        c1 = (p1[0] + (p2[0] - p0[0]) / 6, p1[1] + (p2[1] - p0[1]) / 6)
        c2 = (p2[0] - (p3[0] - p1[0]) / 6, p2[1] - (p3[1] - p1[1]) / 6)
        out.append(f"C{f(c1[0])},{f(c1[1])} {f(c2[0])},{f(c2[1])} {f(p2[0])},{f(p2[1])}")
    return "".join(out) + "Z"


def tongue(rng, x0, y0, angle, length, width, steps=7, ragged=0.28):
    """A flame tongue from (x0, y0) along angle (radians, 0 = +x, y down): a ragged teardrop."""
    ca, sa = math.cos(angle), math.sin(angle)
    top, bot = [], []
    for i in range(1, steps + 1):
        t = i / (steps + 1)
        w = width * 0.5 * (0.22 + 0.78 * math.sin(math.pi * min(1, t * 1.1)) ** 0.9) * (1 - 0.3 * t)
        w1 = w * (1 + rng.uniform(-ragged, ragged))
        w2 = w * (1 + rng.uniform(-ragged, ragged))
        s = t * length
        top.append((x0 + ca * s + sa * w1, y0 + sa * s - ca * w1))
        bot.append((x0 + ca * s - sa * w2, y0 + sa * s + ca * w2))
    tip_s = length * rng.uniform(0.9, 0.96)
    lat = width * rng.uniform(-0.05, 0.05)
    tip = (x0 + ca * tip_s - sa * lat, y0 + sa * tip_s + ca * lat)
    base = width * 0.1
    pts = [(x0 + sa * base, y0 - ca * base)] + top + [tip] + list(reversed(bot)) + [(x0 - sa * base, y0 + ca * base)]
    return smooth(pts)


def flame(shape, seed):
    rng = random.Random(f"{shape}-{seed}")
    doc = Doc()
    cy = 0
    L = FLAME_LEN
    doc.d(rad("fire", 0, cy, L, FIRE))
    doc.d(rad("core", 0, cy, L * 0.4, CORE))
    layers = []
    # (start x, angle deg, length, width, gradient, opacity)
    if shape == "cone":
        layers += [(0, rng.uniform(-5, 5), L * rng.uniform(0.88, 1.0), FLAME_H * 0.62, "fire", 0.85)]
        for _ in range(3):
            layers.append((0, rng.uniform(-14, 14), L * rng.uniform(0.55, 0.85), FLAME_H * rng.uniform(0.3, 0.42), "fire", 0.8))
        layers.append((0, rng.uniform(-4, 4), L * rng.uniform(0.34, 0.44), FLAME_H * 0.36, "core", 1))
    elif shape == "ball":
        # a short barrel: a round fireball just past the muzzle, wide and bright
        for _ in range(5):
            layers.append((0, rng.uniform(-34, 34), L * rng.uniform(0.5, 0.72), FLAME_H * rng.uniform(0.45, 0.62), "fire", 0.78))
        layers.append((0, rng.uniform(-3, 3), L * rng.uniform(0.8, 0.95), FLAME_H * 0.34, "fire", 0.7))
        layers.append((0, 0, L * 0.42, FLAME_H * 0.5, "core", 1))
    elif shape == "lance":
        # a long barrel burns most of the powder: a narrow spear with a shock diamond
        layers.append((0, rng.uniform(-2, 2), L * rng.uniform(0.95, 1.02), FLAME_H * 0.32, "fire", 0.9))
        layers.append((0, rng.uniform(-4, 4), L * rng.uniform(0.6, 0.75), FLAME_H * 0.24, "fire", 0.85))
        layers.append((L * 0.3, rng.uniform(-3, 3), L * rng.uniform(0.3, 0.4), FLAME_H * 0.22, "core", 0.8))
        layers.append((0, 0, L * 0.3, FLAME_H * 0.2, "core", 1))
    elif shape == "star":
        layers.append((0, rng.uniform(-4, 4), L * rng.uniform(0.82, 0.95), FLAME_H * 0.5, "fire", 0.85))
        n = rng.choice((4, 5, 6))
        for i in range(n):
            a = -70 + 140 * (i + rng.uniform(0.2, 0.8)) / n
            layers.append((0, a, L * rng.uniform(0.26, 0.42) * (1.1 - abs(a) / 140), FLAME_H * rng.uniform(0.14, 0.2), "fire", 0.9))
        layers.append((0, 0, L * 0.36, FLAME_H * 0.34, "core", 1))
    elif shape == "ported":
        # gas leaves through the ports on top first: two jets up, a shorter flame ahead
        layers.append((0, rng.uniform(-4, 4), L * rng.uniform(0.62, 0.74), FLAME_H * 0.46, "fire", 0.85))
        layers.append((0, rng.uniform(-10, 10), L * rng.uniform(0.4, 0.55), FLAME_H * 0.32, "fire", 0.8))
        for px in (-BEHIND * 0.78, -BEHIND * 0.36):
            layers.append((px, -90 + rng.uniform(-14, 22), FLAME_H * rng.uniform(0.36, 0.48), FLAME_H * 0.16, "fire", 0.95))
        layers.append((0, 0, L * 0.3, FLAME_H * 0.3, "core", 1))
    for (x0, adeg, length, width, grad, op) in layers:
        y0 = cy - (FLAME_H * 0.06 if grad == "fire" and adeg < -60 else 0)
        if adeg <= -60:
            y0 = cy - FLAME_H * 0.1  # jets start at the top of the slide
        if grad == "fire" and adeg <= -60:
            jid = f"jet{len(doc.defs)}"
            doc.d(rad(jid, x0, y0, length, FIRE))
            grad = jid
        doc.a(f'<path d="{tongue(rng, x0, y0, math.radians(adeg), length, width)}" fill="url(#{grad})" fill-opacity="{f(op)}"/>')
    return doc, (-BEHIND, -CANVAS_H / 2, L + BEHIND + 20, CANVAS_H)


def flame_pivot():
    """Normalised pivot of the muzzle point (x = 0, middle line) in every flame drawing."""
    w = FLAME_LEN + BEHIND + 20
    return [round(BEHIND / w, 4), 0.5]


def light():
    doc = Doc()
    r = 128
    doc.d(rad("l", 0, 0, r, [(0, "#FFFFFF", 0.95), (0.18, "#FFFFFF", 0.6), (0.45, "#FFFFFF", 0.22), (0.75, "#FFFFFF", 0.06), (1, "#FFFFFF", 0)]))
    doc.a(f'<circle cx="0" cy="0" r="{r}" fill="url(#l)"/>')
    return doc, (-r, -r, 2 * r, 2 * r)


def smoke():
    """A soft, slightly lumpy puff: a few wide radial blobs that fade to nothing well inside the canvas."""
    rng = random.Random("smoke")
    doc = Doc()
    r = 48
    blobs = [(0, 0, 40)] + [(rng.uniform(-12, 12), rng.uniform(-12, 12), rng.uniform(24, 32)) for _ in range(3)]
    for i, (x, y, br) in enumerate(blobs):
        doc.d(rad(f"s{i}", x, y, br, [(0, "#FFFFFF", 0.55), (0.45, "#F4F4F4", 0.34), (0.8, "#E8E8E8", 0.1), (1, "#E0E0E0", 0)]))
        doc.a(f'<circle cx="{f(x)}" cy="{f(y)}" r="{f(br)}" fill="url(#s{i})"/>')
    return doc, (-r, -r, 2 * r, 2 * r)


def main():
    os.makedirs(OUT, exist_ok=True)
    for shape in SHAPES:
        for i in range(VARIANTS):
            doc, vb = flame(shape, i)
            open(f"{OUT}/flame_{shape}_{i}.svg", "w").write(doc.render(vb))
    for name, make in (("light", light), ("smoke", smoke)):
        doc, vb = make()
        open(f"{OUT}/{name}.svg", "w").write(doc.render(vb))
    print("fx:", len(SHAPES) * VARIANTS, "flames, light, smoke; flame pivot", flame_pivot())


if __name__ == "__main__":
    main()
