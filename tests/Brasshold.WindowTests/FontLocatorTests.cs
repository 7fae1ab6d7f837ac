/*
 * Checks where FontLocator finds the regular and bold DejaVu files: beside the program, through a
 * fontconfig query, or in a list of fallback folders, tried in that order. Most tests lay out fake
 * font files with Font under a temporary folder, pass a delegate in place of the real query, and
 * compare the returned FontFiles or the error text. The first test instead uses the parameterless
 * constructor, so it depends on the fonts installed on the machine.
 */
using Brasshold.Desktop.Platform;
using Brasshold.Testing;

namespace Brasshold.WindowTests;

public sealed class FontLocatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so folder names such as "fc"
    /// can repeat between tests without their files mixing.
    /// </summary>
    readonly TempFolder _folder = new("fonts-");
    string root => _folder.Path;

    public void Dispose() => _folder.Dispose();

    string Font(string folder, string file)
    {
        string dir = Path.Combine(root, folder);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, file);
        // Four bytes are enough because the tests compare paths; they show which file is chosen,
        // not that a font can be loaded from it.
        File.WriteAllBytes(path, [0, 1, 0, 0]);
        return path;
    }

    [Fact]
    public void Finds_both_DejaVu_faces_on_this_machine()
    {
        Assert.True(new FontLocator().TryLocate(out var files, out var error), error);

        Assert.Equal("DejaVuSans.ttf", Path.GetFileName(files.Regular));
        Assert.Equal("DejaVuSans-Bold.ttf", Path.GetFileName(files.Bold));
        Assert.True(File.Exists(files.Regular) && File.Exists(files.Bold));
    }

    [Fact]
    public void Uses_what_fontconfig_answers_when_it_really_is_DejaVu()
    {
        string regular = Font("fc", "DejaVuSans.ttf"), bold = Font("fc", "DejaVuSans-Bold.ttf");
        Font("fallback", "DejaVuSans.ttf");
        Font("fallback", "DejaVuSans-Bold.ttf");
        var asked = new System.Collections.Concurrent.ConcurrentBag<string>();

        // The bold answer ends in a newline and the regular one does not, so the comparison below
        // holds only if the locator trims what it is told. The fallback folder holds a full pair
        // too: a locator that ignored the query would return those paths and fail.
        var locator = new FontLocator(p => { asked.Add(p); return p.Contains("Bold", StringComparison.Ordinal) ? bold + "\n" : regular; }, [Path.Combine(root, "fallback")]);

        Assert.True(locator.TryLocate(out var files, out _));
        Assert.Equal(new FontFiles(regular, bold), files);
        // A bag keeps no order, so the patterns are sorted first; the shorter is a prefix of the
        // longer and sorts before it. Equality also proves that each face was asked for exactly
        // once.
        Assert.Equal(["DejaVu Sans", "DejaVu Sans:style=Bold"], asked.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_silent_substitute_is_refused_and_the_folders_are_searched()
    {
        // This file exists and has Bold in its name, so neither of those can be enough for an
        // answer to be accepted; the file name itself has to match the face.
        string substitute = Font("fc", "LiberationSans-Bold.ttf");
        string regular = Font("b", "DejaVuSans.ttf"), bold = Font("b", "DejaVuSans-Bold.ttf");

        // Folder "a" is never created, so the search must also get past a missing folder to reach
        // "b".
        var locator = new FontLocator(_ => substitute, [Path.Combine(root, "a"), Path.Combine(root, "b")]);

        Assert.True(locator.TryLocate(out var files, out _));
        Assert.Equal(new FontFiles(regular, bold), files);
    }

    [Fact]
    public void The_faces_a_package_ships_beside_the_program_come_before_fontconfig_and_a_half_shipped_pair_falls_back_per_face()
    {
        string shippedRegular = Font("shipped", "DejaVuSans.ttf"), shippedBold = Font("shipped", "DejaVuSans-Bold.ttf");
        string fcRegular = Font("fc", "DejaVuSans.ttf"), fcBold = Font("fc", "DejaVuSans-Bold.ttf");
        var asked = new System.Collections.Concurrent.ConcurrentBag<string>();
        string? FcMatch(string p)
        {
            asked.Add(p);
            return p.Contains("Bold", StringComparison.Ordinal) ? fcBold : fcRegular;
        }

        Assert.True(new FontLocator(FcMatch, [], Path.Combine(root, "shipped")).TryLocate(out var files, out _));
        Assert.Equal(new FontFiles(shippedRegular, shippedBold), files);
        // A complete shipped pair settles both faces, so the query must not have run even once.
        Assert.Empty(asked);

        // With the bold file gone, the regular face still comes from the shipped folder and the
        // bold one from the query: a pair may mix folders.
        File.Delete(shippedBold);
        Assert.True(new FontLocator(FcMatch, [], Path.Combine(root, "shipped")).TryLocate(out files, out _));
        Assert.Equal(new FontFiles(shippedRegular, fcBold), files);
    }

    /// <summary>
    /// The unwanted texts end in " (" because "DejaVu Sans" is also the start of "DejaVu Sans
    /// Bold"; without the bracket, the report of a missing bold face would match the regular name
    /// too.
    /// </summary>
    [Theory]
    [InlineData(true, false, "DejaVu Sans Bold (DejaVuSans-Bold.ttf) was not found", "DejaVu Sans (")]
    [InlineData(false, true, "DejaVu Sans (DejaVuSans.ttf) was not found", "DejaVu Sans Bold (")]
    public void A_missing_face_is_named_with_the_package_to_install(bool haveRegular, bool haveBold, string named, string notNamed)
    {
        if (haveRegular) Font("f", "DejaVuSans.ttf");
        if (haveBold) Font("f", "DejaVuSans-Bold.ttf");
        // Without fontconfig at all, and with one that points at a DejaVu file that is not there.
        foreach (Func<string, string?> fcMatch in new Func<string, string?>[] { _ => null, _ => "/gone/DejaVuSans-Bold.ttf" })
        {
            var locator = new FontLocator(fcMatch, [Path.Combine(root, "f")]);

            Assert.False(locator.TryLocate(out var files, out var error));
            Assert.Null(files);
            Assert.Contains(named, error);
            Assert.DoesNotContain(notNamed, error, StringComparison.Ordinal);
            Assert.Contains("fonts-dejavu-core", error);
        }
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "sudo apt-get install fonts-dejavu-core", "https://")]
    [InlineData(DesktopSystem.Windows, "https://dejavu-fonts.github.io", "apt-get")]
    [InlineData(DesktopSystem.MacOS, "brew install --cask font-dejavu", "apt-get")]
    public void A_missing_face_says_how_to_get_it_on_this_system(DesktopSystem system, string said, string notSaid)
    {
        // Neither folder exists and the query answers null, so both faces are missing. The system
        // is passed in, which lets the three hints be checked on one machine.
        var locator = new FontLocator(_ => null, [Path.Combine(root, "none")], Path.Combine(root, "no-package"), system);

        Assert.False(locator.TryLocate(out _, out var error));
        Assert.Contains(said, error);
        Assert.DoesNotContain(notSaid, error, StringComparison.Ordinal);
    }
}
