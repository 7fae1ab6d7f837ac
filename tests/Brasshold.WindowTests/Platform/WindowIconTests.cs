/*
 * Starts the built program as a child process with a throwaway data folder, then finds its window
 * by title in the xwininfo tree. It asks xprop for that window's icon property again and again
 * until a size line appears, the app exits or 60 seconds pass. The app is ended before the
 * assertion, and Dispose deletes the folder last.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Brasshold.WindowTests.Platform;

/// <summary>The running window carries the app's icon (task bars and window lists show it), read back through the X server.</summary>
public sealed partial class WindowIconTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "brasshold-icon-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs, because a child that fills an unread pipe
        // blocks and cannot exit.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit(10_000);
        return output.Result;
    }

    /// <summary>
    /// Group 1 is the window id: a line holding 0x1e00003 "Brasshold" gives 0x1e00003. The closing
    /// quote keeps longer titles from matching.
    /// </summary>
    [GeneratedRegex("(0x[0-9a-f]+) \"Brasshold\"")]
    private static partial Regex BrassholdWindow();

    [WindowFact]
    public void The_window_shows_the_app_icon()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "brasshold");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--data-dir", _data, "--test-mode", "--frames", "3600", "--size", "640x360" }) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var app = Process.Start(psi)!;
        _ = app.StandardOutput.ReadToEndAsync();
        _ = app.StandardError.ReadToEndAsync();
        var icon = "";
        try
        {
            // The icon is rasterised on a worker after the window opens: ask the X server until it is there.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !app.HasExited && !icon.Contains("Icon (", StringComparison.Ordinal))
            {
                Thread.Sleep(200);
                var window = BrassholdWindow().Match(Run("xwininfo", "-root", "-tree"));
                if (window.Success) icon = Run("xprop", "-id", window.Groups[1].Value, "_NET_WM_ICON");
            }
        }
        finally
        {
            // Runs on failure too, so no window outlives the test and the process is gone before
            // Dispose deletes its data folder.
            if (!app.HasExited) app.Kill();
            app.WaitForExit();
        }

        Assert.Contains($"Icon ({64} x {64})", icon);
    }
}
