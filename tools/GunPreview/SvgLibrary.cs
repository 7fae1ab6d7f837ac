/*
 * Loads SVG drawings, keeps them in memory and turns them into bitmaps at a chosen scale. Sprite
 * names and direct file paths both go through PictureAt, which fills the one cache that the size
 * and raster methods draw on. PaintedBoundsOfFile builds on the same raster to measure what is
 * visibly drawn. Dispose releases the cached drawings, so pictures handed out earlier must not be
 * used after it.
 */
using SkiaSharp;
using Svg.Skia;

namespace Brasshold.Tools.GunPreview;

// Loads each sprite once; sprite names are paths under assets/sprites without the .svg.
internal sealed class SvgLibrary(string assetsRoot) : IDisposable
{
    /// <summary>
    /// Keyed by sprite name, or by the path itself for the methods that take a file. The SKSvg is
    /// kept with its picture because it owns it.
    /// </summary>
    private readonly Dictionary<string, (SKSvg Svg, SKPicture Picture)> _loaded = new(StringComparer.Ordinal);

    public string PathOf(string sprite) => Path.Combine(assetsRoot, "sprites", sprite + ".svg");

    /// <summary>
    /// The library keeps ownership, so callers must not dispose the picture.
    /// </summary>
    public SKPicture Picture(string sprite) => PictureAt(sprite, PathOf(sprite));

    public SKImage RasteriseFile(string file, float pxPerSvgPx)
    {
        PictureAt(file, file);
        return Rasterise(file, pxPerSvgPx, file);
    }

    // Painted box in the drawing's own viewBox units, or null if nothing is drawn.
    public SKRect? PaintedBoundsOfFile(string file)
    {
        PictureAt(file, file);
        // One pixel per unit makes the resulting box accurate to whole units.
        using var image = Rasterise(file, 1, file);
        var box = PaintedPixels(image);
        if (box is null)
            return null;
        // The raster starts at 0, 0 whatever the viewBox says, so its origin is added back: with
        // viewBox "10 20 64 64", painted columns 5 to 15 become 15 to 25.
        var origin = ViewBoxOrigin(file);
        var b = box.Value;
        return new SKRect(b.Left + origin.X, b.Top + origin.Y, b.Right + origin.X, b.Bottom + origin.Y);
    }

    public static SKRectI? PaintedPixels(SKImage image)
    {
        using var bitmap = SKBitmap.FromImage(image);
        var pixels = bitmap.GetPixelSpan();
        int stride = bitmap.RowBytes, bpp = bitmap.BytesPerPixel;
        // Alpha is the last byte of each pixel in both RGBA and BGRA layouts.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < bitmap.Height; y++)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                // Alpha of 3 or less counts as empty, so the faintest edge pixels don't widen the
                // box.
                if (pixels[y * stride + x * bpp + bpp - 1] < 4) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        }
        // Right and bottom are exclusive: a single pixel at (3, 5) gives (3, 5, 4, 6).
        return maxX < 0 ? null : new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    private static SKPoint ViewBoxOrigin(string file)
    {
        var root = System.Xml.Linq.XDocument.Load(file).Root;
        // Numbers may be parted by spaces or commas. A missing viewBox, or one without four
        // values, counts as origin 0, 0.
        string[] vb = (root?.Attribute("viewBox")?.Value ?? "").Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        return vb.Length == 4
            ? new SKPoint(float.Parse(vb[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(vb[1], System.Globalization.CultureInfo.InvariantCulture))
            : SKPoint.Empty;
    }

    private SKPicture PictureAt(string sprite, string path)
    {
        if (_loaded.TryGetValue(sprite, out var hit))
            return hit.Picture;
        // Failures throw and are not cached, so a later call tries the file again.
        if (!File.Exists(path))
            throw new GunDataException($"sprite \"{sprite}\": {path} does not exist");
        var svg = new SKSvg();
        var picture = svg.Load(path);
        if (picture is null)
        {
            svg.Dispose();
            throw new GunDataException($"sprite \"{sprite}\": {path} could not be parsed");
        }
        _loaded[sprite] = (svg, picture);
        return picture;
    }

    // The picture spans 0..width, 0..height of the root element.
    public SKSize SizeOf(string sprite) => Picture(sprite).CullRect.Size;

    // Rasterises at pxPerSvgPx, the way the game turns a sprite into a texture.
    public SKImage Rasterise(string sprite, float pxPerSvgPx) => Rasterise(sprite, pxPerSvgPx, PathOf(sprite));

    private SKImage Rasterise(string sprite, float pxPerSvgPx, string path)
    {
        var picture = PictureAt(sprite, path);
        var size = picture.CullRect.Size;
        // Rounding up keeps the last partial pixel, and the minimum of 1 keeps the surface valid.
        // A width of 10.2 at scale 2 gives 21 pixels, yet the drawing is scaled by exactly 2,
        // leaving the rest of the last column transparent.
        int w = Math.Max(1, (int)Math.Ceiling(size.Width * pxPerSvgPx));
        int h = Math.Max(1, (int)Math.Ceiling(size.Height * pxPerSvgPx));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(pxPerSvgPx);
        surface.Canvas.DrawPicture(picture);
        return surface.Snapshot();
    }

    public void Dispose()
    {
        foreach (var (svg, _) in _loaded.Values)
            svg.Dispose();
        _loaded.Clear();
    }
}
