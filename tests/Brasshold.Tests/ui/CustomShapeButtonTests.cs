/*
 * Checks where an image with CustomShapeButton can be hit: only over pixels that are not fully
 * clear, for simple, sliced and atlas sprites, and over its whole rectangle while the sprite is
 * not loaded. Each test makes its own TestWorld, lets Build place one centred image, and probes it
 * through Hits with points measured from the corner that Build returns. Textures are computed from
 * a formula, so the expected answer for a point follows from arithmetic. The last two tests cover
 * a placeholder that never gets pixels and a drawn sprite that gets them later.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Services;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.UI;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.ui;

public class CustomShapeButtonTests
{
    /// <summary>
    /// The middle of a 1920×1080 screen. Build derives the image's corner from it, which needs one
    /// canvas unit to equal one screen unit.
    /// </summary>
    static readonly Vector2 ScreenCentre = new(960, 540);

    /// <summary>A texture from alpha(x, y), with y counted from the bottom row as sprite rectangles count.</summary>
    static SpriteImage Texture(int width, int height, Func<int, int, byte> alpha)
    {
        var px = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        for (var x = 0; x < width; x++)
        {
            // Rows are stored top first, four bytes to a pixel with alpha last. The flip below
            // turns a stored row into y from the bottom: in a 4×4 texture stored row 0 asks for y
            // = 3, so TopHalf fills stored rows 0 and 1.
            var i = (row * width + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = alpha(x, height - 1 - row);
        }
        return new SpriteImage("test", width, height, px);
    }

    /// <summary>A centred image of <paramref name="size"/> with the filter on it; its bottom-left corner on screen.</summary>
    static (Image image, Vector2 corner) Build(TestWorld world, Sprite sprite, Vector2 size, Image.Type type = Image.Type.Simple)
    {
        Image image = null!;
        world.Load(() =>
        {
            image = Picture(RootCanvas(), "shape", Vector2.Zero, size);
            image.sprite = sprite;
            image.type = type;
            Add<CustomShapeButton>(image);
        });
        world.Step();
        // Half the size back from the centre: a 128×128 image has its corner at (896, 476).
        return (image, ScreenCentre - size / 2);
    }

    /// <summary>
    /// The image is the only thing these tests put under the pointer, so a point its filter turns
    /// down does not return it.
    /// </summary>
    static bool Hits(TestWorld world, Image image, Vector2 screenPoint) =>
        UISystem.For(world.Engine).Raycast(screenPoint) == image;

    // 64×64: opaque disc of radius 28 texels, a faint ring (alpha 1) out to 31, clear beyond.
    static Sprite Disc() => new("disc", Texture(64, 64, (x, y) =>
    {
        // Distance is taken from the texel's centre, hence the half offsets; (32, 32) is the point
        // where the four middle texels meet.
        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
        return d < 28 ? (byte)255 : d < 31 ? (byte)1 : (byte)0;
    }));

    static Sprite TopHalf() => new("top-half", Texture(4, 4, (_, y) => y >= 2 ? (byte)255 : (byte)0));

    /// <summary>
    /// The image is 128 units wide, so a disc texel covers 2 units and a top-half texel 32. For
    /// example, y = 100 falls in row 3 of 4 (100 / 32 = 3.125), which is opaque, and y = 20 in row
    /// 0, which is clear.
    /// </summary>
    [Theory]
    [InlineData("disc", 64, 64, true)]   // centre
    [InlineData("disc", 3, 3, false)]    // transparent corner
    [InlineData("disc", 125, 125, false)]
    [InlineData("disc", 123, 64, true)]  // 29.5 texels out: alpha 1/255 still counts
    [InlineData("disc", 127, 64, false)] // 31.5 texels out: alpha 0
    [InlineData("top-half", 64, 100, true)]
    [InlineData("top-half", 64, 20, false)]
    public void A_simple_image_is_hit_only_where_its_stretched_sprite_is_not_clear(string sprite, float x, float y, bool hit)
    {
        using var world = TestWorld.Create();
        var (image, corner) = Build(world, sprite == "disc" ? Disc() : TopHalf(), new Vector2(128, 128));
        Assert.Equal(hit, Hits(world, image, corner + new Vector2(x, y)));
        Assert.Empty(world.Log.Entries);
    }

    // A 40-texel sprite with borders 8 (near) and 12 (far), drawn 80 long: each strip 1:1, the middle ×3.
    [Theory]
    [InlineData(false, 0, new[] { 0 })]
    [InlineData(false, 7, new[] { 7 })]
    [InlineData(false, 8, new[] { 8, 9, 10 })]
    [InlineData(false, 27, new[] { 65, 66, 67 })]
    [InlineData(false, 28, new[] { 68 })]
    [InlineData(false, 39, new[] { 79 })]
    [InlineData(true, 7, new[] { 7 })]
    [InlineData(true, 15, new[] { 29, 30, 31 })]
    [InlineData(true, 30, new[] { 70 })]
    public void A_sliced_image_twice_its_sprite_keeps_borders_one_to_one_and_stretches_the_middle(bool vertical, int opaqueTexel, int[] hitUnits)
    {
        using var world = TestWorld.Create();
        // The border vector runs left, bottom, right, top. The middle 20 texels fill 80 - 8 - 12 =
        // 60 units, so texel 27 covers 8 + 19 × 3 = 65 to 67, and texel 28, the first of the far
        // border, lands on 68.
        var sprite = vertical
            ? new Sprite("bar", Texture(20, 40, (_, y) => y == opaqueTexel ? (byte)255 : (byte)0), border: new Vector4(0, 8, 0, 12))
            : new Sprite("bar", Texture(40, 20, (x, _) => x == opaqueTexel ? (byte)255 : (byte)0), border: new Vector4(8, 0, 12, 0));
        var (image, corner) = Build(world, sprite, vertical ? new Vector2(20, 80) : new Vector2(80, 20), Image.Type.Sliced);

        var hits = new List<int>();
        for (var u = 0; u < 80; u++)
        {
            // Probing the middle of each unit keeps the point off the boundary between two texels,
            // where rounding could pick either one.
            var along = u + 0.5f;
            if (Hits(world, image, corner + (vertical ? new Vector2(10, along) : new Vector2(along, 10)))) hits.Add(u);
        }
        Assert.Equal(hitUnits, hits);
    }

    // A 32×32 atlas of four 16×16 cells, numbered 0 (bottom-left), 1 (bottom-right), 2 (top-left), 3 (top-right).
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, false)]
    [InlineData(0, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(3, 1, false)]
    [InlineData(3, 2, false)]
    public void An_atlas_cell_reads_only_its_own_pixels_up_to_its_edges(int cell, int opaqueCell, bool hit)
    {
        using var world = TestWorld.Create();
        // Integer division gives the cell number: pixel (20, 5) is in cell 1 + 2 × 0 = 1, pixel
        // (20, 20) in cell 1 + 2 × 1 = 3.
        var atlas = Texture(32, 32, (x, y) => x / 16 + 2 * (y / 16) == opaqueCell ? (byte)255 : (byte)0);
        var sprite = new Sprite("cell", atlas, new Rect(cell % 2 * 16, cell / 2 * 16, 16, 16));
        var (image, corner) = Build(world, sprite, new Vector2(50, 50));

        // 0 and 50 lie exactly on the rectangle's edges. Scaled without a clamp, 50 would give
        // texel 16 of the cell, which is the neighbour's first one, or past the texture for cell
        // 3.
        foreach (var x in new[] { 0f, 0.5f, 25, 49.5f, 50 })
        foreach (var y in new[] { 0f, 0.5f, 25, 49.5f, 50 })
            Assert.True(hit == Hits(world, image, corner + new Vector2(x, y)), $"at ({x}, {y})");
    }

    [Fact]
    public void A_placeholder_cannot_mask_the_first_touch_logs_once_is_rejected_and_the_filter_goes()
    {
        using var world = TestWorld.Create();
        var (image, corner) = Build(world, new Sprite("ghost", SpriteImage.CreatePlaceholder("ghost", 8, 8)), new Vector2(100, 100));

        // The first probe finds no readable pixels: it is refused, the error is logged and the
        // filter is given up. The second probe must already pass although the component is still
        // there until the next step.
        Assert.False(Hits(world, image, ScreenCentre));
        Assert.True(Hits(world, image, ScreenCentre)); // same frame, before the destroy has run
        world.Step();
        Assert.Null(image.GetComponent<CustomShapeButton>());
        Assert.True(Hits(world, image, corner + new Vector2(1, 1)));

        // Three probes and a step have run by now, so a single entry shows that the error is not
        // repeated.
        var error = Assert.Single(world.Log.Entries);
        Assert.Equal(LogLevel.Error, error.level);
        Assert.StartsWith("Mask texture not readable, set your sprite to Texture Type 'Advanced' and check 'Read/Write Enabled'\nSprite 'ghost' ", error.message);
    }

    [Fact]
    public void A_drawn_round_button_counts_by_its_rectangle_until_rasterised_then_clicks_only_inside_the_circle()
    {
        using var world = TestWorld.Create();
        var root = Path.Combine(world.DataPath, "assets");
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        File.WriteAllText(Path.Combine(root, "sprites", "round.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" width="64" height="64"><circle cx="32" cy="32" r="30" fill="#3a7"/></svg>""");
        // The library queues its drawing on the world's work queue, so the sprite stays unloaded
        // until the test runs that queue. It also has a log of its own, so the check of world.Log
        // at the end does not cover the library's messages.
        var library = new SpriteLibrary(new MemoryLog(), new FolderResources(root), cacheDirectory: null, world.Work);
        var sprite = library.Load("round");

        var (image, corner) = Build(world, sprite, new Vector2(128, 128));
        var clicks = 0;
        image.sceneObject.AddComponent<Button>().AddListener(() => clicks++);
        // 6 units are 3 texels, so this point is 29 texels from the centre on both axes, about 41
        // in all and well outside the radius of 30.
        var inCorner = corner + new Vector2(6, 6);

        Assert.False(sprite.isLoaded);
        Assert.True(Hits(world, image, inCorner));

        // Order matters: the queued drawing has to run before ApplyFinished can hand its pixels to
        // the sprite. The same point that hit above then misses.
        world.Work.RunAll();
        library.ApplyFinished();
        Assert.False(Hits(world, image, inCorner));
        world.Pointer.Click(inCorner);
        Assert.Equal(0, clicks);
        world.Pointer.Click(ScreenCentre);
        Assert.Equal(1, clicks);
        Assert.Empty(world.Log.Entries);
    }
}
