/*
 * Encodes raw pixels as PNG through a Skia bitmap, replacing a file already at the path.
 */
using SkiaSharp;

namespace Brasshold.Desktop.Host;

/// <summary>Writes top-down RGBA pixels to a PNG file.</summary>
internal static class ScreenshotWriter
{
    internal static void WritePng(string file, int width, int height, byte[] rgba)
    {
        // Made absolute first, since a bare file name yields an empty folder, which
        // CreateDirectory rejects.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // The array sets the copy's length, so it must hold width * height * 4 bytes: 3,686,400
        // for 1280x720.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(file);
        data.SaveTo(stream);
    }
}
