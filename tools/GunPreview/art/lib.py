"""Drawing helpers for the gun parts: mm design space -> SVG px, rounded outlines, finishes."""
import math

def f(v):
    s = f"{v:.2f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


class Space:
    """Design space in mm (x from the slide's rear face forward, y down from the slide top)."""
    def __init__(self, k, cx, cy):
        self.k, self.cx, self.cy = k, cx, cy

    def X(self, x):
        return (x - self.cx) * self.k

    def Y(self, y):
        return (y - self.cy) * self.k

    def p(self, x, y):
        return (self.X(x), self.Y(y))

    def ps(self, x, y):
        X, Y = self.p(x, y)
        return f"{f(X)},{f(Y)}"


def rounded(points, close=True):
    """points: list of (x, y, r) in px; returns a path with corners rounded by quadratic curves."""
    n = len(points)
    out = []
    segs = []
    for i in range(n):
        x, y, r = points[i]
        if not close and (i == 0 or i == n - 1):
            segs.append(((x, y), None, (x, y)))
            continue
        px, py, _ = points[i - 1]
        nx, ny, _ = points[(i + 1) % n]
        d1 = math.hypot(x - px, y - py)
        d2 = math.hypot(nx - x, ny - y)
        if r <= 0 or d1 == 0 or d2 == 0:
            segs.append(((x, y), None, (x, y)))
            continue
        r1 = min(r, d1 * 0.5)
        r2 = min(r, d2 * 0.5)
        a = (x + (px - x) * r1 / d1, y + (py - y) * r1 / d1)
        b = (x + (nx - x) * r2 / d2, y + (ny - y) * r2 / d2)
        segs.append((a, (x, y), b))
    for i, (a, c, b) in enumerate(segs):
        cmd = "M" if i == 0 else "L"
        out.append(f"{cmd}{f(a[0])},{f(a[1])}")
        if c is not None:
            out.append(f"Q{f(c[0])},{f(c[1])} {f(b[0])},{f(b[1])}")
    if close:
        out.append("Z")
    return "".join(out)


def mm_rounded(S, pts, close=True):
    return rounded([(S.X(x), S.Y(y), r * S.k) for (x, y, r) in pts], close)


def polyline(S, pts):
    return "M" + " L".join(S.ps(x, y) for x, y in pts)


def stops(pairs, opacity=None):
    s = []
    for i, item in enumerate(pairs):
        if len(item) == 2:
            off, col = item
            op = None
        else:
            off, col, op = item
        extra = f' stop-opacity="{f(op)}"' if op is not None else ""
        s.append(f'<stop offset="{f(off)}" stop-color="{col}"{extra}/>')
    return "".join(s)


def lin(id_, x1, y1, x2, y2, pairs, extra=""):
    return (f'<linearGradient id="{id_}" gradientUnits="userSpaceOnUse" x1="{f(x1)}" y1="{f(y1)}" '
            f'x2="{f(x2)}" y2="{f(y2)}"{extra}>{stops(pairs)}</linearGradient>')


def rad(id_, cx, cy, r, pairs, fx=None, fy=None):
    fx = cx if fx is None else fx
    fy = cy if fy is None else fy
    return (f'<radialGradient id="{id_}" gradientUnits="userSpaceOnUse" cx="{f(cx)}" cy="{f(cy)}" r="{f(r)}" '
            f'fx="{f(fx)}" fy="{f(fy)}">{stops(pairs)}</radialGradient>')


class Doc:
    def __init__(self):
        self.defs = []
        self.items = []
        self.pts = []

    def d(self, s):
        self.defs.append(s)

    def a(self, s):
        self.items.append(s)

    def render(self, vb):
        x, y, w, h = vb
        return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{f(w)}" height="{f(h)}" '
                f'viewBox="{f(x)} {f(y)} {f(w)} {f(h)}">\n'
                + (f'<defs>\n' + "\n".join(self.defs) + '\n</defs>\n' if self.defs else "")
                + "\n".join(self.items) + "\n</svg>\n")


