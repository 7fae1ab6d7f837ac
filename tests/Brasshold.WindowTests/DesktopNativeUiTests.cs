/*
 * Drives DesktopNativeUi against a real GameEngine that has no window, with preferences and log
 * kept in memory. Each test gets its own engine from the constructor, calls the UI, advances time
 * by stepping frames, then inspects the scene objects that the calls created. The engine is
 * reached through static state, so the tests depend on one engine being current at a time.
 */
using System.Numerics;
using Brasshold.Desktop.Platform;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.Services;
using Brasshold.Engine.UI;
using Brasshold.Platform;
using R3;

namespace Brasshold.WindowTests;

/// <summary>The desktop's toasts and alerts are plain engine UI, so a headless engine shows them.</summary>
public sealed class DesktopNativeUiTests : IDisposable
{
    const float Frame = 1f / 60;
    readonly string data = Path.Combine(Path.GetTempPath(), "brasshold-nativeui-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLog log = new();
    readonly GameEngine engine;

    public DesktopNativeUiTests()
    {
        // An engine left current by an earlier test is disposed before this one is built.
        GameEngine.Current?.Dispose();
        engine = new GameEngine(new EngineOptions
        {
            log = log, prefs = new MemoryPreferenceStore(), application = new DesktopApplication(log, data, "en"),
            resources = new FolderResources(FolderResources.FindDefaultRoot()),
        });
        GameEngine.ResetStatics();
    }

    public void Dispose()
    {
        engine.Dispose();
        // Nothing here creates the folder, and deleting a missing one would throw, hence the
        // check.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    void Run(double seconds)
    {
        // Rounds up to whole frames; the small subtraction stops a rounding error in the division
        // from adding one. Run(0.1) makes 6 steps.
        for (var i = 0; i < (int)Math.Ceiling(seconds / Frame - 1e-6); i++) engine.Step(Frame);
    }

    NativeUiOverlay Overlay()
    {
        // Single also fails if a second toast or alert call has made another overlay root.
        var root = Assert.Single(engine.Scenes.persistentScene.roots, r => r.name == DesktopNativeUi.RootName);
        Assert.Equal(DesktopNativeUi.SortingOrder, root.GetComponent<Canvas>()!.sortingOrder);
        return root.GetComponent<NativeUiOverlay>()!;
    }

    [Fact]
    public void Toasts_queue_above_everything_and_fade_on_real_time_while_the_game_is_frozen()
    {
        var ui = new DesktopNativeUi();
        // With game time frozen, the toasts can only expire if they count real time.
        engine.timeScale = 0;
        ui.ShowToast("Saved", ToastDuration.Long);
        ui.ShowToast("Link could not be opened", ToastDuration.Short);
        var overlay = Overlay();
        Assert.Equal("Saved", overlay.currentToast);
        Assert.Equal(1, overlay.queuedToasts);

        Run(1);
        CanvasGroup.GetEffective(overlay.toast, out var alpha, out _, out var blocks);
        Assert.Equal(1f, alpha);
        Assert.False(blocks);
        Assert.Equal(new Vector2(0.5f, 1), overlay.toast.anchorMin); // the top edge, clear of dialogs' buttons

        // Stops 0.05 s short of the first toast's end; the next 0.1 s crosses it, so the second
        // has then been up for about 0.05 s and a full ShortSeconds outlasts it.
        Run(DesktopNativeUi.LongSeconds - 1 - 0.05);
        Assert.Equal("Saved", overlay.currentToast);
        Run(0.1);
        Assert.Equal("Link could not be opened", overlay.currentToast);
        Run(DesktopNativeUi.ShortSeconds);
        Assert.False(overlay.isShowingToast);
        Assert.False(overlay.toast.sceneObject.activeSelf);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_alert_button_closes_the_alert_and_calls_back_before_the_stream(bool positive)
    {
        var ui = new DesktopNativeUi();
        var heard = new List<string>();
        using var p = ui.positiveClicked.Subscribe(_ => heard.Add("positive stream"));
        using var n = ui.negativeClicked.Subscribe(_ => heard.Add("negative stream"));
        ui.ShowAlert("Brasshold", "Delete the picture?", "Delete", "Keep", () => heard.Add("positive callback"), () => heard.Add("negative callback"));
        engine.Step(Frame);

        var alert = Overlay().transform.Find("Alert")!;
        var buttons = alert.sceneObject.GetComponentsInChildren<Button>();
        // The order matters too: Negative comes before Positive in the hierarchy.
        Assert.Equal(new[] { "Negative", "Positive" }, buttons.Select(b => b.name));
        Assert.Equal("Delete the picture?", alert.Find("Panel")!.Find("Message")!.sceneObject.GetComponent<Text>()!.text);

        var pressed = buttons.Single(b => b.name == (positive ? "Positive" : "Negative"));
        pressed.Press();
        pressed.Press(); // a second press before the alert is gone is no second answer
        engine.Step(Frame);

        var side = positive ? "positive" : "negative";
        // Comparing the whole list proves the order, that the double press answered once, and that
        // the other button's callback and stream stayed silent.
        Assert.Equal(new[] { side + " callback", side + " stream" }, heard);
        Assert.False(alert.sceneObject.IsAlive);
    }
}
