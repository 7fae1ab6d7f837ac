namespace Brasshold.Engine.Services;

/// <summary>What the app may ask of the program around it.</summary>
public interface IApplication
{
    /// <summary>Two-letter ISO language of the user interface ("ru", "en", ...).</summary>
    string systemLanguage { get; }
    string persistentDataPath { get; }
    int targetFrameRate { get; set; }

    /// <summary>True lets the screen dim and sleep by the system's setting; false keeps it on.</summary>
    bool screenSleepAllowed { get; set; }

    void Quit();

    /// <summary>Opens a link in the user's browser or mail program; false when refused or failed.</summary>
    bool OpenURL(string url);

    bool quitRequested { get; }
}
