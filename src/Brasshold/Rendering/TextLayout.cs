using Brasshold.Engine.UI;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// Where the styled runs of a label go inside its rectangle, in render pixels from the
/// rectangle's top-left corner, y down (the way the glyph rasteriser counts). Lines break at
/// explicit newlines and, greedily, before a word that would cross the right edge; a word wider
/// than the whole line is cut between characters. Lines share a baseline across sizes; the block
/// is placed by the anchor. The buffers are reused, so building again allocates nothing once warm.
/// </summary>
internal sealed class TextLayout
{
    internal struct Segment
    {
        public int start, length;
        public bool bold;
        public int pixelSize;

        /// <summary>Top-left of the segment's own line box, placed so its baseline is the line's.</summary>
        public float x, y;
        public float width;
        public int line;
        public bool isSpace;
    }

    internal struct Line
    {
        public float y, height, ascent, width;
        public int first, count;
    }

    Segment[] _segments = new Segment[16];
    Line[] _lines = new Line[4];
    int _segmentCount, _lineCount;

    // Line being filled.
    int _lineFirst, _wordFirst;
    float _pen;
    int _blankHeight, _blankAscent;

    public ReadOnlySpan<Segment> segments => _segments.AsSpan(0, _segmentCount);
    public ReadOnlySpan<Line> lines => _lines.AsSpan(0, _lineCount);

    /// <summary>Just after the last character: where a text field's caret goes.</summary>
    public float caretX { get; private set; }
    public float caretY { get; private set; }
    public float caretHeight { get; private set; }

    public float blockHeight { get; private set; }

    public static int PixelSize(int size, float pixelScale) => Math.Max(1, (int)MathF.Round(size * pixelScale));

    /// <param name="boxWidth">Wrap width in render pixels; zero or less never wraps.</param>
    /// <param name="baseSize">The label's own size, for the caret of an empty label.</param>
    public void Build(string text, ReadOnlySpan<TextRun> runs, int baseSize, bool baseBold, float boxWidth, float boxHeight,
        TextAnchor anchor, float lineSpacing, float pixelScale, ITextMeasure measure)
    {
        _segmentCount = _lineCount = 0;
        _lineFirst = _wordFirst = 0;
        _pen = 0;
        _blankHeight = _blankAscent = 0;
        var wrap = boxWidth > 0;

        for (var r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            var px = PixelSize(run.size, pixelScale);
            if (run.newLine)
            {
                // A break with nothing before it on its line still leaves a line of this run's height.
                if (_segmentCount == _lineFirst && _blankHeight == 0)
                {
                    _blankHeight = measure.LineHeight(run.bold, px);
                    _blankAscent = measure.Ascent(run.bold, px);
                }
                EndLine(_segmentCount, measure);
            }
            if (run.length == 0)
            {
                // An empty line still takes the height of its style.
                _blankHeight = Math.Max(_blankHeight, measure.LineHeight(run.bold, px));
                _blankAscent = Math.Max(_blankAscent, measure.Ascent(run.bold, px));
                continue;
            }
            var end = run.start + run.length;
            var i = run.start;
            while (i < end)
            {
                var space = IsSpace(text[i]);
                var j = i + 1;
                while (j < end && IsSpace(text[j]) == space) j++;
                if (space) AddSpace(text, i, j - i, run.bold, px, measure);
                else AddWord(text, i, j - i, run.bold, px, wrap, boxWidth, measure);
                i = j;
            }
        }
        EndLine(_segmentCount, measure);
        if (_lineCount == 0 || (_segmentCount == 0 && _lines[0].height <= 0))
        {
            // Nothing at all: one empty line of the label's own size, so a caret still has a place.
            _lineCount = 0;
            var px = PixelSize(baseSize, pixelScale);
            AddLine(0, 0, 0, measure.LineHeight(baseBold, px), measure.Ascent(baseBold, px));
        }
        Place(boxWidth, boxHeight, anchor, lineSpacing, measure);
    }

    static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000';

    void AddSpace(string text, int start, int length, bool bold, int px, ITextMeasure measure)
    {
        var w = measure.Advance(text, start, length, bold, px);
        Push(start, length, bold, px, _pen, w, isSpace: true);
        _pen += w;
        _wordFirst = _segmentCount;
    }

