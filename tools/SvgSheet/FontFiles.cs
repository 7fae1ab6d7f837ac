/*
 * Finds a DejaVu font file by asking fc-match for the pattern, then falls back to a fixed path.
 * The result is null when neither gives an existing file, so callers must handle that.
 */
using System.Diagnostics;

namespace Brasshold.Tools.SvgSheet;

// The Linux Skia build without dependencies has no fontconfig, so fonts are opened by file.
internal static class FontFiles
{
    public static string? Find(string pattern, string fallback)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p != null)
            {
                // Read to the end before waiting: a child blocked on a full pipe would never exit.
                var file = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit();
                // fc-match answers with its nearest font even when the wanted one is not
                // installed, so other families are turned down here.
                if (p.ExitCode == 0 && File.Exists(file) && file.Contains("DejaVu", StringComparison.OrdinalIgnoreCase))
                    return file;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // no fontconfig tools: try the usual Debian place
        }

        return File.Exists(fallback) ? fallback : null;
    }

    public static string? Regular() =>
        Find("DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");

    public static string? Bold() =>
        Find("DejaVu Sans:bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
}
