using System.Text.RegularExpressions;
using SkiaSharp;

namespace Brasshold.WindowTests.Host;

/// <summary>
/// The app's first picture on screen is its loading curtain, whole: logo, title and bar, at the
/// window's full size, with nothing of the scene behind it drawn or missing. The app shot its first
/// frame and stopped, so the screenshot is that frame.
/// </summary>
public class FirstPictureTests
{
    [WindowFact]
    public void The_first_picture_shown_is_the_whole_curtain_at_the_window_size()
    {
        using var app = new AppProcess();
        var exit = app.Run(null, "--frames", "1", "--size", "1280x720", "--screenshot", app.screenshot);
        Assert.True(exit == 0, $"exit {exit}: {app.stderr}\n{app.log}");

        AssertShotIsTheFirstPictureWhole(app.log);

        using var shot = app.LoadScreenshot();
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The logo and the title: brass, in the middle above the bar.
        Assert.True(Count(shot, new SKRectI(470, 160, 810, 390), IsBrass) > 3000, "no logo or title");
        // The bar's track, a light outline across the middle below.
        Assert.True(Count(shot, new SKRectI(420, 480, 860, 506), c => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 50) > 300, "no bar");
        // The whole window is the curtain: its colour, not black, in every corner.
        foreach (var (x, y) in new[] { (8, 8), (1271, 8), (8, 711), (1271, 711) })
        {
            var c = shot.GetPixel(x, y);
            Assert.True(c.Blue > 4 && c.Blue < 60, $"corner ({x}, {y}) is {c}");
        }
        // Nothing of the start screen yet: its play button would be brass at the bottom.
        Assert.True(Count(shot, new SKRectI(420, 580, 860, 700), IsBrass) < 50, "the start screen shows under the curtain");
    }

    [WindowFact]
    public void Another_scenes_first_picture_is_that_scene_whole_not_a_bare_colour()
    {
        using var app = new AppProcess();
        var exit = app.Run(null, "--scene", "Demo", "--frames", "1", "--size", "1280x720", "--screenshot", app.screenshot);
        Assert.True(exit == 0, $"exit {exit}: {app.stderr}\n{app.log}");

        AssertShotIsTheFirstPictureWhole(app.log);

        using var shot = app.LoadScreenshot();
        // The panel's heading, brass text on the right, and the wooden wall behind the gun on the left.
        Assert.True(Count(shot, new SKRectI(860, 70, 1090, 125), IsBrass) > 500, "no heading");
        Assert.True(Count(shot, new SKRectI(20, 500, 680, 640), c => c.Red > 60 && c.Red > c.Blue + 20) > 20000, "no wall");
    }

    [WindowFact]
    public void From_the_second_start_on_the_start_up_leaves_its_record_of_compiled_methods_in_the_cache_folder_and_one_that_parsed_drawings_keeps_the_one_it_found()
    {
        using var app = new AppProcess();
        var cache = Brasshold.Desktop.Platform.DataPaths.Resolve(app.dataDir).cache;
        var record = Path.Combine(cache, Brasshold.Desktop.Host.DesktopHost.JitProfileName);

        // Past its first picture, so the curtain's pictures are in the sprite cache it made.
        Assert.True(app.Run(null, "--frames", "30") == 0, $"{app.stderr}\n{app.log}");
        // The first start found no cache folder to write to.
        Assert.False(File.Exists(record));
        Assert.True(app.Run(null, "--frames", "1") == 0, $"{app.stderr}\n{app.log}");
        Assert.True(File.Exists(record) && new FileInfo(record).Length > 0, "no record after the second start");

        var kept = File.ReadAllBytes(record);

        // A start that had to draw its pictures from their drawings keeps the record it found, not its
        // own: replayed by the next start, which finds them cached, its own would load the rasteriser for
        // nothing. Without one found, it leaves none.
        foreach (var found in new[] { true, false })
        {
            if (!found) File.Delete(record);
            Directory.Delete(Path.Combine(cache, "sprites"), recursive: true);
            Assert.True(app.Run(null, "--frames", "30") == 0, $"{app.stderr}\n{app.log}");
            var parsed = Regex.Match(app.log, @"(\d+) drawings parsed");
            Assert.True(parsed.Success && int.Parse(parsed.Groups[1].Value) > 0, app.log);
            if (found) Assert.True(File.Exists(record) && File.ReadAllBytes(record).AsSpan().SequenceEqual(kept), "a start that parsed drawings did not keep the record it found");
            else Assert.False(File.Exists(record), "a start that parsed drawings left its own record");
        }
        Assert.True(app.Run(null, "--frames", "1") == 0, $"{app.stderr}\n{app.log}");
        Assert.True(File.Exists(record), "no record after a start that found every picture cached");
    }

    // The screenshot is written in the frame it shows, before that frame is presented: written before
    // the first picture went up, it is that picture (a screenshot waits for missing pictures, frames on).
    static void AssertShotIsTheFirstPictureWhole(string log)
    {
        var first = Regex.Match(log, @"First picture presented after \d+ ms \((\d+) frames held back, (\d+) pictures not in\)");
        Assert.True(first.Success, log);
        Assert.Equal("0", first.Groups[2].Value);
        var shot = log.IndexOf("Screenshot written", StringComparison.Ordinal);
        Assert.True(shot >= 0 && shot < first.Index, $"the screenshot is not of the first picture:\n{log}");
    }

    static bool IsBrass(SKColor c) => c.Red > 170 && c.Green > 110 && c.Blue < 140 && c.Red - c.Blue > 80;

    static int Count(SKBitmap bitmap, SKRectI area, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        for (var x = area.Left; x < area.Right; x++)
            if (match(bitmap.GetPixel(x, y))) n++;
        return n;
    }
}
