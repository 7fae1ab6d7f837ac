using System.Diagnostics;

namespace Brasshold.Desktop.Platform;

/// <summary>
/// A program to start for the system, with its arguments as a list: never a command line and never
/// a command shell, so a link or a folder name is one argument whatever characters it holds. On
/// Windows <see cref="shellOpen"/> hands the target to the shell's own handler for its kind (the
/// browser for a web address, Explorer for a folder) without cmd.exe.
/// </summary>
public sealed record SystemCommand(string program, IReadOnlyList<string> arguments, bool shellOpen = false)
{
    public ProcessStartInfo StartInfo()
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = shellOpen };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }

    public override string ToString() => shellOpen ? $"the shell's handler for {program}" : program;
}

/// <summary>Which program does a job on each system.</summary>
public static class SystemCommands
{
    /// <summary>Opens a link or a folder the way the system's file manager and browser expect.</summary>
    public static SystemCommand Opener(DesktopSystem system, string target) => system switch
    {
        DesktopSystem.Windows => new SystemCommand(target, [], shellOpen: true),
        DesktopSystem.MacOS => new SystemCommand("open", [target]),
        _ => new SystemCommand("xdg-open", [target]),
    };

    /// <summary>
    /// The program that takes text on its standard input onto the clipboard when the window's own
    /// clipboard is not running: wl-copy on Wayland, xclip on X11, pbcopy on macOS. Windows has none
    /// worth using (clip.exe reads the console's code page and loses Cyrillic), so there the window's is the only one.
    /// </summary>
    public static SystemCommand? ClipboardTool(SystemFacts facts)
    {
        switch (facts.system)
        {
            case DesktopSystem.Linux:
                if (!string.IsNullOrEmpty(facts.variable("WAYLAND_DISPLAY")) && facts.findProgram("wl-copy") is { } wl) return new SystemCommand(wl, []);
                if (!string.IsNullOrEmpty(facts.variable("DISPLAY")) && facts.findProgram("xclip") is { } xclip) return new SystemCommand(xclip, ["-selection", "clipboard"]);
                return null;
            case DesktopSystem.MacOS:
                return facts.findProgram("pbcopy") is { } pb ? new SystemCommand(pb, []) : null;
            default:
                return null;
        }
    }
}
