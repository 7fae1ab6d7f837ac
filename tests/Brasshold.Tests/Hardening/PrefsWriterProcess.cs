using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// One run of tests/Brasshold.PrefsWriter: the real preference store in its own process. Collects
/// the writes it acknowledged (only whole "ack i" lines count, so a kill mid-line loses nothing
/// that was promised) and its error output.
/// </summary>
sealed class PrefsWriterProcess : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    readonly Process _process;
    readonly Thread _reader;
    readonly Task<string> _errors;
    readonly Lock _gate = new();
    readonly List<long> _acks = new();
    readonly List<string> _strange = new();
    bool _ready, _done;

    PrefsWriterProcess(Process process)
    {
        _process = process;
        _errors = process.StandardError.ReadToEndAsync();
        _reader = new Thread(ReadOutput) { IsBackground = true, Name = "prefs writer output" };
        _reader.Start();
    }

    /// <summary>Starts a writer of values first … first+count-1 (count 0: until stopped or killed) over <paramref name="keys"/> keys; it waits for <see cref="Go"/>.</summary>
    public static PrefsWriterProcess Start(string file, long first, long count, int keys)
    {
        var start = StartInfo(file, first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), keys.ToString(CultureInfo.InvariantCulture));
        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the preferences writer.");
        var writer = new PrefsWriterProcess(process);
        writer.WaitFor(() => writer._ready || writer._done, "the store to open");
        return writer;
    }

    /// <summary>Runs the writer with <paramref name="args"/> to its end: exit code, output and error output.</summary>
    public static (int code, string output, string errors) RunToEnd(params string[] args)
    {
        var start = StartInfo(args);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the preferences writer.");
        process.StandardInput.Close();
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(Patience * 2)) throw new TimeoutException($"The preferences writer {process.Id} did not end.");
        return (process.ExitCode, output, errors.Result);
    }

    static ProcessStartInfo StartInfo(params string[] args)
    {
        var dll = Locate();
        // The muxer that runs this test runs the writer too; otherwise its own launcher.
        var host = Environment.ProcessPath;
        var viaHost = host != null && Path.GetFileNameWithoutExtension(host) == "dotnet";
        var start = new ProcessStartInfo(viaHost ? host! : Path.ChangeExtension(dll, null))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (viaHost)
        {
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(dll);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    public int Id => _process.Id;

    public void Go() => Send("go");

    /// <summary>Asks a writer started with count 0 to finish after the write under way; it prints "done" and exits 0.</summary>
    public void Stop() => Send("stop");

    void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public int AckCount
    {
        get { lock (_gate) return _acks.Count; }
    }

    /// <summary>Acknowledged values in the order they were written.</summary>
    public IReadOnlyList<long> Acks
    {
        get { lock (_gate) return _acks.ToArray(); }
    }

    /// <summary>Output lines that are none of "ready", "ack i", "done".</summary>
    public IReadOnlyList<string> StrangeOutput
    {
        get { lock (_gate) return _strange.ToArray(); }
    }

    public bool Finished
    {
        get { lock (_gate) return _done; }
    }

    public void WaitForAcks(int count) => WaitFor(() => _acks.Count >= count || _done, $"{count} acknowledged writes");

    /// <summary>SIGKILL: no handler, no flush, no store Dispose.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: false);
        WaitForExit();
    }

    /// <summary>Waits for the process to end and its output to be read; the exit code (137 after SIGKILL).</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience)) throw new TimeoutException($"The preferences writer {Id} did not end.");
        if (!_reader.Join(Patience)) throw new TimeoutException("The writer's output was not closed.");
        return _process.ExitCode;
    }

    /// <summary>Everything the writer printed on stderr; complete once it has ended.</summary>
    public string Errors => _errors.Wait(Patience) ? _errors.Result : throw new TimeoutException("The writer's error output was not closed.");

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            lock (_gate)
                if (condition()) return;
            if (_process.HasExited && !_reader.IsAlive)
            {
                lock (_gate)
                    if (condition()) return;
                throw new InvalidOperationException($"The preferences writer ended (code {_process.ExitCode}) before {what}: {Errors}");
            }
            if (watch.Elapsed > Patience) throw new TimeoutException($"The preferences writer did not reach {what}.");
            Thread.Sleep(1);
        }
    }

    void ReadOutput()
    {
        var stream = _process.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        var line = new StringBuilder();
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < n; i++)
            {
                if (buffer[i] != '\n')
                {
                    line.Append((char)buffer[i]);
                    continue;
                }
                Take(line.ToString());
                line.Clear();
            }
        }
    }

    void Take(string line)
    {
        lock (_gate)
        {
            if (line == "ready") _ready = true;
            else if (line == "done") _done = true;
            else if (line.StartsWith("ack ", StringComparison.Ordinal)) _acks.Add(long.Parse(line.AsSpan(4), CultureInfo.InvariantCulture));
            else _strange.Add(line);
        }
    }

    // Built beside this test project by the solution build, in the same configuration.
    static string Locate()
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var marker = Path.DirectorySeparatorChar + "Brasshold.Tests" + Path.DirectorySeparatorChar;
        var at = here.LastIndexOf(marker, StringComparison.Ordinal);
        var dll = at < 0
            ? Path.Combine(here, "Brasshold.PrefsWriter.dll")
            : here[..at] + Path.DirectorySeparatorChar + "Brasshold.PrefsWriter" + here[(at + marker.Length - 1)..] + Path.DirectorySeparatorChar + "Brasshold.PrefsWriter.dll";
        if (!File.Exists(dll))
            throw new FileNotFoundException($"The preferences writer is not built (looked for {dll}); build the solution first (dotnet build Brasshold.sln).", dll);
        return dll;
    }
}
