/*
 * Holds application settings in plain properties and turns quit and URL requests into state a test
 * can read. Quit only sets a flag, so the process keeps running.
 */
using Brasshold.Engine.Services;

namespace Brasshold.Testing;

/// <summary>An application that records what the app asked of it.</summary>
public sealed class TestApplication(string language, string dataPath) : IApplication
{
    public string systemLanguage { get; set; } = language;
    public string persistentDataPath { get; } = dataPath;
    public int targetFrameRate { get; set; } = -1;
    public bool screenSleepAllowed { get; set; } = true;
    public bool quitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public bool OpenUrlSucceeds { get; set; } = true;

    public void Quit() => quitRequested = true;

    public bool OpenURL(string url)
    {
        // Recorded before the result is chosen, so a URL is listed even when OpenUrlSucceeds is
        // false.
        OpenedUrls.Add(url);
        return OpenUrlSucceeds;
    }
}
