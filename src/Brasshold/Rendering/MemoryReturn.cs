using System.Runtime;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// When the sprite copies ask the collector for a collection. The GC cannot see GPU memory and the
/// frame loop allocates next to nothing, so without asking, the copies of sprites nobody holds (a
/// shared picture's preview) and the pixels let go after their upload would stay for minutes.
/// </summary>
internal sealed class MemoryReturn
{
    /// <summary>
    /// Bytes of new copies after which a background collection is asked for, unless one ran.
    /// About three previews of a shared 1280×720 picture.
    /// </summary>
    public const long CollectAfterBytes = 16L << 20;

    /// <summary>
    /// Bytes of released pixels after which a compacting collection runs even while uploads go on.
    /// At 24 MB the first start's peak was some 13 MB higher, for about the same total pause.
    /// </summary>
    public const long CompactAfterBytes = 12L << 20;

    long _uploaded, _released;
    int _collections = GC.CollectionCount(2);

    public void Uploaded(long bytes) => _uploaded += bytes;

    /// <summary>CPU pixels let go after their upload (not those read from the disk cache straight into a copy: there were none).</summary>
    public void Released(long bytes) => _released += bytes;

    /// <summary>Each frame: mid-burst too once there is a lot, or the start-up's peak would hold every picture twice.</summary>
    public void BeginFrame()
    {
        if (_released >= CompactAfterBytes) ReturnReleasedPixels();
    }

    /// <summary>After a look for copies whose sprite is gone; <paramref name="idle"/> when no copy is waiting.</summary>
    public void AfterSweep(bool idle)
    {
        if (_released >= CollectAfterBytes && idle)
        {
            ReturnReleasedPixels();
            return;
        }
        var collections = GC.CollectionCount(2);
        if (collections != _collections)
        {
            _collections = collections;
            _uploaded = 0;
        }
        else if (_uploaded >= CollectAfterBytes)
        {
            _uploaded = 0;
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    // Once a burst of uploads is over (the start, a catalogue opening) the pixels they let go are
    // tens of megabytes of large arrays; only a compacting collection gives that memory back to
    // the system rather than keeping it for arrays that will not come.
    void ReturnReleasedPixels()
    {
        _released = 0;
        _uploaded = 0;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _collections = GC.CollectionCount(2);
    }
}
