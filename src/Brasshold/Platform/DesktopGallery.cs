using System.Diagnostics;
using Brasshold.Engine.Diagnostics;
using Brasshold.Platform;
using Brasshold.Social;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// Albums are folders in the user's pictures folder: <see cref="PicturesVariable"/> when set (tests
/// point it at a temporary folder), else what <c>xdg-user-dir PICTURES</c> answers, else
/// <c>~/Pictures</c>. The desktop has no media index; file managers see new files by themselves,
/// so registering only writes the log.
/// </summary>
public sealed class DesktopGallery : IGallery
{
    public const string PicturesVariable = "BRASSHOLD_PICTURES_DIR";
    static readonly TimeSpan XdgPatience = TimeSpan.FromSeconds(2);

    readonly ILog _log;
    readonly Lazy<string> _root;

    /// <summary><paramref name="picturesFolder"/> overrides the lookup (it is found on first use otherwise).</summary>
    public DesktopGallery(ILog log, string? picturesFolder = null)
    {
        _log = log;
        _root = new Lazy<string>(() =>
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(picturesFolder ?? FindPicturesFolder(log)));
            log.Info($"Gallery albums are folders in {root}");
            return root;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string picturesFolder => _root.Value;

    public string GetAlbumFolder(string albumName)
    {
        if (string.IsNullOrEmpty(albumName)) throw new ArgumentException("Parameter 'albumName' is null or empty!");
        MediaNames.CheckPlainName(albumName, nameof(albumName));
        var root = picturesFolder;
        var folder = Path.GetFullPath(Path.Combine(root, albumName));
        if (!string.Equals(Path.GetDirectoryName(folder), root, StringComparison.Ordinal))
            throw new ArgumentException($"Parameter 'albumName' must be a plain name inside the pictures folder, not '{albumName}'!");
        return folder;
    }

    public void RegisterMedia(string path) => _log.Info($"Registered with the gallery: {path}");

    public void UnregisterMedia(string path, bool isImage) =>
        _log.Info($"Removed from the gallery ({(isImage ? "picture" : "video")}): {path}");

    /// <summary>The pictures folder by the rules above; never fails.</summary>
    public static string FindPicturesFolder(ILog log)
    {
        var set = Environment.GetEnvironmentVariable(PicturesVariable);
        if (!string.IsNullOrEmpty(set))
        {
            if (Path.IsPathRooted(set)) return set;
            log.Warning($"{PicturesVariable}='{set}' is not an absolute path; ignored.");
        }
        // xdg-user-dir works from $HOME, so the comparison and the fallback do too.
        var home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h && Path.IsPathRooted(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdg = AskXdgUserDir(log);
        // Without a configured pictures folder xdg-user-dir answers the home folder itself.
        if (xdg != null && Path.IsPathRooted(xdg)
            && !string.Equals(Path.TrimEndingDirectorySeparator(xdg), Path.TrimEndingDirectorySeparator(home), StringComparison.Ordinal))
            return xdg;
        return Path.Combine(home, "Pictures");
    }

    static string? AskXdgUserDir(ILog log)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-user-dir")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add("PICTURES");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(XdgPatience))
            {
                p.Kill();
                log.Warning("xdg-user-dir PICTURES did not answer in time; using ~/Pictures.");
                return null;
            }
            var answer = output.GetAwaiter().GetResult().Trim();
            return p.ExitCode == 0 && answer.Length > 0 ? answer : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Info($"xdg-user-dir is not available ({e.Message}); using ~/Pictures.");
            return null;
        }
    }
}
