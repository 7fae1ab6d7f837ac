/*
 * Draws small scenes in a RenderWindow and judges them by captured pixels and by the renderer's
 * own counters, where an overdraw of 1 means one window's worth of pixels. The scene helpers are
 * called inside the world.Load callbacks, and Differing compares two captures. Counters are read
 * straight after the picture they belong to, before a switch is changed or the window is disposed.
 */
using System.Numerics;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using EngineColor = Brasshold.Engine.Color;

namespace Brasshold.WindowTests.Rendering;

/// <summary>
/// What cuts the renderer's fill must not change the picture: the background baked with its
/// vignette at the window's size looks like the two layers drawn apart, and leaving out what lies
/// under a full-window opaque picture draws the same pixels. In real (Xvfb) windows of two shapes.
/// </summary>
public class FillTests
{
    /// <summary>
    /// A canvas with a higher order lies over one with a lower order, which the curtain tests rely
    /// on; behind puts the canvas under the world's sprites.
    /// </summary>
    static Canvas Canvas(string name, int order, bool behind)
    {
        var c = new SceneObject(name, rect: true).AddComponent<Canvas>();
        c.renderBehindWorld = behind;
        c.sortingOrder = order;
        return c;
    }

    static RectTransform Stretch(Transform parent, string name)
    {
        var rt = (RectTransform)new SceneObject(name, parent, rect: true).transform;
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// The baked backdrop is given this same colour, so both versions of the background stand on
    /// the same ground.
    /// </summary>
    static void Camera() =>
        new SceneObject("MainCamera").AddComponent<Camera>().backgroundColor = Palette.Gunmetal0;

    // Pixels whose channels differ by more than `tolerance`, as a share of all.
    static double Differing(CapturedImage a, CapturedImage b, int tolerance, out int worst)
    {
        // The loop reads b at offsets taken from a, so the sizes must agree first.
        Assert.Equal((a.width, a.height), (b.width, b.height));
        int off = 0;
        worst = 0;
        for (var i = 0; i < a.rgba.Length; i += 4)
        {
            var d = 0;
            // Alpha is left out. A pixel counts once, by its worst channel: differences of 3, 14
            // and 5 at tolerance 12 make one differing pixel and a worst of 14.
            for (var k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(a.rgba[i + k] - b.rgba[i + k]));
            worst = Math.Max(worst, d);
            if (d > tolerance) off++;
        }
        return off / (double)(a.width * a.height);
    }

    [WindowTheory]
    [InlineData(480, 270)]   // the drawing's own 16:9
    [InlineData(400, 300)]   // 4:3: the sides are cut off
    public void The_baked_background_looks_like_the_picture_and_vignette_drawn_apart_and_is_one_opaque_layer(int width, int height)
    {
        const string background = "backgrounds/bg_workbench";
        CapturedImage layered, baked;
        double layeredFill;
        using (var world = TestWorld.Create())
        {
            world.SetScreen(width, height);
            world.Load(() =>
            {
                Camera();
                var canvas = Canvas("Background", 0, behind: true);
                var rt = (RectTransform)new SceneObject("Picture", canvas.transform, rect: true).transform;
                var image = rt.sceneObject.AddComponent<Image>();
                image.sprite = GameEngine.Require().Sprites.Load(background);
                // In the 4:3 case a 16:9 picture covering 400 x 300 is about 533 wide, so some 67
                // pixels are lost on each side.
                rt.sceneObject.AddComponent<CoverFit>().image = image;
                var vignette = Stretch(canvas.transform, "Vignette").sceneObject.AddComponent<Image>();
                vignette.sprite = GameEngine.Require().Sprites.Load("ui/vignette");
                vignette.color = EngineColor.white.WithAlpha(MainScene.VignetteAlpha);
            });
            using var game = new RenderWindow(world, width, height);
            layered = game.SettledPicture();
            layeredFill = game.renderer.overdraw;
        }
        // The second version gets its own world and window; only the capture and the fill figure
        // are carried over from the first.
        using (var world = TestWorld.Create())
        {
            world.SetScreen(width, height);
            Image image = null!;
            world.Load(() =>
            {
                Camera();
                var canvas = Canvas("Background", 0, behind: true);
                image = Stretch(canvas.transform, "Picture").sceneObject.AddComponent<Image>();
                // Picture, vignette and alpha must match the layered scene above, or the
                // comparison would measure a different picture instead of the baking.
                image.sprite = GameEngine.Require().Sprites.LoadBackdrop(background, "ui/vignette", MainScene.VignetteAlpha, Palette.Gunmetal0, MainScene.ScreenPixels);
                var fit = image.sceneObject.AddComponent<CoverFit>();
                fit.image = image;
                fit.requestBackdrop = true;
            });
            using var game = new RenderWindow(world, width, height);
            baked = game.SettledPicture();
            // The sprite is read from the component after settling, when it must measure exactly
            // the window, one texel to a pixel.
            Assert.Equal((width, height), ((int)image.sprite!.rect.width, (int)image.sprite.rect.height));
            // Compared to two decimals: one opaque window's worth and nothing blended shows that
            // the vignette is no longer a layer of its own.
            Assert.Equal(1, game.renderer.opaqueLayers, 2);
            Assert.Equal(0, game.renderer.blendedLayers, 2);
            Assert.Empty(world.Log.Errors);
        }
        // Guards the comparison: picture and vignette each fill the window, so about 2 is
        // expected. A lower figure would mean a layer was missing from the reference.
        Assert.True(layeredFill > 1.9, $"the layered picture covered {layeredFill:F2} windows");
        // The layers drawn apart sample a scaled picture through its mips; the baked one is exact.
        var share = Differing(layered, baked, tolerance: 12, out var worst);
        // At 480 x 270 this allows fewer than 1296 of the 129600 pixels to be off.
        Assert.True(share < 0.01, $"{share:P2} of the pixels differ by more than 12 (worst {worst})");
    }

    [WindowFact]
    public void What_lies_under_a_full_window_opaque_picture_is_not_drawn_and_the_picture_is_the_same()
    {
        const int width = 320, height = 180;
        using var world = TestWorld.Create();
        world.SetScreen(width, height);
        world.Load(() =>
        {
            Camera();
            var behind = Canvas("Behind", 0, behind: true);
            Stretch(behind.transform, "Red").sceneObject.AddComponent<Image>().color = new EngineColor(1, 0, 0);
            var world2 = new SceneObject("Square").AddComponent<SpriteRenderer>();
            world2.sprite = GameEngine.Require().Sprites.Load("ui/vignette");
            var under = Canvas("Under", 10, behind: false);
            // Half transparent on purpose: it hides nothing itself, so only the curtain above can
            // make the layers below it needless.
            Stretch(under.transform, "Green").sceneObject.AddComponent<Image>().color = new EngineColor(0, 1, 0, 0.5f);
            var curtain = Canvas("Curtain", 20, behind: false);
            Stretch(curtain.transform, "Plain").sceneObject.AddComponent<Image>().color = new EngineColor(0.2f, 0.3f, 0.4f);
            var icon = (RectTransform)new SceneObject("Icon", curtain.transform, rect: true).transform;
            icon.sizeDelta = new Vector2(60, 60);
            icon.sceneObject.AddComponent<Image>().sprite = GameEngine.Require().Sprites.Load("app/icon");
        });
        using var game = new RenderWindow(world, width, height);
        game.RunOneFrame();
        // The same window draws the same scene twice with only this switch changed, so any
        // difference in pixels comes from the skipping.
        game.renderer.skipCovered = false;
        var everything = game.SettledPicture();
        var fullFill = game.renderer.overdraw;
        game.renderer.skipCovered = true;
        var covered = game.SettledPicture();

        Assert.Equal(0, Differing(everything, covered, tolerance: 0, out _));
        // Red, green and the curtain fill the window once each, and the icon on top brings the sum
        // above 3. This proves that the first picture really drew the hidden layers.
        Assert.True(fullFill > 3, $"drawing everything covered {fullFill:F2} windows");
        // The curtain counts 1 and the 60 x 60 icon adds 3600 / 57600, about 0.06.
        Assert.InRange(game.renderer.overdraw, 1, 1.2);
        Assert.Empty(world.Log.Errors);
    }

    [WindowFact]
    public void Pictures_under_a_curtain_are_made_ready_so_the_frame_it_lifts_shows_them_whole()
    {
        const int width = 320, height = 180;
        using var world = TestWorld.Create();
        world.SetScreen(width, height);
        SceneObject curtainObject = null!;
        world.Load(() =>
        {
            Camera();
            var under = Canvas("Under", 10, behind: false);
            var coin = (RectTransform)new SceneObject("Coin", under.transform, rect: true).transform;
            coin.sizeDelta = new Vector2(80, 80);
            coin.sceneObject.AddComponent<Image>().sprite = GameEngine.Require().Sprites.Load("ui/coin");
            var curtain = Canvas("Curtain", 20, behind: false);
            curtainObject = curtain.sceneObject;
            Stretch(curtain.transform, "Plain").sceneObject.AddComponent<Image>().color = new EngineColor(0.2f, 0.3f, 0.4f);
        });
        using var game = new RenderWindow(world, width, height);
        game.Settle();
        // The coin would add 6400 / 57600, about 0.11, so this limit shows that it was not drawn.
        Assert.InRange(game.renderer.overdraw, 1, 1.01);   // only the curtain was drawn

        curtainObject.SetActive(false);
        // One frame only, without settling: waiting here would give a late picture time to arrive
        // and hide the very gap this test looks for.
        game.RunOneFrame();
        Assert.Equal(0, game.renderer.missingPictures);
        Assert.Empty(world.Log.Errors);
    }
}
