using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;

namespace Brasshold.Scenes;

/// <summary>
/// Sizes its image to cover the parent rectangle while keeping the sprite's aspect, so a
/// full-screen picture fills 16:9, 4:3 and anything between without stretching. Checked each
/// frame; it only writes when the parent's size or the sprite changed. A backdrop sprite (made at
/// the window's size, already cut to cover it) fills the parent instead and is made again when
/// the window's size changes; until its pixels are in, <see cref="fallback"/> shows in its place.
/// </summary>
public sealed class CoverFit : Component
{
    public Image? image;

    /// <summary>Shown only while the backdrop has no pixels yet (a plain colour, say).</summary>
    public Image? fallback;

    /// <summary>Asks for the backdrop's pixels while active (else its owner does).</summary>
    public bool requestBackdrop;

    Vector2 _fittedParent;
    Sprite? _fittedSprite;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (image is not { IsAlive: true } img || transform is not RectTransform rt) return;
        var sprite = img.sprite;
        if (fallback is { IsAlive: true } f)
        {
            var show = sprite is not { isLoaded: true };
            if (f.enabled != show) f.enabled = show;
        }
        if (sprite == null || rt.parent is not RectTransform parent) return;
        if (sprite.isBackdrop)
        {
            FitBackdrop(rt, sprite);
            return;
        }
        var area = parent.Size();
        if (area == _fittedParent && ReferenceEquals(sprite, _fittedSprite)) return;
        _fittedParent = area;
        _fittedSprite = sprite;
        var size = sprite.size;
        if (size.X <= 0 || size.Y <= 0 || area.X <= 0 || area.Y <= 0) return;
        var k = MathF.Max(area.X / size.X, area.Y / size.Y);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = size * k;
    }

    void FitBackdrop(RectTransform rt, Sprite sprite)
    {
        if (!ReferenceEquals(sprite, _fittedSprite))
        {
            _fittedSprite = sprite;
            _fittedParent = default;
            rt.Stretch();
        }
        if (requestBackdrop) sprite.Request();
        var engine = GameEngine.Require();
        var screen = (engine.screenWidth, engine.screenHeight);
        // Made for another size (or still being made for one): again for this one.
        if (sprite.backdropPixels != default && sprite.backdropPixels != screen) sprite.Refit();
    }

    protected override void OnDisable()
    {
        if (requestBackdrop && image is { IsAlive: true, sprite: { isBackdrop: true } s }) s.Unload();
    }
}
