/*
 * Checks the toast message: ZToast.Show finds the panel, writes the text and runs a fade in, a
 * hold and a fade out on its canvas group. LoadToast builds the panel, either active or already
 * inactive. The tests sample the group's alpha at chosen times on both sides of each phase, then
 * repeat Show midway, pause the game or leave no toast in the scene. Times are counted from the
 * latest Show.
 */
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.Tests.Engine.UI;
using Brasshold.UI;

namespace Brasshold.Tests.ui;

public class ZToastTests
{
    /// <summary>A toast panel as scenes author it: a canvas group on the panel, the text on a child.</summary>
    static (ZToast toast, CanvasGroup group, Text text) LoadToast(TestWorld world, bool startInactive = false)
    {
        ZToast toast = null!;
        CanvasGroup group = null!;
        Text text = null!;
        world.Load(() =>
        {
            var canvas = UiKit.RootCanvas();
            var panel = UiKit.Box(canvas, "Toast", default, new(600, 120)).sceneObject;
            group = panel.AddComponent<CanvasGroup>();
            text = UiKit.Label(panel.transform, "Message", "authored");
            toast = panel.AddComponent<ZToast>();
            // Deactivated inside the load callback, so the toast has not had its first Start when
            // a test calls Show.
            if (startInactive) panel.SetActive(false);
        });
        return (toast, group, text);
    }

    [Fact]
    public void A_toast_fades_in_holds_and_fades_out_and_its_panel_stays_active()
    {
        using var world = TestWorld.Create();
        var (toast, group, text) = LoadToast(world);
        // The first frame runs Start, which hides the panel; tests that begin with a hidden toast
        // need this step before Show.
        world.Step();
        Assert.False(toast.sceneObject.activeSelf); // hidden until first use

        ZToast.Show("Hello\nthere");
        Assert.True(toast.sceneObject.activeSelf);
        Assert.Equal("Hello\nthere", text.text);
        // Show resets alpha to 0 at once, so the text is in place before any of it is visible.
        Assert.Equal(0, group.alpha);

        // Samples sit beside the phase limits and not on them: partly visible at 0.1 s, full from
        // 0.25 s to 0.95 s, fading at 1.1 s and gone by 1.25 s.
        world.Run(0.1);
        Assert.InRange(group.alpha, 0.05f, 0.95f);
        world.Run(0.15);
        Assert.Equal(1, group.alpha);
        world.Run(0.7); // t = 0.95
        Assert.Equal(1, group.alpha);
        world.Run(0.15); // t = 1.1
        Assert.InRange(group.alpha, 0.05f, 0.95f);
        world.Run(0.15); // t = 1.25
        Assert.Equal(0, group.alpha);
        // After the fade out only alpha hides the toast, since the panel is left active.
        Assert.True(toast.sceneObject.activeSelf);
    }

    [Fact]
    public void A_second_toast_restarts_the_fade_and_postpones_the_fade_out()
    {
        using var world = TestWorld.Create();
        var (_, group, text) = LoadToast(world);
        world.Step();

        ZToast.Show("first");
        world.Run(0.5);
        Assert.Equal(1, group.alpha);
        // Called during the first toast's hold, at full alpha, so the drop to 0 shows that the
        // fade begins anew.
        ZToast.Show("second");
        Assert.Equal("second", text.text);
        Assert.Equal(0, group.alpha);

        world.Run(0.25);
        Assert.Equal(1, group.alpha);
        world.Run(0.6); // 1.35 s after the first call: its fade-out was cancelled
        Assert.Equal(1, group.alpha);
        world.Run(0.1); // 1.45 s: 0.95 s after the second
        Assert.Equal(1, group.alpha);
        world.Run(0.3); // 1.75 s: the second's fade-out is over
        Assert.Equal(0, group.alpha);
    }

    [Fact]
    public void An_inactive_panel_that_never_started_is_found_shown_and_stays_shown()
    {
        using var world = TestWorld.Create();
        var (toast, group, text) = LoadToast(world, startInactive: true);

        // Show has to find the toast although its object is inactive and has never started.
        ZToast.Show("found");
        world.Step(); // its first Start must not hide it now
        Assert.True(toast.sceneObject.activeSelf);
        Assert.Equal("found", text.text);
        world.Run(0.3);
        Assert.Equal(1, group.alpha);
    }

    [Fact]
    public void The_fades_run_while_the_game_is_paused_but_the_hold_waits_for_game_time()
    {
        using var world = TestWorld.Create();
        var (_, group, _) = LoadToast(world);
        world.Step();
        // Set after the first step, so that only the toast's own timing meets the pause.
        Time.timeScale = 0;

        ZToast.Show("paused");
        world.Run(0.25);
        Assert.Equal(1, group.alpha);
        // Far longer than the whole 1.25 s display, so still being visible means that the hold is
        // counting game time.
        world.Run(3);
        Assert.Equal(1, group.alpha);

        Time.timeScale = 1;
        // Enough game time for the full hold and the fade out that follows it.
        world.Run(1.25);
        Assert.Equal(0, group.alpha);
    }

    [Fact]
    public void Without_a_live_toast_in_a_loaded_scene_the_message_is_dropped_with_an_error()
    {
        using var world = TestWorld.Create();
        // The template has every component a toast needs, so the only reason to refuse it is that
        // it belongs to no loaded scene.
        var template = SceneObject.CreateTemplate("ToastTemplate", rect: true);
        template.AddComponent<CanvasGroup>();
        template.AddComponent<Text>();
        template.AddComponent<ZToast>();

        ZToast.Show("nobody hears");

        Assert.Equal("Не могу найти toast", Assert.Single(world.Log.Errors).message);
        // The message must not have been written into the template either.
        Assert.Equal("", template.GetComponent<Text>()!.text);
    }
}
