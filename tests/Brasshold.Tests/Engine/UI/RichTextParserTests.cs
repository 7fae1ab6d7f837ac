/*
 * Pins down how label text with bold and size tags is split into styled runs, and when a label has
 * to split it again. Parse runs the parser into a new list, and Format turns that list into one
 * compact string, so a whole result can be compared at once.
 */
using Brasshold.Engine.UI;

namespace Brasshold.Tests.Engine.UI;

public class RichTextParserTests
{
    // Runs are written "text|size" plus "b" when bold, with "/" in front of a run that starts a new line.
    [Theory]
    [InlineData("plain", "plain|30")]
    [InlineData("a<b>b</b>c", "a|30 ; b|30b ; c|30")]
    [InlineData("<size=50>big</size> small", "big|50 ;  small|30")]
    [InlineData("<b>x<size=20>y</size>z</b>", "x|30b ; y|20b ; z|30b")]
    [InlineData("<size=20>a<size=40>b</size>c</size>", "a|20 ; b|40 ; c|20")]
    [InlineData("<b>unclosed", "<b>unclosed|30")]
    [InlineData("stray</b> close", "stray</b> close|30")]
    [InlineData("<size=>x</size>", "<size=>x</size>|30")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>|30")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>|30")]
    [InlineData("<i>x</i> <color=red>y</color>", "<i>x</i> <color=red>y</color>|30")]
    [InlineData("<b><size=5>x</b></size>", "<b>|30 ; x</b>|5")] // crossed: the outer pair is text
    [InlineData("1 < 2 > 0", "1 < 2 > 0|30")]
    [InlineData("<<b>x</b>", "<|30 ; x|30b")]
    [InlineData("a\nb", "a|30 ; /b|30")]
    [InlineData("a\n\nb", "a|30 ; /|30 ; /b|30")]
    [InlineData("\nx\n", "/x|30 ; /|30")]
    [InlineData("<b>one\ntwo</b>", "one|30b ; /two|30b")]
    [InlineData("a\n<b>b</b>", "a|30 ; /b|30b")]
    [InlineData("<b></b>", "")]
    public void Tags_become_styled_runs_and_anything_malformed_stays_text(string text, string expected)
    {
        // A newline starts a run even when no text follows: "a\n\nb" needs an empty middle run for
        // the blank line, whereas an empty tag pair yields no run. A leading newline adds no empty
        // run before it; it only marks the first one.
        Assert.Equal(expected, Format(text, Parse(text, rich: true, bold: false)));
    }

    [Fact]
    public void Without_rich_text_tags_are_shown_and_a_bold_label_is_bold_throughout()
    {
        Assert.Equal("<b>x</b>|30", Format("<b>x</b>", Parse("<b>x</b>", rich: false, bold: false)));
        // The bold argument is the starting style, so a size tag changes 30 to 60 and leaves bold
        // on.
        Assert.Equal("x|30b ; y|60b", Format("x<size=60>y</size>", Parse("x<size=60>y</size>", rich: true, bold: true)));
    }

    [Fact]
    public void A_label_parses_again_only_when_its_text_or_style_changes()
    {
        var label = new Text { text = "<b>hi</b>", fontSize = 20 };
        Assert.True(label.GetRuns()[0].bold);
        // From here the tags are plain text, so the first run covers the whole string.
        label.richText = false;
        Assert.Equal("<b>hi</b>", label.GetRuns()[0].Slice(label.text).ToString());
        label.fontSize = 44;
        Assert.Equal(44, label.GetRuns()[0].size);
        label.text = "two\nlines";
        Assert.Equal(2, label.GetRuns().Length);
    }

    static List<TextRun> Parse(string text, bool rich, bool bold)
    {
        var runs = new List<TextRun>();
        // 30 is the base size that shows up in the expected strings wherever no size tag applies.
        new RichTextParser().Parse(text, 30, bold, rich, runs);
        return runs;
    }

    /// <summary>
    /// A run is resolved against the source text, so the string passed here must be the one that
    /// was parsed.
    /// </summary>
    static string Format(string text, List<TextRun> runs) =>
        string.Join(" ; ", runs.Select(r => $"{(r.newLine ? "/" : "")}{r.Slice(text)}|{r.size}{(r.bold ? "b" : "")}"));
}
