using System.Numerics;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using EngineColor = Brasshold.Engine.Color;

namespace Brasshold.WindowTests.Rendering;

/// <summary>
/// As the app runs: a picture's pixels are made when the window first draws it. What is hidden or
/// far off the window is never made; what is just off it is made ready, so it is whole the frame it
/// comes in; the carousel's guns are whole in every frame of a move. Real (Xvfb) windows.
/// </summary>
public class WhenAskedTests
{
    static Image Picture(Transform parent, string name, string sprite, Vector2 position)
    {
        var rt = (RectTransform)new SceneObject(name, parent, rect: true).transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(300, 300);
        rt.anchoredPosition = position;
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = GameEngine.Require().Sprites.Load(sprite);
        return image;
    }

    [WindowFact]
    public void A_picture_is_made_when_first_drawn_never_while_hidden_or_far_off_and_ahead_when_just_off_the_window()
    {
        const int width = 320, height = 180;
        using var world = TestWorld.Create();
        world.Engine.Sprites.loadWhenAsked = true;
        world.SetScreen(width, height);
        Image shown = null!, hidden = null!, far = null!, near = null!, inDialog = null!;
        WholeGroup dialog = null!;
        world.Load(() =>
        {
            new SceneObject("MainCamera").AddComponent<Camera>().backgroundColor = EngineColor.black;
            var canvas = new SceneObject("UI", rect: true).AddComponent<Canvas>();
            shown = Picture(canvas.transform, "Shown", "ui/dot", Vector2.Zero);
            hidden = Picture(canvas.transform, "Hidden", "ui/coin", Vector2.Zero);
            hidden.sceneObject.SetActive(false);
            // Canvas units: the window is 1920 wide in them.
            far = Picture(canvas.transform, "Far", "ui/lock", new Vector2(1920 * 2, 0));
            near = Picture(canvas.transform, "Near", "ui/play", new Vector2(960 + 200, 0));
            // A dialog that shows only whole asks for its pictures while it waits for them.
            var box = new SceneObject("Dialog", canvas.transform, rect: true);
            dialog = box.AddComponent<WholeGroup>();
            inDialog = Picture(box.transform, "Check", "ui/check", new Vector2(-600, 0));
        });
        // Named by the scene, nothing is made yet.
        Assert.All(new[] { shown, hidden, far, near }, i => Assert.False(i.sprite!.isLoaded));
        Assert.Equal(0, world.Engine.Sprites.pendingCount);

        using var game = new RenderWindow(world, width, height);
        game.Settle();
        Assert.True(shown.sprite!.isLoaded);
        Assert.True(near.sprite!.isLoaded);
        Assert.False(hidden.sprite!.isLoaded);
        Assert.False(far.sprite!.isLoaded);
        Assert.Equal(0, game.renderer.missingPictures);
        Assert.True(inDialog.sprite!.isLoaded);
        Assert.True(dialog.shown);
        var picture = game.renderer.capture.Capture()!;
        Assert.True(Brightness(picture, width / 2, height / 2) > 200, "the dot is not drawn");

        // The one just off the window comes in whole in the frame it moves in.
        near.rectTransform.anchoredPosition = new Vector2(-400, 0);
        game.Frames(1);
        Assert.Equal(0, game.renderer.missingPictures);

        // Shown at last, the hidden one is made, and drawn once it is in.
        hidden.sceneObject.SetActive(true);
        game.Settle();
        Assert.True(hidden.sprite.isLoaded);
        Assert.Equal(0, game.renderer.missingPictures);
        Assert.False(far.sprite.isLoaded);
        Assert.Empty(world.Log.Errors);
    }

    static int Brightness(CapturedImage image, int x, int y)
    {
        var i = (y * image.width + x) * 4;
        return Math.Max(image.rgba[i], Math.Max(image.rgba[i + 1], image.rgba[i + 2]));
    }

