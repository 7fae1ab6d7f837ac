/*
 * Collects durations in milliseconds and reduces them to a mean, a minimum or a percentile. Only
 * the first Count entries of the buffer are filled; the statistics read just those and give NaN
 * while there are none.
 */
using System.Diagnostics;

namespace Brasshold.Bench;

/// <summary>A fixed buffer of durations, filled without allocating inside a measured loop.</summary>
internal sealed class Samples(int capacity)
{
    readonly double[] values = new double[capacity];

    public int Count { get; private set; }

    public void AddTicks(long stopwatchTicks)
    {
        // Once the buffer is full, later samples are dropped silently.
        if (Count < values.Length) values[Count++] = stopwatchTicks * 1000.0 / Stopwatch.Frequency;
    }

    public void AddMilliseconds(double ms)
    {
        if (Count < values.Length) values[Count++] = ms;
    }

    public double Mean
    {
        get
        {
            if (Count == 0) return double.NaN;
            double sum = 0;
            for (int i = 0; i < Count; i++) sum += values[i];
            return sum / Count;
        }
    }

    public double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        // The range makes a copy, so sorting leaves the recorded order alone.
        var sorted = values[..Count];
        Array.Sort(sorted);
        // Nearest rank: with 10 samples, p = 50 gives index 4 and p = 95 gives ceil(9.5) - 1 = 9.
        // For p = 0 the index is -1, which the clamp lifts to 0.
        int index = (int)Math.Ceiling(p / 100.0 * Count) - 1;
        return sorted[Math.Clamp(index, 0, Count - 1)];
    }

    public double Min
    {
        get
        {
            if (Count == 0) return double.NaN;
            double min = double.MaxValue;
            for (int i = 0; i < Count; i++) min = Math.Min(min, values[i]);
            return min;
        }
    }

    /// <summary>Times <paramref name="action"/> <paramref name="runs"/> times.</summary>
    public static Samples Time(int runs, Action action)
    {
        var samples = new Samples(runs);
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            samples.AddTicks(Stopwatch.GetTimestamp() - start);
        }
        return samples;
    }
}
