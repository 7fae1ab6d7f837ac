using Brasshold.Engine.Assets;
using Microsoft.Xna.Framework.Graphics;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// GPU copies of sprite pixels. A sprite's copy lives in its <see cref="Sprite.hostTexture"/> slot
/// and is made again only when the sprite's pixels change (its version moves on); the replaced
/// texture is disposed at once. Textures carry a box-filtered mip chain so pictures drawn well below
/// their size stay smooth.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    sealed class Entry
    {
        public Texture2D texture = null!;
        public SpriteImage image = null!;
        public int version;
        public bool disposed;
    }

    readonly GraphicsDevice _device;
    readonly List<Entry> _entries = new();
    byte[] _level = [];
    byte[] _mipA = [];
    byte[] _mipB = [];

    public SpriteTextures(GraphicsDevice device)
    {
        _device = device;
        white = Create(1, 1, [255, 255, 255, 255], mipmaps: false);
        softDot = Create(64, 64, SoftDot(64), mipmaps: true);
    }

    /// <summary>One opaque white pixel, for plain rectangles.</summary>
    public Texture2D white { get; }

    /// <summary>A round dot fading to nothing at its edge, for particles without a sprite.</summary>
    public Texture2D softDot { get; }

    public int uploads { get; private set; }

    public Texture2D Get(Sprite sprite)
    {
        if (sprite.hostTexture is Entry e && !e.disposed && e.version == sprite.version && ReferenceEquals(e.image, sprite.texture))
            return e.texture;
        return Upload(sprite, sprite.hostTexture as Entry);
    }

    Texture2D Upload(Sprite sprite, Entry? previous)
    {
        var image = sprite.texture;
        if (_level.Length < image.Pixels.Length) _level = new byte[image.Pixels.Length];
        image.CopyPremultipliedTo(_level);
        var texture = Create(image.Width, image.Height, _level, mipmaps: true);
        if (previous is { disposed: false })
        {
            previous.texture.Dispose();
            previous.disposed = true;
            _entries.Remove(previous);
        }
        var entry = new Entry { texture = texture, image = image, version = sprite.version };
        _entries.Add(entry);
        sprite.hostTexture = entry;
        uploads++;
        return texture;
    }

    // `pixels` holds premultiplied level 0; smaller levels are made in two scratch buffers in turn.
    Texture2D Create(int width, int height, byte[] pixels, bool mipmaps)
    {
        var texture = new Texture2D(_device, width, height, mipmaps && (width > 1 || height > 1), SurfaceFormat.Color);
        texture.SetData(0, null, pixels, 0, width * height * 4);
        var src = pixels;
        var intoA = true;
        for (var level = 1; level < texture.LevelCount; level++)
        {
            var w = Math.Max(1, width >> 1);
            var h = Math.Max(1, height >> 1);
            var dst = intoA ? Ensure(ref _mipA, w * h * 4) : Ensure(ref _mipB, w * h * 4);
            Downsample(src, width, height, dst, w, h);
            texture.SetData(level, null, dst, 0, w * h * 4);
            src = dst;
            intoA = !intoA;
            width = w;
            height = h;
        }
        return texture;
    }

    static byte[] Ensure(ref byte[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new byte[length];
        return buffer;
    }

    /// <summary>Each target pixel is the mean of the 2×2 (or 2×1 at an odd edge) source pixels under it.</summary>
    internal static void Downsample(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (var y = 0; y < dh; y++)
        {
            var y0 = Math.Min(sh - 1, y * 2);
            var y1 = Math.Min(sh - 1, y * 2 + 1);
            for (var x = 0; x < dw; x++)
            {
                var x0 = Math.Min(sw - 1, x * 2);
                var x1 = Math.Min(sw - 1, x * 2 + 1);
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                var o = (y * dw + x) * 4;
                for (var k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
    }

    static byte[] SoftDot(int side)
    {
        var px = new byte[side * side * 4];
        var c = (side - 1) / 2f;
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (side / 2f);
            var t = Math.Clamp(1 - d, 0, 1);
            var a = (byte)MathF.Round(255 * t * t * (3 - 2 * t));
            var i = (y * side + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = px[i + 3] = a; // premultiplied white
        }
        return px;
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            if (e.disposed) continue;
            e.texture.Dispose();
            e.disposed = true;
        }
        _entries.Clear();
        white.Dispose();
        softDot.Dispose();
    }
}
