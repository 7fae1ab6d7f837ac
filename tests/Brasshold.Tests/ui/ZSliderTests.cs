/*
 * Checks that ZSlider keeps a platform Slider, its own sliderValue and the stored preference of
 * the same name in step. Load builds a track with a handle and sets the name and the scene's
 * value, and PressAt moves the slider with a real click. The tests then compare the three values
 * after enabling, after a move, while disabled and across a restart.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.UI;
using R3;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.ui;

public class ZSliderTests
{
    const float TrackWidth = 400;

    static ZSlider Load(TestWorld world, string name, float sceneValue)
    {
        ZSlider z = null!;
        world.Load(() =>
        {
            // The track's width is what PressAt relies on to turn a fraction into a screen offset.
            var track = Picture(RootCanvas(), "slider_" + name, Vector2.Zero, new(TrackWidth, 40));
            var slider = Add<Slider>(track);
            slider.handleRect = Picture(Stretch(track, "handle area"), "handle", Vector2.Zero, new(20, 0)).rectTransform;
            z = Add<ZSlider>(track);
            z.nameSlider = name;
            z.sliderValue.Value = sceneValue;
        });
        return z;
    }

    /// <summary>Presses the track at <paramref name="along"/> of its length (the canvas is 1:1 at the default screen).</summary>
    static void PressAt(TestWorld world, ZSlider z, float along)
    {
        var centre = RectTransformUtility.GetScreenCenter((RectTransform)z.transform);
        // Measured from the centre: 0.75 gives (0.75 - 0.5) * 400, a click 100 units to the right.
        world.Pointer.Click(centre + new Vector2((along - 0.5f) * TrackWidth, 0));
    }

    [Fact]
    public void The_scene_value_is_the_default_and_is_stored_as_soon_as_the_slider_is_enabled()
    {
        using var world = TestWorld.Create();
        var z = Load(world, "speed", 0.4f);
        Assert.Equal(0.4f, z.slider!.value, 4);
        // The fallback of -1 lies outside the slider's values here, so a missing entry cannot pass
        // for a stored one.
        Assert.Equal(0.4f, world.Prefs.GetFloat("speed", -1), 4);
    }

    [Fact]
    public void A_moved_slider_is_stored_under_its_own_name_and_comes_back_after_a_restart()
    {
        // The store is created outside both worlds and outlives the first, which is what makes the
        // second world a restart.
        var prefs = new MemoryPreferenceStore();
        using (var first = TestWorld.Create(prefs: prefs))
        {
            var z = Load(first, "speed", 0.4f);
            var seen = new List<float>();
            z.sliderValue.Subscribe(seen.Add);

            PressAt(first, z, 0.75f);
            first.Step();

            Assert.Equal(0.75f, z.sliderValue.Value, 2);
            // Compared exactly, unlike the line above: the click may land slightly off 0.75, but
            // whatever value resulted must be stored unchanged.
            Assert.Equal(z.sliderValue.Value, prefs.GetFloat("speed", -1));
            Assert.Equal(2, seen.Count); // the current value, then the move
        }

        using var world = TestWorld.Create(prefs: prefs);
        // The scene offers 0.4 again, so 0.75 can only have come from the store.
        var again = Load(world, "speed", 0.4f);
        Assert.Equal(0.75f, again.sliderValue.Value, 2);
        Assert.Equal(0.75f, again.slider!.value, 2);
        Assert.Equal(0.75f, ZSlider.GetSlider("speed")!.sliderValue.Value, 2);
    }

    [Fact]
    public void Moves_while_disabled_are_not_stored_until_it_is_enabled_again()
    {
        using var world = TestWorld.Create();
        var z = Load(world, "speed", 0.5f);
        z.enabled = false;
        // Moves the platform slider behind the disabled ZSlider's back; both sliderValue and the
        // preference must stay at 0.5.
        z.slider!.value = 0.2f;
        world.Step(2);
        Assert.Equal(0.5f, world.Prefs.GetFloat("speed", -1), 4);
        Assert.Equal(0.5f, z.sliderValue.Value, 4);

        // On enabling, the slider's present position wins over the older stored 0.5.
        z.enabled = true;
        Assert.Equal(0.2f, world.Prefs.GetFloat("speed", -1), 4);
        Assert.Equal(0.2f, z.sliderValue.Value, 4);
    }

    [Fact]
    public void GetSlider_reports_a_missing_name_in_Russian()
    {
        using var world = TestWorld.Create();
        Load(world, "speed", 0.5f);
        Assert.Null(ZSlider.GetSlider("volume"));
        Assert.Equal(new LogEntry(LogLevel.Error, "Слайдера с именем <b>volume</b> не существует"), Assert.Single(world.Log.Errors));
    }
}
