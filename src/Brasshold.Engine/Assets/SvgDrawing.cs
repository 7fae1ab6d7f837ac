using System.Numerics;
using SkiaSharp;
using Svg.Skia;

namespace Brasshold.Engine.Assets;

/// <summary>
/// A parsed drawing and the Skia work done on it. Only a sprite-cache miss comes here: a start that
/// finds every picture in the disk cache never loads Skia, Svg.Skia nor the XML reader (several MB
/// of mapped code, with their first-call compilation).
/// </summary>
internal sealed class SvgDrawing : IDisposable
{
    readonly SKSvg _svg;
    bool _disposed;

    SvgDrawing(SKSvg svg, SKPicture picture, SKRect bounds)
    {
        _svg = svg;
        Picture = picture;
        Bounds = bounds;
    }

    public SKPicture Picture { get; }
    public SKRect Bounds { get; }
    public Vector2 Size => new(Bounds.Width, Bounds.Height);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _svg.Dispose();
    }

    // Made from the registered font files the first time a drawing is parsed, then shared.
    static readonly List<Svg.Skia.TypefaceProviders.ITypefaceProvider> s_fonts = new();

    static void AddFonts(SKSvg svg, IReadOnlyList<(string path, string family)> files)
    {
        lock (s_fonts)
        {
            for (var i = s_fonts.Count; i < files.Count; i++)
                s_fonts.Add(new Svg.Skia.TypefaceProviders.CustomTypefaceProvider(files[i].path, 0) { FamilyName = files[i].family });
            for (var i = 0; i < s_fonts.Count; i++) svg.Settings.TypefaceProviders?.Insert(i, s_fonts[i]);
        }
    }

    /// <summary>
    /// The drawing, or null after <paramref name="report"/> said why not (source, fault);
    /// <paramref name="warn"/> tells of parts left out. Under <paramref name="gate"/> when it is given.
    /// </summary>
    public static SvgDrawing? Parse(string source, byte[] bytes, IReadOnlyList<(string path, string family)> fonts, Lock? gate,
        Action<string, string> report, Action<string, string> warn)
    {
        var svg = new SKSvg();
        svg.Settings.EnableJavaScript = false;
        AddFonts(svg, fonts);
        try
        {
            byte[] own;
            try
            {
                own = SvgSanitizer.Clean(bytes, out var dropped);
                if (dropped != null) warn(source, $"refers outside itself ({dropped}); that part is drawn absent");
            }
            catch (System.Xml.XmlException e)
            {
                report(source, $"could not be parsed (XmlException: {e.Message})");
                svg.Dispose();
                return null;
            }
            SKPicture? picture;
            using var stream = new MemoryStream(own, writable: false);
            if (gate != null)
            {
                lock (gate) picture = svg.Load(stream);
            }
            else
            {
                picture = svg.Load(stream);
            }
            if (picture is null)
            {
                report(source, "is not an SVG drawing");
                svg.Dispose();
                return null;
            }
            var bounds = picture.CullRect;
            if (!(bounds.Width > 0 && bounds.Height > 0) || !float.IsFinite(bounds.Width) || !float.IsFinite(bounds.Height))
            {
                report(source, $"has no usable size ({bounds.Width}x{bounds.Height}); give the svg element a width and height or a viewBox");
                svg.Dispose();
                return null;
            }
            return new SvgDrawing(svg, picture, bounds);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            report(source, $"could not be parsed ({e.GetType().Name}: {e.Message})");
            svg.Dispose();
            return null;
        }
    }

    /// <summary>The whole drawing stretched to <paramref name="w"/> x <paramref name="h"/>, straight alpha, into the start of <paramref name="pixels"/>.</summary>
    public void RenderInto(byte[] pixels, int w, int h) => Render(Picture, Bounds, w, h, pixels);

    // Skia only draws into premultiplied surfaces: it draws straight into the result, then converts
    // it to straight alpha in place (each pixel is read and written at the same spot), so a raster
    // needs no second full-size buffer.
    internal static byte[] Render(SKPicture picture, SKRect bounds, int w, int h) =>
        Render(picture, bounds, w, h, GC.AllocateUninitializedArray<byte>(w * h * 4));

    static unsafe byte[] Render(SKPicture picture, SKRect bounds, int w, int h, byte[] pixels)
    {
        if (pixels.Length < w * h * 4) throw new ArgumentException($"{w}x{h} needs {w * h * 4} bytes, the buffer holds {pixels.Length}.", nameof(pixels));
        var premul = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var straight = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* d = pixels)
        {
            using (var surface = SKSurface.Create(premul, (IntPtr)d, w * 4)
                ?? throw new InvalidOperationException($"Skia could not create a {w}x{h} surface."))
            {
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(w / bounds.Width, h / bounds.Height);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            using var source = new SKPixmap(premul, (IntPtr)d, w * 4);
            if (!source.ReadPixels(straight, (IntPtr)d, w * 4))
                throw new InvalidOperationException("Skia could not convert the pixels to straight alpha.");
        }
        return pixels;
    }

    /// <summary>
    /// <paramref name="under"/>, then <paramref name="picture"/> covering the whole (centred, the
    /// overflow cut off), then <paramref name="overlay"/> stretched over it at <paramref name="overlayAlpha"/>; opaque.
    /// </summary>
    public static unsafe void RenderBackdrop(SvgDrawing? picture, SvgDrawing? overlay, float overlayAlpha, Color under, int w, int h, byte[] pixels)
    {
        if (pixels.Length < w * h * 4) throw new ArgumentException($"{w}x{h} needs {w * h * 4} bytes, the buffer holds {pixels.Length}.", nameof(pixels));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        fixed (byte* d = pixels)
        {
            using var surface = SKSurface.Create(info, (IntPtr)d, w * 4)
                ?? throw new InvalidOperationException($"Skia could not create a {w}x{h} surface.");
            var canvas = surface.Canvas;
            canvas.Clear(new SKColor(ToByte(under.r), ToByte(under.g), ToByte(under.b), 255));
            if (picture != null)
            {
                var b = picture.Bounds;
                var k = MathF.Max(w / b.Width, h / b.Height);
                canvas.Save();
                canvas.Translate((w - b.Width * k) / 2, (h - b.Height * k) / 2);
                canvas.Scale(k);
                canvas.Translate(-b.Left, -b.Top);
                canvas.DrawPicture(picture.Picture);
                canvas.Restore();
            }
            if (overlay != null && overlayAlpha > 0)
            {
                var b = overlay.Bounds;
                using var paint = new SKPaint { Color = new SKColor(255, 255, 255, ToByte(overlayAlpha)) };
                canvas.Save();
                canvas.Scale(w / b.Width, h / b.Height);
                canvas.Translate(-b.Left, -b.Top);
                canvas.DrawPicture(overlay.Picture, paint);
                canvas.Restore();
            }
            canvas.Flush();
        }
        // Opaque throughout, so premultiplied and straight are the same bytes.
        for (var i = 3; i < w * h * 4; i += 4) pixels[i] = 255;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
