/*
 * Collects log entries in one list behind a single lock: Write appends, and the readers return
 * copies, so a test can enumerate a result while other threads go on logging.
 */
using Brasshold.Engine.Diagnostics;

namespace Brasshold.Testing;

/// <summary>Keeps every log line, from any thread, so tests can read what was reported.</summary>
public sealed class CapturingLog : ILog
{
    readonly Lock _gate = new();
    readonly List<(LogLevel Level, string Message)> _entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Errors => Of(LogLevel.Error);
    public IReadOnlyList<string> Warnings => Of(LogLevel.Warning);

    IReadOnlyList<string> Of(LogLevel level)
    {
        // ToArray runs the lazy query while the lock is still held.
        lock (_gate) return _entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _entries.Add((level, message));
    }
}
