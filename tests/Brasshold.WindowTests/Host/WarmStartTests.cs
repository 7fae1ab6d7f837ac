using System.Text.RegularExpressions;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using SkiaSharp;

namespace Brasshold.WindowTests.Host;

/// <summary>
/// A second start finds every picture in the sprite cache: it parses no drawing (so the SVG
/// rasteriser is never needed) and still shows the same screen, pixel for pixel.
/// </summary>
public class WarmStartTests
{
    [WindowFact]
    public void A_start_with_every_picture_cached_parses_nothing_and_shows_the_same_screen()
    {
        using var app = new AppProcess();
        FirstStart(app.dataDir);
        string[] arguments = ["--frames", "300", "--size", "1280x720", "--lang", "en", "--screenshot", app.screenshot];

        Assert.True(app.Run(null, arguments) == 0, $"{app.stderr}\n{app.log}");
        var cold = Figures(app.log);
        Assert.True(cold.parsed > 0 && cold.rasterised > 0, app.log);
        // Kept beside the test output for a person to compare.
        var kept = Path.Combine(AppContext.BaseDirectory, "warm-start");
        Directory.CreateDirectory(kept);
        File.Copy(app.screenshot, Path.Combine(kept, "cold.png"), overwrite: true);
        using var first = app.LoadScreenshot();
        File.Delete(app.screenshot);
        // A loaded machine can end the first start with a picture still being rasterised, which is
        // then not in the cache; a start in between fills it. A cache that never hits still fails.
        FirstStart(app.dataDir);
        Assert.True(app.Run(null, arguments) == 0, $"{app.stderr}\n{app.log}");
        File.Delete(app.screenshot);
        FirstStart(app.dataDir);

        Assert.True(app.Run(null, arguments) == 0, $"{app.stderr}\n{app.log}");
        var warm = Figures(app.log);
        Assert.True(warm is { parsed: 0, rasterised: 0, fromCache: > 0 }, $"warm start: {warm}\n{app.log}");
        File.Copy(app.screenshot, Path.Combine(kept, "warm.png"), overwrite: true);
        using var second = app.LoadScreenshot();

        Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
        var differing = 0;
        for (var y = 0; y < first.Height; y++)
        for (var x = 0; x < first.Width; x++)
        {
            SKColor a = first.GetPixel(x, y), b = second.GetPixel(x, y);
            if (Math.Abs(a.Red - b.Red) > 2 || Math.Abs(a.Green - b.Green) > 2 || Math.Abs(a.Blue - b.Blue) > 2) differing++;
        }
        Assert.True(differing == 0, $"{differing} pixels differ between the cold and the warm start");
    }

    // Both are first starts past the privacy question (a second one would ask for a rating), the
    // second with the first one's sprite cache.
    static void FirstStart(string dataDir)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(dataDir))
        {
            if (Path.GetFileName(entry) == "cache") continue;
            if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
            else File.Delete(entry);
        }
        using var prefs = new SqlitePreferenceStore(Path.Combine(dataDir, "preferences.db"), new MemoryLog());
        prefs.SetInt(Brasshold.Core.PolicyAccept.AcceptKey, 1);
    }

    // Each start has a log of its own (the one before is kept aside).
    static (long fromCache, long rasterised, long parsed) Figures(string log)
    {
        var lines = Regex.Matches(log, @"Pictures after \d+ frames: (\d+) from the sprite cache, (\d+) rasterised, (\d+) drawings parsed");
        Assert.Single(lines);
        var m = lines[0];
        return (long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value), long.Parse(m.Groups[3].Value));
    }
}
