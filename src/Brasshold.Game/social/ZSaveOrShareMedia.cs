using System.Collections;
using System.Numerics;
using Brasshold.Audio;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Services;
using Brasshold.Engine.UI;
using Brasshold.Platform;

namespace Brasshold.Social;

/// <summary>
/// The save and share buttons of the gun screen. A press hides the controls, captures the screen
/// (or <see cref="rect"/>) at the end of that frame and, at the end of the next, writes a JPEG into
/// the gallery album named after the app (then a "saved" toast) or a PNG into the data folder for
/// the share sheet. Encoding and writing run on a worker; the toast and the share sheet come back
/// on the main thread. The controls are shown again two frames after the press, whatever happened.
/// A save never replaces an earlier picture: a taken name gets "-1", "-2" … before the extension.
/// </summary>
public class ZSaveOrShareMedia : Component
{
    public const string HASHTAG = "#quillmoor";

    /// <summary>Pictures written for sharing that stay in the data folder; older ones are removed.</summary>
    public const int KeptSharePictures = 5;

    // More pictures than this within one second of one 12-hour clock reading is not a user.
    const int MaxNumberedNames = 1000;

    static TimeProvider s_clock = TimeProvider.System;

    static ZSaveOrShareMedia() => GameEngine.RegisterStaticReset(static () => s_clock = TimeProvider.System);

    public List<CanvasGroup> hideCanvasGroupList = new();
    public List<CanvasGroup> showCanvasGroupList = new();
    public RectTransform? canvasRect;
    public RectTransform? rect;
    public SpriteImage? outputTex2D;

    /// <summary>
    /// When set, the picture is of the scene's own layers only: canvases up to this sort order over
    /// the world. The banner, toasts, dialogs and adverts above it never reach the user's pictures.
    /// When not set, the screen as shown.
    /// </summary>
    public int? sceneCanvasOrder;

    /// <summary>The app's short link at the end of the share text.</summary>
    public string shareLink = "https://brassholdworks.example/get/brasshold";

    /// <summary>The local clock gallery names are read from.</summary>
    public static TimeProvider clock
    {
        get => s_clock;
        set => s_clock = value ?? TimeProvider.System;
    }

    static IGallery m_ajc => AppServices.current.media.gallery;

    // ---- buttons ----

    public void BtnSave()
    {
        ZSound.Click();
        HideControls();
        StartRoutine(CrtSave());
    }

    public void BtnShare()
    {
        ZSound.Click();
        HideControls();
        StartRoutine(CrtShare());
    }

    /// <summary>Clears <see cref="outputTex2D"/> now and fills it at the end of this frame.</summary>
    public Routine TakeScreenShoot() => StartRoutine(CrtTakeScreenShoot());

    /// <summary>"Look at my gun! in the app Brasshold #quillmoor" and the link, in the user's language.</summary>
    public static string ShareText(string link) =>
        LanguageController.GetString("iplay") + " " + LanguageController.GetString("inapp") + " "
        + LanguageController.GetString("app_name") + " " + HASHTAG + " " + link;

    void HideControls()
    {
        var hidden = hideCanvasGroupList.ToArray();
        var shown = showCanvasGroupList.ToArray();
        foreach (var g in hidden)
            if (g is { IsAlive: true }) g.alpha = 0;
        foreach (var g in shown)
            if (g is { IsAlive: true }) g.ignoreParentGroups = true;
        var engine = GameEngine.Require();
        engine.FrameProvider.Register(new ControlsRestore(hidden, shown, engine.frameCount + 2));
    }

    IEnumerator CrtTakeScreenShoot()
    {
        outputTex2D = null;
        yield return Wait.EndOfFrame;
        outputTex2D = Capture();
    }

    IEnumerator CrtSave()
    {
        yield return CrtTakeScreenShoot();
        // Each press keeps its own picture; a press in between replaces only outputTex2D.
        var shot = outputTex2D;
        yield return Wait.EndOfFrame;
        var album = LanguageController.GetString("app_name");
        var name = MediaNames.GalleryFileName(clock.GetLocalNow().DateTime);
        _ = SaveFromButton(GameEngine.Require(), shot, album, name);
    }

