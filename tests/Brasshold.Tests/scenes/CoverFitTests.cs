/*
 * Tests CoverFit, which keeps a backdrop sprite at the window's pixel size and shows a plain image
 * until the pixels are ready. Backdrop builds the pair inside a loaded scene, and Settle
 * alternates frames with finished background work until the sprite is up to date. The single test
 * goes through first load, resize, hiding and showing again, following one sprite object
 * throughout.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;

namespace Brasshold.Tests.scenes;

public class CoverFitTests
{
    /// <summary>
    /// Needs a running engine, since the sprite comes from GameEngine.Require, so it is called
    /// inside world.Load.
    /// </summary>
    static (Image image, Image plain) Backdrop()
    {
        var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        var plain = new SceneObject("Plain", canvas.transform, rect: true).AddComponent<Image>();
        var rt = (RectTransform)new SceneObject("Backdrop", canvas.transform, rect: true).transform;
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = GameEngine.Require().Sprites.LoadBackdrop("backgrounds/bg_range", "ui/vignette", MainScene.VignetteAlpha, Palette.Gunmetal0, MainScene.ScreenPixels);
        var fit = rt.sceneObject.AddComponent<CoverFit>();
        fit.image = image;
        fit.fallback = plain;
        fit.requestBackdrop = true;
        return (image, plain);
    }

    /// <summary>
    /// A frame can ask for pixels and FinishWork completes them, but a later frame has to pick them
    /// up; hence several rounds and a last step.
    /// </summary>
    static void Settle(TestWorld world)
    {
        for (var i = 0; i < 3; i++)
        {
            world.Step();
            world.FinishWork();
        }
        world.Step();
    }

    [Fact]
    public void A_backdrop_is_made_at_the_window_size_fills_its_canvas_and_is_made_again_after_a_resize_with_the_old_one_up_meanwhile()
    {
        using var world = TestWorld.Create();
        world.SetScreen(640, 360);
        Image image = null!, plain = null!;
        world.Load(() => (image, plain) = Backdrop());
        world.Step();
        // Held across the resize and the hiding: the same sprite object gets new pixels, so the
        // later checks read it directly.
        var sprite = image.sprite!;
        // Until the pixels are in, the plain colour stands in.
        if (!sprite.isLoaded) Assert.True(plain.enabled);
        Settle(world);

        Assert.True(sprite.isLoaded);
        Assert.False(plain.enabled);
        Assert.Equal(new Vector2(640, 360), sprite.rect.Size);
        // Anchors from 0 to 1 on both axes stretch the backdrop over its whole canvas.
        Assert.Equal(Vector2.Zero, ((RectTransform)image.transform).anchorMin);
        Assert.Equal(Vector2.One, ((RectTransform)image.transform).anchorMax);

        world.SetScreen(800, 600);
        // One frame without FinishWork, so the sprite is checked while the new size may still be
        // in the making.
        world.Step();
        // The old pixels stay up while the new size is made.
        Assert.True(sprite.isLoaded);
        Settle(world);
        Assert.Equal(new Vector2(800, 600), sprite.rect.Size);
        Assert.False(sprite.mipmaps);

        // Hidden, it lets its pixels go; shown again, it comes back at the current size.
        image.sceneObject.SetActive(false);
        world.Step();
        Assert.False(sprite.isLoaded);
        image.sceneObject.SetActive(true);
        Settle(world);
        Assert.Equal(new Vector2(800, 600), sprite.rect.Size);
        Assert.Empty(world.Log.Errors);
    }
}
