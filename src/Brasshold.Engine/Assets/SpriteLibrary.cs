using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Runtime;
using System.Text.Json;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Services;

namespace Brasshold.Engine.Assets;

/// <summary>
/// Sprites by path under assets/sprites ("ui/panel" → assets/sprites/ui/panel.svg). A sprite comes
/// back at once with its size read from the drawing's header; its pixels are rasterised through the
/// engine's work scheduler (worker threads in the app) and arrive on the main thread at a later frame, so loading never stalls a frame. Only a
/// few rasters run at once, in the order they were asked for: each holds a parsed drawing and a
/// full-size pixel buffer, and all of them at once (a scene's start) raised the peak memory far
/// more than it shortened the wait.
/// Nine-slice borders of ui/ sprites come from ui/slices.json.
/// </summary>
public sealed class SpriteLibrary
{
    readonly ILog _log;
    readonly IResources _resources;
    readonly SvgRasterizer _rasterizer;
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<(Sprite sprite, SpriteImage image, int generation)> _done = new();
    readonly IWorkScheduler _work;
    // Both lanes and the count of rasters not yet finished, under one lock.
    readonly object _lanes = new();
    readonly Lane _lane, _urgentLane = new(1);
    int _unfinished;
    long _parsesCollected;
    Dictionary<string, Vector4>? _slices;

    /// <summary>
    /// Rasters running at once unless told otherwise. Two finished the main scene's cold start-up
    /// as soon as an unbounded pool did and held the least memory (bench app-main --cold).
    /// </summary>
    public const int DefaultConcurrentRasters = 2;