    IEnumerator CrtShare()
    {
        yield return CrtTakeScreenShoot();
        var shot = outputTex2D;
        yield return Wait.EndOfFrame;
        ShareImage(shot);
    }

    void ShareImage(SpriteImage? texture)
    {
        var text = ShareText(shareLink);
        var filename = MediaNames.ShareFileName(Time.time);
        StartRoutine(SaveAndShare(text, texture, filename));
    }

    IEnumerator SaveAndShare(string text, SpriteImage? texture, string filename)
    {
        yield return Wait.EndOfFrame;
        var engine = GameEngine.Require();
        var folder = engine.App.persistentDataPath;
        _ = ShareFromButton(engine, text, texture, folder, Path.Combine(folder, filename + ".png"));
    }

    // ---- capture ----

    SpriteImage? Capture()
    {
        var capture = AppServices.current.media.screenCapture;
        if (rect == null) return sceneCanvasOrder is { } top ? capture.CaptureScene(null, top) : capture.Capture(null);
        var canvas = Alive(canvasRect) ? canvasRect : rect.sceneObject.GetComponentInParent<Canvas>()?.rootCanvas.rectTransform;
        if (canvas == null)
        {
            GameEngine.Require().Log.Error($"ZSaveOrShareMedia on '{name}': the capture rectangle '{rect.name}' has no canvas to measure against.");
            return null;
        }
        var r = rect.rect;
        var local = rect.localPosition;
        var area = GetCaptureArea(Screen.width, Screen.height, canvas.rect.Size, r.Size, new Vector2(local.X, local.Y));
        if (area == null)
        {
            GameEngine.Require().Log.Warning($"ZSaveOrShareMedia on '{name}': the canvas '{canvas.name}' has no size; nothing was captured.");
            return null;
        }
        return sceneCanvasOrder is { } order ? capture.CaptureScene(area, order) : capture.Capture(area);
    }

    /// <summary>
    /// The screen pixels (origin bottom-left) of a rectangle of <paramref name="rectSize"/> canvas
    /// units at <paramref name="rectLocalPosition"/>, on a screen whose canvas measures
    /// <paramref name="canvasSize"/>: its size scaled to pixels and rounded down, centred on the
    /// screen's centre moved by the scaled position. None for a canvas without a size.
    /// </summary>
    public static Rect? GetCaptureArea(int screenWidth, int screenHeight, Vector2 canvasSize, Vector2 rectSize, Vector2 rectLocalPosition)
    {
        if (!(canvasSize.X > 0) || !(canvasSize.Y > 0) || float.IsInfinity(canvasSize.X) || float.IsInfinity(canvasSize.Y)) return null;
        float xK = screenWidth / canvasSize.X, yK = screenHeight / canvasSize.Y;
        int width = FloorToInt(rectSize.X * xK), height = FloorToInt(rectSize.Y * yK);
        int x = screenWidth - screenWidth / 2 + FloorToInt(rectLocalPosition.X * xK) - width / 2;
        int y = screenHeight - screenHeight / 2 + FloorToInt(rectLocalPosition.Y * yK) - height / 2;
        return new Rect(x, y, width, height);
    }

    static int FloorToInt(float v) => (int)MathF.Floor(v);

    // ---- the button flows' endings ----

    static async Task SaveFromButton(GameEngine engine, SpriteImage? shot, string album, string name)
    {
        try
        {
            await SaveImage(shot, album, name, keepOthers: true).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await new MainThreadHop(engine);
            engine.Log.Error($"The screenshot was not saved: {e.Message}");
            if (ShotTexts.IsWriteFailure(e)) ShowToast(ShotTexts.SaveFailed(e, AlbumFolderOrNone(album)));
        }
    }

