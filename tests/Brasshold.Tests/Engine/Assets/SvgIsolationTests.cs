/*
 * Rasterises drawings written to a temporary folder and watches for any reach beyond them. Three
 * signs are used: a loopback listener counts connections, access times set far back reveal reads,
 * and red pixels reveal foreign content. The constructor starts the listener and its accepting
 * thread, and Dispose stops it, which ends the thread. The test framework makes a new instance for
 * each case, so the log and the count start empty. Further tests cover shipped sprites and
 * requests that are too large.
 */
using System.Net;
using System.Net.Sockets;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Services;
using Brasshold.Testing;
using SkiaSharp;

namespace Brasshold.Tests.Engine.Assets;

/// <summary>
/// Sprites read nothing but themselves: a drawing that points at a local file, another drawing, a
/// URL or an embedded picture is drawn without that part, with one warning, and the file is never
/// read (its access time stays put) and no connection is made. Sizes above the limit give a small
/// placeholder instead of a raster at the limit.
/// </summary>
public sealed class SvgIsolationTests : IDisposable
{
    /// <summary>
    /// Far from any time that a read during the test would write, so a read shows up as a change.
    /// </summary>
    static readonly DateTime LongAgo = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    readonly TempFolder temp = new();
    readonly CapturingLog log = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so parallel runs do not collide.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Raised on the accepting thread and read on the test's thread, hence Interlocked there and
    /// Volatile.Read in the check.
    /// </summary>
    int connections;

