/*
 * Walks the repository's assets and compares each file's SHA-256 hash with that of the file at the
 * same relative path under the test output's assets folder.
 */
using System.Security.Cryptography;

namespace Brasshold.WindowTests;

/// <summary>What the build puts beside the program: every shipped file, byte for byte.</summary>
public sealed class BuildOutputTests
{
    [Fact]
    public void Every_asset_is_copied_beside_the_program_unchanged()
    {
        var source = Hardening.AppProcess.RepositoryAssets();
        var copy = Path.Combine(AppContext.BaseDirectory, "assets");
        // Collected rather than asserted one by one, so a single failing run names every missing
        // or differing file.
        var faults = new List<string>();

        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            var there = Path.Combine(copy, rel);
            if (!File.Exists(there)) faults.Add(rel + " is missing");
            else if (!SHA256.HashData(File.ReadAllBytes(file)).AsSpan().SequenceEqual(SHA256.HashData(File.ReadAllBytes(there))))
                faults.Add(rel + " differs");
        }

        Assert.Empty(faults);
    }
}
