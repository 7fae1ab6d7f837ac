using System.Diagnostics;
using System.Globalization;

namespace Brasshold.Bench;

internal static class ProcessFigures
{
    /// <summary>
    /// Set by <c>table</c> just before it starts a child, so start-up time includes the dotnet host and
    /// is measured to the microsecond instead of the kernel's 10 ms start-time ticks.
    /// </summary>
    public const string LaunchEnvironmentVariable = "BRASSHOLD_BENCH_LAUNCH_UTC_TICKS";

    public static (DateTime Utc, string Clock) ProcessStart()
    {
        if (long.TryParse(Environment.GetEnvironmentVariable(LaunchEnvironmentVariable), NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
            return (new DateTime(ticks, DateTimeKind.Utc), "parent-launch");
        using var self = Process.GetCurrentProcess();
        return (self.StartTime.ToUniversalTime(), "proc-starttime");
    }

    /// <summary>
    /// Whether this program runs precompiled (a ReadyToRun publish, as the packages are) or as build
    /// output that the JIT compiles at start-up; first-frame times differ by hundreds of ms.
    /// </summary>
    public static string Build()
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(typeof(ProcessFigures).Assembly.Location));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0 ? "ReadyToRun" : "JIT";
    }

    /// <summary>Reads a kB figure such as VmHWM (peak resident set) from /proc/self/status, in MB.</summary>
    public static double StatusMegabytes(string field)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            var parts = line[(field.Length + 1)..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            return long.Parse(parts[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        return double.NaN;
    }

    public static TimeSpan CpuTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>
    /// CPU time of this process's threads whose name starts with <paramref name="prefix"/> (llvmpipe's
    /// raster threads are "llvmpipe-N"), from the scheduler's nanosecond counters.
    /// </summary>
    public static TimeSpan ThreadCpuTime(string prefix)
    {
        long ns = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith(prefix, StringComparison.Ordinal)) continue;
                var stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                ns += long.Parse(stat.AsSpan(0, stat.IndexOf(' ')), CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return TimeSpan.FromTicks(ns / 100);
    }
}
