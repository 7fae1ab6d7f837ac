/*
 * Drives the loading curtain LoadScreen through a TestWorld and checks its two paths: without a
 * scene name it hides itself when its time is up, with one it stays up until the scene switches.
 * LoadOverlay builds a "Start" scene holding the overlay and its bar; the tests then start a
 * curtain through LoadScreen.Inst and move the clock with Run, reading the bar, the active flag
 * and the active scene between runs. Every test creates its world before it touches the overlay or
 * Time.timeScale, and disposes it at the end.
 */
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.Tests.Engine.UI;

namespace Brasshold.Tests.core;

public class LoadScreenTests
{
    /// <summary>
    /// A reading at half time passes from 0.48 to 0.52, which leaves room for a clock that advances
    /// in steps.
    /// </summary>
    const float Tolerance = 0.02f;

    /// <summary>A scene with the overlay inactive, as authored, and its bar.</summary>
    static (LoadScreen screen, Image bar) LoadOverlay(TestWorld world)
    {
        // Both locals are filled inside the load callback, so this relies on Load having run it
        // before the tuple is returned.
        LoadScreen screen = null!;
        Image bar = null!;
        world.Load(() =>
        {
            var canvas = UiKit.RootCanvas();
            var overlay = UiKit.Stretch(canvas, "LoadScreen").sceneObject;
            screen = overlay.AddComponent<LoadScreen>();
            bar = UiKit.Picture(screen, "Bar", default, new(800, 20));
            bar.type = Image.Type.Filled;
            screen.loadProgressImage = bar;
            // Comes last, once the component and its bar are wired, so every test begins with a
            // hidden overlay that Inst still has to find.
            overlay.SetActive(false);
        }, "Start");
        return (screen, bar);
    }

