using System.Numerics;

namespace Brasshold.Engine.Assets;

/// <summary>
/// A picture for images and sprite renderers: a rectangle of a texture (a whole rasterised SVG, or
/// one cell of an atlas), its pivot, its pixels-per-unit and its nine-slice borders.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteImage texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100, Vector4 border = default)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public string name { get; }
    public SpriteImage texture { get; }

    /// <summary>Pixel rectangle inside <see cref="texture"/>, origin at the texture's bottom-left.</summary>
    public Rect rect { get; }

    /// <summary>Normalised pivot, (0,0) = bottom-left of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>True when it was made up because the real picture could not be loaded.</summary>
    public bool isPlaceholder { get; init; }

    /// <summary>The host's GPU copy; the engine never reads it.</summary>
    public object? hostTexture;
}
