/*
 * Starts the program with one unacceptable option at a time and checks that it exits with code 2,
 * prints exactly the expected line and leaves no data folder behind. The size cases lie above and
 * below the allowed range, and the screenshot cases name a device and an existing folder.
 */
using Brasshold.Engine.Services;

namespace Brasshold.WindowTests.Hardening;

/// <summary>
/// The real executable with out-of-bounds options: each is refused with one line and exit code 2
/// before a window opens or anything is written.
/// </summary>
public sealed class CommandLineBoundsTests : IDisposable
{
    readonly string _scratch = Path.Combine(Path.GetTempPath(), "brasshold-options-" + Guid.NewGuid().ToString("N"));

    public CommandLineBoundsTests() => Directory.CreateDirectory(_scratch);

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    [Theory]
    [InlineData("--size 99999x99999", "--size must look like 1280x720, from 320x240 to 7680x4320.")]
    [InlineData("--size 20000x20000", "--size must look like 1280x720, from 320x240 to 7680x4320.")]
    [InlineData("--size 100x100", "--size must look like 1280x720, from 320x240 to 7680x4320.")]
    [InlineData("--frames -1", "--frames must be from 0 to 10000000, found -1.")]
    [InlineData("--frames 3 --screenshot /dev/null", "--screenshot names /dev/null, which is a device, pipe or socket, not a regular file.")]
    [InlineData("--frames 3 --screenshot {scratch}", "--screenshot names a folder ({scratch}), not a file.")]
    public void An_out_of_bounds_option_is_refused_with_one_line_and_exit_code_2(string options, string message)
    {
        // Only named here, not created, so finding it after the run means the program made it.
        var data = Path.Combine(_scratch, "data");
        // Attribute arguments must be constants, so the rows write {scratch} and the real path is
        // put in here and in the expected message. The text is then split at each space, so no
        // single value, the scratch path included, may contain one.
        var args = options.Replace("{scratch}", _scratch).Split(' ').Concat(["--data-dir", data]).ToArray();
        var run = AppProcess.Run(new Dictionary<string, string> { [FolderResources.RootVariable] = AppProcess.RepositoryAssets() }, args);

        Assert.Equal(2, run.exitCode);
        // Comparing the whole list also fails on any extra error line.
        Assert.Equal([message.Replace("{scratch}", _scratch)], run.ErrorLines);
        Assert.False(Directory.Exists(data), "the refused start wrote its data folder");
    }
}
