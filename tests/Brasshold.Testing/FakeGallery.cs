using Brasshold.Platform;

namespace Brasshold.Testing;

/// <summary>
/// A gallery in a folder of the test world. It puts albums where it is told without checking the
/// names, so tests see the app's own refusals; it records what the media index was told.
/// </summary>
public sealed class FakeGallery(string picturesFolder) : IGallery
{
    readonly List<string> _registered = new();
    readonly List<(string path, bool isImage)> _unregistered = new();

    public string picturesFolder { get; } = picturesFolder;
    public IReadOnlyList<string> Registered => _registered;
    public IReadOnlyList<(string path, bool isImage)> Unregistered => _unregistered;

    /// <summary>When set, the media index refuses new files with this.</summary>
    public Exception? registerFailure { get; set; }

    public string GetAlbumFolder(string albumName) => Path.Combine(picturesFolder, albumName);

    public void RegisterMedia(string path)
    {
        if (registerFailure != null) throw registerFailure;
        _registered.Add(path);
    }

    public void UnregisterMedia(string path, bool isImage) => _unregistered.Add((path, isImage));

    /// <summary>File names in the album, sorted; none for an album never written.</summary>
    public string[] Files(string albumName)
    {
        var folder = GetAlbumFolder(albumName);
        if (!Directory.Exists(folder)) return [];
        var names = Directory.GetFiles(folder).Select(Path.GetFileName).Select(n => n!).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }
}
