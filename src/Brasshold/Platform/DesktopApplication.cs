using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Services;

namespace Brasshold.Desktop.Platform;

/// <summary>The desktop's answers to the app: language, data folder, links, screen sleep, quitting.</summary>
public sealed partial class DesktopApplication(ILog log, string dataPath, string? languageOverride) : IApplication
{
    static readonly string[] AllowedSchemes = ["http", "https", "mailto", "market"];
    bool _sleepAllowed = true;

    public string systemLanguage { get; } = languageOverride ?? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    public string persistentDataPath { get; } = dataPath;
    public int targetFrameRate { get; set; } = 60;
    public bool quitRequested { get; private set; }

    /// <summary>Called when a link could not be opened, so the host can tell the user.</summary>
    public Action<string>? onOpenFailed { get; set; }

    public bool screenSleepAllowed
    {
        get => _sleepAllowed;
        set
        {
            _sleepAllowed = value;
            // SDL asks each system in its own way: the screensaver inhibit service on Linux,
            // SetThreadExecutionState on Windows, a power assertion on macOS.
            try
            {
                if (value) SDL_EnableScreenSaver();
                else SDL_DisableScreenSaver();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                log.Warning($"Screen sleep cannot be changed here: {e.Message}");
            }
        }
    }

    public void Quit() => quitRequested = true;

    // Links go to the system's opener as one argument, never through a shell, and only for known schemes.
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || Array.IndexOf(AllowedSchemes, uri.Scheme) < 0)
        {
            log.Warning($"Link refused: '{url}' is not an http, https, mailto or market address.");
            onOpenFailed?.Invoke(url);
            return false;
        }
        try
        {
            var command = SystemCommands.Opener(SystemFacts.Current.system, uri.AbsoluteUri);
            var psi = command.StartInfo();
            psi.RedirectStandardError = psi.RedirectStandardOutput = !command.shellOpen;
            using var p = Process.Start(psi);
            if (p == null && !command.shellOpen) throw new InvalidOperationException(command + " did not start");
            log.Info($"Opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception e)
        {
            log.Warning($"Could not open '{url}': {e.Message}");
            onOpenFailed?.Invoke(url);
            return false;
        }
    }

    [LibraryImport(Sdl.Library)]
    private static partial void SDL_DisableScreenSaver();

    [LibraryImport(Sdl.Library)]
    private static partial void SDL_EnableScreenSaver();
}
