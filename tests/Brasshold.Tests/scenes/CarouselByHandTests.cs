/*
 * Tests the main screen's gun carousel through simulated keys and pointer input. MainWorld starts
 * the screen, and the tests read the chosen gun from chooseWeapon, the slide from contentX, and
 * the visible controls from the scene or the draw list. The chosen index changes at once on input,
 * while contentX eases towards minus the index times CarouselSpacing, so tests run the world for a
 * while before checking a resting position. Drag distances are given in canvas units and
 * multiplied by the carousel's or board's scale to get screen pixels.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;

namespace Brasshold.Tests.scenes;

/// <summary>The gun carousel worked by keys and by dragging, as a user with a keyboard or a touchpad does.</summary>
public class CarouselByHandTests
{
    /// <summary>
    /// The parent of the moving content stays in place, so its centre is a steady point to press
    /// on.
    /// </summary>
    static RectTransform Carousel(MainWorld main) => (RectTransform)main.screen.contentTrans.parent!;

    static RectTransform Focus(MainWorld main) => (RectTransform)main.startPanel.transform.Find("Focus")!;

    [Theory]
    [InlineData(Key.Right, Key.Left)]
    [InlineData(Key.D, Key.A)]
    public void Arrow_and_letter_keys_step_the_carousel_with_its_animation_and_show_the_focus(Key next, Key previous)
    {
        using var main = MainWorld.Started();
        var world = main.world;
        Assert.False(main.shown(Focus(main).sceneObject), "no focus ring before a key is used");

        world.Keys.Press(next);
        Assert.Equal(1, main.screen.chooseWeapon.Value);
        // The choice is saved on the step itself; the default of -1 tells a missing entry from a
        // saved 0.
        Assert.Equal(1, world.Prefs.GetInt("choose", -1));
        // The same easing as the arrow buttons: partway after one frame, there after the tween.
        Assert.InRange(main.contentX, -MainScene.CarouselSpacing + 1, -1);
        world.Run(0.35);
        Assert.Equal(-MainScene.CarouselSpacing, main.contentX, 0.01f);

        // Gun 1 is locked: the ring goes round its board, the thing Enter presses.
        var ring = Focus(main);
        Assert.True(main.shown(ring.sceneObject));
        var board = (RectTransform)main.Board(1)!.transform;
        // Checks that the ring's rectangle holds the board's centre, which leaves its exact margin
        // free.
        Assert.True(RectTransformUtility.GetScreenRect(ring).Contains(RectTransformUtility.GetScreenCenter(board)));

        // The first press goes from 1 to 0 and the second has nowhere to go, so this also checks
        // the stop at the first gun.
        world.Keys.Press(previous);
        world.Keys.Press(previous);
        Assert.Equal(0, main.screen.chooseWeapon.Value);
        world.Run(0.35);
        var play = (RectTransform)main.screen.playBtn.transform;
        Assert.True(RectTransformUtility.GetScreenRect(ring).Contains(RectTransformUtility.GetScreenCenter(play)));

        // The pointer takes over: the ring goes.
        world.Pointer.Click(new Vector2(5, world.Engine.screenHeight / 2f));
        Assert.False(main.shown(ring.sceneObject));
    }

    [Fact]
    public void Enter_plays_the_gun_in_the_middle_and_on_a_locked_one_asks_to_open_it()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        world.Keys.Press(Key.Right);
        world.Run(0.35);
        world.Keys.Press(Key.Enter);
        Assert.True(main.shown(main.popup), "Enter on a locked gun asks to open it");
        // The popup is over the screen: the keys are its now, the carousel stays.
        world.Keys.Press(Key.Right);
        Assert.Equal(1, main.screen.chooseWeapon.Value);
        world.Keys.Back();
        world.Run(0.2);
        Assert.False(main.shown(main.popup));

        world.Keys.Press(Key.Left);
        world.Run(0.35);
        world.Keys.Press(Key.Enter);
        world.Run(0.35);
        // Play leads to the shooting panel through a curtain, so the panel is checked only once
        // that is over.
        main.WaitForCurtain();
        Assert.True(main.shown(main.shootingPanel), "Enter plays");
        Assert.Equal(0, main.setting.choose);
        // The shooting screen is up: the carousel's keys rest.
        world.Keys.Press(Key.Right);
        Assert.Equal(0, main.screen.chooseWeapon.Value);
    }

    [Fact]
    public void No_step_while_a_dialog_or_the_side_panel_is_up()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        // With nothing open, Back brings up the exit dialog, the first of the three things that
        // must hold the keys.
        world.Keys.Back();
        world.Run(0.2);
        Assert.True(main.shown(main.screen.exitObj));
        world.Keys.Press(Key.Right);
        // Enter would start gun 0, which is open, so the hidden shooting panel shows that Enter is
        // held too.
        world.Keys.Press(Key.Enter);
        Assert.Equal(0, main.screen.chooseWeapon.Value);
        Assert.False(main.shown(main.shootingPanel));
        main.screen.exitObj.SetActive(false);

        main.Click("settings");
        main.WaitForCurtain();
        world.Keys.Press(Key.D);
        Assert.Equal(0, main.screen.chooseWeapon.Value);
        // Closed before the next case, so that the side panel alone can be what stops the key
        // there.
        main.screen.settingObj.SetActive(false);

        main.screen.isShowRightPanel.Value = true;
        world.Run(0.4);
        world.Keys.Press(Key.Right);
        Assert.Equal(0, main.screen.chooseWeapon.Value);
    }

    [Fact]
    public void A_sideways_drag_steps_by_the_distance_with_the_same_easing_and_an_upright_one_does_not()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        // Screen pixels per canvas unit, so the distances below mean the same at any window size.
        var k = Carousel(main).lossyScale.X;
        var centre = RectTransformUtility.GetScreenCenter(Carousel(main));

        // Starts 120 units off the centre and slips 10 units upright: a drag that is mainly
        // sideways still counts, and 300 units make one step.
        world.Pointer.Press(centre + new Vector2(0, 120 * k));
        world.Pointer.DragBy(-300 * k, 10 * k);
        world.Pointer.Release();
        Assert.Equal(1, main.screen.chooseWeapon.Value);
        world.Step();
        Assert.InRange(main.contentX, -MainScene.CarouselSpacing + 1, -1);
        world.Run(0.35);
        Assert.Equal(-MainScene.CarouselSpacing, main.contentX, 0.01f);

        // A long swipe goes further; it stops at the ends.
        world.Pointer.Press(centre);
        world.Pointer.DragBy(-1000 * k, 0);
        world.Pointer.Release();
        // From gun 1 the long swipe reaches gun 5, the last one; the next swipe of 600 units
        // leaves it there.
        Assert.Equal(5, main.screen.chooseWeapon.Value);
        world.Pointer.Press(centre);
        world.Pointer.DragBy(-600 * k, 0);
        world.Pointer.Release();
        Assert.Equal(5, main.screen.chooseWeapon.Value);

        world.Pointer.Press(centre);
        // Mostly upright. Its sideways part points towards gun 4, which is free to go to, so
        // staying on 5 is not just the stop at the end.
        world.Pointer.DragBy(60 * k, -300 * k);
        world.Pointer.Release();
        Assert.Equal(5, main.screen.chooseWeapon.Value);

        world.Pointer.Press(centre);
        world.Pointer.DragBy(300 * k, 0);
        world.Pointer.Release();
        // A drag to the right goes back one gun, from 5 to 4.
        Assert.Equal(4, main.screen.chooseWeapon.Value);
    }

    [Fact]
    public void A_drag_that_starts_on_a_locked_board_opens_nothing_and_a_tap_on_it_still_does()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        // Brings gun 1, a locked one, to the middle, so its board is there to press.
        main.Click("right");
        world.Run(0.35);
        var board = (RectTransform)main.Board(1)!.transform;
        var k = board.lossyScale.X;

        // Out and back: it ends on the board it started on, and still is no tap.
        world.Pointer.Press(board);
        world.Pointer.DragBy(-200 * k, 0);
        // The net distance is zero, so a check of the end point alone would take this for a tap.
        // The gun also stays at 1, as the step to 2 below shows.
        world.Pointer.DragBy(200 * k, 0);
        world.Pointer.Release();
        Assert.False(main.shown(main.popup), "a drag opened the buy popup");

        world.Pointer.Press(board);
        world.Pointer.DragBy(-300 * k, 0);
        world.Pointer.Release();
        Assert.False(main.shown(main.popup), "a drag opened the buy popup");
        // The same press with a net 300 units steps from 1 to 2 and still opens no popup.
        Assert.Equal(2, main.screen.chooseWeapon.Value);
        world.Run(0.35);

        main.Click(main.Board(2)!);
        Assert.True(main.shown(main.popup), "a tap on the board opens it");
    }

    // Whether any picture or label of the control reaches the screen this frame.
    static bool Drawn(MainWorld main, Component control)
    {
        foreach (var item in UISystem.For(main.world.Engine).BuildDrawList().items)
            if (item.color.a > 0.01f && item.graphic.transform.IsChildOf(control.transform)) return true;
        return false;
    }

    [Theory]
    [InlineData(0, Key.Right)] // open to locked
    [InlineData(1, Key.Left)]  // locked to open
    [InlineData(1, Key.Right)] // locked to locked
    [InlineData(5, Key.Left)]  // from the last gun
    public void Every_frame_of_a_slide_shows_the_controls_of_the_gun_nearest_the_middle(int from, Key key)
    {
        // The saved choice is written before the screen starts, so the carousel opens on this gun.
        using var main = MainWorld.Started(before: w => w.Prefs.SetInt("choose", from));
        var world = main.world;
        var screen = main.screen;
        // Keys in use first, so the ring shows, ending on the gun it starts from.
        world.Keys.Press(key == Key.Left ? Key.Right : Key.Left);
        // The press above may have moved the carousel. From 1 with Left it goes to 2 and this
        // brings it back to 1; from 0 with Right the press at the end does nothing, and a second
        // one would leave the starting gun.
        if (screen.chooseWeapon.Value != from) world.Keys.Press(key);
        world.Run(0.5);
        Assert.Equal(from, screen.chooseWeapon.Value);
        var dots = main.startPanel.transform.Find("Dots")!;
        var ring = Focus(main);
        var play = screen.playBtn;

        world.Keys.Press(key);
        var target = screen.chooseWeapon.Value;
        Assert.NotEqual(from, target);
        var seenMiddles = new HashSet<int>();
        for (var frame = 0; frame < 30; frame++)
        {
            // The gun nearest the middle by position, not by choice: at 0.4 of a spacing it is
            // still gun 0, at 0.6 it is gun 1, though chooseWeapon already holds the target.
            var middle = Math.Clamp((int)MathF.Round(-main.contentX / MainScene.CarouselSpacing), 0, screen.countWeapon - 1);
            seenMiddles.Add(middle);
            var at = $"frame {frame}, gun {middle} in the middle";
            var board = main.Board(middle);
            Assert.False(board != null && Drawn(main, play), $"{at}: play shows under a locked gun");
            // Play is demanded only when both the middle gun and the target are open. On the way
            // from open to locked it may already be gone while the open gun is still nearest.
            Assert.True(board != null || main.Board(target) != null || Drawn(main, play), $"{at}: an open gun without play");
            // The comparison reads as (i == middle) == (scale > 1.1), so the middle dot must be
            // enlarged and the others must not.
            for (var i = 0; i < dots.childCount; i++)
                Assert.True(i == middle == dots.GetChild(i).localScale.X > 1.1f, $"{at}: dot {i}");
            Assert.False(Drawn(main, screen.leftWeaponBtn) && middle == 0, $"{at}: the left arrow at the first gun");
            Assert.False(Drawn(main, screen.rightWeaponBtn) && middle == screen.countWeapon - 1, $"{at}: the right arrow at the last gun");
            // The ring stays round what the middle offers: its board, or play.
            RectTransform? offered = board != null ? (RectTransform)board.transform : Drawn(main, play) ? (RectTransform)play.transform : null;
            // Null when an open gun is in the middle and play is not drawn; the ring then has
            // nothing to surround and is not checked.
            if (offered != null)
            {
                Assert.True(main.shown(ring.sceneObject), $"{at}: no ring");
                Assert.True(RectTransformUtility.GetScreenRect(ring).Contains(RectTransformUtility.GetScreenCenter(offered)), $"{at}: the ring is elsewhere");
            }
            world.Step();
        }
        // The slide passes through the start and the target and no other gun; seeing both also
        // shows that the frames covered the change from one to the other.
        Assert.Equal(new[] { from, target }.Order(), seenMiddles.Order());
        Assert.Equal(-MainScene.CarouselSpacing * target, main.contentX, 0.01f);
    }
}
