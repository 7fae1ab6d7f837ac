/*
 * Checks how resource paths map to file names and that the shipped assets keep to that mapping.
 * The first test needs only the naming rule, while the other two read the real assets folder, so
 * they must run from somewhere below the solution file.
 */
using Brasshold.Engine.Services;

namespace Brasshold.Tests.Engine.Services;

public sealed class FolderResourcesTests
{
    static string RepositoryAssets()
    {
        // Climbs from the test output directory until a directory holds the solution file. Parent
        // is null above the drive root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brasshold.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("No Brasshold.sln above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("sound/back", ".wav", "sound/back.wav")]
    [InlineData("sound/Back", ".wav", "sound/^Back.wav")]
    [InlineData("sound/popupOpen", ".wav", "sound/popup^Open.wav")]
    [InlineData("sprites/guns/duet/body", ".svg", "sprites/guns/duet/body.svg")]
    public void A_resource_path_names_its_file_with_each_capital_marked(string path, string extension, string file)
    {
        // FileName returns the path without an extension, so "sound/popupOpen" gives
        // "sound/popup^Open" and ".wav" is added here.
        Assert.Equal(file, FolderResources.FileName(path) + extension);
    }

    [Fact]
    public void The_shipped_back_and_Back_clips_are_two_files_with_two_sounds()
    {
        var resources = new FolderResources(RepositoryAssets());

        var lower = resources.Resolve("sound/back", ".wav");
        var upper = resources.Resolve("sound/Back", ".wav");

        Assert.NotNull(lower);
        Assert.NotNull(upper);
        Assert.NotEqual(File.ReadAllBytes(lower), File.ReadAllBytes(upper));
    }

    // Windows and macOS keep one file of such a pair, and so does the build's copy on any system.
    [Fact]
    public void No_two_shipped_files_differ_only_in_case()
    {
        var root = RepositoryAssets();
        // Paths are taken relative to the root and grouped without regard to case, so a clash in a
        // directory name is caught as well.
        var clashes = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f))
            .GroupBy(p => p, StringComparer.OrdinalIgnoreCase)
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(" / ", g))
            .ToList();

        Assert.Empty(clashes);
    }
}
