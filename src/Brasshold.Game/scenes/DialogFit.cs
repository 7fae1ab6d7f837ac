using System.Numerics;
using Brasshold.Engine;

namespace Brasshold.Scenes;

/// <summary>
/// Keeps a dialog's panel in the part of the window the banner leaves free: centred above the
/// strip and, when the window is too small for it, scaled down to fit (never up). Checked each
/// frame; it writes only when the window's shape changed.
/// </summary>
public sealed class DialogFit : Component
{
    /// <summary>The panel, centre-anchored in this object's rectangle, which spans the window.</summary>
    public RectTransform? panel;

    /// <summary>The banner strip along the bottom edge, in canvas units.</summary>
    public float bottomInset = BannerStrip;

    public float margin = 24;

    /// <summary>The house banner's height, in canvas units; dialogs keep clear of it.</summary>
    public const float BannerStrip = 110;

    Vector2 _fitted = new(-1), _fittedPanel;
    float _authoredY = float.NaN;

    // A dialog made or opened this frame is drawn before its first LateUpdate: fitted at once.
    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (panel is not { IsAlive: true } p || transform is not RectTransform rt) return;
        var area = rt.Size();
        var size = p.sizeDelta;
        if (area == _fitted && size == _fittedPanel) return;
        _fitted = area;
        _fittedPanel = size;
        if (float.IsNaN(_authoredY)) _authoredY = p.anchoredPosition.Y;
        var free = new Vector2(area.X - 2 * margin, area.Y - bottomInset - 2 * margin);
        if (free.X <= 0 || free.Y <= 0 || size.X <= 0 || size.Y <= 0) return;
        var k = MathF.Min(1, MathF.Min(free.X / size.X, free.Y / size.Y));
        p.localScale = new Vector3(k, k, 1);
        p.anchoredPosition = new Vector2(p.anchoredPosition.X, _authoredY + bottomInset / 2);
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
