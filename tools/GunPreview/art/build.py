"""Writes every gun's SVG parts and its assets/guns/<id>.json from models.py.

Needs the preview tool built first (dotnet build tools/GunPreview): it measures the painted box of
each drawing so the viewBoxes stay tight. Usage: python3 build.py [id ...]
"""
import json, math, os, subprocess, sys
sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from lib import *
from drawing import Gun
from cart import cartridge
import models

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.abspath(os.path.join(HERE, "..", "..", ".."))
TOOL = os.path.join(REPO, "tools/GunPreview/bin/Debug/net10.0/linux-x64/gunpreview")


def r3(v):
    return round(v + 0.0, 3) + 0.0


def bounds(files):
    out = subprocess.run([TOOL, "bounds"] + files, check=True, capture_output=True, text=True).stdout
    res = {}
    for line in out.strip().splitlines():
        parts = line.split()
        res[parts[0]] = tuple(float(v) for v in parts[1:5])
    return res


def build(model):
    g = Gun(model)
    S = g.S
    sid = model["id"]
    outdir = f"{REPO}/assets/sprites/guns/{sid}"
    os.makedirs(outdir, exist_ok=True)
    loose = (S.X(model["tang"][0] - 40), S.Y(-30), (model["L"] - model["tang"][0] + 80) * S.k, (model["grip_bottom"] + 60) * S.k)
    docs = {"body": g.build_body(), "slide": g.build_slide(), "trigger": g.build_trigger(), "magazine": g.build_magazine()}
    if model.get("hammer"):
        docs["hammer"] = g.build_hammer()
    paths = {}
    for name, doc in docs.items():
        p = f"{outdir}/{name}.svg"
        open(p, "w").write(doc.render(loose))
        paths[name] = p
    bb = bounds(list(paths.values()))
    vbs = {}
    for name, doc in docs.items():
        x, y, w, h = bb[paths[name]]
        x0, y0 = math.floor(x) - 1, math.floor(y) - 1
        x1, y1 = math.ceil(x + w) + 1, math.ceil(y + h) + 1
        vb = (x0, y0, x1 - x0, y1 - y0)
        vbs[name] = vb
        open(paths[name], "w").write(doc.render(vb))
    cl, cd, btype = model["cart"]
    live, cvb = cartridge(cl, cd, btype, case=model.get("case", "brass"))
    fired, _ = cartridge(cl, cd, btype, case=model.get("case", "brass"), fired=True)
    open(f"{outdir}/bullet_live.svg", "w").write(live.render(cvb))
    open(f"{outdir}/bullet_fired.svg", "w").write(fired.render(cvb))
    open(f"{outdir}/mag_round.svg", "w").write(live.render(cvb))
    return g, vbs, cvb


def world(S, x, y):
    X, Y = S.p(x, y)
    return (X / 100.0, -Y / 100.0)


def pivot_of(vb, X, Y):
    x, y, w, h = vb
    return [r3((X - x) / w), r3((y + h - Y) / h)]


def centre(vb):
    x, y, w, h = vb
    return (x + w / 2, y + h / 2)


def sub(a, b):
    return (a[0] - b[0], a[1] - b[1])


