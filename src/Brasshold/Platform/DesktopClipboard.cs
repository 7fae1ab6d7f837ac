using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// Puts text on the system clipboard: through SDL while the window runs (on every system), otherwise
/// through the system's clipboard program when one is installed (started with an argument list, never a shell).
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
        var command = SystemCommands.ClipboardTool(SystemFacts.Current);
        if (command == null) return OperatingSystem.IsWindows() ? "only the window's clipboard works here" : OperatingSystem.IsMacOS() ? "pbcopy is not installed" : "neither wl-copy nor xclip is installed";
        var name = Path.GetFileName(command.program);
        try
        {
            // Only stdin is redirected: both tools leave a process behind that serves the
            // clipboard, and it must not hold our pipes open.
            var psi = command.StartInfo();
            psi.RedirectStandardInput = true;
            psi.StandardInputEncoding = new System.Text.UTF8Encoding(false);
            // pbcopy reads its input in the locale's encoding, which an app started from the Dock may lack.
            if (OperatingSystem.IsMacOS()) psi.Environment["LC_CTYPE"] = "UTF-8";
            using var p = Process.Start(psi);
            if (p == null) return name + " did not start";
            p.StandardInput.Write(text);
            p.StandardInput.Close();
            if (!p.WaitForExit(ToolPatience)) return name + " did not finish";
            return p.ExitCode == 0 ? null : $"{name} failed (exit code {p.ExitCode})";
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            return $"{name}: {e.Message}";
        }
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
