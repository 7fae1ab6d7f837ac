"""Builds the SVG parts of one gun from its design model (mm, x forward from the slide's rear face, y down from the slide top)."""
import math
import random
from lib import *


class Gun:
    def __init__(self, model):
        self.s = model
        s = model
        self.A = math.radians(s["grip_angle"])
        self.tanA = math.tan(self.A)
        bx, by = s["back_top"]
        self.bx, self.by = bx, by
        self.depth = s["grip_depth"]
        # overall extents (mm) for centring the gun on its root
        x0 = s["tang"][0] - 2
        x1 = s["L"] + 1 + (s["muzzle_device"]["len"] if s.get("muzzle_device") else 0)
        y0 = -s.get("top_extra", 6)
        y1 = s["grip_bottom"] + 6
        self.S = Space(s.get("k", 4.6), (x0 + x1) / 2, (y0 + y1) / 2)
        self.uid = 0

    # grip lines
    def xb(self, y):
        return self.bx - self.tanA * (y - self.by)

    def xf(self, y):
        return self.xb(y) + self.depth

    def grip_bottom_pts(self):
        gy = self.s["grip_bottom"]
        F = (self.xf(gy), gy)
        dp = self.depth * math.cos(self.A)
        R = (F[0] - math.cos(self.A) * dp, F[1] - math.sin(self.A) * dp)
        return F, R

    def id(self, p):
        self.uid += 1
        return f"{p}{self.uid}"

    # ------------------------------------------------------------------ slide
    def slide_outline(self):
        s = self.s
        L, H = s["L"], s["H"]
        rt = s.get("slide_rear_r", 2.5)
        nose = s.get("nose", "bevel")
        pts = [(0, 0, rt)]
        # stepped top: the slide drops a little forward of the port
        t0 = 0
        if s.get("step"):
            sx, t0 = s["step"]
            pts += [(sx, 0, 1.2), (sx + t0 * 1.4, t0, 1.2)]
        # ported top: open cuts through the top edge ahead of the port
        for (cx, w, d, lean) in s.get("top_ports", []):
            pts += [(cx - w / 2 + lean, t0, 0.6), (cx - w / 2, d, 0.8), (cx + w / 2, d, 0.8), (cx + w / 2 + lean, t0, 0.6)]
        if nose == "bevel":
            pts += [(L, t0, 2.5), (L, H - 6.5, 1.2), (L - 6, H, 1.2)]
        elif nose == "square":
            pts += [(L, t0, 4.5), (L, H, 2.5)]
        elif nose == "dehorn":
            pts += [(L - 22, t0, 8), (L, t0 + 9, 3), (L, H - 8, 3), (L - 9, H, 3)]
        elif nose == "taper":
            pts += [(L - 30, t0, 8), (L, t0 + 4.5, 1.5), (L, H - 4, 1.2), (L - 4, H, 1.2)]
        elif nose == "classic":
            # square front face, its lower corner swept back in a wide radius
            pts += [(L, t0, 2.5), (L, H - 5, 2), (L - 10, H, 6)]
        elif nose == "heavy":
            pts += [(L - 9, t0, 2), (L, t0 + 7, 1.5), (L, H - 7, 1.5), (L - 7, H, 1.5)]
        pts += [(0, H, 1.2)]
        return pts

    def top_at(self, x):
        """The slide's top line (mm down from the rear top) at x: lower ahead of a step."""
        st = self.s.get("step")
        return st[1] if st and x > st[0] else 0

    def slide_holes(self):
        s = self.s
        x0, x1, y0, y1 = s["port"]
        holes = [[(x0, y0, 1.6), (x1, y0, 1.6), (x1, y1, 1.6), (x0, y1, 1.6)]]
        for (cx0, cx1, cy0, cy1) in s.get("cuts", []):
            r = (cy1 - cy0) / 2
            holes.append([(cx0, cy0, r), (cx1, cy0, r), (cx1, cy1, r), (cx0, cy1, r)])
        return holes

    def worn_edges(self, outline, fin, seed=0, strength=1.0, only=None):
        """Bare metal showing through on an outline's corners: short light strokes over each
        corner, of varied length (polymer only gets a faint low sheen)."""
        S = self.S
        col = WEAR[fin]
        op = (0.22 if fin in POLYMER else 0.75 if fin in ("blued", "nitride") else 0.6) * strength
        rnd = random.Random(seed)
        d = []
        n = len(outline)
        for i, (x, y, r) in enumerate(outline):
            px, py, _ = outline[i - 1]
            nx, ny, _ = outline[(i + 1) % n]
            l1, l2 = math.hypot(px - x, py - y), math.hypot(nx - x, ny - y)
            if l1 < 1 or l2 < 1:
                continue
            # straight runs are not corners
            turn = abs(((math.atan2(ny - y, nx - x) - math.atan2(y - py, x - px)) + math.pi) % (2 * math.pi) - math.pi)
            if turn < 0.35 or (only and not only(x, y)):
                continue
            a = min(l1 * 0.45, rnd.uniform(1.5, 4.5) + r * 0.6)
            b = min(l2 * 0.45, rnd.uniform(1.5, 4.5) + r * 0.6)
            pa = (x + (px - x) * a / l1, y + (py - y) * a / l1)
            pb = (x + (nx - x) * b / l2, y + (ny - y) * b / l2)
            d.append(mm_rounded(S, [(pa[0], pa[1], 0), (x, y, r), (pb[0], pb[1], 0)], close=False))
        if not d:
            return ""
        return (f'<path d="{"".join(d)}" fill="none" stroke="{col}" stroke-opacity="{f(op)}" stroke-width="2.6" stroke-linecap="round" stroke-linejoin="round"/>')

    def top_line(self, off):
        """Path along the slide's top (following a step) at off mm below it."""
        S, s = self.S, self.s
        L = s["L"]
        if not s.get("step"):
            return f"M{S.ps(0, off)}H{f(S.X(L))}"
        sx, t0 = s["step"]
        return f"M{S.ps(0, off)}H{f(S.X(sx + 0.3))}L{S.ps(sx + t0 * 1.4 - 0.3, t0 + off)}H{f(S.X(L))}"

    def serration_set(self, doc, x0, x1, n, y0, y1, slant, fin, width=None, style="groove"):
        S = self.S
        step = (x1 - x0) / n
        w = width or step * 0.5
        t = math.tan(math.radians(slant))
        gid = self.id("sg")
        F = FINISH[fin]
        doc.d(lin(gid, 0, S.Y(y0), 0, S.Y(y1), [(0, F["lo"], 0.9), (0.5, F["lo"], 0.75), (1, F["lo"], 0.9)]))
        out = []
        if style == "fish":
            # scales: crescents bowed to the rear, each a shallow scoop with a lit front lip
            bow = (y1 - y0) * 0.22
            for i in range(n):
                gx = x0 + step * (i + 0.3)
                ym = (y0 + y1) / 2
                a, b = S.p(gx, y0), S.p(gx, y1)
                c_out = S.p(gx - bow, ym)
                c_in = S.p(gx - bow + w * 1.6, ym)
                out.append(f'<path d="M{f(a[0])},{f(a[1])}Q{f(c_out[0])},{f(c_out[1])} {f(b[0])},{f(b[1])}Q{f(c_in[0])},{f(c_in[1])} {f(a[0])},{f(a[1])}Z" fill="url(#{gid})"/>')
                out.append(f'<path d="M{f(a[0])},{f(a[1])}Q{f(c_in[0])},{f(c_in[1])} {f(b[0])},{f(b[1])}" fill="none" stroke="{F["hi"]}" stroke-opacity="0.5" stroke-width="1.1"/>')
            return "".join(out)
        for i in range(n):
            gx = x0 + step * (i + 0.25)
            # groove leans forward at the top by slant
            dx_top = t * (y1 - y0) / 2
            a = S.p(gx + dx_top, y0)
            b = S.p(gx + dx_top + w, y0)
            c = S.p(gx - dx_top + w, y1)
            d_ = S.p(gx - dx_top, y1)
            out.append(f'<path d="M{f(a[0])},{f(a[1])}L{f(b[0])},{f(b[1])}L{f(c[0])},{f(c[1])}L{f(d_[0])},{f(d_[1])}Z" fill="url(#{gid})"/>')
            # lit rear wall of the groove and lit ridge behind it
            out.append(f'<path d="M{f(b[0])},{f(b[1])}L{f(c[0])},{f(c[1])}" stroke="{F["hi"]}" stroke-opacity="0.55" stroke-width="1.1"/>')
            out.append(f'<path d="M{f(a[0] - 1.2)},{f(a[1])}L{f(d_[0] - 1.2)},{f(d_[1])}" stroke="{F["hi"]}" stroke-opacity="0.18" stroke-width="1"/>')
        return "".join(out)

    def build_slide(self):
        s, S = self.s, self.S
        L, H = s["L"], s["H"]
        fin = s["slide_finish"]
        F = FINISH[fin]
        doc = Doc()
        outline = mm_rounded(S, self.slide_outline())
        holes = "".join(mm_rounded(S, h) for h in self.slide_holes())
        full = outline + holes
        doc.d(ramp_grad("sl", fin, S.Y(0), S.Y(H)))
        doc.d(f'<clipPath id="sc"><path clip-rule="evenodd" d="{full}"/></clipPath>')
        # side reflection: soft broad bands along the length
        doc.d(lin("sr", S.X(0), 0, S.X(L), 0, [(0, "#FFFFFF", 0), (0.18, "#FFFFFF", 0.10), (0.32, "#FFFFFF", 0), (0.62, "#FFFFFF", 0.06), (0.78, "#FFFFFF", 0.0), (1, "#FFFFFF", 0.08)]))
        tc = s.get("top_chamfer", 4.5)

        # rib/sights go behind the outline stroke but over the body
        extra_top = []
        if s.get("rib"):
            extra_top.append(self.vent_rib(doc))
        if s.get("solid_rib"):
            extra_top.append(self.solid_rib(doc))
        extra_top.append(self.sights(doc))

        doc.a(f'<path fill-rule="evenodd" d="{full}" fill="url(#sl)"/>')
        g = ['<g clip-path="url(#sc)">']
        g.append(f'<rect x="{f(S.X(-1))}" y="{f(S.Y(-1))}" width="{f((L + 2) * S.k)}" height="{f((H + 2) * S.k)}" fill="url(#sr)"/>')
        if s.get("brushed"):
            rows = "".join(f'<path d="M0,{f(0.6 + i * 1.6)}H50" stroke="{c}" stroke-opacity="{o}" stroke-width="0.7"/>'
                           for i, (c, o) in enumerate([("#FFFFFF", 0.18), ("#3A4048", 0.08), ("#FFFFFF", 0.08), ("#3A4048", 0.12), ("#FFFFFF", 0.14), ("#3A4048", 0.05), ("#FFFFFF", 0.1)]))
            doc.d(f'<pattern id="br" patternUnits="userSpaceOnUse" width="50" height="11.2">{rows}</pattern>')
            g.append(f'<rect x="{f(S.X(-1))}" y="{f(S.Y(-1))}" width="{f((L + 2) * S.k)}" height="{f((H + 2) * S.k)}" fill="url(#br)"/>')
        # top chamfer face and bevel lines
        # soft specular band across the flat, and the lower edge turning away from the light
        doc.d(lin("spb", 0, S.Y(tc + 1), 0, S.Y(H * 0.62), [(0, "#FFFFFF", 0), (0.45, "#FFFFFF", 0.16 if fin not in ("stainless", "satin") else 0.1), (1, "#FFFFFF", 0)]))
        g.append(f'<rect x="{f(S.X(-1))}" y="{f(S.Y(tc + 1))}" width="{f((L + 2) * S.k)}" height="{f((H * 0.62 - tc - 1) * S.k)}" fill="url(#spb)"/>')
        doc.d(lin("lwe", 0, S.Y(H - 8), 0, S.Y(H), [(0, "#000000", 0), (1, "#000000", 0.38)]))
        g.append(f'<rect x="{f(S.X(-1))}" y="{f(S.Y(H - 8))}" width="{f((L + 2) * S.k)}" height="{f(8 * S.k)}" fill="url(#lwe)"/>')
        top_runs = [(-1, L + 1, 0)]
        if s.get("step"):
            sx, t0 = s["step"]
            top_runs = [(-1, sx + t0 * 0.7, 0), (sx + t0 * 0.7, L + 1, t0)]
        for i, (ra, rb, t0) in enumerate(top_runs):
            doc.d(lin(f"tcg{i}", 0, S.Y(t0), 0, S.Y(t0 + tc), [(0, F["hi"], 0.35), (0.6, F["hi"], 0.12), (1, F["hi"], 0.0)]))
            g.append(f'<rect x="{f(S.X(ra))}" y="{f(S.Y(t0))}" width="{f((rb - ra) * S.k)}" height="{f(tc * S.k)}" fill="url(#tcg{i})"/>')
        g.append(f'<path d="{self.top_line(tc)}" fill="none" stroke="{F["hi"]}" stroke-opacity="0.7" stroke-width="1.4"/>')
        g.append(f'<path d="{self.top_line(tc + 0.45)}" fill="none" stroke="{F["lo"]}" stroke-opacity="0.35" stroke-width="1"/>')
        g.append(f'<rect x="{f(S.X(-1))}" y="{f(S.Y(H - 1.8))}" width="{f((L + 2) * S.k)}" height="{f(1.8 * S.k)}" fill="{F["lo"]}" opacity="0.35"/>')
        g.append(f'<path d="M{S.ps(0, H - 1.8)}H{f(S.X(L))}" stroke="{F["hi"]}" stroke-opacity="0.3" stroke-width="1"/>')
        # rear face edge highlight
        g.append(f'<path d="M{S.ps(0.5, 1)}V{f(S.Y(H - 1))}" stroke="{F["hi"]}" stroke-opacity="0.35" stroke-width="1.6"/>')
        if s.get("slide_line"):
            y = s["slide_line"]
            g.append(f'<path d="M{S.ps(s["serr_rear"][1] + 3, y)}H{f(S.X(L - 8))}" stroke="{F["lo"]}" stroke-opacity="0.45" stroke-width="1.2"/>')
            g.append(f'<path d="M{S.ps(s["serr_rear"][1] + 3, y + 0.35)}H{f(S.X(L - 8))}" stroke="{F["hi"]}" stroke-opacity="0.35" stroke-width="0.9"/>')
        # serrations
        x0, x1, n, slant = s["serr_rear"]
        style = s.get("serr_style", "groove")
        g.append(self.serration_set(doc, x0, x1, n, tc + 1.2, H - 2.6, slant, fin, style=style))
        if s.get("serr_front"):
            x0, x1, n, slant = s["serr_front"]
            g.append(self.serration_set(doc, x0, x1, n, self.top_at(x0) + tc + 1.2, H - 2.6, slant, fin, style=style))
        if s.get("engraved"):
            g.append(self.scrollwork(doc))
        if s.get("emblem"):
            g.append(self.emblem(doc))
        if s.get("flutes"):
            for fy in s["flutes"]:
                g.append(f'<path d="M{S.ps(s["serr_rear"][1] + 6, fy)}H{f(S.X(s.get("serr_front", [L - 40])[0] - 6))}" stroke="{F["lo"]}" stroke-opacity="0.55" stroke-width="3.2" stroke-linecap="round"/>')
                g.append(f'<path d="M{S.ps(s["serr_rear"][1] + 6, fy + 0.55)}H{f(S.X(s.get("serr_front", [L - 40])[0] - 6))}" stroke="{F["hi"]}" stroke-opacity="0.5" stroke-width="1" stroke-linecap="round"/>')
        # port walls: dark inner rim, lit lower lip
        px0, px1, py0, py1 = s["port"]
        g.append(f'<path d="{mm_rounded(S, [(px0, py0, 1.6), (px1, py0, 1.6), (px1, py1, 1.6), (px0, py1, 1.6)])}" fill="none" stroke="{F["lo"]}" stroke-opacity="0.85" stroke-width="3"/>')
        g.append(f'<path d="M{S.ps(px0 + 1.5, py1 + 0.6)}H{f(S.X(px1 - 1.5))}" stroke="{F["hi"]}" stroke-opacity="0.6" stroke-width="1.2"/>')
        for (cx0, cx1, cy0, cy1) in s.get("cuts", []):
            r = (cy1 - cy0) / 2
            g.append(f'<path d="{mm_rounded(S, [(cx0, cy0, r), (cx1, cy0, r), (cx1, cy1, r), (cx0, cy1, r)])}" fill="none" stroke="{F["lo"]}" stroke-opacity="0.8" stroke-width="2.6"/>')
            g.append(f'<path d="M{S.ps(cx0 + r, cy1 + 0.55)}H{f(S.X(cx1 - r))}" stroke="{F["hi"]}" stroke-opacity="0.6" stroke-width="1"/>')
        # extractor behind the port
        ex0, ex1 = px0 - 16, px0 - 1.5
        ey = py1 - 1.2
        doc.d(lin("exg", 0, S.Y(ey - 1), 0, S.Y(ey + 1.2), [(0, F["hi"], 0.9), (1, F["mid"])]))
        g.append(f'<path d="{mm_rounded(S, [(ex0, ey - 0.9, 0.9), (ex1, ey - 0.9, 0.5), (ex1, ey + 1.1, 0.5), (ex0, ey + 1.1, 0.9)])}" fill="url(#exg)" stroke="{F["edge"]}" stroke-opacity="0.7" stroke-width="1"/>')
        g.append(pin(doc, "exp", S.X(ex0 + 2.2), S.Y(ey + 0.1), 0.75 * S.k, fin))
        if s.get("bushing"):
            # barrel bushing ring at the muzzle end
            by0 = s["bore"] - s["barrel_r"] - 2.2
            by1 = s["bore"] + s["barrel_r"] + 2.2
            doc.d(lin("bu", 0, S.Y(by0), 0, S.Y(by1), [(0, F["hi"]), (0.4, F["mid"]), (1, F["lo"])]))
            g.append(f'<path d="{mm_rounded(S, [(L - 3.2, by0, 0.8), (L + 0.5, by0, 0.8), (L + 0.5, by1, 0.8), (L - 3.2, by1, 0.8)])}" fill="url(#bu)" stroke="{F["edge"]}" stroke-width="1"/>')
        g.append('</g>')
        doc.a("".join(g))
        doc.a(f'<path fill-rule="evenodd" d="{full}" fill="none" stroke="{F["edge"]}" stroke-opacity="0.9" stroke-width="2" stroke-linejoin="round"/>')
        doc.a(f'<g clip-path="url(#sc)"><path d="{self.top_line(0.35)}" fill="none" stroke="{F["hi"]}" stroke-opacity="0.9" stroke-width="1.6"/>'
              + self.worn_edges(self.slide_outline(), fin, seed=3) + '</g>')
        for e in extra_top:
            doc.a(e)
        return doc

    def sights(self, doc):
        s, S = self.s, self.S
        fin = s.get("sight_finish", s["small_finish"])
        F = FINISH[fin]
        gid = self.id("sig")
        top_y = -s.get("rib_h", 0)
        doc.d(lin(gid, 0, S.Y(top_y - 7), 0, S.Y(top_y + 0.5), [(0, F["hi"]), (0.35, F["mid"]), (1, F["lo"])]))
        out = []
        rx0, rx1, rh = s["rear_sight"]
        style = s.get("rear_style", "low")
        if style == "low":
            pts = [(rx0, 0.6, 0.3), (rx0 + 1.2, -rh, 0.8), (rx1 - 3.2, -rh, 0.8), (rx1, 0.6, 0.3)]
        elif style == "classic":
            pts = [(rx0, 0.6, 0.3), (rx0 + 0.8, -rh, 0.6), (rx1 - 0.8, -rh, 0.6), (rx1 + 1.5, 0.6, 0.3)]
        elif style == "adjustable":
            pts = [(rx0, 0.6, 0.3), (rx0, -rh * 0.42, 1), (rx0 + 2.4, -rh * 0.46, 0.5), (rx0 + 3, -rh, 0.6), (rx0 + 8, -rh, 0.8), (rx1 - 3, -rh * 0.7, 2), (rx1, -rh * 0.52, 1), (rx1, 0.6, 0.3)]
        elif style == "ramp":
            # snag-free: upright notch face at the rear, a long ramp down to the front
            pts = [(rx0, 0.6, 0.3), (rx0, -rh, 0.4), (rx0 + 2.6, -rh, 1.2), (rx1 + 2, 0.6, 0.3)]
        elif style == "tall":
            # raised over a muzzle device: tall leaf stepped down at the front
            pts = [(rx0, 0.6, 0.3), (rx0 + 0.4, -rh, 0.8), (rx1 - 5, -rh, 0.8), (rx1 - 4, -rh * 0.45, 1), (rx1 + 1.5, -rh * 0.35, 1), (rx1 + 2.5, 0.6, 0.3)]
        else:  # block
            pts = [(rx0, 0.6, 0.3), (rx0 + 0.5, -rh, 1), (rx1 - 1.5, -rh, 1), (rx1 + 1, 0.6, 0.3)]
        out.append(f'<path d="{mm_rounded(S, pts)}" fill="url(#{gid})" stroke="{F["edge"]}" stroke-width="1.2" stroke-linejoin="round"/>')
        if style == "ramp":
            out.append(f'<path d="M{S.ps(rx0 + 2.4, -rh + 0.7)}L{S.ps(rx1 + 0.6, -0.2)}" stroke="{F["hi"]}" stroke-opacity="0.55" stroke-width="1"/>')
        else:
            out.append(f'<path d="M{S.ps(rx0 + 1.4, -rh + 0.7)}H{f(S.X(rx1 - (5.4 if style == "tall" else 3.4)))}" stroke="{F["hi"]}" stroke-opacity="0.55" stroke-width="1"/>')
        if style == "adjustable":
            # leaf seam, elevation and windage screws
            out.append(f'<path d="M{S.ps(rx0 + 2.6, -rh * 0.44)}L{S.ps(rx1 - 0.5, -rh * 0.44)}" stroke="{F["lo"]}" stroke-width="1.2"/>')
            out.append(f'<path d="M{S.ps(rx0 + 2.6, -rh * 0.44 + 0.45)}L{S.ps(rx1 - 0.5, -rh * 0.44 + 0.45)}" stroke="{F["hi"]}" stroke-opacity="0.5" stroke-width="0.9"/>')
            out.append(f'<path d="M{S.ps(rx0 + 3.4, -rh + 0.5)}L{S.ps(rx0 + 7.6, -rh + 0.5)}" stroke="{F["hi"]}" stroke-opacity="0.7" stroke-width="1"/>')
            out.append(screw(doc, self.id("ss"), S.X(rx0 + 12), S.Y(-rh * 0.7), 1.25 * S.k, "satin", 80))
            out.append(screw(doc, self.id("ss"), S.X(rx1 - 4.5), S.Y(-rh * 0.2), 1.05 * S.k, "satin", 10))
        elif s.get("sight_dots", True):
            out.append(f'<circle cx="{f(S.X((rx0 + rx1) / 2 - 0.6))}" cy="{f(S.Y(-rh * 0.5))}" r="{f(0.75 * S.k)}" fill="#F4F1E4" stroke="#000" stroke-opacity="0.5" stroke-width="0.8"/>')
        fx, fw, fh = s["front_sight"]
        fy = top_y + self.top_at(fx)
        if s.get("front_style", "blade") == "ramp":
            pts = [(fx - 2, fy + 0.6, 0.3), (fx + fw * 0.45, fy - fh, 0.9), (fx + fw, fy - fh, 0.6), (fx + fw + 0.4, fy + 0.6, 0.3)]
        else:
            pts = [(fx, fy + 0.6, 0.3), (fx + 0.6, fy - fh, 0.7), (fx + fw - 0.6, fy - fh, 0.7), (fx + fw, fy + 0.6, 0.3)]
        out.append(f'<path d="{mm_rounded(S, pts)}" fill="url(#{gid})" stroke="{F["edge"]}" stroke-width="1.2" stroke-linejoin="round"/>')
        fo = s.get("fiber")
        if fo:
            out.append(f'<path d="M{S.ps(fx + 1, fy - fh * 0.55)}H{f(S.X(fx + fw - 1))}" stroke="{fo}" stroke-width="{f(1.4 * S.k)}" stroke-linecap="round"/>')
            out.append(f'<path d="M{S.ps(fx + 1.3, fy - fh * 0.55 - 0.35)}H{f(S.X(fx + fw - 1.6))}" stroke="#FFFFFF" stroke-opacity="0.6" stroke-width="1.2" stroke-linecap="round"/>')
        elif s.get("sight_dots", True):
            out.append(f'<circle cx="{f(S.X(fx + fw / 2))}" cy="{f(S.Y(fy - fh * 0.5))}" r="{f(0.75 * S.k)}" fill="#F4F1E4" stroke="#000" stroke-opacity="0.5" stroke-width="0.8"/>')
        return "".join(out)

    def vent_rib(self, doc):
        s, S = self.s, self.S
        x0, x1 = s["rib"]
        h = s["rib_h"]
        fin = s["slide_finish"]
        F = FINISH[fin]
        doc.d(lin("rib", 0, S.Y(-h), 0, S.Y(0), [(0, F["hi"]), (0.35, F["mid"]), (1, F["lo"])]))
        bar_b = -h + 2.3
        bar = mm_rounded(S, [(x0 - 1, -h, 0.8), (x1, -h, 0.8), (x1, bar_b, 0.4), (x0 - 4, bar_b + 0.4, 1.2), (x0 - 4, 0.8, 0), (x0 - 6, 0.8, 0)])
        posts = []
        n = s.get("rib_posts", 9)
        step = (x1 - x0) / (n - 1)
        for i in range(1, n):
            cx = x0 + i * step
            w = 3.6 if i < n - 1 else 5
            posts.append(mm_rounded(S, [(cx - w / 2, bar_b - 0.5, 0), (cx + w / 2, bar_b - 0.5, 0), (cx + w / 2 + 0.9, 0.8, 0.8), (cx - w / 2 - 0.9, 0.8, 0.8)]))
        d = bar + "".join(posts)
        out = [f'<path d="{d}" fill="{F["edge"]}" stroke="{F["edge"]}" stroke-width="2.2" stroke-linejoin="round"/>',
               f'<path d="{bar}" fill="url(#rib)"/>' + "".join(f'<path d="{p}" fill="url(#rib)"/>' for p in posts),
               f'<path d="M{S.ps(x0 - 0.5, -h + 0.55)}H{f(S.X(x1 - 0.8))}" stroke="{F["hi"]}" stroke-opacity="0.9" stroke-width="1.2"/>',
               f'<path d="M{S.ps(x0 - 3, bar_b - 0.3)}H{f(S.X(x1))}" stroke="{F["lo"]}" stroke-opacity="0.5" stroke-width="1"/>']
        # matte anti-glare grooves on the rib top
        g = []
        for i in range(int((x1 - x0) / 1.6)):
            xx = x0 + 0.8 + i * 1.6
            g.append(f"M{S.ps(xx, -h + 0.2)}V{f(S.Y(-h + 1.1))}")
        out.append(f'<path d="{"".join(g)}" stroke="{F["lo"]}" stroke-opacity="0.35" stroke-width="0.8"/>')
        return "".join(out)

    def solid_rib(self, doc):
        s, S = self.s, self.S
        x0, x1, h = s["solid_rib"]
        F = FINISH[s["slide_finish"]]
        doc.d(lin("srb", 0, S.Y(-h), 0, S.Y(0.5), [(0, F["hi"]), (0.3, F["mid"]), (1, F["lo"])]))
        d = mm_rounded(S, [(x0 - 3, 0.8, 0), (x0, -h, 1.2), (x1 - 3, -h, 1.2), (x1, 0.8, 0)])
        out = [f'<path d="{d}" fill="url(#srb)" stroke="{F["edge"]}" stroke-width="1.4" stroke-linejoin="round"/>',
               f'<path d="M{S.ps(x0 + 0.6, -h + 0.5)}H{f(S.X(x1 - 3.4))}" stroke="{F["hi"]}" stroke-opacity="0.8" stroke-width="1.1"/>']
        g = []
        for i in range(int((x1 - x0 - 6) / 1.7)):
            xx = x0 + 1.5 + i * 1.7
            g.append(f"M{S.ps(xx, -h + 0.3)}V{f(S.Y(-h + 1.3))}")
        out.append(f'<path d="{"".join(g)}" stroke="{F["lo"]}" stroke-opacity="0.45" stroke-width="0.9"/>')
        return "".join(out)

    def emblem(self, doc):
        """Small invented maker's mark engraved on the slide side, no letters."""
        s, S = self.s, self.S
        kind, cx, cy, r = s["emblem"]
        F = FINISH[s["slide_finish"]]
        dark, light = s.get("engrave_dark", F["lo"]), F["hi"]
        if kind == "shield":
            d = (f"M{S.ps(cx - r, cy - r)}L{S.ps(cx + r, cy - r)}L{S.ps(cx + r, cy)}Q{S.ps(cx + r, cy + r * 0.8)} {S.ps(cx, cy + r * 1.25)}"
                 f"Q{S.ps(cx - r, cy + r * 0.8)} {S.ps(cx - r, cy)}Z M{S.ps(cx - r * 0.6, cy - r * 0.1)}L{S.ps(cx, cy + r * 0.45)}L{S.ps(cx + r * 0.6, cy - r * 0.1)}"
                 f"M{S.ps(cx - r * 0.6, cy - r * 0.55)}L{S.ps(cx, cy)}L{S.ps(cx + r * 0.6, cy - r * 0.55)}")
        elif kind == "wing":
            d = (f"M{S.ps(cx - r * 1.4, cy - r * 0.2)}Q{S.ps(cx - r * 0.2, cy + r * 0.9)} {S.ps(cx + r * 1.6, cy - r * 0.9)}"
                 f"M{S.ps(cx - r * 1.1, cy + r * 0.35)}Q{S.ps(cx, cy + r * 1.1)} {S.ps(cx + r * 1.3, cy - r * 0.2)}"
                 f"M{S.ps(cx - r * 0.8, cy + r * 0.85)}Q{S.ps(cx + r * 0.2, cy + r * 1.3)} {S.ps(cx + r, cy + r * 0.45)}")
        elif kind == "reticle":
            d = (f"M{S.ps(cx - r, cy)}A{f(r * S.k)},{f(r * S.k)} 0 1 0 {S.ps(cx + r, cy)}A{f(r * S.k)},{f(r * S.k)} 0 1 0 {S.ps(cx - r, cy)}Z"
                 f"M{S.ps(cx - r * 0.45, cy)}A{f(r * 0.45 * S.k)},{f(r * 0.45 * S.k)} 0 1 0 {S.ps(cx + r * 0.45, cy)}A{f(r * 0.45 * S.k)},{f(r * 0.45 * S.k)} 0 1 0 {S.ps(cx - r * 0.45, cy)}Z"
                 f"M{S.ps(cx - r * 1.35, cy)}H{f(S.X(cx - r * 0.2))}M{S.ps(cx + r * 0.2, cy)}H{f(S.X(cx + r * 1.35))}"
                 f"M{S.ps(cx, cy - r * 1.35)}V{f(S.Y(cy - r * 0.2))}M{S.ps(cx, cy + r * 0.2)}V{f(S.Y(cy + r * 1.35))}")
        elif kind == "diamonds":
            d = "".join(f"M{S.ps(cx + o - r * 0.8, cy)}L{S.ps(cx + o, cy - r)}L{S.ps(cx + o + r * 0.8, cy)}L{S.ps(cx + o, cy + r)}Z" for o in (-r * 0.55, r * 0.55))
        elif kind == "sun":
            d = f"M{S.ps(cx - r * 1.3, cy + r * 0.7)}L{S.ps(cx, cy - r * 0.9)}L{S.ps(cx + r * 1.3, cy + r * 0.7)}Z"
            d += f"M{S.ps(cx - r * 0.9, cy + r * 0.25)}Q{S.ps(cx - r * 0.45, cy - r * 0.05)} {S.ps(cx, cy + r * 0.25)}T{S.ps(cx + r * 0.9, cy + r * 0.25)}"
        return (f'<path d="{d}" fill="none" stroke="{light}" stroke-opacity="0.45" stroke-width="1.1" stroke-linejoin="round" transform="translate(0.9,0.9)"/>'
                f'<path d="{d}" fill="none" stroke="{dark}" stroke-opacity="0.85" stroke-width="1.3" stroke-linejoin="round"/>')

    def scrollwork(self, doc):
        s = self.s
        L, H = s["L"], s["H"]
        tc = s.get("top_chamfer", 4.5)
        px0, px1, py0, py1 = s["port"]
        y0, y1 = tc + 1.6, H - 3.0
        out = [self.scroll_box(px1 + 2.5, L - 5, y0, y1, seed=0),
               self.scroll_box(px0 - 2, px1 + 0.5, py1 + 1.6, y1, seed=1, small=True)]
        return "".join(out)

    def scroll_box(self, xa, xb, y0, y1, seed=0, small=False, dark="#5A3A06", light="#FFF6CF"):
        """Engraved vine with curls and leaves inside a double-line border."""
        S = self.S
        out = []
        border = mm_rounded(S, [(xa, y0, 1.5), (xb, y0, 1.5), (xb, y1, 1.5), (xa, y1, 1.5)])
        inner = mm_rounded(S, [(xa + 1.1, y0 + 1.1, 1), (xb - 1.1, y0 + 1.1, 1), (xb - 1.1, y1 - 1.1, 1), (xa + 1.1, y1 - 1.1, 1)])
        hgt = y1 - y0
        ym = (y0 + y1) / 2
        amp = hgt * (0.16 if not small else 0.12)
        wave = hgt * (1.05 if not small else 1.4)

        def vine_y(x):
            return ym + amp * math.sin((x - xa) / wave * math.pi + seed)

        def curl(cx, cy, r, turns, direction, start):
            pts = []
            nseg = int(40 * turns)
            for i in range(nseg + 1):
                t = i / nseg
                ang = start + direction * t * turns * 2 * math.pi
                rr = r * (1 - 0.85 * t)
                pts.append(S.p(cx + rr * math.cos(ang), cy + rr * math.sin(ang)))
            return "M" + " L".join(f"{f(x)},{f(y)}" for x, y in pts)

        def leaf(x, y, ang, ln):
            a = math.radians(ang)
            tx, ty = x + ln * math.cos(a), y + ln * math.sin(a)
            nx, ny = -math.sin(a) * ln * 0.3, math.cos(a) * ln * 0.3
            mx, my = (x + tx) / 2, (y + ty) / 2
            return f"M{S.ps(x, y)}Q{S.ps(mx + nx, my + ny)} {S.ps(tx, ty)}Q{S.ps(mx - nx, my - ny)} {S.ps(x, y)}Z"

        strokes, leaves = [], []
        pts = []
        n = int((xb - xa - 5) / 0.8)
        for i in range(n + 1):
            x = xa + 2.5 + (xb - xa - 5) * i / n
            pts.append((x, vine_y(x)))
        strokes.append("M" + " L".join(S.ps(x, y) for x, y in pts))
        r = hgt * (0.25 if not small else 0.3)
        step = wave
        cx = xa + 2.5 + wave * 0.5 + (wave * 0.25 if small else 0)
        i = 0
        while cx < xb - r - 2.2:
            up = (i % 2 == 0)
            cy = vine_y(cx) + (-r * 1.02 if up else r * 1.02)
            cy = max(y0 + r + 1.3, min(y1 - r - 1.3, cy))
            strokes.append(curl(cx, cy, r, 1.45, 1 if up else -1, math.pi / 2 if up else -math.pi / 2))
            if not small:
                # a small second curl off each big one
                c2x = cx + r * 1.5
                if c2x < xb - r * 0.6 - 2:
                    c2y = vine_y(c2x) + (r * 0.75 if up else -r * 0.75)
                    c2y = max(y0 + r * 0.5 + 1.3, min(y1 - r * 0.5 - 1.3, c2y))
                    strokes.append(curl(c2x, c2y, r * 0.45, 1.2, -1 if up else 1, -math.pi / 2 if up else math.pi / 2))
            lx = cx - r * 1.05
            if lx > xa + 2:
                leaves.append(leaf(lx, vine_y(lx), -145 if up else 145, r * 1.35))
            lx2 = cx + r * 0.6
            leaves.append(leaf(lx2, vine_y(lx2), 40 if up else -40, r * 1.0))
            i += 1
            cx += step
        d = "".join(strokes)
        ld = "".join(leaves)
        out.append(f'<path d="{border}{inner}" fill="none" stroke="{light}" stroke-opacity="0.4" stroke-width="0.9" transform="translate(0.8,0.8)"/>')
        out.append(f'<path d="{border}" fill="none" stroke="{dark}" stroke-opacity="0.85" stroke-width="1.4"/>')
        out.append(f'<path d="{inner}" fill="none" stroke="{dark}" stroke-opacity="0.55" stroke-width="0.9"/>')
        out.append(f'<path d="{d}" fill="none" stroke="{light}" stroke-opacity="0.6" stroke-width="1.2" stroke-linecap="round" transform="translate(0.9,0.9)"/>')
        out.append(f'<path d="{d}" fill="none" stroke="{dark}" stroke-opacity="0.95" stroke-width="1.5" stroke-linecap="round"/>')
        out.append(f'<path d="{ld}" fill="{dark}" fill-opacity="0.35" stroke="{dark}" stroke-opacity="0.9" stroke-width="1"/>')
        out.append(f'<path d="{ld}" fill="none" stroke="{light}" stroke-opacity="0.45" stroke-width="0.7" transform="translate(0.7,0.7)"/>')
        # central vein of each leaf
        return "".join(out)

    # ------------------------------------------------------------------ body
    def body_outline(self):
        s = self.s
        L, H = s["L"], s["H"]
        tx, ty = s["tang"]
        bx, by = self.bx, self.by
        g = s["guard"]
        gt, gin, gb, th = g["top"], g["front"], g["bottom"], g["thick"]
        gfo, gbo = gin + th, gb + th
        dfx, dby = s["dust_front"], s["dust_bottom"]
        slot = s.get("slot_y", H + 4.2)
        pts = []
        # beavertail top and hammer slot
        if s.get("hammer"):
            hx0 = s["hammer_slot"]
            pts += [(tx + 2.5, ty - 2.4, 2.5), (hx0, slot - 0.6, 2.0), (hx0 + 2, slot, 1), (0.3, slot, 0.5), (0.3, H - 3, 0.4)]
        else:
            pts += [(tx + 3, ty - 2.8, 3), (-1.5, H + 0.4, 2), (0.3, H - 3, 0.4)]
        pts += [(dfx - 1, H - 3, 1), (dfx, H - 0.5, 1)]
        pts += [(dfx, dby, 2.2)]
        style = g.get("style", "round")
        if style == "round":
            pts += [(gfo + 4, dby, 5), (gfo, dby + 5, 4), (gfo, gbo, (gbo - gt) * 0.55), (self.xf(gbo) + 6, gbo, 4)]
        elif style == "square":
            pts += [(gfo + 2, dby, 2), (gfo + 1.6, gbo - 3, 4), (gfo - 3, gbo, 3), (self.xf(gbo) + 5, gbo, 3)]
        elif style == "hook":
            pts += [(gfo + 2, dby, 2), (gfo + 1, gbo - 10, 1.5), (gfo + 3.2, gbo - 8, 1.2), (gfo + 1.6, gbo - 5.5, 1.5), (gfo - 3, gbo, 3), (self.xf(gbo) + 5, gbo, 3)]
        # front strap
        fy0 = gbo + 1.5
        F, R = self.grip_bottom_pts()
        grooves = s.get("finger_grooves", 0)
        if grooves:
            y_top, y_bot = fy0 + 1, F[1] - 8
            seg = (y_bot - y_top) / grooves
            pts += [(self.xf(fy0), fy0, 3)]
            for i in range(grooves):
                ya = y_top + seg * i
                pts += [(self.xf(ya + seg * 0.5) - 2.0, ya + seg * 0.5, seg * 0.45), (self.xf(ya + seg) + 0.8, ya + seg, seg * 0.3)]
        else:
            pts += [(self.xf(fy0), fy0, 4)]
        flare = s.get("flare", 0)
        if flare:
            pts += [(self.xf(F[1] - 9), F[1] - 9, 6), (F[0] + flare, F[1] - 0.5, 1.2)]
        else:
            pts += [(F[0], F[1], 2.2)]
        if flare:
            pts += [(R[0] - flare, R[1] - 0.5, 1.2), (self.xb(R[1] - 10), R[1] - 10, 6)]
        else:
            pts += [(R[0], R[1], 2.2)]
        # back strap up to the beavertail underside
        beaver = s.get("beaver_r", 6)
        tr = s.get("tang_r", 1.4)
        low = s.get("tang_low", (1.2, 1.6))
        pts += [(bx, by, beaver), (tx + low[0], ty + low[1], 2.2 if low[1] < 3 else 3), (tx, ty, tr)]
        return pts

    def guard_hole(self):
        g = self.s["guard"]
        gt, gin, gb = g["top"], g["front"], g["bottom"]
        style = g.get("style", "round")
        xr_t, xr_b = self.xf(gt), self.xf(gb)
        if style == "round":
            return [(xr_t + 0.5, gt, 2), (gin - 3, gt, 4), (gin, gt + 4, 3), (gin, gb, (gb - gt) * 0.5), (xr_b, gb, 3.5)]
        return [(xr_t + 0.5, gt, 2), (gin, gt, 2.5), (gin + 0.6, gb - 2, 3.5), (gin - 3, gb, 3), (xr_b, gb, 3.5)]

    def grip_panel(self):
        s = self.s
        F, R = self.grip_bottom_pts()
        top_f = s["guard"]["top"] + s.get("panel_top_drop", 1.5)
        top_b = self.by + 3.5
        inset = s.get("panel_inset", 3.6)
        bot = 6.5
        a = (-math.sin(self.A), math.cos(self.A))
        fb = (F[0] - a[0] * bot, F[1] - a[1] * bot)
        rb = (R[0] - a[0] * bot, R[1] - a[1] * bot)
        fbx = self.xf(fb[1]) - inset
        rbx = self.xb(rb[1]) + inset
        return [(self.xf(top_f) - inset - 1.5, top_f, 4), (fbx, fb[1], 4.5), (rbx, rb[1], 4.5), (self.xb(top_b) + inset, top_b, 5), (self.xb(top_b) + inset + 8, top_f - 2, 6)]

    def build_body(self):
        s, S = self.s, self.S
        L, H = s["L"], s["H"]
        fin = s["frame_finish"]
        F = FINISH[fin]
        doc = Doc()
        self.barrel(doc)
        outline = mm_rounded(S, self.body_outline())
        hole = mm_rounded(S, self.guard_hole())
        full = outline + hole
        F_, R_ = self.grip_bottom_pts()
        doc.d(ramp_grad("fr", fin, S.Y(H - 3), S.Y(s["dust_bottom"] + s.get("frame_ramp", 30))))
        doc.d(f'<clipPath id="fc"><path clip-rule="evenodd" d="{full}"/></clipPath>')
        # roundness across the grip: lit front strap, shaded back strap
        nx, ny = math.cos(self.A), math.sin(self.A)
        gmx = (self.xf(80) + self.xb(80)) / 2
        c = S.p(gmx, 80)
        half = self.depth * 0.5 * S.k
        doc.d(lin("gr", c[0] - nx * half, c[1] - ny * half, c[0] + nx * half, c[1] + ny * half,
                  [(0, "#000000", 0.35), (0.18, "#000000", 0.05), (0.7, "#FFFFFF", 0.06), (0.9, "#FFFFFF", 0.14), (1, "#000000", 0.25)]))
        doc.a(f'<path fill-rule="evenodd" d="{full}" fill="url(#fr)"/>')
        g = ['<g clip-path="url(#fc)">']
        g.append(f'<rect x="{f(S.X(-30))}" y="{f(S.Y(H - 5))}" width="{f((L + 40) * S.k)}" height="{f((s["grip_bottom"] - H + 12) * S.k)}" fill="url(#gr)"/>')
        # dust cover: lit top flat below the slide and a shaded underside
        dby = s["dust_bottom"]
        doc.d(lin("dc", 0, S.Y(H), 0, S.Y(dby), [(0, F["hi"], 0.28), (0.35, F["hi"], 0.05), (0.75, "#000000", 0.06), (1, "#000000", 0)]))
        g.append(f'<rect x="{f(S.X(-2))}" y="{f(S.Y(H - 3))}" width="{f((L + 4) * S.k)}" height="{f((dby - H + 3) * S.k)}" fill="url(#dc)"/>')
        g.append(f'<path d="M{S.ps(-1, H + 0.9)}H{f(S.X(s["dust_front"]))}" stroke="{F["hi"]}" stroke-opacity="0.5" stroke-width="1.2"/>')
        # the slide's contact shadow on the frame below it
        doc.d(lin("csh", 0, S.Y(H - 0.5), 0, S.Y(H + 4), [(0, "#000000", 0.6), (0.35, "#000000", 0.25), (1, "#000000", 0)]))
        g.append(f'<rect x="{f(S.X(s["tang"][0] - 2))}" y="{f(S.Y(H - 0.5))}" width="{f((s["dust_front"] - s["tang"][0] + 4) * S.k)}" height="{f(4.5 * S.k)}" fill="url(#csh)"/>')
        if fin in POLYMER:
            # moulded polymer: fine matte grain, one tile for the whole frame
            doc.d('<pattern id="mt" patternUnits="userSpaceOnUse" width="17" height="13">'
                  '<circle cx="7.7" cy="7.3" r="0.77" fill="#FFFFFF" fill-opacity="0.06"/>'
                  '<circle cx="7.9" cy="6.6" r="0.66" fill="#000000" fill-opacity="0.14"/>'
                  '<circle cx="3.1" cy="6.7" r="0.67" fill="#000000" fill-opacity="0.14"/>'
                  '<circle cx="13.5" cy="1.2" r="0.56" fill="#FFFFFF" fill-opacity="0.06"/>'
                  '<circle cx="1.5" cy="10.5" r="0.69" fill="#000000" fill-opacity="0.14"/>'
                  '<circle cx="0.7" cy="12.8" r="0.79" fill="#000000" fill-opacity="0.14"/>'
                  '<circle cx="11.1" cy="8.0" r="0.51" fill="#FFFFFF" fill-opacity="0.06"/>'
                  '<circle cx="0.3" cy="6.9" r="0.47" fill="#000000" fill-opacity="0.14"/>'
                  '<circle cx="3.2" cy="3.1" r="0.46" fill="#000000" fill-opacity="0.14"/>'
                  '<circle cx="7.9" cy="5.7" r="0.74" fill="#FFFFFF" fill-opacity="0.06"/>'
                  '<circle cx="8.8" cy="8.3" r="0.62" fill="#000000" fill-opacity="0.14"/>'
                  '<circle cx="11.3" cy="5.9" r="0.55" fill="#000000" fill-opacity="0.14"/>'
                  '<circle cx="17.0" cy="12.9" r="0.74" fill="#FFFFFF" fill-opacity="0.06"/>'
                  '<circle cx="12.0" cy="4.1" r="0.53" fill="#000000" fill-opacity="0.14"/>'
                  '<circle cx="4.9" cy="0.9" r="0.72" fill="#000000" fill-opacity="0.14"/>'
                  '<circle cx="6.8" cy="11.0" r="0.59" fill="#FFFFFF" fill-opacity="0.06"/>'
                  '</pattern>')
            g.append(f'<rect x="{f(S.X(s["tang"][0] - 2))}" y="{f(S.Y(H - 4))}" width="{f((L - s["tang"][0] + 4) * S.k)}" height="{f((s["grip_bottom"] - H + 10) * S.k)}" fill="url(#mt)"/>')
        if s.get("rail"):
            g.append(self.rail(doc))
        if s.get("frame_engraved"):
            g.append(self.frame_engraving())
        g.append(self.grip(doc))
        g.append(self.front_strap(doc))
        # guard inner bevel
        g.append(f'<path d="{hole}" fill="none" stroke="{F["lo"]}" stroke-opacity="0.7" stroke-width="4"/>')
        g.append(f'<path d="{hole}" fill="none" stroke="{F["hi"]}" stroke-opacity="0.35" stroke-width="1.2" transform="translate(1.5,1.5)"/>')
        g.append('</g>')
        doc.a("".join(g))
        doc.a(f'<path fill-rule="evenodd" d="{full}" fill="none" stroke="{F["edge"]}" stroke-opacity="0.9" stroke-width="2" stroke-linejoin="round"/>')
        if fin not in POLYMER:
            doc.a(f'<g clip-path="url(#fc)">{self.worn_edges(self.body_outline(), fin, seed=5, strength=0.8)}</g>')
        else:
            # polymer's low sheen: a faint rim all round, so a dark frame still reads on a dark ground
            doc.a(f'<g clip-path="url(#fc)"><path fill-rule="evenodd" d="{full}" fill="none" stroke="{WEAR[fin]}" stroke-opacity="0.3" stroke-width="3"/></g>')
        doc.a(self.controls(doc))
        return doc

    def barrel(self, doc):
        s, S = self.s, self.S
        L = s["L"]
        bfin = s.get("barrel_finish", "satin")
        B = FINISH[bfin]
        by, r = s["bore"], s["barrel_r"]
        bx0 = s["breech"]
        hood_len = s.get("hood_len", (s["port"][1] - s["port"][0]) + 4)
        tc = s.get("top_chamfer", 4.5)
        muzzle = L - s.get("muzzle_recess", 0.6)
        doc.d(lin("bg", 0, S.Y(by - r), 0, S.Y(by + r), [(0, B["mid"]), (0.22, B["hi"]), (0.5, B["mid"]), (0.85, B["lo"]), (1, B["lo"])]))
        ht = s.get("hood_top", tc + 2.4)
        hb = by + r + 1.5
        doc.d(lin("hg", 0, S.Y(ht), 0, S.Y(hb), [(0, B["hi"]), (0.15, B["mid"]), (0.6, B["mid"]), (1, B["lo"])]))
        out = []
        H = s["H"]
        # breech interior, seen through the port once the slide is back
        doc.d(lin("ig", 0, S.Y(tc), 0, S.Y(H - 2), [(0, "#17181A"), (0.6, "#0B0C0D"), (1, "#050505")]))
        px1_ = s["port"][1] + 2
        out.append(f'<path d="{mm_rounded(S, [(0.9, tc + 0.6, 0.5), (px1_, tc + 0.6, 0), (px1_, H - 2, 0), (0.9, H - 2, 0.5)])}" fill="url(#ig)"/>')
        # feed ramp glint and firing-pin channel shadow
        out.append(f'<path d="M{S.ps(bx0 - 9, H - 3.5)}Q{S.ps(bx0 - 2, H - 4)} {S.ps(bx0, by + r - 1)}" fill="none" stroke="{B["hi"]}" stroke-opacity="0.35" stroke-width="1.6"/>')
        # recoil spring and guide rod under the barrel
        sx0 = bx0 + hood_len + 3
        sx1 = min(muzzle - 1.5, s["dust_front"] + 2)
        sy0, sy1 = by + r - 0.5, H - 2.6
        out.append(f'<path d="{mm_rounded(S, [(sx0, sy0, 0.5), (sx1, sy0, 0.5), (sx1, sy1, 0.5), (sx0, sy1, 0.5)])}" fill="#0A0A0B"/>')
        cy_ = (sy0 + sy1) / 2
        doc.d(lin("rod", 0, S.Y(cy_ - 1.4), 0, S.Y(cy_ + 1.4), [(0, B["hi"]), (0.5, B["mid"]), (1, B["lo"])]))
        out.append(f'<path d="{mm_rounded(S, [(sx0, cy_ - 1.3, 0.4), (sx1 + 0.8, cy_ - 1.3, 0.6), (sx1 + 0.8, cy_ + 1.3, 0.6), (sx0, cy_ + 1.3, 0.4)])}" fill="url(#rod)" stroke="{B["edge"]}" stroke-width="1"/>')
        coil = []
        pitch = 2.3
        x = sx0 + 1.5
        while x < sx1 - 1:
            coil.append(f"M{S.ps(x, sy1 - 0.4)}L{S.ps(x + pitch * 0.55, sy0 + 0.4)}")
            x += pitch
        cd = "".join(coil)
        out.append(f'<path d="{cd}" stroke="#1A1B1D" stroke-width="{f(1.25 * S.k)}" stroke-linecap="round"/>')
        out.append(f'<path d="{cd}" stroke="#9EA4AA" stroke-width="{f(0.7 * S.k)}" stroke-linecap="round"/>')
        out.append(f'<path d="{cd}" stroke="#FFFFFF" stroke-opacity="0.45" stroke-width="1" stroke-linecap="round" transform="translate(-0.8,-0.8)"/>')
        out.append(f'<path d="{mm_rounded(S, [(bx0 + hood_len - 4, by - r, 1), (muzzle, by - r, 0.8), (muzzle, by + r, 0.8), (bx0 + hood_len - 4, by + r, 1)])}" fill="url(#bg)" stroke="{B["edge"]}" stroke-width="1.4"/>')
        # crown
        out.append(f'<path d="M{S.ps(muzzle - 1.6, by - r + 0.6)}V{f(S.Y(by + r - 0.6))}" stroke="{B["lo"]}" stroke-opacity="0.7" stroke-width="1.4"/>')
        out.append(f'<path d="M{S.ps(muzzle - 0.8, by - r + 0.8)}V{f(S.Y(by + r - 0.8))}" stroke="{B["hi"]}" stroke-opacity="0.6" stroke-width="1"/>')
        md = s.get("muzzle_device")
        if md:
            out.append(self.muzzle_device(doc, md, B))
        # hood / chamber block
        out.append(f'<path d="{mm_rounded(S, [(bx0, ht, 1.2), (bx0 + hood_len, ht, 1.2), (bx0 + hood_len + 4, by - r + 0.5, 2), (bx0 + hood_len + 4, by + r, 0.8), (bx0, hb, 1.2)])}" fill="url(#hg)" stroke="{B["edge"]}" stroke-width="1.4"/>')
        out.append(f'<path d="M{S.ps(bx0 + 1, ht + 1)}H{f(S.X(bx0 + hood_len - 1))}" stroke="{B["hi"]}" stroke-opacity="0.8" stroke-width="1.2"/>')
        out.append(f'<path d="M{S.ps(bx0 + hood_len * 0.25, ht + 2.6)}H{f(S.X(bx0 + hood_len - 2))}" stroke="{B["lo"]}" stroke-opacity="0.35" stroke-width="1"/>')
        # locking lug lines on the barrel
        for i in range(2):
            lx = bx0 + hood_len + 8 + i * 4.2
            out.append(f'<path d="M{S.ps(lx, by - r + 0.6)}V{f(S.Y(by - r * 0.2))}" stroke="{B["lo"]}" stroke-opacity="0.55" stroke-width="1.4"/>')
        doc.a("".join(out))

    def muzzle_length(self):
        """How far the barrel or its device reaches past the slide's front face, mm."""
        md = self.s.get("muzzle_device")
        return md["len"] if md else 0

    def muzzle_device(self, doc, md, B):
        s, S = self.s, self.S
        L, by, r = s["L"], s["bore"], s["barrel_r"]
        ln = md["len"]
        style = md["style"]
        out = []
        x0, x1 = L - 2, L + ln
        if style in ("thread", "barrel"):
            # the barrel runs on past the slide
            rr = r + (0.8 if style == "barrel" else 0)
            gid = self.id("mdb")
            doc.d(lin(gid, 0, S.Y(by - rr), 0, S.Y(by + rr), [(0, B["mid"]), (0.22, B["hi"]), (0.5, B["mid"]), (0.85, B["lo"]), (1, B["lo"])]))
            tip = x1 if style == "barrel" else x1 - ln * 0.7
            out.append(f'<path d="{mm_rounded(S, [(x0, by - rr, 0), (tip, by - rr, 1), (tip, by + rr, 1), (x0, by + rr, 0)])}" fill="url(#{gid})" stroke="{B["edge"]}" stroke-width="1.4"/>')
            if style == "barrel":
                # collar where the barrel leaves the slide, crowned end
                out.append(f'<path d="{mm_rounded(S, [(L + 0.5, by - rr - 1.2, 0.8), (L + 4.5, by - rr - 1.2, 0.8), (L + 4.5, by + rr + 1.2, 0.8), (L + 0.5, by + rr + 1.2, 0.8)])}" fill="url(#{gid})" stroke="{B["edge"]}" stroke-width="1.2"/>')
                out.append(f'<path d="M{S.ps(x1 - 1.4, by - rr + 0.7)}V{f(S.Y(by + rr - 0.7))}" stroke="{B["lo"]}" stroke-opacity="0.7" stroke-width="1.4"/>')
                out.append(f'<path d="M{S.ps(x1 - 0.7, by - rr + 0.9)}V{f(S.Y(by + rr - 0.9))}" stroke="{B["hi"]}" stroke-opacity="0.6" stroke-width="1"/>')
            else:
                # knurled thread protector over the barrel's threaded end
                tr = r + 1.6
                a = x1 - ln * 0.78
                out.append(f'<path d="{mm_rounded(S, [(a, by - tr, 1.2), (x1, by - tr + 0.6, 1.5), (x1, by + tr - 0.6, 1.5), (a, by + tr, 1.2)])}" fill="url(#{gid})" stroke="{B["edge"]}" stroke-width="1.4"/>')
                kn = "".join(f"M{S.ps(a + 1.6 + i * 1.3, by - tr + 0.9)}V{f(S.Y(by + tr - 0.9))}" for i in range(int((x1 - a - 3.6) / 1.3)))
                out.append(f'<path d="{kn}" stroke="{B["lo"]}" stroke-opacity="0.55" stroke-width="1"/>')
                out.append(f'<path d="M{S.ps(a + 0.8, by - tr + 1.2)}H{f(S.X(x1 - 1))}" stroke="{B["hi"]}" stroke-opacity="0.6" stroke-width="1.2"/>')
        elif style == "comp":
            # a compensator block on the barrel, top ports open to throw the gas up
            H = s["H"]
            top, bot = md.get("top", 3), by + r + md.get("below", 3.5)
            ports = md.get("ports", 3)
            pw = (ln - 6) / ports * 0.55
            pts = [(x0, top, 0.8)]
            for i in range(ports):
                cx = x0 + 4 + (ln - 6) / ports * (i + 0.5)
                pts += [(cx - pw / 2, top, 0.5), (cx - pw / 2 - 1.2, top + 5.5, 0.8), (cx + pw / 2 - 1.2, top + 5.5, 0.8), (cx + pw / 2, top, 0.5)]
            pts += [(x1 - 3, top, 2), (x1, top + 4, 1.5), (x1, bot - 3, 1.5), (x1 - 3, bot, 2), (x0, bot, 0.8)]
            gid = self.id("mdc")
            doc.d(lin(gid, 0, S.Y(top), 0, S.Y(bot), [(0, B["hi"]), (0.18, B["mid"]), (0.6, B["mid"]), (1, B["lo"])]))
            out.append(f'<path d="{mm_rounded(S, pts)}" fill="url(#{gid})" stroke="{B["edge"]}" stroke-width="1.4" stroke-linejoin="round"/>')
            out.append(f'<path d="M{S.ps(x0 + 1, top + 6.6)}H{f(S.X(x1 - 1.5))}" stroke="{B["hi"]}" stroke-opacity="0.45" stroke-width="1.1"/>')
            out.append(f'<path d="M{S.ps(x1 - 0.8, by - r)}V{f(S.Y(by + r))}" stroke="{B["lo"]}" stroke-opacity="0.8" stroke-width="2"/>')
            out.append(pin(doc, self.id("pn"), S.X(x0 + 4), S.Y(bot - 4), 1.1 * S.k, s["barrel_finish"]))
        return "".join(out)

    def rail(self, doc):
        s, S = self.s, self.S
        x0, x1, n = s["rail"]
        dby = s["dust_bottom"]
        F = FINISH[s["frame_finish"]]
        out = [f'<path d="M{S.ps(x0, dby - 4.2)}H{f(S.X(x1))}" stroke="{F["lo"]}" stroke-opacity="0.6" stroke-width="1.2"/>',
               f'<path d="M{S.ps(x0, dby - 3.8)}H{f(S.X(x1))}" stroke="{F["hi"]}" stroke-opacity="0.3" stroke-width="1"/>']
        step = (x1 - x0) / n
        for i in range(n):
            cx = x0 + step * (i + 0.5)
            out.append(f'<path d="{mm_rounded(S, [(cx - 1.4, dby - 3.4, 0.3), (cx + 1.4, dby - 3.4, 0.3), (cx + 1.4, dby + 1, 0), (cx - 1.4, dby + 1, 0)])}" fill="{F["lo"]}" fill-opacity="0.8"/>')
            out.append(f'<path d="M{S.ps(cx + 1.4, dby - 3.2)}V{f(S.Y(dby))}" stroke="{F["hi"]}" stroke-opacity="0.4" stroke-width="1"/>')
        return "".join(out)

    def frame_engraving(self):
        s = self.s
        H = s["H"]
        x0, x1 = s["guard"]["front"] + s["guard"]["thick"] + 7, s["dust_front"] - 5
        return self.scroll_box(x0, x1, H + 2.5, s["dust_bottom"] - 2.5, seed=2, small=True, dark="#4A2F04", light="#FFF0C0")

    def grip(self, doc):
        s, S = self.s, self.S
        style = s["grip_style"]
        panel = mm_rounded(S, self.grip_panel())
        ang = s["grip_angle"]
        out = []
        gs = s.get("grip_colors", {})
        if style == "checker":
            base = gs.get("base", "#1E1F21")
            doc.d(f'<pattern id="gp" patternUnits="userSpaceOnUse" width="9" height="9" patternTransform="rotate({f(45 - ang)})">'
                  f'<rect width="9" height="9" fill="{base}"/>'
                  f'<path d="M0,0L4.5,4.5L0,9Z" fill="#FFFFFF" fill-opacity="0.10"/><path d="M0,0L4.5,4.5L9,0Z" fill="#FFFFFF" fill-opacity="0.16"/>'
                  f'<path d="M9,9L4.5,4.5L9,0Z" fill="#000000" fill-opacity="0.25"/><path d="M9,9L4.5,4.5L0,9Z" fill="#000000" fill-opacity="0.35"/>'
                  f'</pattern>')
            out.append(self.panel_fill(doc, panel, "url(#gp)", base))
        elif style == "stipple":
            base = gs.get("base", "#232427")
            doc.d(f'<pattern id="gp" patternUnits="userSpaceOnUse" width="7" height="6.06" patternTransform="rotate({f(-ang)}) scale(1.35)">'
                  f'<rect width="7" height="6.06" fill="{base}"/>'
                  f'<circle cx="1.75" cy="1.5" r="1.55" fill="#000000" fill-opacity="0.85"/><circle cx="1.3" cy="1.05" r="0.85" fill="#FFFFFF" fill-opacity="0.26"/>'
                  f'<circle cx="5.25" cy="4.53" r="1.55" fill="#000000" fill-opacity="0.85"/><circle cx="4.8" cy="4.08" r="0.85" fill="#FFFFFF" fill-opacity="0.26"/>'
                  f'</pattern>')
            out.append(self.panel_fill(doc, panel, "url(#gp)", base, screws=False, recess=True))
        elif style == "pebble":
            base = gs.get("base", "#4E4030")
            doc.d(f'<pattern id="gp" patternUnits="userSpaceOnUse" width="10" height="8.66" patternTransform="rotate({f(-ang)}) scale(1.45)">'
                  f'<rect width="10" height="8.66" fill="{base}"/>'
                  + "".join(f'<circle cx="{cx}" cy="{cy}" r="2.15" fill="#000000" fill-opacity="0.32"/><circle cx="{cx - 0.5}" cy="{cy - 0.55}" r="1.75" fill="{gs.get("lit", "#7B6850")}"/><circle cx="{cx - 0.9}" cy="{cy - 0.95}" r="0.7" fill="#FFFFFF" fill-opacity="0.18"/>'
                            for cx, cy in [(2.5, 2.165), (7.5, 6.495), (-2.5, 6.495), (12.5, 2.165)]) +
                  f'</pattern>')
            out.append(self.panel_fill(doc, panel, "url(#gp)", base, wrap=True))
        elif style == "walnut":
            out.append(self.walnut(doc, panel))
        elif style == "laminate":
            out.append(self.laminate(doc, panel))
        elif style == "hex":
            base = gs.get("base", "#2D3130")
            doc.d(f'<pattern id="gp" patternUnits="userSpaceOnUse" width="8" height="13.86" patternTransform="rotate({f(-ang)})">'
                  f'<rect width="8" height="13.86" fill="{base}"/>'
                  f'<path d="M4,0.6L7.4,2.55V6.45L4,8.4L0.6,6.45V2.55Z" fill="#FFFFFF" fill-opacity="0.07" stroke="#000000" stroke-opacity="0.55" stroke-width="1"/>'
                  f'<path d="M0,7.53L3.4,9.48V13.38L0,15.33L-3.4,13.38V9.48Z M8,7.53L11.4,9.48V13.38L8,15.33L4.6,13.38V9.48Z" fill="#FFFFFF" fill-opacity="0.07" stroke="#000000" stroke-opacity="0.55" stroke-width="1"/>'
                  f'<path d="M4,-6.33L7.4,-4.38" stroke="#000000" stroke-opacity="0.55"/>'
                  f'</pattern>')
            out.append(self.panel_fill(doc, panel, "url(#gp)", base))
        return "".join(out)

    def panel_fill(self, doc, panel, fill, base, screws=True, recess=False, wrap=False):
        s, S = self.s, self.S
        out = []
        gid = self.id("pg")
        nx, ny = math.cos(self.A), math.sin(self.A)
        gmx = (self.xf(80) + self.xb(80)) / 2
        c = S.p(gmx, 80)
        half = self.depth * 0.5 * S.k
        doc.d(lin(gid, c[0] - nx * half, c[1] - ny * half, c[0] + nx * half, c[1] + ny * half,
                  [(0, "#000000", 0.45), (0.25, "#000000", 0.08), (0.7, "#FFFFFF", 0.07), (0.88, "#FFFFFF", 0.12), (1, "#000000", 0.3)]))
        if recess:
            out.append(f'<path d="{panel}" fill="none" stroke="#000000" stroke-opacity="0.55" stroke-width="5"/>')
        else:
            out.append(self.panel_shadow(panel))
        out.append(f'<path d="{panel}" fill="{fill}"/>')
        out.append(f'<path d="{panel}" fill="url(#{gid})"/>')
        out.append(f'<path d="{panel}" fill="none" stroke="#000000" stroke-opacity="0.8" stroke-width="1.6"/>')
        out.append(f'<path d="{panel}" fill="none" stroke="#FFFFFF" stroke-opacity="0.18" stroke-width="1" transform="translate(1.2,1.2)"/>')
        if screws and self.s.get("grip_screws", True):
            out.append(self.grip_screws(doc))
        return "".join(out)

    def panel_shadow(self, panel):
        """The panel's contact shadow on the frame: two offset copies, darker near the edge."""
        return (f'<path d="{panel}" fill="#000000" fill-opacity="0.22" transform="translate(2.6,3.4)"/>'
                f'<path d="{panel}" fill="#000000" fill-opacity="0.3" transform="translate(1.2,1.6)"/>')

    def grip_screws(self, doc):
        s, S = self.s, self.S
        out = []
        F, R = self.grip_bottom_pts()
        ys = [s["guard"]["top"] + 6.5, F[1] - 16]
        fin = s.get("screw_finish", s["small_finish"])
        for i, y in enumerate(ys):
            x = (self.xf(y) + self.xb(y)) / 2 + (1.5 if i == 0 else -1)
            out.append(screw(doc, self.id("gs"), S.X(x), S.Y(y), 2.1 * S.k, fin, 35 + i * 50, cross=s.get("cross_screws", False)))
        return "".join(out)

    def walnut(self, doc, panel):
        s, S = self.s, self.S
        ang = s["grip_angle"]
        out = []
        nx, ny = math.cos(self.A), math.sin(self.A)
        gmx = (self.xf(85) + self.xb(85)) / 2
        c = S.p(gmx, 85)
        half = self.depth * 0.5 * S.k
        doc.d(lin("wd", c[0] - nx * half, c[1] - ny * half, c[0] + nx * half, c[1] + ny * half,
                  [(0, "#3A1E0C"), (0.2, "#6B3A1A"), (0.45, "#8C5226"), (0.7, "#A4652F"), (0.88, "#7A4420"), (1, "#40210D")]))
        doc.d(f'<clipPath id="wc"><path d="{panel}"/></clipPath>')
        out.append(self.panel_shadow(panel))
        out.append(f'<path d="{panel}" fill="url(#wd)"/>')
        # grain: long wavy lines along the grip axis
        g = ['<g clip-path="url(#wc)">']
        ax, ay = -math.sin(self.A), math.cos(self.A)
        F, R = self.grip_bottom_pts()
        top = (self.xf(s["guard"]["top"]) + self.xb(s["guard"]["top"])) / 2, s["guard"]["top"] - 8
        rnd = random.Random(7)
        for i in range(26):
            off = -self.depth * 0.55 + i * self.depth * 1.1 / 26 + rnd.uniform(-0.5, 0.5)
            pts = []
            for j in range(0, 41):
                t = j / 40 * (s["grip_bottom"] - top[1] + 14)
                w = 1.1 * math.sin(t / 11 + i * 0.9) + 0.6 * math.sin(t / 4.3 + i)
                x = top[0] + ax * t + nx * (off + w)
                y = top[1] + ay * t + ny * (off + w)
                pts.append(S.p(x, y))
            col = "#2A1406" if i % 3 else "#C98A4A"
            op = 0.32 if i % 3 else 0.22
            g.append(f'<path d="M' + " L".join(f"{f(x)},{f(y)}" for x, y in pts) + f'" fill="none" stroke="{col}" stroke-opacity="{op}" stroke-width="{f(rnd.uniform(0.8, 1.8))}"/>')
        # two checkered diamonds above and below the screw line
        doc.d(f'<pattern id="wk" patternUnits="userSpaceOnUse" width="6" height="6" patternTransform="rotate({f(45 - ang)})">'
              f'<rect width="6" height="6" fill="#4A2610"/>'
              f'<path d="M0,0L3,3L0,6Z" fill="#C8844A" fill-opacity="0.35"/><path d="M0,0L3,3L6,0Z" fill="#E0A060" fill-opacity="0.35"/>'
              f'<path d="M6,6L3,3L6,0Z" fill="#000000" fill-opacity="0.3"/><path d="M6,6L3,3L0,6Z" fill="#000000" fill-opacity="0.4"/></pattern>')
        mid_y = (s["guard"]["top"] + F[1]) / 2
        for cy, hh in [((s["guard"]["top"] + mid_y) / 2 + 2.5, 0.5), ((mid_y + F[1]) / 2 - 1, 0.5)]:
            cx = (self.xf(cy) + self.xb(cy)) / 2
            hw, hv = self.depth * 0.36, (F[1] - s["guard"]["top"]) * 0.2
            dpts = [(cx + ax * -hv, cy + ay * -hv), (cx + nx * hw, cy + ny * hw), (cx + ax * hv, cy + ay * hv), (cx - nx * hw, cy - ny * hw)]
            dd = "M" + " L".join(S.ps(x, y) for x, y in dpts) + "Z"
            g.append(f'<path d="{dd}" fill="url(#wk)" stroke="#2A1406" stroke-opacity="0.9" stroke-width="1.6" stroke-linejoin="round"/>')
            g.append(f'<path d="{dd}" fill="none" stroke="#E8B070" stroke-opacity="0.35" stroke-width="1" transform="translate(1,1)"/>')
        g.append('</g>')
        out.append("".join(g))
        out.append(f'<path d="{panel}" fill="none" stroke="#1E0E04" stroke-opacity="0.9" stroke-width="1.8"/>')
        out.append(f'<path d="{panel}" fill="none" stroke="#F0C080" stroke-opacity="0.25" stroke-width="1" transform="translate(1.2,1.2)"/>')
        out.append(self.grip_screws(doc))
        # medallion between the diamonds
        my = mid_y
        mx = (self.xf(my) + self.xb(my)) / 2
        out.append(self.medallion(doc, S.X(mx), S.Y(my), 4.2 * S.k))
        return "".join(out)

    def medallion(self, doc, cx, cy, r):
        G = FINISH["gold"]
        doc.d(rad("md", cx - r * 0.3, cy - r * 0.35, r * 1.3, [(0, "#FFF6D0"), (0.4, "#E6BE5A"), (1, "#7A5314")]))
        star = []
        for i in range(16):
            a = -math.pi / 2 + i * math.pi / 8
            rr = r * (0.72 if i % 2 == 0 else 0.34)
            star.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
        sd = "M" + " L".join(f"{f(x)},{f(y)}" for x, y in star) + "Z"
        return (f'<circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r)}" fill="url(#md)" stroke="#3A2504" stroke-width="1.4"/>'
                f'<circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r * 0.84)}" fill="none" stroke="#5A3A06" stroke-opacity="0.7" stroke-width="1"/>'
                f'<path d="{sd}" fill="#B8862C" stroke="#5A3A06" stroke-width="0.9" stroke-linejoin="round"/>'
                f'<circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r * 0.14)}" fill="#FFF2C0"/>')

    def laminate(self, doc, panel):
        s, S = self.s, self.S
        out = []
        doc.d(f'<clipPath id="lc"><path d="{panel}"/></clipPath>')
        out.append(self.panel_shadow(panel))
        out.append(f'<path d="{panel}" fill="#2A3340"/>')
        g = ['<g clip-path="url(#lc)">']
        nx, ny = math.cos(self.A), math.sin(self.A)
        ax, ay = -math.sin(self.A), math.cos(self.A)
        top = ((self.xf(s["guard"]["top"]) + self.xb(s["guard"]["top"])) / 2, s["guard"]["top"] - 10)
        cols = ["#222A34", "#2C3643", "#252E39", "#34404F", "#232B35", "#2F3A48"]
        for i in range(30):
            off = -self.depth * 0.6 + i * self.depth * 1.2 / 30
            pts = []
            for j in range(41):
                t = j / 40 * (s["grip_bottom"] - top[1] + 16)
                w = 3.2 * math.sin(t / 24 + 0.4) + 0.5 * math.sin(t / 7 + i * 0.5)
                pts.append(S.p(top[0] + ax * t + nx * (off + w), top[1] + ay * t + ny * (off + w)))
            g.append(f'<path d="M' + " L".join(f"{f(x)},{f(y)}" for x, y in pts) + f'" fill="none" stroke="{cols[i % len(cols)]}" stroke-width="{f(self.depth * 1.2 / 30 * S.k * 1.05)}"/>')
        # fine stipple grooves across for grip
        doc.d(f'<pattern id="lg" patternUnits="userSpaceOnUse" width="6" height="6" patternTransform="rotate({f(45 - s["grip_angle"])})">'
              f'<path d="M0,3H6M3,0V6" stroke="#000000" stroke-opacity="0.35" stroke-width="1.1"/></pattern>')
        g.append(f'<path d="{panel}" fill="url(#lg)"/>')
        gid = self.id("pg")
        c = S.p((self.xf(80) + self.xb(80)) / 2, 80)
        half = self.depth * 0.5 * S.k
        doc.d(lin(gid, c[0] - nx * half, c[1] - ny * half, c[0] + nx * half, c[1] + ny * half,
                  [(0, "#000000", 0.5), (0.25, "#000000", 0.1), (0.75, "#FFFFFF", 0.1), (1, "#000000", 0.3)]))
        g.append(f'<path d="{panel}" fill="url(#{gid})"/>')
        g.append('</g>')
        out.append("".join(g))
        out.append(f'<path d="{panel}" fill="none" stroke="#0A0D12" stroke-width="1.8"/>')
        out.append(f'<path d="{panel}" fill="none" stroke="#FFFFFF" stroke-opacity="0.2" stroke-width="1" transform="translate(1.2,1.2)"/>')
        out.append(self.grip_screws(doc))
        return "".join(out)

    def front_strap(self, doc):
        s, S = self.s, self.S
        style = s.get("front_strap")
        if not style:
            return ""
        F = FINISH[s["frame_finish"]]
        y0 = s["guard"]["bottom"] + s["guard"]["thick"] + 4
        y1 = s["grip_bottom"] - 7
        out = []
        n = int((y1 - y0) / 1.9)
        for i in range(n):
            y = y0 + i * (y1 - y0) / n
            x = self.xf(y)
            a = S.p(x - 3.2, y)
            b = S.p(x + 0.5, y + 0.8)
            out.append(f'<path d="M{f(a[0])},{f(a[1])}L{f(b[0])},{f(b[1])}" stroke="{F["lo"]}" stroke-opacity="0.85" stroke-width="1.5"/>')
            out.append(f'<path d="M{f(a[0])},{f(a[1] + 1.6)}L{f(b[0])},{f(b[1] + 1.6)}" stroke="{F["hi"]}" stroke-opacity="0.35" stroke-width="1"/>')
        return "".join(out)

    def controls(self, doc):
        """Slide stop, safety, magazine catch, pins: over the frame, under the slide."""
        s, S = self.s, self.S
        H = s["H"]
        sm = s["small_finish"]
        F = FINISH[sm]
        out = []
        # trigger pin
        tp = s["trigger"]["pivot"]
        out.append(pin(doc, self.id("pn"), S.X(tp[0]), S.Y(tp[1]), 1.25 * S.k, sm))
        if s.get("hammer"):
            hp = s["hammer"]["pivot"]
            out.append(pin(doc, self.id("pn"), S.X(hp[0]), S.Y(hp[1]), 1.5 * S.k, sm))
            out.append(pin(doc, self.id("pn"), S.X(hp[0] + 9), S.Y(hp[1] + 1), 1.1 * S.k, sm))
        else:
            # striker frames show a takedown pin and a locking block pin
            out.append(pin(doc, self.id("pn"), S.X(s["guard"]["front"] + 3), S.Y(H + 6.5), 1.2 * S.k, sm))
            out.append(pin(doc, self.id("pn"), S.X(tp[0] - 12), S.Y(tp[1] - 1), 1.1 * S.k, sm))
        # magazine catch
        mc = s.get("mag_catch", True)
        if mc:
            gt = s["guard"]["top"]
            cx, cy = (mc if isinstance(mc, tuple) else (self.xf(gt + 5.5) - 4.6, gt + 5.5))
            gid = self.id("mcg")
            doc.d(rad(gid, S.X(cx - 0.8), S.Y(cy - 0.8), 4 * S.k, [(0, F["hi"]), (0.5, F["mid"]), (1, F["lo"])]))
            out.append(f'<path d="{mm_rounded(S, [(cx - 3, cy - 3.2, 2.2), (cx + 3, cy - 3.2, 2.2), (cx + 3, cy + 3.2, 2.2), (cx - 3, cy + 3.2, 2.2)])}" fill="url(#{gid})" stroke="{F["edge"]}" stroke-width="1.2"/>')
            for i in range(4):
                yy = cy - 1.8 + i * 1.2
                out.append(f'<path d="M{S.ps(cx - 2, yy)}H{f(S.X(cx + 2))}" stroke="{F["lo"]}" stroke-opacity="0.7" stroke-width="1"/>')
        # slide stop lever: round boss at the pin, slim arm back to a serrated thumb pad
        ss = s.get("slide_stop")
        if ss:
            px, py, ln = ss
            gid = self.id("ssg")
            doc.d(lin(gid, 0, S.Y(H), 0, S.Y(py + 3.5), [(0, F["hi"]), (0.3, F["mid"]), (1, F["lo"])]))
            arm = mm_rounded(S, [(px - ln - 0.6, H + 0.7, 1.4), (px + 0.5, H + 0.7, 1.2), (px + 2.6, py - 1.5, 2), (px - 7, H + 4.4, 3), (px - ln + 5, H + 5.2, 2), (px - ln - 0.6, H + 4.8, 1.6)])
            bx_, by_ = S.p(px, py)
            R = 3.2 * S.k
            boss = f'M{f(bx_ - R)},{f(by_)}A{f(R)},{f(R)} 0 1 0 {f(bx_ + R)},{f(by_)}A{f(R)},{f(R)} 0 1 0 {f(bx_ - R)},{f(by_)}Z'
            out.append(f'<path d="{arm}{boss}" fill="#000000" fill-opacity="0.3" transform="translate(1.4,2.2)"/>')
            out.append(f'<path d="{arm}{boss}" fill="{F["edge"]}" stroke="{F["edge"]}" stroke-width="2.4" stroke-linejoin="round"/>')
            out.append(f'<path d="{arm}" fill="url(#{gid})"/><path d="{boss}" fill="url(#{gid})"/>')
            for i in range(4):
                xx = px - ln + 0.8 + i * 1.25
                out.append(f'<path d="M{S.ps(xx, H + 1.6)}L{S.ps(xx, H + 4.4)}" stroke="{F["lo"]}" stroke-opacity="0.75" stroke-width="1.1"/>')
            out.append(f'<path d="M{S.ps(px - ln + 5.5, H + 1.3)}L{S.ps(px - 1, H + 1.35)}" stroke="{F["hi"]}" stroke-opacity="0.5" stroke-width="1"/>')
            out.append(pin(doc, self.id("pn"), bx_, by_, 1.4 * S.k, sm))
        # thumb safety
        ts = s.get("safety")
        if ts:
            px, py = ts
            gid = self.id("tsg")
            doc.d(lin(gid, 0, S.Y(py - 4), 0, S.Y(py + 4), [(0, F["hi"]), (0.35, F["mid"]), (1, F["lo"])]))
            pts = [(px - 3.5, py - 3.5, 3), (px + 4, py - 2.8, 1.5), (px + 15, py - 4.8, 1.2), (px + 17, py - 2.6, 1.2), (px + 6, py + 1.5, 2.5), (px - 1, py + 3.6, 3), (px - 4, py + 1, 2)]
            sd = mm_rounded(S, pts)
            out.append(f'<path d="{sd}" fill="#000000" fill-opacity="0.3" transform="translate(1.4,2.2)"/>')
            out.append(f'<path d="{sd}" fill="url(#{gid})" stroke="{F["edge"]}" stroke-width="1.2" stroke-linejoin="round"/>')
            for i in range(3):
                xx = px + 11 + i * 1.5
                out.append(f'<path d="M{S.ps(xx, py - 4.1 + i * 0.2)}L{S.ps(xx - 1, py - 1.6 + i * 0.2)}" stroke="{F["lo"]}" stroke-opacity="0.6" stroke-width="1"/>')
            out.append(pin(doc, self.id("pn"), S.X(px), S.Y(py), 1.3 * S.k, sm))
        return "".join(out)

    # ------------------------------------------------------------------ trigger
    def build_trigger(self):
        s, S = self.s, self.S
        t = s["trigger"]
        px, py = t["pivot"]
        ln = t["len"]
        sm = s.get("trigger_finish", s["small_finish"])
        F = FINISH[sm]
        doc = Doc()
        style = t.get("style", "curved")
        # points relative to the pin, mm
        if style == "curved":
            rel = [(-3.4, -3, 2.5), (3.4, -3, 2.5), (3.2, 5, 3), (0.6, ln * 0.58, 9), (4.6, ln - 0.8, 2), (3.4, ln + 0.3, 1.2), (1.2, ln - 0.4, 1.5), (-4.4, ln * 0.52, 9), (-3.2, 5, 3)]
        elif style == "flat":
            rel = [(-3.4, -3, 2.5), (3.4, -3, 2.5), (3.0, 5, 3), (2.2, ln * 0.5, 10), (3.4, ln - 1.5, 1.5), (3.4, ln, 1), (-0.8, ln, 1.5), (-3.4, ln - 4, 3), (-3.2, 5, 3)]
        elif style == "target":
            rel = [(-3.4, -3, 2.5), (3.4, -3, 2.5), (3.4, 5, 3), (2.6, ln * 0.5, 10), (5.4, ln - 1, 1.5), (4.6, ln + 0.2, 1), (-1.6, ln - 0.6, 1.5), (-3.8, ln * 0.5, 10), (-3.2, 5, 3)]
        doc.d(lin("tg", S.X(px - 3), 0, S.X(px + 4), 0, [(0, F["lo"]), (0.45, F["mid"]), (0.75, F["hi"]), (1, F["mid"])]))
        pts = [(px + x, py + y, r) for x, y, r in rel]
        d = mm_rounded(S, pts)
        doc.a(f'<path d="{d}" fill="url(#tg)" stroke="{F["edge"]}" stroke-width="1.4" stroke-linejoin="round"/>')
        # lit face of the blade
        face = [(px + x, py + y) for x, y, r in rel[2:5]]
        doc.a(f'<path d="M{S.ps(*face[0])}Q{S.ps(*face[1])} {S.ps(*face[2])}" fill="none" stroke="{F["hi"]}" stroke-opacity="0.55" stroke-width="1.3" transform="translate(-1.4,0)"/>')
        if t.get("blade"):
            # safety blade in the middle of the face
            bl = [(px + 0.4, py + 7, 1), (px + 2.0, py + 7.5, 1), (px + 2.2, py + ln * 0.55, 2), (px + 3.0, py + ln - 2.6, 1), (px + 1.2, py + ln - 2.4, 1), (px + 0.5, py + ln * 0.55, 2)]
            doc.a(f'<path d="{mm_rounded(S, bl)}" fill="{F["lo"]}" stroke="{F["edge"]}" stroke-width="1"/>')
        if t.get("screw"):
            doc.a(screw(doc, "tsw", S.X(px + 0.6), S.Y(py + ln * 0.42), 1.1 * S.k, sm, 10))
        if t.get("holes"):
            for i in range(3):
                cy = py + 1 + i * 2.6
                doc.a(f'<circle cx="{f(S.X(px))}" cy="{f(S.Y(cy))}" r="{f(0.9 * S.k)}" fill="{F["lo"]}" stroke="{F["edge"]}" stroke-width="0.8"/>')
        return doc

    # ------------------------------------------------------------------ hammer
    def build_hammer(self):
        s, S = self.s, self.S
        h = s["hammer"]
        px, py = h["pivot"]
        sm = s.get("hammer_finish", s["small_finish"])
        F = FINISH[sm]
        doc = Doc()
        style = h["style"]
        fx = -px  # the slide's rear face, relative to the pin
        top = h["top"]
        br = h.get("boss", 5.0)
        holes = []
        if style == "spur":
            rel = [(br * 0.9, -1.5, 1), (fx, -11, 2), (fx, top + 6, 1.5), (fx - 1.2, top + 1.4, 2), (fx - 6, top - 0.6, 2.5), (fx - 14.5, top + 0.4, 2),
                   (fx - 17, top + 3.4, 1.6), (fx - 13.5, top + 5.8, 2), (fx - 10, top + 8.5, 3.5), (fx - 9.2, -9, 6), (-br * 0.9, 0.5, 1)]
        elif style == "ring":
            rel = [(br * 0.9, -1.5, 1), (fx, -11, 2), (fx, top + 8, 2.5), (fx - 1.5, top + 1.2, 5), (fx - 12, top - 0.8, 6.5), (fx - 15.5, top + 8, 5.5),
                   (fx - 10.5, top + 14, 4), (fx - 9, -9, 6), (-br * 0.9, 0.5, 1)]
            cx, cy, r = fx - 8.2, top + 6.2, 3.1
            holes.append((cx, cy, r))
        elif style == "skeleton":
            rel = [(br * 0.9, -1.5, 1), (fx, -11, 2), (fx, top + 6, 1.5), (fx - 1.4, top + 1.2, 2), (fx - 8, top - 1.6, 3), (fx - 18.5, top - 0.6, 2),
                   (fx - 21, top + 2.6, 1.5), (fx - 16, top + 5, 3), (fx - 10.5, top + 9.5, 4), (fx - 9.4, -9, 6), (-br * 0.9, 0.5, 1)]
        elif style == "round":
            rel = [(br * 0.9, -1.5, 1), (fx, -12, 2), (fx, top + 10, 2.5), (fx - 2, top + 1.5, 6), (fx - 12, top - 0.5, 7), (fx - 17.5, top + 6.5, 6.5),
                   (fx - 12.5, top + 15, 5), (fx - 10.5, -10, 6.5), (-br * 0.9, 0.5, 1)]
        pts = [(px + x, py + y, r) for x, y, r in rel]
        body = mm_rounded(S, pts)
        bx_, by_ = S.p(px, py)
        boss = f'M{f(bx_ - br * S.k)},{f(by_)}A{f(br * S.k)},{f(br * S.k)} 0 1 0 {f(bx_ + br * S.k)},{f(by_)}A{f(br * S.k)},{f(br * S.k)} 0 1 0 {f(bx_ - br * S.k)},{f(by_)}Z'
        hole_d = ""
        for (cx, cy, r) in holes:
            X, Y = S.p(px + cx, py + cy)
            R = r * S.k
            hole_d += f'M{f(X - R)},{f(Y)}A{f(R)},{f(R)} 0 1 1 {f(X + R)},{f(Y)}A{f(R)},{f(R)} 0 1 1 {f(X - R)},{f(Y)}Z'
        if style == "skeleton":
            X, Y = S.p(px + fx - 6, py + top + 8.5)
            hole_d += mm_rounded(S, [(px + fx - 7.6, py + top + 5, 1.5), (px + fx - 4.2, py + top + 5, 1.5), (px + fx - 4.2, py + top + 13, 1.5), (px + fx - 7.6, py + top + 13, 1.5)])
        doc.d(lin("hmg", S.X(px + fx - 18), S.Y(py + top), S.X(px + 4), S.Y(py), [(0, F["lo"]), (0.3, F["mid"]), (0.55, F["hi"]), (0.75, F["mid"]), (1, F["lo"])]))
        doc.d(f'<clipPath id="hc"><path d="{body}"/><path d="{boss}"/></clipPath>')
        # union outline: wide stroke of both shapes, then both fills over it
        doc.a(f'<path d="{body}{boss}" fill="{F["edge"]}" stroke="{F["edge"]}" stroke-width="2.8" stroke-linejoin="round"/>')
        doc.a(f'<path d="{body}" fill="url(#hmg)"/><path d="{boss}" fill="url(#hmg)"/>')
        g = ['<g clip-path="url(#hc)">']
        # checkered spur / grooves
        if style in ("spur", "skeleton", "round"):
            n = {"spur": 5, "skeleton": 6, "round": 6}[style]
            step = {"spur": 2.1, "skeleton": 2.3, "round": 2.4}[style]
            for i in range(n):
                xx = fx - 4.5 - i * step
                a = S.p(px + xx, py + top - 2)
                b = S.p(px + xx - 0.8, py + top + 2.6)
                g.append(f'<path d="M{f(a[0])},{f(a[1])}L{f(b[0])},{f(b[1])}" stroke="{F["lo"]}" stroke-opacity="0.9" stroke-width="1.6"/>')
                g.append(f'<path d="M{f(a[0] + 1.8)},{f(a[1])}L{f(b[0] + 1.8)},{f(b[1])}" stroke="{F["hi"]}" stroke-opacity="0.5" stroke-width="1"/>')
        # lit striking face and a shaded rear edge
        g.append(f'<path d="M{S.ps(px + fx + 0.9, py - 11)}V{f(S.Y(py + top + 6))}" stroke="{F["hi"]}" stroke-opacity="0.55" stroke-width="1.4"/>')
        # the spur's corners rubbed bright by thumbs
        g.append(self.worn_edges(pts, sm, seed=9, strength=0.9, only=lambda x, y: y < py + top + 9))
        g.append('</g>')
        doc.a("".join(g))
        doc.a(f'<circle cx="{f(bx_)}" cy="{f(by_)}" r="{f(1.6 * S.k)}" fill="{F["lo"]}" stroke="{F["edge"]}" stroke-width="1"/>')
        self.hammer_holes = hole_d
        if hole_d:
            return self._cut_holes(doc, hole_d)
        return doc

    def _cut_holes(self, doc, hole_d):
        """Wrap everything in a clip that removes the holes."""
        S = self.S
        big = f"M-5000,-5000H5000V5000H-5000Z"
        doc.d(f'<clipPath id="hole"><path clip-rule="evenodd" d="{big}{hole_d}"/></clipPath>')
        inner = "".join(doc.items)
        F = FINISH[self.s.get("hammer_finish", self.s["small_finish"])]
        doc.items = [f'<g clip-path="url(#hole)">{inner}</g>',
                     f'<path d="{hole_d}" fill="none" stroke="{F["edge"]}" stroke-width="1.4"/>',
                     f'<path d="{hole_d}" fill="none" stroke="{F["hi"]}" stroke-opacity="0.45" stroke-width="1" transform="translate(1,1)"/>']
        return doc

    # ------------------------------------------------------------------ magazine
    def mag_frame(self):
        """Local magazine space: x forward (across the grip), y down the magazine axis, mm; origin = top centre."""
        s = self.s
        top_y = s["H"] + s.get("mag_top_drop", 3.5)
        cxm = (self.xf(top_y) + self.xb(top_y)) / 2 + s.get("mag_shift", 1.0)
        O = (cxm, top_y)
        a = (-math.sin(self.A), math.cos(self.A))
        n = (math.cos(self.A), math.sin(self.A))
        F, R = self.grip_bottom_pts()
        ub = (F[0] - O[0]) * a[0] + (F[1] - O[1]) * a[1]
        return O, a, n, ub

    def mag_to_design(self, u, v):
        O, a, n, ub = self.mag_frame()
        return (O[0] + v * n[0] + u * a[0], O[1] + v * n[1] + u * a[1])

    def build_magazine(self):
        s, S = self.s, self.S
        O, a, n, ub = self.mag_frame()
        k = S.k
        doc = Doc()
        cart_len_mm = s["cart"][0] / k
        w = cart_len_mm + s.get("mag_extra", 6)
        hw = w / 2
        fin = s.get("mag_finish", "blued")
        F = FINISH[fin]
        bpf = s.get("base_finish", "polymer")
        B = FINISH[bpf]
        Ox, Oy = S.p(*O)
        m = f"matrix({f(n[0])} {f(n[1])} {f(a[0])} {f(a[1])} {f(Ox)} {f(Oy)})"
        # local px coords: x = v*k, y = u*k
        L = lambda v: f(v * k)
        doc.d(lin("mg", -hw * k, 0, hw * k, 0, [(0, F["lo"]), (0.15, F["mid"]), (0.45, F["hi"]), (0.7, F["mid"]), (1, F["lo"])]))
        bp = s.get("base", {})
        bt, bb = ub - 1.6, ub + bp.get("h", 4.5)
        br, bf = -(self.depth * math.cos(self.A) * 0.5 - bp.get("in_r", 1.8)), self.depth * math.cos(self.A) * 0.5 - bp.get("in_f", 1.2)
        body = rounded([(-hw * k, 5 * k, 1.5 * k), (-hw * k + 1.6 * k, 0, 1 * k), (hw * k - 1.6 * k, 0, 1 * k), (hw * k, 5 * k, 1.5 * k), (hw * k, bt * k + 1, 0), (-hw * k, bt * k + 1, 0)])
        items = [f'<path d="{body}" fill="url(#mg)" stroke="{F["edge"]}" stroke-width="1.4" stroke-linejoin="round"/>']
        # feed lips
        items.append(f'<path d="M{L(-hw + 1.8)},{L(0.9)}H{L(hw - 1.8)}" stroke="{F["hi"]}" stroke-opacity="0.7" stroke-width="1.2"/>')
        items.append(f'<path d="M{L(-hw)},{L(5.3)}H{L(hw)}" stroke="{F["lo"]}" stroke-opacity="0.6" stroke-width="1.2"/>')
        # spine seam and witness holes
        items.append(f'<path d="M{L(hw - 2.4)},{L(6)}V{L(bt)}" stroke="{F["lo"]}" stroke-opacity="0.55" stroke-width="1.4"/>')
        items.append(f'<path d="M{L(hw - 1.8)},{L(6)}V{L(bt)}" stroke="{F["hi"]}" stroke-opacity="0.35" stroke-width="1"/>')
        yy = 9.0
        while yy < bt - 4:
            items.append(f'<circle cx="{L(-hw + 3.6)}" cy="{L(yy)}" r="{L(1.05)}" fill="#0A0A0A" stroke="{F["edge"]}" stroke-width="0.8"/>')
            items.append(f'<path d="M{L(-hw + 3.0)},{L(yy + 0.7)}A{L(1)},{L(1)} 0 0 0 {L(-hw + 4.5)},{L(yy + 0.3)}" fill="none" stroke="#E8C25A" stroke-opacity="0.8" stroke-width="0.9"/>')
            yy += 5.2
        # baseplate
        doc.d(lin("bpg", 0, bt * k, 0, bb * k, [(0, B["hi"]), (0.25, B["mid"]), (1, B["lo"])]))
        style = bp.get("style", "flat")
        if style == "flat":
            bpts = [(br, bt, 1), (bf, bt, 1), (bf + 0.6, bb - 1.5, 1.4), (bf - 1, bb, 1.4), (br + 1, bb, 1.4), (br - 0.4, bb - 1.5, 1.4)]
        elif style == "pinky":
            bpts = [(br, bt, 1), (bf, bt, 1), (bf + 3.2, bt + 3.2, 2.5), (bf + 2.6, bb, 2), (br + 6, bb + 0.2, 3), (br - 0.4, bb - 2, 1.6)]
        elif style == "extended":
            bpts = [(br, bt, 1), (bf, bt, 1), (bf + 1.2, bb - 2, 2), (bf - 2, bb, 2.5), (br + 2, bb, 2.5), (br - 1, bb - 2, 2)]
        elif style == "classic":
            bpts = [(br + 1, bt, 0.6), (bf - 0.5, bt, 0.6), (bf - 0.5, bb, 0.8), (br + 1, bb, 0.8)]
        bd = rounded([(x * k, y * k, r * k) for x, y, r in bpts])
        items.append(f'<path d="{bd}" fill="url(#bpg)" stroke="{B["edge"]}" stroke-width="1.4" stroke-linejoin="round"/>')
        items.append(f'<path d="M{L(br + 1.5)},{L(bt + 0.9)}H{L(bf - 1)}" stroke="{B["hi"]}" stroke-opacity="0.55" stroke-width="1.1"/>')
        if style in ("extended", "pinky"):
            items.append(f'<path d="M{L(br + 3)},{L(bb - 1.4)}H{L(bf - 2)}" stroke="{B["lo"]}" stroke-opacity="0.6" stroke-width="1.2"/>')
        if style == "classic":
            items.append(pin(doc, "bpin", (br + bf) / 2 * k, (bt + bb) / 2 * k, 0.8 * k, bpf))
        doc.a(f'<g transform="{m}">' + "".join(items) + '</g>')
        return doc

    def mag_round_place(self):
        """Centre of the top cartridge in design space and its tilt (deg, clockwise on screen)."""
        s = self.s
        k = self.S.k
        L_mm, D_mm = s["cart"][0] / k, s["cart"][1] / k
        c = self.mag_to_design(-(D_mm / 2) + 1.4, s.get("round_shift", 0.6))
        return c, s["grip_angle"]
