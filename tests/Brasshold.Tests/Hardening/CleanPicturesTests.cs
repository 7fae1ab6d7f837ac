using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Social;
using Brasshold.Testing;
using Brasshold.Tests.scenes;
using Brasshold.UI;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// The user's pictures hold the scene: no toast, popup or other overlay of the app is baked into
/// them, and pictures written only for sharing do not pile up in the data folder.
/// </summary>
public class CleanPicturesTests
{
    static byte[] PixelAt(SpriteImage picture, System.Numerics.Vector2 screenPoint, int screenHeight)
    {
        var x = (int)screenPoint.X;
        var y = screenHeight - 1 - (int)screenPoint.Y;
        return picture.Pixels.AsSpan((y * picture.Width + x) * 4, 4).ToArray();
    }

    static SpriteImage Take(MainWorld main, ZSaveOrShareMedia media)
    {
        main.Click(main.Button(MainScene.SaveButtonName));
        var shot = media.outputTex2D;
        Assert.NotNull(shot);
        main.world.Step(3);
        return shot;
    }

    [Fact]
    public void A_saved_picture_holds_no_toast_and_no_popup_that_was_up_at_the_press()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        _ = world.ScreenCapture;
        main.Play();
        var media = EngineObject.FindInLoadedScenes<ZSaveOrShareMedia>()!;
        var h = UISystem.For(world.Engine).screenHeight;

        var clean = Take(main, media);
        world.Run(3); // its "Saved" toast comes and goes

        ZToast.Show("A toast over the gun");
        world.Run(0.5);
        var toast = EngineObject.FindInLoadedScenes<ZToast>()!;
        // The stand-in capture paints pictures as flat colours: give the toast one the scene lacks.
        toast.GetComponent<Image>()!.color = Color.red;
        var toastAt = TestPointer.ScreenPointOf((RectTransform)toast.transform);
        var withToast = Take(main, media);
        Assert.Equal(PixelAt(clean, toastAt, h), PixelAt(withToast, toastAt, h));

        // A full-window dimmer over everything (the unlock popup) leaves the picture as it was.
        Ads.ZAdsPopup.Init(3, 0, 10, 0);
        world.Step();
        var media2 = media;
        media2.BtnSave();
        world.Step();
        var withPopup = media2.outputTex2D!;
        var edge = new System.Numerics.Vector2(60, h / 2f); // under the dimmer, beside its panel
        Assert.NotEqual(new byte[] { 255, 255, 255, 255 }, PixelAt(world.ScreenCapture.Capture(null)!, edge, h));
        Assert.Equal(PixelAt(clean, edge, h), PixelAt(withPopup, edge, h));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Sharing_keeps_only_the_latest_few_pictures_in_the_data_folder()
    {
        using var main = MainWorld.Started();
        var world = main.world;
        _ = world.ScreenCapture;
        main.Play();
        // A file of the user's that only looks alike stays.
        File.WriteAllText(Path.Combine(world.DataPath, "notes.png"), "mine");

        for (var i = 0; i < ZSaveOrShareMedia.KeptSharePictures + 4; i++)
        {
            var before = world.ShareSheet.Shared.Count;
            main.Click(main.Button(MainScene.ShareButtonName));
            Assert.True(world.RunUntilWritten(() => world.ShareSheet.Shared.Count > before));
            world.Run(0.1);
        }
        var shares = Directory.GetFiles(world.DataPath, "*.png").Select(Path.GetFileName).Where(n => MediaNames.IsShareFileName(n!)).ToList();
        Assert.Equal(ZSaveOrShareMedia.KeptSharePictures, shares.Count);
        Assert.Contains(Path.GetFileName(world.ShareSheet.Shared[^1].filePath), shares);
        Assert.True(File.Exists(world.ShareSheet.Shared[^1].filePath));
        Assert.True(File.Exists(Path.Combine(world.DataPath, "notes.png")));
    }
}
