/*
 * Runs the program with --help and --version and compares the output with the lists in HelpText
 * and the version in the build properties, so the tests follow those sources without repeating
 * them. A theory then starts the scenes that the help names. The scratch folder begins empty,
 * which lets the help test prove that nothing was written.
 */
using System.Xml.Linq;
using Brasshold.Desktop.Host;
using Brasshold.Desktop.Platform;
using Cli = Brasshold.WindowTests.Hardening.AppProcess;

namespace Brasshold.WindowTests.Host;

/// <summary>The executable's --help and --version, run as a user would.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly string _scratch = Path.Combine(Path.GetTempPath(), "brasshold-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_scratch);

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    [Fact]
    public void Help_lists_the_scenes_every_variable_and_where_this_systems_files_go()
    {
        // Each kind of file gets a different folder, so a help line that showed the wrong one
        // would not match. None of the folders is created here.
        var env = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(_scratch, "data"),
            ["XDG_STATE_HOME"] = Path.Combine(_scratch, "state"),
            ["XDG_CACHE_HOME"] = Path.Combine(_scratch, "cache"),
            [DesktopGallery.PicturesVariable] = Path.Combine(_scratch, "shots"),
        };

        var run = Cli.Run(env, "--help");

        Assert.Equal(0, run.exitCode);
        var lines = run.stdout.Split('\n');
        Assert.Contains("--scene", run.stdout);
        // The space after the name keeps a scene from being matched by a longer name that starts
        // the same way.
        foreach (var (name, _) in HelpText.Scenes())
            Assert.Contains(lines, l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
        // The Linux list is requested outright while the child reports for the system it runs on,
        // so this test expects to run on Linux, as the XDG paths below do.
        foreach (var (name, _) in HelpText.Variables(DesktopSystem.Linux))
            Assert.Contains(lines, l => l.TrimStart().StartsWith(name + " ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("settings", StringComparison.Ordinal) && l.EndsWith(Path.Combine(_scratch, "data", "brasshold", "preferences.db"), StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("logs", StringComparison.Ordinal) && l.EndsWith(Path.Combine(_scratch, "state", "brasshold", "brasshold.log"), StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("caches", StringComparison.Ordinal) && l.EndsWith(Path.Combine(_scratch, "cache", "brasshold"), StringComparison.Ordinal));
        // The pictures path is followed by more text on its line, so it is looked for with a
        // trailing space and not at the end.
        Assert.Contains(lines, l => l.Contains("pictures", StringComparison.Ordinal) && l.Contains(Path.Combine(_scratch, "shots") + " ", StringComparison.Ordinal));
        // Asking for help writes nothing anywhere.
        Assert.Empty(Directory.GetFileSystemEntries(_scratch));
    }

    [Fact]
    public void Version_prints_the_one_version_the_build_keeps()
    {
        var props = XDocument.Load(Path.Combine(Cli.RepositoryAssets(), "..", "Directory.Build.props"));
        // Single throws unless there is exactly one Version element, which holds the build to one
        // place for the number.
        var version = props.Descendants("Version").Single().Value;

        var run = Cli.Run(new Dictionary<string, string>(), "--version");

        Assert.Equal(0, run.exitCode);
        Assert.Equal(version, run.stdout.Trim());
    }

    /// <summary>
    /// The rows are positions in HelpText.Scenes(), so the list needs at least three entries, and a
    /// fourth scene would go untested until a row is added.
    /// </summary>
    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_scene_help_names_starts(int index)
    {
        var (name, _) = HelpText.Scenes()[index];

        // Two frames are enough to show that the scene loads and the program ends by itself.
        var run = Cli.Run(new Dictionary<string, string>(), "--scene", name, "--frames", "2", "--test-mode", "--size", "640x360", "--data-dir", Path.Combine(_scratch, "d"));

        Assert.True(run.exitCode == 0, $"--scene {name}: exit code {run.exitCode}: {run.stderr}");
    }
}
