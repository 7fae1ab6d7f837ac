using System.Runtime.InteropServices;

namespace Brasshold.Desktop.Platform;

/// <summary>The SDL library MonoGame ships beside the program, for the few calls MonoGame does not wrap.</summary>
internal static partial class Sdl
{
    internal const string Library = "libSDL2-2.0.so.0";
    const uint WindowMinimized = 0x40;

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
