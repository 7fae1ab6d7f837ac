using System.Numerics;

namespace Brasshold.Engine;

/// <summary>
/// A UI transform placed by anchors in its parent's rectangle. The anchored position is the
/// authority; the local position is derived from it and the parent's current size, so a parent
/// resize keeps children where their anchors say.
/// </summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    float _z;

    // Properties, not fields, so that every change reaches the UI's change counter.
    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    void Set(ref Vector2 field, Vector2 value)
    {
        var changed = field != value;
        field = value;
        if (changed) PoseChanged();
    }

    public override Vector3 localPosition
    {
        get => LocalPositionIn(ParentRect());
        set
        {
            var r = AnchorReference();
            anchoredPosition = new Vector2(value.X - r.X, value.Y - r.Y);
            var changed = _z != value.Z;
            _z = value.Z;
            if (changed) PoseChanged();
        }
    }

    /// <summary>This rectangle in its own local space (origin at the pivot).</summary>
    public Rect rect => RectIn(ParentRect());

    public Vector2 Size() => SizeIn(ParentRect());

    Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    // The same values from the parent's rectangle handed in: a walk down the tree works each
    // rectangle out once instead of again up the whole chain for every descendant.
    internal Rect RectIn(in Rect parentRect)
    {
        var size = SizeIn(parentRect);
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    Vector2 SizeIn(in Rect parentRect)
    {
        var ps = parentRect.Size;
        return new Vector2(ps.X * (anchorMax.X - anchorMin.X) + sizeDelta.X, ps.Y * (anchorMax.Y - anchorMin.Y) + sizeDelta.Y);
    }

    internal Vector3 LocalPositionIn(in Rect parentRect)
    {
        var r = AnchorReference(parentRect);
        return new Vector3(r.X + anchoredPosition.X, r.Y + anchoredPosition.Y, _z);
    }

    Vector2 AnchorReference() => AnchorReference(ParentRect());

    Vector2 AnchorReference(in Rect pr) =>
        new(pr.x + pr.width * (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X),
            pr.y + pr.height * (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y));

    // The anchored position is copied as stored: going through localPosition would round it.
    internal override void CopyPoseFrom(Transform source)
    {
        base.CopyPoseFrom(source);
        if (source is not RectTransform r) return;
        _anchorMin = r._anchorMin;
        _anchorMax = r._anchorMax;
        _pivot = r._pivot;
        _anchoredPosition = r._anchoredPosition;
        _sizeDelta = r._sizeDelta;
        _z = r._z;
        PoseChanged();
    }

    /// <summary>Sets anchors to stretch over the whole parent with no margins.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }
}