def gun_json(model, g, vbs, cvb):
    S = g.S
    sid = model["id"]
    k = S.k
    H = model["H"]
    # body pivot: top of the grip, where the hand holds
    bpy = g.by + 10
    bpx = (g.xf(bpy) + g.xb(bpy)) / 2
    BP = S.p(bpx, bpy)
    BPw = (BP[0] / 100, -BP[1] / 100)

    def rel_canvas(X, Y):
        return sub((X / 100, -Y / 100), BPw)

    def v3(p):
        return [r3(p[0]), r3(p[1]), 0]

    parts = []
    rc, rf, rr = model["recoil"]
    parts.append(dict(name="body", sprite=f"guns/{sid}/body", parent="", pivot=pivot_of(vbs["body"], *BP), pos=v3(BPw), rot=0, order=20,
                      move="body", far=dict(pos=v3((BPw[0] + rc, BPw[1] + rf)), rot=rr), state=0))
    sc = centre(vbs["slide"])
    sp = rel_canvas(*sc)
    travel_mm = model["L"] * model["travel"]
    T = travel_mm * k / 100
    parts.append(dict(name="slide", sprite=f"guns/{sid}/slide", parent="body", pivot=[0.5, 0.5], pos=v3(sp), rot=0, order=30,
                      move="slider", far=dict(pos=v3((sp[0] - T, sp[1])), rot=0), state=0))
    tp = S.p(*model["trigger"]["pivot"])
    tpos = rel_canvas(*tp)
    parts.append(dict(name="trigger", sprite=f"guns/{sid}/trigger", parent="body", pivot=pivot_of(vbs["trigger"], *tp), pos=v3(tpos), rot=0, order=18,
                      move="trigger", far=dict(pos=v3((tpos[0] - 0.02, tpos[1])), rot=-model["trigger"].get("pull", 15)), state=0))
    if model.get("hammer"):
        hp = S.p(*model["hammer"]["pivot"])
        hpos = rel_canvas(*hp)
        parts.append(dict(name="hammer", sprite=f"guns/{sid}/hammer", parent="body", pivot=pivot_of(vbs["hammer"], *hp), pos=v3(hpos), rot=model["hammer"]["cock"], order=15,
                          move="hammer", far=dict(pos=v3(hpos), rot=0), state=0))
    mc = centre(vbs["magazine"])
    mpos = rel_canvas(*mc)
    O, a, n, ub = g.mag_frame()
    drop_mm = ub + cvb[3] / k + 5
    D = drop_mm * k / 100
    axis_w = (-math.sin(g.A), -math.cos(g.A))
    parts.append(dict(name="magazine", sprite=f"guns/{sid}/magazine", parent="body", pivot=[0.5, 0.5], pos=v3(mpos), rot=0, order=10,
                      move="magazine", far=dict(pos=v3((mpos[0] + axis_w[0] * D, mpos[1] + axis_w[1] * D)), rot=0), state=0))
    rcen, tilt = g.mag_round_place()
    rcp = S.p(*rcen)
    parts.append(dict(name="mag_round", sprite=f"guns/{sid}/mag_round", parent="magazine", pivot=[0.5, 0.5],
                      pos=v3(sub((rcp[0] / 100, -rcp[1] / 100), (mc[0] / 100, -mc[1] / 100))), rot=-tilt, order=11, move=None, far=None, state=0))

    def rect(x0, y0, x1, y1):
        p0, p1 = world(S, x0, y0), world(S, x1, y1)
        return [r3((p0[0] + p1[0]) / 2), r3((p0[1] + p1[1]) / 2)], [r3(abs(p1[0] - p0[0])), r3(abs(p1[1] - p0[1]))]

    gd = model["guard"]
    tpos_, tsize = rect(g.xf(gd["top"]) - 1, gd["top"] - 3, gd["front"] + gd["thick"] + 1.5, gd["bottom"] + gd["thick"] + 1.5)
    sx0, sx1 = model["serr_rear"][0], model["serr_rear"][1]
    spos_, ssize = rect(sx0 - 5, -2, sx1 + 5, H + 1)
    F, R = g.grip_bottom_pts()
    gy = model["grip_bottom"]
    ytop = gy - 38
    bh = model.get("base", {}).get("h", 4.5)
    mx0 = min(R[0], g.xb(ytop)) - 2
    mx1 = max(F[0], g.xf(ytop)) + 3
    mpos_, msize = rect(mx0, ytop, mx1, gy + bh + 3)
    handles = [
        dict(name="trigger_handle", type="trigger", parent="", pos=tpos_, size=tsize, isCanMove=False, sendDown=True, sendDrag=False, sendUp=True),
        dict(name="slider_handle", type="slider", parent="", pos=spos_, size=ssize, isCanMove=False, sendDown=True, sendDrag=True, sendUp=True),
        dict(name="magazine_handle", type="magazine", parent="", pos=mpos_, size=msize, isCanMove=False, sendDown=True, sendDrag=False, sendUp=False),
    ]
    cl_mm = model["cart"][0] / k
    ch = rel_canvas(*S.p(model["breech"] + cl_mm / 2 + 0.3, model["bore"]))
    muzzle = rel_canvas(*S.p(model["L"] + g.muzzle_length() + 3, model["bore"]))
    px0, px1, py0, py1 = model["port"]
    port = rel_canvas(*S.p((px0 + px1) / 2, py0))
    w = model["weapon"]
    weapon = dict(ammo=w["ammo"], sliderMoveK=r3(1 / T), valueOutBullet=0.85, timeBody=w["timeBody"], timeSlider=w["timeSlider"], timeTrigger=w["timeTrigger"],
                  timeMagazine=w["timeMagazine"], timeHammer=w["timeHammer"],
                  soundShot=f"{sid}_shot", soundMagOut=f"{sid}_mag_out", soundMagIn=f"{sid}_mag_in", soundSlider=f"{sid}_slide", soundBulletOut=f"{sid}_round_out")
    big = model["cart"][1] / 46
    shape, reach = model["flame"]
    barrel = math.hypot(muzzle[0] - ch[0], muzzle[1] - ch[1])
    rise, kick = model["kick"]
    # Many small puffs rather than a few big ones: each stays under about 64 px at 1080p (fill-bound
    # renderer), and their count is raised no further than their smaller area pays for.
    puff_scale = min(math.sqrt(big), 1.07)
    smoke = lambda pos, n, angle, size: dict(parent="body", pos=v3(pos), count=n, lifetime=[0.9, 1.4], speed=[0.3, 1.6], angle=angle,
                                             size=[r3(size[0] * puff_scale), r3(size[1] * puff_scale)], colorStart="#E8E8E8E0", colorEnd="#B0B0B000",
                                             gravity=-0.25, sprite="fx/smoke", endSize=2.4)
    gun = dict(
        id=sid, name=model["name"], pixelsPerUnit=100, weapon=weapon, parts=parts, handles=handles,
        # The chamber rides on the slide: the extractor holds the case on the breech face, so a case
        # is thrown where the port has gone with the slide, and a new round is carried home with it.
        chamber=dict(parent="slide", pos=v3(sub(ch, sp)), rot=0),
        bullet=dict(live=f"guns/{sid}/bullet_live", fired=f"guns/{sid}/bullet_fired", pivot=[0.5, 0.5], size=[r3(cvb[2] / 100), r3(cvb[3] / 100)],
                    mass=r3(0.05 * big * big), gravityScale=1.0, order=25),
        fakeBullet="mag_round",
        effects=dict(
            # sparks of burning powder ahead of the flame
            flash=dict(parent="body", pos=v3(muzzle), count=8 if big < 1.05 else 12, lifetime=[0.04, 0.11], speed=[5, 12], angle=[-10, 10], size=[r3(0.05 * big), r3(0.12 * big)],
                       colorStart="#FFF6C8FF", colorEnd="#FF8A2000", gravity=0),
            puff=smoke(port, 16, [65, 115], (0.13, 0.2))),
        muzzle=dict(parent="body", pos=v3(muzzle), flame=shape, flameLength=r3(barrel * reach), flameFrames=3, lightSize=r3(5 * max(0.8, big)),
                    lightColor="#FFC66CD0", smoke=smoke(muzzle, 26, [-20, 40], (0.16, 0.25))),
        recoil=dict(rise=rise, kick=kick, pivot=[r3(BPw[0]), r3(BPw[1])]),
    )
    return gun


def dump(obj):
    # compact numeric arrays, one part per block: readable and diff-friendly
    s = json.dumps(obj, indent=2)
    import re
    s = re.sub(r"\[\s+([-0-9.,\s]+?)\s+\]", lambda m: "[" + ", ".join(x.strip() for x in m.group(1).split(",")) + "]", s)
    return s + "\n"


if __name__ == "__main__":
    only = sys.argv[1:]
    for model in models.ALL:
        if only and model["id"] not in only:
            continue
        g, vbs, cvb = build(model)
        gun = gun_json(model, g, vbs, cvb)
        open(f"{REPO}/assets/guns/{model['id']}.json", "w").write(dump(gun))
        print(model["id"], {k: (v[2], v[3]) for k, v in vbs.items()})
