/*
 * Runs the program under test once per call and keeps its traces in a temporary folder owned by
 * the instance. The constructor makes the folder, Run passes it to the child as --data-dir, and
 * the log and screenshot properties then look inside it. Read them before Dispose, which deletes
 * the folder with everything in it.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Brasshold.WindowTests;

/// <summary>
/// Starts the built app (copied beside these tests by the project reference) as a child process
/// on the current display, waits for it with a timeout and collects what it left behind.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public AppProcess()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "brasshold-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
    }

    public string dataDir { get; }
    public string screenshot => Path.Combine(dataDir, "shot.png");
    public string logFile => Path.Combine(dataDir, "logs", "brasshold.log");
    public string log => File.Exists(logFile) ? File.ReadAllText(logFile) : "";
    public string stderr { get; private set; } = "";

    /// <summary>Runs the app to its end; returns its exit code.</summary>
    public int Run(IReadOnlyDictionary<string, string>? environment, params string[] arguments)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "brasshold");
        // Without a native launcher beside the tests, the dll is run through dotnet, so its path
        // must be the first argument, ahead of the caller's.
        var start = File.Exists(exe) ? new ProcessStartInfo(exe) : new ProcessStartInfo("dotnet");
        if (!File.Exists(exe)) start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brasshold.dll"));
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // Set before the caller's variables, so an entry with the same key overrides it.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        if (environment != null)
            foreach (var (k, v) in environment) start.Environment[k] = v;

        using var p = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        // Both pipes are drained during the wait; a child that filled an unread one would block
        // and never exit.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the app did not exit within {Timeout.TotalSeconds} s; log:\n{log}");
        }
        stderr = err.GetAwaiter().GetResult();
        return p.ExitCode;
    }

    public SKBitmap LoadScreenshot()
    {
        Assert.True(File.Exists(screenshot), $"no screenshot was written; log:\n{log}");
        return SKBitmap.Decode(screenshot) ?? throw new InvalidOperationException("the screenshot is not a picture");
    }

    public void Dispose()
    {
        // Clean-up is best effort: a locked or already missing folder must not hide the test's own
        // result.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
