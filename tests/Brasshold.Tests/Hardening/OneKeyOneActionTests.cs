/*
 * Puts one layer at a time over the main scene, such as a popup, a video, the privacy gate or the
 * loading curtain, then sends keys or clicks and checks that only that layer reacted. The usual
 * sign of a leak is the exit dialog, which Back opens when the start screen itself receives the
 * key. Some tests repeat the key once the layer is gone and expect the screen to react, which
 * shows that the earlier silence came from the layer and not from a dead key.
 */
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Social;
using Brasshold.Testing;
using Brasshold.Tests.scenes;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// One press of the back key, one reaction: the topmost thing that is up takes it and nothing
/// underneath also reacts, on the real main scene worked through the pointer and the keys.
/// </summary>
public class OneKeyOneActionTests
{
    [Fact]
    public void Escape_on_the_unlock_popup_closes_it_and_opens_no_exit_dialog()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        main.Click("ads");
        Assert.True(main.shown(main.popup));

        world.Keys.Back();
        Assert.False(main.shown(main.popup));
        Assert.False(main.shown(main.screen.exitObj));
        // Closing by key must also leave the game running at normal speed, not paused as it can be
        // under the popup.
        Assert.Equal(1f, Time.timeScale);

        world.Keys.Back(); // now it is the screen's
        Assert.True(main.shown(main.screen.exitObj));
    }

    [Fact]
    public void Escape_during_a_rewarded_video_leaves_nothing_waiting_behind_it()
    {
        // The value of w.Ads is discarded; the property is read only so that this happens before
        // the scene loads.
        using var main = MainWorld.Load(testMode: false, before: static w => _ = w.Ads);
        main.WaitForCurtain();
        var world = main.world;
        // The video must be loaded before the popup is confirmed, or there would be nothing to
        // show.
        Assert.True(world.RunUntil(() => world.Ads.rewarded.loaded, 5));
        main.Click("ads");
        main.Yes();
        Assert.True(world.Ads.rewarded.isShowing);

        world.Keys.Back();
        Assert.True(main.shown(main.popup)); // waiting for the video
        world.Ads.rewarded.Skip();
        world.Step(2);
        Assert.False(main.shown(main.popup));
        // Had the Back pressed during the video been kept for later, it would surface here, after
        // both video and popup are gone.
        Assert.False(main.shown(main.screen.exitObj));
    }

    [Fact]
    public void Escape_with_the_info_panel_open_closes_it_and_nothing_else()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        main.Click("info");
        // The panel is recognised as a child of the main canvas named "Info", so its presence or
        // absence there stands for open or closed.
        Assert.Single(main.screen.mainCanvasRect.children, c => c.name == "Info");

        world.Keys.Back();
        world.Step();
        Assert.DoesNotContain(main.screen.mainCanvasRect.children, c => c.name == "Info");
        Assert.False(main.shown(main.screen.exitObj));
        Assert.Equal("back", world.Audio.plays[^1].clipName);

        world.Keys.Back(); // now it is the screen's
        Assert.True(main.shown(main.screen.exitObj));
    }

    [Fact]
    public void Escape_on_the_privacy_gate_does_nothing_now_or_after_accepting()
    {
        using var main = MainWorld.Load(policyAccepted: false);
        var world = main.world;
        world.Step(2);
        var gate = EngineObject.FindInLoadedScenes<PolicyAccept>()!;
        Assert.NotNull(gate);
        // Three presses, so that one swallowed by chance cannot pass; the check at the end of the
        // test looks for any that were held back until the gate closed.
        world.Keys.Back();
        world.Keys.Back();
        world.Keys.Back();
        Assert.False(main.shown(main.screen.exitObj));

        // Single also fails if more than one toggle is active. It is ticked before the accept
        // button is pressed, and the stored key then proves that the acceptance went through.
        var toggle = EngineObject.FindObjectsOfType<Brasshold.Engine.UI.Toggle>().Single(t => t.sceneObject.activeInHierarchy);
        world.Pointer.Click((RectTransform)toggle.transform);
        var accept = gate.yesBtn!;
        world.Pointer.Click((RectTransform)accept.transform);
        Assert.True(world.Prefs.HasKey(PolicyAccept.AcceptKey));
        main.WaitForCurtain();
        world.Step(5);
        Assert.False(main.shown(main.screen.exitObj));
    }

    [Fact]
    public void Escape_on_the_rate_us_dialog_puts_it_off_and_opens_no_exit_dialog()
    {
        // The preference has to be stored before the scene starts, because the dialog is expected
        // to be up as soon as the start is over.
        using var main = MainWorld.Started(before: w => w.Prefs.SetInt(ZRateUs.FirstLaunchKey, 1));
        var world = main.world;
        var dialog = EngineObject.FindInLoadedScenes<ZRateUs>();
        Assert.NotNull(dialog);
        Assert.True(main.shown(dialog));

        world.Keys.Back();
        world.Step();
        // The dialog is destroyed, not just hidden, and the missing RateKey below shows that
        // putting it off is not stored as an answer.
        Assert.False(dialog.IsAlive);
        Assert.False(main.shown(main.screen.exitObj));
        Assert.False(world.Prefs.HasKey(ZRateUs.RateKey));
    }

    [Fact]
    public void Escape_while_the_curtain_covers_the_screen_acts_on_nothing_beneath()
    {
        using var main = MainWorld.Load();
        var world = main.world;
        world.Step(2);
        Assert.True(main.curtain.sceneObject.activeSelf);
        world.Keys.Back();
        main.WaitForCurtain();
        // Checked only after the curtain has gone, so a press that was queued beneath it would be
        // caught as well.
        Assert.False(main.shown(main.screen.exitObj));
    }

    [Fact]
    public void Keys_of_the_shooting_screen_wait_while_a_dialog_is_over_it()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        main.Play();
        var gun = main.mode.weapon!;
        var full = gun.ammoCurrent.Value;
        Ads.ZAdsPopup.Init(3, 0, 10, 0);
        Time.timeScale = 1; // even if the game were not paused under it
        world.Keys.Press(Key.Space);
        world.Run(0.5);
        // Space fires one round once the popup is closed, as the end of the test shows, so a full
        // magazine here means the popup held the key back.
        Assert.Equal(full, gun.ammoCurrent.Value);
        world.Keys.Back();
        Assert.False(main.shown(main.popup));
        Assert.True(main.shootingPanel.sceneObject.activeSelf); // the press closed the popup only
        // Leaving the shooting screen may take a moment, so it is checked again after more time
        // has run.
        world.Run(0.4);
        Assert.True(main.shootingPanel.sceneObject.activeSelf);
        world.Keys.Press(Key.Space);
        world.Run(0.5);
        Assert.Equal(full - 1, gun.ammoCurrent.Value);
    }

    [Fact]
    public void Clicks_on_the_start_panel_beneath_a_dialog_reach_nothing()
    {
        using var main = MainWorld.Started(before: w => w.Prefs.SetInt(ZRateUs.FirstLaunchKey, 1));
        var world = main.world;
        // The rectangles are collected while the rating dialog is up, and the clicks go to these
        // places whatever covers them.
        var targets = new[] { "play", "settings", "info", "more", "policy", "ads" }
            .Select(n => (n, (RectTransform)main.Button(n).transform)).ToList();
        var heard = new List<string>();
        // The stream is static and outlives this world, so the subscription is disposed with the
        // test.
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(Brasshold.UI.ZButton.onClick, b => heard.Add(b.nameObject));

        // A touch beside the rating dialog puts it off, and that is all the touch does.
        var rate = EngineObject.FindInLoadedScenes<ZRateUs>()!;
        Assert.True(main.shown(rate));
        world.Pointer.Click(targets[0].Item2);
        world.Step();
        Assert.Empty(heard);
        Assert.False(rate.IsAlive);
        Assert.False(main.shootingPanel.sceneObject.activeSelf);

        main.Click("ads");
        // The click that opened the popup was itself heard, so the list is emptied before the real
        // check.
        heard.Clear();
        foreach (var (_, rt) in targets) world.Pointer.Click(rt);
        Assert.Empty(heard);
        // Unlike the rating dialog, this popup stays up when the places beside it are touched.
        Assert.True(main.shown(main.popup));
    }
}
