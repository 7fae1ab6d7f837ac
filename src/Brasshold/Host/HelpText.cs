/*
 * Builds the tail of the help output as one string with three tables: scenes, file locations and
 * environment variables. ForThisSystem gathers the running system's facts, data paths and pictures
 * folder and hands them to Text, which asks Scenes and Variables for their rows and lets Rows
 * align them. Now adds each variable's present value. Apart from the scenes, which depend on
 * whether a developer assembly is found, Text works only from its arguments, so it can describe a
 * system other than the running one.
 */
using System.Text;
using Brasshold.Desktop.Platform;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Services;
using Brasshold.Scenes;

namespace Brasshold.Desktop.Host;

/// <summary>What <c>--help</c> says after the options: the scenes, where files go on this system, and the environment it reads.</summary>
internal static class HelpText
{
    /// <summary>The scenes <c>--scene</c> starts in, as the host registers them: the developer ones only where they came along.</summary>
    public static (string name, string about)[] Scenes() =>
    [
        (MainScene.Name, "the app (the default)"),
        .. (DeveloperAssembly.Find()?.scenes ?? []).Select(static d => (d.name, d.about)),
    ];

    /// <summary>Every environment variable the app reads on <paramref name="system"/>, with what it changes.</summary>
    public static (string name, string about)[] Variables(DesktopSystem system)
    {
        // A name may hold several variables joined by a comma and a space, which share one
        // description; Now splits them on exactly that separator. These first rows apply to every
        // system.
        var own = new List<(string, string)>
        {
            (FolderResources.RootVariable, "another assets folder to run on"),
            (DesktopGallery.PicturesVariable, "the folder saved pictures' albums go in, instead of the system's pictures folder"),
            (TestClickHook.Variable, "window tests only: x,y@frame clicks (several separated by ';')"),
        };
        switch (system)
        {
            case DesktopSystem.Windows:
                own.Add(("APPDATA", "settings go in %APPDATA%\\Brasshold"));
                own.Add(("LOCALAPPDATA", "logs and caches go in %LOCALAPPDATA%\\Brasshold"));
                own.Add(("USERPROFILE", "the home folder, when the two above are unset"));
                break;
            case DesktopSystem.MacOS:
                own.Add(("HOME", "the home folder: settings, logs and caches go under ~/Library, pictures in ~/Pictures"));
                own.Add(("LC_ALL, LC_MESSAGES, LANG", "the system language (Russian texts for ru) unless --lang is given"));
                break;
            // Every system other than Windows and macOS gets the XDG folders and the display
            // variables.
            default:
                own.Add(("XDG_DATA_HOME", "settings go in $XDG_DATA_HOME/brasshold (default ~/.local/share); fonts are looked for in its fonts folder"));
                own.Add(("XDG_STATE_HOME", "logs go in $XDG_STATE_HOME/brasshold (default ~/.local/state)"));
                own.Add(("XDG_CACHE_HOME", "caches go in $XDG_CACHE_HOME/brasshold (default ~/.cache)"));
                own.Add(("XDG_CONFIG_HOME", "where xdg-user-dir finds the pictures folder's setting (user-dirs.dirs)"));
                own.Add(("HOME", "the home folder the defaults are under"));
                own.Add(("WAYLAND_DISPLAY, DISPLAY", "the screen; which clipboard program (wl-copy, xclip) copies when the window's clipboard cannot"));
                own.Add(("LC_ALL, LC_MESSAGES, LANG", "the system language (Russian texts for ru) unless --lang is given"));
                break;
        }
        // Added after the switch, so it closes the list on every system.
        own.Add(("ALSOFT_DRIVERS", "read by OpenAL: 'null' runs without a sound card"));
        return own.ToArray();
    }

    public static string Text(SystemFacts facts, DataPaths paths, string pictures)
    {
        var b = new StringBuilder();
        b.AppendLine("Scenes (--scene NAME):");
        Rows(b, Scenes());
        b.AppendLine();
        b.AppendLine($"Files on this system ({facts.system}):");
        Rows(b,
        [
            ("settings", facts.Join(paths.data, "preferences.db")),
            ("logs", facts.Join(paths.logs, "brasshold.log")),
            ("caches", paths.cache),
            ("pictures", pictures + " (each album of saved pictures is a folder in it)"),
        ]);
        // The paths above come from the caller, and ForThisSystem resolves them without a chosen
        // folder, so this line tells what the option would change.
        b.AppendLine("  --data-dir DIR puts the settings, logs and caches in DIR instead.");
        b.AppendLine();
        b.AppendLine("Environment variables it reads:");
        // The value is appended to the description, not the name, so long values do not widen the
        // name column.
        Rows(b, Variables(facts.system).Select(v => (v.name, v.about + Now(facts, v.name))).ToArray());
        return b.ToString();
    }

    static string Now(SystemFacts facts, string names)
    {
        // Each name in a joined entry is looked up by itself, and an empty value counts as unset.
        // With LC_ALL empty, LC_MESSAGES missing and LANG=ru_RU.UTF-8, the row ends in "(now
        // LANG=ru_RU.UTF-8)"; "(unset)" appears only when none has a value.
        var set = names.Split(", ").Select(n => (n, v: facts.variable(n))).Where(x => !string.IsNullOrEmpty(x.v)).Select(x => $"{x.n}={x.v}").ToList();
        return set.Count == 0 ? " (unset)" : $" (now {string.Join(", ", set)})";
    }

    static void Rows(StringBuilder b, (string name, string about)[] rows)
    {
        // The longest name plus two spaces sets the column. In the files table that is 8 + 2 = 10,
        // so "logs" gets six spaces after it. Max throws on an empty array, so a table needs at
        // least one row; Scenes has the main scene even without developer ones.
        var width = rows.Max(r => r.name.Length) + 2;
        foreach (var (name, about) in rows) b.Append("  ").Append(name.PadRight(width)).AppendLine(about);
    }

    /// <summary>The text for the running system, with a log that keeps the pictures lookup's warnings to itself.</summary>
    public static string ForThisSystem()
    {
        // The same facts go to the path lookup, the pictures lookup and the text, so all three
        // describe one system. The null stands for no chosen data folder, which gives the default
        // locations.
        var facts = SystemFacts.Current;
        return Text(facts, DataPaths.Resolve(null, facts), DesktopGallery.FindPicturesFolder(new MemoryLog(), facts));
    }
}
