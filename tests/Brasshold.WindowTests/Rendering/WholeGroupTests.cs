using System.Numerics;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using EngineColor = Brasshold.Engine.Color;

namespace Brasshold.WindowTests.Rendering;

/// <summary>
/// A dialog whose pictures are still being made, in a real (Xvfb) window, frame by frame: nothing
/// drawn on a picture that is not in shows (a panel's title over the screen below), and a whole
/// group appears in one frame with every picture it has, then stays up while a picture in it is
/// made again. 320×180, canvas units are pixels.
/// </summary>
public sealed class WholeGroupTests : IDisposable
{
    const int W = 320, H = 180;

    readonly FontSet _fonts = FontSet.Load(new MemoryLog()) ?? throw new InvalidOperationException("no fonts");

    public void Dispose() => _fonts.Dispose();

    static readonly byte[] Blue = [0, 0, 255, 255];

    static byte[] Solid(int side)
    {
        var px = new byte[side * side * 4];
        Array.Fill(px, (byte)255);
        return px;
    }

    static Sprite Pending(string name) => Sprite.Pending(name, new Vector2(20, 20), new Vector2(0.5f, 0.5f), 100, default);

    static void Arrive(Sprite s) => s.SetPixels(new SpriteImage(s.name, 20, 20, Solid(20)));

    sealed class Dialog
    {
        public SceneObject root = null!;
        public Image backdrop = null!, panel = null!, icon = null!, check = null!;
    }

    static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, parent, rect: true).transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    // A dim backdrop; a white panel with a red title, a green icon and a magenta check mark on it.
    static Dialog Build(bool whole)
    {
        var d = new Dialog();
        new SceneObject("MainCamera").AddComponent<Camera>().backgroundColor = new EngineColor(0, 0, 1);
        var canvas = new SceneObject("UI", rect: true).AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(W, H);
        var root = new SceneObject("Dialog", canvas.transform, rect: true);
        ((RectTransform)root.transform).Stretch();
        if (whole) root.AddComponent<WholeGroup>();
        d.root = root;
        var back = (RectTransform)new SceneObject("Backdrop", root.transform, rect: true).transform;
        back.Stretch();
        d.backdrop = back.sceneObject.AddComponent<Image>();
        d.backdrop.color = new EngineColor(0, 0, 0, 0.5f);
        var panel = Box(root.transform, "Panel", Vector2.Zero, new Vector2(200, 120));
        d.panel = panel.sceneObject.AddComponent<Image>();
        d.panel.sprite = Pending("panel");
        var title = Box(panel, "Title", new Vector2(0, 30), new Vector2(180, 40)).sceneObject.AddComponent<Text>();
        title.text = "Your privacy";
        title.fontSize = 28;
        title.bold = true;
        title.color = new EngineColor(1, 0, 0);
        d.icon = Box(panel, "Icon", new Vector2(-70, -30), new Vector2(20, 20)).sceneObject.AddComponent<Image>();
        d.icon.sprite = new Sprite("icon", new SpriteImage("icon", 20, 20, Solid(20)));
        d.icon.color = new EngineColor(0, 1, 0);
        var row = Box(panel, "Row", new Vector2(70, -30), new Vector2(20, 20));
        d.check = Box(row, "Check", Vector2.Zero, new Vector2(20, 20)).sceneObject.AddComponent<Image>();
        d.check.sprite = Pending("check");
        d.check.color = new EngineColor(1, 0, 1);
        return d;
    }

    static byte[] Pixel(CapturedImage image, int x, int y)
    {
        var i = ((image.height - 1 - y) * image.width + x) * 4;
        return image.rgba.AsSpan(i, 4).ToArray();
    }

    // What of the dialog the frame shows, by its parts' pixels.
    static string Shows(CapturedImage shot)
    {
        var parts = new List<string>();
        if (!Pixel(shot, 10, 10).SequenceEqual(Blue)) parts.Add("backdrop");
        if (Pixel(shot, 160, 75) is [> 200, > 200, > 200, _]) parts.Add("panel");
        var red = 0;
        for (var y = 100; y < 140; y++)
        for (var x = 70; x < 250; x++)
            if (Pixel(shot, x, y) is [> 180, < 90, < 90, _]) red++;
        if (red > 20) parts.Add("title");
        if (Pixel(shot, 90, 60) is [< 60, > 200, < 60, _]) parts.Add("icon");
        if (Pixel(shot, 230, 60) is [> 200, < 60, > 200, _]) parts.Add("check");
        return string.Join(" ", parts);
    }

    const string All = "backdrop panel title icon check";

    // Frames until the shown parts change from `from` (at most `limit`); every frame until then shows `from`.
    static string RunWhile(RenderWindow game, string from, int limit = 120)
    {
        for (var i = 0; i < limit; i++)
        {
            game.RunOneFrame();
            var now = Shows(game.shot);
            if (now != from) return now;
        }
        return from;
    }

    [WindowFact]
    public void A_whole_group_shows_nothing_until_every_picture_in_it_is_in_then_all_of_it_in_one_frame_and_stays_up()
    {
        using var world = TestWorld.Create();
        world.SetScreen(W, H);
        Dialog d = null!;
        world.Load(() => d = Build(whole: true));
        using var game = new RenderWindow(world, W, H, _fonts) { shootEveryFrame = true };

        // Panel and check still being made: not even the backdrop or the title.
        for (var i = 0; i < 20; i++)
        {
            game.RunOneFrame();
            Assert.Equal("", Shows(game.shot));
        }
        // The panel is in, the check is not: still nothing.
        Arrive(d.panel.sprite!);
        for (var i = 0; i < 20; i++)
        {
            game.RunOneFrame();
            Assert.Equal("", Shows(game.shot));
        }
        Arrive(d.check.sprite!);
        Assert.Equal(All, RunWhile(game, ""));
        Assert.True(d.root.GetComponent<WholeGroup>()!.shown);

        // Once up, a picture made again leaves its place empty; the rest stays.
        d.icon.sprite = Pending("icon again");
        for (var i = 0; i < 10; i++)
        {
            game.RunOneFrame();
            Assert.Equal("backdrop panel title check", Shows(game.shot));
        }

        // Shown anew, it waits for that picture again.
        d.root.SetActive(false);
        game.RunOneFrame();
        d.root.SetActive(true);
        for (var i = 0; i < 10; i++)
        {
            game.RunOneFrame();
            Assert.Equal("", Shows(game.shot));
        }
        Arrive(d.icon.sprite!);
        Assert.Equal(All, RunWhile(game, ""));
        Assert.Empty(world.Log.Errors);
    }

    [WindowFact]
    public void What_is_drawn_on_a_picture_that_is_not_in_waits_for_it()
    {
        using var world = TestWorld.Create();
        world.SetScreen(W, H);
        Dialog d = null!;
        world.Load(() => d = Build(whole: false));
        using var game = new RenderWindow(world, W, H, _fonts) { shootEveryFrame = true };

        // Without a group the backdrop shows at once, but the panel's title and icon wait for the panel.
        for (var i = 0; i < 20; i++)
        {
            game.RunOneFrame();
            Assert.Equal("backdrop", Shows(game.shot));
        }
        Arrive(d.panel.sprite!);
        Assert.Equal("backdrop panel title icon", RunWhile(game, "backdrop"));
        Arrive(d.check.sprite!);
        Assert.Equal(All, RunWhile(game, "backdrop panel title icon"));
        Assert.Empty(world.Log.Errors);
    }
}
