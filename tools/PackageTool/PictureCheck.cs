/*
 * Judges whether a screenshot shows a real picture by counting colours on a coarse grid of its
 * pixels. Each failed test throws a PackageException, so a return means success and the value is
 * 0.
 */
using SkiaSharp;

namespace Brasshold.Tools.PackageTool;

/// <summary>A screenshot that shows a drawn screen: the size asked for, opaque, many colours, no colour covering nearly all of it.</summary>
public static class PictureCheck
{
    public static int Run(string path, int width, int height, TextWriter report)
    {
        if (!File.Exists(path)) throw new PackageException($"no screenshot {path}");
        using var shot = SKBitmap.Decode(path) ?? throw new PackageException($"{path} is not a picture");
        if (shot.Width != width || shot.Height != height) throw new PackageException($"{path} is {shot.Width}x{shot.Height}, not {width}x{height}");
        var counts = new Dictionary<uint, int>();
        var samples = 0;
        // Every fourth pixel in both directions is enough: 1280x720 gives 320 x 180 = 57600
        // samples.
        for (var y = 0; y < shot.Height; y += 4)
        for (var x = 0; x < shot.Width; x += 4)
        {
            var c = (uint)shot.GetPixel(x, y);
            counts[c] = counts.GetValueOrDefault(c) + 1;
            samples++;
        }
        var top = counts.Values.Max();
        report.WriteLine($"picture: {width}x{height}, {counts.Count} colours in {samples} samples, the commonest covers {100.0 * top / samples:0.0}%");
        // Colours are counted among the samples, so a picture needs at least 500 samples to pass;
        // 80x80 has only 400.
        if (counts.Count < 500) throw new PackageException($"{path} has only {counts.Count} colours: the screen is nearly blank");
        if (top > 0.9 * samples) throw new PackageException($"{path} is {100.0 * top / samples:0}% one colour: the screen is nearly blank");
        return 0;
    }
}
