/*
 * Runs screenshots, scene captures and clipboard copying against a real render window and checks
 * the resulting pixels, files and text. Each test loads a small scene of flat colours, opens a
 * RenderWindow on the world and draws frames before capturing or pressing, because a capture needs
 * the window's renderer. Points are given in screen units with y growing upwards, while image rows
 * run from the top, so each pixel lookup flips y. The saved pictures go to a temporary folder of
 * the test's own, which Dispose removes.
 */
using System.Numerics;
using Brasshold.Desktop.Platform;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using Brasshold.Platform;
using Brasshold.Social;
using Brasshold.Testing;
using Brasshold.WindowTests.Rendering;
using R3;
using SkiaSharp;
using EngineColor = Brasshold.Engine.Color;

namespace Brasshold.WindowTests.Platform;

/// <summary>
/// The saver with the real renderer, its screen capture and the desktop gallery, in an Xvfb window
/// of 320×180 (xvfb-run -a). Canvas units are pixels.
/// </summary>
public sealed class ScreenshotWindowTests : IDisposable
{
    const int W = 320, H = 180;
    /// <summary>
    /// SaveAt is (270, 40), to the right of the red gun with only blue behind it; BadgeAt is (160,
    /// 140), over the gun. Each place therefore shows a different colour when its item is missing
    /// from the picture.
    /// </summary>
    static readonly Vector2 SaveAt = new(W / 2f + 110, H / 2f - 50), BadgeAt = new(W / 2f, H / 2f + 50);
    /// <summary>
    /// A fresh name for each test instance keeps pictures of other runs out of the single-file
    /// check.
    /// </summary>
    readonly string _pictures = Path.Combine(Path.GetTempPath(), "brasshold-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only if something was saved, so the tests that write no picture have
        // nothing to delete.
        if (Directory.Exists(_pictures)) Directory.Delete(_pictures, recursive: true);
    }

