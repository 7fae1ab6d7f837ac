namespace Brasshold.Engine.UI;

/// <summary>
/// A stretch of a text's characters with one style: <c>text.AsSpan(start, length)</c>. Tags are
/// not part of any run. <paramref name="newLine"/> marks a run that begins after a line break; an
/// empty run carries a break that has no text after it on its line.
/// </summary>
public readonly record struct TextRun(int start, int length, bool bold, int size, bool newLine)
{
    public ReadOnlySpan<char> Slice(string text) => text.AsSpan(start, length);
}