    static async Task ShareFromButton(GameEngine engine, string text, SpriteImage? picture, string folder, string path)
    {
        try
        {
            if (picture == null) throw new ArgumentException("Nothing was captured, so there is no picture to share.");
            var writer = AppServices.Of(engine).media.fileWriter;
            var leftOver = await engine.Work.Run(() =>
            {
                writer.Write(path, Encode(picture, ImageFormat.Png), replaceExisting: true);
                // Pictures made only to be shared would pile up in the data folder for good.
                return MediaNames.PruneSharePictures(folder, path, KeptSharePictures);
            }).ConfigureAwait(false);
            await new MainThreadHop(engine);
            foreach (var failure in leftOver) engine.Log.Warning($"An older shared picture could not be removed: {failure}");
            AppServices.Of(engine).media.shareSheet.Share(text, path);
        }
        catch (Exception e)
        {
            await new MainThreadHop(engine);
            engine.Log.Error($"The screenshot was not shared: {e.Message}");
            if (ShotTexts.IsWriteFailure(e)) ShowToast(ShotTexts.ShareFailed(e, folder));
        }
    }

    static string? AlbumFolderOrNone(string album)
    {
        try { return m_ajc.GetAlbumFolder(album); }
        catch (Exception) { return null; }
    }

    // ---- gallery operations ----

    /// <summary>
    /// Encodes <paramref name="image"/> and saves it into album <paramref name="directoryName"/>:
    /// a name ending in ".jpeg" or ".jpg" as JPEG at quality 100, any other as PNG (".png" added
    /// when missing). A file of that name is replaced. Argument faults throw at once; the rest
    /// completes with the saved path after the gallery has it and the "saved" toast is up.
    /// </summary>
    public static Task<string> SaveToGallery(SpriteImage? image, string directoryName, string filenameFormatted) =>
        SaveImage(image, directoryName, filenameFormatted, keepOthers: false);

    /// <summary>Saves encoded bytes into an album, replacing a file of that name; see the picture form.</summary>
    public static Task<string> SaveToGallery(byte[]? mediaBytes, string directoryName, string filenameFormatted, bool isImage)
    {
        if (mediaBytes == null || mediaBytes.Length == 0) throw new ArgumentException("Parameter 'mediaBytes' is null or empty!");
        CheckAlbumAndName(directoryName, filenameFormatted);
        return WriteAndHandOver(() => mediaBytes, directoryName, filenameFormatted, isImage, keepOthers: false);
    }

    /// <summary>Copies an existing file into an album, replacing a file of that name.</summary>
    public static Task<string> SaveToGallery(string existingMediaPath, string directoryName, string filenameFormatted, bool isImage)
    {
        if (string.IsNullOrEmpty(existingMediaPath) || !File.Exists(existingMediaPath))
            throw new FileNotFoundException("File not found at " + existingMediaPath, existingMediaPath);
        CheckAlbumAndName(directoryName, filenameFormatted);
        return WriteAndHandOver(() => File.ReadAllBytes(existingMediaPath), directoryName, filenameFormatted, isImage, keepOthers: false);
    }

