/*
 * Compares the scenes offered by the full build output with those offered by a copy that lacks the
 * developer assembly. SceneRows picks the names out of the help text,
 * CopyProgramWithoutDeveloperScenes makes the copy, and RunCopy starts it, so the copy must be
 * made before RunCopy is called. The copy's data folder lies inside it and is deleted with it.
 */
using System.Diagnostics;
using Brasshold.Engine.Services;
using Brasshold.Scenes;
using Cli = Brasshold.WindowTests.Hardening.AppProcess;

namespace Brasshold.WindowTests.Host;

/// <summary>
/// The developer scenes come with the build output only: a copy of the program without
/// Brasshold.Dev.dll (what the packages hold) offers the main scene alone and says where the rest are.
/// </summary>
public sealed class DeveloperScenesTests : IDisposable
{
    readonly string _copy = Path.Combine(Path.GetTempPath(), "brasshold-nodev-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test on the full build output never creates the copy, and deleting a missing folder
        // throws DirectoryNotFoundException, which is an IOException and is ignored here.
        try { Directory.Delete(_copy, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_build_output_offers_the_developer_scenes_beside_the_main_one()
    {
        var run = Cli.Run(new Dictionary<string, string>(), "--help");

        Assert.Equal(0, run.exitCode);
        // The comparison covers order as well as names: the main scene has to be listed first.
        Assert.Equal([MainScene.Name, GunViewerScene.Name, DemoScene.Name], SceneRows(run.stdout));
    }

    [Fact]
    public void Without_the_developer_assembly_only_the_main_scene_is_offered_and_asking_for_another_says_why()
    {
        CopyProgramWithoutDeveloperScenes();

        var help = RunCopy("--help");
        Assert.Equal(0, help.exitCode);
        Assert.Equal([MainScene.Name], SceneRows(help.stdout));

        var data = Path.Combine(_copy, "data");
        var demo = RunCopy("--scene", DemoScene.Name, "--frames", "2", "--data-dir", data);
        Assert.Equal(2, demo.exitCode);
        // The message may be on stderr or in the log, so the two are joined before the search.
        // Reading the log also requires that this refused start wrote one.
        Assert.Contains($"There is no scene '{DemoScene.Name}' to start in (the developer scenes come with the build output, not the packages).", demo.stderr + File.ReadAllText(Path.Combine(data, "logs", "brasshold.log")));

        var reel = RunCopy("--shot-reel", Path.Combine(_copy, "reel"), "--data-dir", data);
        Assert.Equal(2, reel.exitCode);
        Assert.Contains("The shot reel films in the gun viewer, a developer scene; this copy has none", File.ReadAllText(Path.Combine(data, "logs", "brasshold.log")));
        // The refusal has to come before the output folder is made, or an empty reel would be left
        // behind.
        Assert.False(Directory.Exists(Path.Combine(_copy, "reel")));
    }

    // The scene names listed under "Scenes (--scene NAME):".
    static string[] SceneRows(string help) =>
        help.Split('\n').SkipWhile(l => !l.StartsWith("Scenes", StringComparison.Ordinal)).Skip(1)
            .TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' ')[0]).ToArray();

    /// <summary>
    /// Copies the test output file by file, keeping relative paths. The target must be fresh, as
    /// File.Copy does not overwrite.
    /// </summary>
    void CopyProgramWithoutDeveloperScenes()
    {
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            // The assets are left out because RunCopy points the program at the repository's
            // folder. The developer assembly is matched by its whole relative path, so only the
            // one at the top level is skipped.
            if (rel.StartsWith("assets" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || rel == IDeveloperScenes.AssemblyName + ".dll") continue;
            var to = Path.Combine(_copy, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    (int exitCode, string stdout, string stderr) RunCopy(params string[] args)
    {
        // Chooses between the dotnet host and the executable as AppProcess.Start does, but with
        // paths inside the copy; starting the program from the build output would find the
        // developer assembly again.
        var host = Environment.ProcessPath;
        var viaHost = host != null && Path.GetFileNameWithoutExtension(host) == "dotnet";
        var start = new ProcessStartInfo(viaHost ? host! : Path.Combine(_copy, "brasshold"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (viaHost)
        {
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(Path.Combine(_copy, "brasshold.dll"));
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        // The copy has no assets of its own, so without this variable it would have no data files
        // to load.
        start.Environment[FolderResources.RootVariable] = Cli.RepositoryAssets();
        using var p = Process.Start(start)!;
        // Reading begins before the wait so that a full pipe cannot keep the child from exiting.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(45)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("brasshold did not exit within 45 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