    void AddWord(string text, int start, int length, bool bold, int px, bool wrap, float boxWidth, ITextMeasure measure)
    {
        var w = measure.Advance(text, start, length, bold, px);
        if (wrap && _pen + w > boxWidth)
        {
            // The word so far (it may have begun in an earlier run) moves down whole when something precedes it.
            if (_wordFirst > _lineFirst)
            {
                EndLine(_wordFirst, measure);
            }
            if (_pen + w > boxWidth)
            {
                CutWord(text, start, length, bold, px, boxWidth, measure);
                return;
            }
        }
        Push(start, length, bold, px, _pen, w, isSpace: false);
        _pen += w;
    }

    // A word too long for any line: as many characters as fit (at least one), then a new line.
    void CutWord(string text, int start, int length, bool bold, int px, float boxWidth, ITextMeasure measure)
    {
        var end = start + length;
        while (start < end)
        {
            var take = 0;
            var width = 0f;
            while (start + take < end)
            {
                var step = char.IsHighSurrogate(text[start + take]) && start + take + 1 < end ? 2 : 1;
                var w = measure.Advance(text, start, take + step, bold, px);
                if (_pen + w > boxWidth && (take > 0 || _pen > 0)) break;
                take += step;
                width = w;
            }
            if (take == 0)
            {
                // Not even one character fits after what is on the line: start a fresh one.
                EndLine(_segmentCount, measure);
                continue;
            }
            Push(start, take, bold, px, _pen, width, isSpace: false);
            _pen += width;
            start += take;
            if (start < end) EndLine(_segmentCount, measure);
        }
    }

    void Push(int start, int length, bool bold, int px, float x, float width, bool isSpace)
    {
        if (_segmentCount == _segments.Length) Array.Resize(ref _segments, _segments.Length * 2);
        _segments[_segmentCount++] = new Segment { start = start, length = length, bold = bold, pixelSize = px, x = x, width = width, isSpace = isSpace };
    }

    // Closes the line at segment index `split`; segments from there on start the next line.
    void EndLine(int split, ITextMeasure measure)
    {
        var shift = split < _segmentCount ? _segments[split].x : _pen;
        int height = _blankHeight, ascent = _blankAscent;
        var width = 0f;
        for (var s = _lineFirst; s < split; s++)
        {
            ref var seg = ref _segments[s];
            height = Math.Max(height, measure.LineHeight(seg.bold, seg.pixelSize));
            ascent = Math.Max(ascent, measure.Ascent(seg.bold, seg.pixelSize));
            if (!seg.isSpace) width = seg.x + seg.width;
        }
        AddLine(_lineFirst, split - _lineFirst, width, height, ascent);
        for (var s = split; s < _segmentCount; s++) _segments[s].x -= shift;
        _pen -= shift;
        _lineFirst = split;
        _wordFirst = split;
        _blankHeight = _blankAscent = 0;
    }

    void AddLine(int first, int count, float width, int height, int ascent)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { first = first, count = count, width = width, height = height, ascent = ascent };
    }

    void Place(float boxWidth, float boxHeight, TextAnchor anchor, float lineSpacing, ITextMeasure measure)
    {
        var spacing = float.IsFinite(lineSpacing) && lineSpacing > 0 ? lineSpacing : 1;
        var y = 0f;
        for (var l = 0; l < _lineCount; l++)
        {
            _lines[l].y = y;
            var advance = _lines[l].height * spacing;
            blockHeight = y + _lines[l].height;
            y += advance;
        }

        var column = (int)anchor % 3;   // left, centre, right
        var row = (int)anchor / 3;      // upper, middle, lower
        var top = row switch
        {
            0 => 0f,
            1 => MathF.Floor((boxHeight - blockHeight) * 0.5f),
            _ => MathF.Floor(boxHeight - blockHeight),
        };
        for (var l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            var left = column switch
            {
                0 => 0f,
                1 => MathF.Floor((boxWidth - line.width) * 0.5f),
                _ => MathF.Floor(boxWidth - line.width),
            };
            if (boxWidth <= 0) left = column == 0 ? 0 : column == 1 ? MathF.Floor(-line.width * 0.5f) : -line.width;
            line.y += top;
            for (var s = line.first; s < line.first + line.count; s++)
            {
                ref var seg = ref _segments[s];
                seg.line = l;
                seg.x += left;
                // The rasteriser hangs glyphs from the top of their own line box, so a smaller
                // size starts lower and every baseline on the line meets.
                seg.y = line.y + line.ascent - measure.Ascent(seg.bold, seg.pixelSize);
            }
            if (l == _lineCount - 1)
            {
                caretY = line.y;
                caretHeight = line.height;
                caretX = line.count > 0 ? _segments[line.first + line.count - 1].x + _segments[line.first + line.count - 1].width : left;
            }
        }
    }
}
