using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brasshold.Desktop.Host;

/// <summary>
/// Holds the window loop to its frame rate by sleeping through what is left of each frame in one
/// go. MonoGame's own fixed step sleeps in 1 ms naps and then spins on the clock for the last two
/// milliseconds of every frame: a seventh of a core for a window that draws nothing. Frames are due
/// one period after the one before, not after it ended, so the rate holds on average; a frame that
/// ran late starts the count again instead of rushing to catch up (the engine steps once a frame).
/// </summary>
internal sealed partial class FramePacer
{
    long _due;

    /// <summary>The first frame began: the next is due one period after this, not after that frame ended.</summary>
    public void FirstFrameBegan()
    {
        if (_due == 0) _due = Stopwatch.GetTimestamp();
    }

    /// <summary>Sleeps until the next frame is due, <paramref name="period"/> after the last one was.</summary>
    public void WaitForNext(TimeSpan period)
    {
        var now = Stopwatch.GetTimestamp();
        var step = (long)(period.TotalSeconds * Stopwatch.Frequency);
        _due = _due == 0 ? now + step : _due + step;
        if (_due <= now)
        {
            _due = now;
            return;
        }
        SleepUntil(_due);
    }

    static void SleepUntil(long due)
    {
        while (true)
        {
            var left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            var ns = left * (1_000_000_000.0 / Stopwatch.Frequency);
            if (!s_nanosleep || !Nap((long)ns))
            {
                // Whole milliseconds only; the frame then starts up to one early, and the next is
                // still due on time.
                var ms = (int)(ns / 1_000_000);
                if (ms <= 0) return;
                Thread.Sleep(ms);
            }
        }
    }

    static bool s_nanosleep = OperatingSystem.IsLinux();

    // A signal (the runtime's own) may cut the nap short; the caller's loop sleeps the rest.
    static bool Nap(long ns)
    {
        try
        {
            var span = new Timespec { seconds = ns / 1_000_000_000, nanoseconds = ns % 1_000_000_000 };
            Sleep(in span);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_nanosleep = false;
            return false;
        }
    }

    // Kept out of the try above: once tiering inlined the generated stub there, its native call went
    // through a stub made on that first call, 40 bytes allocated seconds into the run.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Sleep(in Timespec span) => nanosleep(in span, IntPtr.Zero);

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc.so.6", SetLastError = false)]
    private static partial int nanosleep(in Timespec duration, IntPtr remaining);
}
