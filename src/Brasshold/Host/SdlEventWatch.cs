using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Brasshold.Desktop.Platform;

namespace Brasshold.Desktop.Host;

/// <summary>
/// Sees SDL's mouse and key events as they are pumped, so a press and release that both
/// happen between two frames are not lost (polling the state once a frame misses quick taps).
/// </summary>
internal static unsafe partial class SdlEventWatch
{
    internal enum Kind : byte { Motion, ButtonDown, ButtonUp, KeyDown, KeyUp }

    internal readonly record struct RawEvent(Kind kind, int x, int y, int scancode, bool repeat);

    const uint SDL_WINDOWEVENT = 0x200;
    const byte SDL_WINDOWEVENT_SHOWN = 1, SDL_WINDOWEVENT_EXPOSED = 3, SDL_WINDOWEVENT_RESIZED = 5, SDL_WINDOWEVENT_SIZE_CHANGED = 6,
        SDL_WINDOWEVENT_MAXIMIZED = 8, SDL_WINDOWEVENT_RESTORED = 9, SDL_WINDOWEVENT_FOCUS_GAINED = 12, SDL_WINDOWEVENT_FOCUS_LOST = 13;
    const uint SDL_KEYDOWN = 0x300, SDL_KEYUP = 0x301, SDL_MOUSEMOTION = 0x400, SDL_MOUSEBUTTONDOWN = 0x401, SDL_MOUSEBUTTONUP = 0x402;
    const byte SDL_BUTTON_LEFT = 1;

    static Action<RawEvent>? s_sink;
    static bool s_installed;
    static int s_redraw;

    /// <summary>
    /// True once after the window was exposed, shown, restored, resized or focused or lost focus
    /// since the last call: a frame that rests must still be drawn then.
    /// </summary>
    internal static bool TakeRedraw() => Interlocked.Exchange(ref s_redraw, 0) != 0;

    /// <summary>False when SDL cannot be reached; the caller then polls instead.</summary>
    internal static bool TryInstall(Action<RawEvent> sink)
    {
        s_sink = sink;
        if (s_installed) return true;
        try
        {
            SDL_AddEventWatch(&OnEvent, IntPtr.Zero);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_installed = false;
        }
        return s_installed;
    }

    internal static void Uninstall()
    {
        s_sink = null;
        if (!s_installed) return;
        SDL_DelEventWatch(&OnEvent, IntPtr.Zero);
        s_installed = false;
    }

    // Offsets follow SDL2's SDL_MouseButtonEvent and SDL_KeyboardEvent layouts.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnEvent(IntPtr userdata, IntPtr e)
    {
        var sink = s_sink;
        if (sink == null) return 0;
        var p = (byte*)e;
        var type = *(uint*)p;
        // SDL_WindowEvent: type, timestamp, windowID, then the event's kind.
        if (type == SDL_WINDOWEVENT && p[12] is SDL_WINDOWEVENT_SHOWN or SDL_WINDOWEVENT_EXPOSED or SDL_WINDOWEVENT_RESIZED
                or SDL_WINDOWEVENT_SIZE_CHANGED or SDL_WINDOWEVENT_MAXIMIZED or SDL_WINDOWEVENT_RESTORED
                or SDL_WINDOWEVENT_FOCUS_GAINED or SDL_WINDOWEVENT_FOCUS_LOST)
        {
            Interlocked.Exchange(ref s_redraw, 1);
            return 0;
        }
        switch (type)
        {
            case SDL_MOUSEMOTION:
                sink(new RawEvent(Kind.Motion, *(int*)(p + 20), *(int*)(p + 24), 0, false));
                break;
            case SDL_MOUSEBUTTONDOWN or SDL_MOUSEBUTTONUP when p[16] == SDL_BUTTON_LEFT:
                sink(new RawEvent(type == SDL_MOUSEBUTTONDOWN ? Kind.ButtonDown : Kind.ButtonUp, *(int*)(p + 20), *(int*)(p + 24), 0, false));
                break;
            case SDL_KEYDOWN or SDL_KEYUP:
                sink(new RawEvent(type == SDL_KEYDOWN ? Kind.KeyDown : Kind.KeyUp, 0, 0, *(int*)(p + 16), p[13] != 0));
                break;
        }
        return 0;
    }

    [LibraryImport(Sdl.Library)]
    private static partial void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);

    [LibraryImport(Sdl.Library)]
    private static partial void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);
}
