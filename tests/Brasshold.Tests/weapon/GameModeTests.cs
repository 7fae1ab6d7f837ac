/*
 * Checks the play screen through MainWorld, which starts the main scene and offers Play, Click and
 * BackToStart. The tests open a gun, press buttons or call the GameMode methods directly, and then
 * compare the ammo counter, zoom, gun stage and side panel. Values such as zoom change at once
 * while the camera and panel follow over time, so a run of 0.35 seconds comes before the checks on
 * what is seen.
 */
using System.Numerics;
using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.Tests.scenes;
using Brasshold.Weapons;

namespace Brasshold.Tests.weapon;

public class GameModeTests
{
    /// <summary>
    /// Builds the exact rich text expected on the counter: 14 of 15 gives "14
    /// &lt;size=50&gt;/15&lt;/size&gt;".
    /// </summary>
    static string Counter(int n, int capacity) => $"{n} <size=50>/{capacity}</size>";

    [Fact]
    public void Each_opening_puts_a_fresh_copy_of_the_chosen_gun_on_screen()
    {
        // The second gun was opened in an earlier run, so the carousel lets it play.
        using var main = MainWorld.Started(w => w.Prefs.SetInt("lock_" + CatalogueAssets.GunLockKey(1), 1));
        main.Play();
        var first = Assert.Single(main.GunsOnStage());
        Assert.Equal("warden", first.name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Equal(0f, main.screen.trans3D.position.Y, 2);
        Assert.Equal(Counter(15, 15), main.mode.ammoText.text);
        main.Click("fire");
        main.world.Run(0.5);
        Assert.Equal(Counter(14, 15), main.mode.ammoText.text);

        main.BackToStart();
        Assert.Equal(StartScreen.HiddenY, main.screen.trans3D.position.Y, 2);
        // Moves the carousel on to the gun with index 1, the one unlocked above. The run
        // afterwards gives the move time to finish before Play.
        main.Click("right");
        main.world.Run(0.35);
        main.Play();

        // Single also proves that the first gun has left the stage, not merely been covered by the
        // second.
        var second = Assert.Single(main.GunsOnStage());
        Assert.False(EngineObject.Alive(first));
        Assert.Same(main.mode.weapon, second);
        Assert.Equal(1, main.setting.choose);
        Assert.Equal(10, second.ammoCurrent.Value);
        Assert.Equal(Counter(10, 10), main.mode.ammoText.text);
        Assert.Equal(GameMode.OpeningZoom, main.mode.mainCamera.orthographicSize, 3);
    }

    [Fact]
    public void The_counter_draws_the_count_large_and_the_capacity_small()
    {
        using var main = MainWorld.Started();
        main.Play();
        var text = main.mode.ammoText;
        for (var i = 0; i < 3; i++)
        {
            main.mode.BtnShot();
            main.world.Run(0.4);
        }
        Assert.Equal(Counter(12, 15), text.text);
        var source = text.text;
        // Each run is a slice of the source string with its own size. The tags must not turn up in
        // a run, or they would be drawn as text.
        var runs = text.GetRuns().ToArray().Select(r => (text: r.Slice(source).ToString(), r.size)).ToArray();
        Assert.Equal(text.fontSize, runs.First(r => r.text.Contains("12", StringComparison.Ordinal)).size);
        Assert.Equal(50, runs.First(r => r.text.Contains('/', StringComparison.Ordinal)).size);
        Assert.DoesNotContain(runs, r => r.text.Contains('<', StringComparison.Ordinal));
    }

    [Fact]
    public void Zoom_buttons_keep_to_their_range_but_the_slider_does_not()
    {
        using var main = MainWorld.Started();
        main.Play();
        var mode = main.mode;
        var sounds = main.world.Audio;

        // More clicks than the range has room for, so the zoom has to stop at its lower bound,
        // ZoomRange.X.
        for (var i = 0; i < 5; i++) main.Click("zoom_in");
        Assert.Equal(MainScene.ZoomRange.X, mode.zoom.Value);
        Assert.Equal("click", sounds.plays[^1].clipName);
        main.world.Run(0.35);
        Assert.Equal(MainScene.ZoomRange.X, mode.mainCamera.orthographicSize, 3);
        Assert.Equal(MainScene.ZoomRange.X, mode.zoomSlider.value, 3);

        for (var i = 0; i < 9; i++) main.Click("zoom_out");
        Assert.Equal(MainScene.ZoomRange.Y, mode.zoom.Value);
        Assert.Equal("back", sounds.plays[^1].clipName);

        // The slider may go below ZoomRange.X. From there a single zoom_out click brings the value
        // back up to that bound, as the check after it shows.
        mode.zoomSlider.value = MainScene.SliderMinZoom;
        Assert.Equal(MainScene.SliderMinZoom, mode.zoom.Value);
        main.world.Run(0.35);
        Assert.Equal(MainScene.SliderMinZoom, mode.mainCamera.orthographicSize, 3);
        main.Click("zoom_out");
        Assert.Equal(MainScene.ZoomRange.X, mode.zoom.Value);

        // Each opening starts again at the opening zoom.
        main.BackToStart();
        main.Play();
        Assert.Equal(GameMode.OpeningZoom, mode.zoom.Value);
    }

    [Fact]
    public void Mirroring_twice_restores_the_gun()
    {
        using var main = MainWorld.Started();
        main.Play();
        var stage = main.mode.weaponTrans;
        var before = stage.localScale;
        // The count is compared at the end because mirroring, unlike the zoom buttons, plays no
        // sound.
        var soundsBefore = main.world.Audio.plays.Count;

        main.mode.BtnRotation();
        // Only the sign of x changes, so a second flip gives back the same scale.
        Assert.Equal(new Vector3(-before.X, before.Y, before.Z), stage.localScale);
        main.mode.BtnRotation();
        Assert.Equal(before, stage.localScale);
        Assert.Equal(soundsBefore, main.world.Audio.plays.Count);
    }

    [Fact]
    public void The_side_panel_slides_out_and_back_and_keeps_its_state_between_visits()
    {
        using var main = MainWorld.Started();
        main.Play();
        var mode = main.mode;
        Assert.True(mode.isShowRightPanel.Value);
        // An x of 0 is the panel in view. Hidden, it sits one panel width to the right, which is
        // why the later checks compare x with rect.width.
        Assert.Equal(0f, mode.rightPanel.anchoredPosition.X, 1);

        mode.BtnShowHidePanel();
        main.world.Run(0.35);
        Assert.Equal(mode.rightPanel.rect.width, mode.rightPanel.anchoredPosition.X, 1);
        Assert.Equal("back", main.world.Audio.plays[^1].clipName);

        main.BackToStart();
        main.Play();
        // Reopening resets the zoom but not the panel: it was hidden before leaving, so both the
        // flag and the position must still say so.
        Assert.False(mode.isShowRightPanel.Value);
        Assert.Equal(mode.rightPanel.rect.width, mode.rightPanel.anchoredPosition.X, 1);
    }
}
