using System.Numerics;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using EngineColor = Brasshold.Engine.Color;

namespace Brasshold.WindowTests.Rendering;

/// <summary>
/// Untinted pictures go up blue-first and are drawn through the plain texture shader, which
/// llvmpipe runs on its 2D paths in a window without a depth buffer (as the app's is). Whatever
/// path a picture takes — copied 1:1 opaque, scaled and blended, tinted through the general
/// shader, or a world sprite — it must show its own colours in their places: a red/blue mix-up
/// or a picture upside down shows here. Pictures shown at half their size or more are read from
/// level 0 alone; smaller ones still through their mips.
/// </summary>
public class PlainPathTests
{
    const int W = 320, H = 180;

    // Quarters, top row first: top-left, top-right, bottom-left, bottom-right.
    static Sprite Quarters(string name, int side, byte[] tl, byte[] tr, byte[] bl, byte[] br)
    {
        var px = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var c = y < side / 2 ? (x < side / 2 ? tl : tr) : (x < side / 2 ? bl : br);
                c.CopyTo(px, (y * side + x) * 4);
            }
        return new Sprite(name, new SpriteImage(name, side, side, px));
    }

    static Sprite Checkers(string name, int side)
    {
        var px = new byte[side * side * 4];
        for (var i = 0; i < side * side; i++)
        {
            var v = (byte)(((i % side) + (i / side)) % 2 == 0 ? 255 : 0);
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = v;
            px[i * 4 + 3] = 255;
        }
        return new Sprite(name, new SpriteImage(name, side, side, px));
    }

    static readonly byte[] Red = [255, 0, 0, 255], Green = [0, 255, 0, 255], Blue = [0, 0, 255, 255], Yellow = [255, 255, 0, 255],
        Clear = [0, 0, 0, 0], Orange = [255, 128, 0, 255];

    // A picture placed in canvas pixels (the canvas's reference is the screen), bottom-left corner first.
    static Image Place(Canvas canvas, string name, Sprite sprite, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, canvas.transform, rect: true);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = new Vector2(x / W, y / H);
        rt.anchorMax = new Vector2((x + w) / W, (y + h) / H);
        rt.sizeDelta = Vector2.Zero;
        var image = o.AddComponent<Image>();
        image.sprite = sprite;
        return image;
    }

    static void Scene()
    {
        var cam = new SceneObject("MainCamera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.backgroundColor = new EngineColor(0, 0, 0);
        var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(W, H);

        // Opaque, a tenth of the window and more, texel for pixel: the copy path.
        Place(canvas, "Copied", Quarters("copied", 80, Red, Green, Blue, Yellow), 0, 0, 80, 80);
        // Translucent corner, drawn at twice its size: blended and filtered.
        Place(canvas, "Scaled", Quarters("scaled", 20, Orange, Clear, Green, Blue), 100, 0, 40, 40);
        // The same colours tinted half grey: the general shader reads the same texture.
        Place(canvas, "Tinted", Quarters("tinted", 20, Red, Green, Blue, Yellow), 160, 0, 40, 40).color = new EngineColor(0.5f, 0.5f, 0.5f);

        // A one-pixel checkerboard at a third of its size: only the mip chain makes it an even grey.
        Place(canvas, "Small", Checkers("checkers", 96), 220, 0, 32, 32);

        // 18 pixels a unit; a 2-unit world sprite (20 pixels at 100 a unit, scaled 10) around (3, 2) units from the centre.
        var sprite = new SceneObject("World").AddComponent<SpriteRenderer>();
        sprite.sprite = Quarters("world", 20, Blue, Red, Yellow, Green);
        sprite.transform.localScale = new Vector3(10, 10, 1);
        sprite.transform.position = new Vector3(3, 2, 0);
    }

    static byte[] Pixel(CapturedImage image, int x, int y)
    {
        // x, y from the bottom-left; the picture's rows go top first.
        var i = ((image.height - 1 - y) * image.width + x) * 4;
        return image.rgba.AsSpan(i, 4).ToArray();
    }

    static void Near(byte[] expected, byte[] actual, int tolerance = 3)
    {
        for (var c = 0; c < 3; c++)
            Assert.True(Math.Abs(expected[c] - actual[c]) <= tolerance, $"expected {string.Join(",", expected)}, got {string.Join(",", actual)}");
    }

    [WindowFact]
    public void Every_path_shows_a_pictures_colours_where_they_belong()
    {
        using var world = TestWorld.Create();
        world.Load(Scene);
        using var game = new RenderWindow(world, W, H, depthBuffer: false);
        var shot = game.SettledPicture();
        Assert.True(game.renderer.plainPictures);

        // Copied: bottom-left quarter of the screen square is the picture's bottom-left (blue).
        Near(Red, Pixel(shot, 20, 60));
        Near(Green, Pixel(shot, 60, 60));
        Near(Blue, Pixel(shot, 20, 20));
        Near(Yellow, Pixel(shot, 60, 20));
        // Scaled: orange top-left, the clear top-right shows the black behind.
        Near(Orange, Pixel(shot, 110, 30));
        Near([0, 0, 0, 255], Pixel(shot, 130, 30));
        Near(Green, Pixel(shot, 110, 10));
        Near(Blue, Pixel(shot, 130, 10));
        // Tinted half grey.
        Near([128, 0, 0, 255], Pixel(shot, 170, 30));
        Near([0, 128, 0, 255], Pixel(shot, 190, 30));
        Near([0, 0, 128, 255], Pixel(shot, 170, 10));
        Near([128, 128, 0, 255], Pixel(shot, 190, 10));
        // Minified: grey all over, no moiré.
        for (var y = 4; y < 28; y += 3)
            for (var x = 224; x < 248; x += 3)
                Assert.InRange(Pixel(shot, x, y)[0], 100, 155);
        // World: centre (160 + 54, 90 + 36), 36 pixels across.
        Near(Blue, Pixel(shot, 205, 135));
        Near(Red, Pixel(shot, 223, 135));
        Near(Yellow, Pixel(shot, 205, 117));
        Near(Green, Pixel(shot, 223, 117));
        Assert.Empty(world.Log.Errors);
    }
}
