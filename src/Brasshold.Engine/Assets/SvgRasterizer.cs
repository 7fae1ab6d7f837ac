using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brasshold.Engine.Diagnostics;

namespace Brasshold.Engine.Assets;

/// <summary>
/// Turns SVG files into <see cref="SpriteImage"/>s at a pixel size, anti-aliased, through Svg.Skia.
/// Safe to call from several threads at once. With a cache folder, results are kept on disk keyed by
/// the file's content hash, the pixel size and <see cref="Version"/>, so a second start skips parsing.
/// Never throws for bad input: a missing or broken drawing comes back as a placeholder and one
/// warning per file goes to the log. A cache hit touches no Skia type: the parsing and drawing are
/// in <see cref="SvgDrawing"/>, reached through methods of their own that are never inlined into the
/// hit path, so a start whose pictures are all cached never loads the SVG and Skia libraries.
/// </summary>
public sealed class SvgRasterizer
{
    /// <summary>Bump whenever the pixels produced for the same file and size change.</summary>
    public const int Version = 3;

    // Font files only: their Skia providers are made with the first parse.
    static readonly List<(string path, string family)> s_fonts = new();

    /// <summary>
    /// Makes a font file available to drawings that name <paramref name="family"/> in their text;
    /// this Skia build finds no system fonts by itself, so text draws nothing without it.
    /// </summary>
    public static void RegisterFont(string path, string family)
    {
        lock (s_fonts) s_fonts.Add((path, family));
    }

    /// <summary>Largest side accepted; a bigger request gets a small placeholder and a warning.</summary>
    public const int MaxSide = 8192;

    /// <summary>Most pixels in one raster (an 8K window's backdrop); more gets a small placeholder.</summary>
    public const long MaxPixels = 7680L * 4320;

    public const int PlaceholderSide = 64;

    // Svg.Skia 5.2.3 parsed correctly on 15 threads at once, cold and warm (bench `svg-parallel`:
    // no differing pixel, no fault), and 1.7x faster than behind a lock. The gate stays for a future
    // version that measures otherwise.
    static readonly Lock ParseGate = new();
    internal static bool SerializeParsing { get; set; }

    readonly ILog log;
    readonly SpriteDiskCache? cache;
    readonly ConcurrentDictionary<string, byte> reported = new(StringComparer.Ordinal);
    int cacheWriteFailed;
    long cacheHits, cacheMisses, parses;

    public SvgRasterizer(ILog log, string? cacheDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        if (!string.IsNullOrEmpty(cacheDirectory)) cache = new SpriteDiskCache(cacheDirectory);
    }

    public string? CacheDirectory => cache?.Directory;

    /// <summary>Requests answered from the disk cache.</summary>
    public long CacheHits => Interlocked.Read(ref cacheHits);

    /// <summary>Requests that had to parse and rasterise (with a cache folder set).</summary>
    public long CacheMisses => Interlocked.Read(ref cacheMisses);

    /// <summary>Drawings parsed so far, cached or not, broken ones included.</summary>
    public long Parses => Interlocked.Read(ref parses);

    static long s_parsesInProcess;

    /// <summary>Drawings parsed by every rasteriser of this process: none on a start whose pictures are all cached.</summary>
    public static long ParsesInProcess => Interlocked.Read(ref s_parsesInProcess);

    /// <summary>Rasterises the whole drawing stretched to exactly <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public SpriteImage Rasterize(string path, int width, int height)
    {
        path ??= "";
        string name = NameOf(path);
        if (!Fits(path, width, height)) return SmallPlaceholder(name);
        if (!TryReadFile(path, out var bytes)) return SpriteImage.CreatePlaceholder(name, width, height);
        return RasterizeSource(name, path, bytes, width, height);
    }

