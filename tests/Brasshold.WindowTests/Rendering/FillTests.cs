using System.Numerics;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using Game = Microsoft.Xna.Framework.Game;
using GameTime = Microsoft.Xna.Framework.GameTime;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using EngineColor = Brasshold.Engine.Color;

namespace Brasshold.WindowTests.Rendering;

/// <summary>
/// What cuts the renderer's fill must not change the picture: the background baked with its
/// vignette at the window's size looks like the two layers drawn apart, and leaving out what lies
/// under a full-window opaque picture draws the same pixels. In real (Xvfb) windows of two shapes.
/// </summary>
public class FillTests
{
    sealed class Host : Game
    {
        readonly TestWorld _world;

        public Host(TestWorld world, int width, int height)
        {
            _world = world;
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
        }

        public Renderer renderer { get; private set; } = null!;

        protected override void LoadContent()
        {
            renderer = new Renderer(GraphicsDevice, _world.Engine, null, _world.Log);
            _world.Engine.Render = renderer.Draw;
        }

        protected override void Draw(GameTime gameTime)
        {
            _world.Step();
            base.Draw(gameTime);
        }

        protected override void UnloadContent()
        {
            _world.Engine.Render = null;
            renderer.Dispose();
        }

        /// <summary>Frames until every raster is in and every copy is up, then one more to draw them.</summary>
        public CapturedImage Settle()
        {
            var frames = 0;
            do RunOneFrame();
            while ((_world.Engine.Sprites.pendingCount > 0 || renderer.texturesWaiting > 0 || frames < 3) && ++frames < 3000);
            RunOneFrame();
            return renderer.capture.Capture()!;
        }
    }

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

    static void Camera() =>
        new SceneObject("MainCamera").AddComponent<Camera>().backgroundColor = Palette.Gunmetal0;

    // Pixels whose channels differ by more than `tolerance`, as a share of all.
    static double Differing(CapturedImage a, CapturedImage b, int tolerance, out int worst)
    {
        Assert.Equal((a.width, a.height), (b.width, b.height));
        int off = 0;
        worst = 0;
        for (var i = 0; i < a.rgba.Length; i += 4)
        {
            var d = 0;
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
                rt.sceneObject.AddComponent<CoverFit>().image = image;
                var vignette = Stretch(canvas.transform, "Vignette").sceneObject.AddComponent<Image>();
                vignette.sprite = GameEngine.Require().Sprites.Load("ui/vignette");
                vignette.color = EngineColor.white.WithAlpha(MainScene.VignetteAlpha);
            });
            using var game = new Host(world, width, height);
            layered = game.Settle();
            layeredFill = game.renderer.overdraw;
        }
        using (var world = TestWorld.Create())
        {
            world.SetScreen(width, height);
            Image image = null!;
            world.Load(() =>
            {
                Camera();
                var canvas = Canvas("Background", 0, behind: true);
                image = Stretch(canvas.transform, "Picture").sceneObject.AddComponent<Image>();
                image.sprite = GameEngine.Require().Sprites.LoadBackdrop(background, "ui/vignette", MainScene.VignetteAlpha, Palette.Gunmetal0, MainScene.ScreenPixels);
                var fit = image.sceneObject.AddComponent<CoverFit>();
                fit.image = image;
                fit.requestBackdrop = true;
            });
            using var game = new Host(world, width, height);
            baked = game.Settle();
            Assert.Equal((width, height), ((int)image.sprite!.rect.width, (int)image.sprite.rect.height));
            Assert.Equal(1, game.renderer.opaqueLayers, 2);
            Assert.Equal(0, game.renderer.blendedLayers, 2);
            Assert.Empty(world.Log.Errors);
        }
        Assert.True(layeredFill > 1.9, $"the layered picture covered {layeredFill:F2} windows");
        // The layers drawn apart sample a scaled picture through its mips; the baked one is exact.
        var share = Differing(layered, baked, tolerance: 12, out var worst);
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
            Stretch(under.transform, "Green").sceneObject.AddComponent<Image>().color = new EngineColor(0, 1, 0, 0.5f);
            var curtain = Canvas("Curtain", 20, behind: false);
            Stretch(curtain.transform, "Plain").sceneObject.AddComponent<Image>().color = new EngineColor(0.2f, 0.3f, 0.4f);
            var icon = (RectTransform)new SceneObject("Icon", curtain.transform, rect: true).transform;
            icon.sizeDelta = new Vector2(60, 60);
            icon.sceneObject.AddComponent<Image>().sprite = GameEngine.Require().Sprites.Load("app/icon");
        });
        using var game = new Host(world, width, height);
        game.RunOneFrame();
        game.renderer.skipCovered = false;
        var everything = game.Settle();
        var fullFill = game.renderer.overdraw;
        game.renderer.skipCovered = true;
        var covered = game.Settle();

        Assert.Equal(0, Differing(everything, covered, tolerance: 0, out _));
        Assert.True(fullFill > 3, $"drawing everything covered {fullFill:F2} windows");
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
        using var game = new Host(world, width, height);
        game.Settle();
        Assert.InRange(game.renderer.overdraw, 1, 1.01);   // only the curtain was drawn

        curtainObject.SetActive(false);
        game.RunOneFrame();
        Assert.Equal(0, game.renderer.missingPictures);
        Assert.Empty(world.Log.Errors);
    }
}
