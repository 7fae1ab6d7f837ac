/*
 * Sets SvgHeader.ReadSize, which scans the start of a file by hand and leaves harder cases to the
 * XML reader, against ReadSizeWithXmlReader. Shipped drawings must agree and also be settled by
 * Scan alone. Short handwritten headers are checked against a known size as well, and the last
 * test covers roots that the scan cannot reach or read.
 */
using System.Numerics;
using System.Text;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Services;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine.Assets;

/// <summary>The layout size read from a drawing's root tag by hand is the one the XML reader gives.</summary>
public sealed class SvgHeaderTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Every_shipped_drawing_gets_the_size_the_xml_reader_gives()
    {
        var root = FolderResources.FindDefaultRoot();
        var files = Directory.GetFiles(Path.Combine(root, "sprites"), "*.svg", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        // Scan gets at most the first 4096 bytes and a flag for whether they are the whole file:
        // 3000 bytes go in full with true, 9000 are cut to 4096 with false. A null result means
        // that it gave up.
        foreach (var file in files)
        {
            var size = SvgHeader.ReadSize(file);
            Assert.True(size == SvgHeader.ReadSizeWithXmlReader(file), $"{file}: {size} by hand, {SvgHeader.ReadSizeWithXmlReader(file)} by the reader");
            // Read by the scanner itself, not through its fallback.
            Assert.NotNull(SvgHeader.Scan(File.ReadAllBytes(file).AsSpan(0, Math.Min(4096, (int)new FileInfo(file).Length)), new FileInfo(file).Length < 4096));
        }
    }

    /// <summary>
    /// Width and height count only when both are there as positive plain or px lengths. Otherwise
    /// the last two numbers of the view box are used, and failing that 64 x 64. So a width of 100
    /// without a height gives way to the view box's 8 x 6, and a width of -3 to 7 x 7.
    /// </summary>
    public static TheoryData<string, float, float> Headers => new()
    {
        { """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="50"/>""", 100, 50 },
        { """<?xml version="1.0" encoding="UTF-8"?><!-- a note > with <svg width="1" height="1"> --><svg width='30px' height='20'></svg>""", 30, 20 },
        { "\uFEFF<!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" \"x.dtd\">\n<svg\n  viewBox=\"-5 -5 40, 10\"\n></svg>", 40, 10 },
        { """<svg width="100" viewBox="0 0 8 6"></svg>""", 8, 6 },
        { """<svg width="0" height="10"/>""", 64, 64 },
        { """<svg width="-3" height="10" viewBox="0 0 7 7"/>""", 7, 7 },
        { """<svg width="100%" height="100%"/>""", 64, 64 },
        { """<svg/>""", 64, 64 },
        { """<svg:svg xmlns:svg="http://www.w3.org/2000/svg" width="12" height="13"/>""", 12, 13 },
        { """<svg data-width="1" width = "9" height="4" xwidth="2"/>""", 9, 4 },
        // Left to the reader: an entity, a line end in a value, a duplicate, an internal DTD.
        { """<svg width="1&#48;" height="5"/>""", 10, 5 },
        { "<svg width=\"3\" height=\"4\" viewBox=\"0 0\n5 6\"/>", 3, 4 },
        { """<svg width="3" width="4" height="5"/>""", 64, 64 },
        { """<!DOCTYPE svg [ <!ENTITY w "44"> ]><svg width="&w;" height="2"/>""", 64, 64 },
        // Not XML at all, or cut short.
        { "just text", 64, 64 },
        { "", 64, 64 },
        { """<svg width="5" height=""", 64, 64 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void A_root_tag_gives_its_width_and_height_else_its_view_box_else_the_default(string text, float w, float h)
    {
        var file = temp.File("d.svg");
        // The encoding adds no byte order mark, so only the row that starts with one in its text
        // has it.
        File.WriteAllText(file, text, new UTF8Encoding(false));
        Assert.Equal(SvgHeader.ReadSizeWithXmlReader(file), SvgHeader.ReadSize(file));
        // Agreement alone would not notice both ways being wrong alike, hence the fixed size.
        Assert.Equal(new Vector2(w, h), SvgHeader.ReadSize(file));
    }

    [Fact]
    public void A_root_past_the_scanned_part_or_in_another_encoding_still_gets_its_size()
    {
        var file = temp.File("long.svg");
        File.WriteAllText(file, "<!--" + new string('x', 10_000) + """--><svg width="21" height="22"/>""");
        Assert.Equal(new Vector2(21, 22), SvgHeader.ReadSize(file));

        // Little-endian with a byte order mark, so each of these characters takes two bytes.
        File.WriteAllText(file, """<?xml version="1.0" encoding="UTF-16"?><svg width="23" height="24"/>""", new UnicodeEncoding(false, true));
        Assert.Equal(new Vector2(23, 24), SvgHeader.ReadSize(file));

        // A character of several bytes cut at the end of the scanned part.
        File.WriteAllText(file, "<!--" + new string('x', 4091) + "ёё--><svg width=\"25\" height=\"26\"/>", new UTF8Encoding(false));
        // The opening and the filler take 4 + 4091 = 4095 bytes, so the first two-byte letter
        // straddles the cut at 4096.
        Assert.Equal(new Vector2(25, 26), SvgHeader.ReadSize(file));

        // A file that does not exist gives the default size and no exception.
        Assert.Equal(new Vector2(64, 64), SvgHeader.ReadSize(temp.File("missing.svg")));
    }
}
