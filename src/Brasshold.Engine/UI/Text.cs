using System.Runtime.InteropServices;

namespace Brasshold.Engine.UI;

/// <summary>
/// A label. The renderer measures glyphs, wraps each line to the rectangle's width and places the
/// block by <see cref="alignment"/>; this model gives it the styled runs (<see cref="GetRuns"/>).
/// <see cref="fontSize"/> is in canvas units.
/// </summary>
public class Text : Graphic
{
    static readonly RichTextParser s_parser = new();

    [Authored] string _text = "";

    public string text
    {
        get => _text;
        set
        {
            var changed = !ReferenceEquals(_text, value);
            _text = value;
            if (changed) UIChanges.Look();
        }
    }
    [Authored] int _fontSize = 14;

    public int fontSize
    {
        get => _fontSize;
        set => SetContent(ref _fontSize, value);
    }
    [Authored] bool _bold;
    [Authored] TextAnchor _alignment = TextAnchor.UpperLeft;
    [Authored] float _lineSpacing = 1;
    [Authored] bool _richText = true;

    public bool bold
    {
        get => _bold;
        set => SetContent(ref _bold, value);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => SetContent(ref _alignment, value);
    }

    /// <summary>Line advance as a multiple of the font's line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => SetContent(ref _lineSpacing, value);
    }

    /// <summary>Parse <c>&lt;b&gt;</c> and <c>&lt;size=N&gt;</c>; otherwise tags are shown as typed.</summary>
    public bool richText
    {
        get => _richText;
        set => SetContent(ref _richText, value);
    }

    List<TextRun>? _runs;
    string? _parsedText;
    int _parsedSize;
    bool _parsedBold, _parsedRich, _parsed;

    /// <summary>The runs of the current text; parsed again only after a change.</summary>
    public ReadOnlySpan<TextRun> GetRuns()
    {
        _runs ??= new List<TextRun>();
        var current = text ?? "";
        if (!_parsed || !ReferenceEquals(current, _parsedText) || fontSize != _parsedSize || bold != _parsedBold || richText != _parsedRich)
        {
            s_parser.Parse(current, fontSize, bold, richText, _runs);
            _parsedText = current;
            _parsedSize = fontSize;
            _parsedBold = bold;
            _parsedRich = richText;
            _parsed = true;
        }
        return CollectionsMarshal.AsSpan(_runs);
    }
}