    /// <summary>
    /// Null and the empty string must both take the path without a switch; the two durations show
    /// that the timing follows the argument.
    /// </summary>
    [Theory]
    [InlineData(null, 3f)]
    [InlineData("", 1f)]
    public void A_curtain_shows_at_once_fills_linearly_and_hides_after_its_time(string? scene, float time)
    {
        using var world = TestWorld.Create();
        var (screen, bar) = LoadOverlay(world);
        // Starts from a full bar, so the zero asserted after Load proves that Load resets it.
        bar.fillAmount = 1;

        Assert.Same(screen, LoadScreen.Inst);
        LoadScreen.Inst!.Load(scene, time);

        Assert.True(screen.sceneObject.activeSelf);
        Assert.Equal(0, bar.fillAmount);
        Assert.False(screen.isCanLoad);

        world.Run(time / 2);
        Assert.InRange(bar.fillAmount, 0.5f - Tolerance, 0.5f + Tolerance); // linear, not eased
        // Stops 0.05 s short of the end, and the next run crosses it: with 3 s the checks fall at
        // 2.95 s and 3.05 s.
        world.Run(time / 2 - 0.05);
        Assert.True(screen.sceneObject.activeSelf);

        world.Run(0.1);
        Assert.False(screen.sceneObject.activeSelf);
        Assert.Equal(1, bar.fillAmount);
        Assert.True(screen.isCanLoad);
        Assert.Equal("Start", world.Engine.Scenes.activeScene.name);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_frozen_time_scale_holds_the_curtain_until_time_runs_again()
    {
        using var world = TestWorld.Create();
        var (screen, bar) = LoadOverlay(world);
        Time.timeScale = 0;

        LoadScreen.Inst!.Load(null, 1);
        // Five times the curtain's duration passes with the scale at 0, so a fill or hide that
        // ignored the scale would show here.
        world.Run(5);
        Assert.True(screen.sceneObject.activeSelf);
        Assert.Equal(0, bar.fillAmount);

        Time.timeScale = 1;
        world.Run(0.5);
        Assert.InRange(bar.fillAmount, 0.5f - Tolerance, 0.5f + Tolerance);
        // 0.5 + 0.55 gives 1.05 scaled seconds, just past the curtain's 1 s; the frozen five
        // seconds count for nothing.
        world.Run(0.55);
        Assert.False(screen.sceneObject.activeSelf);
    }

    [Fact]
    public void A_second_curtain_is_hidden_by_the_first_pending_hide_and_its_own_hide_still_comes()
    {
        using var world = TestWorld.Create();
        var (screen, bar) = LoadOverlay(world);

        LoadScreen.Inst!.Load(null, 3);
        world.Run(1);
        // Starts at t = 1: the bar restarts from 0, the first hide stays due at t = 3 and this
        // curtain's own hide falls at t = 4.
        LoadScreen.Inst!.Load(null, 3);
        Assert.Equal(0, bar.fillAmount);

        world.Run(1.9);
        Assert.True(screen.sceneObject.activeSelf);
        world.Run(0.2); // t = 3.1: the first curtain's hide
        Assert.False(screen.sceneObject.activeSelf);
        Assert.False(screen.isCanLoad); // the second bar is not full yet
        // At t = 3.1 the second bar has run 2.1 of its 3 seconds, hence 0.7.
        Assert.InRange(bar.fillAmount, 0.7f - Tolerance, 0.7f + Tolerance);

        world.Run(0.4); // t = 3.5: a long curtain, cut short at 4 s by the second hide
        LoadScreen.Inst!.Load(null, 10);
        // Checks at t = 3.9 and then t = 4.1, either side of the second curtain's hide.
        world.Run(0.4);
        Assert.True(screen.sceneObject.activeSelf);
        world.Run(0.2);
        Assert.False(screen.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(0.5f, 2f, 2.0)] // the bar is the later of the two
    [InlineData(5f, 2f, 5.0)]   // the load is the later of the two
    public void A_scene_switch_waits_for_both_the_full_bar_and_the_ready_load(float loadSeconds, float timeLoad, double switchAt)
    {
        using var world = TestWorld.Create();
        var (screen, bar) = LoadOverlay(world);
        SceneObject arrived = null!;
        world.Engine.Scenes.Register("Next", _ => arrived = new SceneObject("NextRoot"), loadSeconds);

        LoadScreen.Inst!.Load("Next", timeLoad);
        Assert.True(screen.sceneObject.activeSelf);

        // Looks 0.1 s before and 0.1 s after the expected switch: 1.9 s and 2.1 s in the first
        // row, 4.9 s and 5.1 s in the second.
        world.Run(switchAt - 0.1);
        Assert.Equal("Start", world.Engine.Scenes.activeScene.name);
        Assert.True(screen.IsAlive);
        Assert.True(screen.sceneObject.activeSelf); // the curtain does not hide itself on this path
        // Holds only for the second row, where the bar filled at 2 s and waits for the load; in
        // the first row it is still filling at 1.9 s.
        if (switchAt > timeLoad) Assert.Equal(1, bar.fillAmount);

        world.Run(0.2);
        Assert.Equal("Next", world.Engine.Scenes.activeScene.name);
        Assert.True(arrived.IsAlive);
        Assert.False(screen.IsAlive); // it leaves with the old scene
        Assert.Null(LoadScreen.Inst);
    }

    [Fact]
    public void A_scene_switch_never_happens_while_the_bar_is_frozen()
    {
        using var world = TestWorld.Create();
        LoadOverlay(world);
        world.Engine.Scenes.Register("Next", _ => new SceneObject("NextRoot"), 0.5f);
        Time.timeScale = 0;

        LoadScreen.Inst!.Load("Next", 1);
        world.Run(3);
        Assert.Equal("Start", world.Engine.Scenes.activeScene.name);

        Time.timeScale = 1;
        // 1.1 s is enough for the 1 s bar to fill from where it was held, after which the switch
        // may go ahead.
        world.Run(1.1);
        Assert.Equal("Next", world.Engine.Scenes.activeScene.name);
    }

    [Fact]
    public void Inst_skips_templates_finds_the_inactive_overlay_and_forgets_a_destroyed_one()
    {
        using var world = TestWorld.Create();
        var template = SceneObject.CreateTemplate("OverlayTemplate", rect: true);
        template.AddComponent<LoadScreen>();
        // The template already carries a LoadScreen, so a lookup that counted templates would
        // return it here.
        Assert.Null(LoadScreen.Inst);

        var (screen, _) = LoadOverlay(world);
        Assert.Same(screen, LoadScreen.Inst);

        EngineObject.Destroy(screen.sceneObject);
        // Destruction takes effect when the frame ends, so a step is needed before Inst is asked
        // again.
        world.Step();
        Assert.Null(LoadScreen.Inst);
    }
}
