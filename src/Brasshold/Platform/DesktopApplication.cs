using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Services;

namespace Brasshold.Desktop.Platform;

/// <summary>The desktop's answers to the app: language, data folder, links, screen sleep, quitting.</summary>
public sealed partial class DesktopApplication(ILog log, string dataPath, string? languageOverride) : IApplication
{
    static readonly string[] AllowedSchemes = ["http", "https", "mailto"];
    bool _sleepAllowed = true;

    public string systemLanguage { get; } = languageOverride ?? CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    public string persistentDataPath { get; } = dataPath;
    public int targetFrameRate { get; set; } = 60;
    public bool quitRequested { get; private set; }

    /// <summary>
    /// Called when a link could not be opened, so the host can tell the user; on a worker thread
    /// when the opener's answer came late (a failing exit, no answer in time).
    /// </summary>
    public Action<string>? onOpenFailed { get; set; }

    /// <summary>The command that opens a link: the system's opener (see <see cref="SystemCommands.Opener"/>) unless set.</summary>
    public Func<string, SystemCommand> opener { get; set; } = static target => SystemCommands.Opener(SystemFacts.Current.system, target);

    /// <summary>How long the opener may take to hand a link over before it counts as failed.</summary>
    public TimeSpan openerTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>What the user is told when a link could not be opened.</summary>
    public static string OpenFailedText(string language) =>
        Brasshold.Core.LanguageController.IsRussian(language) ? "Не удалось открыть ссылку" : "Could not open the link";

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

    // Links go to the system's opener exactly as given, as one argument, never through a shell, and
    // only web and mail addresses. True once the opener has started; its failure is reported later.
    public bool OpenURL(string url)
    {
        if (!IsOpenable(url))
        {
            log.Warning($"Link refused: '{url}' is not an http, https or mailto address.");
            onOpenFailed?.Invoke(url);
            return false;
        }
        SystemCommand command;
        Process? p;
        try
        {
            command = opener(url);
            var psi = command.StartInfo();
            psi.RedirectStandardError = psi.RedirectStandardOutput = !command.shellOpen;
            p = Process.Start(psi);
            if (p == null && !command.shellOpen) throw new InvalidOperationException(command + " did not start");
        }
        catch (Exception e)
        {
            log.Warning($"Could not open '{url}': {e.Message}");
            onOpenFailed?.Invoke(url);
            return false;
        }
        // The shell's own handler has no answer to wait for.
        if (p == null || command.shellOpen)
        {
            p?.Dispose();
            log.Info($"Opened {url}");
            return true;
        }
        _ = WatchOpener(p, command, url);
        return true;
    }

    static bool IsOpenable(string url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || Array.IndexOf(AllowedSchemes, uri.Scheme) < 0) return false;
        // The address begins with its scheme, so no opener can take it for an option.
        return url.StartsWith(uri.Scheme, StringComparison.OrdinalIgnoreCase) && (uri.Scheme == "mailto" || uri.Host.Length > 0);
    }

    // xdg-open and open answer once the browser has the link: a non-zero exit, or no answer in
    // time, means the user saw nothing.
    async Task WatchOpener(Process p, SystemCommand command, string url)
    {
        using (p)
        {
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(openerTimeout);
            try
            {
                await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                log.Warning($"Could not open '{url}': {command} gave no answer within {openerTimeout.TotalSeconds:0.#} s.");
                onOpenFailed?.Invoke(url);
                return;
            }
            if (p.ExitCode != 0)
            {
                var why = (await stderr.ConfigureAwait(false)).Trim();
                log.Warning($"Could not open '{url}': {command} ended with exit code {p.ExitCode}{(why.Length > 0 ? ": " + why : "")}");
                onOpenFailed?.Invoke(url);
                return;
            }
            log.Info($"Opened {url}");
        }
    }

    [LibraryImport(Sdl.Library)]
    private static partial void SDL_DisableScreenSaver();

    [LibraryImport(Sdl.Library)]
    private static partial void SDL_EnableScreenSaver();
}
