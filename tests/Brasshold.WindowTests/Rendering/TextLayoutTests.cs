/*
 * Checks how TextLayout wraps, anchors and measures rich text, using a fake measure with round
 * numbers so that each expected position can be worked out by hand. Lay parses the markup into
 * runs and builds a layout from them; Lines turns that layout back into one short string to
 * compare. Segments hold positions in the markup, tags included, so Lines must be given the very
 * string that was laid out. The last test needs no layout: it checks how TextRenderer rounds
 * scales.
 */
using System.Text;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine.UI;

namespace Brasshold.WindowTests.Rendering;

public class TextLayoutTests
{
    /// <summary>Every character is half its size wide; lines are as tall as the size; the baseline is at 0.8.</summary>
    sealed class Mono : ITextMeasure
    {
        /// <summary>
        /// At the default size of 10 a character is 5 wide, whatever it is and whether or not it is
        /// bold.
        /// </summary>
        public float Advance(string text, int start, int length, bool bold, int pixelSize) => length * pixelSize / 2f;
        public int LineHeight(bool bold, int pixelSize) => pixelSize;
        public int Ascent(bool bold, int pixelSize) => (int)MathF.Round(pixelSize * 0.8f);
    }

    /// <summary>
    /// The runs are parsed at the unscaled size and the scale goes only to Build, while width and
    /// height are passed on as they are.
    /// </summary>
    static TextLayout Lay(string markup, float width, float height = 100, TextAnchor anchor = TextAnchor.UpperLeft, float lineSpacing = 1, float scale = 1, int size = 10)
    {
        var runs = new List<TextRun>();
        new RichTextParser().Parse(markup, size, false, true, runs);
        var layout = new TextLayout();
        layout.Build(markup, runs.ToArray(), size, false, width, height, anchor, lineSpacing, scale, new Mono());
        return layout;
    }

    // Lines written "x,y:text" (trailing spaces dropped), joined with " / ".
    static string Lines(TextLayout layout, string markup)
    {
        var parts = new List<string>();
        foreach (var line in layout.lines)
        {
            var text = new StringBuilder();
            // NaN means no segment has been seen yet: the first one sets the line's x, and a line
            // without segments, such as the middle of "ab\n\ncd", is written with x 0.
            var x = float.NaN;
            for (var s = line.first; s < line.first + line.count; s++)
            {
                var seg = layout.segments[s];
                if (float.IsNaN(x)) x = seg.x;
                text.Append(markup, seg.start, seg.length);
            }
            if (float.IsNaN(x)) x = 0;
            parts.Add($"{x},{line.y}:{text.ToString().TrimEnd()}");
        }
        return string.Join(" / ", parts);
    }

    /// <summary>
    /// "aaaa bbbb" is 9 × 5 = 45 wide, so it fits at exactly 45 and breaks at 44; the space after
    /// it would reach 50 but forces no break. In the split word, "xxxx a" just fills 30 and the
    /// bold b would end at 35, so the a moves down with it.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc", 50, "0,0:aaaa bbbb / 0,10:cccc")]
    [InlineData("aaaa bbbb cccc", 45, "0,0:aaaa bbbb / 0,10:cccc")]
    [InlineData("aaaa bbbb cccc", 44, "0,0:aaaa / 0,10:bbbb / 0,20:cccc")]
    [InlineData("ab\ncd", 500, "0,0:ab / 0,10:cd")]
    [InlineData("ab\n\ncd", 500, "0,0:ab / 0,10: / 0,20:cd")]
    [InlineData("\nab", 500, "0,0: / 0,10:ab")]
    [InlineData("abcdefghij", 20, "0,0:abcd / 0,10:efgh / 0,20:ij")]          // too long for any line: cut
    [InlineData("xx abcdefghij", 20, "0,0:xx / 0,10:abcd / 0,20:efgh / 0,30:ij")]
    [InlineData("xxxx a<b>b</b>", 30, "0,0:xxxx / 0,10:ab")]                  // a word split over runs moves whole
    [InlineData("aaaa bbbb", 0, "0,0:aaaa bbbb")]                            // no width: no wrapping
    public void Lines_break_at_newlines_and_before_words_that_would_cross_the_edge(string markup, float width, string expected)
    {
        Assert.Equal(expected, Lines(Lay(markup, width), markup));
    }

    /// <summary>
    /// "ab" is 10 by 10 in a box of 100 by 100, which leaves 90 free each way: centre and middle
    /// take 45 of it, right and lower all 90.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, "0,0:ab")]
    [InlineData(TextAnchor.UpperCenter, "45,0:ab")]
    [InlineData(TextAnchor.UpperRight, "90,0:ab")]
    [InlineData(TextAnchor.MiddleLeft, "0,45:ab")]
    [InlineData(TextAnchor.MiddleCenter, "45,45:ab")]
    [InlineData(TextAnchor.LowerRight, "90,90:ab")]
    [InlineData(TextAnchor.LowerCenter, "45,90:ab")]
    public void The_block_is_placed_by_its_anchor(TextAnchor anchor, string expected)
    {
        Assert.Equal(expected, Lines(Lay("ab", 100, 100, anchor), "ab"));
    }

