using System.Diagnostics;

namespace Brasshold.Testing;

/// <summary>
/// A tmpfs of a few hundred kilobytes mounted for one test (needs root and mount): filled to the
/// last byte, freed again, or made read-only, under the code that writes to it.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    static readonly Lazy<string?> Probe = new(() =>
    {
        try
        {
            using var disk = new TinyDisk(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "a small file system cannot be mounted here (" + e.Message + "); the full-disk and read-only tests need root and mount";
        }
    });

    readonly string _filler;
    bool _mounted;

    /// <summary>None when a tiny disk can be mounted here; otherwise why the tests that need one are skipped.</summary>
    public static string? SkipReason => OperatingSystem.IsLinux() ? Probe.Value : "tmpfs mounts are for Linux";

    public TinyDisk(int kilobytes)
    {
        path = Path.Combine(Path.GetTempPath(), "brasshold-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        _filler = Path.Combine(path, ".filler");
        try
        {
            Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", path);
            _mounted = true;
        }
        catch
        {
            Directory.Delete(path);
            throw;
        }
    }

    public string path { get; }

    /// <summary>Takes every free byte.</summary>
    public void Fill()
    {
        using var stream = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        var block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
        }
        // What the last block left: a byte at a time.
        try
        {
            while (true) stream.Write(block.AsSpan(0, 1));
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(_filler);

    public void ReadOnly(bool readOnly) => Run("mount", "-o", readOnly ? "remount,ro" : "remount,rw", path);

    public void Dispose()
    {
        if (_mounted)
        {
            _mounted = false;
            Run("umount", "-l", path);
        }
        try { Directory.Delete(path); }
        catch (IOException) { }
    }

    static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {errors.Trim()}");
    }
}
