using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;

namespace Brasshold.UI;

/// <summary>
/// Lets touches count on its image only where the picture under the point is not fully
/// transparent (any alpha above 0 is a hit). Simple images stretch the sprite over the drawn
/// rectangle; sliced images keep their borders at drawn size and stretch the middle, as they are
/// drawn. An atlas cell is read inside its own texture rectangle only.
/// <para>A sprite still being rasterised, or an image without a sprite, is hit-tested by its
/// rectangle. A sprite whose pixels are not its drawing (a placeholder) cannot serve as a mask:
/// the first touch logs that once, is rejected, and the component removes itself.</para>
/// </summary>
public class CustomShapeButton : Component, IRaycastFilter
{
    const string NotReadableMessage = "Mask texture not readable, set your sprite to Texture Type 'Advanced' and check 'Read/Write Enabled'\n";

    Image? _image;
    Sprite? _sprite;
    bool _gaveUp;

    protected override void Start()
    {
        _image = GetComponent<Image>();
        // Before its first draw, so the renderer keeps the pixels this mask reads.
        if (_image?.sprite is { } sprite) sprite.keepPixels = true;
    }

    public bool IsRaycastLocationValid(Vector2 sp, object? eventCamera)
    {
        // Until the deferred destroy has run, the element already counts by its rectangle.
        if (_gaveUp) return true;
        // The UI may ask before this component's first Start.
        _image ??= GetComponent<Image>();
        if (_image == null || !_image.IsAlive) return true;
        _sprite = _image.sprite;
        if (_sprite == null) return true;
        _sprite.keepPixels = true;
        if (!_sprite.isLoaded) return true;

        var rt = _image.rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, sp, eventCamera, out var local)) return false;
        var r = _image.GetDrawingRect();
        var p = new Vector2(local.X - r.x, local.Y - r.y);
        if (!(r.width > 0 && r.height > 0) || p.X < 0 || p.Y < 0 || p.X > r.width || p.Y > r.height) return false;

        var t = _sprite.rect;
        int px, py;
        if (_image.type == Image.Type.Sliced)
        {
            var b = _sprite.border;
            // Borders are in drawing pixels: drawn at the image's scale, read at the texture's density.
            var ppu = _sprite.pixelsPerUnit > 0 ? _sprite.pixelsPerUnit : Image.referencePixelsPerUnit;
            var k = Image.referencePixelsPerUnit / (ppu * (_image.pixelsPerUnitMultiplier > 0 ? _image.pixelsPerUnitMultiplier : 1));
            var d = _sprite.density;
            float l = b.X * k, bo = b.Y * k, ri = b.Z * k, tp = b.W * k;
            // Borders wider than the rectangle shrink together, as the drawing does.
            if (l + ri > r.width && l + ri > 0) { var s = r.width / (l + ri); l *= s; ri *= s; }
            if (bo + tp > r.height && bo + tp > 0) { var s = r.height / (bo + tp); bo *= s; tp *= s; }
            px = SlicedAxis(p.X, r.width, l, ri, t.x, t.width, b.X * d, b.Z * d);
            py = SlicedAxis(p.Y, r.height, bo, tp, t.y, t.height, b.Y * d, b.W * d);
        }
        else
        {
            px = (int)MathF.Floor(t.x + t.width * p.X / r.width);
            py = (int)MathF.Floor(t.y + t.height * p.Y / r.height);
        }
        // The far edge of the rectangle belongs to the last pixel of the cell, not to its neighbour.
        px = Math.Clamp(px, (int)MathF.Floor(t.xMin), (int)MathF.Ceiling(t.xMax) - 1);
        py = Math.Clamp(py, (int)MathF.Floor(t.yMin), (int)MathF.Ceiling(t.yMax) - 1);

        var texture = _sprite.texture;
        if (texture.IsPlaceholder)
        {
            GiveUp($"Sprite '{_sprite.name}' has no pixels of its drawing; it is a stand-in for a picture that could not be loaded.");
            return false;
        }
        // Sprite rectangles count rows from the bottom, the pixels from the top.
        return texture.GetAlpha(px, texture.Height - 1 - py) > 0;
    }

    // One axis of a nine-slice: the near and far strips are read at the drawn border scale, the
    // middle is stretched. Drawn sizes (near, far) are in canvas units, texel sizes in texture pixels.
    static int SlicedAxis(float p, float size, float near, float far, float texStart, float texSize, float nearTex, float farTex)
    {
        float texel;
        if (p < near) texel = texStart + p * (nearTex / near);
        else if (p > size - far) texel = texStart + texSize - (size - p) * (farTex / far);
        else
        {
            var middle = size - near - far;
            texel = middle > 0
                ? texStart + nearTex + (p - near) / middle * (texSize - nearTex - farTex)
                : texStart + nearTex;
        }
        return (int)MathF.Floor(texel);
    }

    void GiveUp(string reason)
    {
        _gaveUp = true;
        GameEngine.Require().Log.Error(NotReadableMessage + reason);
        Destroy(this);
    }
}
