namespace Brasshold.Desktop.Platform;

/// <summary>The SDL library MonoGame ships beside the program, for the few calls MonoGame does not wrap.</summary>
internal static class Sdl
{
    internal const string Library = "libSDL2-2.0.so.0";
}
