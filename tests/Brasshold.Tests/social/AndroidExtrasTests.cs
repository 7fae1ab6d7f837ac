/*
 * Tests the component that passes toasts and alert dialogs to the native UI, here a recording fake
 * held by the test world. Each test loads a fresh component, calls it, then inspects what the fake
 * received or presses an alert's buttons. Presses come back as log entries, which is how the tests
 * observe them.
 */
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Platform;
using Brasshold.Social;
using Brasshold.Testing;

namespace Brasshold.Tests.social;

public class AndroidExtrasTests
{
    static AndroidExtras LoadExtras(TestWorld world)
    {
        AndroidExtras extras = null!;
        world.Load(() => extras = new SceneObject("Extras").AddComponent<AndroidExtras>());
        // The step lets the component start before a test uses it; the initialize count is read
        // straight after.
        world.Step();
        return extras;
    }

    /// <summary>
    /// Keeps Info entries ending in " clicked", so other log output cannot upset the exact
    /// comparisons.
    /// </summary>
    static string[] Clicks(TestWorld world) =>
        world.Log.Entries.Where(e => e.level == LogLevel.Info && e.message.EndsWith(" clicked")).Select(e => e.message).ToArray();

    [Fact]
    public void Starting_initialises_the_bridge_and_a_toast_is_shown_for_the_long_duration()
    {
        using var world = TestWorld.Create();
        var extras = LoadExtras(world);
        Assert.Equal(1, world.NativeUi.initializeCount);

        extras.showToast("Saved");
        var toast = Assert.Single(world.NativeUi.Toasts);
        Assert.Equal("Saved", toast.text);
        Assert.Equal(ToastDuration.Long, toast.duration);
        // Pins the number behind the enum name as well: Android's own long toast duration is 1.
        Assert.Equal(1, (int)toast.duration);
    }

    [Theory]
    [InlineData(false, true, "positive clicked")]
    [InlineData(true, true, "positive clicked")]
    [InlineData(true, false, "negative clicked")]
    public void Alert_buttons_are_reported_in_the_log(bool twoButtons, bool pressPositive, string logged)
    {
        using var world = TestWorld.Create();
        var extras = LoadExtras(world);
        if (twoButtons) extras.showAlertDialog("Delete the picture?", "Delete", "Keep");
        else extras.showAlertDialog("The picture is saved.", "OK");

        var alert = world.NativeUi.OpenAlert;
        Assert.Equal(twoButtons ? "Delete the picture?" : "The picture is saved.", alert.message);
        Assert.Equal(twoButtons ? "Delete" : "OK", alert.positiveText);
        Assert.Equal(twoButtons ? "Keep" : null, alert.negativeText);
        // Nothing may be reported until a button is pressed.
        Assert.Empty(Clicks(world));

        if (pressPositive) alert.PressPositive();
        else alert.PressNegative();
        Assert.Equal(new[] { logged }, Clicks(world));
    }

    [Fact]
    public void Presses_while_disabled_go_unreported_and_are_heard_again_once_enabled()
    {
        using var world = TestWorld.Create();
        var extras = LoadExtras(world);
        // Two alerts are raised up front, so one press can fall while the component is disabled
        // and another after it is enabled.
        extras.showAlertDialog("One", "OK", "Cancel");
        extras.showAlertDialog("Two", "OK", "Cancel");

        extras.enabled = false;
        world.NativeUi.OpenAlert.PressNegative();
        Assert.Empty(Clicks(world));

        extras.enabled = true;
        world.NativeUi.OpenAlert.PressPositive();
        // A single entry also shows that the earlier negative press was dropped, not held back and
        // reported late.
        Assert.Equal(new[] { "positive clicked" }, Clicks(world));
    }
}
