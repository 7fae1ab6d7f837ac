using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;
using Brasshold.Platform;
using SkiaSharp;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// The desktop's share sheet: a dialog drawn as engine UI on a canvas just under the native toasts
/// (sorting order <see cref="SortingOrder"/>), in the always-loaded scene. It shows the picture, the
/// text and three buttons: copy the text to the clipboard, open the picture's folder, close. The
/// picture is decoded on a worker and appears when ready. Failures are told in a toast.
/// </summary>
public sealed class DesktopShareDialog : IShareSheet
{
    public const int SortingOrder = DesktopNativeUi.SortingOrder - 1;
    public const string RootName = "ShareDialog";

    /// <summary>The preview is scaled down to fit this many pixels on its longer side.</summary>
    public const int PreviewMaxSide = 1024;

    readonly ILog _log;
    readonly Func<string, Task<string?>> _copyText;
    readonly Func<string, string?> _openFolder;
    ShareDialogView? _view;

    /// <summary>
    /// <paramref name="copyText"/> and <paramref name="openFolder"/> answer none on success or why
    /// they failed; by default the system clipboard and xdg-open.
    /// </summary>
    public DesktopShareDialog(ILog log, Func<string, Task<string?>>? copyText = null, Func<string, string?>? openFolder = null)
    {
        _log = log;
        _copyText = copyText ?? DesktopClipboard.SetTextAsync;
        _openFolder = openFolder ?? DesktopFolderOpener.Open;
    }

    /// <summary>The dialog on screen, if any.</summary>
    internal ShareDialogView? view => _view is { IsAlive: true } v ? v : null;

    public void Share(string text, string filePath)
    {
        var engine = GameEngine.Require();
        if (!engine.isMainThread)
        {
            engine.Post(() => Share(text, filePath));
            return;
        }
        text ??= "";
        filePath ??= "";
        // One dialog at a time: a new share replaces the open one.
        if (view is { } old) EngineObject.Destroy(old.sceneObject);

        var root = new SceneObject(RootName, rect: true);
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Engine.UI.Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.scaleMode = Engine.UI.Canvas.ScaleMode.ExpandTurned;
        var shown = root.AddComponent<ShareDialogView>();
        shown.Build(this, text, filePath);
        _view = shown;
        _log.Info($"Share dialog opened for {filePath}");

        _ = LoadPreview(engine, shown, filePath);
    }

    async Task LoadPreview(GameEngine engine, ShareDialogView target, string path)
    {
        SpriteImage? image;
        string? failure = null;
        try
        {
            image = await engine.Work.Run(() => DecodePreview(path)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            image = null;
            failure = e.Message;
        }
        engine.Post(() =>
        {
            if (image != null) target.ShowPicture(image);
            else _log.Warning($"The picture to share cannot be shown: {failure}");
        });
    }

    static SpriteImage DecodePreview(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"{path} is not a picture");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var full = new SKBitmap(info);
        if (codec.GetPixels(info, full.GetPixels()) is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            throw new InvalidDataException($"{path} could not be decoded");
        var scale = Math.Min(1f, PreviewMaxSide / (float)Math.Max(info.Width, info.Height));
        if (scale >= 1) return new SpriteImage("share-preview", info.Width, info.Height, full.Bytes);
        var small = info.WithSize(Math.Max(1, (int)(info.Width * scale)), Math.Max(1, (int)(info.Height * scale)));
        using var scaled = full.Resize(small, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None))
                           ?? throw new InvalidDataException($"{path} could not be scaled down");
        return new SpriteImage("share-preview", small.Width, small.Height, scaled.Bytes);
    }

    internal void CopyText(string text) => _ = CopyTextAsync(GameEngine.Require(), text);

    async Task CopyTextAsync(GameEngine engine, string text)
    {
        string? failure;
        try { failure = await _copyText(text).ConfigureAwait(false); }
        catch (Exception e) { failure = e.Message; }
        engine.Post(() =>
        {
            if (failure == null)
            {
                AppServices.Of(engine).native.nativeUi.ShowToast(Russian(engine) ? "Текст скопирован" : "Text copied", ToastDuration.Short);
                return;
            }
            _log.Warning($"The share text could not be copied: {failure}");
            AppServices.Of(engine).native.nativeUi.ShowToast((Russian(engine) ? "Не удалось скопировать текст: " : "Could not copy the text: ") + failure, ToastDuration.Long);
        });
    }

    internal void OpenFolder(string folder)
    {
        var engine = GameEngine.Require();
        string? failure;
        try { failure = _openFolder(folder); }
        catch (Exception e) { failure = e.Message; }
        if (failure == null)
        {
            _log.Info($"Opened the folder {folder}");
            return;
        }
        _log.Warning($"The folder {folder} could not be opened: {failure}");
        AppServices.Of(engine).native.nativeUi.ShowToast((Russian(engine) ? "Не удалось открыть папку: " : "Could not open the folder: ") + failure, ToastDuration.Long);
    }

    static bool Russian(GameEngine engine)
    {
        return Brasshold.Core.LanguageController.IsRussian(engine.App.systemLanguage);
    }
}
