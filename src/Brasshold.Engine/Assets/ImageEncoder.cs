using SkiaSharp;

namespace Brasshold.Engine.Assets;

public enum ImageFormat { Png, Jpeg }

/// <summary>
/// Encodes straight-alpha RGBA (row 0 = top) to PNG or JPEG. Stateless and safe to call from any
/// thread, so screenshots are encoded off the frame loop.
/// </summary>
public static class ImageEncoder
{
    public const int DefaultJpegQuality = 100;

    // Level 1 with the Sub filter encodes a 1920x1080 frame several times faster than Skia's default
    // (all filters, level 6) for a file only a little larger; bench `raster` has the figures.
    internal static readonly SKPngEncoderOptions PngOptions = new(SKPngEncoderFilterFlags.Sub, 1);

    public static void EncodePng(ReadOnlySpan<byte> rgba, int width, int height, Stream destination) =>
        Encode(rgba, width, height, destination, ImageFormat.Png, DefaultJpegQuality, PngOptions);

    public static void EncodeJpeg(ReadOnlySpan<byte> rgba, int width, int height, Stream destination, int quality = DefaultJpegQuality) =>
        Encode(rgba, width, height, destination, ImageFormat.Jpeg, quality, PngOptions);

    public static void Encode(ImageFormat format, ReadOnlySpan<byte> rgba, int width, int height, Stream destination) =>
        Encode(rgba, width, height, destination, format, DefaultJpegQuality, PngOptions);

    /// <summary>
    /// Writes the file whole or not at all: the bytes go to a temporary file beside it that is then
    /// renamed, so a gallery never lists a half-written picture.
    /// </summary>
    public static void WriteFile(ImageFormat format, ReadOnlySpan<byte> rgba, int width, int height, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
                Encode(format, rgba, width, height, file);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Encodes and writes through <paramref name="work"/>; the caller must not change <paramref name="rgba"/> until it completes.</summary>
    public static Task WriteFileAsync(IWorkScheduler work, ImageFormat format, byte[] rgba, int width, int height, string path, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        return work.Run(() =>
        {
            cancellationToken.ThrowIfCancellationRequested();
            WriteFile(format, rgba, width, height, path);
        });
    }

    internal static unsafe void Encode(ReadOnlySpan<byte> rgba, int width, int height, Stream destination,
        ImageFormat format, int quality, SKPngEncoderOptions pngOptions)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        if (rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {(long)width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bool ok;
        fixed (byte* p = rgba)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, width * 4);
            ok = format switch
            {
                ImageFormat.Png => pixmap.Encode(destination, pngOptions),
                ImageFormat.Jpeg => pixmap.Encode(destination, new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample444, SKJpegEncoderAlphaOption.Ignore)),
                _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
            };
        }
        if (!ok) throw new IOException($"The {format} encoder rejected a {width}x{height} image.");
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
