using System.Diagnostics;
using Brasshold.Engine.Services;
using Brasshold.Testing;

namespace Brasshold.WindowTests.Hardening;

/// <summary>
/// Two real processes on one data folder: the second start is turned away before it writes
/// anything, the first is asked to come forward, and once the first has died (even by SIGKILL)
/// the folder is free again.
/// </summary>
public sealed class SingleInstanceTests : IDisposable
{
    readonly TempFolder _folder = new("instance-");
    string _scratch => _folder.Path;

    public void Dispose() => _folder.Dispose();

    string DataDir => Path.Combine(_scratch, "data");
    string LogFile => Path.Combine(DataDir, "logs", "brasshold.log");

    Dictionary<string, string> Environment() => new()
    {
        [FolderResources.RootVariable] = AppProcess.RepositoryAssets(),
        ["XDG_DATA_HOME"] = Path.Combine(_scratch, "xdg-data"),
        ["XDG_STATE_HOME"] = Path.Combine(_scratch, "xdg-state"),
        ["XDG_CACHE_HOME"] = Path.Combine(_scratch, "xdg-cache"),
    };

    [WindowFact]
    public void A_second_start_on_a_folder_in_use_is_turned_away_without_writing_and_the_first_comes_forward()
    {
        using var first = AppProcess.Start(Environment(), "--test-mode", "--data-dir", DataDir);
        try
        {
            var firstErrors = first.StandardError.ReadToEndAsync();
            _ = first.StandardOutput.ReadToEndAsync();
            WaitForLog(first, "First frame");
            var written = Snapshot();

            var second = AppProcess.Run(Environment(), "--lang", "en", "--data-dir", DataDir);
            Assert.Equal(3, second.exitCode);
            Assert.Equal(
                [$"brasshold: Brasshold is already running with the data folder {Path.GetFullPath(DataDir)}; its window was brought forward. This start changes nothing."],
                second.ErrorLines);
            WaitForLog(first, "A second start on this data folder was turned away");

            // Only the first wrote meanwhile: its own log line, nothing that a second start writes.
            var log = ReadShared(LogFile);
            Assert.Equal(1, Count(log, "First frame"));
            Assert.Equal(1, Count(log, "[info] Window "));
            foreach (var (file, size) in written)
                if (!file.EndsWith("brasshold.log", StringComparison.Ordinal) && !file.Contains("preferences.db", StringComparison.Ordinal))
                    Assert.True(new FileInfo(file).Length == size, $"{file} changed while the second start ran");

            // SIGKILL leaves no lock behind: the kernel lets go of it with the process.
            first.Kill();
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(20)));
            _ = firstErrors.Result;
            var next = AppProcess.Run(Environment(), "--test-mode", "--frames", "3", "--data-dir", DataDir);
            Assert.True(next.exitCode == 0, $"a start after the first was killed ended with {next.exitCode}: {next.stderr}");
        }
        finally
        {
            if (!first.HasExited) first.Kill();
        }
    }

    // The first instance may still be writing its sprite cache: a half-written entry (renamed into
    // place when whole) is its own, and each file is looked at once, as it may be gone a moment later.
    Dictionary<string, long> Snapshot() =>
        Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories)
            .Select(f => new FileInfo(f))
            .Where(i => i.Exists && !i.Attributes.HasFlag(FileAttributes.Device) && i.Extension != ".tmp")
            .ToDictionary(i => i.FullName, i => i.Length);

    void WaitForLog(Process app, string text)
    {
        var watch = Stopwatch.StartNew();
        while (!(File.Exists(LogFile) && ReadShared(LogFile).Contains(text, StringComparison.Ordinal)))
        {
            Assert.False(app.HasExited, $"the first instance ended (code {(app.HasExited ? app.ExitCode : 0)}) before its log said '{text}'");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"the log never said '{text}'");
            Thread.Sleep(50);
        }
    }

    static string ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    static int Count(string text, string part)
    {
        var n = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
