using System.Buffers;
using System.Diagnostics;
using System.Runtime;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Microsoft.Xna.Framework.Graphics;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// GPU copies of sprite pixels. A sprite's copy lives in its <see cref="Sprite.hostTexture"/> slot
/// and is made again only when the sprite's pixels change (its version moves on); the replaced
/// texture is disposed once the new one is up. Textures carry a box-filtered mip chain so pictures
/// drawn well below their size stay smooth. The premultiplied levels are made through the engine's
/// work scheduler (a worker in the app), and the uploads of one frame stop after a few
/// milliseconds, so a burst of new pictures (the start, a catalogue opening) never stalls a frame: until its copy is up a sprite keeps its previous one, or
/// is not drawn. A copy whose sprite is gone (a shared picture's preview, say) is disposed at the
/// start of a later frame, when nothing of the frame before is waiting to be drawn. Only a
/// collection tells that a sprite is gone, and the frame loop allocates next to nothing, so after
/// every <see cref="CollectAfterBytes"/> of new copies a background collection is asked for.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    /// <summary>Upload time one frame may spend; the first upload of a frame always goes.</summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>Frames between looks for copies whose sprite is gone.</summary>
    public const int SweepFrames = 120;

    /// <summary>
    /// Bytes of new copies after which a background collection is asked for, unless one ran: the GC
    /// cannot see GPU memory, and without it the copies of dead sprites (and the dead pixels) pile
    /// up for minutes. About three previews of a shared 1280×720 picture.
    /// </summary>
    public const long CollectAfterBytes = 16L << 20;

    /// <summary>Bytes of released pixels after which a compacting collection runs even while uploads go on.</summary>
    public const long CompactAfterBytes = 24L << 20;

    /// <summary>
    /// Copies being made at once. Each holds a premultiplied mip chain (a third more than the
    /// picture); a scene's start asks for all of its pictures in one frame, and preparing them all
    /// together held them all at once.
    /// </summary>
    public const int MaxPreparing = 4;

    sealed class Entry(SpriteTextures owner, Sprite sprite)
    {
        public readonly SpriteTextures owner = owner;

        // Weak: the sprite holds the entry, the entry must not keep the sprite.
        public readonly WeakReference<Sprite> sprite = new(sprite);
        public Texture2D? texture;
        public SpriteImage? image;
        public int version = -1;
        public int askedFrame;
        public int startedFrame;
        public bool opaque;
        public long bytes;

        // The copy being made for a newer version of the pixels.
        public Task<Levels>? preparing;
        public SpriteImage? preparingImage;
        public int preparingVersion = -1;
    }

    /// <summary>
    /// Premultiplied level 0 and its halvings down to 1×1, one after another in one buffer rented
    /// from <see cref="s_buffers"/> (given back once uploaded); opaque when no pixel is translucent;
    /// blue first when <see cref="BgraUpload"/> can put them up that way.
    /// </summary>
    sealed record Levels(int width, int height, byte[] buffer, int[] offsets, int[] lengths, bool opaque, bool bgra)
    {
        public int count => offsets.Length;
        public long bytes => offsets[^1] + (long)lengths[^1];
    }

    // A start-up makes a few hundred chains, a few at a time: reused buffers rather than garbage
    // that raises the peak until a collection. Holds at most a few chains of each size class.
    static readonly ArrayPool<byte> s_buffers = ArrayPool<byte>.Create(maxArrayLength: 1 << 26, maxArraysPerBucket: MaxPreparing);

    readonly GraphicsDevice _device;
    readonly IWorkScheduler _work;
    readonly List<Entry> _entries = new();
    long _spentThisFrame;
    int _uploadsThisFrame;
    int _frame;
    long _uploadedSinceCollection;
    int _preparing;
    long _releasedSinceCollection;
    int _refusedThisFrame, _refusedLastFrame;
    int _collections = GC.CollectionCount(2);
    bool _disposed;

    /// <param name="work">Where the mip chains are made (the engine's scheduler).</param>
    public SpriteTextures(GraphicsDevice device, IWorkScheduler work)
    {
        _device = device;
        _work = work;
        BgraUpload.TryEnable(device);
        white = Upload(Prepare(new SpriteImage("white", 1, 1, [255, 255, 255, 255]), mipmaps: false));
        softDot = Upload(SoftDot(64));
    }

    /// <summary>One opaque white pixel, for plain rectangles.</summary>
    public Texture2D white { get; }

    /// <summary>A round dot fading to nothing at its edge, for particles without a sprite.</summary>
    public Texture2D softDot { get; }

    /// <summary>Sprite copies made so far.</summary>
    public int uploads { get; private set; }

    /// <summary>Copies disposed because their sprite was gone or unloaded.</summary>
    public int released { get; private set; }

    /// <summary>Bytes of the sprite copies up now, mips included.</summary>
    public long textureBytes { get; private set; }

    /// <summary>Copies being made now (at most <see cref="MaxPreparing"/>).</summary>
    public int preparing => _preparing;

    /// <summary>Pictures drawn last frame whose copy is being made, waits for a frame with time left, or waits for its turn.</summary>
    public int waiting => _preparing + _refusedLastFrame;

    /// <summary>Starts a frame's upload budget; now and then lets go of the copies of sprites that are gone.</summary>
    public void BeginFrame()
    {
        _spentThisFrame = 0;
        _uploadsThisFrame = 0;
        _refusedLastFrame = _refusedThisFrame;
        _refusedThisFrame = 0;
        if (_preparing > 0) DropUnasked();
        // Mid-burst too once there is a lot, or the start-up's peak would hold every picture twice.
        if (_releasedSinceCollection >= CompactAfterBytes) ReturnReleasedPixels();
        if (++_frame % SweepFrames != 0) return;
        ReleaseUnowned();
        if (_releasedSinceCollection >= CollectAfterBytes && waiting == 0)
        {
            ReturnReleasedPixels();
            return;
        }
        var collections = GC.CollectionCount(2);
        if (collections != _collections)
        {
            _collections = collections;
            _uploadedSinceCollection = 0;
        }
        else if (_uploadedSinceCollection >= CollectAfterBytes)
        {
            _uploadedSinceCollection = 0;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    // Once a burst of uploads is over (the start, a catalogue opening) the pixels they let go are
    // tens of megabytes of large arrays; only a compacting collection gives that memory back to
    // the system rather than keeping it for arrays that will not come.
    void ReturnReleasedPixels()
    {
        _releasedSinceCollection = 0;
        _uploadedSinceCollection = 0;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _collections = GC.CollectionCount(2);
    }

    /// <summary>
    /// Disposes the copies whose sprite has been collected or has given its pixels back. Run before
    /// anything of a frame is drawn: the batch of the frame before has been flushed, and neither
    /// kind of sprite can be in this frame's lists, so no texture in use goes.
    /// </summary>
    public void ReleaseUnowned()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.sprite.TryGetTarget(out var sprite))
            {
                // Given back (an on-demand picture no longer shown): the copy goes, the entry stays.
                if (!sprite.isLoaded && e.texture != null) DropCopy(e);
                continue;
            }
            DropCopy(e);
            _entries[i] = _entries[^1];
            _entries.RemoveAt(_entries.Count - 1);
        }
    }

    void DropCopy(Entry e)
    {
        textureBytes -= e.bytes;
        e.bytes = 0;
        e.texture?.Dispose();
        e.texture = null;
        e.image = null;
        e.version = -1;
        if (e.preparing != null) _preparing--;
        e.preparing = null;
        e.preparingImage = null;
        e.preparingVersion = -1;
        released++;
    }

    // A copy made for a picture that stopped being drawn before it went up would hold its mip chain
    // (and a turn) for good; it is made again if the picture comes back.
    void DropUnasked()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.preparing == null || e.askedFrame >= _frame - 1) continue;
            e.preparing = null;
            e.preparingImage = null;
            e.preparingVersion = -1;
            _preparing--;
        }
    }

    /// <summary>
    /// The sprite's texture, or null while its first copy is not up yet. <paramref name="unseen"/>
    /// for a picture not drawn this frame (under a curtain): it leaves two of the preparing turns
    /// to pictures on screen.
    /// </summary>
    public Texture2D? Get(Sprite sprite, bool unseen = false)
    {
        var image = sprite.texture;
        // A copy made by an earlier renderer (its textures are gone) counts as none.
        if (sprite.hostTexture is Entry e && e.owner == this)
        {
            if (e.version == sprite.version && ReferenceEquals(e.image, image)) return e.texture;
        }
        else
        {
            e = new Entry(this, sprite);
            sprite.hostTexture = e;
            _entries.Add(e);
        }

        e.askedFrame = _frame;
        if (e.preparingVersion != sprite.version || !ReferenceEquals(e.preparingImage, image))
        {
            if (e.preparing == null && _preparing >= (unseen ? MaxPreparing - 2 : MaxPreparing))
            {
                _refusedThisFrame++;
                return e.texture;
            }
            // A newer version replaces one still being made; the older result is dropped.
            if (e.preparing == null) _preparing++;
            var mipmaps = sprite.mipmaps;
            e.preparing = _work.Run(() => Prepare(image, mipmaps));
            e.preparingImage = image;
            e.preparingVersion = sprite.version;
            e.startedFrame = _frame;
        }
        // Never up in the frame it was asked for: a quick worker must not make that depend on the race.
        if (e.preparing is { IsCompleted: true } done && e.startedFrame != _frame && MayUpload())
        {
            e.preparing = null;
            _preparing--;
            if (done.IsCompletedSuccessfully)
            {
                var start = Stopwatch.GetTimestamp();
                var texture = Upload(done.Result);
                _spentThisFrame += Stopwatch.GetTimestamp() - start;
                _uploadsThisFrame++;
                uploads++;
                e.texture?.Dispose();
                e.texture = texture;
                textureBytes += Bytes(done.Result) - e.bytes;
                e.bytes = Bytes(done.Result);
                e.opaque = done.Result.opaque;
                _uploadedSinceCollection += Bytes(done.Result);
                // Under llvmpipe the copy lives in this process too; two of every picture is one too many.
                if (!sprite.keepPixels && image.mayReleasePixels && !image.pixelsReleased)
                {
                    // Read from the disk cache straight into the copy, it held none.
                    if (image.pixelsHeld) _releasedSinceCollection += image.Pixels.LongLength;
                    image.ReleasePixels();
                }
            }
            // A failed preparation (out of memory) leaves the sprite as it was; its version is
            // marked done so it is not retried every frame.
            e.image = image;
            e.version = sprite.version;
        }
        return e.texture;
    }

    /// <summary>True when the sprite's current pixels have their copy up: drawing it needs nothing more.</summary>
    public bool IsUp(Sprite sprite) =>
        sprite.hostTexture is Entry { texture: not null } e && e.owner == this && e.version == sprite.version && ReferenceEquals(e.image, sprite.texture);

    /// <summary>True when the sprite's copy is up and has no translucent pixel, so it may be drawn without blending.</summary>
    public bool IsOpaque(Sprite sprite) =>
        sprite.hostTexture is Entry { texture: not null } e && e.owner == this && e.opaque && e.version == sprite.version;

    static long Bytes(Levels levels) => levels.bytes;

    bool MayUpload() => _uploadsThisFrame == 0 || _spentThisFrame < FrameBudget.TotalSeconds * Stopwatch.Frequency;

    static Levels Prepare(SpriteImage image, bool mipmaps)
    {
        var count = 1;
        if (mipmaps)
            for (int w = image.Width, h = image.Height; w > 1 || h > 1; w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1)) count++;
        var offsets = new int[count];
        var lengths = new int[count];
        long total = 0;
        for (int level = 0, w = image.Width, h = image.Height; level < count; level++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1))
        {
            offsets[level] = (int)total;
            lengths[level] = w * h * 4;
            total += lengths[level];
        }
        var buffer = s_buffers.Rent((int)total);
        image.CopyPremultipliedTo(buffer.AsSpan(0, lengths[0]));
        var bgra = BgraUpload.available;
        if (bgra) BgraUpload.Swap(buffer.AsSpan(0, lengths[0]));
        var opaque = IsOpaque(buffer.AsSpan(0, lengths[0]));
        int sw = image.Width, sh = image.Height;
        for (var level = 1; level < count; level++)
        {
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1);
            Downsample(buffer.AsSpan(offsets[level - 1], lengths[level - 1]), sw, sh, buffer.AsSpan(offsets[level], lengths[level]), dw, dh);
            sw = dw;
            sh = dh;
        }
        return new Levels(image.Width, image.Height, buffer, offsets, lengths, opaque, bgra);
    }

    static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    Texture2D Upload(Levels levels)
    {
        var texture = new Texture2D(_device, levels.width, levels.height, levels.count > 1, SurfaceFormat.Color);
        for (int level = 0, w = levels.width, h = levels.height; level < levels.count; level++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1))
        {
            if (levels.bgra && BgraUpload.Upload(texture, level, w, h, levels.buffer, levels.offsets[level])) continue;
            if (levels.bgra) BgraUpload.Swap(levels.buffer.AsSpan(levels.offsets[level], levels.lengths[level]));
            texture.SetData(level, null, levels.buffer, levels.offsets[level], levels.lengths[level]);
        }
        s_buffers.Return(levels.buffer);
        // Making a texture binds it behind the device's back: without this the batch's next draw,
        // whose texture the device thinks is still bound, would sample the new picture instead.
        _device.Textures[0] = null;
        return texture;
    }

    /// <summary>Each target pixel is the mean of the 2×2 (or 2×1 at an odd edge) source pixels under it.</summary>
    internal static void Downsample(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (var y = 0; y < dh; y++)
        {
            var y0 = Math.Min(sh - 1, y * 2);
            var y1 = Math.Min(sh - 1, y * 2 + 1);
            for (var x = 0; x < dw; x++)
            {
                var x0 = Math.Min(sw - 1, x * 2);
                var x1 = Math.Min(sw - 1, x * 2 + 1);
                int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                var o = (y * dw + x) * 4;
                for (var k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
    }

    static Levels SoftDot(int side)
    {
        var px = new byte[side * side * 4];
        var c = (side - 1) / 2f;
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (side / 2f);
            var t = Math.Clamp(1 - d, 0, 1);
            var a = (byte)MathF.Round(255 * t * t * (3 - 2 * t));
            var i = (y * side + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = a;
        }
        return Prepare(new SpriteImage("soft-dot", side, side, px), mipmaps: true);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _entries) e.texture?.Dispose();
        _entries.Clear();
        white.Dispose();
        softDot.Dispose();
    }
}
