/*
 * Checks the picture object that sprites keep their pixels in: rows of RGBA bytes with straight
 * alpha, multiplied only while being copied out. The tests build tiny images by hand, so each
 * expected byte can be worked out. They also cover giving the pixels up and the generated
 * placeholder, whose colours are read through Pixel.
 */
using Brasshold.Engine.Assets;

namespace Brasshold.Tests.Engine.Assets;

public class SpriteImageTests
{
    [Fact]
    public void Premultiplied_copy_scales_colour_by_alpha_and_keeps_the_source_straight()
    {
        // Four pixels with alpha 255, 128, 0 and 1. At 128 the colour 200 becomes 200 * 128 / 255
        // = 100.4, stored as 100; at 1 the colour 30 becomes 0.12, stored as 0.
        byte[] straight = [200, 100, 50, 255, 200, 100, 50, 128, 255, 255, 255, 0, 10, 20, 30, 1];
        var image = new SpriteImage("p", 2, 2, straight);
        var premultiplied = new byte[16];

        image.CopyPremultipliedTo(premultiplied);

        Assert.Equal(new byte[] { 200, 100, 50, 255, 100, 50, 25, 128, 0, 0, 0, 0, 0, 0, 0, 1 }, premultiplied);
        Assert.Equal(new byte[] { 200, 100, 50, 128 }, image.Pixels[4..8]);
        Assert.Throws<ArgumentException>(() => image.CopyPremultipliedTo(new byte[15]));
    }

    /// <summary>
    /// A 2 x 2 picture takes exactly 16 bytes, so one less and one more are both refused. In the
    /// last case the length does match, 0 * 2 * 4 = 0, so it is the zero width that is refused.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    [InlineData(0, 2, 0)]
    public void Pixel_buffer_must_fit_the_size(int w, int h, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => new SpriteImage("bad", w, h, new byte[bytes]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pixels_go_only_from_a_picture_that_may_give_them_up_and_it_then_hits_as_opaque(bool mayRelease)
    {
        var px = new byte[2 * 2 * 4];
        px[3] = 255; // only the top-left pixel is visible
        var image = new SpriteImage("mask", 2, 2, px) { mayReleasePixels = mayRelease };
        image.ReleasePixels();

        Assert.Equal(mayRelease, image.pixelsReleased);
        Assert.Equal(mayRelease ? 0 : 16, image.Pixels.Length);
        // Pixel (1, 1) is transparent, so 255 can only be the answer given once the pixels are
        // gone.
        Assert.Equal(mayRelease ? 255 : 0, image.GetAlpha(1, 1));
        Assert.Equal(0, image.GetAlpha(2, 0)); // outside stays outside
        if (mayRelease) Assert.Throws<InvalidOperationException>(() => image.CopyPremultipliedTo(new byte[16]));
        else image.CopyPremultipliedTo(new byte[16]);
    }

    [Fact]
    public void Placeholder_is_an_opaque_magenta_black_checker_with_a_white_cross()
    {
        var image = SpriteImage.CreatePlaceholder("missing", 64, 32);

        Assert.True(image.IsPlaceholder);
        Assert.Equal((64, 32), (image.Width, image.Height));
        var colours = new HashSet<(byte, byte, byte, byte)>();
        for (int i = 0; i < image.Pixels.Length; i += 4)
            colours.Add((image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]));
        // Exactly three colours also means that the cross has no blended edge pixels.
        Assert.Equal(3, colours.Count);
        Assert.Contains(((byte)255, (byte)0, (byte)255, (byte)255), colours);
        Assert.Contains(((byte)0, (byte)0, (byte)0, (byte)255), colours);
        Assert.Contains(((byte)255, (byte)255, (byte)255, (byte)255), colours);
        Assert.Equal((255, 255, 255), Pixel(image, 32, 16));   // the crossing
        Assert.Equal((255, 255, 255), Pixel(image, 0, 0));     // ends of the diagonals
        Assert.Equal((255, 255, 255), Pixel(image, 63, 0));
        // Row 2 is clear of the cross here: on a 64 x 32 picture the diagonals pass near x = 4 and
        // x = 59.
        Assert.NotEqual(Pixel(image, 16, 2), Pixel(image, 16 + 4, 2));   // neighbouring checker cells differ
    }

    static (byte, byte, byte) Pixel(SpriteImage image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }
}
