namespace Brasshold.Engine.Assets;

/// <summary>
/// A CPU-side RGBA8 picture: straight (not premultiplied) alpha, row 0 is the top row, four bytes a
/// pixel, no row padding. The renderer uploads it; hit tests read its alpha. A raster the sprite
/// library can make again may give its pixels up once the GPU has its copy (<see cref="ReleasePixels"/>).
/// </summary>
public sealed class SpriteImage
{
    public SpriteImage(string name, int width, int height, byte[] pixels, bool isPlaceholder = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.LongLength != (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, got {pixels.LongLength}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
        IsPlaceholder = isPlaceholder;
    }

    /// <summary>
    /// Pixels that are read when first wanted (a checked disk cache entry): until then none are
    /// held, and a copy for the GPU reads them straight into its own buffer.
    /// <paramref name="read"/> fills a span of exactly width × height × 4 bytes; false if it cannot.
    /// </summary>
    internal SpriteImage(string name, int width, int height, Func<Span<byte>, bool> read)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(read);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
        _read = read;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    byte[]? _pixels;
    Func<Span<byte>, bool>? _read;
    readonly object _reading = new();

    /// <summary>The pixels; empty once released.</summary>
    public byte[] Pixels => _pixels ?? ReadPixels();

    /// <summary>False while pixels to be read when wanted have not been read (nor released).</summary>
    internal bool pixelsHeld => _pixels != null;

    byte[] ReadPixels()
    {
        lock (_reading)
        {
            if (_pixels != null) return _pixels;
            var pixels = new byte[Width * Height * 4];
            // Gone or changed since it was checked: transparent (the reader has said so).
            if (_read != null && !_read(pixels)) Array.Clear(pixels);
            _pixels = pixels;
            _read = null;
            return pixels;
        }
    }

    /// <summary>Set by the sprite library on its rasters: the pixels may go once the picture is on the GPU.</summary>
    public bool mayReleasePixels { get; internal set; }

    /// <summary>True once the pixels went; the GPU copy is all there is, and hit tests see the picture opaque.</summary>
    public bool pixelsReleased { get; private set; }

    /// <summary>Lets the pixels go if <see cref="mayReleasePixels"/>; readers that took the array before keep theirs.</summary>
    public void ReleasePixels()
    {
        if (!mayReleasePixels || pixelsReleased) return;
        pixelsReleased = true;
        lock (_reading)
        {
            _pixels = [];
            _read = null;
        }
    }

    /// <summary>True when this stands in for a drawing that could not be loaded.</summary>
    public bool IsPlaceholder { get; }

    public int Stride => Width * 4;

    /// <summary>Alpha at (x, y), y counted from the top row; outside the image everything is transparent.</summary>
    public byte GetAlpha(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return 0;
        if (pixelsReleased) return 255;
        return Pixels[(y * Width + x) * 4 + 3];
    }

    /// <summary>
    /// Writes premultiplied RGBA into <paramref name="destination"/> — the form the GPU blend state
    /// expects — without touching the stored straight pixels.
    /// </summary>
    public void CopyPremultipliedTo(Span<byte> destination)
    {
        if (pixelsReleased) throw new InvalidOperationException($"The pixels of '{Name}' were released after their upload.");
        var length = Width * Height * 4;
        if (destination.Length < length)
            throw new ArgumentException($"Destination holds {destination.Length} bytes, {length} needed.", nameof(destination));
        // Not read yet: straight into the destination, premultiplied there; nothing else is held.
        var read = _read;
        if (_pixels == null && read != null)
        {
            var into = destination[..length];
            if (!read(into)) into.Clear();
            Premultiply(into, into);
            return;
        }
        Premultiply(Pixels, destination);
    }

    /// <summary>The straight pixels into <paramref name="destination"/>, read from the disk cache when not held (zeros if that fails).</summary>
    internal void CopyStraightTo(Span<byte> destination)
    {
        if (pixelsReleased) throw new InvalidOperationException($"The pixels of '{Name}' were released after their upload.");
        var length = Width * Height * 4;
        if (destination.Length < length)
            throw new ArgumentException($"Destination holds {destination.Length} bytes, {length} needed.", nameof(destination));
        var into = destination[..length];
        var read = _read;
        if (_pixels == null && read != null)
        {
            if (!read(into)) into.Clear();
            return;
        }
        Pixels.AsSpan(0, length).CopyTo(into);
    }

    /// <summary>Premultiplies straight RGBA pixels where they are.</summary>
    internal static void PremultiplyInPlace(Span<byte> pixels) => Premultiply(pixels, pixels);

    // Source and destination may be the same span.
    static void Premultiply(ReadOnlySpan<byte> src, Span<byte> destination)
    {
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            if (a == 255)
            {
                destination[i] = src[i];
                destination[i + 1] = src[i + 1];
                destination[i + 2] = src[i + 2];
            }
            else
            {
                // Rounded c*a/255 without a division.
                int r = src[i] * a + 128, g = src[i + 1] * a + 128, b = src[i + 2] * a + 128;
                destination[i] = (byte)((r + (r >> 8)) >> 8);
                destination[i + 1] = (byte)((g + (g >> 8)) >> 8);
                destination[i + 2] = (byte)((b + (b >> 8)) >> 8);
            }
            destination[i + 3] = (byte)a;
        }
    }

    /// <summary>
    /// A picture nobody can mistake for art: a magenta and black checker with a white cross, fully
    /// opaque so it can still be clicked.
    /// </summary>
    public static SpriteImage CreatePlaceholder(string name, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var pixels = new byte[width * height * 4];
        int shortSide = Math.Min(width, height);
        int cell = Math.Max(2, shortSide / 8);
        double halfThickness = Math.Max(1, shortSide / 24) * 0.5 + 0.5;
        double diagonal = Math.Sqrt((double)width * width + (double)height * height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                // Distance from the pixel centre to each diagonal.
                double cx = x + 0.5, cy = y + 0.5;
                double d1 = Math.Abs(cx * height - cy * width) / diagonal;
                double d2 = Math.Abs(cx * height - (height - cy) * width) / diagonal;
                if (d1 <= halfThickness || d2 <= halfThickness)
                {
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                }
                else if (((x / cell) + (y / cell)) % 2 == 0)
                {
                    pixels[i] = 255;
                    pixels[i + 2] = 255;
                }
                pixels[i + 3] = 255;
            }
        }
        return new SpriteImage(name, width, height, pixels, isPlaceholder: true);
    }

    public override string ToString() => $"{Name} {Width}x{Height}{(IsPlaceholder ? " (placeholder)" : "")}";
}
