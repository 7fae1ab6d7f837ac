using System.Diagnostics;

namespace Brasshold.Testing;

/// <summary>A fresh folder under the system temp folder, removed with everything in it on Dispose.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Every test run's folders sit under one root, named <c>prefix + process id + "-" + id</c>. A test
    /// host is often killed at the end of a run, before Dispose or its exit handlers run, so each run
    /// first removes the folders of processes that are gone.
    /// </summary>
    public static string Root { get; } = SweepLeftovers(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "brasshold-tests"));

    public TempFolder(string prefix = "")
    {
        Path = System.IO.Path.Combine(Root, NewName(prefix));
        Directory.CreateDirectory(Path);
    }

    /// <summary>A folder name under <see cref="Root"/> that the next run removes once this process is gone.</summary>
    public static string NewName(string prefix) => $"{prefix}{Environment.ProcessId}-{Guid.NewGuid():N}";

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }

    /// <summary>Removes the folders under <paramref name="root"/> whose named process no longer runs; returns the root.</summary>
    public static string SweepLeftovers(string root)
    {
        try
        {
            if (!Directory.Exists(root)) return root;
            foreach (var dir in Directory.EnumerateDirectories(root))
            {
                var pid = OwnerOf(System.IO.Path.GetFileName(dir));
                if (pid is not { } id || Runs(id)) continue;
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return root;
    }

    // "<prefix><pid>-<id>": the digits just before the last dash; none for names of another shape.
    static int? OwnerOf(string name)
    {
        var dash = name.LastIndexOf('-');
        if (dash <= 0) return null;
        var start = dash;
        while (start > 0 && char.IsAsciiDigit(name[start - 1])) start--;
        return start < dash && int.TryParse(name.AsSpan(start, dash - start), out var pid) ? pid : null;
    }

    static bool Runs(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
