/*
 * Run takes three kinds of pass over one shared SvgRasterizer: a cold parallel pass, a serial pass
 * that yields the reference hashes, then two parallel passes through the Parallel helper. All of
 * them reach the pixels through Rasterize, which reduces each picture to a hash. The parse mode is
 * a static switch on SvgRasterizer, so it is set only between passes, while no worker is running.
 * Mismatches and logged faults are reported as figures and do not change the return value, which
 * is 0.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;

namespace Brasshold.Bench;

/// <summary>
/// Is Svg.Skia parsing safe on several threads at once? Rasterises a set of drawings one at a time
/// for reference pixels, then on many threads with the parse lock held and with it released, and
/// counts every result that differs or failed. Also gives the speed of each mode.
/// </summary>
internal static class SvgParallelScenario
{
    /// <summary>
    /// Parallel workers log through this one instance, hence the concurrent queue; anything not at
    /// Info level counts as a fault.
    /// </summary>
    sealed class CountingLog : ILog
    {
        public readonly ConcurrentQueue<string> Faults = new();
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Info) Faults.Enqueue(message);
        }
    }

    public static int Run(int threads, int rounds)
    {
        const int Drawings = 24;
        var sources = new byte[Drawings][];
        // Every third drawing carries text, 8 of the 24, and the fourth argument climbs from 40 to
        // 109.
        for (int i = 0; i < Drawings; i++)
            sources[i] = Encoding.UTF8.GetBytes(BenchArt.Drawing(100 + i, 512, 256, 40 + i * 3, withText: i % 3 == 0));

        var log = new CountingLog();
        bool wasSerial = SvgRasterizer.SerializeParsing;
        try
        {
            var rasterizer = new SvgRasterizer(log);

            // Cold first: races in a library's lazily filled caches show on first use, which a warm-up would hide.
            SvgRasterizer.SerializeParsing = false;
            // The reference does not exist yet, so hashes are kept for later comparison. Each job
            // writes only its own slot and needs no lock: with 2 rounds there are 48 slots, and
            // job 25 renders drawing 1.
            var cold = new byte[sources.Length * rounds][];
            long t0 = Stopwatch.GetTimestamp();
            System.Threading.Tasks.Parallel.For(0, cold.Length, new ParallelOptions { MaxDegreeOfParallelism = threads },
                j => cold[j] = Rasterize(rasterizer, sources, j % sources.Length));
            double coldMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

            SvgRasterizer.SerializeParsing = true;
            var reference = new byte[Drawings][];
            t0 = Stopwatch.GetTimestamp();
            // Repeating the set for every round gives the serial pass as many rasterisations as
            // each parallel one, so the times divide directly into speed-ups. The last round's
            // hashes remain as the reference.
            for (int r = 0; r < rounds; r++)
                for (int i = 0; i < Drawings; i++) reference[i] = Rasterize(rasterizer, sources, i);
            double serialMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            int coldBad = 0;
            for (int j = 0; j < cold.Length; j++)
                if (!cold[j].AsSpan().SequenceEqual(reference[j % sources.Length])) coldBad++;

            var (lockedMs, lockedBad) = Parallel(rasterizer, sources, reference, threads, rounds);
            SvgRasterizer.SerializeParsing = false;
            var (freeMs, freeBad) = Parallel(rasterizer, sources, reference, threads, rounds);

            new BenchResult("svg-parallel")
                .Add("drawings", Drawings)
                .Add("rounds", rounds)
                .Add("threads", threads)
                .Add("serial_ms", serialMs, 1)
                .Add("parallel_locked_parse_ms", lockedMs, 1)
                .Add("parallel_free_parse_ms", freeMs, 1)
                .Add("parallel_free_parse_cold_ms", coldMs, 1)
                .Add("speedup_locked", serialMs / lockedMs, 2)
                .Add("speedup_free", serialMs / freeMs, 2)
                .Add("mismatches_locked", lockedBad)
                .Add("mismatches_free", freeBad)
                .Add("mismatches_free_cold", coldBad)
                .Add("faults", log.Faults.Count)
                .Add("first_fault", log.Faults.TryPeek(out var f) ? f : "")
                .Print();
            return 0;
        }
        finally
        {
            // The switch outlives this run, so it is put back even when a pass throws.
            SvgRasterizer.SerializeParsing = wasSerial;
        }
    }

    static byte[] Rasterize(SvgRasterizer rasterizer, byte[][] sources, int i) =>
        SHA256.HashData(rasterizer.RasterizeSource($"drawing{i}", $"drawing{i}", sources[i], 512, 256).Pixels);

    static (double Ms, int Bad) Parallel(SvgRasterizer rasterizer, byte[][] sources, byte[][] reference, int threads, int rounds)
    {
        int bad = 0;
        int jobs = sources.Length * rounds;
        long t0 = Stopwatch.GetTimestamp();
        System.Threading.Tasks.Parallel.For(0, jobs, new ParallelOptions { MaxDegreeOfParallelism = threads }, j =>
        {
            int i = j % sources.Length;
            // Workers share this counter, so the increment must be atomic.
            if (!Rasterize(rasterizer, sources, i).AsSpan().SequenceEqual(reference[i])) Interlocked.Increment(ref bad);
        });
        return (Stopwatch.GetElapsedTime(t0).TotalMilliseconds, bad);
    }
}
