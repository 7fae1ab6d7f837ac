using System.Diagnostics;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// How much uploading one frame may do, so a burst of new pictures (the start, a catalogue
/// opening) never stalls a frame: the first upload of a frame always goes, later ones while
/// <see cref="FrameBudget"/> is not spent.
/// </summary>
internal sealed class UploadBudget
{
    /// <summary>Upload time one frame may spend.</summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(4);

    long _spent;
    int _uploads;

    public void BeginFrame()
    {
        _spent = 0;
        _uploads = 0;
    }

    public bool mayUpload => _uploads == 0 || _spent < FrameBudget.TotalSeconds * Stopwatch.Frequency;

    /// <summary>One upload done, which took <paramref name="ticks"/> stopwatch ticks.</summary>
    public void Spent(long ticks)
    {
        _spent += ticks;
        _uploads++;
    }
}
