using Brasshold.Desktop.Host;
using Brasshold.Scenes;
using SkiaSharp;

namespace Brasshold.WindowTests;

/// <summary>
/// The real app in a window (xvfb-run -a). Points below follow the demo's layout at 1280×720: its
/// panel hangs from the right edge, 520 × 640 pixels from x 717 and y 40 (counted from the top),
/// the brass button is centred at (977, 561) and the English text starts at (755, 140).
/// </summary>
public class DemoWindowTests
{
    static bool IsBrass(SKColor c) => c.Red > 150 && c.Red > c.Green && c.Green > c.Blue && c.Blue < 130;
    static bool IsGunmetal(SKColor c) => Math.Max(c.Red, Math.Max(c.Green, c.Blue)) < 70 && c.Blue + 4 >= c.Red;
    static bool IsInk(SKColor c) => Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 190;

    static int Count(SKBitmap shot, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (test(shot.GetPixel(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void The_app_starts_draws_the_demo_and_exits_cleanly()
    {
        using var app = new AppProcess();

        var exit = app.Run(null, "--scene", DemoScene.Name, "--frames", "90", "--screenshot", app.screenshot, "--size", "1280x720");

        Assert.True(exit == 0, $"exit code {exit}; log:\n{app.log}\n{app.stderr}");
        using var shot = app.LoadScreenshot();
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var colours = new HashSet<uint>();
        for (var y = 0; y < shot.Height; y += 3)
        for (var x = 0; x < shot.Width; x += 3)
            colours.Add((uint)shot.GetPixel(x, y));
        Assert.True(colours.Count > 2000, $"only {colours.Count} colours: the frame is nearly blank");
        Assert.All(new[] { shot.GetPixel(0, 0), shot.GetPixel(1279, 719) }, c => Assert.Equal(255, c.Alpha));

        var panel = Count(shot, 800, 615, 1150, 640, IsGunmetal);
        Assert.True(panel > 0.9 * 350 * 25, $"the panel's gunmetal covers {panel} of {350 * 25} pixels below the button");
        var brass = Count(shot, 850, 540, 885, 580, IsBrass);
        Assert.True(brass > 0.8 * 35 * 40, $"the button's brass covers {brass} of {35 * 40} pixels");
        var english = Count(shot, 755, 140, 1200, 190, IsInk);
        var russian = Count(shot, 755, 235, 1200, 305, IsInk);
        Assert.True(english > 300 && russian > 300, $"text pixels: {english} in the English lines, {russian} in the Russian ones");
        // Behind the world: the workbench backdrop, warm brown, not the camera's gunmetal.
        var backdrop = shot.GetPixel(40, 620);
        Assert.True(backdrop.Red > backdrop.Blue + 20, $"backdrop pixel {backdrop}");
        Assert.Contains("Screenshot written", app.log);
        Assert.DoesNotContain("[error]", app.log);
    }

    [WindowTheory]
    [InlineData("977,159@20", true)]    // the button (y counted from the bottom)
    [InlineData("977,561@20", false)]   // the same x, mirrored: the panel's upper half
    [InlineData("200,600@20", false)]   // the backdrop
    public void A_scripted_click_reaches_the_button_under_it(string click, bool clicked)
    {
        using var app = new AppProcess();

        var exit = app.Run(new Dictionary<string, string> { [TestClickHook.Variable] = click }, "--scene", DemoScene.Name, "--frames", "30");

        Assert.True(exit == 0, $"exit code {exit}; log:\n{app.log}\n{app.stderr}");
        Assert.Contains("scripted click", app.log);
        Assert.Equal(clicked, app.log.Contains(DemoScene.ClickedMessage, StringComparison.Ordinal));
    }

    [WindowFact]
    public void An_unknown_start_scene_is_refused_with_exit_code_2()
    {
        using var app = new AppProcess();

        var exit = app.Run(null, "--scene", "Nowhere", "--frames", "5");

        Assert.Equal(2, exit);
        Assert.Contains("There is no scene 'Nowhere'", app.log);
    }
}
