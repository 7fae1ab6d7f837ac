/*
 * Exercises saving and sharing pictures, from the button press to the file on disk. Screen tests
 * load ShotScene, click, check which frames hide the controls, then wait for a toast or the share
 * sheet, since the file is written after the press. Others call the static gallery methods
 * directly and finish the returned tasks by running the world. Results are read from the fakes for
 * toasts, gallery index and share sheet, and from the files themselves.
 */
using System.Numerics;
using Brasshold.Audio;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Platform;
using Brasshold.Social;
using Brasshold.Testing;
using SkiaSharp;
using static Brasshold.Tests.Engine.UI.UiKit;
using static Brasshold.Tests.social.ShotScene;

namespace Brasshold.Tests.social;

public class ZSaveOrShareMediaTests
{
    /// <summary>
    /// Throws the given exception on each write and never touches the disk, so the tests can
    /// require empty folders afterwards.
    /// </summary>
    sealed class FailingWriter(Exception failure) : IMediaFileWriter
    {
        public bool Write(string path, byte[] bytes, bool replaceExisting) => throw failure;
    }

    /// <summary>
    /// Runs the world until the task ends and only then reads Result, which would block on an
    /// unfinished task. A failed save surfaces here as an AggregateException.
    /// </summary>
    static T Finish<T>(TestWorld world, Task<T> task)
    {
        Assert.True(world.RunUntilWritten(() => task.IsCompleted), "the save did not complete");
        return task.Result;
    }

    /// <summary>
    /// A folder that was never created counts as empty; Directory.GetFiles would throw on it.
    /// </summary>
    static string[] FilesUnder(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories) : [];

