/*
 * Runs the built program as a child process and hands its exit code and output to the tests. Run
 * builds on Start: it drains both streams, waits up to 45 seconds and kills a process that takes
 * longer. A test that needs the process alive calls Start itself and takes over the reading,
 * waiting and ending.
 */
using System.Diagnostics;

namespace Brasshold.WindowTests.Hardening;

/// <summary>The real brasshold executable (built beside these tests) run as a child process.</summary>
static class AppProcess
{
    public readonly record struct Result(int exitCode, string stdout, string stderr)
    {
        /// <summary>
        /// Dropping empty entries keeps the final newline from counting as a line, so "one error\n"
        /// gives one element.
        /// </summary>
        public string[] ErrorLines => stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The repository's assets folder (the copy beside the tests loses names that differ only in case).</summary>
    public static string RepositoryAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brasshold.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("No Brasshold.sln above " + AppContext.BaseDirectory);
    }

    public static Result Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using var process = Start(environment, args);
        // Both reads start before the wait: a child that fills a pipe nobody drains blocks on its
        // write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(45)))
        {
            process.Kill();
            throw new TimeoutException("brasshold did not exit within 45 s: " + stderr.Result);
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the app and leaves it running; the caller reads its output and ends it.</summary>
    public static Process Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "brasshold.dll");
        var host = Environment.ProcessPath;
        // Under the dotnet host the dll is started by that same host through "exec"; otherwise the
        // path without its extension names the executable itself.
        var viaHost = host != null && Path.GetFileNameWithoutExtension(host) == "dotnet";
        var start = new ProcessStartInfo(viaHost ? host! : Path.ChangeExtension(dll, null))
        {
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
        // Selects OpenAL Soft's null output, so no sound device is needed. The caller's entries
        // are applied afterwards and can override it.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (name, value) in environment) start.Environment[name] = value;

        return Process.Start(start) ?? throw new InvalidOperationException("Could not start brasshold.");
    }
}