    /// <summary>
    /// Without its spaces "ab" is 10 wide and starts at (100 - 10) / 2 = 45; counting them it would
    /// be 25 wide and start at 37.5.
    /// </summary>
    [Fact]
    public void Centred_lines_ignore_their_trailing_spaces_and_each_line_centres_on_its_own()
    {
        Assert.Equal("45,0:ab / 40,10:cdef", Lines(Lay("ab   \ncdef", 100, 100, TextAnchor.UpperCenter), "ab   \ncdef"));
    }

    /// <summary>
    /// The lower anchor makes the block height visible: 100 - 40 puts the first line at 60. Spacing
    /// added below the last line too would make the block 45 and lift that line off the bottom
    /// edge.
    /// </summary>
    [Fact]
    public void Line_spacing_multiplies_the_advance_and_the_block_keeps_its_last_line_whole()
    {
        var layout = Lay("a\nb\nc", 100, 100, TextAnchor.LowerLeft, lineSpacing: 1.5f);

        Assert.Equal(40, layout.blockHeight);          // 15 + 15 + 10
        Assert.Equal("0,60:a / 0,75:b / 0,90:c", Lines(layout, "a\nb\nc"));
    }

    [Fact]
    public void Sizes_on_one_line_share_a_baseline_and_the_tallest_sets_the_line()
    {
        const string markup = "a<size=20>B</size>c\nd";
        var layout = Lay(markup, 500);
        var s = layout.segments;

        Assert.Equal(20, layout.lines[0].height);
        Assert.Equal(16, layout.lines[0].ascent);
        Assert.Equal([8f, 0f, 8f], [s[0].y, s[1].y, s[2].y]);   // 16 - 8, 16 - 16, 16 - 8
        // The a is 5 wide and the B, at size 20, is 10, so c starts at 15.
        Assert.Equal([0f, 5f, 15f], [s[0].x, s[1].x, s[2].x]);
        Assert.Equal(20, layout.lines[1].y);
    }

    /// <summary>
    /// At 12 each, five characters need 60 and wrap at 50; at the unscaled 5 they would need 25 and
    /// stay on one line.
    /// </summary>
    [Fact]
    public void Runs_are_measured_at_their_size_on_screen()
    {
        // Size 10 at 2.4 screen pixels per unit rasterises at 24 pixels: 12 a character.
        var layout = Lay("ab cd", 50, scale: 2.4f);

        Assert.Equal(24, layout.segments[0].pixelSize);
        Assert.Equal("0,0:ab / 0,24:cd", Lines(layout, "ab cd"));
    }

    /// <summary>
    /// Empty text still has one line of height 10, so its middle caret is at (100 - 10) / 2 = 45.
    /// </summary>
    [Theory]
    [InlineData("", TextAnchor.UpperLeft, 0, 0)]
    [InlineData("", TextAnchor.MiddleCenter, 50, 45)]
    [InlineData("ab", TextAnchor.UpperLeft, 10, 0)]
    [InlineData("ab ", TextAnchor.UpperLeft, 15, 0)]     // a typed space moves the caret
    [InlineData("ab\ncd", TextAnchor.UpperLeft, 10, 10)]
    public void The_caret_sits_after_the_last_character_even_with_no_text(string text, TextAnchor anchor, float x, float y)
    {
        var layout = Lay(text, 100, 100, anchor);

        Assert.Equal((x, y, 10f), (layout.caretX, layout.caretY, layout.caretHeight));
    }

    /// <summary>
    /// Parser, run list and layout are all used twice; anything kept from the first text, which
    /// fills four lines at width 20, would show in the result.
    /// </summary>
    [Fact]
    public void Building_again_replaces_the_previous_layout()
    {
        var runs = new List<TextRun>();
        var parser = new RichTextParser();
        var layout = new TextLayout();
        parser.Parse("aaaa bbbb cccc dddd", 10, false, true, runs);
        layout.Build("aaaa bbbb cccc dddd", runs.ToArray(), 10, false, 20, 100, TextAnchor.UpperLeft, 1, 1, new Mono());
        parser.Parse("ef", 10, false, true, runs);
        layout.Build("ef", runs.ToArray(), 10, false, 20, 100, TextAnchor.UpperLeft, 1, 1, new Mono());

        Assert.Equal("0,0:ef", Lines(layout, "ef"));
    }

    /// <summary>
    /// For 1.05, log2 is about 0.07, or 0.56 eighths, which rounds to 1; for 0.6667 it is about
    /// -4.68 eighths, which rounds to -5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.05f, 1.0905077f)]    // 2^(1/8)
    [InlineData(0.6667f, 0.6484197f)]  // 2^(-5/8)
    public void Animated_scales_round_to_eighths_of_an_octave(float scale, float expected)
    {
        Assert.Equal(expected, TextRenderer.Quantize(scale), 4);
    }
}
