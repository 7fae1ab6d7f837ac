/*
 * Checks how ZPad shows and hides its panel, instantly or by sliding, and which sounds its buttons
 * play. Build makes a world with a pad and a separate panel, applies the start state and returns
 * both in a Rig, whose Is method compares the flags, the panel's activity and its position. The
 * tests press BtnShow or BtnHide and run the clock to moments just before and after a slide of
 * about 0.3 s should end. Each test disposes the rig's world itself.
 */
using System.Numerics;
using Brasshold.Audio;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.UI;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.ui;

public class ZPadTests
{
    /// <summary>
    /// Anchored X of the two resting places; a panel strictly between them is in the middle of a
    /// slide.
    /// </summary>
    const float Shown = 0, Hidden = -600;

    sealed class Rig(TestWorld world, ZPad pad)
    {
        public readonly TestWorld world = world;
        public readonly ZPad pad = pad;

        /// <summary>What the pad had the sound manager play, in order.</summary>
        public string[] sounds => world.Audio.plays.Select(p => p.clipName).ToArray();

        public float x => pad.padRect!.anchoredPosition.X;

        /// <summary>isShow, isOpen, the pad's active flag, and where it is.</summary>
        public void Is(bool isShow, bool isOpen, float? at = null)
        {
            // The two flags differ only while sliding in: isShow turns true at the start and
            // isOpen at the end. Sliding out, both stay true until the panel arrives.
            Assert.Equal(isShow, pad.isShow.Value);
            Assert.Equal(isOpen, pad.isOpen.Value);
            Assert.Equal(isShow, pad.padRect!.sceneObject.activeSelf);
            // Leave the position out for checks made during a slide, where only the flags are
            // exact.
            if (at is { } expected) Assert.Equal(expected, x, 0.01f);
        }
    }

    static Rig Build(bool isShowOnEnable = false, int showType = 1, int hideType = 1)
    {
        var world = TestWorld.Create();
        ZPad pad = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            // The panel starts at (123, 45), which is neither resting place, so a correct position
            // afterwards must have been set by the pad.
            var panel = Box(canvas, "panel", new Vector2(123, 45), new Vector2(400, 300));
            // The pad sits on its own object, beside the panel it switches off, so hiding the
            // panel does not deactivate the pad.
            pad = Add<ZPad>(Box(canvas, "pad-controller", Vector2.Zero, Vector2.One));
            pad.padRect = panel;
            pad.showV3 = new Vector3(Shown, 10, 0);
            pad.hideV3 = new Vector3(Hidden, 10, 0);
            pad.isShowOnEnable = isShowOnEnable;
            pad.showType = showType;
            pad.hideType = hideType;
        });
        // Called by hand once all fields are set, since it reads isShowOnEnable and the two
        // positions to place the panel.
        pad.OnEnableInScene();
        return new Rig(world, pad);
    }

    [Theory]
    [InlineData(false, false, Hidden)]
    [InlineData(true, true, Shown)]
    public void OnEnableInScene_puts_the_pad_in_its_start_state_at_once_and_silently(bool isShowOnEnable, bool shown, float at)
    {
        var rig = Build(isShowOnEnable);
        using var _ = rig.world;
        rig.Is(isShow: shown, isOpen: shown, at);
        Assert.Equal(10, rig.pad.padRect!.anchoredPosition.Y);
        Assert.Empty(rig.sounds);
    }

    [Fact]
    public void A_sliding_show_button_slides_in_then_opens_and_pressed_again_slides_out_and_deactivates()
    {
        var rig = Build();
        using var _ = rig.world;

        // Passing -1 uses the pad's own showType, which Build sets to 1, a slide.
        rig.pad.BtnShow(-1);
        rig.Is(isShow: true, isOpen: false, at: Hidden);
        rig.world.Run(0.15);
        rig.Is(isShow: true, isOpen: false);
        Assert.InRange(rig.x, Hidden + 1, Shown - 1);
        rig.world.Run(0.16);
        rig.Is(isShow: true, isOpen: true, at: Shown);

        rig.pad.BtnShow(-1); // toggles: hides
        rig.world.Run(0.25);
        rig.Is(isShow: true, isOpen: true);
        rig.world.Run(0.06);
        rig.Is(isShow: false, isOpen: false, at: Hidden);

        // The second press hides the pad but still plays "popupOpen", because the sound goes with
        // the button pressed and not with the result.
        Assert.Equal(["popupOpen", "popupOpen"], rig.sounds);
        // One unique, removable, unlooped channel, restarted by the second press.
        var channel = Assert.Single(ZSound.clips);
        Assert.Equal("popupOpen", channel.clipName);
        Assert.True(channel.destroy);
        Assert.False(channel.source.loop);
    }

    [Fact]
    public void A_sliding_hide_during_a_sliding_show_runs_beside_it_and_ends_hidden()
    {
        var rig = Build();
        using var _ = rig.world;

        rig.pad.BtnShow(1);
        rig.world.Run(0.1);
        // The show would end at 0.3 s and this hide at 0.4 s, so the checks at 0.31 s and 0.41 s
        // fall just after each.
        rig.pad.BtnHide(1);
        rig.world.Run(0.21); // the show has completed: open, though the hide still moves it out
        rig.Is(isShow: true, isOpen: true);
        Assert.True(rig.x < Shown - 1);
        rig.world.Run(0.1);
        rig.Is(isShow: false, isOpen: false, at: Hidden);
        Assert.Equal(["popupOpen", "popupClose"], rig.sounds);
    }

    [Fact]
    public void A_sliding_show_during_a_sliding_hide_restarts_the_hide()
    {
        var rig = Build(isShowOnEnable: true);
        using var _ = rig.world;

        rig.pad.BtnHide(1);
        rig.world.Run(0.1);
        rig.pad.BtnShow(1); // still open while hiding, so this hides again from here
        // Now at 0.35 s: the first hide would have ended at 0.3 s, the restarted one ends at 0.4
        // s.
        rig.world.Run(0.25); // past the first hide's end
        rig.Is(isShow: true, isOpen: true);
        rig.world.Run(0.06);
        rig.Is(isShow: false, isOpen: false, at: Hidden);
    }

    [Fact]
    public void Only_a_sliding_show_toggles_and_unknown_kinds_only_play_their_sound()
    {
        var rig = Build(isShowOnEnable: true, showType: 0);
        using var _ = rig.world;

        // Moved off its place so that the instant show has something visible to correct.
        rig.pad.padRect!.anchoredPosition = new Vector2(55, 10);
        rig.pad.BtnShow(-1); // instant show of a shown pad: placed again, not hidden
        rig.Is(isShow: true, isOpen: true, at: Shown);

        // Kinds 2 and 7 match neither instant (0) nor sliding (1); half a second is longer than a
        // slide, so a late movement would be caught.
        rig.pad.BtnHide(2);
        rig.pad.BtnShow(7);
        rig.world.Run(0.5);
        rig.Is(isShow: true, isOpen: true, at: Shown);

        rig.pad.BtnHide(0);
        // Checked without running the clock, since kind 0 must finish inside the call.
        rig.Is(isShow: false, isOpen: false, at: Hidden);
        Assert.Equal(["popupOpen", "popupClose", "popupOpen", "popupClose"], rig.sounds);
        Assert.Empty(rig.world.Log.Entries);
    }
}
