using System.ComponentModel;
using System.Diagnostics;

namespace Brasshold.Desktop.Platform;

/// <summary>Shows a folder in the user's file manager through xdg-open, as one argument, never a shell.</summary>
internal static class DesktopFolderOpener
{
    /// <summary>None when xdg-open took the folder; otherwise why not.</summary>
    public static string? Open(string folder)
    {
        if (!Directory.Exists(folder)) return $"the folder {folder} does not exist";
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(Path.GetFullPath(folder));
            using var p = Process.Start(psi);
            return p == null ? "xdg-open did not start" : null;
        }
        catch (Win32Exception e) when (e.NativeErrorCode == 2)
        {
            return "xdg-open is not installed";
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return "xdg-open: " + e.Message;
        }
    }
}
