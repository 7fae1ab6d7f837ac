using Brasshold.Engine.Diagnostics;
using Brasshold.Platform;
using Brasshold.Social;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// Albums are folders in the user's pictures folder: <see cref="PicturesVariable"/> when set (tests
/// point it at a temporary folder), else the system's own (what <c>xdg-user-dir PICTURES</c>
/// answers on Linux, the shell's Pictures folder on Windows), else <c>~/Pictures</c>. The desktop
/// has no media index; file managers see new files by themselves, so registering only writes the log.
/// </summary>
public sealed class DesktopGallery : IGallery
{
    public const string PicturesVariable = "BRASSHOLD_PICTURES_DIR";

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
    public static string FindPicturesFolder(ILog log) => FindPicturesFolder(log, SystemFacts.Current);

    public static string FindPicturesFolder(ILog log, SystemFacts facts)
    {
        var set = facts.variable(PicturesVariable);
        if (!string.IsNullOrEmpty(set))
        {
            if (facts.IsAbsolute(set)) return set;
            log.Warning($"{PicturesVariable}='{set}' is not an absolute path; ignored.");
        }
        var answer = facts.askPictures();
        // Without a configured pictures folder xdg-user-dir answers the home folder itself.
        if (answer != null && facts.IsAbsolute(answer)
            && !string.Equals(answer.TrimEnd('/', facts.separator), facts.home.TrimEnd('/', facts.separator), StringComparison.Ordinal))
            return answer;
        return facts.Join(facts.home, "Pictures");
    }
}
