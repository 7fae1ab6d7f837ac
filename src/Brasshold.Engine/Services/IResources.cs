namespace Brasshold.Engine.Services;

/// <summary>Files shipped under assets/, read by path without extension ("sound/click").</summary>
public interface IResources
{
    /// <summary>The assets folder on disk.</summary>
    string root { get; }

    /// <summary>Full path of <paramref name="path"/> + <paramref name="extension"/> under the assets folder, or null when absent or outside it.</summary>
    string? Resolve(string path, string extension);
}

/// <summary>
/// Resources from a folder on disk. Paths that climb out of the folder resolve to nothing. A file's
/// name marks each capital letter with a '^' before it ("sound/Back" is sound/^Back.wav), so names
/// that differ only in case ("back", "Back") stay two files on Windows and macOS and through the
/// build's copy, which keeps one of a pair that differs only in case.
/// </summary>
public sealed class FolderResources(string root) : IResources
{
    public string root { get; } = Path.GetFullPath(root);

    public string? Resolve(string path, string extension)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        var full = Path.GetFullPath(Path.Combine(root, FileName(path) + extension));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>The file name of a resource path: its last part with '^' before each capital letter.</summary>
    public static string FileName(string path)
    {
        var slash = path.LastIndexOfAny(['/', '\\']) + 1;
        var marks = 0;
        for (var i = slash; i < path.Length; i++)
            if (char.IsAsciiLetterUpper(path[i])) marks++;
        if (marks == 0) return path;
        return string.Create(path.Length + marks, (path, slash), static (span, state) =>
        {
            var (p, from) = state;
            var j = 0;
            for (var i = 0; i < p.Length; i++)
            {
                if (i >= from && char.IsAsciiLetterUpper(p[i])) span[j++] = '^';
                span[j++] = p[i];
            }
        });
    }

    /// <summary>Names another assets folder for a run (a packaged install's shared folder, a test's broken copy).</summary>
    public const string RootVariable = "BRASSHOLD_ASSETS";

    /// <summary>
    /// The folder named by <see cref="RootVariable"/> when it is set, else the assets folder beside
    /// the running program, or the repository's when run from source.
    /// </summary>
    public static string FindDefaultRoot()
    {
        var named = Environment.GetEnvironmentVariable(RootVariable);
        if (!string.IsNullOrEmpty(named)) return Path.GetFullPath(named);
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Brasshold.sln"))) return candidate;
        }
        return beside;
    }
}
