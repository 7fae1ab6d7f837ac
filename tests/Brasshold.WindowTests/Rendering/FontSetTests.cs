/*
 * Checks which font files FontSet.Load refuses and how the real faces measure. The refusal tests
 * point a FontLocator at a temporary folder they fill themselves, and expect null with exactly one
 * logged error. The locator made without arguments finds the machine's installed fonts, which the
 * cut-file and measuring tests need.
 */
using Brasshold.Desktop.Platform;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine.Diagnostics;
using Brasshold.Testing;

namespace Brasshold.WindowTests.Rendering;

public sealed class FontSetTests : IDisposable
{
    readonly TempFolder _folder = new("fontset-");
    string _root => _folder.Path;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Missing_fonts_are_an_error_in_the_log_that_names_the_package()
    {
        var log = new MemoryLog();

        Assert.Null(FontSet.Load(log, new FontLocator(_ => null, [_root])));

        var error = Assert.Single(log.Errors);
        Assert.Contains("fonts-dejavu-core", error.message);
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_by_name()
    {
        // Both faces are written, so the refusal is about their content and not about a missing
        // file.
        File.WriteAllBytes(Path.Combine(_root, "DejaVuSans.ttf"), [0, 1, 0, 0, 9, 9, 9]);
        File.WriteAllBytes(Path.Combine(_root, "DejaVuSans-Bold.ttf"), [0, 1, 0, 0, 9, 9, 9]);
        var log = new MemoryLog();

        Assert.Null(FontSet.Load(log, new FontLocator(_ => null, [_root])));

        var error = Assert.Single(log.Errors);
        Assert.Contains(Path.Combine(_root, "DejaVuSans.ttf"), error.message);
        Assert.Contains("cannot be used", error.message);
    }

    // The reader would read past the end of these and end the process instead of throwing.
    [Theory]
    [InlineData(0, 7, "too short for a font")]
    [InlineData(1000, 0, "cut short")]
    [InlineData(12, 0, "table directory")]
    [InlineData(64, 4, "does not start like")]
    public void A_short_or_cut_font_file_is_refused_before_the_reader_sees_it(int keep, int junk, string why)
    {
        var real = new FontLocator();
        Assert.True(real.TryLocate(out var files, out var locateError), locateError);
        var bytes = File.ReadAllBytes(files.Regular);
        // With keep 0 the file is a seven-byte stub; junk only chooses the case. With 64 and 4,
        // the first four bytes become OTTX and bytes 4 to 63 stay real. Otherwise the real file is
        // cut after keep bytes: 12 leaves the header without its table directory.
        var cut = junk > 0 && keep == 0 ? new byte[] { 0, 1, 0, 0, 9, 9, 9 }
            : junk > 0 ? [.. "OTTX"u8, .. bytes[4..keep]]
            : bytes[..keep];
        File.WriteAllBytes(Path.Combine(_root, "DejaVuSans.ttf"), cut);
        File.WriteAllBytes(Path.Combine(_root, "DejaVuSans-Bold.ttf"), cut);
        var log = new MemoryLog();

        Assert.Null(FontSet.Load(log, new FontLocator(_ => null, [_root])));

        var error = Assert.Single(log.Errors);
        Assert.Contains(Path.Combine(_root, "DejaVuSans.ttf"), error.message);
        Assert.Contains(why, error.message);
    }

    [Fact]
    public void The_real_faces_measure_bold_wider_and_sizes_proportionally()
    {
        using var fonts = FontSet.Load(new MemoryLog());
        // A null from Load passes through the using unharmed and is reported here.
        Assert.NotNull(fonts);
        const string s = "Патроны 15";

        float regular = fonts.Advance(s, 0, s.Length, false, 20), bold = fonts.Advance(s, 0, s.Length, true, 20);
        float big = fonts.Advance(s, 0, s.Length, false, 40);

        Assert.True(bold > regular, $"bold {bold}, regular {regular}");
        // Twice the size should give twice the advance, with 7.5 percent of leeway either way.
        Assert.InRange(big / regular, 1.85, 2.15);
        Assert.InRange(fonts.Ascent(false, 100), 75, 85);
        // The third argument is a length, not an end: zero characters from index 3 advance
        // nothing.
        Assert.Equal(0, fonts.Advance(s, 3, 0, false, 20));
    }
}