    [Theory]
    [InlineData("en", "Brasshold", "Saved")]
    [InlineData("ru", "Брасхолд", "Сохранено")]
    public void Save_writes_the_screen_without_the_controls_as_a_jpeg_into_the_album_named_in_the_users_language(string language, string album, string saved)
    {
        using var world = TestWorld.Create(language);
        // The clock is static, so it is set before the scene loads. The evening reading of
        // 21:05:09 gives the file name expected below.
        ZSaveOrShareMedia.clock = new FixedClock(Evening);
        var s = ShotScene.Load(world);

        // With the controls up, the capture shows them.
        s.media.TakeScreenShoot();
        world.Step();
        // Establishes that the button really is green at this point, so finding red there after
        // the save proves that the controls were hidden.
        Assert.Equal(Expected(Green), Pixel(s.media.outputTex2D!, SaveAt));

        s.ClickSave(world);
        var press = world.Engine.frameCount;
        // The capture is requested in the same frame as the press, and a null area stands for the
        // whole screen.
        Assert.Equal(((Rect?)null, press), world.ScreenCapture.Requests[^1]);
        var picture = s.media.outputTex2D!;
        Assert.Equal((W, H), (picture.Width, picture.Height));
        Assert.Equal(Expected(Red), Pixel(picture, SaveAt));
        Assert.Equal(Expected(Blue), Pixel(picture, BadgeAt));
        Assert.Equal(ZSound.TAP_CLIP_NAME, world.Audio.plays[^1].clipName);

        Assert.True(s.hidden);
        world.Step();
        // The controls stay hidden through the first step after the press and return on the
        // second.
        Assert.True(s.hidden);
        world.Step();
        Assert.True(s.restored);

        // The toast marks the end of the write, so the files are examined only after it.
        Assert.True(world.RunUntilWritten(() => world.NativeUi.Toasts.Count > 0));
        Assert.Equal(new NativeToast(saved, ToastDuration.Long), Assert.Single(world.NativeUi.Toasts));
        // The name is the date as year, month and day, then the time on a twelve-hour clock:
        // 21:05:09 becomes 090509.
        Assert.Equal(new[] { "240303-090509.jpg" }, world.Gallery.Files(album));
        var path = Path.Combine(world.Gallery.picturesFolder, album, "240303-090509.jpg");
        Assert.Equal(new[] { path }, world.Gallery.Registered);
        var jpeg = Decode(path, out var format);
        Assert.Equal(SKEncodedImageFormat.Jpeg, format);
        // The captured picture was compared exactly, but the file went through JPEG and needs a
        // tolerance.
        AssertNear(Red, Pixel(jpeg, SaveAt));
        AssertNear(Blue, Pixel(jpeg, BadgeAt));
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData("en", "Look at my gun! in the app Brasshold #quillmoor https://example.test/get")]
    [InlineData("ru", "Посмотри, какой у меня есть пистолет! в приложении Брасхолд #quillmoor https://example.test/get")]
    public void Share_writes_a_png_into_the_data_folder_and_hands_it_to_the_share_sheet_with_the_text(string language, string text)
    {
        using var world = TestWorld.Create(language);
        var s = ShotScene.Load(world);

        s.ClickShare(world);
        var picture = s.media.outputTex2D!;
        Assert.Equal(Expected(Red), Pixel(picture, SaveAt));
        world.Step(2);
        Assert.True(s.restored);

        Assert.True(world.RunUntilWritten(() => world.ShareSheet.Shared.Count > 0));
        var shared = Assert.Single(world.ShareSheet.Shared);
        Assert.Equal(text, shared.text);
        // The shared file lies directly in the data folder and is not registered in the gallery.
        Assert.Equal(world.DataPath, Path.GetDirectoryName(shared.filePath));
        Assert.Matches("^[0-9]+\\.png$", Path.GetFileName(shared.filePath));
        var png = Decode(shared.filePath, out var format);
        Assert.Equal(SKEncodedImageFormat.Png, format);
        // PNG is lossless, so the whole pixel array must match, alpha included.
        Assert.Equal(picture.Pixels, png.Pixels);
        // A successful share shows no toast, unlike a save.
        Assert.Empty(world.NativeUi.Toasts);
        Assert.Empty(world.Gallery.Registered);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// First row: a 1080-wide screen over a 540-wide canvas gives scale 2, so 200×100 becomes
    /// 400×200, and around the centre (540, 960) its corner is (340, 860). Second row: scale 0.5
    /// turns 301×151 into 150.5×75.5, cut to 150×75. The centre (480, 270) moves by (-50.5, 25.5)
    /// to (429.5, 295.5), which puts the corner at (354, 258).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 960, 200, 100, 0, 0, 340, 860, 400, 200)]
    [InlineData(960, 540, 1920, 1080, 301, 151, -101, 51, 354, 258, 150, 75)]
    public void A_capture_rect_is_scaled_to_pixels_and_centred_on_the_screen_centre_moved_by_its_position(
        int screenW, int screenH, int canvasW, int canvasH, int rectW, int rectH, int rectX, int rectY,
        int x, int y, int width, int height)
    {
        using var world = TestWorld.Create();
        world.SetScreen(screenW, screenH);
        _ = world.ScreenCapture;
        ZSaveOrShareMedia media = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            canvas.referenceResolution = new Vector2(canvasW, canvasH);
            media = Add<ZSaveOrShareMedia>(canvas);
            media.canvasRect = canvas.rectTransform;
            media.rect = Box(canvas, "Area", new Vector2(rectX, rectY), new Vector2(rectW, rectH));
        });
        world.Step();
        // Confirms the canvas size first, because the expected scale depends on it; otherwise a
        // layout problem would look like a wrong capture area.
        Assert.Equal(new Vector2(canvasW, canvasH), media.canvasRect!.rect.Size);

