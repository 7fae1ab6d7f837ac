namespace Brasshold.Desktop.Rendering;

/// <summary>Font metrics in whole render pixels, as the layout needs them.</summary>
internal interface ITextMeasure
{
    /// <summary>How far the pen moves over <c>text[start..start+length]</c>.</summary>
    float Advance(string text, int start, int length, bool bold, int pixelSize);

    int LineHeight(bool bold, int pixelSize);

    /// <summary>From the top of a line to its baseline.</summary>
    int Ascent(bool bold, int pixelSize);
}
