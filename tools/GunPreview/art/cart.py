"""Cartridges, side view, bullet pointing right; drawn in their own space (0..len, -d/2..d/2)."""
from lib import *

BRASS = [(0, "#A87A22"), (0.14, "#FFF3C0"), (0.32, "#EACB6A"), (0.62, "#C1922F"), (0.86, "#8C6418"), (1, "#6A4A10")]
NICKEL = [(0, "#8E959C"), (0.14, "#FFFFFF"), (0.32, "#D8DDE2"), (0.62, "#AEB5BC"), (0.86, "#7E858C"), (1, "#5E656C")]
COPPER = [(0, "#8A4A20"), (0.14, "#FFD6B0"), (0.32, "#E09860"), (0.62, "#B86A34"), (0.86, "#84421A"), (1, "#5C2C10")]
LEAD = [(0, "#6E747A"), (0.14, "#E6EAEE"), (0.32, "#B4BAC0"), (0.62, "#8C9298"), (0.86, "#62686E"), (1, "#4A5056")]


def cartridge(L, D, bullet="fmj", case_frac=0.64, case="brass", fired=False):
    doc = Doc()
    r = D / 2
    ramp = BRASS if case == "brass" else NICKEL
    doc.d(lin("cs", 0, -r, 0, r, ramp))
    cl = L * case_frac
    rim = L * 0.055
    grv = L * 0.05
    gr = r * 0.8
    mouth_r = r * 0.965
    edge = "#3A2806" if case == "brass" else "#30353A"
    # case: rim, bevelled extractor groove, slightly tapered body
    case_pts = [
        (0.5, -r + 0.6, 0.6), (rim, -r + 0.6, 0.4), (rim + grv * 0.35, -gr, 0.3), (rim + grv, -gr, 0.3), (rim + grv + grv * 0.6, -r, 0.5),
        (cl, -mouth_r, 0.3 if not fired else 0.6), (cl, mouth_r, 0.3 if not fired else 0.6),
        (rim + grv + grv * 0.6, r, 0.5), (rim + grv, gr, 0.3), (rim + grv * 0.35, gr, 0.3), (rim, r - 0.6, 0.4), (0.5, r - 0.6, 0.6)]
    if fired:
        # mouth flares a touch once the bullet has gone
        case_pts[5] = (cl, -r * 1.0, 0.5)
        case_pts[6] = (cl, r * 1.0, 0.5)
    cd = rounded(case_pts)
    items = []
    if not fired:
        bl = L - cl + 0.5
        br_ = r * 0.93
        x0 = cl - 0.6
        if bullet == "fmj":
            doc.d(lin("bl", 0, -r, 0, r, COPPER))
            d = (f"M{f(x0)},{f(-br_)}L{f(x0 + bl * 0.22)},{f(-br_)}C{f(x0 + bl * 0.62)},{f(-br_)} {f(L)},{f(-br_ * 0.42)} {f(L)},0"
                 f"C{f(L)},{f(br_ * 0.42)} {f(x0 + bl * 0.62)},{f(br_)} {f(x0 + bl * 0.22)},{f(br_)}L{f(x0)},{f(br_)}Z")
        elif bullet == "lead":
            doc.d(lin("bl", 0, -r, 0, r, LEAD))
            d = (f"M{f(x0)},{f(-br_)}L{f(x0 + bl * 0.18)},{f(-br_)}C{f(x0 + bl * 0.7)},{f(-br_)} {f(L)},{f(-br_ * 0.5)} {f(L)},0"
                 f"C{f(L)},{f(br_ * 0.5)} {f(x0 + bl * 0.7)},{f(br_)} {f(x0 + bl * 0.18)},{f(br_)}L{f(x0)},{f(br_)}Z")
        elif bullet == "swc":
            doc.d(lin("bl", 0, -r, 0, r, LEAD))
            sh = x0 + bl * 0.3
            d = (f"M{f(x0)},{f(-br_)}L{f(sh)},{f(-br_)}L{f(sh + 0.8)},{f(-br_ * 0.72)}L{f(L - 1.5)},{f(-br_ * 0.5)}Q{f(L)},{f(-br_ * 0.48)} {f(L)},{f(-br_ * 0.3)}"
                 f"L{f(L)},{f(br_ * 0.3)}Q{f(L)},{f(br_ * 0.48)} {f(L - 1.5)},{f(br_ * 0.5)}L{f(sh + 0.8)},{f(br_ * 0.72)}L{f(sh)},{f(br_)}L{f(x0)},{f(br_)}Z")
        elif bullet == "jhp":
            doc.d(lin("bl", 0, -r, 0, r, COPPER))
            tip = br_ * 0.42
            d = (f"M{f(x0)},{f(-br_)}L{f(x0 + bl * 0.25)},{f(-br_)}C{f(x0 + bl * 0.65)},{f(-br_)} {f(L - 1)},{f(-tip - 2)} {f(L)},{f(-tip)}"
                 f"L{f(L)},{f(tip)}C{f(L - 1)},{f(tip + 2)} {f(x0 + bl * 0.65)},{f(br_)} {f(x0 + bl * 0.25)},{f(br_)}L{f(x0)},{f(br_)}Z")
        items.append(f'<path d="{d}" fill="url(#bl)" stroke="#3A1A06" stroke-opacity="0.85" stroke-width="1" stroke-linejoin="round"/>')
        if bullet == "jhp":
            items.append(f'<path d="M{f(L - 0.6)},{f(-tip + 0.8)}V{f(tip - 0.8)}" stroke="#2A1004" stroke-width="1.6"/>')
            items.append(f'<path d="M{f(L - bl * 0.3)},{f(-br_ * 0.75)}L{f(L - 1.2)},{f(-tip + 0.6)}M{f(L - bl * 0.3)},{f(br_ * 0.75)}L{f(L - 1.2)},{f(tip - 0.6)}" stroke="#3A1A06" stroke-opacity="0.45" stroke-width="0.8"/>')
        if bullet in ("lead", "swc"):
            # lube groove band just ahead of the case mouth
            items.append(f'<path d="M{f(cl + 1.6)},{f(-br_ + 0.6)}V{f(br_ - 0.6)}" stroke="#3A4046" stroke-opacity="0.6" stroke-width="1"/>')
    items.append(f'<path d="{cd}" fill="url(#cs)" stroke="{edge}" stroke-opacity="0.9" stroke-width="1" stroke-linejoin="round"/>')
    # case details: rim face, groove shadow, mouth crimp line
    items.append(f'<path d="M{f(rim * 0.5)},{f(-r + 1.2)}V{f(r - 1.2)}" stroke="#FFFFFF" stroke-opacity="0.25" stroke-width="0.8"/>')
    items.append(f'<path d="M{f(rim + grv * 0.6)},{f(-gr + 0.6)}V{f(gr - 0.6)}" stroke="#000000" stroke-opacity="0.3" stroke-width="{f(grv * 0.5)}"/>')
    if not fired:
        items.append(f'<path d="M{f(cl - 1.2)},{f(-mouth_r + 0.7)}V{f(mouth_r - 0.7)}" stroke="#000000" stroke-opacity="0.25" stroke-width="0.8"/>')
    else:
        # soot toward the mouth and the dark open mouth
        doc.d(lin("soot", cl * 0.55, 0, cl, 0, [(0, "#000000", 0), (0.7, "#1A1206", 0.35), (1, "#0A0602", 0.7)]))
        items.append(f'<path d="{cd}" fill="url(#soot)"/>')
        items.append(f'<path d="M{f(cl - 0.7)},{f(-r + 1)}V{f(r - 1)}" stroke="#0A0602" stroke-width="1.6" stroke-linecap="round"/>')
        items.append(f'<path d="M{f(cl - 2.2)},{f(-r * 0.5)}Q{f(cl - 4)},{f(0)} {f(cl - 2.2)},{f(r * 0.5)}" fill="none" stroke="#1A1206" stroke-opacity="0.35" stroke-width="1.2"/>')
    # shine line along the case
    items.append(f'<path d="M{f(rim + grv * 2)},{f(-r * 0.55)}H{f(cl - 2)}" stroke="#FFFFFF" stroke-opacity="0.35" stroke-width="1" stroke-linecap="round"/>')
    for it in items:
        doc.a(it)
    return doc, (-0.5, -r - 0.5, L + 1, D + 1)