    /// <summary>Rasterises at the drawing's natural size times <paramref name="scale"/> (each side rounded, at least 1).</summary>
    public SpriteImage Rasterize(string path, float scale)
    {
        path ??= "";
        string name = NameOf(path);
        if (!(scale > 0 && float.IsFinite(scale)))
        {
            Report(path, $"was asked for at scale {scale}, which is not a positive number");
            scale = 1f;
        }
        if (!TryReadFile(path, out var bytes)) return Placeholder(name, path, PlaceholderSide * scale, PlaceholderSide * scale);

        byte[] fileHash = ContentHash.HashData(bytes);
        if (TryReadCachedSize(fileHash, out var natural))
            return PixelSize(path, natural, scale) is { } cachedSize ? RasterizeSource(name, path, bytes, fileHash, cachedSize) : SmallPlaceholder(name);
        return RasterizeUnsized(name, path, bytes, fileHash, scale);
    }

    // Parse once and use the same picture for the size and the pixels.
    [MethodImpl(MethodImplOptions.NoInlining)]
    SpriteImage RasterizeUnsized(string name, string path, byte[] bytes, byte[] fileHash, float scale)
    {
        using var parsed = Parse(path, bytes);
        if (parsed is null) return Placeholder(name, path, PlaceholderSide * scale, PlaceholderSide * scale);
        WriteCachedSize(fileHash, parsed.Size);
        if (PixelSize(path, parsed.Size, scale) is not var (w, h)) return SmallPlaceholder(name);
        if (TryReadCached(name, fileHash, w, h, out var cached)) return cached;
        return RenderAndStore(name, path, parsed, fileHash, w, h);
    }

