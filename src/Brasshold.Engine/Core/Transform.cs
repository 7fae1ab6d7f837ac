using System.Diagnostics;
using System.Numerics;
using Brasshold.Engine.UI;

namespace Brasshold.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// on demand from the parent chain; nothing is cached, so a move of any ancestor is seen at once.
/// A transform in a UI tree (a RectTransform, or below one) reports every change of its pose to
/// <see cref="UIChanges"/>, so the UI can tell when nothing it hits has moved.
/// </summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();
    bool _inUI;

    public Transform() => _inUI = this is RectTransform;

    /// <summary>A RectTransform, or below one: its pose places UI.</summary>
    internal bool inUI => _inUI;

    // Each transform's flag follows from its parent's, so a move between trees sets it down the subtree.
    void SetInUI(bool underUI)
    {
        var value = underUI || this is RectTransform;
        if (_inUI == value) return;
        _inUI = value;
        for (var i = 0; i < _children.Count; i++) _children[i].SetInUI(value);
    }

    /// <summary>The pose changed: UI under a still pointer may have moved.</summary>
    protected void PoseChanged()
    {
        if (_inUI) UIChanges.Hit();
    }

    /// <summary>The children as the engine walks them (no copy, no enumerator); change them only through this transform.</summary>
    internal List<Transform> childList => _children;

    internal void AddChild(Transform child)
    {
        Debug.Assert(child._parent == null, $"'{child.sceneObject.name}' already hangs under '{child._parent?.sceneObject.name}'");
        _children.Add(child);
        child._parent = this;
        child.SetInUI(_inUI);
        UIChanges.Tree(child._inUI);
    }

    /// <summary>Leaves the parent's children, if it has a parent.</summary>
    internal void DetachFromParent()
    {
        if (_parent == null) return;
        var wasInUI = _inUI;
        _parent._children.Remove(this);
        _parent = null;
        SetInUI(false);
        UIChanges.Tree(wasInUI);
    }

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            var changed = _localPosition != value;
            _localPosition = value;
            if (changed) PoseChanged();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            var changed = _localRotation != value;
            _localRotation = value;
            if (changed) PoseChanged();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            var changed = _localScale != value;
            _localScale = value;
            if (changed) PoseChanged();
        }
    }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = LocalMatrix();
            for (var p = _parent; p != null; p = p._parent) m *= p.LocalMatrix();
            return m;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    internal Matrix4x4 LocalMatrix() => LocalMatrix(localPosition);

    /// <summary>
    /// <see cref="LocalMatrix()"/> for a walk down the tree that knows the parent's rectangle
    /// (<see cref="ChildRect"/> of the parent); a plain transform does not use it.
    /// </summary>
    internal Matrix4x4 LocalMatrixIn(in Rect parentRect)
    {
        // Built in place rather than as the product of three matrices: the same values (a zero may
        // come out with the other sign), and the UI walks make one per object every frame.
        var m = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        var p = this is RectTransform rt ? rt.LocalPositionIn(parentRect) : localPosition;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    /// <summary>The rectangle this transform's children are placed in: its own, or none for a plain transform.</summary>
    internal Rect ChildRect(in Rect parentRect) => this is RectTransform rt ? rt.RectIn(parentRect) : default;

    /// <summary>The rectangle of the parent as a child of it sees it.</summary>
    internal Rect ParentChildRect() => _parent is RectTransform p ? p.rect : default;

    Matrix4x4 LocalMatrix(Vector3 position) =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(position);

    public Vector3 position
    {
        get => _parent == null ? localPosition : Vector3.Transform(localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent == null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = _parent; p != null; p = p._parent) r = p._localRotation * r;
            return r;
        }
        set => localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>Product of the scales up the chain; exact only without rotated, non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>Moves this object under <paramref name="newParent"/> (or to the root of its scene).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        sceneObject.Reparent(newParent);

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Takes over another transform's local pose as stored, for the cloner.</summary>
    internal virtual void CopyPoseFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        PoseChanged();
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? sceneObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        UIChanges.Tree(_inUI);
        if (list == null) { sceneObject.SetRootIndex(index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.sceneObject.name == childName) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }
}
