/*
 * Checks the folder, opener and clipboard rules of Linux, Windows and macOS on whatever machine
 * runs the tests. Facts builds a SystemFacts from short strings, and its delegates answer from
 * those instead of the real environment, so no test depends on installed programs or set
 * variables. The tables then pair such facts with the paths or commands expected from DataPaths,
 * DesktopGallery and SystemCommands. Commands are only built and inspected; none is started.
 */
using Brasshold.Desktop.Platform;
using Brasshold.Engine.Diagnostics;

namespace Brasshold.WindowTests.Platform;

/// <summary>Each system's rules for folders and programs, checked here by handing in that system's facts.</summary>
public sealed class SystemFactsTests
{
    /// <summary>
    /// Variables are written as NAME=value joined by semicolons, installed programs as names joined
    /// by spaces. A null for pictures means that the system gives no answer about its pictures
    /// folder.
    /// </summary>
    static SystemFacts Facts(DesktopSystem system, string variables, string? pictures = null, string installed = "")
    {
        // Each entry is cut at its first equals sign only, so a value may contain more of them.
        // "XDG_STATE_HOME=" gives a variable that is set but empty, which differs from a missing
        // one; an entry without the sign or a repeated name throws.
        var vars = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var programs = installed.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        return new SystemFacts
        {
            system = system,
            home = system switch { DesktopSystem.Windows => @"C:\Users\ann", DesktopSystem.MacOS => "/Users/ann", _ => "/home/ann" },
            variable = v => vars.GetValueOrDefault(v),
            askPictures = () => pictures,
            findProgram = p => programs.Contains(p) ? "/usr/bin/" + p : null,
        };
    }