    /// <summary>Deletes a picture of the gallery and drops it from the media index. Main thread.</summary>
    public static void DeleteFromGallery(string path, bool isImage)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) throw new FileNotFoundException("File not found at " + path, path);
        var gallery = m_ajc;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(gallery.picturesFolder)) + Path.DirectorySeparatorChar;
        // By real paths: a linked album or file must not lead the delete outside.
        if (!Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal) || !FileKinds.IsInside(gallery.picturesFolder, path))
            throw new ArgumentException($"Parameter 'path' must lie inside the pictures folder {root}, not '{path}'!");
        File.Delete(path);
        gallery.UnregisterMedia(path, isImage);
        GameEngine.Require().Log.Info("Deleted from gallery: " + path);
    }

    static Task<string> SaveImage(SpriteImage? image, string directoryName, string filenameFormatted, bool keepOthers)
    {
        if (image == null) throw new ArgumentException("Parameter 'image' is null!");
        CheckAlbumAndName(directoryName, filenameFormatted);
        var jpeg = MediaNames.IsJpegName(filenameFormatted);
        var fileName = jpeg ? filenameFormatted : MediaNames.WithPngExtension(filenameFormatted);
        return WriteAndHandOver(() => Encode(image, jpeg ? ImageFormat.Jpeg : ImageFormat.Png), directoryName, fileName, isImage: true, keepOthers);
    }

    static void CheckAlbumAndName(string directoryName, string filenameFormatted)
    {
        if (string.IsNullOrEmpty(directoryName)) throw new ArgumentException("Parameter 'directoryName' is null or empty!");
        if (string.IsNullOrEmpty(filenameFormatted)) throw new ArgumentException("Parameter 'filenameFormatted' is null or empty!");
        MediaNames.CheckPlainName(directoryName, nameof(directoryName));
        MediaNames.CheckPlainName(filenameFormatted, nameof(filenameFormatted));
    }

    // Bytes are made and written through the engine's work scheduler (a worker in the app); the gallery and the toast hear of them on the main thread.
    static async Task<string> WriteAndHandOver(Func<byte[]> bytes, string directoryName, string fileName, bool isImage, bool keepOthers)
    {
        var engine = GameEngine.Require();
        var gallery = m_ajc;
        var writer = AppServices.Of(engine).media.fileWriter;
        var path = await engine.Work.Run(() => Write(gallery, writer, directoryName, fileName, bytes(), keepOthers)).ConfigureAwait(false);
        await new MainThreadHop(engine);
        SaveToGallery(path, isImage);
        return path;
    }

    static string Write(IGallery gallery, IMediaFileWriter writer, string directoryName, string fileName, byte[] bytes, bool keepOthers)
    {
        var path = GetSavePath(gallery, directoryName, fileName);
        if (!keepOthers)
        {
            InsidePictures(gallery, path);
            writer.Write(path, bytes, replaceExisting: true);
            return path;
        }
        for (var n = 0; n < MaxNumberedNames; n++)
        {
            var candidate = n == 0 ? path : MediaNames.Numbered(path, n);
            InsidePictures(gallery, candidate);
            if (writer.Write(candidate, bytes, replaceExisting: false)) return candidate;
        }
        throw new IOException($"{Path.GetFileName(path)} and the next {MaxNumberedNames - 1} numbered names are all taken in {Path.GetDirectoryName(path)}.");
    }

    // The album's name is plain, but the folder (or a file in it) may be a link to anywhere: what
    // counts is where the write would really land.
    static void InsidePictures(IGallery gallery, string path)
    {
        if (FileKinds.IsInside(gallery.picturesFolder, path)) return;
        throw new UnauthorizedAccessException($"'{path}' leads outside the pictures folder (to {FileKinds.RealPath(path)}); nothing was written.");
    }

    /// <summary>The album folder with the name; a "{0}" in it becomes the first of 1, 2, 3 … that names no file.</summary>
    static string GetSavePath(IGallery gallery, string directoryName, string filenameFormatted)
    {
        var folder = gallery.GetAlbumFolder(directoryName);
        if (!filenameFormatted.Contains("{0}", StringComparison.Ordinal)) return Path.Combine(folder, filenameFormatted);
        for (var i = 1; ; i++)
        {
            var path = Path.Combine(folder, filenameFormatted.Replace("{0}", i.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            if (!File.Exists(path)) return path;
        }
    }

    /// <summary>The hand-over: the media index learns of the file, then the "saved" toast.</summary>
    static void SaveToGallery(string path, bool isImage)
    {
        m_ajc.RegisterMedia(path);
        ShowToast(LanguageController.GetString("saved"));
    }

    static byte[] Encode(SpriteImage image, ImageFormat format)
    {
        using var bytes = new MemoryStream(image.Width * image.Height);
        if (format == ImageFormat.Jpeg) ImageEncoder.EncodeJpeg(image.Pixels, image.Width, image.Height, bytes, quality: 100);
        else ImageEncoder.EncodePng(image.Pixels, image.Width, image.Height, bytes);
        return bytes.ToArray();
    }

    static void ShowToast(string text)
    {
        var all = FindObjectsOfType<AndroidExtras>();
        for (var i = 0; i < all.Count; i++)
        {
            if (!all[i].isActiveAndEnabled) continue;
            all[i].showToast(text);
            return;
        }
        GameEngine.Require().Log.Error($"No active AndroidExtras in the loaded scenes; the toast \"{text}\" was not shown.");
    }
}
