using System.Buffers;
using Brasshold.Engine.Assets;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// A picture ready to go up: premultiplied level 0 and its halvings down to 1×1, one after another
/// in one buffer rented from a pool and given back by <see cref="Release"/> once uploaded; opaque
/// when no pixel is translucent; blue first when <see cref="BgraUpload"/> can put them up that way.
/// Made on a worker.
/// </summary>
internal sealed record MipChain(int width, int height, byte[] buffer, int[] offsets, int[] lengths, bool opaque, bool bgra)
{
    // A start-up makes a few hundred chains, a few at a time: reused buffers rather than garbage
    // that raises the peak until a collection. Holds at most a few chains of each size class.
    static readonly ArrayPool<byte> s_buffers = ArrayPool<byte>.Create(maxArrayLength: 1 << 26, maxArraysPerBucket: SpriteTextures.MaxPreparing);

    /// <summary>Which cells of level 0 have anything in them; null when the picture is opaque, small or nearly full.</summary>
    public SpriteCoverage? coverage { get; init; }

    public int count => offsets.Length;
    public long bytes => offsets[^1] + (long)lengths[^1];

    /// <summary>Gives the buffer back; the chain is not read after.</summary>
    public void Release() => s_buffers.Return(buffer);

    public static MipChain Make(SpriteImage image, bool mipmaps)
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
        var bgra = BgraUpload.available;
        var level0 = buffer.AsSpan(0, lengths[0]);
        bool opaque;
        if ((long)image.Width * image.Height < ParallelPixels)
        {
            image.CopyPremultipliedTo(level0);
            if (bgra) BgraUpload.Swap(level0);
            opaque = IsOpaque(level0);
        }
        else opaque = PrepareInBands(image, buffer, lengths[0], bgra);
        int sw = image.Width, sh = image.Height;
        for (var level = 1; level < count; level++)
        {
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1);
            if ((long)dw * dh < ParallelPixels / 4) Downsample(buffer.AsSpan(offsets[level - 1], lengths[level - 1]), sw, sh, buffer.AsSpan(offsets[level], lengths[level]), dw, dh);
            else DownsampleInBands(buffer, offsets, lengths, level, sw, sh, dw, dh);
            sw = dw;
            sh = dh;
        }
        var coverage = opaque ? null : SpriteCoverage.Of(level0, image.Width, image.Height);
        return new MipChain(image.Width, image.Height, buffer, offsets, lengths, opaque, bgra) { coverage = coverage };
    }

    /// <summary>Pictures from this many pixels on (a full-window background) are made in bands on several cores:
    /// a start's first picture waits for its largest.</summary>
    internal const int ParallelPixels = 1 << 19;

    const int BandRows = 64;

    // Level 0 in bands: the same bytes as the one-core path, as every pixel is worked out alone. True when opaque.
    static bool PrepareInBands(SpriteImage image, byte[] buffer, int length, bool bgra)
    {
        image.CopyStraightTo(buffer.AsSpan(0, length));
        int width = image.Width, height = image.Height;
        var translucent = 0;
        Parallel.For(0, (height + BandRows - 1) / BandRows, band =>
        {
            var from = band * BandRows * width * 4;
            var rows = buffer.AsSpan(from, Math.Min(BandRows, height - band * BandRows) * width * 4);
            SpriteImage.PremultiplyInPlace(rows);
            if (bgra) BgraUpload.Swap(rows);
            if (!IsOpaque(rows)) Volatile.Write(ref translucent, 1);
        });
        return translucent == 0;
    }

    // Its own method: the closure is made only for a level this large.
    static void DownsampleInBands(byte[] buffer, int[] offsets, int[] lengths, int level, int sw, int sh, int dw, int dh) =>
        Parallel.For(0, (dh + BandRows - 1) / BandRows, band =>
            DownsampleRows(buffer.AsSpan(offsets[level - 1], lengths[level - 1]), sw, sh, buffer.AsSpan(offsets[level], lengths[level]), dw, band * BandRows, Math.Min(dh, (band + 1) * BandRows)));

    static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Each target pixel is the mean of the 2×2 (or 2×1 at an odd edge) source pixels under it.</summary>
    internal static void Downsample(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh) =>
        DownsampleRows(src, sw, sh, dst, dw, 0, dh);

    /// <summary><see cref="Downsample"/> for target rows <paramref name="fromRow"/> up to <paramref name="toRow"/>.</summary>
    static void DownsampleRows(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int fromRow, int toRow)
    {
        for (var y = fromRow; y < toRow; y++)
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

    /// <summary>A round dot fading to nothing at its edge, for particles without a sprite.</summary>
    public static MipChain SoftDot(int side)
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
        return Make(new SpriteImage("soft-dot", side, side, px), mipmaps: true);
    }
}