    /// <summary>
    /// One opaque <paramref name="width"/> x <paramref name="height"/> picture of a whole backdrop:
    /// <paramref name="under"/>, then <paramref name="picturePath"/> scaled to cover it (centred, the
    /// overflow cut off), then <paramref name="overlayPath"/> stretched over it at
    /// <paramref name="overlayAlpha"/>. Drawn 1:1 in a window of that size, it costs one layer where
    /// the three drawn apart cost three, two of them scaled and blended. Either drawing may be null.
    /// </summary>
    public SpriteImage RasterizeBackdrop(string? picturePath, string? overlayPath, float overlayAlpha, Color under, int width, int height)
    {
        string name = "backdrop:" + NameOf(picturePath ?? "") + "+" + NameOf(overlayPath ?? "");
        if (!Fits(picturePath ?? overlayPath ?? "backdrop", width, height)) return SmallPlaceholder(name);
        byte[] picture = [], overlay = [];
        if (picturePath != null && !TryReadFile(picturePath, out picture)) picturePath = null;
        if (overlayPath != null && !TryReadFile(overlayPath, out overlay)) overlayPath = null;
        var key = BackdropKey(picture, overlay, overlayAlpha, under, width, height);
        if (TryReadCached(name, key, width, height, out var cached)) return cached;
        return RenderBackdropAndStore(name, picturePath, picture, overlayPath, overlay, overlayAlpha, under, width, height, key);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    SpriteImage RenderBackdropAndStore(string name, string? picturePath, byte[] picture, string? overlayPath, byte[] overlay, float overlayAlpha,
        Color under, int width, int height, byte[] key)
    {
        using var parsedPicture = picturePath != null ? Parse(picturePath, picture) : null;
        using var parsedOverlay = overlayPath != null ? Parse(overlayPath, overlay) : null;
        var pixels = cache != null ? RasterBuffers.Rent(width * height * 4) : new byte[width * height * 4];
        try
        {
            try
            {
                SvgDrawing.RenderBackdrop(parsedPicture, parsedOverlay, overlayAlpha, under, width, height, pixels);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Report(picturePath ?? overlayPath ?? name, $"could not be rasterised as a {width}x{height} backdrop ({e.Message})");
                return SpriteImage.CreatePlaceholder(name, width, height);
            }
            return Stored(name, PixelsKey(key, width, height), width, height, pixels);
        }
        finally
        {
            if (cache != null) RasterBuffers.Return(pixels);
        }
    }

    // Written to the cache, a fresh raster is read back from there when its copy is made, like a
    // hit: its buffer goes back at once for the next raster rather than being held until the upload
    // and then left for the collector. Without a cache the pixels are the image's own.
    SpriteImage Stored(string name, byte[] entryKey, int w, int h, byte[] pixels)
    {
        var length = w * h * 4;
        if (cache is null) return new SpriteImage(name, w, h, pixels);
        Interlocked.Increment(ref cacheMisses);
        var file = cache.PixelsPath(entryKey);
        if (TryCacheWrite(() => cache.WritePixels(file, w, h, pixels.AsSpan(0, length))))
            return CachedImage(name, file, w, h);
        return new SpriteImage(name, w, h, pixels.AsSpan(0, length).ToArray());
    }

    static byte[] BackdropKey(byte[] picture, byte[] overlay, float overlayAlpha, Color under, int w, int h)
    {
        Span<byte> material = stackalloc byte[32 + 32 + 20 + 4];
        ContentHash.HashData(picture, material[..32]);
        ContentHash.HashData(overlay, material[32..64]);
        BinaryPrimitives.WriteSingleLittleEndian(material[64..], overlayAlpha);
        BinaryPrimitives.WriteSingleLittleEndian(material[68..], under.r);
        BinaryPrimitives.WriteSingleLittleEndian(material[72..], under.g);
        BinaryPrimitives.WriteSingleLittleEndian(material[76..], under.b);
        BinaryPrimitives.WriteSingleLittleEndian(material[80..], under.a);
        BinaryPrimitives.WriteInt32LittleEndian(material[84..], 0x42414B44); // backdrop entry
        return ContentHash.HashData(material);
    }

    /// <summary>
    /// The drawing's own size in SVG user units: its width and height, else its viewBox. False (and one
    /// warning) when the file cannot be read or parsed.
    /// </summary>
    public bool TryGetNaturalSize(string path, out Vector2 size)
    {
        path ??= "";
        size = default;
        if (!TryReadFile(path, out var bytes)) return false;
        byte[] fileHash = ContentHash.HashData(bytes);
        if (TryReadCachedSize(fileHash, out size)) return true;
        return TryParseNaturalSize(path, bytes, fileHash, out size);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool TryParseNaturalSize(string path, byte[] bytes, byte[] fileHash, out Vector2 size)
    {
        size = default;
        using var parsed = Parse(path, bytes);
        if (parsed is null) return false;
        size = parsed.Size;
        WriteCachedSize(fileHash, size);
        return true;
    }

    /// <summary>Rasterises SVG text held in memory; <paramref name="name"/> names it in warnings.</summary>
    internal SpriteImage RasterizeSource(string name, string source, byte[] svg, int width, int height)
    {
        if (!Fits(source, width, height)) return SmallPlaceholder(name);
        return RasterizeSource(name, source, svg, ContentHash.HashData(svg), (width, height));
    }

    SpriteImage RasterizeSource(string name, string source, byte[] svg, byte[] fileHash, (int W, int H) size)
    {
        var (w, h) = size;
        if (TryReadCached(name, fileHash, w, h, out var cached)) return cached;
        return ParseAndStore(name, source, svg, fileHash, w, h);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    SpriteImage ParseAndStore(string name, string source, byte[] svg, byte[] fileHash, int w, int h)
    {
        using var parsed = Parse(source, svg);
        if (parsed is null) return SpriteImage.CreatePlaceholder(name, w, h);
        return RenderAndStore(name, source, parsed, fileHash, w, h);
    }

    SpriteImage RenderAndStore(string name, string source, SvgDrawing parsed, byte[] fileHash, int w, int h)
    {
        var pixels = cache != null ? RasterBuffers.Rent(w * h * 4) : new byte[w * h * 4];
        try
        {
            try
            {
                parsed.RenderInto(pixels, w, h);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Report(source, $"could not be rasterised at {w}x{h} ({e.Message})");
                return SpriteImage.CreatePlaceholder(name, w, h);
            }
            finally
            {
                // The drawing's native picture goes before the disk write, not after it.
                parsed.Dispose();
            }
            return Stored(name, PixelsKey(fileHash, w, h), w, h, pixels);
        }
        finally
        {
            if (cache != null) RasterBuffers.Return(pixels);
        }
    }

    SvgDrawing? Parse(string source, byte[] bytes)
    {
        Interlocked.Increment(ref parses);
        Interlocked.Increment(ref s_parsesInProcess);
        (string, string)[] fonts;
        lock (s_fonts) fonts = s_fonts.ToArray();
        return SvgDrawing.Parse(source, bytes, fonts, SerializeParsing ? ParseGate : null, Report, Warn);
    }

    // A hit is checked whole now, and its pixels read again only when they are wanted (the GPU
    // copy reads them straight into its own buffer), so start-up holds no picture-sized arrays.
    bool TryReadCached(string name, byte[] fileHash, int w, int h, out SpriteImage image)
    {
        image = null!;
        if (cache is null) return false;
        string file = cache.PixelsPath(PixelsKey(fileHash, w, h));
        var result = cache.Verify(file, w, h);
        if (result == CacheRead.Hit)
        {
            Interlocked.Increment(ref cacheHits);
            image = CachedImage(name, file, w, h);
            return true;
        }
        if (result == CacheRead.Damaged) log.Info($"Sprite cache entry {Path.GetFileName(file)} was damaged; rasterising again.");
        return false;
    }

    SpriteImage CachedImage(string name, string file, int w, int h)
    {
        var entries = cache!;
        return new SpriteImage(name, w, h, into =>
        {
            if (entries.ReadPixelsInto(file, w, h, into)) return true;
            log.Warning($"Sprite cache entry {Path.GetFileName(file)} changed while in use; '{name}' is blank until the next start.");
            try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        });
    }

    /// <summary>
    /// Gives the buffers kept for rasters back to the collector: once a burst of rasters is over,
    /// just before the collection that returns its garbage.
    /// </summary>
    public static void ReleaseRasterBuffers() => RasterBuffers.Clear();

    bool TryReadCachedSize(byte[] fileHash, out Vector2 size)
    {
        size = default;
        return cache is not null && cache.TryReadSize(cache.SizePath(SizeKey(fileHash)), out size) == CacheRead.Hit;
    }

    void WriteCachedSize(byte[] fileHash, Vector2 size)
    {
        if (cache is null) return;
        TryCacheWrite(() => cache.WriteSize(cache.SizePath(SizeKey(fileHash)), size));
    }

    bool TryCacheWrite(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One warning is enough: every later write would fail the same way.
            if (Interlocked.Exchange(ref cacheWriteFailed, 1) == 0)
                log.Warning($"Sprite cache folder {cache!.Directory} cannot be written ({e.Message}); sprites will be rasterised on every start.");
            return false;
        }
    }

    static byte[] PixelsKey(byte[] fileHash, int w, int h)
    {
        Span<byte> material = stackalloc byte[32 + 16];
        fileHash.CopyTo(material);
        BinaryPrimitives.WriteInt32LittleEndian(material[32..], w);
        BinaryPrimitives.WriteInt32LittleEndian(material[36..], h);
        BinaryPrimitives.WriteInt32LittleEndian(material[40..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(material[44..], 0x52415354); // raster entry
        return ContentHash.HashData(material);
    }

    static byte[] SizeKey(byte[] fileHash)
    {
        Span<byte> material = stackalloc byte[32 + 8];
        fileHash.CopyTo(material);
        BinaryPrimitives.WriteInt32LittleEndian(material[32..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(material[36..], 0x53495A45); // size entry
        return ContentHash.HashData(material);
    }

    /// <summary>The raster size for the drawing at <paramref name="scale"/>; null (and a warning) when it is too big.</summary>
    (int W, int H)? PixelSize(string path, Vector2 natural, float scale)
    {
        int w = (int)Math.Min(int.MaxValue, Math.Max(1.0, Math.Round(natural.X * (double)scale)));
        int h = (int)Math.Min(int.MaxValue, Math.Max(1.0, Math.Round(natural.Y * (double)scale)));
        return Fits(path, w, h) ? (w, h) : null;
    }

    // A drawing asked for above the limit is not rasterised at the limit either: that alone could
    // take gigabytes. It shows as a small placeholder.
    bool Fits(string source, int width, int height)
    {
        if (width is >= 1 and <= MaxSide && height is >= 1 and <= MaxSide && (long)width * height <= MaxPixels) return true;
        Report(source, $"was asked for at {width}x{height}; each side must be 1..{MaxSide} and the whole at most {MaxPixels} pixels");
        return false;
    }

    static SpriteImage SmallPlaceholder(string name) => SpriteImage.CreatePlaceholder(name, PlaceholderSide, PlaceholderSide);

    SpriteImage Placeholder(string name, string path, float w, float h)
    {
        int iw = (int)Math.Round(Math.Clamp(w, 1f, 4f * PlaceholderSide)), ih = (int)Math.Round(Math.Clamp(h, 1f, 4f * PlaceholderSide));
        return float.IsFinite(w) && float.IsFinite(h) ? SpriteImage.CreatePlaceholder(name, iw, ih) : SmallPlaceholder(name);
    }

    /// <summary>No drawing of the app comes near this; a bigger file is not read.</summary>
    public const long MaxFileBytes = 8 << 20;

    bool TryReadFile(string path, out byte[] bytes)
    {
        bytes = [];
        try
        {
            var kind = Services.FileKinds.Of(path);
            if (kind is Services.FileKind.Folder or Services.FileKind.Other)
            {
                Report(path, Services.FileKinds.NotAFile(path)!);
                return false;
            }
            if (kind == Services.FileKind.Regular && new FileInfo(path).Length > MaxFileBytes)
            {
                Report(path, $"is {new FileInfo(path).Length} bytes; a drawing may hold at most {MaxFileBytes}");
                return false;
            }
            bytes = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Report(path, e is FileNotFoundException or DirectoryNotFoundException ? "does not exist" : $"cannot be read ({e.Message})");
            bytes = [];
            return false;
        }
    }

    void Warn(string source, string fault)
    {
        if (reported.TryAdd(source + "\n" + fault, 0)) log.Warning($"Sprite {source} {fault}.");
    }

    void Report(string source, string fault)
    {
        // Resizing the window asks for every sprite again; say each fault once.
        if (reported.TryAdd(source + "\n" + fault, 0)) log.Warning($"Sprite {source} {fault}; showing a placeholder.");
    }

    static string NameOf(string path) => Path.GetFileNameWithoutExtension(path ?? "");

    /// <summary>
    /// The pixel buffers of rasters, reused from one to the next during a burst (a cold start, a
    /// screen whose pictures are not cached) so a burst makes no picture-sized garbage; a few are
    /// kept, the largest first, until <see cref="Clear"/>.
    /// </summary>
    static class RasterBuffers
    {
        const int Kept = 3;
        // Rounded up so pictures of near sizes share a buffer.
        const int Granule = 256 << 10;
        static readonly List<byte[]> s_free = new();

        public static byte[] Rent(int length)
        {
            lock (s_free)
            {
                var best = -1;
                for (var i = 0; i < s_free.Count; i++)
                    if (s_free[i].Length >= length && (best < 0 || s_free[i].Length < s_free[best].Length)) best = i;
                if (best >= 0)
                {
                    var found = s_free[best];
                    s_free.RemoveAt(best);
                    return found;
                }
            }
            var rounded = (int)Math.Min(Array.MaxLength, ((long)length + Granule - 1) / Granule * Granule);
            return GC.AllocateUninitializedArray<byte>(rounded);
        }

        public static void Return(byte[] buffer)
        {
            lock (s_free)
            {
                s_free.Add(buffer);
                if (s_free.Count <= Kept) return;
                var smallest = 0;
                for (var i = 1; i < s_free.Count; i++)
                    if (s_free[i].Length < s_free[smallest].Length) smallest = i;
                s_free.RemoveAt(smallest);
            }
        }

        public static void Clear()
        {
            lock (s_free) s_free.Clear();
        }
    }
}
