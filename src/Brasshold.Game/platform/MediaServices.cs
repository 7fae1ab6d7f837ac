using Brasshold.Engine;
using Brasshold.Engine.Assets;

namespace Brasshold.Platform;

/// <summary>
/// Where the screenshot saver finds the gallery, the share sheet, the screen capture and its file
/// writer. The host installs the real ones at start-up; until then, and after every engine reset,
/// the gallery refuses, the share sheet and the capture only warn, and files are written to disk.
/// </summary>
public static class MediaServices
{
    sealed class NoGallery : IGallery
    {
        public string picturesFolder => throw NotInstalled();
        public string GetAlbumFolder(string albumName) => throw NotInstalled();
        public void RegisterMedia(string path) => throw NotInstalled();
        public void UnregisterMedia(string path, bool isImage) => throw NotInstalled();
        static InvalidOperationException NotInstalled() => new("No gallery is installed.");
    }

    sealed class NoShareSheet : IShareSheet
    {
        public void Share(string text, string filePath) =>
            GameEngine.Current?.Log.Warning($"No share sheet is installed; '{filePath}' was not shared.");
    }

    sealed class NoScreenCapture : IScreenCapture
    {
        public SpriteImage? Capture(Rect? area)
        {
            GameEngine.Current?.Log.Warning("No screen capture is installed; nothing was captured.");
            return null;
        }
    }

    static readonly IGallery s_noGallery = new NoGallery();
    static readonly IShareSheet s_noShareSheet = new NoShareSheet();
    static readonly IScreenCapture s_noCapture = new NoScreenCapture();
    static readonly IMediaFileWriter s_disk = new AtomicMediaFileWriter();
    static IGallery s_gallery = s_noGallery;
    static IShareSheet s_shareSheet = s_noShareSheet;
    static IScreenCapture s_capture = s_noCapture;
    static IMediaFileWriter s_writer = s_disk;

    static MediaServices() => GameEngine.RegisterStaticReset(static () =>
    {
        s_gallery = s_noGallery;
        s_shareSheet = s_noShareSheet;
        s_capture = s_noCapture;
        s_writer = s_disk;
    });

    public static IGallery gallery
    {
        get => s_gallery;
        set => s_gallery = value ?? s_noGallery;
    }

    public static IShareSheet shareSheet
    {
        get => s_shareSheet;
        set => s_shareSheet = value ?? s_noShareSheet;
    }

    public static IScreenCapture screenCapture
    {
        get => s_capture;
        set => s_capture = value ?? s_noCapture;
    }

    /// <summary>Each save takes the writer when it starts; a swap reaches the next save.</summary>
    public static IMediaFileWriter fileWriter
    {
        get => s_writer;
        set => s_writer = value ?? s_disk;
    }
}
