namespace Brasshold.Desktop.Platform;

/// <summary>
/// Where the app keeps its files: each system's own places, or one folder given on the command line.
/// Linux follows the XDG base directories ($XDG_DATA_HOME, $XDG_STATE_HOME, $XDG_CACHE_HOME; unset
/// or relative means the default under the home folder); Windows keeps settings in %APPDATA% (they
/// roam with the user) and logs and caches in %LOCALAPPDATA%; macOS uses ~/Library.
/// </summary>
public sealed record DataPaths(string data, string logs, string cache)
{
    public static DataPaths Resolve(string? dataDir) => Resolve(dataDir, SystemFacts.Current);

    public static DataPaths Resolve(string? dataDir, SystemFacts facts)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new DataPaths(root, Path.Combine(root, "logs"), Path.Combine(root, "cache"));
        }
        string Under(string variable, params string[] fallback) => facts.AbsoluteVariable(variable) ?? facts.Join(facts.home, fallback);
        switch (facts.system)
        {
            case DesktopSystem.Windows:
                var roaming = Under("APPDATA", "AppData", "Roaming");
                var local = Under("LOCALAPPDATA", "AppData", "Local");
                return new DataPaths(facts.Join(roaming, "Brasshold"), facts.Join(local, "Brasshold", "logs"), facts.Join(local, "Brasshold", "cache"));
            case DesktopSystem.MacOS:
                return new DataPaths(
                    facts.Join(facts.home, "Library", "Application Support", "Brasshold"),
                    facts.Join(facts.home, "Library", "Logs", "Brasshold"),
                    facts.Join(facts.home, "Library", "Caches", "Brasshold"));
            default:
                return new DataPaths(
                    facts.Join(Under("XDG_DATA_HOME", ".local", "share"), "brasshold"),
                    facts.Join(Under("XDG_STATE_HOME", ".local", "state"), "brasshold"),
                    facts.Join(Under("XDG_CACHE_HOME", ".cache"), "brasshold"));
        }
    }
}
