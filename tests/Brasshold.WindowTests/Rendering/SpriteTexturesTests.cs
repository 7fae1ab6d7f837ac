/*
 * The tests drive SpriteTextures by hand on a real graphics device, one frame at a time. A frame
 * is BeginFrame, then a Get for each picture drawn, then the background work; Get returns null
 * until the copy is up. The fixture uses stepped work, so copies are made only when a test runs
 * them, while one test uses the thread pool to exercise the blocking wait. Sweeps come round by
 * frame count, so tests about letting copies go run SweepFrames frames or more before they look at
 * the released count.
 */
using System.Runtime.CompilerServices;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Microsoft.Xna.Framework;

namespace Brasshold.WindowTests.Rendering;

/// <summary>
/// The GPU copies of sprites on a real device: how many are made at once, what happens to one whose
/// picture stops being drawn before it is up, and the copies of sprites that are gone. Needs a
/// display (xvfb-run -a).
/// </summary>
public sealed class SpriteTexturesTests : IDisposable
{
    /// <summary>
    /// A bare game that exists only to own a graphics device; the manager registers itself with the
    /// game, so no reference to it is kept.
    /// </summary>
    sealed class DeviceGame : Game
    {
        public DeviceGame() => _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
    }

    readonly DeviceGame _game = new();
    /// <summary>
    /// Runs queued work only when RunAll is called, which lets a test look at the state while
    /// copies are still outstanding.
    /// </summary>
    readonly SteppedWork _work = new();
    readonly SpriteTextures _textures;

    public SpriteTexturesTests()
    {
        // The device is created when the game first runs, so this has to come before
        // GraphicsDevice is read.
        _game.RunOneFrame();
        _textures = new SpriteTextures(_game.GraphicsDevice, _work);
    }