    /// <summary>
    /// A variable counts only if it holds an absolute path: "rel/data", "Roam" and an empty value
    /// fall back to the folder under home. A trailing separator is not doubled, so "/s/" gives
    /// "/s/brasshold". Variables belonging to another system are ignored, such as APPDATA on Linux
    /// or the XDG ones on macOS.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Linux, "",
        "/home/ann/.local/share/brasshold", "/home/ann/.local/state/brasshold", "/home/ann/.cache/brasshold")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=/d;XDG_STATE_HOME=/s/;XDG_CACHE_HOME=/c",
        "/d/brasshold", "/s/brasshold", "/c/brasshold")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=rel/data;XDG_STATE_HOME=;APPDATA=/roaming",
        "/home/ann/.local/share/brasshold", "/home/ann/.local/state/brasshold", "/home/ann/.cache/brasshold")]
    [InlineData(DesktopSystem.Windows, "",
        @"C:\Users\ann\AppData\Roaming\Brasshold", @"C:\Users\ann\AppData\Local\Brasshold\logs", @"C:\Users\ann\AppData\Local\Brasshold\cache")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=D:\Roam;LOCALAPPDATA=\\server\local",
        @"D:\Roam\Brasshold", @"\\server\local\Brasshold\logs", @"\\server\local\Brasshold\cache")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=Roam;XDG_DATA_HOME=/d;LOCALAPPDATA=E:\Loc\",
        @"C:\Users\ann\AppData\Roaming\Brasshold", @"E:\Loc\Brasshold\logs", @"E:\Loc\Brasshold\cache")]
    [InlineData(DesktopSystem.MacOS, "",
        "/Users/ann/Library/Application Support/Brasshold", "/Users/ann/Library/Logs/Brasshold", "/Users/ann/Library/Caches/Brasshold")]
    [InlineData(DesktopSystem.MacOS, "XDG_DATA_HOME=/d;XDG_CACHE_HOME=/c",
        "/Users/ann/Library/Application Support/Brasshold", "/Users/ann/Library/Logs/Brasshold", "/Users/ann/Library/Caches/Brasshold")]
    public void Settings_logs_and_caches_go_where_each_system_keeps_them(DesktopSystem system, string variables, string data, string logs, string cache)
    {
        // The null says that no folder was given on the command line, so the system's own rules
        // decide.
        Assert.Equal(new DataPaths(data, logs, cache), DataPaths.Resolve(null, Facts(system, variables)));
    }

    [Fact]
    public void A_data_folder_on_the_command_line_holds_all_three_on_every_system()
    {
        var dir = Path.Combine(Path.GetTempPath(), "brasshold-one-folder");
        // The variables are set on purpose: the given folder has to win over them, with logs and
        // cache as folders inside it.
        foreach (var system in Enum.GetValues<DesktopSystem>())
            Assert.Equal(new DataPaths(dir, Path.Combine(dir, "logs"), Path.Combine(dir, "cache")), DataPaths.Resolve(dir, Facts(system, "XDG_DATA_HOME=/d;APPDATA=D:\\R")));
    }

    /// <summary>
    /// The variable wins when its path is absolute for the system in question, then the system's
    /// answer, then Pictures under home. "/shots" is taken on Linux but refused on Windows, where
    /// it names no drive. The last column is true only where a variable was set and refused; an
    /// unusable answer from the system is passed over without a warning.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Linux, "BRASSHOLD_PICTURES_DIR=/shots", "/home/ann/Bilder", "/shots", false)]
    [InlineData(DesktopSystem.Linux, "BRASSHOLD_PICTURES_DIR=shots", null, "/home/ann/Pictures", true)]
    [InlineData(DesktopSystem.Linux, "", "/home/ann/Bilder", "/home/ann/Bilder", false)]
    [InlineData(DesktopSystem.Linux, "", "/home/ann/", "/home/ann/Pictures", false)]   // xdg-user-dir's answer when none is set
    [InlineData(DesktopSystem.Linux, "", "Bilder", "/home/ann/Pictures", false)]
    [InlineData(DesktopSystem.Windows, "", @"D:\Pics", @"D:\Pics", false)]
    [InlineData(DesktopSystem.Windows, "", null, @"C:\Users\ann\Pictures", false)]
    [InlineData(DesktopSystem.Windows, @"BRASSHOLD_PICTURES_DIR=C:\shots", @"D:\Pics", @"C:\shots", false)]
    [InlineData(DesktopSystem.Windows, "BRASSHOLD_PICTURES_DIR=/shots", @"D:\Pics", @"D:\Pics", true)]
    [InlineData(DesktopSystem.MacOS, "", null, "/Users/ann/Pictures", false)]
    [InlineData(DesktopSystem.MacOS, "BRASSHOLD_PICTURES_DIR=/shots", null, "/shots", false)]
    public void The_pictures_folder_is_the_variable_else_the_systems_own_else_home_Pictures(
        DesktopSystem system, string variables, string? answer, string expected, bool warned)
    {
        var log = new MemoryLog();

        Assert.Equal(expected, DesktopGallery.FindPicturesFolder(log, Facts(system, variables, answer)));
        // The warning has to name the variable, so that the user can tell which setting was
        // ignored.
        Assert.Equal(warned, log.Warnings.Any(w => w.message.Contains(DesktopGallery.PicturesVariable, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The targets hold spaces, quotes, semicolons, ampersands and percent escapes, which a shell
    /// or a splitting of arguments would change.
    /// </summary>
    public static TheoryData<string> Targets => new()
    {
        "https://example.org/a b?q=1&r=$(rm -rf ~);`id`|x>y 'quoted' \"double\"",
        "mailto:ann@example.org?subject=Brasshold%20%D0%BF",
        "/home/ann/Pictures/Brasshold folder; rm -rf ~",
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Links_and_folders_go_to_each_systems_opener_unaltered_as_one_argument(string target)
    {
        // The system is passed in, so all three commands can be built and compared on one machine.
        var linux = SystemCommands.Opener(DesktopSystem.Linux, target);
        var mac = SystemCommands.Opener(DesktopSystem.MacOS, target);
        var windows = SystemCommands.Opener(DesktopSystem.Windows, target);

        Assert.Equal(("xdg-open", false), (linux.program, linux.shellOpen));
        Assert.Equal(("open", false), (mac.program, mac.shellOpen));
        foreach (var c in new[] { linux, mac })
        {
            Assert.Equal([target], c.arguments);
            var psi = c.StartInfo();
            Assert.False(psi.UseShellExecute);
            // ArgumentList hands over each entry as one argument with its spaces and quotes kept,
            // while Arguments is a single line that would be split again; it therefore stays
            // empty.
            Assert.Equal([target], psi.ArgumentList);
            Assert.Equal("", psi.Arguments);
        }
        // Windows: the target itself goes to the shell's handler for its kind; no cmd.exe, no arguments to split.
        Assert.Equal((target, true), (windows.program, windows.shellOpen));
        Assert.Empty(windows.arguments);
        Assert.Empty(windows.StartInfo().ArgumentList);
    }

    /// <summary>
    /// On Linux wl-copy is chosen when a Wayland display is set and the program is installed, else
    /// xclip when an X display is set. With both displays but only xclip installed, xclip is used;
    /// with Wayland alone it is not, and the result is null. Windows gets no program even when one
    /// of that name is found.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Linux, "WAYLAND_DISPLAY=wayland-0;DISPLAY=:0", "wl-copy xclip", "/usr/bin/wl-copy")]
    [InlineData(DesktopSystem.Linux, "WAYLAND_DISPLAY=wayland-0;DISPLAY=:0", "xclip", "/usr/bin/xclip -selection clipboard")]
    [InlineData(DesktopSystem.Linux, "DISPLAY=:0", "wl-copy xclip", "/usr/bin/xclip -selection clipboard")]
    [InlineData(DesktopSystem.Linux, "WAYLAND_DISPLAY=wayland-0", "xclip", null)]
    [InlineData(DesktopSystem.Linux, "", "wl-copy xclip", null)]
    [InlineData(DesktopSystem.MacOS, "", "pbcopy", "/usr/bin/pbcopy")]
    [InlineData(DesktopSystem.MacOS, "", "", null)]
    [InlineData(DesktopSystem.Windows, "DISPLAY=:0", "xclip clip", null)]
    public void Without_the_windows_clipboard_each_system_uses_its_own_clipboard_program(DesktopSystem system, string variables, string installed, string? expected)
    {
        var tool = SystemCommands.ClipboardTool(Facts(system, variables, installed: installed));

        // Program and arguments are joined into one line to fit the table, and a missing tool
        // stays null so that it is not mistaken for an empty command.
        Assert.Equal(expected, tool == null ? null : string.Join(' ', [tool.program, .. tool.arguments]));
    }
}
