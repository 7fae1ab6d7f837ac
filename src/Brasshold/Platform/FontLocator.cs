/*
 * Resolves the regular and bold faces to existing file paths, or to one error text that says what
 * is missing and how to install it. TryLocate runs Find once per face, one of the two on a pool
 * thread, and succeeds only when both are found. Find stops at the first source that holds the
 * exact file, and a source that fails simply leaves the search to the next one. The fields are set
 * once in the constructor and only read afterwards, so the two lookups share them without a lock.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Brasshold.Desktop.Platform;

internal sealed record FontFiles(string Regular, string Bold);

/// <summary>
/// Finds the DejaVu Sans TTF files: first in the fonts folder a package ships beside the program
/// (Windows and macOS have no DejaVu of their own), then through fontconfig, then in the usual
/// folders. fc-match
/// never says "not found" — it quietly offers the closest other family — so every answer is checked
/// by its file name.
/// </summary>
internal sealed class FontLocator
{
    public const string RegularFamily = "DejaVu Sans";
    public const string BoldFamily = "DejaVu Sans Bold";
    public const string Package = "fonts-dejavu-core";

    const string RegularFile = "DejaVuSans.ttf";
    const string BoldFile = "DejaVuSans-Bold.ttf";
    /// <summary>
    /// Past this limit RunFcMatch kills the process and reports no answer, so a hung fc-match
    /// delays the search but does not end it.
    /// </summary>
    static readonly TimeSpan FcMatchTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The folder beside the program that packages put the two faces in.</summary>
    public static string BundledFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>
    /// Takes a fontconfig pattern and returns a path, or null for no answer. TryLocate can call it
    /// from two threads at once, so a replacement must allow that.
    /// </summary>
    readonly Func<string, string?> fcMatch;
    readonly IReadOnlyList<string> folders;
    readonly string? bundled;

    /// <summary>
    /// Only chooses the install hint in the error; the folders to search are passed in separately.
    /// </summary>
    readonly DesktopSystem system;

    public FontLocator() : this(RunFcMatch, DefaultFolders(SystemFacts.RunningSystem), BundledFolder) { }

    /// <summary>
    /// The order of folders is their priority. A null bundled skips the shipped fonts, and a null
    /// system means the running one.
    /// </summary>
    internal FontLocator(Func<string, string?> fcMatch, IReadOnlyList<string> folders, string? bundled = null, DesktopSystem? system = null)
    {
        this.fcMatch = fcMatch;
        this.folders = folders;
        this.bundled = bundled;
        this.system = system ?? SystemFacts.RunningSystem;
    }

    /// <summary>How to get the faces on <paramref name="system"/>: apt on Linux; elsewhere the fonts' site or a package, which carries them.</summary>
    public static string InstallHint(DesktopSystem system) => system switch
    {
        DesktopSystem.Windows => "Install DejaVu Sans (https://dejavu-fonts.github.io) for all users, or run a Brasshold package, which carries it, and start again.",
        DesktopSystem.MacOS => "Install DejaVu Sans (https://dejavu-fonts.github.io, or `brew install --cask font-dejavu`), or run a Brasshold package, which carries it, and start again.",
        _ => $"Install the package {Package} (for example `sudo apt-get install {Package}`) and start again.",
    };

    /// <summary>
    /// Nothing is cached, so each call searches again. With only the bold face absent and no
    /// fontconfig answer, the error starts "Missing font: DejaVu Sans Bold (DejaVuSans-Bold.ttf)
    /// was not found." and the hint follows.
    /// </summary>
    public bool TryLocate([NotNullWhen(true)] out FontFiles? files, [NotNullWhen(false)] out string? error)
    {
        // Each fc-match start costs ~30 ms, so the two lookups run side by side.
        var boldLookup = Task.Run(() => (Path: Find("DejaVu Sans:style=Bold", BoldFile, out string? offered), Offered: offered));
        string? regular = Find("DejaVu Sans", RegularFile, out string? regularOffered);
        // Blocks until the pool thread is done, since both results are needed before success or
        // the full list of missing faces can be decided.
        var (bold, boldOffered) = boldLookup.GetAwaiter().GetResult();
        if (regular is not null && bold is not null)
        {
            files = new FontFiles(regular, bold);
            error = null;
            return true;
        }

        var missing = new List<string>(2);
        if (regular is null) missing.Add(Describe(RegularFamily, RegularFile, regularOffered));
        if (bold is null) missing.Add(Describe(BoldFamily, BoldFile, boldOffered));
        files = null;
        error = $"Missing font: {string.Join("; ", missing)}. {InstallHint(system)}";
        return false;
    }

    static string Describe(string family, string file, string? offered) =>
        offered is null
            ? $"{family} ({file}) was not found"
            : $"{family} ({file}) was not found (fontconfig offered {offered} instead)";

    string? Find(string pattern, string fileName, out string? offered)
    {
        offered = null;
        // A shipped file returns before fontconfig is asked, so no process is started for that
        // face.
        if (bundled != null && Path.Combine(bundled, fileName) is var shipped && File.Exists(shipped)) return shipped;
        offered = fcMatch(pattern);
        if (!string.IsNullOrWhiteSpace(offered))
        {
            // Stray whitespace around the path would make the file name comparison fail.
            offered = offered.Trim();
            // The answer must also exist on disk. A rejected one stays in offered, so that
            // Describe can name it if the folders have nothing either.
            if (string.Equals(Path.GetFileName(offered), fileName, StringComparison.OrdinalIgnoreCase) && File.Exists(offered))
                return offered;
        }
        else
        {
            // A blank answer counts as none, which keeps an empty offer out of the error text.
            offered = null;
        }

        foreach (string folder in folders)
        {
            string candidate = Path.Combine(folder, fileName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    static string? RunFcMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        // The format prints the bare path. ArgumentList passes each entry as one argument, so the
        // space in "DejaVu Sans" needs no quoting.
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            // Both pipes are drained while the process runs; a full pipe would block it until the
            // timeout.
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(FcMatchTimeout))
            {
                process.Kill();
                return null;
            }
            // A non-zero exit code is treated as no answer, whatever was printed.
            return process.ExitCode == 0 ? output.GetAwaiter().GetResult() : null;
        }
        catch (Win32Exception)
        {
            // fontconfig is not installed; the folder search still runs.
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Find looks directly inside each folder and not below it, so a parent such as truetype does
    /// not cover truetype/dejavu and both are listed.
    /// </summary>
    static string[] DefaultFolders(DesktopSystem system)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (system == DesktopSystem.Windows)
            return
            [
                Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
                Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts"),
            ];
        if (system == DesktopSystem.MacOS)
            return [Path.Combine(home, "Library", "Fonts"), "/Library/Fonts", "/System/Library/Fonts"];
        // An unset or empty variable falls back to .local/share under the home folder, so the
        // fonts are then sought in .local/share/fonts.
        string dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg ? xdg : Path.Combine(home, ".local", "share");
        return
        [
            "/usr/share/fonts/truetype/dejavu",    // Debian, Ubuntu
            "/usr/share/fonts/dejavu-sans-fonts",  // Fedora
            "/usr/share/fonts/TTF",                // Arch
            "/usr/share/fonts/dejavu",
            "/usr/share/fonts/truetype",
            "/usr/local/share/fonts",
            Path.Combine(dataHome, "fonts"),
            Path.Combine(home, ".fonts"),
        ];
    }
}
