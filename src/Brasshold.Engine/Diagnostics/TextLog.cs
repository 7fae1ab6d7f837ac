namespace Brasshold.Engine.Diagnostics;

/// <summary>
/// Writes lines to standard error and, when given a folder, to brasshold.log there (the previous
/// run's file is kept as brasshold.1.log). A log that cannot be written never stops the app: the
/// first failure (a full disk, a folder gone) closes the file with one line on standard error,
/// and the lines go on to standard error only.
/// </summary>
public sealed class TextLog : ILog, IDisposable
{
    StreamWriter? _file;
    readonly string? _path;
    readonly Lock _gate = new();
    readonly bool _console;
    readonly TextWriter _stderr;

    public TextLog(string? folder, bool console = true) : this(folder, console, Console.Error)
    {
    }

    /// <summary><paramref name="stderr"/> stands for standard error (tests read it).</summary>
    internal TextLog(string? folder, bool console, TextWriter stderr)
    {
        _console = console;
        _stderr = stderr;
        if (folder == null) return;
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "brasshold.log");
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, "brasshold.1.log"), overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            _path = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stderr.WriteLine($"[warning] log file in '{folder}' cannot be written: {e.Message}");
        }
    }

    /// <summary>False once the file could not be written and was closed.</summary>
    public bool writingFile
    {
        get { lock (_gate) return _file != null; }
    }

    public void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} [{Label(level)}] {message}";
        lock (_gate)
        {
            if (_console) _stderr.WriteLine(line);
            if (_file == null) return;
            try
            {
                _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Stop(e);
            }
        }
    }

    static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    // The writer keeps what it could not write and would throw it again on close; it is dropped.
    void Stop(Exception e)
    {
        var file = _file;
        _file = null;
        _stderr.WriteLine($"[warning] log file {_path} cannot be written any more ({e.Message}); logging to standard error only.");
        DisposeQuietly(file);
    }

    static void DisposeQuietly(StreamWriter? file)
    {
        if (file == null) return;
        try
        {
            file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try { file.BaseStream.Dispose(); }
            catch (Exception) { /* the handle is released by the finaliser at worst */ }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            var file = _file;
            _file = null;
            DisposeQuietly(file);
        }
    }
}
