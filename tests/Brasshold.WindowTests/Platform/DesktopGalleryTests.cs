/*
 * Checks how DesktopGallery picks the pictures folder, which album names it accepts and what it
 * logs. Every test works in a temporary folder of its own and reads the messages back from a
 * MemoryLog. The environment variables are saved when the test object is built and restored in
 * Dispose, because the process shares them with whatever runs after.
 */
using Brasshold.Desktop.Platform;
using Brasshold.Engine.Diagnostics;

namespace Brasshold.WindowTests.Platform;

/// <summary>Where albums go, and what they may be called. These tests change process environment variables and put them back.</summary>
public sealed class DesktopGalleryTests : IDisposable
{
    static readonly string[] Variables = [DesktopGallery.PicturesVariable, "HOME", "XDG_CONFIG_HOME"];
    /// <summary>
    /// Filled by the field initializer, before any test body can change a variable. A variable that
    /// was not set is kept as null.
    /// </summary>
    readonly Dictionary<string, string?> _saved = Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    readonly string _temp = Path.Combine(Path.GetTempPath(), "brasshold-gallery-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLog _log = new();

    public DesktopGalleryTests() => Directory.CreateDirectory(_temp);

    public void Dispose()
    {
        // Setting null removes the variable, so one that was unset before the test is unset again.
        foreach (var (k, v) in _saved) Environment.SetEnvironmentVariable(k, v);
        Directory.Delete(_temp, recursive: true);
    }

    /// <summary>
    /// Looks for the tool in each PATH folder, because the last expectation below depends on
    /// whether this machine has it.
    /// </summary>
    static bool HasXdgUserDir() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdg-user-dir")));

    [Fact]
    public void The_pictures_folder_is_the_variable_else_xdg_user_dir_else_home_Pictures()
    {
        // The home folder is only named, not created, so the expected answers cannot depend on its
        // being there.
        var home = Path.Combine(_temp, "home");
        var config = Path.Combine(_temp, "config");
        Directory.CreateDirectory(config);
        Environment.SetEnvironmentVariable("HOME", home);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);

        Environment.SetEnvironmentVariable(DesktopGallery.PicturesVariable, Path.Combine(_temp, "set"));
        Assert.Equal(Path.Combine(_temp, "set"), DesktopGallery.FindPicturesFolder(_log));

        // A relative path is passed over with a warning, and the search goes on to the next
        // source.
        Environment.SetEnvironmentVariable(DesktopGallery.PicturesVariable, "relative/pictures");
        // No pictures folder configured: xdg-user-dir answers the home folder, which is no album place.
        Assert.Equal(Path.Combine(home, "Pictures"), DesktopGallery.FindPicturesFolder(_log));
        Assert.Contains(_log.Warnings, w => w.message.Contains("relative/pictures", StringComparison.Ordinal));

        Environment.SetEnvironmentVariable(DesktopGallery.PicturesVariable, null);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        // With the tool installed, the written setting gives Bilder under home; without it, the
        // answer falls back to Pictures.
        Assert.Equal(HasXdgUserDir() ? Path.Combine(home, "Bilder") : Path.Combine(home, "Pictures"), DesktopGallery.FindPicturesFolder(_log));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../Elsewhere")]
    [InlineData("Brass/hold")]
    [InlineData("/tmp")]
    public void Album_names_that_are_not_one_plain_folder_name_are_refused(string album)
    {
        // The names cover the empty one, the two dot folders, a step upwards, a nested path and an
        // absolute path.
        var gallery = new DesktopGallery(_log, _temp);
        Assert.Throws<ArgumentException>(() => gallery.GetAlbumFolder(album));
    }

    [Fact]
    public void An_album_is_a_folder_in_the_pictures_folder_and_registration_is_logged()
    {
        // The slash at the end is dropped from picturesFolder, as the next check shows.
        var gallery = new DesktopGallery(_log, _temp + "/");
        Assert.Equal(_temp, gallery.picturesFolder);
        var album = gallery.GetAlbumFolder("Брасхолд");
        Assert.Equal(Path.Combine(_temp, "Брасхолд"), album);

        gallery.RegisterMedia(Path.Combine(album, "240303-090509.jpg"));
        Assert.Contains(_log.Entries, e => e.level == LogLevel.Info && e.message == "Registered with the gallery: " + Path.Combine(album, "240303-090509.jpg"));
    }
}