    /// <summary>
    /// Adds a flat rectangle whose position is counted from the parent's centre, which is why
    /// callers subtract half the window size from a screen point.
    /// </summary>
    static Image Picture(Transform parent, string name, Vector2 position, Vector2 size, EngineColor color)
    {
        var rt = (RectTransform)new SceneObject(name, parent, rect: true).transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var image = rt.sceneObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>
    /// JPEG is lossy, so each channel may be off by up to 16 from the colour that was drawn.
    /// </summary>
    static bool Near(SKColor c, byte r, byte g, byte b) => Math.Abs(c.Red - r) <= 16 && Math.Abs(c.Green - g) <= 16 && Math.Abs(c.Blue - b) <= 16;

    [WindowFact]
    public void Pressing_save_writes_the_drawn_frame_without_the_hidden_buttons_as_a_jpeg_into_the_pictures_album()
    {
        using var world = TestWorld.Create();
        Image save = null!;
        CanvasGroup controls = null!;
        world.Load(() =>
        {
            new SceneObject("MainCamera").AddComponent<Camera>().backgroundColor = new EngineColor(0, 0, 1);
            new SceneObject("Extras").AddComponent<AndroidExtras>();
            var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
            canvas.referenceResolution = new Vector2(W, H);
            Picture(canvas.transform, "Gun", new Vector2(-40, 0), new Vector2(200, 120), new EngineColor(1, 0, 0));
            var controlsRt = (RectTransform)new SceneObject("Controls", canvas.transform, rect: true).transform;
            // The controls' rectangle fills the canvas, so its centre is the window's centre and
            // the positions of its children can be worked out from it.
            controlsRt.Stretch();
            controls = controlsRt.sceneObject.AddComponent<CanvasGroup>();
            save = Picture(controlsRt, "save", SaveAt - new Vector2(W, H) / 2, new Vector2(60, 40), new EngineColor(0, 1, 0));
            var badge = Picture(controlsRt, "Badge", BadgeAt - new Vector2(W, H) / 2, new Vector2(80, 30), new EngineColor(1, 1, 0)).sceneObject.AddComponent<CanvasGroup>();
            var media = new SceneObject("Saver", canvas.transform, rect: true).AddComponent<ZSaveOrShareMedia>();
            // The badge sits inside the controls that are hidden, yet is listed as shown: it has
            // to survive in the picture while its parent's other children vanish.
            media.hideCanvasGroupList.Add(controls);
            media.showCanvasGroupList.Add(badge);
            media.canvasRect = canvas.rectTransform;
            save.sceneObject.AddComponent<Button>().onClick.Subscribe(media, static (_, m) => m.BtnSave());
        });
        using var game = new RenderWindow(world, W, H);
        world.Services.media.gallery = new DesktopGallery(world.Log, _pictures);
        // The renderer is looked up at each capture through the delegate, and a window without one
        // yields null instead of an exception.
        world.Services.media.screenCapture = new DesktopScreenCapture(() => game.renderer?.capture, world.Log);
        game.RunOneFrame();
        game.RunOneFrame();

        var queue = InputSystem.Install(world.Engine).queue;
        queue.PointerMove(SaveAt);
        queue.PointerDown(SaveAt);
        // Press and release are given to separate frames, so the input system sees the button held
        // before it is let go.
        game.RunOneFrame();
        queue.PointerUp(SaveAt);
        game.RunOneFrame();

        var album = Path.Combine(_pictures, "Brasshold");
        // Saving ends some frames after the click; the toast marks its end, and the log is printed
        // if it never comes.
        Assert.True(game.RunUntil(() => world.NativeUi.Toasts.Count > 0), $"no toast; log:\n{string.Join('\n', world.Log.Entries)}");
        Assert.Equal("Saved", world.NativeUi.Toasts[0].text);
        // The controls are hidden only for the capture and must be fully visible again afterwards.
        Assert.Equal(1f, controls.alpha);
        var file = Assert.Single(Directory.GetFiles(album));
        Assert.Matches("^[0-9]{6}-[0-9]{6}\\.jpg$", Path.GetFileName(file));
        Assert.Contains(world.Log.Entries, e => e.message == "Registered with the gallery: " + file);

        using var codec = SKCodec.Create(file);
        Assert.Equal(SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        using var shot = SKBitmap.Decode(file);
        Assert.Equal((W, H), (shot.Width, shot.Height));
        // Turns a screen point into a bitmap pixel: SaveAt has y = 40, which is row 180 - 1 - 40 =
        // 139 from the top.
        SKColor At(Vector2 p) => shot.GetPixel((int)p.X, H - 1 - (int)p.Y);
        Assert.True(Near(At(SaveAt), 0, 0, 255), $"the save button's place shows {At(SaveAt)}, not the blue behind it");
        Assert.True(Near(At(BadgeAt), 255, 255, 0), $"the kept badge shows {At(BadgeAt)}");
        Assert.True(Near(At(new Vector2(W / 2f - 40, H / 2f)), 255, 0, 0), "the gun is in the picture");
        Assert.Empty(world.Log.Errors);
    }

    [WindowFact]
    public void Copy_text_puts_the_share_text_on_the_clipboard_of_the_running_window()
    {
        using var world = TestWorld.Create();
        world.Load(() => new SceneObject("MainCamera").AddComponent<Camera>());
        using var game = new RenderWindow(world, W, H);
        game.RunOneFrame();
        const string text = "Посмотри, какой у меня есть пистолет! в приложении Брасхолд #quillmoor https://example.test/get";

        // No copy delegate is passed, so the text takes the default way to the clipboard of the
        // running window. The Cyrillic letters also show that it is not cut down to ASCII.
        var dialog = new DesktopShareDialog(world.Log);
        dialog.Share(text, Path.Combine(world.DataPath, "1.png"));
        game.RunOneFrame();
        dialog.view!.copyButton.Press();

        Assert.True(game.RunUntil(() => world.NativeUi.Toasts.Count > 0));
        Assert.Equal("Text copied", world.NativeUi.Toasts[0].text);
        // Reads the text back from the clipboard itself, as the toast alone would not prove that
        // it arrived.
        Assert.Equal(text, DesktopClipboard.GetText());
    }

    [WindowFact]
    public void A_scene_capture_leaves_out_the_canvases_above_the_scene_and_the_window_still_shows_them()
    {
        using var world = TestWorld.Create();
        Canvas overlay = null!;
        world.Load(() =>
        {
            new SceneObject("MainCamera").AddComponent<Camera>().backgroundColor = new EngineColor(0, 0, 1);
            var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
            canvas.referenceResolution = new Vector2(W, H);
            // This equals the limit passed to CaptureScene below, so a canvas exactly at the limit
            // still belongs to the scene; the overlay at 70 does not.
            canvas.sortingOrder = 10;
            Picture(canvas.transform, "Gun", new Vector2(-40, 0), new Vector2(200, 120), new EngineColor(1, 0, 0));
            // An app overlay above the scene: a toast-like strip and a dimmer over everything.
            overlay = new SceneObject("Overlay", rect: true).AddComponent<Canvas>();
            overlay.referenceResolution = new Vector2(W, H);
            overlay.sortingOrder = 70;
            Picture(overlay.transform, "Toast", new Vector2(0, -60), new Vector2(300, 40), new EngineColor(0, 1, 0));
        });
        using var game = new RenderWindow(world, W, H);
        var capture = new DesktopScreenCapture(() => game.renderer?.capture, world.Log);
        game.RunOneFrame();
        game.RunOneFrame();

        // At (270, 30) the point is inside the strip, which spans x 10 to 310 and y 10 to 50, but
        // beyond the gun's right edge at 220. Without the overlay it shows the blue background.
        var toastAt = new Vector2(W / 2f + 110, H / 2f - 60); // beside the gun
        // Returns red, green and blue without alpha. The top argument must be the image's own
        // height: in the 180-high picture y = 30 is row 149, so a cut-out has to pass its smaller
        // height.
        byte[] Pixel(Brasshold.Engine.Assets.SpriteImage img, Vector2 p, int top = H)
        {
            var i = (((top - 1 - (int)p.Y) * img.Width) + (int)p.X) * 4;
            return img.Pixels.AsSpan(i, 3).ToArray();
        }
        // Both captures come from the same drawn state, so the overlay is the only thing that
        // should differ between them.
        var screen = capture.Capture(null)!;
        var scene = capture.CaptureScene(null, 10)!;
        Assert.Equal((W, H), (scene.Width, scene.Height));
        Assert.True(Pixel(screen, toastAt)[1] > 200, "the toast is on the screen");
        // High blue and low green together rule out a half-transparent trace of the green strip.
        Assert.True(Pixel(scene, toastAt)[2] > 200 && Pixel(scene, toastAt)[1] < 60, "the scene's picture shows what lies under the toast");
        Assert.True(Pixel(scene, new Vector2(W / 2f - 40, H / 2f))[0] > 200, "the gun is in the picture");

        // An area of the scene is cut as the screen's would be.
        var part = capture.CaptureScene(new Rect(100, 10, 60, 40), 10)!;
        Assert.Equal((60, 40), (part.Width, part.Height));
        // The area starts at (100, 10), so the scene's point (130, 30) is (30, 20) inside it. The
        // gun's colour is expected in both, and a cut measured from the top would miss it.
        Assert.Equal(Pixel(scene, new Vector2(130, 30)), Pixel(part, new Vector2(30, 20), 40));

        // Drawing the scene again off screen does not spoil the next frame on the window.
        game.RunOneFrame();
        // Compared with the first screen capture at the strip and at the gun, to show that the
        // window again draws both canvases.
        var after = capture.Capture(null)!;
        Assert.Equal(Pixel(screen, toastAt), Pixel(after, toastAt));
        Assert.Equal(Pixel(screen, new Vector2(W / 2f - 40, H / 2f)), Pixel(after, new Vector2(W / 2f - 40, H / 2f)));
        Assert.Empty(world.Log.Errors);
    }
}
