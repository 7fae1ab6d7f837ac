using System.Numerics;

namespace Brasshold.Engine.UI;

/// <summary>
/// The UI in draw order: canvases bottom first; in a canvas, depth first, a parent before its
/// children and earlier siblings before later ones. Only graphics that are active, enabled, in a
/// RectTransform and not fully transparent are listed; empty labels are left out. Each item knows
/// where the items drawn on it end, and the first item of a whole group not yet shown where it ends.
/// The buffer is reused from frame to frame.
/// </summary>
public sealed class UIDrawList
{
    UIDrawItem[] _items = new UIDrawItem[64];
    int _count;

    public int count => _count;

    /// <summary>Items [0, behindWorldCount) belong to canvases drawn before the world.</summary>
    public int behindWorldCount { get; private set; }

    public ReadOnlySpan<UIDrawItem> items => _items.AsSpan(0, _count);
    public ReadOnlySpan<UIDrawItem> behindWorld => _items.AsSpan(0, behindWorldCount);
    public ReadOnlySpan<UIDrawItem> overWorld => _items.AsSpan(behindWorldCount, _count - behindWorldCount);

    internal void Build(ReadOnlySpan<Canvas> canvases)
    {
        // Drop references of the last frame so destroyed graphics can be collected.
        Array.Clear(_items, 0, _count);
        _count = 0;
        behindWorldCount = 0;
        for (var i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            var parentWorld = c.transform.parent?.localToWorldMatrix ?? Matrix4x4.Identity;
            Walk(c.sceneObject, c, parentWorld, c.transform.ParentChildRect(), 1f);
            if (c.renderBehindWorld) behindWorldCount = _count;
        }
    }

    // Rectangles go down with the walk: each is worked out once from its parent's.
    void Walk(SceneObject o, Canvas canvas, in Matrix4x4 parentWorld, in Rect parentRect, float alpha)
    {
        if (!o.activeSelf) return;
        var t = o.transform;
        var world = t.LocalMatrixIn(parentRect) * parentWorld;
        var rect = t.ChildRect(parentRect);
        var interactable = true;
        var blocks = true;
        CanvasGroup.Fold(o, ref alpha, ref interactable, ref blocks);

        var start = _count;
        WholeGroup? whole = null;
        var comps = o.componentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.isActiveAndEnabled) Add(g, canvas, world, rect, alpha);
            else if (comps[i] is WholeGroup { isActiveAndEnabled: true, shown: false } w) whole = w;
        }
        var own = _count;

        var children = o.transform.childList;
        for (var i = 0; i < children.Count; i++) Walk(children[i].sceneObject, canvas, world, rect, alpha);

        for (var i = start; i < own; i++) _items[i] = _items[i] with { childrenEnd = _count };
        // An inner group starting at the same item is shown with this one.
        if (whole != null && _count > start) _items[start] = _items[start] with { group = whole, groupEnd = _count };
    }

    void Add(Graphic g, Canvas canvas, in Matrix4x4 world, in Rect rect, float groupAlpha)
    {
        if (g.transform is not RectTransform) return;
        if (g is Text t && string.IsNullOrEmpty(t.text)) return;
        var color = ColorMath.Multiply(g.color, g.canvasColor);
        color = color.WithAlpha(color.a * groupAlpha);
        if (!(color.a > 0)) return;

        var m = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42);
        var r = rect;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new UIDrawItem
        {
            graphic = g,
            canvas = canvas,
            localToScreen = m,
            rect = r,
            color = color,
            pixelScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant())),
            bottomLeft = Vector2.Transform(new Vector2(r.xMin, r.yMin), m),
            topLeft = Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
            topRight = Vector2.Transform(new Vector2(r.xMax, r.yMax), m),
            bottomRight = Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
        };
    }
}
