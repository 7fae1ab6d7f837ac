using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;

namespace Brasshold.Scenes;

/// <summary>
/// Sizes its image to cover the parent rectangle while keeping the sprite's aspect, so a
/// full-screen picture fills 16:9, 4:3 and anything between without stretching. Checked each
/// frame; it only writes when the parent's size or the sprite changed.
/// </summary>
public sealed class CoverFit : Component
{
    public Image? image;

    Vector2 _fittedParent;
    Sprite? _fittedSprite;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (image is not { IsAlive: true } img || img.sprite is not { } sprite || transform is not RectTransform rt) return;
        if (rt.parent is not RectTransform parent) return;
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
}
