using System.Numerics;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine.Assets;

public class SpriteLibraryTests
{
    [Fact]
    public void A_sprite_has_its_size_and_slices_at_once_and_its_pixels_after_the_raster()
    {
        using var world = TestWorld.Create();
        var panel = world.Engine.Sprites.Load("ui/panel");
        Assert.Equal(new Vector2(96, 96), panel.size);
        Assert.Equal(new Vector4(32, 32, 32, 32), panel.border);
        Assert.Same(panel, world.Engine.Sprites.Load("ui/panel"));

        Assert.True(world.Engine.Sprites.WaitAll(TimeSpan.FromSeconds(30)));
        Assert.True(panel.isLoaded);
        Assert.False(panel.isPlaceholder);
        Assert.Equal(96, panel.texture.Width);
        Assert.True(panel.texture.GetAlpha(48, 48) > 200); // the panel is opaque in the middle
        Assert.Equal(0, panel.texture.GetAlpha(0, 0));      // and rounded at the corners
    }

    [Fact]
    public void A_missing_drawing_gives_a_visible_placeholder_and_one_warning()
    {
        using var world = TestWorld.Create();
        var a = world.Engine.Sprites.Load("ui/no_such_icon");
        var b = world.Engine.Sprites.Load("ui/no_such_icon");
        Assert.Same(a, b);
        Assert.True(a.isPlaceholder);
        Assert.Single(world.Log.Warnings);
        Assert.Contains("ui/no_such_icon", world.Log.Warnings.Single().message);
    }
}
