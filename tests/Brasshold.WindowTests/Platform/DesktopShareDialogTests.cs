/*
 * Drives DesktopShareDialog in a headless TestWorld, with delegates standing in for the clipboard
 * and the folder opener so that each press can be checked by what it hands over. Every test calls
 * Share, steps the world and then works through dialog.view, which is null again once the dialog
 * is closed. Copying and loading the picture finish some frames later and are awaited with
 * RunUntilWritten, while the folder button's toast is there as soon as Press returns. The last
 * test measures the laid-out rectangles instead of pressing anything.
 */
using Brasshold.Desktop.Platform;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Platform;
using Brasshold.Testing;

namespace Brasshold.WindowTests.Platform;

/// <summary>The share dialog is plain engine UI, so a headless world shows it; clipboard and folder opener are stand-ins.</summary>
public class DesktopShareDialogTests
{
    const string Text = "Look at my gun! in the app Brasshold #quillmoor https://example.test/get";

    /// <summary>
    /// Fills every pixel with one opaque colour, four bytes each in red, green, blue, alpha order,
    /// so a test can sample the scaled preview anywhere and know what to expect. The fixed file
    /// name means a second call in the same folder writes to the same path.
    /// </summary>
    static string WritePicture(string folder, int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            px[i * 4] = r;
            px[i * 4 + 1] = g;
            px[i * 4 + 2] = b;
            px[i * 4 + 3] = 255;
        }
        var path = Path.Combine(folder, "1234567.png");
        ImageEncoder.WriteFile(ImageFormat.Png, px, w, h, path);
        return path;
    }

    /// <summary>
    /// Looks the dialog up by root name among the living roots of the persistent scene, so a root
    /// already destroyed is not counted.
    /// </summary>
    static SceneObject[] Dialogs(TestWorld world) =>
        world.Engine.Scenes.persistentScene.roots.Where(r => r.name == DesktopShareDialog.RootName && r.IsAlive).ToArray();

    [Fact]
    public void The_dialog_shows_the_picture_and_the_text_and_its_buttons_copy_open_the_folder_and_close()
    {
        using var world = TestWorld.Create();
        var copied = new List<string>();
        var opened = new List<string>();
        // The delegates answer null for success and a reason for failure. Here copying succeeds
        // and opening fails, so one run covers both kinds of toast.
        var dialog = new DesktopShareDialog(world.Log,
            t => { copied.Add(t); return Task.FromResult<string?>(null); },
            f => { opened.Add(f); return "xdg-open is not installed"; });
        var path = WritePicture(world.DataPath, 1600, 900, 200, 40, 30);

        dialog.Share(Text, path);
        world.Step();
        var root = Assert.Single(Dialogs(world));
        Assert.Equal(DesktopShareDialog.SortingOrder, root.GetComponent<Canvas>()!.sortingOrder);
        Assert.True(DesktopShareDialog.SortingOrder < DesktopNativeUi.SortingOrder, "toasts must show above the dialog");
        var view = dialog.view!;
        Assert.Equal(Text, view.message.text);
        Assert.Equal(path, view.location.text);

        // The picture arrives after the dialog itself, so the sprite is awaited before its texture
        // is read.
        Assert.True(world.RunUntilWritten(() => view.picture.sprite != null));
        var preview = view.picture.sprite!.texture;
        // The longer side is cut to the limit and the shape is kept: 1600×900 scaled to a width of
        // 1024 gives 900 × 1024 / 1600 = 576.
        Assert.Equal((DesktopShareDialog.PreviewMaxSide, 576), (preview.Width, preview.Height));
        // Byte offset of the middle pixel: full rows above it times the width, plus half a row,
        // times four bytes.
        var centre = ((preview.Height / 2) * preview.Width + preview.Width / 2) * 4;
        Assert.Equal(new byte[] { 200, 40, 30, 255 }, preview.Pixels.AsSpan(centre, 4).ToArray());

        view.copyButton.Press();
        Assert.True(world.RunUntilWritten(() => world.NativeUi.Toasts.Count == 1));
        Assert.Equal(new[] { Text }, copied);
        Assert.Equal("Text copied", world.NativeUi.Toasts[0].text);

        view.folderButton.Press();
        // The opener gets the folder that holds the picture, not the picture's own path.
        Assert.Equal(new[] { world.DataPath }, opened);
        Assert.Equal("Could not open the folder: xdg-open is not installed", world.NativeUi.Toasts[^1].text);

        // Kept in a local because the view is gone after closing, and the sprite must still be
        // asked whether it was unloaded.
        var previewSprite = view.picture.sprite!;
        view.closeButton.Press();
        world.Step();
        Assert.Empty(Dialogs(world));
        // The preview went with its dialog, not at some later collection.
        Assert.False(previewSprite.isLoaded);
        Assert.Null(dialog.view);
    }

    [Theory]
    [InlineData("en", "Could not copy the text: no clipboard here", "Could not open the folder: the folder {folder} does not exist")]
    [InlineData("ru", "Не удалось скопировать текст: no clipboard here", "Не удалось открыть папку: the folder {folder} does not exist")]
    public void Failures_are_told_in_toasts_and_a_new_share_replaces_the_open_dialog(string language, string copyToast, string folderToast)
    {
        using var world = TestWorld.Create(language);
        // With no opener handed in, the dialog's default one runs and itself reports the missing
        // folder.
        var dialog = new DesktopShareDialog(world.Log, _ => Task.FromResult<string?>("no clipboard here"));
        var gone = Path.Combine(world.DataPath, "gone");

        dialog.Share("first", Path.Combine(gone, "1.png"));
        world.Step();
        // The first dialog is still open here; the second Share has to take its place, leaving one
        // root with the new text.
        dialog.Share(Text, Path.Combine(gone, "2.png"));
        world.Step();
        Assert.Single(Dialogs(world));
        var view = dialog.view!;
        Assert.Equal(Text, view.message.text);

        view.copyButton.Press();
        // The copy toast must be there before the folder button is pressed, since the toasts are
        // compared in order below.
        Assert.True(world.RunUntilWritten(() => world.NativeUi.Toasts.Count == 1));
        view.folderButton.Press();
        Assert.Equal(new[] { copyToast, folderToast.Replace("{folder}", gone, StringComparison.Ordinal) }, world.NativeUi.Toasts.Select(t => t.text));
        // The missing picture leaves the frame empty and says why in the log.
        Assert.True(world.RunUntilWritten(() => world.Log.Warnings.Any(w => w.message.StartsWith("The picture to share cannot be shown", StringComparison.Ordinal))));
        Assert.Null(view.picture.sprite);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void The_buttons_sit_under_the_text_with_no_more_room_than_below_them(int width, int height)
    {
        using var world = TestWorld.Create();
        world.Engine.SetScreenSize(width, height);
        var dialog = new DesktopShareDialog(world.Log, _ => Task.FromResult<string?>(null), _ => null);
        dialog.Share(Text, WritePicture(world.DataPath, 160, 90, 20, 20, 20));
        // Positions are read only after two steps, once the new screen size and the dialog's
        // layout have been worked out.
        world.Step(2);
        var view = dialog.view!;
        var panel = RectTransformUtility.GetScreenRect((RectTransform)view.transform.Find("Dialog")!.Find("Panel")!);
        var text = RectTransformUtility.GetScreenRect(view.location.rectTransform);
        var buttons = new[] { view.copyButton, view.folderButton, view.closeButton }
            .Select(b => RectTransformUtility.GetScreenRect((RectTransform)b.transform)).ToArray();
        // Screen y grows upwards: the gap from the path line down to the highest button, and from the lowest to the panel's edge.
        var band = text.yMin - buttons.Max(b => b.yMax);
        var below = buttons.Min(b => b.yMin) - panel.yMin;
        // A negative band would mean buttons overlapping the path line. The half pixel allows for
        // rounding when both gaps are meant to be equal.
        Assert.InRange(band, 0, below + 0.5f);
    }
}