        media.TakeScreenShoot();
        world.Step();
        Assert.Equal(new Rect(x, y, width, height), Assert.Single(world.ScreenCapture.Requests).area);
        Assert.Equal((width, height), (media.outputTex2D!.Width, media.outputTex2D.Height));
    }

    /// <summary>
    /// A name without an extension gets .png. An extension that is given selects the format
    /// regardless of case and is kept as written, so "pic.JPG" stays "pic.JPG".
    /// </summary>
    [Theory]
    [InlineData("pic", "pic.png", SKEncodedImageFormat.Png)]
    [InlineData("pic.png", "pic.png", SKEncodedImageFormat.Png)]
    [InlineData("pic.jpeg", "pic.jpeg", SKEncodedImageFormat.Jpeg)]
    [InlineData("pic.JPG", "pic.JPG", SKEncodedImageFormat.Jpeg)]
    public void A_picture_is_encoded_by_its_name_and_replaces_a_file_of_that_name(string name, string file, SKEncodedImageFormat format)
    {
        using var world = TestWorld.Create();
        _ = world.Gallery;
        world.Load(() => new SceneObject("Extras").AddComponent<AndroidExtras>());

        Finish(world, ZSaveOrShareMedia.SaveToGallery(Solid(16, 8, Red), "Brasshold", name));
        // Same name, different colour: one file remains and it is blue, so the second save
        // replaced the first without taking a new name.
        var path = Finish(world, ZSaveOrShareMedia.SaveToGallery(Solid(16, 8, Blue), "Brasshold", name));

        Assert.Equal(Path.Combine(world.Gallery.picturesFolder, "Brasshold", file), path);
        Assert.Equal(new[] { file }, world.Gallery.Files("Brasshold"));
        var saved = Decode(path, out var actual);
        Assert.Equal(format, actual);
        AssertNear(Blue, Pixel(saved, new Vector2(3, 3)));
        // Replacing a file is announced just like creating one.
        Assert.Equal(2, world.NativeUi.Toasts.Count);
    }

    [Fact]
    public void A_numbered_name_takes_the_first_number_that_names_no_file()
    {
        using var world = TestWorld.Create();
        _ = world.Gallery;
        world.Load(() => new SceneObject("Extras").AddComponent<AndroidExtras>());

        var first = Finish(world, ZSaveOrShareMedia.SaveToGallery(Solid(4, 4, Red), "Brasshold", "shot{0}.png"));
        // Put there by hand to occupy number 3. The saves take 1 and 2, and the next one has to
        // step over 3 to 4.
        File.WriteAllBytes(Path.Combine(world.Gallery.picturesFolder, "Brasshold", "shot3.png"), [1]);
        var second = Finish(world, ZSaveOrShareMedia.SaveToGallery(Solid(4, 4, Red), "Brasshold", "shot{0}.png"));
        var fourth = Finish(world, ZSaveOrShareMedia.SaveToGallery(Solid(4, 4, Red), "Brasshold", "shot{0}.png"));

        Assert.Equal(new[] { "shot1.png", "shot2.png", "shot4.png" }, new[] { first, second, fourth }.Select(Path.GetFileName));
        // The hand-made file is absent from the index, as it did not go through a save.
        Assert.Equal(new[] { first, second, fourth }, world.Gallery.Registered);
    }

    [Fact]
    public void Saves_twelve_hours_apart_share_a_name_and_each_later_one_takes_the_next_free_name()
    {
        using var world = TestWorld.Create();
        var morning = new DateTime(2024, 3, 3, 9, 5, 9);
        // 09:05:09 and 21:05:09 read the same on a twelve-hour clock, which is how two different
        // moments come to share a name.
        Assert.Equal("240303-090509.jpg", MediaNames.GalleryFileName(morning));
        Assert.Equal("240303-090509.jpg", MediaNames.GalleryFileName(Evening));
        var clock = new FixedClock(morning);
        ZSaveOrShareMedia.clock = clock;
        var s = ShotScene.Load(world);
        var album = Path.Combine(world.Gallery.picturesFolder, "Brasshold");

        s.ClickSave(world);
        // Each save is waited out before the next click, so its file is already on disk when the
        // following name is chosen.
        Assert.True(world.RunUntilWritten(() => world.NativeUi.Toasts.Count == 1));
        var firstBytes = File.ReadAllBytes(Path.Combine(album, "240303-090509.jpg"));
        clock.now = Evening;
        s.ClickSave(world);
        Assert.True(world.RunUntilWritten(() => world.NativeUi.Toasts.Count == 2));
        // The clock has not moved since the second save, so this one collides with both earlier
        // names and ends in -2.
        s.ClickSave(world);
        Assert.True(world.RunUntilWritten(() => world.NativeUi.Toasts.Count == 3));

        string[] names = ["240303-090509.jpg", "240303-090509-1.jpg", "240303-090509-2.jpg"];
        // Files are compared in ordinal order, where "-" comes before "." and the name without a
        // suffix sorts last. The index below is compared in the order of saving.
        Assert.Equal(names.Order(StringComparer.Ordinal), world.Gallery.Files("Brasshold"));
        Assert.Equal(names.Select(n => Path.Combine(album, n)), world.Gallery.Registered);
        // The first picture must keep its bytes, so a name clash may not overwrite it.
        Assert.Equal(firstBytes, File.ReadAllBytes(Path.Combine(album, names[0])));
    }

    /// <summary>
    /// Rows with two bad arguments fix the order of the checks: empty bytes are reported before an
    /// empty album, an empty album before an empty name, and a missing source file before an empty
    /// album.
    /// </summary>
    [Theory]
    [InlineData("picture null", "Parameter 'image' is null!")]
    [InlineData("picture, album empty", "Parameter 'directoryName' is null or empty!")]
    [InlineData("picture, name empty", "Parameter 'filenameFormatted' is null or empty!")]
    [InlineData("bytes null", "Parameter 'mediaBytes' is null or empty!")]
    [InlineData("bytes empty, album empty", "Parameter 'mediaBytes' is null or empty!")]
    [InlineData("bytes, album and name empty", "Parameter 'directoryName' is null or empty!")]
    [InlineData("bytes, name empty", "Parameter 'filenameFormatted' is null or empty!")]
    [InlineData("copy, no file, album empty", "File not found at {missing}")]
    [InlineData("copy, album empty", "Parameter 'directoryName' is null or empty!")]
    [InlineData("copy, name empty", "Parameter 'filenameFormatted' is null or empty!")]
    [InlineData("delete, no file", "File not found at {missing}")]
    public void Gallery_operations_refuse_bad_arguments_with_their_messages_and_write_nothing(string call, string message)
    {
        using var world = TestWorld.Create();
        _ = world.Gallery;
        world.Load(() => new SceneObject("Extras").AddComponent<AndroidExtras>());
        var source = Path.Combine(world.DataPath, "source.jpg");
        File.WriteAllBytes(source, [0xFF, 0xD8, 0xFF]);
        var missing = Path.Combine(world.DataPath, "missing.jpg");
        var picture = Solid(4, 4, Red);
        byte[] bytes = [1, 2, 3];

        // The casts on null choose the overload under test. Each action drops the returned task,
        // so only an exception thrown by the call itself can satisfy the assertion.
        Action act = call switch
        {
            "picture null" => () => ZSaveOrShareMedia.SaveToGallery((SpriteImage?)null, "Brasshold", "a.jpg"),
            "picture, album empty" => () => ZSaveOrShareMedia.SaveToGallery(picture, "", "a.jpg"),
            "picture, name empty" => () => ZSaveOrShareMedia.SaveToGallery(picture, "Brasshold", ""),
            "bytes null" => () => ZSaveOrShareMedia.SaveToGallery((byte[]?)null, "Brasshold", "a.jpg", true),
            "bytes empty, album empty" => () => ZSaveOrShareMedia.SaveToGallery(Array.Empty<byte>(), "", "a.jpg", true),
            "bytes, album and name empty" => () => ZSaveOrShareMedia.SaveToGallery(bytes, "", "", true),
            "bytes, name empty" => () => ZSaveOrShareMedia.SaveToGallery(bytes, "Brasshold", "", true),
            "copy, no file, album empty" => () => ZSaveOrShareMedia.SaveToGallery(missing, "", "a.jpg", true),
            "copy, album empty" => () => ZSaveOrShareMedia.SaveToGallery(source, "", "a.jpg", true),
            "copy, name empty" => () => ZSaveOrShareMedia.SaveToGallery(source, "Brasshold", "", true),
            "delete, no file" => () => ZSaveOrShareMedia.DeleteFromGallery(missing, true),
            _ => throw new ArgumentOutOfRangeException(nameof(call)),
        };

        // The path is known only at run time, so the attribute carries a placeholder.
        var expected = message.Replace("{missing}", missing, StringComparison.Ordinal);
        // Assert.Throws wants the exact type: a derived ArgumentNullException would fail here.
        var error = message.StartsWith("File not found", StringComparison.Ordinal)
            ? Assert.Throws<FileNotFoundException>(act)
            : (Exception)Assert.Throws<ArgumentException>(act);
        Assert.Equal(expected, error.Message);
        // Gives a write that was started by mistake time to show up before the folders are
        // checked.
        world.Run(0.2);
        Assert.Equal(new[] { source }, FilesUnder(world.DataPath));
        Assert.Empty(world.Gallery.Registered);
        Assert.Empty(world.NativeUi.Toasts);
    }

    /// <summary>
    /// Covers parent steps, absolute paths and both kinds of separator. "sub/x.jpg" would stay
    /// inside the album but is refused as well, because a name has to be plain. The message must
    /// quote the value unchanged.
    /// </summary>
    [Theory]
    [InlineData("..", "x.jpg", "directoryName", "..")]
    [InlineData("../Elsewhere", "x.jpg", "directoryName", "../Elsewhere")]
    [InlineData("/tmp/brasshold-elsewhere", "x.jpg", "directoryName", "/tmp/brasshold-elsewhere")]
    [InlineData("Brass\\hold", "x.jpg", "directoryName", "Brass\\hold")]
    [InlineData("Brasshold", "../x.jpg", "filenameFormatted", "../x.jpg")]
    [InlineData("Brasshold", "sub/x.jpg", "filenameFormatted", "sub/x.jpg")]
    [InlineData("Brasshold", "..", "filenameFormatted", "..")]
    [InlineData("Brasshold", "/tmp/brasshold-elsewhere.jpg", "filenameFormatted", "/tmp/brasshold-elsewhere.jpg")]
    public void Album_and_file_names_that_lead_outside_the_pictures_folder_are_refused(string album, string name, string parameter, string value)
    {
        using var world = TestWorld.Create();
        _ = world.Gallery;
        world.Load(() => new SceneObject("Extras").AddComponent<AndroidExtras>());
        var source = Path.Combine(world.DataPath, "source.jpg");
        File.WriteAllBytes(source, [0xFF, 0xD8, 0xFF]);
        var message = $"Parameter '{parameter}' must be a plain name inside the pictures folder, not '{value}'!";

        Action[] forms =
        [
            () => ZSaveOrShareMedia.SaveToGallery(Solid(4, 4, Red), album, name),
            () => ZSaveOrShareMedia.SaveToGallery(new byte[] { 1 }, album, name, true),
            () => ZSaveOrShareMedia.SaveToGallery(source, album, name, true),
        ];
        // The picture, bytes and file overloads must refuse with the same message, thrown directly
        // from the call.
        foreach (var form in forms) Assert.Equal(message, Assert.Throws<ArgumentException>(form).Message);

        world.Run(0.2);
        Assert.Equal(new[] { source }, FilesUnder(world.DataPath));
        // The absolute names point outside the data folder, so the listing above would not notice
        // files created there.
        Assert.False(Path.Exists("/tmp/brasshold-elsewhere"));
        Assert.False(Path.Exists("/tmp/brasshold-elsewhere.jpg"));
        Assert.Empty(world.Gallery.Registered);
    }

    [Fact]
    public void A_copied_file_and_saved_bytes_reach_the_media_index_and_a_deleted_picture_leaves_it()
    {
        using var world = TestWorld.Create();
        _ = world.Gallery;
        world.Load(() => new SceneObject("Extras").AddComponent<AndroidExtras>());
        var source = Path.Combine(world.DataPath, "source.jpg");
        byte[] content = [0xFF, 0xD8, 0xFF, 0xE0, 7];
        File.WriteAllBytes(source, content);
        var album = Path.Combine(world.Gallery.picturesFolder, "Brasshold");

        var copy = Finish(world, ZSaveOrShareMedia.SaveToGallery(source, "Brasshold", "copy.jpg", true));
        // Raw bytes are stored under whatever extension is given, without encoding, and "{0}"
        // starts at 1, giving raw1.bin.
        var raw = Finish(world, ZSaveOrShareMedia.SaveToGallery(content, "Brasshold", "raw{0}.bin", false));
        Assert.Equal(Path.Combine(album, "copy.jpg"), copy);
        Assert.Equal(Path.Combine(album, "raw1.bin"), raw);
        Assert.Equal(content, File.ReadAllBytes(copy));
        Assert.Equal(content, File.ReadAllBytes(raw));
        Assert.Equal(new[] { copy, raw }, world.Gallery.Registered);
        Assert.Equal(new[] { "Saved", "Saved" }, world.NativeUi.Toasts.Select(t => t.text));

        ZSaveOrShareMedia.DeleteFromGallery(copy, true);
        // Deletion is finished when the call returns, so no frames are run before this check.
        Assert.False(File.Exists(copy));
        Assert.Equal(new[] { (copy, true) }, world.Gallery.Unregistered);
        Assert.Contains(world.Log.Entries, e => e.message == "Deleted from gallery: " + copy);

        // Only pictures of the gallery can be deleted through it.
        var outside = Assert.Throws<ArgumentException>(() => ZSaveOrShareMedia.DeleteFromGallery(source, true));
        // The source file exists, so the refusal is about where it lies and not about a missing
        // file, and the message has to name it.
        Assert.Contains(source, outside.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(source));
    }

    [Theory]
    [InlineData(false, true, "Could not save the picture: the disk is full.")]
    [InlineData(false, false, "Could not save the picture: the folder {album} cannot be written.")]
    [InlineData(true, true, "Could not share the picture: the disk is full.")]
    [InlineData(true, false, "Could not share the picture: the folder {data} cannot be written.")]
    public void A_failing_write_shows_a_toast_naming_the_problem_and_the_controls_come_back(bool share, bool diskFull, string toast)
    {
        using var world = TestWorld.Create();
        var s = ShotScene.Load(world);
        // Replaced after loading and before the click, so the scene is set up normally and only
        // the write fails. The two exception types must lead to different toasts: one speaks of
        // the full disk, the other names the folder.
        world.Services.media.fileWriter = new FailingWriter(diskFull
            ? new IOException("No space left on device", 28)
            : new UnauthorizedAccessException("Access to the path is denied."));

        if (share) s.ClickShare(world);
        else s.ClickSave(world);
        world.Step(2);
        // The controls return after the usual two frames, whether or not the write succeeds.
        Assert.True(s.restored);

        Assert.True(world.RunUntilWritten(() => world.NativeUi.Toasts.Count > 0));
        var expected = toast.Replace("{album}", Path.Combine(world.Gallery.picturesFolder, "Brasshold"), StringComparison.Ordinal)
            .Replace("{data}", world.DataPath, StringComparison.Ordinal);
        Assert.Equal(expected, Assert.Single(world.NativeUi.Toasts).text);
        // The failure is also logged as an error, with an opening that tells saving from sharing.
        Assert.Contains(world.Log.Errors, e => e.message.StartsWith(share ? "The screenshot was not shared" : "The screenshot was not saved", StringComparison.Ordinal));
        Assert.Empty(FilesUnder(world.Gallery.picturesFolder));
        Assert.Empty(world.Gallery.Registered);
        Assert.Empty(world.ShareSheet.Shared);
    }

    [Fact]
    public void A_saver_switched_off_before_its_save_step_saves_nothing_and_the_controls_still_come_back()
    {
        using var world = TestWorld.Create();
        var s = ShotScene.Load(world);

        s.ClickSave(world);
        Assert.True(s.hidden);
        // Switched off between the press, which has already hidden the controls, and the step that
        // would save. Bringing the controls back therefore must not depend on the saver still
        // being active.
        s.media.sceneObject.SetActive(false);
        world.Step(2);
        Assert.True(s.restored);

        // Runs on for a while so that a late save would be caught.
        world.Run(0.5);
        Assert.Empty(FilesUnder(world.Gallery.picturesFolder));
        Assert.Empty(world.NativeUi.Toasts);
    }
}