    /// <param name="work">Where rasters run; the thread pool when none is given.</param>
    public SpriteLibrary(ILog log, IResources resources, string? cacheDirectory, IWorkScheduler? work = null, float density = 1f, int concurrentRasters = DefaultConcurrentRasters)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(concurrentRasters, 1);
        _log = log;
        _resources = resources;
        _rasterizer = new SvgRasterizer(log, cacheDirectory);
        _work = work ?? ThreadPoolWork.Instance;
        _lane = new Lane(concurrentRasters);
        this.density = density;
        this.concurrentRasters = concurrentRasters;
    }

    public int concurrentRasters { get; }

    /// <summary>Pictures answered from the disk cache, and those rasterised (with a cache) so far.</summary>
    public (long fromCache, long rasterised) cacheFigures => (_rasterizer.CacheHits, _rasterizer.CacheMisses);

    /// <summary>Where rasters are kept between runs; null without a cache.</summary>
    public string? cacheDirectory => _rasterizer.CacheDirectory;

    /// <summary>
    /// While set, sprites asked for are rasterised in a lane of their own, ahead of everything
    /// queued before: the loading curtain's few pictures, built after a scene's hundreds.
    /// </summary>
    public bool urgent { get; set; }

    /// <summary>
    /// While set, sprites loaded from then on make their pixels only when first asked for
    /// (<see cref="Sprite.Request"/>: the renderer drawing or preparing one, a prewarm, a hit-test
    /// mask), so a picture never shown costs its header alone (<see cref="Sprite.madeWhenAsked"/>).
    /// The app sets it; a world without a renderer loads every sprite at once.
    /// </summary>
    public bool loadWhenAsked { get; set; }

    /// <summary>Texture pixels per drawing pixel for new rasters.</summary>
    public float density { get; set; }

    public int loadedCount => _sprites.Count;

    /// <summary>Bytes of CPU pixels the library's sprites still hold (the renderer lets most go once uploaded).</summary>
    public long heldPixelBytes
    {
        get
        {
            long n = 0;
            foreach (var s in _sprites.Values)
                if (s.texture.pixelsHeld) n += s.texture.Pixels.LongLength;
            return n;
        }
    }
    public int pendingCount { get { lock (_lanes) return _unfinished + _done.Count; } }

    /// <param name="scale">Texture pixels per drawing pixel relative to <see cref="density"/>: below 1 for a
    /// picture only ever drawn small (a thumbnail); layout sizes stay the drawing's.</param>
    public Sprite Load(string path, float pixelsPerUnit = 100, Vector2? pivot = null, float scale = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(scale);
        return Shared(path, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f), scale, onDemand: false);
    }

    /// <summary>
    /// A shared sprite whose pixels are made only when <see cref="Sprite.Request"/> is called, and
    /// given back by <see cref="Sprite.Unload"/>: for big pictures of which one at a time is shown,
    /// such as the backgrounds. Its size and slices are known at once.
    /// </summary>
    public Sprite LoadOnDemand(string path, float pixelsPerUnit = 100, Vector2? pivot = null, float scale = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(scale);
        return Shared(path, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f), scale, onDemand: true);
    }

    /// <summary>
    /// A window-sized picture made on demand like <see cref="LoadOnDemand"/>: <paramref name="under"/>,
    /// the drawing at <paramref name="path"/> (none when null) covering it, and
    /// <paramref name="overlay"/> stretched over both at <paramref name="overlayAlpha"/>, baked into
    /// one opaque raster of <paramref name="pixelSize"/> (read when the raster is queued) without
    /// smaller copies, to be drawn 1:1. <see cref="Sprite.Refit"/> makes it again for a new size.
    /// Its layout size is the drawing's (the window's when there is none).
    /// </summary>
    public Sprite LoadBackdrop(string? path, string? overlay, float overlayAlpha, Color under, Func<(int width, int height)> pixelSize)
    {
        var key = string.Create(CultureInfo.InvariantCulture, $"backdrop|{path}|{overlay}|{overlayAlpha}|{under}");
        if (_sprites.TryGetValue(key, out var known)) return known;
        var picture = path == null ? null : ResolveOrWarn(path);
        var over = overlay == null ? null : ResolveOrWarn(overlay);
        var (w, h) = pixelSize();
        var size = picture != null ? ReadSize(picture) : new Vector2(Math.Max(1, w), Math.Max(1, h));
        var name = path ?? overlay ?? "backdrop";
        var first = urgent;
        var sprite = Sprite.Pending(name, size, new Vector2(0.5f, 0.5f), 100, default, (s, generation) =>
        {
            var (pw, ph) = pixelSize();
            pw = Math.Max(1, pw);
            ph = Math.Max(1, ph);
            s.backdropPixels = (pw, ph);
            QueueRaster(s, generation, () => _rasterizer.RasterizeBackdrop(picture, over, overlayAlpha, under, pw, ph), first);
        });
        sprite.isBackdrop = true;
        sprite.mipmaps = false;
        _sprites[key] = sprite;
        return sprite;
    }

    string? ResolveOrWarn(string path)
    {
        var file = _resources.Resolve("sprites/" + path, ".svg");
        if (file == null && _missing.Add(path)) _log.Warning($"Sprite '{path}' is missing (no assets/sprites/{path}.svg); the backdrop goes without it.");
        return file;
    }

    /// <summary>
    /// A sprite of its own, rasterised anew (from the disk cache, as a rule) and not kept here: its
    /// pixels and GPU copy go once its last user lets it go. For big pictures shown now and then,
    /// such as a full-window advert, that would otherwise stay resident for the whole run.
    /// </summary>
    public Sprite LoadUnshared(string path, float pixelsPerUnit = 100, Vector2? pivot = null) =>
        Create(path, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f), 1, onDemand: false);

    Sprite Shared(string path, float pixelsPerUnit, Vector2 pivot, float scale, bool onDemand)
    {
        var key = string.Create(CultureInfo.InvariantCulture, $"{path}|{pixelsPerUnit}|{pivot.X}|{pivot.Y}|{scale}|{onDemand}");
        if (_sprites.TryGetValue(key, out var known)) return known;
        var sprite = Create(path, pixelsPerUnit, pivot, scale, onDemand);
        _sprites[key] = sprite;
        return sprite;
    }

    Sprite Create(string path, float pixelsPerUnit, Vector2 pivot, float scale, bool onDemand)
    {
        var file = _resources.Resolve("sprites/" + path, ".svg");
        var border = SliceBorder(path);
        if (file == null)
        {
            // One warning a picture, however often an unshared one is asked for.
            if (_missing.Add(path)) _log.Warning($"Sprite '{path}' is missing (no assets/sprites/{path}.svg); a placeholder is shown.");
            return new Sprite(path, SpriteImage.CreatePlaceholder(path, 64, 64), null, pivot, pixelsPerUnit, border);
        }
        var size = ReadSize(file);
        if (onDemand || loadWhenAsked)
        {
            var first = urgent;
            return Sprite.Pending(path, size, pivot, pixelsPerUnit, border, (s, generation) =>
                QueueRaster(s, generation, () => _rasterizer.Rasterize(file, density * scale), first), whenAsked: !onDemand);
        }
        var sprite = Sprite.Pending(path, size, pivot, pixelsPerUnit, border);
        Queue(sprite, file, scale, 0);
        return sprite;
    }

    void Queue(Sprite sprite, string file, float scale, int generation)
    {
        var pixelScale = density * scale;
        QueueRaster(sprite, generation, () => _rasterizer.Rasterize(file, pixelScale));
    }

    /// <summary>Rasters that wait for one of a lane's slots, first come, first served.</summary>
    sealed class Lane(int slots)
    {
        public readonly int slots = slots;
        public readonly Queue<Raster> waiting = new();
        public int running;
    }

    sealed record Raster(SpriteLibrary library, Lane lane, Sprite sprite, int generation, Func<SpriteImage> make);

    static readonly Action<object?> s_run = static r => ((Raster)r!).library.Run((Raster)r!);

    // Handed to the scheduler, never run inline: a free slot would otherwise raster on this thread.
    // An urgent raster has a lane of its own.
    void QueueRaster(Sprite sprite, int generation, Func<SpriteImage> raster, bool? first = null)
    {
        var lane = first ?? urgent ? _urgentLane : _lane;
        lock (_lanes)
        {
            _unfinished++;
            lane.waiting.Enqueue(new Raster(this, lane, sprite, generation, raster));
            StartWaiting(lane);
        }
    }

    // Under the lock.
    void StartWaiting(Lane lane)
    {
        while (lane.running < lane.slots && lane.waiting.TryDequeue(out var next))
        {
            lane.running++;
            _work.Queue(s_run, next);
        }
    }

    void Run(Raster r)
    {
        try
        {
            // A size asked for again since (a window being dragged larger) is not made at all.
            if (r.sprite.generation != r.generation) return;
            var parsedBefore = _rasterizer.Parses;
            var image = r.make();
            if (_rasterizer.Parses != parsedBefore) CollectParseGarbage();
            // The file (or the disk cache) can give these pixels again; a placeholder stays whole.
            image.mayReleasePixels = !image.IsPlaceholder;
            _done.Enqueue((r.sprite, image, r.generation));
        }
        catch (Exception e)
        {
            _log.Error($"Sprite '{r.sprite.name}' could not be rasterised: {e.Message}");
        }
        finally
        {
            lock (_lanes)
            {
                r.lane.running--;
                _unfinished--;
                StartWaiting(r.lane);
                if (_unfinished == 0) Monitor.PulseAll(_lanes);
            }
        }
    }

    /// <summary>Main thread, each frame: hands finished rasters to their sprites.</summary>
    public void ApplyFinished()
    {
        while (_done.TryDequeue(out var item)) item.sprite.SetPixels(item.image, item.generation);
        int unfinished;
        lock (_lanes) unfinished = _unfinished;
        if (unfinished == 0 && _done.IsEmpty && _rasterizer.Parses != _parsesCollected) ReleaseParseGarbage();
    }

    // Parsing leaves megabytes of drawing models behind, and nothing else the app does would make
    // the collector give that memory back. Collected once, when a burst of parses is over (the
    // start-up curtain, a catalogue opening), it does not stay resident for the rest of the run.
    void ReleaseParseGarbage()
    {
        _parsesCollected = _rasterizer.Parses;
        SvgRasterizer.ReleaseRasterBuffers();
        // Only the aggressive mode hands the freed regions back; a forced collection keeps them committed.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // Before the pictures' uploads that follow (a held first frame makes them all at once), not after.
        RasterCode.Release();
    }

    // A burst of parses makes garbage far faster than anything else in the app, and the collector's
    // young-object budget grew to some 20 MB of fresh pages before its first collection in one. Collected
    // every few megabytes instead, the burst keeps reusing the same pages.
    const long BurstGarbageBytes = 4 << 20;
    static long s_allocatedAtCollection;

    static void CollectParseGarbage()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        var last = Interlocked.Read(ref s_allocatedAtCollection);
        if (allocated - last < BurstGarbageBytes || Interlocked.CompareExchange(ref s_allocatedAtCollection, allocated, last) != last) return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>
    /// Blocks until every requested sprite has its pixels (the bench, a window holding its first
    /// picture back), then hands them over. A stepped
    /// scheduler is run here to the end first, on this thread.
    /// </summary>
    public bool WaitAll(TimeSpan timeout)
    {
        if (_work is SteppedWork stepped) stepped.RunAll();
        var deadline = DateTime.UtcNow + timeout;
        bool ok;
        lock (_lanes)
        {
            while (_unfinished > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_lanes, left)) break;
            }
            ok = _unfinished == 0;
        }
        ApplyFinished();
        return ok;
    }

    Vector4 SliceBorder(string path)
    {
        if (!path.StartsWith("ui/", StringComparison.Ordinal)) return default;
        _slices ??= ReadSlices();
        return _slices.TryGetValue(path[3..], out var b) ? b : default;
    }

    Dictionary<string, Vector4> ReadSlices()
    {
        var result = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        var file = _resources.Resolve("sprites/ui/slices", ".json");
        if (file == null) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var e = p.Value;
                result[p.Name] = new Vector4(e.GetProperty("left").GetSingle(), e.GetProperty("bottom").GetSingle(),
                    e.GetProperty("right").GetSingle(), e.GetProperty("top").GetSingle());
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            _log.Warning($"sprites/ui/slices.json cannot be read ({e.Message}); panels stretch without borders.");
        }
        return result;
    }

    // The root element's width and height (or its viewBox) give the layout size without a full parse.
    static Vector2 ReadSize(string file) => SvgHeader.ReadSize(file);
}
