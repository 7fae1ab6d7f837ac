using System.ComponentModel;
using System.Diagnostics;

namespace Brasshold.Desktop.Platform;

public enum DesktopSystem { Linux, Windows, MacOS }

/// <summary>
/// What the running system says that decides where files go and which program opens what: the
/// system, the home folder, environment variables, the system's own pictures folder and which
/// programs are installed. Tests hand in another system's facts to check its rules on this one.
/// </summary>
public sealed class SystemFacts
{
    public required DesktopSystem system { get; init; }
    public required string home { get; init; }
    public required Func<string, string?> variable { get; init; }

    /// <summary>The system's own answer for the pictures folder (xdg-user-dir on Linux, the shell's known folder on Windows), if it has one.</summary>
    public Func<string?> askPictures { get; init; } = static () => null;

    /// <summary>Full path of an installed program, if it is on the search path.</summary>
    public Func<string, string?> findProgram { get; init; } = static _ => null;

    public char separator => system == DesktopSystem.Windows ? '\\' : '/';

    public static DesktopSystem RunningSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Linux;

    /// <summary>The facts of the system this process runs on, as they are now.</summary>
    public static SystemFacts Current => Read();

    static SystemFacts Read()
    {
        var system = RunningSystem;
        var homeVariable = system == DesktopSystem.Windows ? "USERPROFILE" : "HOME";
        // $HOME first: it is what xdg-user-dir and the user's shell go by.
        var home = Environment.GetEnvironmentVariable(homeVariable) is { Length: > 0 } h && Path.IsPathRooted(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new SystemFacts
        {
            system = system,
            home = home,
            variable = Environment.GetEnvironmentVariable,
            askPictures = system switch
            {
                DesktopSystem.Linux => AskXdgUserDir,
                DesktopSystem.Windows => static () => Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } p ? p : null,
                _ => static () => null,
            },
            findProgram = FindOnPath,
        };
    }

    /// <summary>Whether <paramref name="path"/> is absolute by this system's rules (C:\ or \\server on Windows, / elsewhere).</summary>
    public bool IsAbsolute(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (system != DesktopSystem.Windows) return path[0] == '/';
        return (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
            || path.StartsWith(@"\\", StringComparison.Ordinal);
    }

    /// <summary>Joins folder names with this system's separator.</summary>
    public string Join(string first, params string[] rest)
    {
        var path = first.TrimEnd('/', separator);
        foreach (var part in rest) path += separator + part.Trim('/', separator);
        return path;
    }

    /// <summary>An absolute folder from a variable, or none when it is unset, empty or relative (which the XDG rules say to ignore).</summary>
    public string? AbsoluteVariable(string name) => variable(name) is { } v && IsAbsolute(v) ? v : null;

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    static readonly TimeSpan XdgPatience = TimeSpan.FromSeconds(2);

    static string? AskXdgUserDir()
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-user-dir")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add("PICTURES");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(XdgPatience))
            {
                p.Kill();
                return null;
            }
            var answer = output.GetAwaiter().GetResult().Trim();
            return p.ExitCode == 0 && answer.Length > 0 ? answer : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
