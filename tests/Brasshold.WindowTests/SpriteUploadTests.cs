/*
 * Writes a small SVG to a temporary file, rasterises it at 64 x 64 and hands the image to a nested
 * game that draws it for one frame. The game uploads the premultiplied pixels, draws them into a
 * render target of the same size and keeps the target's bytes. The test compares those bytes with
 * premultiplied pixels computed on the CPU, so upload, blend and readback must together leave the
 * picture almost unchanged.
 */
using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brasshold.WindowTests;

/// <summary>
/// A rasterised sprite goes through the real GPU path: premultiplied upload, SpriteBatch with the
/// default blend, read back from a render target. Needs a display (xvfb-run -a).
/// </summary>
public class SpriteUploadTests
{
    sealed class NullLog : ILog
    {
        public void Write(LogLevel level, string message) { }
    }

    sealed class ProbeGame : Game
    {
        readonly SpriteImage image;

        public ProbeGame(SpriteImage image)
        {
            this.image = image;
            // The manager registers itself with the game, so the reference can be dropped; without
            // it there would be no GraphicsDevice in Draw.
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 160, PreferredBackBufferHeight = 120 };
        }

        /// <summary>
        /// Null until Draw has run, which makes the test's type assertion fail if no frame was
        /// drawn.
        /// </summary>
        public byte[]? ReadBack { get; private set; }

        protected override void Draw(GameTime gameTime)
        {
            var premultiplied = new byte[image.Pixels.Length];
            image.CopyPremultipliedTo(premultiplied);
            using var texture = new Texture2D(GraphicsDevice, image.Width, image.Height, false, SurfaceFormat.Color);
            texture.SetData(premultiplied);
            using var target = new RenderTarget2D(GraphicsDevice, image.Width, image.Height);
            using var batch = new SpriteBatch(GraphicsDevice);

            GraphicsDevice.SetRenderTarget(target);
            GraphicsDevice.Clear(Color.Transparent);
            // AlphaBlend expects premultiplied colour; over a transparent target it leaves the
            // source value as it is.
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
            batch.Draw(texture, Vector2.Zero, Color.White);
            batch.End();
            // Unbind the target before GetData reads it.
            GraphicsDevice.SetRenderTarget(null);

            ReadBack = new byte[image.Width * image.Height * 4];
            target.GetData(ReadBack);
            base.Draw(gameTime);
        }
    }

    [WindowFact]
    public void Rasterised_sprite_draws_upright_with_its_colours_and_smooth_edges()
    {
        string path = Path.Combine(Path.GetTempPath(), $"brasshold-upload-{Guid.NewGuid():N}.svg");
        // A disc in the top-left quarter only, so a flipped upload would show.
        File.WriteAllText(path, """
            <svg xmlns="http://www.w3.org/2000/svg" width="64" height="64">
              <circle cx="16" cy="16" r="14" fill="#e03010"/>
            </svg>
            """);
        SpriteImage image;
        try { image = new SvgRasterizer(new NullLog()).Rasterize(path, 64, 64); }
        finally { File.Delete(path); }
        var expected = new byte[image.Pixels.Length];
        image.CopyPremultipliedTo(expected);

        using var game = new ProbeGame(image);
        game.RunOneFrame();

        var back = Assert.IsType<byte[]>(game.ReadBack);
        Assert.Equal(new byte[] { 0xe0, 0x30, 0x10, 255 }, Pixel(back, 16, 16));
        Assert.Equal(new byte[4], Pixel(back, 16, 48));   // bottom-left stays empty
        int worst = 0, partial = 0;
        for (int i = 0; i < back.Length; i++) worst = Math.Max(worst, Math.Abs(back[i] - expected[i]));
        // Starts at 3 and steps by 4 to visit just the alpha bytes.
        for (int i = 3; i < back.Length; i += 4) if (back[i] is > 0 and < 255) partial++;
        Assert.InRange(worst, 0, 2);
        Assert.True(partial > 20, $"only {partial} partly covered pixels");
    }

    /// <summary>
    /// Assumes rows of 64 pixels: (16, 48) starts at byte (48 * 64 + 16) * 4 = 12352.
    /// </summary>
    static byte[] Pixel(byte[] rgba, int x, int y) => rgba.AsSpan((y * 64 + x) * 4, 4).ToArray();
}
