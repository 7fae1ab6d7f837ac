using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brasshold.Desktop.Platform;

/// <summary>The SDL library MonoGame ships beside the program, for the few calls MonoGame does not wrap.</summary>
internal static partial class Sdl
{
    /// <summary>The name every SDL import here uses; <see cref="FileName"/> says which file it is on each system.</summary>
    internal const string Library = "SDL2";
    const uint WindowMinimized = 0x40;

    /// <summary>The SDL file MonoGame ships for each system (the package check looks for the same names).</summary>
    internal static string FileName(DesktopSystem system) => system switch
    {
        DesktopSystem.Windows => "SDL2.dll",
        DesktopSystem.MacOS => "libSDL2-2.0.0.dylib",
        _ => "libSDL2-2.0.so.0",
    };

    // Without it the imports looked for the Linux file name everywhere: on Windows and macOS screen
    // sleep, the clipboard and raising the window failed.
    [ModuleInitializer]
    internal static void LoadTheShippedFile() => NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, Resolve);

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == Library && NativeLibrary.TryLoad(FileName(SystemFacts.RunningSystem), assembly, searchPath, out var handle) ? handle : IntPtr.Zero;

    /// <summary>Shows <paramref name="image"/> (straight-alpha RGBA) as the window's icon in title bars, task bars and the Dock.</summary>
    internal static unsafe bool SetWindowIcon(IntPtr window, int width, int height, byte[] rgba)
    {
        if (window == IntPtr.Zero) return false;
        fixed (byte* pixels = rgba)
        {
            var surface = SDL_CreateRGBSurfaceWithFormatFrom((IntPtr)pixels, width, height, 32, width * 4, PixelFormatRgba32);
            if (surface == IntPtr.Zero) return false;
            // SDL copies the pixels into the window's icon before this returns.
            SDL_SetWindowIcon(window, surface);
            SDL_FreeSurface(surface);
        }
        return true;
    }

    // SDL_PIXELFORMAT_RGBA32: bytes R, G, B, A in memory on a little-endian machine (ABGR8888).
    const uint PixelFormatRgba32 = 0x16762004;

    [LibraryImport(Library)]
    private static partial IntPtr SDL_CreateRGBSurfaceWithFormatFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [LibraryImport(Library)]
    private static partial void SDL_SetWindowIcon(IntPtr window, IntPtr icon);

    [LibraryImport(Library)]
    private static partial void SDL_FreeSurface(IntPtr surface);

    /// <summary>Brings the window up and to the front, as far as the window manager allows.</summary>
    internal static void RaiseWindow(IntPtr window)
    {
        if (window == IntPtr.Zero) return;
        if ((SDL_GetWindowFlags(window) & WindowMinimized) != 0) SDL_RestoreWindow(window);
        SDL_RaiseWindow(window);
    }

    [LibraryImport(Library)]
    private static partial uint SDL_GetWindowFlags(IntPtr window);

    [LibraryImport(Library)]
    private static partial void SDL_RestoreWindow(IntPtr window);

    [LibraryImport(Library)]
    private static partial void SDL_RaiseWindow(IntPtr window);
}
