using System.Diagnostics;
using Brasshold.Engine.Services;
using Brasshold.Testing;

namespace Brasshold.WindowTests.Hardening;

/// <summary>A window theory that also needs a tiny mounted disk.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowDiskTheoryAttribute : TheoryAttribute
{
    public WindowDiskTheoryAttribute() => Skip = VirtualScreen.SkipReason ?? TinyDisk.SkipReason;
}

/// <summary>
/// The real app with its data folder on a tiny disk that is full before it starts, fills while it
/// runs, or is read-only: it runs its frames and exits 0, the log stops with at most one line, and
/// nothing is thrown on the way out.
/// </summary>
public sealed class FullDiskAppTests : IDisposable
{
    readonly string _scratch = Path.Combine(Path.GetTempPath(), "brasshold-fulldisk-" + Guid.NewGuid().ToString("N"));

    public FullDiskAppTests() => Directory.CreateDirectory(_scratch);

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    Dictionary<string, string> Environment() => new()
    {
        [FolderResources.RootVariable] = AppProcess.RepositoryAssets(),
        ["XDG_DATA_HOME"] = Path.Combine(_scratch, "xdg-data"),
        ["XDG_STATE_HOME"] = Path.Combine(_scratch, "xdg-state"),
        ["XDG_CACHE_HOME"] = Path.Combine(_scratch, "xdg-cache"),
    };

    [WindowDiskTheory]
    [InlineData("full at start")]
    [InlineData("fills mid-run")]
    [InlineData("read-only")]
    public void The_app_runs_and_exits_cleanly_whatever_the_disk_refuses(string when)
    {
        using var disk = new TinyDisk(2048);
        var data = Path.Combine(disk.path, "data");
        // A first run leaves settings behind, as a user's folder would have them.
        var first = AppProcess.Run(Environment(), "--test-mode", "--frames", "3", "--data-dir", data);
        Assert.True(first.exitCode == 0, first.stderr);

        AppProcess.Result run;
        switch (when)
        {
            case "full at start":
                disk.Fill();
                run = AppProcess.Run(Environment(), "--test-mode", "--frames", "240", "--data-dir", data);
                break;
            case "read-only":
                disk.ReadOnly(true);
                run = AppProcess.Run(Environment(), "--test-mode", "--frames", "240", "--data-dir", data);
                disk.ReadOnly(false);
                break;
            default:
                run = RunFillingMidway(disk, data);
                break;
        }

        Assert.True(run.exitCode == 0, $"exit {run.exitCode}: {run.stderr}");
        Assert.DoesNotContain("Unhandled exception", run.stderr);
        Assert.True(Count(run.stderr, "cannot be written any more") <= 1, run.stderr);
        if (when == "read-only") Assert.True(run.stderr.Contains("the stored preferences are read", StringComparison.Ordinal), run.stderr);
    }

    AppProcess.Result RunFillingMidway(TinyDisk disk, string data)
    {
        using var app = AppProcess.Start(Environment(), "--test-mode", "--frames", "400", "--data-dir", data);
        var stdout = app.StandardOutput.ReadToEndAsync();
        var stderr = app.StandardError.ReadToEndAsync();
        var log = Path.Combine(data, "logs", "brasshold.log");
        var watch = Stopwatch.StartNew();
        while (!app.HasExited && !(File.Exists(log) && File.ReadAllText(log).Contains("First frame", StringComparison.Ordinal)))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the app never drew its first frame");
            Thread.Sleep(20);
        }
        disk.Fill();
        if (!app.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            app.Kill();
            Assert.Fail("the app did not exit on a full disk");
        }
        return new AppProcess.Result(app.ExitCode, stdout.Result, stderr.Result);
    }

    static int Count(string text, string part) => text.Split(part).Length - 1;
}
