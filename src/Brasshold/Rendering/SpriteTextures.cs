using System.Diagnostics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Microsoft.Xna.Framework.Graphics;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// The GPU copies of sprite pixels. A sprite's copy lives in its <see cref="Sprite.hostTexture"/>
/// slot and is made again only when the sprite's pixels change (its version moves on); the replaced
/// texture is disposed once the new one is up. A copy is a <see cref="MipChain"/> made through the
/// engine's work scheduler (a worker in the app), put up within the frame's <see cref="UploadBudget"/>:
/// until it is up a sprite keeps its previous copy, or is not drawn. Once up, a raster's CPU pixels
/// are let go. A copy whose sprite is gone (a shared picture's preview, say) or gave its pixels back
/// is disposed at the start of a later frame, when nothing of the frame before is waiting to be
/// drawn; <see cref="MemoryReturn"/> decides when to ask the collector.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    /// <summary>Frames between looks for copies whose sprite is gone.</summary>
    public const int SweepFrames = 120;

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
        public SpriteCoverage? coverage;
        public long bytes;

        // The copy being made for a newer version of the pixels.
        public Task<MipChain>? preparing;
        public SpriteImage? preparingImage;
        public int preparingVersion = -1;
    }

    readonly GraphicsDevice _device;
    readonly IWorkScheduler _work;
    readonly List<Entry> _entries = new();
    readonly UploadBudget _budget = new();
    readonly MemoryReturn _memory = new();
    int _frame;
    int _preparing;
    int _refusedThisFrame, _refusedLastFrame;
    bool _disposed;

    /// <param name="work">Where the mip chains are made (the engine's scheduler).</param>
    public SpriteTextures(GraphicsDevice device, IWorkScheduler work)
    {
        _device = device;
        _work = work;
        BgraUpload.TryEnable(device);
        white = Upload(MipChain.Make(new SpriteImage("white", 1, 1, [255, 255, 255, 255]), mipmaps: false));
        softDot = Upload(MipChain.SoftDot(64));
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

    /// <summary>
    /// While the window holds its first picture back nothing is on screen to stall: every picture
    /// asked for is copied at once (no turns), and a copy made is put up in the next frame whatever
    /// the budget, after <see cref="WaitForCopies"/> between the two. The first picture is whole a
    /// frame or two sooner.
    /// </summary>
    public bool waitForCopies { get; set; }

    /// <summary>Waits (up to <paramref name="patience"/> in all) for the copies being made.</summary>
    public void WaitForCopies(TimeSpan patience)
    {
        var until = Stopwatch.GetTimestamp() + (long)(patience.TotalSeconds * Stopwatch.Frequency);
        foreach (var e in _entries)
        {
            if (e.preparing is not { IsCompleted: false } making) continue;
            var left = until - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            // A failed copy is dealt with where it is put up; this only waits.
            ((IAsyncResult)making).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
        }
    }

    /// <summary>Copies being made now (at most <see cref="MaxPreparing"/>).</summary>
    public int preparing => _preparing;

    /// <summary>Pictures drawn last frame whose copy is being made, waits for a frame with time left, or waits for its turn.</summary>
    public int waiting => _preparing + _refusedLastFrame;

    /// <summary>Starts a frame's upload budget; now and then lets go of the copies of sprites that are gone.</summary>
    public void BeginFrame()
    {
        _budget.BeginFrame();
        _refusedLastFrame = _refusedThisFrame;
        _refusedThisFrame = 0;
        if (_preparing > 0) DropUnasked();
        _memory.BeginFrame();
        if (++_frame % SweepFrames != 0) return;
        ReleaseUnowned();
        _memory.AfterSweep(idle: waiting == 0);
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
            if (e.preparing == null && !waitForCopies && _preparing >= (unseen ? MaxPreparing - 2 : MaxPreparing))
            {
                _refusedThisFrame++;
                return e.texture;
            }
            // A newer version replaces one still being made; the older result is dropped.
            if (e.preparing == null) _preparing++;
            e.preparing = Prepare(image, sprite.mipmaps);
            e.preparingImage = image;
            e.preparingVersion = sprite.version;
            e.startedFrame = _frame;
        }
        // Never up in the frame it was asked for: a quick worker must not make that depend on the race.
        if (e.preparing is { IsCompleted: true } done && e.startedFrame != _frame && (waitForCopies || _budget.mayUpload))
        {
            e.preparing = null;
            _preparing--;
            if (done.IsCompletedSuccessfully)
            {
                var start = Stopwatch.GetTimestamp();
                var texture = Upload(done.Result);
                _budget.Spent(Stopwatch.GetTimestamp() - start);
                uploads++;
                e.texture?.Dispose();
                e.texture = texture;
                textureBytes += done.Result.bytes - e.bytes;
                e.bytes = done.Result.bytes;
                e.opaque = done.Result.opaque;
                e.coverage = done.Result.coverage;
                _memory.Uploaded(done.Result.bytes);
                // Under llvmpipe the copy lives in this process too; two of every picture is one too many.
                if (!sprite.keepPixels && image.mayReleasePixels && !image.pixelsReleased)
                {
                    // Read from the disk cache straight into the copy, it held none.
                    if (image.pixelsHeld) _memory.Released(image.Pixels.LongLength);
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

    // Apart from Get: a lambda there would capture its locals, and the compiler makes their closure
    // on entry, on the path that only hands back a copy that is up too (every picture, every frame).
    Task<MipChain> Prepare(SpriteImage image, bool mipmaps) => _work.Run(() => MipChain.Make(image, mipmaps));

    /// <summary>True when the sprite's current pixels have their copy up: drawing it needs nothing more.</summary>
    public bool IsUp(Sprite sprite) =>
        sprite.hostTexture is Entry { texture: not null } e && e.owner == this && e.version == sprite.version && ReferenceEquals(e.image, sprite.texture);

    /// <summary>True when the sprite's copy is up and has no translucent pixel, so it may be drawn without blending.</summary>
    public bool IsOpaque(Sprite sprite) =>
        sprite.hostTexture is Entry { texture: not null } e && e.owner == this && e.opaque && e.version == sprite.version;

    /// <summary>Where the sprite's copy has anything in it, when that is worth knowing (see <see cref="SpriteCoverage"/>).</summary>
    public SpriteCoverage? Coverage(Sprite sprite) =>
        sprite.hostTexture is Entry { texture: not null } e && e.owner == this && e.version == sprite.version ? e.coverage : null;

    Texture2D Upload(MipChain levels)
    {
        var texture = new Texture2D(_device, levels.width, levels.height, levels.count > 1, SurfaceFormat.Color);
        for (int level = 0, w = levels.width, h = levels.height; level < levels.count; level++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1))
        {
            if (levels.bgra && BgraUpload.Upload(texture, level, w, h, levels.buffer, levels.offsets[level])) continue;
            if (levels.bgra) BgraUpload.Swap(levels.buffer.AsSpan(levels.offsets[level], levels.lengths[level]));
            texture.SetData(level, null, levels.buffer, levels.offsets[level], levels.lengths[level]);
        }
        levels.Release();
        // Making a texture binds it behind the device's back: without this the batch's next draw,
        // whose texture the device thinks is still bound, would sample the new picture instead.
        _device.Textures[0] = null;
        return texture;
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
