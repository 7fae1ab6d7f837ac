/*
 * Helpers for the asset tests: a log that keeps its entries in a thread-safe queue so that a test
 * can read the warnings back in order, and a uniquely named folder that lives until Dispose.
 */
using System.Collections.Concurrent;
using Brasshold.Engine.Diagnostics;

namespace Brasshold.Tests.Engine.Assets;

internal sealed class RecordingLog : ILog
{
    readonly ConcurrentQueue<(LogLevel Level, string Message)> entries = new();

    public void Write(LogLevel level, string message) => entries.Enqueue((level, message));

    public IReadOnlyList<string> Warnings => [.. entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message)];
}

internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The initialiser of Path runs before this body, so the name is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brasshold-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
