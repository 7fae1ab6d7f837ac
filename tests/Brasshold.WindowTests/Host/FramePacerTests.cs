using System.Diagnostics;
using Brasshold.Desktop.Host;

namespace Brasshold.WindowTests.Host;

/// <summary>The pacer sleeps out every frame of the window's loop, so it must allocate nothing, however long it runs.</summary>
public sealed class FramePacerTests
{
    [Fact]
    public void Frame_after_frame_it_keeps_the_rate_and_allocates_nothing_once_its_sleep_is_bound()
    {
        var pacer = new FramePacer();
        var period = TimeSpan.FromMilliseconds(0.5);
        pacer.WaitForNext(period);
        pacer.WaitForNext(period); // the native sleep is bound on its first call
        // Long enough for tiering to compile the sleep again, optimised, as it does a few seconds into a run.
        const int frames = 2400;
        var start = Stopwatch.GetTimestamp();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) pacer.WaitForNext(period);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var elapsed = Stopwatch.GetElapsedTime(start);
        Assert.Equal(0, allocated);
        // The frames were slept out, not skipped.
        Assert.True(elapsed >= period * (frames - 2), $"{frames} frames of {period.TotalMilliseconds} ms took {elapsed.TotalMilliseconds:F0} ms");
    }
}
