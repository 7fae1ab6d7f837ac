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
        /// Steps frames until <paramref name="condition"/> holds. Pictures are encoded and written
        /// on worker threads, so between frames this gives them real time, up to
        /// <paramref name="timeoutSeconds"/>; false if the condition never held.
        /// </summary>
        public bool RunUntilWritten(Func<bool> condition, double timeoutSeconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline) return false;
                world.Step();
                if (!condition()) Thread.Sleep(1);
            }
            return true;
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
