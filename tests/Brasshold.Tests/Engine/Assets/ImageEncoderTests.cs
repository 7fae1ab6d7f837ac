/*
 * Checks the image encoder by encoding generated RGBA pictures and decoding them again with
 * SkiaSharp, an independent reader. PNG must match byte for byte, while JPEG may drift within a
 * limit. The file tests write into a temporary folder and check both the target and what else is
 * left beside it.
 */
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Testing;
using SkiaSharp;

namespace Brasshold.Tests.Engine.Assets;

public sealed class ImageEncoderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and the
    /// directory listings see only that case's files.
    /// </summary>
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // A gradient in every channel with varying (never zero) alpha, so channel order and row order both show.
    static byte[] Picture(int w, int h, bool opaque)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Both sides must be at least 2, or the division by w - 1 or h - 1 fails. At width
                // 37, x = 0 gives 0 and x = 36 gives 255.
                rgba[i] = (byte)(x * 255 / (w - 1));
                rgba[i + 1] = (byte)(y * 255 / (h - 1));
                rgba[i + 2] = (byte)(x < w / 2 ? 40 : 220);
                // The remainder is 0 to 254, so alpha stays within 1 to 255.
                rgba[i + 3] = opaque ? (byte)255 : (byte)(1 + (x + y) % 255);
            }
        return rgba;
    }

    static SKBitmap DecodeAny(byte[] encoded)
    {
        using var codec = SKCodec.Create(new MemoryStream(encoded));
        // Unpremultiplied RGBA matches the source layout; premultiplied output would scale colours
        // by alpha and break the exact comparison.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels()));
        return bitmap;
    }

    [Fact]
    public void Png_round_trip_keeps_size_and_every_pixel_including_alpha()
    {
        var rgba = Picture(37, 23, opaque: false);
        var stream = new MemoryStream();

        ImageEncoder.EncodePng(rgba, 37, 23, stream);

        using var decoded = DecodeAny(stream.ToArray());
        Assert.Equal((37, 23), (decoded.Width, decoded.Height));
        Assert.Equal(rgba, decoded.GetPixelSpan().ToArray());
    }

    [Fact]
    public void Jpeg_round_trip_keeps_size_channel_order_and_colours_closely()
    {
        var rgba = Picture(64, 48, opaque: true);
        var stream = new MemoryStream();

        ImageEncoder.EncodeJpeg(rgba, 64, 48, stream);

        byte[] encoded = stream.ToArray();
        // FF D8 is the JPEG start-of-image marker, which shows that the format is right before
        // decoding.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, encoded[..2]);
        using var decoded = DecodeAny(encoded);
        Assert.Equal((64, 48), (decoded.Width, decoded.Height));
        var back = decoded.GetPixelSpan();
        int worst = 0;
        // Alpha is compared too, which works because the source is opaque and JPEG stores no
        // alpha.
        for (int i = 0; i < rgba.Length; i++) worst = Math.Max(worst, Math.Abs(rgba[i] - back[i]));
        Assert.InRange(worst, 0, 12);
    }

    [Theory]
    [InlineData(ImageFormat.Png)]
    [InlineData(ImageFormat.Jpeg)]
    public async Task Files_are_written_whole_through_the_work_scheduler_without_leftovers(ImageFormat format)
    {
        string path = temp.File(format == ImageFormat.Png ? "shot.png" : "shot.jpg");
        // An existing file at the target lets the test see when it is replaced.
        File.WriteAllText(path, "an older picture");
        var work = new SteppedWork();

        var writing = ImageEncoder.WriteFileAsync(work, format, Picture(320, 180, opaque: true), 320, 180, path);
        // SteppedWork runs nothing until RunAll, so the old content must still be there; RunAll
        // then reports exactly one job.
        Assert.False(writing.IsCompleted);
        Assert.Equal("an older picture", File.ReadAllText(path));
        Assert.Equal(1, work.RunAll());
        await writing;

        using var decoded = DecodeAny(File.ReadAllBytes(path));
        Assert.Equal((320, 180), (decoded.Width, decoded.Height));
        // The target must be the only file, so a leftover temporary file would fail here.
        Assert.Equal([path], Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void Too_small_a_buffer_is_refused_and_nothing_is_written()
    {
        string path = temp.File("short.png");

        // The buffer has 399 bytes, one short of the 400 that 10 × 10 pixels need.
        Assert.Throws<ArgumentException>(() => ImageEncoder.WriteFile(ImageFormat.Png, new byte[10 * 10 * 4 - 1], 10, 10, path));

        Assert.Empty(Directory.GetFiles(temp.Path));
    }
}
