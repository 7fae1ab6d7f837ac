/*
 * Checks ZToogle, an on/off switch with a sliding knob, two captions that trade places and a
 * position stored under its own name. Load puts one toggle in a scene, and AssertShows compares
 * the knob and captions once a slide is over. The value and the preference change at once, while
 * the picture needs about 0.3 s, so tests check the first two straight away and run the clock
 * before checking the last. Restarts are played out by two worlds sharing one preference store.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.UI;
using static Brasshold.Tests.Engine.UI.UiKit;
using static Brasshold.Tests.ui.ControlsKit;

namespace Brasshold.Tests.ui;

public class ZToogleTests
{
    static ZToogle Load(TestWorld world, string name, bool sceneIsOn)
    {
        ZToogle t = null!;
        world.Load(() => t = Toggle(RootCanvas(), name, sceneIsOn, Vector2.Zero));
        return t;
    }

    static void AssertShows(ZToogle t, bool on)
    {
        // Valid only when no slide is running: the knob must be at one end, with one caption fully
        // visible and the other fully transparent.
        Assert.Equal(on ? KnobOn : KnobOff, KnobX(t), 3);
        Assert.Equal(on ? 1 : 0, t.textOnCanvasGroup!.alpha, 3);
        Assert.Equal(on ? 0 : 1, t.textOffCanvasGroup!.alpha, 3);
    }

    /// <summary>
    /// Any stored number other than 0 counts as on, so 7 starts the toggle on and is written back
    /// as 1.
    /// </summary>
    [Theory]
    // stored under the toggle's name (-1: nothing), the scene's position → where it starts
    [InlineData(-1, true, true)]
    [InlineData(-1, false, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(7, false, true)]
    public void The_stored_position_wins_over_the_scene_and_the_first_enable_slides_there_and_writes_it_back(int stored, bool sceneIsOn, bool startsOn)
    {
        var prefs = new MemoryPreferenceStore();
        // Must be stored before the scene loads, because the toggle reads it on its first enable.
        // For -1 the key is left out entirely.
        if (stored >= 0) prefs.SetInt("sound", stored);
        using var world = TestWorld.Create(prefs: prefs);

        var t = Load(world, "sound", sceneIsOn);

        Assert.Equal(startsOn, t.isOn.Value);
        Assert.Equal(startsOn ? 1 : 0, prefs.GetInt("sound", -1));
        Assert.Equal(KnobOn, KnobX(t), 3); // authored at the "on" end; the slide has not begun
        world.Run(0.15);
        // Only a toggle that starts off has a way to go; one that starts on is already at its end
        // and would fail a check for being between.
        if (!startsOn) Assert.InRange(KnobX(t), KnobOff + 1, KnobOn - 1);
        world.Run(0.16);
        AssertShows(t, startsOn);
    }

    [Fact]
    public void A_press_flips_it_at_once_with_the_tap_or_back_sound_and_stores_it_under_its_own_name()
    {
        using var world = TestWorld.Create();
        var t = Load(world, "vibro", sceneIsOn: true);
        // Lets the slide of the first enable finish, so that what follows is caused by the
        // presses.
        world.Run(0.4);

        world.Pointer.Press(Rect(t));
        Assert.False(t.isOn.Value); // on the press, before any release
        // The new position is stored on the press too, without waiting for the release or the
        // slide.
        Assert.Equal(0, world.Prefs.GetInt("vibro", -1));
        Assert.Equal(1, world.Prefs.GetInt("VibrationEnabled", 1)); // its own key; the setting is not its business
        world.Pointer.Release();
        Assert.False(t.isOn.Value);

        world.Pointer.Click(Rect(t));
        Assert.True(t.isOn.Value);
        Assert.Equal(1, world.Prefs.GetInt("vibro", -1));
        // Turning off plays "back" and turning on plays "click", one sound for each flip and none
        // for the release.
        Assert.Equal(new[] { "back", "click" }, Sounds(world));

        // Flipped back mid-slide: the knob ends where the last flip sent it.
        world.Run(0.4);
        world.Pointer.Click(Rect(t));
        // Stops a third of the way through the slide, so the next click reverses a knob that is
        // still moving.
        world.Run(0.1);
        world.Pointer.Click(Rect(t));
        world.Run(0.4);
        AssertShows(t, true);

        // An instant show overrides a slide still under way.
        t.ShowState(false, true);
        // One frame gets the slide to "off" under way before the instant call replaces it; if it
        // survived, the run below would carry the knob to the wrong end.
        world.Step();
        t.ShowState(true, false);
        world.Run(0.4);
        AssertShows(t, true);
        Assert.Equal(1, world.Prefs.GetInt("vibro", -1));
    }

    [Fact]
    public void Its_position_survives_a_restart_and_is_shown_again()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = TestWorld.Create(prefs: prefs))
        {
            var t = Load(first, "auto_reload", sceneIsOn: true);
            // The first world is closed right after this click, with no time run, so the flip must
            // already be in the store.
            first.Pointer.Click(Rect(t));
            Assert.False(t.isOn.Value);
        }

        using var world = TestWorld.Create(prefs: prefs);
        // The scene says on again, so starting off proves that the stored value was used.
        var again = Load(world, "auto_reload", sceneIsOn: true);
        Assert.False(again.isOn.Value);
        world.Run(0.35);
        AssertShows(again, false);
    }

    [Fact]
    public void A_disabled_or_non_interactable_toggle_ignores_presses_and_shows_its_value_when_enabled_again()
    {
        using var world = TestWorld.Create();
        var t = Load(world, "sleep", sceneIsOn: false);
        // The group goes on the toggle's parent, so the block reaches it from above and the toggle
        // itself stays enabled.
        var group = t.transform.parent!.sceneObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        world.Pointer.Click(Rect(t));
        Assert.False(t.isOn.Value);
        group.interactable = true;

        t.enabled = false;
        world.Pointer.Click(Rect(t));
        Assert.False(t.isOn.Value);
        // Covers both refused presses: neither the blocked nor the disabled toggle made a sound.
        Assert.Empty(Sounds(world));

        t.isOn.Value = true; // set by a screen while the toggle is not listening
        // The 0 was written by the first enable; a change made while disabled does not reach the
        // store until the toggle is enabled.
        Assert.Equal(0, world.Prefs.GetInt("sleep", -1));
        t.enabled = true;
        Assert.Equal(1, world.Prefs.GetInt("sleep", -1));
        world.Run(0.35);
        AssertShows(t, true);
    }

    [Fact]
    public void GetToggle_finds_inactive_toggles_of_loaded_scenes_but_never_templates()
    {
        using var world = TestWorld.Create();
        // Gives the template a name found nowhere in the scene, so the lookup of "music" can only
        // fail by passing the template over.
        SceneObject.CreateTemplate("toggle template", rect: true).AddComponent<ZToogle>().nameToggle = "music";
        ZToogle hidden = null!;
        world.Load(() =>
        {
            hidden = Toggle(RootCanvas(), "sound", true, Vector2.Zero);
            // Hidden inside the load callback, so the lookup has to include inactive objects of
            // the scene.
            hidden.sceneObject.SetActive(false);
        });

        Assert.Same(hidden, ZToogle.GetToggle("sound"));
        Assert.Empty(world.Log.Errors);
        Assert.Null(ZToogle.GetToggle("music"));
        Assert.Equal(new LogEntry(LogLevel.Error, "Переключателя с именем <b>music</b> не существует"), Assert.Single(world.Log.Errors));
    }
}
