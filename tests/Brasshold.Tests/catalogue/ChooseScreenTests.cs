/*
 * Checks how ChooseScreen links four toggles, found by object name, to four ZPreferences settings.
 * Build loads a scene with the screen and the toggles on top of a given preference store, and the
 * tests then click through world.Pointer and compare the toggle, the setting and the stored
 * values. Two stored values are in play for each toggle: its own under its object name, and the
 * setting's under the key from KeyOf. When the screen is enabled, the setting decides what the
 * toggle shows.
 */
using System.Numerics;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.Reactive;
using Brasshold.Testing;
using Brasshold.Tests.core;
using Brasshold.UI;
using static Brasshold.Tests.Engine.UI.UiKit;
using static Brasshold.Tests.ui.ControlsKit;

namespace Brasshold.Tests.catalogue;

public class ChooseScreenTests
{
    /// <summary>
    /// These names are at once the object names the screen looks for and the preference keys under
    /// which the toggles store their own state.
    /// </summary>
    static readonly string[] Names = ["sound", "sleep", "vibro", "auto_reload"];

    /// <summary>
    /// The fallback arm stands for "auto_reload", so a further name needs its own arm both here and
    /// in KeyOf.
    /// </summary>
    static ObservableValue<bool> SettingOf(string toggle) => toggle switch
    {
        "sound" => ZPreferences.soundEnabled,
        "sleep" => ZPreferences.sleepEnabled,
        "vibro" => ZPreferences.vibrationEnabled,
        _ => ZPreferences.autoReloadEnabled,
    };

    static string KeyOf(string toggle) => toggle switch
    {
        "sound" => "SoundEnabled",
        "sleep" => "SleepEnabled",
        "vibro" => "VibrationEnabled",
        _ => "AutoReloadEnabled",
    };

    /// <summary>
    /// The rig does not dispose its world; a test has to hold rig.world in a using declaration.
    /// </summary>
    sealed class Rig(TestWorld world, ChooseScreen screen, Dictionary<string, ZToogle> toggles)
    {
        public readonly TestWorld world = world;
        public readonly ChooseScreen screen = screen;
        public readonly Dictionary<string, ZToogle> toggles = toggles;
    }

    /// <summary>
    /// The four toggles (all authored on) and the screen. With <paramref name="onParent"/> the screen
    /// sits on the panel that holds the toggles, so it is enabled before any toggle has woken.
    /// </summary>
    static Rig Build(IPreferenceStore prefs, bool onParent = true, params string[] toggleNames)
    {
        // No names given means all four; a test that leaves one out lists the rest.
        if (toggleNames.Length == 0) toggleNames = Names;
        var world = TestWorld.Create(prefs: prefs);
        ChooseScreen screen = null!;
        var toggles = new Dictionary<string, ZToogle>();
        world.Load(() =>
        {
            var canvas = RootCanvas();
            var panel = Stretch(canvas, "choose");
            if (onParent) screen = Add<ChooseScreen>(panel);
            // Toggles stand 300 apart, at x = -450, -150, 150 and 450, so a click on one cannot
            // land on its neighbour.
            for (var i = 0; i < toggleNames.Length; i++)
                toggles[toggleNames[i]] = Toggle(panel, toggleNames[i], sceneIsOn: true, new Vector2(-450 + 300 * i, 0));
            // Added after the toggles and on a panel of its own, which gives the opposite enabling
            // order to the case above.
            if (!onParent) screen = Add<ChooseScreen>(Stretch(canvas, "choose screen"));
        });
        return new Rig(world, screen, toggles);
    }

