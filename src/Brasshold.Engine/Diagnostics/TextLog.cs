namespace Brasshold.Engine.Diagnostics;

/// <summary>
/// Writes lines to standard error and, when given a folder, to brasshold.log there (the previous
/// run's file is kept as brasshold.1.log). A log that cannot be written never stops the app.
/// </summary>
public sealed class TextLog : ILog, IDisposable
{
    readonly StreamWriter? _file;
    readonly Lock _gate = new();
    readonly bool _console;

    public TextLog(string? folder, bool console = true)
    {
        _console = console;
        if (folder == null) return;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "brasshold.log");
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, "brasshold.1.log"), overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] log file in '{folder}' cannot be written: {e.Message}");
        }
    }

    public void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{Label(level)}] {message}";
        lock (_gate)
        {
            if (_console) Console.Error.WriteLine(line);
            try { _file?.WriteLine(line); }
            catch (IOException) { }
        }
    }

    static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    public void Dispose() => _file?.Dispose();
}
