/*
 * Checks the frame rate label that Zfps writes into the Text beside it. Fixed steps of 1/60 second
 * make the quarter-second window exactly 15 frames long, so the tests can count frames to the
 * moment the number appears.
 */
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.Tests.Engine.UI;
using Brasshold.UI;

namespace Brasshold.Tests.ui;

public class ZfpsTests
{
    [Fact]
    public void The_rate_shows_after_the_first_quarter_second_window_and_holds_at_a_steady_60()
    {
        using var world = TestWorld.Create();
        Text label = null!;
        world.Load(() => label = UiKit.Label(UiKit.RootCanvas(), "Fps", "authored").sceneObject.AddComponent<Zfps>().GetComponent<Text>()!);

        // 14 frames are about 0.233 seconds, short of the window. The label is already empty, so
        // the authored text has been cleared; the 15th frame completes 0.25 seconds.
        world.Step(14);
        Assert.Equal("", label.text);
        world.Step();
        Assert.Equal("60", label.text);
        for (var window = 0; window < 8; window++)
        {
            world.Step(15);
            Assert.Equal("60", label.text);
        }
    }

    [Fact]
    public void At_time_scale_zero_the_value_stops_and_a_fresh_enable_starts_over()
    {
        using var world = TestWorld.Create();
        Text label = null!;
        world.Load(() => label = UiKit.Label(UiKit.RootCanvas(), "Fps", "").sceneObject.AddComponent<Zfps>().GetComponent<Text>()!);
        world.Run(0.5);
        Assert.Equal("60", label.text);

        Time.timeScale = 0;
        world.Run(1, 1f / 30); // real rate halves, but no game time passes
        Assert.Equal("60", label.text);

        Time.timeScale = 1;
        label.sceneObject.SetActive(false);
        label.sceneObject.SetActive(true);
        // One frame cannot fill a window, so the old 60 must have been cleared by the new enable.
        world.Step();
        Assert.Equal("", label.text);
    }
}
