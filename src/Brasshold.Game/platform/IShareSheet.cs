namespace Brasshold.Platform;

/// <summary>The system's share dialog for a text and one file. Main thread; returns at once.</summary>
public interface IShareSheet
{
    void Share(string text, string filePath);
}
