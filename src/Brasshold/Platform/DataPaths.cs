namespace Brasshold.Desktop.Platform;

/// <summary>Where the app keeps its files: the XDG folders, or one folder given on the command line.</summary>
public sealed record DataPaths(string data, string logs, string cache)
{
    public static DataPaths Resolve(string? dataDir)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new DataPaths(root, Path.Combine(root, "logs"), Path.Combine(root, "cache"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(variable);
            return string.IsNullOrEmpty(v) || !Path.IsPathRooted(v) ? Path.Combine(home, fallback) : v;
        }
        return new DataPaths(
            Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), "brasshold"),
            Path.Combine(Xdg("XDG_STATE_HOME", ".local/state"), "brasshold"),
            Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), "brasshold"));
    }
}
