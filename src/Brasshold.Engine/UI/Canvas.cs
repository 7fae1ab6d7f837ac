using System.Numerics;

namespace Brasshold.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas (no canvas above it) sizes its RectTransform to the screen
/// divided by <see cref="scaleFactor"/> and scales it back up, so its world space is screen pixels
/// (origin bottom-left) and its own rectangle is in canvas units. Keep root canvases at the root
/// of the scene (or under untransformed parents). A canvas below another one draws as part of it.
/// </summary>
public sealed class Canvas : Component
{
    // Properties, not fields, so that a change of order or layout reaches the UI's change counter.
    [Authored] int _sortingOrder;
    [Authored] bool _renderBehindWorld;
    [Authored] Vector2 _referenceResolution = new(1920, 1080);
    [Authored] float _matchWidthOrHeight = 0.5f;
    [Authored] ScaleMode _scaleMode = ScaleMode.MatchWidthOrHeight;

    public int sortingOrder { get => _sortingOrder; set => Set(ref _sortingOrder, value); }

    /// <summary>Drawn before the world's sprites (a full-screen background).</summary>
    public bool renderBehindWorld { get => _renderBehindWorld; set => Set(ref _renderBehindWorld, value); }

    public Vector2 referenceResolution { get => _referenceResolution; set => Set(ref _referenceResolution, value); }

    /// <summary>0 matches the width, 1 the height; the blend is logarithmic.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set => Set(ref _matchWidthOrHeight, value); }

    public ScaleMode scaleMode { get => _scaleMode; set => Set(ref _scaleMode, value); }

    static void Set<T>(ref T field, T value)
    {
        var changed = !EqualityComparer<T>.Default.Equals(field, value);
        field = value;
        if (changed) UIChanges.Hit();
    }

    public enum ScaleMode
    {
        /// <summary>Blends the width and height ratios by <see cref="matchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight,

        /// <summary>
        /// The reference, turned to the window's orientation, fits inside the canvas: a landscape
        /// window gets a canvas of at least 1920 × 1080 units, a portrait one at least 1080 × 1920, so
        /// a layout authored for one of the two holds at every shape of that orientation.
        /// </summary>
        ExpandTurned,
    }

    /// <summary>When this canvas was enabled among its engine's canvases; the draw order among equals.</summary>
    internal int enableOrder { get; private set; }

    internal void SetEnableOrder(int order) => enableOrder = order;

    bool _registered;
    bool _loggedNoRect;
    float _scale = 1;
    int _appliedW = -1, _appliedH = -1;
    Vector2 _appliedRef;
    float _appliedMatch = float.NaN;
    ScaleMode _appliedMode;

    public RectTransform? rectTransform => transform as RectTransform;

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The top-most canvas at or above this one.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            root.ApplyLayout();
            return root._scale;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            ApplyLayout();
            return rectTransform?.rect.Size ?? Vector2.Zero;
        }
    }

    /// <summary>The scale of <see cref="ScaleMode.ExpandTurned"/>: the smaller ratio, the reference's long side along the window's.</summary>
    public static float ComputeExpandTurned(float screenWidth, float screenHeight, Vector2 referenceResolution)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1;
        float longRef = MathF.Max(referenceResolution.X, referenceResolution.Y), shortRef = MathF.Min(referenceResolution.X, referenceResolution.Y);
        var (refW, refH) = screenWidth >= screenHeight ? (longRef, shortRef) : (shortRef, longRef);
        return MathF.Min(screenWidth / refW, screenHeight / refH);
    }

    public static float ComputeScaleFactor(float screenWidth, float screenHeight, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1;
        var logW = MathF.Log2(screenWidth / referenceResolution.X);
        var logH = MathF.Log2(screenHeight / referenceResolution.Y);
        var match = Math.Clamp(matchWidthOrHeight, 0, 1);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }

    /// <summary>A screen pixel position in this canvas's units, origin at the canvas centre.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screenPoint)
    {
        var rt = rectTransform;
        if (rt == null) return screenPoint;
        ApplyLayout();
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, null, out var local) ? local : Vector2.Zero;
    }

    public Vector2 CanvasToScreenPoint(Vector2 canvasPoint)
    {
        var rt = rectTransform;
        if (rt == null) return canvasPoint;
        ApplyLayout();
        return RectTransformUtility.LocalPointToScreenPoint(rt, canvasPoint);
    }

    protected internal override void OnEnable()
    {
        if (rectTransform == null)
        {
            if (!_loggedNoRect) sceneObject.engine?.Log.Error($"Canvas on '{name}' needs a RectTransform; it draws nothing.");
            _loggedNoRect = true;
            return;
        }
        if (!isRootCanvas) return;
        _appliedW = -1;
        ApplyLayout();
        if (sceneObject.engine is { } e)
        {
            UISystem.For(e).Register(this);
            _registered = true;
        }
    }

    protected internal override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        if (sceneObject.engine is { } e) UISystem.For(e).Unregister(this);
    }

    /// <summary>Fits a root canvas to the current screen; cheap when nothing changed.</summary>
    internal void ApplyLayout()
    {
        var rt = rectTransform;
        var engine = attachedObject?.engine;
        if (rt == null || engine == null || !isRootCanvas) return;
        var ui = UISystem.For(engine);
        int w = ui.screenWidth, h = ui.screenHeight;
        if (w == _appliedW && h == _appliedH && referenceResolution == _appliedRef && matchWidthOrHeight == _appliedMatch && scaleMode == _appliedMode) return;
        _appliedMode = scaleMode;
        _appliedW = w;
        _appliedH = h;
        _appliedRef = referenceResolution;
        _appliedMatch = matchWidthOrHeight;
        _scale = scaleMode == ScaleMode.ExpandTurned
            ? ComputeExpandTurned(w, h, referenceResolution)
            : ComputeScaleFactor(w, h, referenceResolution, matchWidthOrHeight);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w / _scale, h / _scale);
        rt.anchoredPosition = new Vector2(w * 0.5f, h * 0.5f);
        rt.localScale = new Vector3(_scale, _scale, 1);
        rt.localRotation = Quaternion.Identity;
    }
}
