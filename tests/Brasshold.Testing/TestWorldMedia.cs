using Brasshold.Platform;

namespace Brasshold.Testing;

public static class TestWorldMedia
{
    /// <summary>
    /// Puts a fake gallery (albums under the world's data folder, "Pictures"), a recording share
    /// sheet and a capture of the UI draw list behind the screenshot saver. Asking a world for any
    /// of them installs all three the first time.
    /// </summary>
    public static void Install(TestWorld world)
    {
        var media = world.Services.media;
        media.gallery = new FakeGallery(Path.Combine(world.DataPath, "Pictures"));
        media.shareSheet = new FakeShareSheet();
        media.screenCapture = new FakeScreenCapture();
    }

    static void Ensure(TestWorld world)
    {
        if (world.Services.media.gallery is FakeGallery g && g.picturesFolder.StartsWith(world.DataPath, StringComparison.Ordinal)) return;
        Install(world);
    }

    extension(TestWorld world)
    {
        /// <summary>
        /// Steps frames until <paramref name="condition"/> holds, up to <paramref name="frames"/>;
        /// pictures are encoded and written by the world's stepped work, before each frame.
        /// </summary>
        public bool RunUntilWritten(Func<bool> condition, int frames = 120)
        {
            for (var i = 0; i < frames && !condition(); i++) world.Step();
            return condition();
        }

        public FakeGallery Gallery
        {
            get
            {
                Ensure(world);
                return world.Services.media.gallery as FakeGallery ?? throw new InvalidOperationException("This world's gallery was replaced.");
            }
        }

        public FakeShareSheet ShareSheet
        {
            get
            {
                Ensure(world);
                return world.Services.media.shareSheet as FakeShareSheet ?? throw new InvalidOperationException("This world's share sheet was replaced.");
            }
        }

        public FakeScreenCapture ScreenCapture
        {
            get
            {
                Ensure(world);
                return world.Services.media.screenCapture as FakeScreenCapture ?? throw new InvalidOperationException("This world's screen capture was replaced.");
            }
        }
    }
}
