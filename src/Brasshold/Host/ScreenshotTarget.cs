using Brasshold.Engine.Services;

namespace Brasshold.Desktop.Host;

/// <summary>The --screenshot file is written only as a regular file: never onto a device, a pipe or a folder.</summary>
internal static class ScreenshotTarget
{
    /// <summary>Why <paramref name="file"/> may not be written (the rest of a sentence), or null when it may.</summary>
    public static string? Refusal(string file)
    {
        if (string.IsNullOrWhiteSpace(file)) return "needs a file name";
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot be used ({e.Message})";
        }
        return FileKinds.Of(full) switch
        {
            FileKind.Missing or FileKind.Regular => null,
            FileKind.Folder => $"names a folder ({full}), not a file",
            _ => $"names {full}, which is a device, pipe or socket, not a regular file",
        };
    }
}
