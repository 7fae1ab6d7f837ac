/*
 * Loads the main scene, enters play and checks where the gun lands on the screen when the zoom
 * changes through buttons, slider or wheel. Positions are measured before a change and again after
 * the world has run for a moment, because the camera needs that time to reach the new zoom. A
 * smaller zoom value shows the gun larger, so ZoomRange.X is the nearest view and ZoomRange.Y the
 * farthest. The last test covers a narrow window, where the gun's rig is scaled down and its cases
 * and floor must agree with that scale.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Tests.scenes;
using Brasshold.Weapons;

namespace Brasshold.Tests.weapon;

/// <summary>Zoom about the gun: the buttons and the slider keep its centre where it is, the wheel the point under the pointer.</summary>
public class GunViewTests
{
    static GunView View(MainWorld main) => main.shootingPanel.GetComponent<GunView>()!;

    /// <summary>
    /// Drops the depth, so that distances between results are plain pixels on the screen.
    /// </summary>
    static Vector2 OnScreen(MainWorld main, Vector3 world)
    {
        var p = main.mode.mainCamera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    static Vector2 GunCentre(MainWorld main) => OnScreen(main, main.mode.weaponTrans.position);

    /// <summary>
    /// The comparisons are strict, so boxes that only touch don't overlap: one ending at 100 and
    /// one starting at 100 are clear of each other.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Allows one pixel on each side, so that rounding doesn't count as leaving the box.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 1 && inner.xMax <= outer.xMax + 1 && inner.yMin >= outer.yMin - 1 && inner.yMax <= outer.yMax + 1;

    /// <summary>
    /// Runs in a wide and in a tall window, since the room between gun and counter differs between
    /// them.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(600, 1000)]
    public void Buttons_and_slider_zoom_about_the_gun_and_the_travel_stays_clear_of_the_counter(int width, int height)
    {
        using var main = MainWorld.Load(screen: (width, height));
        main.WaitForCurtain();
        main.Play();
        main.world.Run(0.6);
        var view = View(main);
        // Centre, box and counter are taken before the first click and serve as the reference for
        // all later steps.
        var centre = GunCentre(main);
        var fitted = view.screenBox;
        var counter = RectTransformUtility.GetScreenRect((RectTransform)main.mode.ammoText.transform.parent!);

        main.Click("zoom_in");
        main.world.Run(0.4);
        Assert.Equal(MainScene.ZoomRange.X, main.mode.zoom.Value);
        Assert.Equal(MainScene.ZoomRange.X, main.mode.mainCamera.orthographicSize, 3);
        Assert.True(Vector2.Distance(centre, GunCentre(main)) < 1, $"the gun moved from {centre} to {GunCentre(main)}");

        main.mode.zoomSlider.value = MainScene.SliderMinZoom;
        main.world.Run(0.4);
        Assert.True(Vector2.Distance(centre, GunCentre(main)) < 1);
        // Fully zoomed in, the whole travel still clears the counter.
        Assert.False(Overlap(view.screenBox, counter), $"{view.screenBox} runs under the counter {counter}");
        Assert.True(view.screenBox.width > fitted.width, "zooming in shows the gun larger");

        // Six clicks must end exactly on ZoomRange.Y, so a click at the limit may not push the
        // zoom beyond it.
        for (var i = 0; i < 6; i++) main.Click("zoom_out");
        main.world.Run(0.4);
        Assert.Equal(MainScene.ZoomRange.Y, main.mode.zoom.Value);
        Assert.True(Vector2.Distance(centre, GunCentre(main)) < 1);
    }

    [Fact]
    public void The_wheel_zooms_about_the_pointer_and_never_pushes_the_gun_out_of_its_box()
    {
        using var main = MainWorld.Started();
        main.Play();
        main.world.Run(0.6);
        var view = View(main);
        // Starts from the farthest view, which leaves room to zoom in with the wheel.
        main.mode.zoom.Value = MainScene.ZoomRange.Y;
        main.world.Run(0.4);
        var box = view.screenBox;
        var camera = main.mode.mainCamera;

        // A point on the gun left of its centre: it stays under the pointer.
        var pointer = box.center + new Vector2(-box.width * 0.3f, box.height * 0.1f);
        main.world.Pointer.MoveTo(pointer);
        // The world point is noted before the wheel turns. Afterwards it is projected again and
        // must still lie under the unmoved pointer.
        var under = camera.ScreenToWorldPoint(new Vector3(pointer, 0));
        main.world.Pointer.Wheel(1);
        main.world.Run(0.4);
        Assert.Equal(MainScene.ZoomRange.Y - 0.5f, main.mode.zoom.Value);
        var now = OnScreen(main, under);
        Assert.True(Vector2.Distance(now, pointer) < 1.5f, $"the point under the pointer moved from {pointer} to {now}");
        // Shows that the check above means something: had the zoom gone about the gun's centre,
        // that centre would not have moved by more than 5 pixels.
        Assert.True(Vector2.Distance(GunCentre(main), box.center) > 5, "the wheel zoomed about the gun's centre, not the pointer");

        // Far out at the edge and all the way in: the travel stays inside the fitted box.
        main.world.Pointer.MoveTo(new Vector2(2, 2));
        for (var i = 0; i < 8; i++) main.world.Pointer.Wheel(1);
        main.world.Run(0.4);
        Assert.Equal(MainScene.ZoomRange.X, main.mode.zoom.Value);
        // The fitted box: the travel at the fitting zoom, about the same centre.
        var k = MainScene.ZoomRange.Y / view.fitZoom;
        var fitted = new Rect(box.center.X - box.width * k / 2, box.center.Y - box.height * k / 2, box.width * k, box.height * k);
        Assert.True(Inside(view.screenBox, fitted), $"{view.screenBox} left the fitted box {fitted}");
    }

    [Fact]
    public void A_gun_fitted_to_a_narrow_window_throws_its_cases_at_their_own_size_onto_a_floor_under_it()
    {
        using var main = MainWorld.Load(screen: (600, 1000));
        main.WaitForCurtain();
        main.Play();
        main.world.Run(0.6);
        var weapon = main.mode.weapon!;
        var rig = main.screen.trans3D;
        Assert.True(rig.localScale.X < 0.9f, $"a portrait window fits the gun smaller, not at {rig.localScale.X}");
        var round = weapon.currentBullet!;
        // Taken while the round is still in the gun, so that the thrown case can be compared with
        // it later.
        var size = round.transform.lossyScale.X;
        weapon.ShotUI();
        // Waits until the weapon's brass holds the case, because its picture is looked up among
        // the brass pictures next.
        Assert.True(main.world.RunUntil(() => weapon.brass!.activeCount == 1, 1));
        var picture = rig.sceneObject.GetComponentsInChildren<SpriteRenderer>()
            .Single(r => r.enabled && r.transform.parent!.name.EndsWith(" cases", StringComparison.Ordinal));
        Assert.Equal(size, picture.transform.lossyScale.X, 3);
        // The floor stands as far under the gun as it does at full size, in the gun's own units.
        var stage = main.mode.weaponTrans.position.Y;
        // The drop is given in the gun's units and has to shrink with the rig: a drop of 4 at a
        // scale of 0.5 puts the floor 2 world units below the gun.
        Assert.Equal(weapon.brass!.floorDrop * rig.localScale.Y, stage - weapon.brass.floorY, 3);
    }
}
