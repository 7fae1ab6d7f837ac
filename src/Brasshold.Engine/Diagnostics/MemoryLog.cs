/*
 * Collects log entries in memory under one lock, so several threads can write, read and clear the
 * same list.
 */
namespace Brasshold.Engine.Diagnostics;

public readonly record struct LogEntry(LogLevel level, string message);

/// <summary>Keeps every entry, and passes each on to an optional next log.</summary>
public sealed class MemoryLog(ILog? next = null) : ILog
{
    readonly List<LogEntry> _entries = new();
    readonly Lock _gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        // The copy is made under the lock, so a caller can enumerate it while other threads write
        // or clear.
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IEnumerable<LogEntry> Errors => Entries.Where(static e => e.level == LogLevel.Error);
    public IEnumerable<LogEntry> Warnings => Entries.Where(static e => e.level == LogLevel.Warning);

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _entries.Add(new LogEntry(level, message));
        // Runs outside the lock, so a slow next log does not block readers.
        next?.Write(level, message);
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}
