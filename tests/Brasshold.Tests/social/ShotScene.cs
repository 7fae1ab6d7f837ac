/*
 * Builds the small scene that the save and share tests photograph, together with helpers for
 * making, decoding and comparing pictures. Load creates the canvas, buttons and saver in a test
 * world; a test then clicks a button, checks hidden and restored as frames pass, and samples
 * colours at SaveAt and BadgeAt. FixedClock supplies a repeatable local time for file names.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Social;
using Brasshold.Testing;
using R3;
using SkiaSharp;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.social;

/// <summary>
/// A 320×180 gun screen with a saver: a red gun filling the screen, a controls group with green
/// save and share buttons, and a blue badge inside the controls that stays in the picture.
/// Canvas units are pixels. The fake media services are installed before it loads.
/// </summary>
sealed class ShotScene
{
    public const int W = 320, H = 180;
    /// <summary>
    /// Centres of the save button and the badge, counted from the bottom-left: (280, 30) and (160,
    /// 150). They must match the offsets given to Picture in Load, which are measured from the
    /// screen centre.
    /// </summary>
    public static readonly Vector2 SaveAt = new(W / 2f + 120, H / 2f - 60), BadgeAt = new(W / 2f, H / 2f + 60);
    public static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);
    public static readonly DateTime Evening = new(2024, 3, 3, 21, 5, 9);

    public ZSaveOrShareMedia media = null!;
    public CanvasGroup controls = null!, badge = null!;
    public Image save = null!, share = null!;

    public static ShotScene Load(TestWorld world)
    {
        world.SetScreen(W, H);
        // The value is discarded because reading the property is what puts the fake in place.
        _ = world.Gallery;
        var s = new ShotScene();
        world.Load(() =>
        {
            new SceneObject("Extras").AddComponent<AndroidExtras>();
            var canvas = RootCanvas();
            canvas.referenceResolution = new Vector2(W, H);
            Picture(canvas, "Gun", Vector2.Zero, new Vector2(W, H), Red);
            s.controls = Add<CanvasGroup>(Stretch(canvas, "Controls"));
            s.save = Picture(s.controls, "save", new Vector2(120, -60), new Vector2(60, 40), Green);
            s.share = Picture(s.controls, "share", new Vector2(-120, -60), new Vector2(60, 40), Green);
            s.badge = Add<CanvasGroup>(Picture(s.controls, "Badge", new Vector2(0, 60), new Vector2(80, 30), Blue));
            s.media = new SceneObject("Saver", canvas.transform, rect: true).AddComponent<ZSaveOrShareMedia>();
            s.media.hideCanvasGroupList.Add(s.controls);
            s.media.showCanvasGroupList.Add(s.badge);
            s.media.canvasRect = canvas.rectTransform;
            s.media.shareLink = "https://example.test/get";
            // The buttons are wired last because s.media is read at this moment and handed to the
            // static lambda as its state.
            Add<Button>(s.save).onClick.Subscribe(s.media, static (_, m) => m.BtnSave());
            Add<Button>(s.share).onClick.Subscribe(s.media, static (_, m) => m.BtnShare());
        });
        world.Step();
        return s;
    }

    public void ClickSave(TestWorld world) => world.Pointer.Click((RectTransform)save.transform);
    public void ClickShare(TestWorld world) => world.Pointer.Click((RectTransform)share.transform);

    /// <summary>
    /// The badge sits under the controls, so it stays visible at alpha 0 only while it ignores its
    /// parent groups. A half-switched state makes both this and restored false.
    /// </summary>
    public bool hidden => controls.alpha == 0 && badge.ignoreParentGroups;
    public bool restored => controls.alpha == 1 && !badge.ignoreParentGroups;

    /// <summary>RGB at (x, y) counted from the bottom-left of a top-row-first picture.</summary>
    public static (int r, int g, int b) Pixel(SpriteImage image, Vector2 at)
    {
        int x = (int)at.X, y = (int)at.Y;
        // Flips y because rows are stored from the top. In a 320×180 picture, (280, 30) is row
        // 149, pixel 149 × 320 + 280 = 47960, and so byte 191840.
        var i = ((image.Height - 1 - y) * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    /// <summary>
    /// Scales channels from 0–1 to 0–255 and leaves alpha out.
    /// </summary>
    public static (int r, int g, int b) Expected(Color c) =>
        ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    public static SpriteImage Decode(string path, out SKEncodedImageFormat format)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidOperationException($"{path} is not a picture");
        format = codec.EncodedFormat;
        // Asks the codec for RGBA without premultiplied alpha, the byte order that Pixel reads,
        // whatever layout the file or platform prefers.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels()));
        return new SpriteImage(path, info.Width, info.Height, bitmap.Bytes);
    }

    /// <summary>JPEG is lossy: within a few levels of each channel.</summary>
    public static void AssertNear(Color expected, (int r, int g, int b) actual)
    {
        var e = Expected(expected);
        // For pure red, (243, 12, 12) still passes and (242, 0, 0) does not.
        Assert.True(Math.Abs(e.r - actual.r) <= 12 && Math.Abs(e.g - actual.g) <= 12 && Math.Abs(e.b - actual.b) <= 12,
            $"expected about {e}, found {actual}");
    }

    public static SpriteImage Solid(int w, int h, Color c)
    {
        var px = new byte[w * h * 4];
        var (r, g, b) = Expected(c);
        for (var i = 0; i < w * h; i++)
        {
            px[i * 4] = (byte)r;
            px[i * 4 + 1] = (byte)g;
            px[i * 4 + 2] = (byte)b;
            // Alpha is always opaque, even if the given colour is translucent.
            px[i * 4 + 3] = 255;
        }
        return new SpriteImage("solid", w, h, px);
    }
}

/// <summary>A local clock stopped at one reading.</summary>
sealed class FixedClock(DateTime local) : TimeProvider
{
    /// <summary>
    /// A test may assign a new reading here to move the clock; it does not advance by itself.
    /// </summary>
    public DateTime now = local;
    /// <summary>
    /// Labels the reading as UTC and, with the local zone also UTC, gives back the same local time
    /// on any machine.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(now, DateTimeKind.Utc));
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
