using System.Diagnostics;
using System.Text;

namespace Brasshold.Bench;

/// <summary>
/// <c>BRASSHOLD_BENCH_SMAPS=folder</c>: when measuring ends, the process's <c>/proc/self/smaps</c>
/// goes to <c>smaps.txt</c> there and every assembly loaded, with the stack that loaded it, to
/// <c>loads.txt</c> — to find what is resident and who brought a library in.
/// </summary>
internal static class AssemblyLoads
{
    static string? _folder;
    static readonly List<string> Loads = new();

    public static bool StartIfAsked()
    {
        if (_folder != null) return true;
        _folder = Environment.GetEnvironmentVariable("BRASSHOLD_BENCH_SMAPS");
        if (string.IsNullOrEmpty(_folder)) return false;
        Directory.CreateDirectory(_folder);
        var started = Stopwatch.GetTimestamp();
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            var at = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            lock (Loads) Loads.Add($"== {e.LoadedAssembly.GetName().Name} at {at:F0} ms\n{new StackTrace(2, false)}");
        };
        return true;
    }

    public static void DumpIfAsked()
    {
        if (string.IsNullOrEmpty(_folder)) return;
        // procfs files report no size, so they are read, not copied.
        File.WriteAllText(Path.Combine(_folder, "smaps.txt"), File.ReadAllText("/proc/self/smaps"));
        var text = new StringBuilder();
        lock (Loads) foreach (var load in Loads) text.AppendLine(load);
        File.WriteAllText(Path.Combine(_folder, "loads.txt"), text.ToString());
    }
}
