using System.Numerics;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using EngineColor = Brasshold.Engine.Color;

namespace Brasshold.WindowTests.Rendering;

/// <summary>
/// A picture's copy that goes up in the middle of a frame (one under a curtain, made ready while
/// the curtain is drawn) must not take the place of what the frame has drawn so far: on a first
/// launch the curtain showed a full-window magazine, trigger and coin instead of its backdrop.
/// </summary>
public sealed class UploadMidFrameTests
{
    const int W = 160, H = 90;

    static Canvas Canvas(string name, int order)
    {
        var c = new SceneObject(name, rect: true).AddComponent<Canvas>();
        c.sortingOrder = order;
        c.referenceResolution = new Vector2(W, H);
        return c;
    }

    static Image Stretched(Canvas canvas, string name)
    {
        var rt = (RectTransform)new SceneObject(name, canvas.transform, rect: true).transform;
        rt.Stretch();
        return rt.sceneObject.AddComponent<Image>();
    }

    [WindowFact]
    public void A_copy_made_under_a_curtain_does_not_show_in_the_curtains_place()
    {
        using var world = TestWorld.Create();
        world.SetScreen(W, H);
        Sprite[] under = new Sprite[6];
        world.Load(() =>
        {
            new SceneObject("MainCamera").AddComponent<Camera>().backgroundColor = new EngineColor(0, 0, 1);
            var below = Canvas("Scene", 10);
            for (var i = 0; i < under.Length; i++)
            {
                under[i] = Sprite.Pending("part" + i, new Vector2(16, 16), new Vector2(0.5f, 0.5f), 100, default);
                Stretched(below, "Part" + i).sprite = under[i];
            }
            var white = new byte[16 * 16 * 4];
            Array.Fill(white, (byte)255);
            var curtain = Stretched(Canvas("Curtain", 20), "Curtain");
            curtain.sprite = new Sprite("curtain", new SpriteImage("curtain", 16, 16, white));
            curtain.color = new EngineColor(1, 0, 0);
        });
        using var game = new RenderWindow(world, W, H) { shootEveryFrame = true };

        static bool Red(CapturedImage shot)
        {
            var i = (H / 2 * W + W / 2) * 4;
            return shot.rgba[i] > 200 && shot.rgba[i + 1] < 40 && shot.rgba[i + 2] < 40;
        }

        var frames = 0;
        game.RunOneFrame();
        while (!Red(game.shot) && frames++ < 300) game.RunOneFrame();
        Assert.True(Red(game.shot), "the curtain never showed");

        // The scene's pictures come in one by one while the curtain is up: clear pixels, nothing like it.
        var faults = new List<int>();
        for (var frame = 0; frame < 120; frame++)
        {
            if (frame % 10 == 0 && frame / 10 < under.Length) under[frame / 10].SetPixels(new SpriteImage("part", 16, 16, new byte[16 * 16 * 4]));
            game.RunOneFrame();
            if (!Red(game.shot)) faults.Add(frame);
        }
        Assert.True(faults.Count == 0, $"frames {string.Join(", ", faults)} show something else in the curtain's place");
        Assert.Equal(0, game.renderer.texturesWaiting);
    }
}