    public void Dispose()
    {
        // The textures belong to the game's device, so they go first.
        _textures.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// All bytes are zero, since the tests look at counts and lifetimes and not at colours. The
    /// default side takes 256 × 256 × 4 = 262,144 bytes.
    /// </summary>
    static Sprite Picture(string name, int side = 256) => new(name, new SpriteImage(name, side, side, new byte[side * side * 4]));

    /// <summary>Frames in which <paramref name="drawn"/> are asked for; the copies asked for in one are made before the next.</summary>
    void Frames(int n, params Sprite[] drawn)
    {
        for (var i = 0; i < n; i++)
        {
            _textures.BeginFrame();
            foreach (var s in drawn) _textures.Get(s);
            // Runs after the requests, so a copy asked for in this frame can go up in the next one
            // at the earliest.
            _work.RunAll();
        }
    }

    [WindowFact]
    public void A_burst_of_new_pictures_is_prepared_a_few_at_a_time_and_all_go_up()
    {
        // Three times what may be prepared at once, so two thirds of the burst have to wait for a
        // turn.
        var burst = Enumerable.Range(0, 3 * SpriteTextures.MaxPreparing).Select(i => Picture("burst" + i)).ToArray();

        _textures.BeginFrame();
        foreach (var s in burst) Assert.Null(_textures.Get(s));
        // The work has not been run yet, so nothing can have finished; the second BeginFrame
        // closes the first frame's requests for the count.
        _textures.BeginFrame();
        // Those made and those waiting for their turn all count, so a screenshot waits for them.
        Assert.Equal(burst.Length, _textures.waiting);

        Assert.Equal(SpriteTextures.MaxPreparing, _textures.preparing);
        // The limit of 600 frames turns a copy that never comes up into a failed assert instead of
        // an endless loop.
        for (var frame = 0; frame < 600 && burst.Any(s => _textures.Get(s) == null); frame++)
        {
            Frames(1, burst);
            Assert.InRange(_textures.preparing, 0, SpriteTextures.MaxPreparing);
        }
        Assert.All(burst, s => Assert.NotNull(_textures.Get(s)));
        // One upload for each picture: asking again in every frame must not send it twice.
        Assert.Equal(burst.Length, _textures.uploads);
        Frames(1, burst);
        Assert.Equal(0, _textures.waiting);
    }

    [WindowFact]
    public void While_the_first_picture_is_held_back_a_burst_is_copied_at_once_and_all_of_it_is_up_in_the_next_frame()
    {
        // The copies are made on the thread pool here, as in the window: the wait is a real one.
        using var textures = new SpriteTextures(_game.GraphicsDevice, ThreadPoolWork.Instance) { waitForCopies = true };
        var burst = Enumerable.Range(0, 3 * SpriteTextures.MaxPreparing).Select(i => Picture("held" + i, 512)).ToArray();

        textures.BeginFrame();
        foreach (var s in burst) Assert.Null(textures.Get(s));
        // With waitForCopies set the whole burst is prepared together, three times the usual
        // limit.
        Assert.Equal(burst.Length, textures.preparing);
        // Blocks until the workers are done; the uploads themselves follow in the next frame on
        // this thread.
        textures.WaitForCopies(TimeSpan.FromSeconds(30));

        textures.BeginFrame();
        Assert.All(burst, s => Assert.NotNull(textures.Get(s)));
        Assert.Equal(burst.Length, textures.uploads);

        // Once the picture is shown, turns and the frame's budget hold again.
        textures.waitForCopies = false;
        var later = Enumerable.Range(0, 2 * SpriteTextures.MaxPreparing).Select(i => Picture("later" + i)).ToArray();
        textures.BeginFrame();
        foreach (var s in later) Assert.Null(textures.Get(s));
        // Twice the limit was asked for, so half of it is held back again.
        Assert.Equal(SpriteTextures.MaxPreparing, textures.preparing);
    }

    [WindowFact]
    public void Asking_for_copies_that_are_up_allocates_nothing_frame_after_frame()
    {
        // Every picture on screen is asked for every frame: a frame loop that allocates nothing needs this path to allocate nothing.
        var shown = Enumerable.Range(0, 8).Select(i => Picture("shown" + i, 16)).ToArray();
        // Brings all eight copies up first, so that only the path for finished copies is measured.
        Frames(SpriteTextures.MaxPreparing * 4, shown);
        Assert.All(shown, s => Assert.NotNull(_textures.Get(s)));

        // Counts this thread only, so allocations made by other threads do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Runs past SweepFrames so that a sweep falls inside the measured stretch too. There are
        // no asserts in the loop, as their own allocations would be counted.
        for (var frame = 0; frame < SpriteTextures.SweepFrames + 10; frame++)
        {
            _textures.BeginFrame();
            foreach (var s in shown) _textures.Get(s);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [WindowFact]
    public void A_picture_that_stops_being_drawn_before_it_is_up_is_not_waited_for_and_goes_up_when_it_comes_back()
    {
        var once = Picture("once");
        _textures.BeginFrame();
        _textures.Get(once);
        // Three frames that draw nothing: the copy's work may run, but with nobody asking for the
        // picture it must not be uploaded.
        Frames(3);
        Assert.Equal(0, _textures.waiting);
        Assert.Equal(0, _textures.uploads);

        for (var frame = 0; frame < 600 && _textures.Get(once) == null; frame++) Frames(1, once);
        Assert.NotNull(_textures.Get(once));
    }

    [WindowFact]
    public void The_copy_of_a_sprite_that_is_gone_is_let_go_at_a_later_sweep()
    {
        var kept = Picture("kept");
        DrawUntilUp(kept);
        // The sprite is created in a separate method, so no local of this one keeps it alive
        // through the collection.
        DrawGoneSprite();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // One frame more than the sweep interval, so a sweep happens wherever the counter stood.
        Frames(SpriteTextures.SweepFrames + 1, kept);
        Assert.Equal(1, _textures.released);
        Assert.NotNull(_textures.Get(kept));
    }

    [WindowTheory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]   // a hit-test mask keeps its pixels
    [InlineData(false, false, false)] // a picture nothing can make again (a captured screen) too
    public void A_raster_gives_its_pixels_up_once_its_copy_is_up(bool mayRelease, bool keep, bool released)
    {
        var s = Picture("raster");
        // Both flags are set before the first request, as they decide what happens to the pixels
        // when the copy goes up.
        s.texture.mayReleasePixels = mayRelease;
        s.keepPixels = keep;
        DrawUntilUp(s);
        Assert.Equal(released, s.texture.pixelsReleased);
        Assert.Equal(released ? 0 : 256 * 256 * 4, s.texture.Pixels.Length);
        Frames(2, s);
        // The copy stays usable after the pixels have gone, and asking for it does not need them.
        Assert.NotNull(_textures.Get(s));
    }

    [WindowFact]
    public void Once_many_megabytes_of_pixels_were_let_go_a_compacting_collection_gives_them_back()
    {
        var side = 1024;
        // Each picture holds 1024 × 1024 × 4 bytes, which is 4 MiB. The division rounds down, so
        // the extra one carries the total past the threshold.
        var count = (int)(MemoryReturn.CompactAfterBytes / (side * side * 4)) + 1;
        var big = Enumerable.Range(0, count).Select(i => Picture("big" + i, side)).ToArray();
        foreach (var s in big) s.texture.mayReleasePixels = true;
        // The collector's own full collections run in the background; the compacting one blocks.
        var before = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        for (var frame = 0; frame < 600 && big.Any(s => !s.texture.pixelsReleased); frame++) Frames(1, big);
        Assert.All(big, s => Assert.True(s.texture.pixelsReleased, s.name));
        // One more frame after the last release, so the total can be acted on.
        Frames(1, big);

        var last = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        // The index grows with each collection, so a higher one means a blocking full collection
        // ran after the reading taken above.
        Assert.True(last.Index > before, "no compacting collection after the pixels went");
        Assert.True(last.Compacted);
    }

    [WindowFact]
    public void The_copy_of_a_sprite_that_gave_its_pixels_back_goes_and_a_new_one_is_made_when_it_is_asked_for_again()
    {
        var requests = 0;
        // The callback stands for a loader: it hands over pixels for the generation it was asked
        // for. It runs inside Request, which is why the count can be checked straight after the
        // second call.
        var onDemand = Sprite.Pending("backdrop", new System.Numerics.Vector2(256, 256), new System.Numerics.Vector2(0.5f, 0.5f), 100, default,
            (s, generation) =>
            {
                requests++;
                s.SetPixels(new SpriteImage("backdrop", 256, 256, new byte[256 * 256 * 4]), generation);
            });
        onDemand.Request();
        DrawUntilUp(onDemand);
        var first = _textures.Get(onDemand)!;
        var released = _textures.released;

        onDemand.Unload();
        // The sprite is not drawn in these frames and is still referenced, so the copy goes
        // because of Unload and not through garbage collection.
        Frames(SpriteTextures.SweepFrames);
        Assert.True(first.IsDisposed, "the copy of an unloaded picture stayed");
        Assert.Equal(released + 1, _textures.released);

        onDemand.Request();
        Assert.Equal(2, requests);
        DrawUntilUp(onDemand);
        Assert.NotSame(first, _textures.Get(onDemand));
        // Another full sweep interval while it is drawn: the new copy must not be let go on
        // account of the earlier unload.
        Frames(SpriteTextures.SweepFrames, onDemand);
        Assert.False(_textures.Get(onDemand)!.IsDisposed);
    }

    [WindowFact]
    public void A_sprite_released_by_its_owner_loses_its_copy_at_the_next_look_though_it_is_still_referenced()
    {
        var preview = Picture("preview");
        DrawUntilUp(preview);
        var copy = _textures.Get(preview)!;
        var released = _textures.released;
        preview.Release();
        Assert.False(preview.isLoaded);
        Frames(SpriteTextures.SweepFrames);
        Assert.True(copy.IsDisposed, "the copy of a released picture stayed");
        Assert.Equal(released + 1, _textures.released);
        // Keeps the sprite reachable to the end, so a collection cannot be what removed the copy;
        // only Release can.
        GC.KeepAlive(preview);
    }

    /// <summary>
    /// Inlined, the sprite could live on in the caller's frame and survive the forced collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void DrawGoneSprite() => DrawUntilUp(Picture("preview"));

    void DrawUntilUp(Sprite s)
    {
        // Get in the condition is a request as well; the assert after the loop reports a copy that
        // was not up within 600 frames.
        for (var frame = 0; frame < 600 && _textures.Get(s) == null; frame++) Frames(1, s);
        Assert.NotNull(_textures.Get(s));
    }
}
