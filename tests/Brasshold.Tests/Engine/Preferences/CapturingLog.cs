/*
 * Collects log lines in memory under one lock, because stores may report from several threads at
 * once, and gives readers copies, so a list already handed out does not change when more lines
 * arrive.
 */
using Brasshold.Engine.Diagnostics;

namespace Brasshold.Tests.Engine.Preferences;

/// <summary>Keeps every log line so tests can read what was reported.</summary>
internal sealed class CapturingLog : ILog
{
    private readonly Lock _gate = new();
    private readonly List<(LogLevel Level, string Message)> _entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_gate) return _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _entries.Add((level, message));
    }
}
