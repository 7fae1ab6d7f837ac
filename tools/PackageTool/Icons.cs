/*
 * Turns one SVG drawing into the icon files of a release. Write loads the drawing, renders each
 * needed size to PNG once through a small cache, and passes the bytes to Ico and Icns, which only
 * wrap them in their container formats. It also copies the SVG alongside and reports a summary.
 * Existing output files are overwritten.
 */
using SkiaSharp;
using Svg.Skia;

namespace Brasshold.Tools.PackageTool;

/// <summary>
/// The app icon in every form a system asks for, rendered from the one drawing through the same
/// Svg.Skia path the app uses: loose PNGs, a Windows .ico and a macOS .icns, both holding PNGs.
/// </summary>
public static class Icons
{
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512];
    /// <summary>
    /// Stops at 256, the largest size an ICO directory entry can state.
    /// </summary>
    static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // icns entry types that hold PNG data, by pixel size (ic10 is the 512@2x picture).
    static readonly (string type, int size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    ];

    public static int Write(string svgPath, string outDir, TextWriter report)
    {
        using var svg = new SKSvg();
        // Set before Load so that scripts in the drawing are not run while it is read.
        svg.Settings.EnableJavaScript = false;
        var picture = svg.Load(svgPath) ?? throw new PackageException($"{svgPath} is not an SVG drawing");
        var bounds = picture.CullRect;
        // Written as a negated test so that NaN is refused too; Render divides by both values.
        if (!(bounds.Width > 0 && bounds.Height > 0)) throw new PackageException($"{svgPath} has no size");

        var pngDir = Path.Combine(outDir, "png");
        Directory.CreateDirectory(pngDir);
        // The three outputs share sizes: 16 appears in all of them but is rendered once.
        var cache = new Dictionary<int, byte[]>();
        byte[] Png(int size)
        {
            if (!cache.TryGetValue(size, out var png)) cache[size] = png = Render(picture, bounds, size);
            return png;
        }

        foreach (var size in PngSizes) File.WriteAllBytes(Path.Combine(pngDir, $"{size}.png"), Png(size));
        File.WriteAllBytes(Path.Combine(outDir, "brasshold.ico"), Ico(IcoSizes.Select(s => (s, Png(s))).ToArray()));
        File.WriteAllBytes(Path.Combine(outDir, "brasshold.icns"), Icns(IcnsEntries.Select(e => (e.type, Png(e.size))).ToArray()));
        File.Copy(svgPath, Path.Combine(outDir, "brasshold.svg"), overwrite: true);
        report.WriteLine($"icons: {PngSizes.Length} PNGs, brasshold.ico ({IcoSizes.Length} sizes), brasshold.icns ({IcnsEntries.Length} entries) in {outDir}");
        return 0;
    }

    static byte[] Render(SKPicture picture, SKRect bounds, int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new PackageException($"cannot make a {size}px surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // The smaller ratio fits the whole drawing without stretching. A 200 x 100 drawing at size
        // 64 gets scale 0.32, becomes 64 x 32 and is moved down 16 pixels to the centre.
        var scale = Math.Min(size / bounds.Width, size / bounds.Height);
        canvas.Translate((size - bounds.Width * scale) / 2, (size - bounds.Height * scale) / 2);
        canvas.Scale(scale);
        // The last transform acts on the drawing first, moving its corner to 0, 0 before the
        // scaling and centring above.
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>An ICO directory of PNG images (read by Windows Vista and later).</summary>
    internal static byte[] Ico((int size, byte[] png)[] images)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The header is a reserved zero, type 1 for icons, and the image count.
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Length);
        // Image data starts after the 6-byte header and one 16-byte entry per image: 6 + 16 * 7 =
        // 118 for seven sizes.
        var offset = 6 + 16 * images.Length;
        foreach (var (size, png) in images)
        {
            // Width and height have one byte each, and the format reads 0 as 256.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            // One colour plane and 32 bits per pixel.
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        // Must keep the order of the entries, since their offsets were added up in that order.
        foreach (var (_, png) in images) w.Write(png);
        return ms.ToArray();
    }

    /// <summary>An icns file: big-endian type and length headers around PNG entries.</summary>
    internal static byte[] Icns((string type, byte[] png)[] entries)
    {
        using var ms = new MemoryStream();
        // Lengths include their own 8-byte headers: PNGs of 100 and 200 bytes give 8 + 108 + 208 =
        // 324.
        var total = 8 + entries.Sum(e => 8 + e.png.Length);
        WriteTag(ms, "icns", total);
        foreach (var (type, png) in entries)
        {
            WriteTag(ms, type, 8 + png.Length);
            ms.Write(png);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The type must be four ASCII characters, as each is written as one byte and the format allows
    /// exactly four.
    /// </summary>
    static void WriteTag(Stream s, string type, int length)
    {
        foreach (var c in type) s.WriteByte((byte)c);
        s.WriteByte((byte)(length >> 24));
        s.WriteByte((byte)(length >> 16));
        s.WriteByte((byte)(length >> 8));
        s.WriteByte((byte)length);
    }
}
