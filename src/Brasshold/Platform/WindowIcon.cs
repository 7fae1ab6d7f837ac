using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Services;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// The app's icon on its window (MonoGame leaves an empty one), drawn from the same SVG as the
/// packages' icons. It is rasterised on a worker: the first SVG parse costs half a second, which the
/// first frame must not wait for. It goes through the sprite cache like every other picture, so a
/// start that finds it there parses nothing.
/// </summary>
internal static class WindowIcon
{
    public const string Asset = "sprites/app/icon";
    public const int Size = 64;

    public static Task<SpriteImage?> Prepare(IResources resources, ILog log, string? cacheDirectory) => Task.Run(() =>
    {
        var file = resources.Resolve(Asset, ".svg");
        if (file == null)
        {
            log.Warning($"No window icon: {Asset}.svg is missing from {resources.root}.");
            return null;
        }
        return (SpriteImage?)new SvgRasterizer(log, cacheDirectory).Rasterize(file, Size, Size);
    });

    public static void Apply(IntPtr window, SpriteImage image, ILog log)
    {
        try
        {
            if (!Sdl.SetWindowIcon(window, image.Width, image.Height, image.Pixels)) log.Warning("The window icon could not be set.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"The window icon could not be set: {e.Message}");
        }
    }
}
