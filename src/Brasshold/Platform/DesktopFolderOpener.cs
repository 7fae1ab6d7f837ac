using System.ComponentModel;
using System.Diagnostics;

namespace Brasshold.Desktop.Platform;

/// <summary>Shows a folder in the user's file manager through the system's opener, as one argument, never a shell.</summary>
internal static class DesktopFolderOpener
{
    /// <summary>None when the opener took the folder; otherwise why not.</summary>
    public static string? Open(string folder)
    {
        if (!Directory.Exists(folder)) return $"the folder {folder} does not exist";
        var command = SystemCommands.Opener(SystemFacts.Current.system, Path.GetFullPath(folder));
        try
        {
            using var p = Process.Start(command.StartInfo());
            return p == null && !command.shellOpen ? command + " did not start" : null;
        }
        catch (Win32Exception e) when (e.NativeErrorCode == 2)
        {
            return command + " is not installed";
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return command + ": " + e.Message;
        }
    }
}