    [WindowFact]
    public void The_carousel_guns_are_whole_in_every_frame_of_a_move_and_far_ones_are_not_made()
    {
        using var world = TestWorld.Create();
        world.Engine.Sprites.loadWhenAsked = true;
        world.SetScreen(1280, 720);
        world.Prefs.SetInt(PolicyAccept.AcceptKey, 1);
        world.Load(scene => MainScene.Build(scene, new MainScene.Options { testMode = true }), MainScene.Name);
        using var game = new RenderWindow(world, 1280, 720);
        var frames = 0;
        while (LoadScreen.Inst!.sceneObject.activeSelf && ++frames < 3000) game.Frames(1);
        game.Settle();
        var screen = StartScreen.Inst!;
        Assert.Equal(0, screen.chooseWeapon.Value);
        Assert.Equal(0, game.renderer.missingPictures);

        // Three guns along and more are well off the window: none of their pictures is made.
        var guns = screen.weaponTransList;
        Assert.True(guns.Count >= 4, $"{guns.Count} guns in the carousel");
        Assert.All(Pictures(guns[3]), s => Assert.False(s.isLoaded, $"{s.name} is made three guns away"));

        // From the first move on (the left arrow appears with it) every frame is whole.
        for (var step = 1; step < guns.Count; step++)
        {
            screen.BtnRight();
            game.Frames(60, () => Assert.Equal(0, game.renderer.missingPictures));
            Assert.Equal(step, screen.chooseWeapon.Value);
            Assert.All(Pictures(guns[step]), s => Assert.True(s.isLoaded && !s.isPlaceholder, $"{s.name} of the shown gun is not in"));
        }
        Assert.Empty(world.Log.Errors);
    }

    [WindowFact]
    public void The_advert_films_next_gun_is_whole_from_the_frame_it_comes_up()
    {
        using var world = TestWorld.Create();
        world.Engine.Sprites.loadWhenAsked = true;
        world.SetScreen(1280, 720);
        Brasshold.Desktop.Platform.HouseAdsScreen ads = null!;
        world.Load(() => ads = Brasshold.Desktop.Platform.HouseAdsScreen.Create(new Ads.HouseAdsSettings()));
        using var game = new RenderWindow(world, 1280, 720);
        ads.ShowInterstitial(0.3f, () => { });
        var reel = ads.sceneObject.GetComponentsInChildren<AdGunReel>().First(r => r.isActiveAndEnabled);
        // The first gun and the close button come in; then every frame is whole, through two changes of gun.
        game.Frames(60);
        game.Settle();
        var first = reel.gunShown;
        var shown = new HashSet<string?> { first };
        game.Frames(2 * 60 * 2, () =>
        {
            Assert.Equal(0, game.renderer.missingPictures);
            shown.Add(reel.gunShown);
        });
        Assert.True(shown.Count >= 3, $"guns shown: {string.Join(", ", shown)}");
        Assert.Empty(world.Log.Errors);
    }

    [WindowFact]
    public void The_background_tiles_pictures_are_made_only_while_their_panel_shows_though_it_waits_just_off_the_window()
    {
        using var world = TestWorld.Create();
        world.Engine.Sprites.loadWhenAsked = true;
        world.SetScreen(1280, 720);
        world.Prefs.SetInt(PolicyAccept.AcceptKey, 1);
        world.Load(scene => MainScene.Build(scene, new MainScene.Options { testMode = true }), MainScene.Name);
        using var game = new RenderWindow(world, 1280, 720);
        var frames = 0;
        while (LoadScreen.Inst!.sceneObject.activeSelf && ++frames < 3000) game.Frames(1);
        game.Settle();
        var screen = StartScreen.Inst!;
        var thumbnails = screen.bacgroundUISprites.Select(b => b.sprite).ToList();
        Assert.NotEmpty(thumbnails);
        Assert.All(thumbnails, s => Assert.False(s.isLoaded, $"{s.name} is made while its panel is shut"));

        screen.isShowRightPanel.Value = true;
        game.Frames(30);
        game.Settle();
        Assert.All(thumbnails, s => Assert.True(s.isLoaded && !s.isPlaceholder, $"{s.name} is not in with its panel open"));
        Assert.Equal(0, game.renderer.missingPictures);

        screen.isShowRightPanel.Value = false;
        game.Frames(60);
        game.Settle();
        Assert.All(thumbnails, s => Assert.False(s.isLoaded, $"{s.name} stays made after its panel shut"));
        Assert.Empty(world.Log.Errors);
    }

    static List<Sprite> Pictures(Transform slot)
    {
        var list = new List<Sprite>();
        foreach (var image in slot.sceneObject.GetComponentsInChildren<Image>(true))
            if (image.sprite is { } s && s.name.StartsWith("guns/", StringComparison.Ordinal)) list.Add(s);
        Assert.NotEmpty(list);
        return list;
    }
}
