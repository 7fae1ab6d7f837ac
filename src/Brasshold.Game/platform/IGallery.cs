namespace Brasshold.Platform;

/// <summary>
/// The system's picture gallery: album folders inside the user's pictures folder, and the media
/// index that lists new files to other programs.
/// </summary>
public interface IGallery
{
    /// <summary>The folder every album lives in.</summary>
    string picturesFolder { get; }

    /// <summary>
    /// The folder of album <paramref name="albumName"/> (it may not exist yet). A name that would
    /// lead outside <see cref="picturesFolder"/> is an <see cref="ArgumentException"/>. Any thread.
    /// </summary>
    string GetAlbumFolder(string albumName);

    /// <summary>Lists a newly written file in the media index. Main thread.</summary>
    void RegisterMedia(string path);

    /// <summary>Drops a deleted file from the media index. Main thread.</summary>
    void UnregisterMedia(string path, bool isImage);
}
