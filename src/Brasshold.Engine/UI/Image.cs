using System.Numerics;
using Brasshold.Engine.Assets;

namespace Brasshold.Engine.UI;

/// <summary>
/// A sprite stretched over the rectangle (simple), nine-sliced by the sprite's borders (sliced), or
/// partly shown by <see cref="fillAmount"/> (filled). No sprite draws a plain rectangle of the colour.
/// </summary>
public class Image : Graphic, IHasFillAmount
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    /// <summary>Canvas units per sprite pixel are this over the sprite's pixels per unit.</summary>
    public const float referencePixelsPerUnit = 100;

    // What the renderer reads to tell a still frame: properties, so that a change is seen.
    [Authored] Sprite? _sprite;
    [Authored] Type _type;
    [Authored] bool _preserveAspect;

    public Sprite? sprite
    {
        get => _sprite;
        set => SetContent(ref _sprite, value);
    }

    public Type type
    {
        get => _type;
        set => SetContent(ref _type, value);
    }

    /// <summary>Simple and filled images keep the sprite's aspect, fitted inside the rectangle by its pivot.</summary>
    public bool preserveAspect
    {
        get => _preserveAspect;
        set => SetContent(ref _preserveAspect, value);
    }

    [Authored] bool _fillCenter = true;
    [Authored] float _pixelsPerUnitMultiplier = 1;
    [Authored] FillMethod _fillMethod = FillMethod.Radial360;
    [Authored] int _fillOrigin;
    [Authored] bool _fillClockwise = true;

    /// <summary>Sliced images draw their middle cell.</summary>
    public bool fillCenter
    {
        get => _fillCenter;
        set => SetContent(ref _fillCenter, value);
    }

    /// <summary>Sliced images: larger makes the borders thinner.</summary>
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => SetContent(ref _pixelsPerUnitMultiplier, value);
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => SetContent(ref _fillMethod, value);
    }

    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> by method.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set => SetContent(ref _fillOrigin, value);
    }

    public bool fillClockwise
    {
        get => _fillClockwise;
        set => SetContent(ref _fillClockwise, value);
    }

    [Authored] float m_FillAmount = 1;

    public float fillAmount
    {
        get => m_FillAmount;
        set => SetContent(ref m_FillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1));
    }

    public bool hasBorder => sprite != null && sprite.border != Vector4.Zero;

    /// <summary>The sprite's size in canvas units (what <see cref="SetNativeSize"/> applies).</summary>
    public Vector2 nativeSize => sprite == null
        ? Vector2.Zero
        : sprite.size * (referencePixelsPerUnit / (sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit : referencePixelsPerUnit));

    /// <summary>Resizes the rectangle to the sprite's own size (anchors are kept).</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = nativeSize;
    }

    /// <summary>The part of the rectangle the sprite covers, after <see cref="preserveAspect"/>.</summary>
    public Rect GetDrawingRect()
    {
        var rt = rectTransform;
        var r = rt.rect;
        if (!preserveAspect || sprite == null || type == Type.Sliced || sprite.rect.height <= 0 || r.height <= 0) return r;
        var spriteRatio = sprite.rect.width / sprite.rect.height;
        var rectRatio = r.width / r.height;
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * rt.pivot.Y, r.width, h);
        }
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * rt.pivot.X, r.y, w, r.height);
    }

    /// <summary>Appends this image's quads in its local space; returns how many were added.</summary>
    public int GetQuads(List<UIQuad> quads) => ImageGeometry.Build(this, quads);
}