# Finishes: vertical metal ramps (top -> bottom), plus highlight/shadow/outline colours.
FINISH = {
    "blued": dict(ramp=[(0, "#5E6B7C"), (0.08, "#7D8A9C"), (0.16, "#3B4555"), (0.45, "#232A35"), (0.78, "#161B23"), (1, "#0C0F14")],
                  hi="#B8C6DA", lo="#05070A", edge="#06080B", mid="#2A323F"),
    "nitride": dict(ramp=[(0, "#4E5259"), (0.08, "#6A6F78"), (0.18, "#2F3237"), (0.5, "#1E2023"), (0.8, "#141518"), (1, "#0B0C0D")],
                    hi="#9AA0AA", lo="#050506", edge="#040405", mid="#23252A"),
    "polymer": dict(ramp=[(0, "#3C3E43"), (0.15, "#2C2E32"), (0.5, "#222427"), (1, "#18191B")],
                    hi="#6C7078", lo="#08090A", edge="#060607", mid="#26282B"),
    "stainless": dict(ramp=[(0, "#C9CFD6"), (0.07, "#FFFFFF"), (0.16, "#DDE2E7"), (0.4, "#B5BCC5"), (0.62, "#9AA2AC"), (0.82, "#C3C9D0"), (1, "#8A929C")],
                      hi="#FFFFFF", lo="#5A616A", edge="#3A3F46", mid="#AEB5BE"),
    "satin": dict(ramp=[(0, "#B9BFC6"), (0.08, "#F4F6F8"), (0.2, "#D6DADF"), (0.5, "#BCC2C9"), (0.78, "#A2A9B1"), (1, "#7F868F")],
                  hi="#FFFFFF", lo="#585E66", edge="#30343A", mid="#B8BEC5"),
    "graphite": dict(ramp=[(0, "#50545B"), (0.1, "#5E636B"), (0.22, "#373A40"), (0.55, "#2A2D32"), (1, "#1A1C1F")],
                     hi="#8E949D", lo="#0A0B0C", edge="#08090A", mid="#303339"),
    "gold": dict(ramp=[(0, "#B8892C"), (0.07, "#FFF0B8"), (0.17, "#F0CE72"), (0.42, "#D4A544"), (0.66, "#A97A26"), (0.85, "#C99B3E"), (1, "#7A5314")],
                 hi="#FFF8D8", lo="#4A3006", edge="#3A2504", mid="#C7983C"),
    "bronze": dict(ramp=[(0, "#9C7226"), (0.08, "#E8C470"), (0.2, "#C99A42"), (0.5, "#A47826"), (0.8, "#805A18"), (1, "#5C3E0C")],
                   hi="#FFE9A8", lo="#3A2504", edge="#2E1D03", mid="#A87C2C"),
    "sand": dict(ramp=[(0, "#BCA87C"), (0.08, "#EADFC0"), (0.18, "#D3C197"), (0.5, "#BFAA7C"), (0.8, "#A48E62"), (1, "#86714A")],
                 hi="#F8F0DA", lo="#574728", edge="#3E321C", mid="#BBA679"),
    "sandframe": dict(ramp=[(0, "#C9B68A"), (0.15, "#D6C59C"), (0.5, "#B9A479"), (1, "#8E7A53")],
                      hi="#F0E6CC", lo="#5A4A2C", edge="#3E321C", mid="#B49F74"),
}


# What an edge wears down to (bare steel under bluing or paint, brighter polish on bright metals),
# and which finishes are moulded polymer (matte, no wear to metal, low sheen).
WEAR = {"blued": "#B4BECB", "nitride": "#A6ACB5", "stainless": "#FFFFFF", "satin": "#FFFFFF", "gold": "#FFF6D0",
        "bronze": "#F4DC9E", "sand": "#D2D0C8", "sandframe": "#D6D2C6", "graphite": "#8C9098", "polymer": "#80848C"}
POLYMER = {"polymer", "graphite"}


def ramp_grad(id_, finish, y0, y1, x=0):
    return lin(id_, x, y0, x, y1, FINISH[finish]["ramp"])


def screw(doc, uid, cx, cy, r, finish="blued", angle=30, slot=True, cross=False):
    fin = FINISH[finish]
    doc.d(rad(uid, cx - r * 0.3, cy - r * 0.35, r * 1.3,
              [(0, fin["hi"]), (0.45, fin["mid"]), (1, fin["lo"])]))
    s = [f'<circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r)}" fill="url(#{uid})" stroke="{fin["edge"]}" stroke-width="1"/>']
    if slot:
        a = math.radians(angle)
        dx, dy = math.cos(a) * r * 0.78, math.sin(a) * r * 0.78
        s.append(f'<path d="M{f(cx - dx)},{f(cy - dy)}L{f(cx + dx)},{f(cy + dy)}" stroke="{fin["lo"]}" '
                 f'stroke-width="{f(max(1.2, r * 0.28))}" stroke-linecap="round"/>')
        if cross:
            s.append(f'<path d="M{f(cx + dy)},{f(cy - dx)}L{f(cx - dy)},{f(cy + dx)}" stroke="{fin["lo"]}" '
                     f'stroke-width="{f(max(1.2, r * 0.28))}" stroke-linecap="round"/>')
    s.append(f'<circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r - 0.8)}" fill="none" stroke="{fin["hi"]}" stroke-opacity="0.35" stroke-width="0.8"/>')
    return "".join(s)


def pin(doc, uid, cx, cy, r, finish="blued"):
    fin = FINISH[finish]
    doc.d(rad(uid, cx - r * 0.35, cy - r * 0.4, r * 1.4, [(0, fin["hi"]), (0.5, fin["mid"]), (1, fin["lo"])]))
    return (f'<circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r)}" fill="url(#{uid})" stroke="{fin["edge"]}" stroke-width="1"/>'
            f'<circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r * 0.45)}" fill="{fin["lo"]}" opacity="0.25"/>')
