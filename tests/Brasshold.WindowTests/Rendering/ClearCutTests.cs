using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using EngineColor = Brasshold.Engine.Color;

namespace Brasshold.WindowTests.Rendering;

/// <summary>
/// World sprites and simple pictures are drawn as the cells of their picture that have anything in them. That must
/// not show: the frame with the cut is the frame without it, for pictures upright, turned (where
/// the pieces must meet without a seam or a doubled pixel), flipped, tinted, and small enough to be
/// read from their mips — while it covers fewer pixels.
/// </summary>
public class ClearCutTests
{
    const int W = 480, H = 270;

    // An L of colour with a hole, the rest clear: a grip under a frame, as a gun's body. Soft edges,
    // and hard ones right on the cut's cell edges (texel 63 of the band, 95 of the grip), where a
    // cut without reach for the filter would drop what bilinear reads across.
    static Sprite Body(string name)
    {
        const int w = 300, h = 180;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float a;
                if (y < 64) a = Math.Clamp((y - 4) / 6f, 0, 1) * Math.Clamp((w - 6 - x) / 5f, 0, 1);
                else a = x < 96 ? Math.Clamp((x - 20) / 4f, 0, 1) * Math.Clamp((h - 3 - y) / 5f, 0, 1) : 0;
                if (x > 150 && x < 170 && y > 20 && y < 40) a = 0;
                var i = (y * w + x) * 4;
                px[i] = (byte)(x * 255 / w);
                px[i + 1] = (byte)(y * 255 / h);
                px[i + 2] = (byte)((x ^ y) & 0xFF);
                px[i + 3] = (byte)MathF.Round(a * 255);
            }
        return new Sprite(name, new SpriteImage(name, w, h, px));
    }

    static void Scene()
    {
        var cam = new SceneObject("MainCamera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.backgroundColor = new EngineColor(0.2f, 0.3f, 0.25f);
        // 27 pixels a unit; the body is 3 by 1.8 units as made.
        Place("Upright", new Vector2(-5.5f, 2.2f), 0, 0.6f);
        Place("Turned", new Vector2(0.5f, 2f), 0.23f, 0.57f);
        Place("TurnedBack", new Vector2(5f, 2.3f), -0.41f, 0.52f, flipX: true);
        Place("Tinted", new Vector2(-5f, -2.5f), 0.09f, 0.55f, tint: new EngineColor(1f, 0.6f, 0.4f, 0.8f));
        Place("Small", new Vector2(0f, -2.5f), -0.17f, 0.31f);
        Place("SmallUpright", new Vector2(4.5f, -2.8f), 0, 0.35f, flipY: true);

        // The same picture on a canvas, as the carousel's guns: stretched, kept to its shape, tinted.
        var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(W, H);
        Picture(canvas, "Stretched", 10, 95, 170, 80);
        Picture(canvas, "Kept", 300, 100, 170, 160).preserveAspect = true;
        Picture(canvas, "TintedPicture", 200, 10, 120, 70).color = new EngineColor(0.5f, 0.8f, 1f, 0.7f);
    }

    static Image Picture(Canvas canvas, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, canvas.transform, rect: true);
        var rt = (RectTransform)o.transform;
        rt.anchorMin = new Vector2(x / W, y / H);
        rt.anchorMax = new Vector2((x + w) / W, (y + h) / H);
        rt.sizeDelta = Vector2.Zero;
        var image = o.AddComponent<Image>();
        image.sprite = Body(name);
        return image;
    }

    // scale: drawn size over the picture's own (81 pixels a unit at scale 1 = 300 pixels across).
    static void Place(string name, Vector2 at, float angle, float scale, bool flipX = false, bool flipY = false, EngineColor? tint = null)
    {
        var r = new SceneObject(name).AddComponent<SpriteRenderer>();
        r.sprite = Body(name);
        r.flipX = flipX;
        r.flipY = flipY;
        if (tint is { } c) r.color = c;
        r.transform.position = new Vector3(at, 0);
        r.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        // 100 pixels a unit as made, 27 a unit on screen.
        r.transform.localScale = new Vector3(scale * 100 / 27f, scale * 100 / 27f, 1);
    }

    [WindowFact]
    public void Cut_sprites_look_as_whole_ones_and_cover_less()
    {
        using var world = TestWorld.Create();
        world.Load(Scene);
        using var window = new RenderWindow(world, W, H, depthBuffer: false);
        window.Frames(1);
        window.renderer.cutClear = false;
        var whole = window.SettledPicture();
        var wholeCover = window.renderer.overdraw;
        window.renderer.cutClear = true;
        var cut = window.SettledPicture();
        var cutCover = window.renderer.overdraw;

        Assert.Equal(whole.width, cut.width);
        int differ = 0, worst = 0;
        for (var i = 0; i < whole.rgba.Length; i += 4)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(whole.rgba[i + c] - cut.rgba[i + c]));
            worst = Math.Max(worst, d);
            if (d > 2) differ++;
        }
        Assert.True(differ == 0, $"{differ} pixels differ by more than 2 (worst {worst})");
        // Each body's quad is mostly clear: the cut covers markedly less.
        Assert.True(cutCover < wholeCover - 0.1, $"covered {cutCover:F3} windows cut, {wholeCover:F3} whole");
        Assert.Empty(world.Log.Errors);
    }
}
