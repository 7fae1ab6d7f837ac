using System.Numerics;

namespace Brasshold.Engine.UI;

/// <summary>
/// Screen pixels ↔ a RectTransform's local space (origin at its pivot), through every parent's
/// anchors, pivot, scale and rotation. UI world space is screen space, because root canvases map
/// canvas units onto pixels. The camera argument exists for callers written against overlay
/// canvases; it is ignored.
/// </summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        EnsureCanvas(rect);
        return ScreenToLocal(rect.localToWorldMatrix, screenPoint, out localPoint);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);

    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        EnsureCanvas(rect);
        var p = Vector3.Transform(new Vector3(localPoint, 0), rect.localToWorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>UI world space is screen space: drops z.</summary>
    public static Vector2 WorldToScreenPoint(object? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    /// <summary>Bottom-left, top-left, top-right, bottom-right, in screen pixels.</summary>
    public static void GetScreenCorners(RectTransform rect, Span<Vector2> corners)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        EnsureCanvas(rect);
        var r = rect.rect;
        var m = rect.localToWorldMatrix;
        corners[0] = Project(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Project(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Project(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Project(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The axis-aligned screen rectangle that holds the (possibly rotated) rect.</summary>
    public static Rect GetScreenRect(RectTransform rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(rect, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The screen position of the rect's centre.</summary>
    public static Vector2 GetScreenCenter(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return LocalPointToScreenPoint(rect, rect.rect.center);
    }

    static Vector2 Project(Vector2 p, in Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>
    /// Where the view ray through <paramref name="screenPoint"/> (along z) meets the local z = 0
    /// plane of <paramref name="localToWorld"/>; false when the plane is edge-on or degenerate.
    /// </summary>
    internal static bool ScreenToLocal(in Matrix4x4 localToWorld, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!Matrix4x4.Invert(localToWorld, out var inv)) return false;
        var a = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        var b = Vector3.Transform(new Vector3(screenPoint, 1), inv);
        var dir = b - a;
        if (MathF.Abs(dir.Z) < 1e-6f) return false;
        var t = -a.Z / dir.Z;
        localPoint = new Vector2(a.X + dir.X * t, a.Y + dir.Y * t);
        return float.IsFinite(localPoint.X) && float.IsFinite(localPoint.Y);
    }

    static void EnsureCanvas(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.parent)
            if (p.sceneObject.GetComponent<Canvas>() is { } c) root = c;
        root?.ApplyLayout();
    }
}
