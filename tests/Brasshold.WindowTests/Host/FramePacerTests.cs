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

    [Fact]
    public void A_first_frame_longer_than_its_period_is_not_followed_by_a_further_wait()
    {
        var pacer = new FramePacer();
        var period = TimeSpan.FromMilliseconds(200);
        pacer.FirstFrameBegan();
        Thread.Sleep(period * 1.5); // the first frame: code run for the first time
        var start = Stopwatch.GetTimestamp();
        pacer.WaitForNext(period);
        // Due one period after the first frame began, the next one is already late: no sleep.
        Assert.True(Stopwatch.GetElapsedTime(start) < period / 2, $"waited {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms");
        // From then on the rate holds as before.
        start = Stopwatch.GetTimestamp();
        pacer.WaitForNext(period);
        Assert.True(Stopwatch.GetElapsedTime(start) >= period * 0.9, $"waited {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms");
    }
}
