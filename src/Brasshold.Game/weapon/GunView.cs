using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;

namespace Brasshold.Weapons;

/// <summary>
/// Frames the gun on the shooting screen. It finds the largest box of the gun's shape that stands
/// in the panel clear of every control, scales the gun's stage so that its whole travel fills that
/// box at <see cref="fitZoom"/> (the most the zoom can show), and moves the camera so the gun's
/// centre stays put on screen while the zoom changes: the buttons and the slider zoom about the
/// gun, the wheel about the pointer, and the gun never leaves the box. The camera's size stays
/// the zoom. Runs after the tweens, while the panel is enabled; allocates nothing.
/// </summary>
public sealed class GunView : Component
{
    public GameMode mode = null!;

    /// <summary>The root of the gun scene; its scale fits the gun to the window.</summary>
    public Transform rig = null!;

    /// <summary>The panel the gun is shown in (clear of the banner).</summary>
    public RectTransform panel = null!;

    /// <summary>The controls the gun must keep clear of.</summary>
    public List<RectTransform> avoid = new();

    /// <summary>The smallest zoom anything allows: there the travel fills the free box.</summary>
    public float fitZoom = 3.5f;

    /// <summary>Screen pixels kept between the gun's travel and the controls.</summary>
    public float margin = 12;

    Vector2 _centre, _half;
    Rect[] _rects = [];
    Vector4[] _poses = [];
    Vector2 _foundFor;
    int _foundWidth, _foundHeight;
    bool _found;
    Vector2 _offset;
    float _seenZoom = float.NaN;
    bool _anchored;
    Vector2 _anchorPointer, _anchorGun;
    float _anchorZoom;

    /// <summary>The gun's travel box on screen at the current zoom.</summary>
    public Rect screenBox { get; private set; }

    protected override void OnEnable()
    {
        _offset = Vector2.Zero;
        _anchored = false;
        _seenZoom = float.NaN;
    }

    protected override void LateUpdate() => Frame();

    public void Frame()
    {
        if (mode is not { IsAlive: true } || mode.weapon is not { IsAlive: true } weapon || mode.mainCamera is not { IsAlive: true } camera
            || panel is not { IsAlive: true }) return;
        var frame = weapon.GetComponent<GunFrame>() is { } f ? f.size : Vector2.Zero;
        if (frame.X <= 0 || frame.Y <= 0) return;
        float width = camera.pixelWidth, height = camera.pixelHeight;

        FindBox(frame);
        // The stage scale that makes the travel as wide as the box at the fitting zoom.
        var s = _half.X * 4 * fitZoom / (frame.X * height);
        if (!(s > 0) || !float.IsFinite(s)) return;
        if (MathF.Abs(rig.localScale.X - s) > 1e-5f) rig.localScale = new Vector3(s, s, 1);

        var z = camera.orthographicSize;
        var target = mode.zoom.Value;
        if (target != _seenZoom)
        {
            // A zoom by the wheel holds the point under the pointer, any other the gun's centre.
            if (!float.IsNaN(_seenZoom) && Input.mouseScrollDelta.Y != 0)
            {
                _anchored = true;
                _anchorPointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
                _anchorGun = _centre + _offset;
                _anchorZoom = z;
            }
            else _anchored = false;
            _seenZoom = target;
        }
        if (_anchored) _offset = _anchorPointer - (_anchorPointer - _anchorGun) * (_anchorZoom / z) - _centre;

        // The box at this zoom; it may wander inside the fitted box but never out of it.
        var k = MathF.Min(1, fitZoom / z);
        var slack = _half * (1 - k);
        _offset = Vector2.Clamp(_offset, -slack, slack);
        var gun = _centre + _offset;
        screenBox = new Rect(gun.X - _half.X * k, gun.Y - _half.Y * k, 2 * _half.X * k, 2 * _half.Y * k);

        // The gun's centre at rest (the rig stands at the origin when shown) goes to that point.
        var rest = mode.weaponTrans.position - new Vector3(rig.position.X, rig.position.Y, 0);
        var unitsPerPixel = 2 * z / height;
        var cam = camera.transform.position;
        camera.transform.position = new Vector3(
            rest.X - (gun.X - width / 2) * unitsPerPixel,
            rest.Y - (gun.Y - height / 2) * unitsPerPixel,
            cam.Z);
    }

    // The largest box of the gun's shape, centred somewhere near the middle of the panel, that
    // overlaps no control; a grid of centres is tried.
    void FindBox(Vector2 frame)
    {
        // Searched again only when the window or a control moved (a resize, a slide, a pop-in);
        // the controls' own placement is read first, as screen rectangles cost a walk up the tree.
        var width = mode.mainCamera.pixelWidth;
        var height = mode.mainCamera.pixelHeight;
        if (_rects.Length != avoid.Count)
        {
            _poses = new Vector4[avoid.Count * 2];
            _rects = new Rect[avoid.Count];
            _found = false;
        }
        var changed = !_found || frame != _foundFor || width != _foundWidth || height != _foundHeight;
        for (var i = 0; i < avoid.Count; i++)
        {
            var rt = avoid[i];
            var shown = rt is { IsAlive: true } && rt.sceneObject.activeInHierarchy;
            var a = shown ? new Vector4(rt.anchoredPosition, rt.sizeDelta.X, rt.sizeDelta.Y) : default;
            var b = shown ? new Vector4(rt.localScale.X, rt.localScale.Y, 1, 0) : default;
            if (a != _poses[2 * i] || b != _poses[2 * i + 1]) changed = true;
            _poses[2 * i] = a;
            _poses[2 * i + 1] = b;
        }
        if (!changed) return;
        _found = true;
        _foundFor = frame;
        _foundWidth = width;
        _foundHeight = height;
        var area = RectTransformUtility.GetScreenRect(panel);
        for (var i = 0; i < avoid.Count; i++)
            _rects[i] = _poses[2 * i + 1].Z > 0 ? RectTransformUtility.GetScreenRect(avoid[i]) : default;

        var aspect = frame.Y / frame.X;
        var best = float.MinValue;
        var bestRoom = 0f;
        var bestCentre = area.center;
        for (var i = 0; i <= 8; i++)
        for (var j = 0; j <= 8; j++)
        {
            var c = new Vector2(area.xMin + area.width * (0.3f + 0.05f * i), area.yMin + area.height * (0.3f + 0.05f * j));
            var a = Room(c, area, aspect);
            // Of two nearly as roomy, the one nearer the middle.
            var score = a - 0.05f * Vector2.Distance(c, area.center);
            if (score <= best) continue;
            best = score;
            bestRoom = a;
            bestCentre = c;
        }
        _centre = bestCentre;
        _half = new Vector2(MathF.Max(1, bestRoom), MathF.Max(1, bestRoom) * aspect);
    }

    // Half the box's width at centre c, in pixels.
    float Room(Vector2 c, Rect area, float aspect)
    {
        var a = MathF.Min(MathF.Min(c.X - area.xMin, area.xMax - c.X), MathF.Min(c.Y - area.yMin, area.yMax - c.Y) / aspect) - margin;
        for (var i = 0; i < _rects.Length; i++)
        {
            var r = _rects[i];
            if (r.width <= 0 || r.height <= 0) continue;
            var dx = MathF.Abs(c.X - r.center.X) - r.width / 2 - margin;
            var dy = (MathF.Abs(c.Y - r.center.Y) - r.height / 2 - margin) / aspect;
            a = MathF.Min(a, MathF.Max(dx, dy));
        }
        return a;
    }
}
