using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// Puts text on the system clipboard: through SDL while the window runs, otherwise through
/// wl-copy or xclip when one is installed (started with an argument list, never a shell).
/// </summary>
internal static partial class DesktopClipboard
{
    const uint SdlInitVideo = 0x20;
    static readonly TimeSpan ToolPatience = TimeSpan.FromSeconds(2);

    /// <summary>None when the text is on the clipboard; otherwise why not. SDL is tried on this (the main) thread, a tool on a worker.</summary>
    public static Task<string?> SetTextAsync(string text)
    {
        var sdl = TrySdl(text);
        if (sdl == null) return Task.FromResult<string?>(null);
        return Task.Run(() => TryTool(text) is { } tool ? sdl + "; " + tool : null);
    }

    /// <summary>The clipboard's text as SDL sees it; none when SDL cannot say.</summary>
    public static string? GetText()
    {
        try
        {
            if ((SDL_WasInit(SdlInitVideo) & SdlInitVideo) == 0) return null;
            var p = SDL_GetClipboardText();
            if (p == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(p); }
            finally { SDL_free(p); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static string? TrySdl(string text)
    {
        try
        {
            if ((SDL_WasInit(SdlInitVideo) & SdlInitVideo) == 0) return "the window's clipboard is not running";
            if (SDL_SetClipboardText(text) == 0) return null;
            return "SDL: " + (Marshal.PtrToStringUTF8(SDL_GetError()) ?? "unknown error");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "SDL is not available";
        }
    }

    static string? TryTool(string text)
    {
        string? tool = null;
        string[] args = [];
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && FindOnPath("wl-copy") is { } wl) tool = wl;
        else if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && FindOnPath("xclip") is { } xclip)
        {
            tool = xclip;
            args = ["-selection", "clipboard"];
        }
        if (tool == null) return "neither wl-copy nor xclip is installed";
        try
        {
            // Only stdin is redirected: both tools leave a process behind that serves the
            // clipboard, and it must not hold our pipes open.
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardInput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return Path.GetFileName(tool) + " did not start";
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            if (!p.WaitForExit(ToolPatience)) return Path.GetFileName(tool) + " did not finish";
            return p.ExitCode == 0 ? null : $"{Path.GetFileName(tool)} failed (exit code {p.ExitCode})";
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            return $"{Path.GetFileName(tool)}: {e.Message}";
        }
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [LibraryImport(Sdl.Library)]
    private static partial uint SDL_WasInit(uint flags);

    [LibraryImport(Sdl.Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    [LibraryImport(Sdl.Library)]
    private static partial IntPtr SDL_GetClipboardText();

    [LibraryImport(Sdl.Library)]
    private static partial IntPtr SDL_GetError();

    [LibraryImport(Sdl.Library)]
    private static partial void SDL_free(IntPtr memory);
}
