/*
 * Checks the sweep of temp folders: one root gets folders named after an ended process, one named
 * for this run and two without a process id, and the test looks at which are left afterwards.
 */
using System.Diagnostics;
using Brasshold.Testing;

namespace Brasshold.Tests.Hardening;

public class TestLeftoversTests
{
    [Fact]
    public void Folders_of_a_killed_run_go_with_the_next_run_and_those_of_running_ones_stay()
    {
        using var root = new TempFolder("sweep-");
        int gone;
        // Starting a process and waiting for its exit yields an id whose owner has ended, which is
        // how the two folders named with it come to look like a killed run's.
        using (var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            p.WaitForExit();
            gone = p.Id;
        }
        string Make(string name)
        {
            var dir = Path.Combine(root.Path, name);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "pixels.rgba"), "x");
            return dir;
        }
        var killedWorld = Make($"world-{gone}-{Guid.NewGuid():N}");
        var killedCache = Make($"sprites-{gone}-{Guid.NewGuid():N}");
        var ours = Make(TempFolder.NewName("world-"));
        var otherShape = Make("notes");
        // Only a guid follows the prefix, so the name carries no owner to check and the folder has
        // to stay.
        var olderShape = Make($"world-{Guid.NewGuid():N}");

        TempFolder.SweepLeftovers(root.Path);

        Assert.False(Directory.Exists(killedWorld));
        Assert.False(Directory.Exists(killedCache));
        Assert.True(Directory.Exists(ours));
        Assert.True(Directory.Exists(otherShape));
        Assert.True(Directory.Exists(olderShape));
        // A root that is not there yet is left alone.
        Assert.Equal(Path.Combine(root.Path, "none"), TempFolder.SweepLeftovers(Path.Combine(root.Path, "none")));
    }
}
