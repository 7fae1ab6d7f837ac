/*
 * Builds the real main scene at several window shapes in both languages, shows a toast and lists
 * the controls and labels its rectangle overlaps. What lies beneath is taken from the UI draw
 * list, so it is judged by what would be drawn. The start screen is checked first, then
 * ChangeScreen leads to the shooting screen in the same world, and on each the desktop toast is
 * measured before the app's own. Faults from the whole run are gathered and reported together.
 */
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Desktop.Platform;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using EngineRect = Brasshold.Engine.Rect;

namespace Brasshold.WindowTests.Platform;

/// <summary>
/// The desktop's toasts (a video skipped, a folder that would not open) and the app's own on the start and shooting
/// screens, at every window shape and in both languages: the toast lies over none of the screen's
/// controls and labels (the title, the coins, the round counter, the side panel).
/// </summary>
public class DesktopToastClearOfScreensTests
{
    public static readonly TheoryData<int, int, string> Shapes = Table();

    /// <summary>
    /// Pairs each of five window shapes with both languages, ten rows in all; tall, nearly square
    /// and very wide windows are among them.
    /// </summary>
    static TheoryData<int, int, string> Table()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (720, 1280), (800, 600), (1280, 720), (1920, 1080), (2560, 1080) })
        foreach (var language in new[] { "en", "ru" })
            data.Add(w, h, language);
        return data;
    }

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes to count. Spans 0 to 10 and 9.6 to
    /// 20 do not overlap, because 9.6 is not below 10 - 0.5.
    /// </summary>
    static bool Overlap(EngineRect a, EngineRect b) =>
        a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    // The controls and labels the main canvas draws under the toast.
    static List<string> Under(EngineRect toast, int width, int height)
    {
        var under = new List<string>();
        foreach (var item in UISystem.current.BuildDrawList().items)
        {
            // Other canvases are passed over. A toast drawn on MainCanvas itself would be reported
            // as covering its own text.
            if (item.canvas.rootCanvas.name != "MainCanvas") continue;
            // An item's two corners may come in either order, so the minimum and the absolute
            // differences give a rectangle with a positive size.
            float x0 = MathF.Min(item.bottomLeft.X, item.topRight.X), y0 = MathF.Min(item.bottomLeft.Y, item.topRight.Y);
            var r = new EngineRect(x0, y0, MathF.Abs(item.topRight.X - item.bottomLeft.X), MathF.Abs(item.topRight.Y - item.bottomLeft.Y));
            var control = item.graphic.sceneObject.GetComponent<Selectable>() != null;
            // Plain images such as backgrounds may lie under a toast; only selectable controls and
            // texts count.
            if (!control && item.graphic is not Text) continue;
            if (Overlap(r, toast)) under.Add(item.graphic.sceneObject.name + (item.graphic is Text t ? $" \"{t.text}\"" : ""));
        }
        return under;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_desktop_toast_covers_nothing_of_the_start_or_shooting_screen(int width, int height, string language)
    {
        using var world = TestWorld.Create(language);
        world.SetScreen(width, height);
        // The policy is marked as accepted before the scene loads, so that the acceptance prompt
        // does not stand over the start screen.
        world.Prefs.SetInt(PolicyAccept.AcceptKey, 1);
        var ui = new DesktopNativeUi();
        world.Load(scene => MainScene.Build(scene, new MainScene.Options { testMode = true }), MainScene.Name);
        // Nothing is measured until the loading screen has gone, with a limit of five seconds.
        Assert.True(world.RunUntil(() => !LoadScreen.Inst!.sceneObject.activeSelf, 5));
        var message = language == "ru" ? "Награда только за полный просмотр видео" : "The reward needs the whole video";

        var faults = new List<string>();
        foreach (var screenName in new[] { "start", "shooting" })
        {
            if (screenName == "shooting")
            {
                var screen = StartScreen.Inst!;
                // The start screen is left only on the second pass, and a second of running lets
                // the change finish before anything is measured.
                screen.ChangeScreen(screen.screenCanvasGroup[1], screen.screenCanvasGroup[0]);
                world.Run(1);
            }
            ui.ShowToast(message, Brasshold.Platform.ToastDuration.Long);
            // The toast is given half a second to appear and take its place before its rectangle
            // is read.
            world.Run(0.5);
            var toast = (RectTransform)world.Engine.Scenes.persistentScene.roots.Single(r => r.name == DesktopNativeUi.RootName).transform.Find("Toast")!;
            Assert.True(toast.sceneObject.activeInHierarchy);
            foreach (var u in Under(RectTransformUtility.GetScreenRect(toast), width, height)) faults.Add($"{width}x{height} {screenName}: the toast covers {u}");
            world.Run(4);

            // The app's own toast ("Saved") goes to the same place.
            Brasshold.UI.ZToast.Show(message);
            world.Run(0.3);
            var own = (RectTransform)EngineObject.FindInLoadedScenes<Brasshold.UI.ZToast>()!.transform;
            foreach (var u in Under(RectTransformUtility.GetScreenRect(own), width, height)) faults.Add($"{width}x{height} {screenName}: the app's toast covers {u}");
            world.Run(3);
        }
        // The message names the window size, the screen and the covered item for each fault, so
        // one failing run shows them all.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
