using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.UI;

namespace Brasshold.WindowTests.Layout;

/// <summary>
/// The real window at the two extreme shapes: the start screen is drawn whole, its play button where
/// the layout puts it, above the banner strip. The pictures are kept beside the test output
/// ("window-shapes/") for a person to look at.
/// </summary>
public class WindowShotTests
{
    [WindowTheory]
    [InlineData(600, 1000)]
    [InlineData(2560, 1080)]
    public void The_start_screen_is_drawn_whole_at_an_extreme_window_shape(int width, int height)
    {
        using var app = new AppProcess();
        using (var prefs = new SqlitePreferenceStore(Path.Combine(app.dataDir, "preferences.db"), new MemoryLog()))
            prefs.SetInt(Brasshold.Core.PolicyAccept.AcceptKey, 1);

        var exit = app.Run(null, "--test-mode", "--frames", "150", "--size", $"{width}x{height}", "--screenshot", app.screenshot);

        Assert.True(exit == 0, $"exit code {exit}; log:\n{app.log}\n{app.stderr}");
        var kept = Path.Combine(AppContext.BaseDirectory, "window-shapes");
        Directory.CreateDirectory(kept);
        File.Copy(app.screenshot, Path.Combine(kept, $"start-{width}x{height}.png"), overwrite: true);
        using var shot = app.LoadScreenshot();
        Assert.Equal((width, height), (shot.Width, shot.Height));

        // The play button: centred, its middle 40 + 62 units above the strip of 110 (top-down rows here).
        var scale = Canvas.ComputeExpandTurned(width, height, new System.Numerics.Vector2(1920, 1080));
        var y = height - (int)((110 + 40 + 62) * scale);
        var brass = 0;
        for (var dx = -60; dx <= 60; dx += 10)
        {
            var c = shot.GetPixel(width / 2 + (int)(dx * scale), y);
            if (c.Red > c.Blue + 60 && c.Red > 120) brass++;
        }
        Assert.True(brass >= 8, $"no brass play button at y {y}: {brass} of 13 samples");
    }
}
