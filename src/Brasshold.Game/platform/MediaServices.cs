using Brasshold.Engine;
using Brasshold.Engine.Assets;

namespace Brasshold.Platform;

/// <summary>
/// The gallery, the share sheet, the screen capture and the file writer the screenshot saver uses
/// (one part of <see cref="AppServices"/>). Until the host puts in the real ones the gallery
/// refuses, the share sheet and the capture only warn, and files are written to disk; null puts
/// the stand-in back.
/// </summary>
public sealed class MediaServices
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

        public SpriteImage? CaptureScene(Rect? area, int topCanvasOrder) => Capture(area);
    }

    static readonly IGallery s_noGallery = new NoGallery();
    static readonly IShareSheet s_noShareSheet = new NoShareSheet();
    static readonly IScreenCapture s_noCapture = new NoScreenCapture();
    static readonly IMediaFileWriter s_disk = new AtomicMediaFileWriter();
    IGallery _gallery = s_noGallery;
    IShareSheet _shareSheet = s_noShareSheet;
    IScreenCapture _capture = s_noCapture;
    IMediaFileWriter _writer = s_disk;

    public IGallery gallery
    {
        get => _gallery;
        set => _gallery = value ?? s_noGallery;
    }

    public IShareSheet shareSheet
    {
        get => _shareSheet;
        set => _shareSheet = value ?? s_noShareSheet;
    }

    public IScreenCapture screenCapture
    {
        get => _capture;
        set => _capture = value ?? s_noCapture;
    }

    /// <summary>Each save takes the writer when it starts; a swap reaches the next save.</summary>
    public IMediaFileWriter fileWriter
    {
        get => _writer;
        set => _writer = value ?? s_disk;
    }
}
