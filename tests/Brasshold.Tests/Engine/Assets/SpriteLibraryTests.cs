/*
 * Follows sprites from Load, which returns at once with size and slices, to the moment their
 * pixels arrive. Most tests use a whole TestWorld and call FinishWork to let the rasters complete.
 * The tests of slots and order build their own SpriteLibrary over SteppedWork instead, so that a
 * raster runs only when the test says so and ApplyFinished then brings its result to the sprite.
 * The rest cover placeholders for missing drawings and sprites that the library does not share.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine.Assets;

public class SpriteLibraryTests
{
    [Fact]
    public void A_sprite_has_its_size_and_slices_at_once_and_its_pixels_after_the_raster()
    {
        using var world = TestWorld.Create();
        var panel = world.Engine.Sprites.Load("ui/panel");
        // Read before FinishWork, so neither value may depend on the raster.
        Assert.Equal(new Vector2(96, 96), panel.size);
        Assert.Equal(new Vector4(32, 32, 32, 32), panel.border);
        Assert.Same(panel, world.Engine.Sprites.Load("ui/panel"));

        world.FinishWork();
        Assert.True(panel.isLoaded);
        Assert.False(panel.isPlaceholder);
        Assert.Equal(96, panel.texture.Width);
        Assert.True(panel.texture.GetAlpha(48, 48) > 200); // the panel is opaque in the middle
        Assert.Equal(0, panel.texture.GetAlpha(0, 0));      // and rounded at the corners
    }

    [Fact]
    public void Loaded_when_asked_a_sprite_is_made_only_once_something_asks_and_comes_back_after_it_is_given_back()
    {
        using var world = TestWorld.Create();
        var library = world.Engine.Sprites;
        // Set before the loads below, because a sprite takes its madeWhenAsked from the setting in
        // force when it is loaded.
        library.loadWhenAsked = true;
        var drawn = library.Load("ui/panel");
        var mask = library.Load("ui/button_round");
        var flame = library.Load("ui/coin");
        var never = library.Load("ui/lock");
        Assert.True(drawn.madeWhenAsked);
        // Its size and slices are known at once; nothing is rasterised yet.
        Assert.Equal(new Vector2(96, 96), drawn.size);
        Assert.Equal(new Vector4(32, 32, 32, 32), drawn.border);
        // Nothing is pending, so the FinishWork that follows has no raster to run and the sprite
        // stays unloaded.
        Assert.Equal(0, library.pendingCount);
        world.FinishWork();
        Assert.False(drawn.isLoaded);

        // Three separate ways of asking follow: a request, keeping the pixels and prewarming. The
        // fourth sprite is never asked for and shows that the others do not pull it in.
        drawn.Request();          // the renderer drawing it
        mask.keepPixels = true;   // a hit-test mask reads its pixels
        world.Engine.World.Prewarm(flame);
        world.FinishWork();
        Assert.True(drawn.isLoaded && mask.isLoaded && flame.isLoaded);
        Assert.False(never.isLoaded);
        Assert.True(drawn.texture.GetAlpha(48, 48) > 200);

        // Unload gives up the pixels but leaves the sprite usable: the same object is requested
        // again and loads once more.
        drawn.Unload();
        Assert.False(drawn.isLoaded);
        drawn.Request();
        world.FinishWork();
        Assert.True(drawn.isLoaded && !drawn.isPlaceholder);

        // Without it sprites load at once, as in a world without a window.
        library.loadWhenAsked = false;
        var eager = library.Load("ui/check");
        Assert.False(eager.madeWhenAsked);
        world.FinishWork();
        Assert.True(eager.isLoaded);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void At_most_the_given_number_of_rasters_run_at_once_and_every_sprite_asked_for_gets_its_pixels(int slots)
    {
        using var world = TestWorld.Create();
        var log = new MemoryLog();
        var work = new SteppedWork();
        // Work runs only through RunNext here, so the queue length is the number of rasters
        // holding a slot.
        var library = new SpriteLibrary(log, world.Resources, cacheDirectory: null, work, concurrentRasters: slots);
        string[] names = ["ui/panel", "ui/button", "ui/check", "backgrounds/bg_workbench", "app/icon", "ui/policy"];
        var sprites = names.Select(n => library.Load(n)).ToArray();

        // Each finished raster hands its slot to the next one waiting, in the order they were asked for.
        for (var done = 0; done < names.Length; done++)
        {
            // With 3 slots and 6 names the queue holds 3, 3, 3, 3, 2, 1 as the loop goes on, while
            // the pending count falls 6, 5, 4, 3, 2, 1.
            Assert.Equal(Math.Min(slots, names.Length - done), work.queued);
            Assert.Equal(names.Length - done, library.pendingCount);
            Assert.True(work.RunNext());
            library.ApplyFinished();
            Assert.True(sprites[done].isLoaded, names[done]);
            Assert.All(sprites.Skip(done + 1), static s => Assert.False(s.isLoaded, s.name));
        }
        Assert.Equal(0, work.queued);
        Assert.Equal(0, library.pendingCount);
        Assert.All(sprites, static s => Assert.True(s.isLoaded && !s.isPlaceholder, s.name));
        // The drawing can be rasterised again, so the renderer may let these pixels go after upload.
        Assert.All(sprites, static s => Assert.True(s.texture.mayReleasePixels, s.name));
        Assert.Empty(log.Entries);
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpriteLibrary(log, world.Resources, null, work, concurrentRasters: 0));
    }

    [Fact]
    public void A_sprite_asked_for_while_urgent_is_rasterised_ahead_of_those_queued_before_it()
    {
        using var world = TestWorld.Create();
        var work = new SteppedWork();
        var library = new SpriteLibrary(new MemoryLog(), world.Resources, cacheDirectory: null, work, concurrentRasters: 1);
        var scene = new[] { "ui/panel", "ui/button", "ui/check", "ui/policy" }.Select(n => library.Load(n)).ToArray();
        // The flag counts at the time of Load. It is off again before any raster has run, and the
        // curtain still goes ahead.
        library.urgent = true;
        var curtain = library.Load("app/icon");
        library.urgent = false;

        // The scene's first raster already had the one slot; the curtain's runs in its own lane beside it.
        Assert.Equal(2, work.queued);
        // These two runs take the scene's first raster and the curtain's; the other three scene
        // sprites are still without pixels afterwards.
        work.RunNext();
        work.RunNext();
        library.ApplyFinished();
        Assert.True(curtain.isLoaded);
        Assert.Equal([true, false, false, false], scene.Select(s => s.isLoaded));

        // Only one scene raster holds the slot at a time, so RunAll has to go on through those
        // that get their turn while it runs.
        work.RunAll();
        library.ApplyFinished();
        Assert.All(scene, static s => Assert.True(s.isLoaded, s.name));
    }

    [Fact]
    public void A_missing_drawing_gives_a_visible_placeholder_and_one_warning()
    {
        using var world = TestWorld.Create();
        var a = world.Engine.Sprites.Load("ui/no_such_icon");
        var b = world.Engine.Sprites.Load("ui/no_such_icon");
        Assert.Same(a, b);
        // No FinishWork is needed: a missing drawing is found out during Load.
        Assert.True(a.isPlaceholder);
        // There is no drawing to make these pixels from again, so they must not be let go after
        // upload.
        Assert.False(a.texture.mayReleasePixels);
        Assert.Single(world.Log.Warnings);
        Assert.Contains("ui/no_such_icon", world.Log.Warnings.Single().message);
    }

    [Fact]
    public void An_unshared_sprite_is_made_anew_each_time_and_the_library_does_not_keep_it()
    {
        using var world = TestWorld.Create();
        var library = world.Engine.Sprites;
        var shared = library.Load("ui/panel");
        var first = library.LoadUnshared("ui/panel");
        Assert.NotSame(shared, first);
        Assert.NotSame(first, library.LoadUnshared("ui/panel"));
        Assert.Equal(shared.border, first.border);
        world.FinishWork();
        Assert.True(first.isLoaded && !first.isPlaceholder);
        Assert.Equal(shared.texture.Width, first.texture.Width);

        // The sprite is made and dropped inside another method, so no local variable here can keep
        // it alive.
        var gone = LoadAndDrop(world);
        // The first collection may leave objects waiting for their finalizers; the second frees
        // what those were holding.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _), "the library still holds an unshared sprite");

        library.LoadUnshared("ui/no_such_icon");
        Assert.True(library.LoadUnshared("ui/no_such_icon").isPlaceholder);
        // Each unshared load makes a new sprite, yet the missing name is reported only once.
        Assert.Single(world.Log.Warnings);
    }

    /// <summary>
    /// If this were inlined, the reference to the sprite could live on in the caller's frame and
    /// the collection would not free it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<Sprite> LoadAndDrop(TestWorld world)
    {
        var sprite = world.Engine.Sprites.LoadUnshared("ui/button");
        // The raster must be over before the sprite is dropped, so that pending work cannot be
        // what still refers to it.
        world.FinishWork();
        Assert.True(sprite.isLoaded);
        return new WeakReference<Sprite>(sprite);
    }
}