    /// <summary>
    /// Four names times two placements of the screen give eight cases.
    /// </summary>
    public static TheoryData<string, bool> Rows()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var name in Names)
        {
            rows.Add(name, true);
            rows.Add(name, false);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_toggle_starts_showing_its_setting_and_its_flips_set_the_setting(string toggleName, bool onParent)
    {
        var prefs = new MemoryPreferenceStore();
        // The toggle remembers "on" under its own name; the setting says off.
        foreach (var n in Names) prefs.SetInt(n, 1);
        // Sets the two stored values against each other, 1 for the toggle and 0 for the setting,
        // so the result shows which one wins.
        prefs.SetInt(KeyOf(toggleName), 0);

        var rig = Build(prefs, onParent);
        using var _ = rig.world;
        var toggle = rig.toggles[toggleName];
        var setting = SettingOf(toggleName);
        var key = KeyOf(toggleName);

        Assert.False(toggle.isOn.Value);
        Assert.False(setting.Value);
        Assert.Equal(0, prefs.GetInt(key, -1));
        // The toggle's own stored value has been overwritten as well: it was seeded with 1 and now
        // agrees with the setting.
        Assert.Equal(0, prefs.GetInt(toggleName, -1));
        // Gives the knob time to finish sliding before its position is compared to three decimals.
        rig.world.Run(0.35);
        Assert.Equal(KnobOff, KnobX(toggle), 3);

        rig.world.Pointer.Press(Rect(toggle));
        Assert.True(setting.Value); // at once, on the press
        Assert.Equal(1, prefs.GetInt(key, -1));
        rig.world.Pointer.Release();

        // A whole click after the earlier press and release flips the toggle once more, so the
        // release itself must not have flipped it.
        rig.world.Pointer.Click(Rect(toggle));
        Assert.False(setting.Value);
        Assert.Equal(0, prefs.GetInt(key, -1));

        // The other three follow their own settings and were not touched.
        foreach (var other in Names)
            if (other != toggleName) Assert.Equal(SettingOf(other).Value, rig.toggles[other].isOn.Value);
    }

    [Fact]
    public void Unlinked_while_disabled_and_relinked_once_per_enable()
    {
        // This store lists the keys written, which lets the test count writes as well as read the
        // final value.
        var prefs = new RecordingPreferenceStore();
        var rig = Build(prefs);
        using var _ = rig.world;
        var sleep = rig.toggles["sleep"];
        Assert.False(sleep.isOn.Value); // the setting's default, over the authored "on"

        rig.screen.enabled = false;
        // The toggle still works by itself while the screen is disabled, but nothing carries its
        // new state to the setting.
        rig.world.Pointer.Click(Rect(sleep));
        Assert.True(sleep.isOn.Value);
        Assert.False(ZPreferences.sleepEnabled.Value);
        Assert.Equal(0, prefs.GetInt("SleepEnabled", -1));

        rig.screen.enabled = true; // shows the setting again
        Assert.False(sleep.isOn.Value);
        rig.screen.enabled = false;
        // A second round of disabling and enabling would leave an extra link behind if disabling
        // did not remove the old one.
        rig.screen.enabled = true;

        // Linking may write too, so the list is emptied to leave just the writes of the next
        // click: one for the setting and one for the toggle.
        prefs.Writes.Clear();
        rig.world.Pointer.Click(Rect(sleep));
        Assert.True(ZPreferences.sleepEnabled.Value);
        Assert.Equal(1, prefs.GetInt("SleepEnabled", -1));
        Assert.Equal(1, prefs.Writes.Count(k => k == "SleepEnabled"));
        Assert.Equal(1, prefs.Writes.Count(k => k == "sleep"));
    }

    [Fact]
    public void A_missing_toggle_is_reported_and_the_others_are_still_linked()
    {
        // "vibro" is left out; the single error names it, and the vibration setting keeps its
        // default, on.
        var rig = Build(new MemoryPreferenceStore(), true, "sound", "sleep", "auto_reload");
        using var _ = rig.world;
        Assert.Equal(new[] { "Переключателя с именем <b>vibro</b> не существует" }, rig.world.Log.Errors.Select(e => e.message));

        rig.world.Pointer.Click(Rect(rig.toggles["auto_reload"]));
        Assert.True(ZPreferences.autoReloadEnabled.Value);
        Assert.True(ZPreferences.vibrationEnabled.Value);
    }
}
