namespace Brasshold.Engine.UI;

/// <summary>
/// Splits a text into styled runs. Understands <c>&lt;b&gt;…&lt;/b&gt;</c> and
/// <c>&lt;size=N&gt;…&lt;/size&gt;</c> (N a positive whole number), nested in any order as long as
/// each pair closes inside the one around it. A tag that is unknown, malformed, unclosed or closed
/// out of order is ordinary text. Line breaks ("\n") end runs. Reuses its buffers, so one parser
/// allocates nothing once warmed up.
/// </summary>
public sealed class RichTextParser
{
    enum TagKind : byte { OpenBold, CloseBold, OpenSize, CloseSize }

    struct Tag
    {
        public int start, length, size;
        public TagKind kind;
        public bool valid;
    }

    readonly List<Tag> _tags = new();
    readonly List<int> _stack = new();

    /// <summary>Replaces <paramref name="runs"/> with the runs of <paramref name="text"/>.</summary>
    public void Parse(string? text, int baseSize, bool baseBold, bool richText, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        runs.Clear();
        _tags.Clear();
        if (string.IsNullOrEmpty(text)) return;
        if (richText) FindTags(text);

        var boldDepth = 0;
        _stack.Clear(); // open size tags, innermost last
        var runStart = 0;
        var newLine = false;
        var tagIndex = 0;
        for (var i = 0; i < text.Length;)
        {
            while (tagIndex < _tags.Count && (_tags[tagIndex].start < i || !_tags[tagIndex].valid)) tagIndex++;
            if (tagIndex < _tags.Count && _tags[tagIndex].start == i)
            {
                var tag = _tags[tagIndex++];
                if (i > runStart) Flush(runs, runStart, i, boldDepth, baseBold, baseSize, ref newLine);
                switch (tag.kind)
                {
                    case TagKind.OpenBold: boldDepth++; break;
                    case TagKind.CloseBold: boldDepth--; break;
                    case TagKind.OpenSize: _stack.Add(tag.size); break;
                    case TagKind.CloseSize: _stack.RemoveAt(_stack.Count - 1); break;
                }
                i += tag.length;
                runStart = i;
                continue;
            }
            if (text[i] == '\n')
            {
                if (i > runStart || newLine) Flush(runs, runStart, i, boldDepth, baseBold, baseSize, ref newLine);
                newLine = true;
                runStart = i + 1;
            }
            i++;
        }
        if (text.Length > runStart || newLine) Flush(runs, runStart, text.Length, boldDepth, baseBold, baseSize, ref newLine);
    }

    void Flush(List<TextRun> runs, int start, int end, int boldDepth, bool baseBold, int baseSize, ref bool newLine)
    {
        var size = _stack.Count > 0 ? _stack[^1] : baseSize;
        runs.Add(new TextRun(start, end - start, baseBold || boldDepth > 0, size, newLine));
        newLine = false;
    }

    void FindTags(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            var close = -1;
            for (var j = i + 1; j < text.Length; j++)
            {
                if (text[j] == '>') { close = j; break; }
                if (text[j] == '<' || text[j] == '\n') break;
            }
            if (close < 0) continue;
            if (TryTag(text.AsSpan(i + 1, close - i - 1), out var kind, out var size))
            {
                _tags.Add(new Tag { start = i, length = close - i + 1, kind = kind, size = size });
                i = close;
            }
        }
        Match();
    }

    // A closing tag pairs with the innermost open tag only if it has the same name; whatever stays
    // unpaired is text.
    void Match()
    {
        _stack.Clear();
        for (var i = 0; i < _tags.Count; i++)
        {
            var kind = _tags[i].kind;
            if (kind is TagKind.OpenBold or TagKind.OpenSize)
            {
                _stack.Add(i);
                continue;
            }
            if (_stack.Count == 0) continue;
            var top = _stack[^1];
            var open = kind == TagKind.CloseBold ? TagKind.OpenBold : TagKind.OpenSize;
            if (_tags[top].kind != open) continue;
            _stack.RemoveAt(_stack.Count - 1);
            SetValid(top);
            SetValid(i);
        }
    }

    void SetValid(int index)
    {
        var t = _tags[index];
        t.valid = true;
        _tags[index] = t;
    }

    static bool TryTag(ReadOnlySpan<char> body, out TagKind kind, out int size)
    {
        size = 0;
        kind = default;
        switch (body)
        {
            case "b": kind = TagKind.OpenBold; return true;
            case "/b": kind = TagKind.CloseBold; return true;
            case "/size": kind = TagKind.CloseSize; return true;
        }
        if (!body.StartsWith("size=")) return false;
        var digits = body[5..];
        if (digits.Length is 0 or > 4) return false;
        foreach (var c in digits)
            if (c is < '0' or > '9') return false;
        size = int.Parse(digits, provider: System.Globalization.CultureInfo.InvariantCulture);
        if (size <= 0) return false;
        kind = TagKind.OpenSize;
        return true;
    }
}
