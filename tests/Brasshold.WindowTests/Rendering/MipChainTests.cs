using Brasshold.Desktop.Rendering;
using Brasshold.Engine.Assets;

namespace Brasshold.WindowTests.Rendering;

/// <summary>
/// A picture's copy for the GPU: premultiplied level 0 and each halving the rounded mean of the
/// texels under it, the same whether the picture is small or large enough to be made on several
/// cores, held in memory or read from the disk cache when wanted.
/// </summary>
public class MipChainTests
{
    public static TheoryData<int, int, bool, bool> Pictures => new()
    {
        // Small (one core), and large with odd edges at several levels (in bands).
        { 37, 21, false, false },
        { 1001, 703, false, false },
        { 1001, 703, true, false },
        { 1920, 1080, true, true },
        { 1200, 600, false, true },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_level_is_the_premultiplied_picture_halved_and_opaque_only_when_no_pixel_is_translucent(int width, int height, bool opaque, bool readWhenWanted)
    {
        var straight = Picture(width, height, opaque, seed: width * 31 + height);
        var image = readWhenWanted
            ? new SpriteImage("read", width, height, into => { straight.CopyTo(into); return true; })
            : new SpriteImage("held", width, height, (byte[])straight.Clone());

        var chain = MipChain.Make(image, mipmaps: true);
        try
        {
            Assert.Equal(opaque, chain.opaque);
            var expected = Premultiplied(straight);
            if (chain.bgra) SwapRedBlue(expected);
            int w = width, h = height;
            for (var level = 0; level < chain.count; level++)
            {
                var actual = chain.buffer.AsSpan(chain.offsets[level], chain.lengths[level]);
                Assert.True(actual.SequenceEqual(expected), $"level {level} ({w}x{h}) differs");
                if (level + 1 == chain.count) break;
                (expected, w, h) = (Halved(expected, w, h, out var hw, out var hh), hw, hh);
            }
            Assert.Equal((1, 1), (w, h));
        }
        finally
        {
            chain.Release();
        }
    }

    static byte[] Picture(int width, int height, bool opaque, int seed)
    {
        var random = new Random(seed);
        var px = new byte[width * height * 4];
        random.NextBytes(px);
        // Translucent ones only in the last third of the rows: a band other than the first must tell.
        var from = width * (height - height / 3) * 4;
        for (var i = 3; i < px.Length; i += 4)
            px[i] = opaque || i < from ? (byte)255 : (byte)((i / 4 % 5) switch { 0 => 255, 1 => 0, _ => px[i] });
        return px;
    }

    static byte[] Premultiplied(byte[] straight)
    {
        var px = new byte[straight.Length];
        for (var i = 0; i < px.Length; i += 4)
        {
            int a = straight[i + 3];
            for (var k = 0; k < 3; k++) px[i + k] = (byte)Math.Round(straight[i + k] * a / 255.0, MidpointRounding.AwayFromZero);
            px[i + 3] = (byte)a;
        }
        return px;
    }

    static void SwapRedBlue(byte[] px)
    {
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 2]) = (px[i + 2], px[i]);
    }

    static byte[] Halved(byte[] src, int sw, int sh, out int dw, out int dh)
    {
        dw = Math.Max(1, sw >> 1);
        dh = Math.Max(1, sh >> 1);
        var dst = new byte[dw * dh * 4];
        for (var y = 0; y < dh; y++)
        for (var x = 0; x < dw; x++)
        for (var k = 0; k < 4; k++)
        {
            int x1 = Math.Min(sw - 1, 2 * x + 1), y1 = Math.Min(sh - 1, 2 * y + 1);
            var sum = src[(2 * y * sw + 2 * x) * 4 + k] + src[(2 * y * sw + x1) * 4 + k] + src[(y1 * sw + 2 * x) * 4 + k] + src[(y1 * sw + x1) * 4 + k];
            dst[(y * dw + x) * 4 + k] = (byte)((sum + 2) >> 2);
        }
        return dst;
    }
}
