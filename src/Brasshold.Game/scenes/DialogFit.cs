using System.Numerics;
using Brasshold.Engine;

namespace Brasshold.Scenes;

/// <summary>
/// Keeps a dialog's panel in the part of the window the banner and the screens' top bars leave
/// free: centred above the strip, lowered just enough to clear the top bar of the screen under it
/// and, when the window is too small for it, scaled down to fit (never up). Checked each frame; it
/// writes only when the window's shape or the top bar changed.
/// </summary>
public sealed class DialogFit : Component
{
    /// <summary>The panel, centre-anchored in this object's rectangle, which spans the window.</summary>
    public RectTransform? panel;

    /// <summary>The banner strip along the bottom edge, in canvas units.</summary>
    public float bottomInset = BannerStrip;

    public float margin = 24;

    /// <summary>Whether the panel keeps below the top bars of the screens under it.</summary>
    public bool clearTopBars = true;

    /// <summary>The house banner's height, in canvas units; dialogs keep clear of it.</summary>
    public const float BannerStrip = 110;

    Vector2 _fitted = new(-1), _fittedPanel;
    float _fittedTop = -1;
    float _authoredY = float.NaN;
    List<TopBar>? _bars;

    // A dialog made or opened this frame is drawn before its first LateUpdate: fitted at once.
    protected override void OnEnable()
    {
        // The screens are built before any dialog is opened; looked up once per opening.
        _bars = clearTopBars ? EngineObject.FindObjectsOfType<TopBar>(includeInactive: true) : null;
        Fit();
    }

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (panel is not { IsAlive: true } p || transform is not RectTransform rt) return;
        var area = rt.Size();
        var size = p.sizeDelta;
        var top = TopInset(rt);
        if (area == _fitted && size == _fittedPanel && top == _fittedTop) return;
        _fitted = area;
        _fittedPanel = size;
        _fittedTop = top;
        if (float.IsNaN(_authoredY)) _authoredY = p.anchoredPosition.Y;
        var free = new Vector2(area.X - 2 * margin, area.Y - bottomInset - top - 2 * margin);
        if (free.X <= 0 || free.Y <= 0 || size.X <= 0 || size.Y <= 0) return;
        var k = MathF.Min(1, MathF.Min(free.X / size.X, free.Y / size.Y));
        p.localScale = new Vector3(k, k, 1);
        // Where it stands with no top bar, unless that reaches into the bar.
        var highest = area.Y / 2 - top - margin - k * size.Y / 2;
        var lowest = -area.Y / 2 + bottomInset + margin + k * size.Y / 2;
        var y = MathF.Max(lowest, MathF.Min(_authoredY + bottomInset / 2, highest));
        p.anchoredPosition = new Vector2(p.anchoredPosition.X, y);
    }

    /// <summary>How far the lowest showing top bar reaches down from this object's top edge, in its units.</summary>
    float TopInset(RectTransform rt)
    {
        if (_bars == null) return 0;
        float? lowest = null;
        foreach (var bar in _bars)
            if (bar.LowestEdge() is { } edge && (lowest is not { } l || edge < l)) lowest = edge;
        if (lowest is not { } y) return 0;
        var scale = rt.lossyScale.Y;
        if (scale <= 0) return 0;
        var rect = rt.rect;
        var topEdge = rt.TransformPoint(new Vector3(0, rect.yMax, 0)).Y;
        // Whole units: a fraction of a pixel from a tween settling is no reason to refit.
        return MathF.Max(0, MathF.Round((topEdge - y) / scale));
    }

    /// <summary>Adds the fit to <paramref name="root"/> for its <paramref name="panel"/>.</summary>
    public static DialogFit On(SceneObject root, RectTransform panel, float bottomInset = BannerStrip)
    {
        var fit = root.AddComponent<DialogFit>();
        fit.panel = panel;
        fit.bottomInset = bottomInset;
        return fit;
    }
}
