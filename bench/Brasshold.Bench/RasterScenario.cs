/*
 * Times the way from SVG text to encoded image stage by stage, on generated drawings in a
 * temporary folder, and prints the figures as one result. Run owns the folder and Measure works
 * inside it. The order of the steps matters: the first parse must come before other SVG work, the
 * 1920x1080 render supplies the pixels for the encoders, and the last cache miss leaves the cache
 * filled for the hits. One log is shared by the rasterizers, and a single warning in it turns the
 * exit code to 1.
 */
using System.Diagnostics;
using System.Text;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;
using SkiaSharp;
using Svg.Skia;

namespace Brasshold.Bench;

/// <summary>SVG parse, raster, disk-cache hit and PNG/JPEG encode, at 1920x1080 and at sprite size.</summary>
internal static class RasterScenario
{
    sealed class QuietLog : ILog
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Warnings;
        public void Write(LogLevel level, string message)
        {
            // Every level except Info counts as a warning. The atomic increment keeps the count
            // right if messages come from several threads.
            if (level != LogLevel.Info) Interlocked.Increment(ref Warnings);
        }
    }

    public static int Run(int runs)
    {
        // The random name keeps runs at the same time apart, so the recursive delete below removes
        // only this run's files.
        string folder = Path.Combine(Path.GetTempPath(), "brasshold-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The finally block runs after the exit code is worked out, and also when Measure
            // throws, so the folder goes in both cases.
            return Measure(folder, runs);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static int Measure(string folder, int runs)
    {
        var result = new BenchResult("raster").Add("runs", runs);
        var log = new QuietLog();

        string screenSvg = BenchArt.Drawing(1, 1920, 1080, 300, opaque: true);
        string spriteSvg = BenchArt.Drawing(2, 1024, 512, 60);
        // Parsing reads from these arrays, which keeps disk access and text encoding out of its
        // timings. Each Load gets a new MemoryStream, since one already read would stand at its
        // end.
        byte[] screenBytes = Encoding.UTF8.GetBytes(screenSvg), spriteBytes = Encoding.UTF8.GetBytes(spriteSvg);
        string screenPath = Path.Combine(folder, "screen.svg");
        File.WriteAllBytes(screenPath, screenBytes);
        result.Add("screen_svg_kb", screenBytes.Length / 1024.0, 1).Add("sprite_svg_kb", spriteBytes.Length / 1024.0, 1);

        // The first parse pays for JIT and type loading; this process has done no SVG work before it.
        long t0 = Stopwatch.GetTimestamp();
        // The using ends before the clock is read, so disposal is part of the figure, as it is in
        // the repeated parses below.
        using (var first = new SKSvg()) first.Load(new MemoryStream(spriteBytes));
        result.Add("parse_first_ms", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, 1);

        result.Add("parse_sprite_ms", Samples.Time(runs, () => { using var s = new SKSvg(); s.Load(new MemoryStream(spriteBytes)); }).Mean);
        result.Add("parse_1920x1080_ms", Samples.Time(runs, () => { using var s = new SKSvg(); s.Load(new MemoryStream(screenBytes)); }).Mean);

        using (var sprite = new SKSvg())
        {
            var picture = sprite.Load(new MemoryStream(spriteBytes))!;
            // One untimed render first, so costs paid only once stay out of the mean.
            SvgDrawing.Render(picture, picture.CullRect, 1024, 512);
            result.Add("raster_1024x512_ms", Samples.Time(runs, () => SvgDrawing.Render(picture, picture.CullRect, 1024, 512)).Mean);
        }
        byte[] screenPixels;
        using (var screen = new SKSvg())
        {
            var picture = screen.Load(new MemoryStream(screenBytes))!;
            // This untimed render also yields the pixels that every encode below works on.
            screenPixels = SvgDrawing.Render(picture, picture.CullRect, 1920, 1080);
            result.Add("raster_1920x1080_ms", Samples.Time(runs, () => SvgDrawing.Render(picture, picture.CullRect, 1920, 1080)).Mean);
        }

        string cacheFolder = Path.Combine(folder, "cache");
        // A new rasterizer for each run, without a cache folder, so no instance state carries over
        // from the run before.
        result.Add("rasterize_uncached_1920x1080_ms", Samples.Time(runs, () => new SvgRasterizer(log).Rasterize(screenPath, 1920, 1080)).Mean);
        var miss = Samples.Time(runs, () =>
        {
            // The first run finds no folder, and deleting a missing one would throw. From the
            // second run on, the deletion is inside the timed action and counts towards the miss
            // figure.
            if (Directory.Exists(cacheFolder)) Directory.Delete(cacheFolder, recursive: true);
            new SvgRasterizer(log, cacheFolder).Rasterize(screenPath, 1920, 1080);
        });
        result.Add("cache_miss_1920x1080_ms", miss.Mean);
        // Must follow the misses, whose last run leaves the entry on disk. One instance serves all
        // the hits, so its CacheHits covers the whole step.
        var warm = new SvgRasterizer(log, cacheFolder);
        var hit = Samples.Time(runs, () => warm.Rasterize(screenPath, 1920, 1080));
        result.Add("cache_hit_1920x1080_ms", hit.Mean).Add("cache_hits", warm.CacheHits);

        var stream = new MemoryStream(16 << 20);
        (double Ms, double Kb) Encode(Action<MemoryStream> encode)
        {
            // SetLength(0) also brings the position back to the start and keeps the 16 MiB buffer.
            // The first encode is untimed and gives the size; without the same reset in the timed
            // action, outputs would pile up behind each other.
            stream.SetLength(0);
            encode(stream);
            long size = stream.Length;
            var samples = Samples.Time(runs, () => { stream.SetLength(0); encode(stream); });
            return (samples.Mean, size / 1024.0);
        }
        void AddEncode(string name, (double Ms, double Kb) figures) =>
            result.Add(name + "_ms", figures.Ms, 1).Add(name + "_kb", figures.Kb, 0);

        AddEncode("png_default", Encode(s => ImageEncoder.Encode(screenPixels, 1920, 1080, s, ImageFormat.Png, 100, SKPngEncoderOptions.Default)));
        AddEncode("png_all_z1", Encode(s => ImageEncoder.Encode(screenPixels, 1920, 1080, s, ImageFormat.Png, 100, new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 1))));
        AddEncode("png_none_z1", Encode(s => ImageEncoder.Encode(screenPixels, 1920, 1080, s, ImageFormat.Png, 100, new SKPngEncoderOptions(SKPngEncoderFilterFlags.NoFilters, 1))));
        AddEncode("png_up_z1", Encode(s => ImageEncoder.Encode(screenPixels, 1920, 1080, s, ImageFormat.Png, 100, new SKPngEncoderOptions(SKPngEncoderFilterFlags.Up, 1))));
        AddEncode("png_sub_z3", Encode(s => ImageEncoder.Encode(screenPixels, 1920, 1080, s, ImageFormat.Png, 100, new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 3))));
        // No filter or level is passed here, so this name holds only as long as EncodePng's own
        // settings match it; the same goes for jpeg_q100 below.
        AddEncode("png_sub_z1", Encode(s => ImageEncoder.EncodePng(screenPixels, 1920, 1080, s)));
        AddEncode("jpeg_q100", Encode(s => ImageEncoder.EncodeJpeg(screenPixels, 1920, 1080, s)));

        string shot = Path.Combine(folder, "shot.png");
        result.Add("png_write_file_ms", Samples.Time(runs, () => ImageEncoder.WriteFile(ImageFormat.Png, screenPixels, 1920, 1080, shot)).Mean, 1);
        // VmHWM is the peak of the whole process, so it is read last, after every step has run.
        result.Add("warnings", log.Warnings).Add("peak_rss_mb", ProcessFigures.StatusMegabytes("VmHWM"), 1);
        result.Print();
        return log.Warnings == 0 ? 0 : 1;
    }
}