    public SvgIsolationTests()
    {
        // The listener must be started before the thread accepts on it and before Port is read,
        // because the real port number is known only from then on.
        listener.Start();
        // A background thread, so it cannot keep the test process alive.
        new Thread(() =>
        {
            try
            {
                // The loop has no exit of its own: stopping the listener makes the accept throw,
                // and the catches below end the thread quietly.
                while (true)
                {
                    using var client = listener.AcceptTcpClient();
                    Interlocked.Increment(ref connections);
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
            // Stop() can land between two accepts: the next one then finds it not listening.
            catch (InvalidOperationException) { }
        }) { IsBackground = true }.Start();
    }

    public void Dispose()
    {
        listener.Stop();
        temp.Dispose();
    }

    int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// The names in braces are filled in by the test, because the paths and the port exist only
    /// once an instance does; doubled braces stand for single ones. The rows reach outside through
    /// images, filters, reused shapes, fills, inline styles and an import, by absolute path,
    /// relative path and URL.
    /// </summary>
    public static TheoryData<string> References() => new()
    {
        "<image href=\"file://{red.png}\" width=\"100\" height=\"100\"/>",
        "<image xlink:href=\"{red.png}\" width=\"100\" height=\"100\"/>",
        "<image href=\"red.png\" width=\"100\" height=\"100\"/>",
        "<image href=\"http://127.0.0.1:{port}/red.png\" width=\"100\" height=\"100\"/>",
        "<filter id=\"f\"><feImage href=\"file://{red.png}\"/></filter><rect width=\"100\" height=\"100\" filter=\"url(#f)\"/>",
        "<filter id=\"f\"><feImage xlink:href=\"http://127.0.0.1:{port}/red.png\"/></filter><rect width=\"100\" height=\"100\" filter=\"url(#f)\"/>",
        "<use href=\"{red.svg}#r\"/>",
        "<rect width=\"100\" height=\"100\" fill=\"url({red.svg}#p)\"/>",
        "<rect width=\"100\" height=\"100\" style=\"fill: url(http://127.0.0.1:{port}/p.svg#p)\"/>",
        "<style>@import url(\"http://127.0.0.1:{port}/s.css\"); rect {{ fill: url({red.svg}#p) }}</style><rect width=\"100\" height=\"100\"/>",
    };

    [Theory]
    [MemberData(nameof(References))]
    public void An_outside_reference_is_drawn_absent_with_one_warning_and_is_never_followed(string reference)
    {
        // Both targets are real and red, so a reference that was followed would show in the
        // picture and not just fail quietly.
        var redPng = temp.File("red.png");
        using (var bitmap = new SKBitmap(100, 100))
        {
            bitmap.Erase(SKColors.Red);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(redPng, data.ToArray());
        }
        var redSvg = temp.File("red.svg");
        File.WriteAllText(redSvg, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\"><defs><pattern id=\"p\" width=\"10\" height=\"10\"><rect id=\"r\" width=\"100\" height=\"100\" fill=\"red\"/></pattern></defs><rect id=\"r\" width=\"100\" height=\"100\" fill=\"red\"/></svg>");
        foreach (var f in new[] { redPng, redSvg })
        {
            // Where access times are kept relative to write times, a read updates the access time
            // only if it is older than the last write or about a day old. A fresh write time next
            // to an old access time keeps reads visible.
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow);
            File.SetLastAccessTimeUtc(f, LongAgo);
        }

        // Doubled braces are undone last, after the names in single braces have been replaced.
        var element = reference.Replace("{red.png}", redPng).Replace("{red.svg}", redSvg).Replace("{port}", Port.ToString())
            .Replace("{{", "{").Replace("}}", "}");
        var path = temp.File("outside.svg");
        File.WriteAllText(path,
            "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"100\" height=\"100\">" +
            "<rect width=\"100\" height=\"100\" fill=\"#2040c0\"/>" + element + "</svg>");

        var rasterizer = new SvgRasterizer(log);
        var image = rasterizer.Rasterize(path, 50, 50);
        // The second run shows that the same drawing is not warned about again.
        rasterizer.Rasterize(path, 50, 50);

        Assert.False(image.IsPlaceholder);
        // Red above 200 with green below 80 cannot match the drawing's own blue background, whose
        // red is 0x20 = 32.
        var red = Enumerable.Range(0, 50 * 50).Count(i => image.Pixels[i * 4] > 200 && image.Pixels[i * 4 + 1] < 80 && image.Pixels[i * 4 + 3] > 0);
        Assert.True(red == 0, $"{red} pixels drawn from outside the drawing");
        Assert.Contains("refers outside itself", Assert.Single(log.Warnings));
        // Nothing in the test reads the two files after their times were set, so any change would
        // come from the rasteriser.
        Assert.Equal(LongAgo, File.GetLastAccessTimeUtc(redPng));
        Assert.Equal(LongAgo, File.GetLastAccessTimeUtc(redSvg));
        Assert.Equal(0, Volatile.Read(ref connections));
    }

    [Fact]
    public void A_drawing_that_keeps_to_itself_is_drawn_whole_and_warns_of_nothing()
    {
        var path = temp.File("own.svg");
        File.WriteAllText(path,
            "<?xml version=\"1.0\"?><!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" \"http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd\">" +
            "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"100\" height=\"100\">" +
            "<defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#00ff00\"/><stop offset=\"1\" stop-color=\"#00ff00\"/></linearGradient>" +
            "<rect id=\"half\" width=\"100\" height=\"50\"/></defs>" +
            "<use xlink:href=\"#half\" fill=\"url(#g)\"/><rect y=\"50\" width=\"100\" height=\"50\" style=\"fill: url('#g')\"/></svg>");

        // Both gradient stops are the same green, so the whole picture must be exactly that. The
        // top half comes from the reused shape and the bottom half from the styled rectangle; a
        // dropped reference would leave its half in another colour or empty.
        var image = new SvgRasterizer(log).Rasterize(path, 10, 10);

        Assert.Empty(log.Warnings);
        Assert.All(Enumerable.Range(0, 100), i => Assert.Equal((0, 255, 0, 255), (image.Pixels[i * 4], image.Pixels[i * 4 + 1], image.Pixels[i * 4 + 2], image.Pixels[i * 4 + 3])));
    }

    [Fact]
    public void Every_shipped_sprite_keeps_to_itself()
    {
        var root = Path.Combine(FolderResources.FindDefaultRoot(), "sprites");
        var files = Directory.GetFiles(root, "*.svg", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Clean reports what it removed through the out value, and null means that it found
            // nothing to remove.
            SvgSanitizer.Clean(File.ReadAllBytes(file), out var dropped);
            Assert.True(dropped == null, $"{file} refers outside itself: {dropped}");
        }
    }

    /// <summary>
    /// The size can be too large by itself or through the scale: 100 units at a scale of 1000 ask
    /// for 100,000 pixels a side. The last case asks for 8000 x 8000, which is 64 million pixels.
    /// </summary>
    [Theory]
    [InlineData("width=\"100000\" height=\"100000\"", 1f)]
    [InlineData("width=\"100\" height=\"100\"", 1000f)]
    [InlineData("width=\"8000\" height=\"8000\"", 1f)]
    public void A_drawing_above_the_size_limit_is_a_small_placeholder_and_is_never_rasterised(string size, float scale)
    {
        var path = temp.File("huge.svg");
        File.WriteAllText(path, $"<svg xmlns=\"http://www.w3.org/2000/svg\" {size}><rect width=\"100%\" height=\"100%\" fill=\"red\"/></svg>");

        var image = new SvgRasterizer(log).Rasterize(path, scale);

        Assert.True(image.IsPlaceholder);
        // The side is fixed and does not follow the request, so a huge request costs no huge
        // buffer.
        Assert.Equal((SvgRasterizer.PlaceholderSide, SvgRasterizer.PlaceholderSide), (image.Width, image.Height));
        Assert.Contains("was asked for at", Assert.Single(log.Warnings));
    }

    /// <summary>
    /// A zero width is turned down in the same way as a size above the limit.
    /// </summary>
    [Theory]
    [InlineData(20000, 20000)]
    [InlineData(8192, 8192)]
    [InlineData(0, 10)]
    public void An_oversized_request_for_a_fixed_size_is_a_small_placeholder(int w, int h)
    {
        var path = temp.File("small.svg");
        File.WriteAllText(path, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect width=\"10\" height=\"10\"/></svg>");
        var rasterizer = new SvgRasterizer(log);

        Assert.Equal((SvgRasterizer.PlaceholderSide, SvgRasterizer.PlaceholderSide), (rasterizer.Rasterize(path, w, h).Width, rasterizer.Rasterize(path, w, h).Height));
        Assert.Equal((SvgRasterizer.PlaceholderSide, SvgRasterizer.PlaceholderSide), (rasterizer.RasterizeBackdrop(path, null, 0, Color.black, w, h).Width, rasterizer.RasterizeBackdrop(path, null, 0, Color.black, w, h).Height));
        // Four calls over two methods were made for the one path, and they share a single warning.
        Assert.Single(log.Warnings);
    }
}
