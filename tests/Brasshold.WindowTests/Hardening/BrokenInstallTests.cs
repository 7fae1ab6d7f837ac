/*
 * Damages one file, runs the program through AppProcess, then checks the exit code, the error
 * lines and what is left on disk. The install theory breaks a private copy of the assets, while
 * the preferences test only needs the repository's own. Both redirect the data, state and cache
 * folders into the scratch folder, where a stray write lands instead of in the user's home.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brasshold.Engine.Services;
using Microsoft.Data.Sqlite;
using Brasshold.Testing;

namespace Brasshold.WindowTests.Hardening;

/// <summary>
/// The real executable on a broken install (a data file damaged in a copy of the assets) and on a
/// damaged preferences file. A broken install stops before anything is written, with exit code 2
/// and one line naming the file and the field; a damaged preferences file is set aside and the app
/// starts fresh with one error.
/// </summary>
public sealed class BrokenInstallTests : IDisposable
{
    readonly TempFolder _folder = new("install-");
    string _scratch => _folder.Path;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Naming the folder does not create it: the install theory relies on it being absent, and the
    /// preferences test creates it itself.
    /// </summary>
    string DataDir => Path.Combine(_scratch, "data");

    /// <summary>Every place the app could write to without --data-dir lives under the scratch folder too.</summary>
    Dictionary<string, string> Environment(string assets) => new()
    {
        [FolderResources.RootVariable] = assets,
        ["XDG_DATA_HOME"] = Path.Combine(_scratch, "xdg-data"),
        ["XDG_STATE_HOME"] = Path.Combine(_scratch, "xdg-state"),
        ["XDG_CACHE_HOME"] = Path.Combine(_scratch, "xdg-cache"),
    };

    /// <summary>
    /// Each expected text is compared as a prefix. The "cut short" case stops after "at line "
    /// because the position depends on the length of the catalogue, which may change.
    /// </summary>
    [Theory]
    [InlineData("guns/regent.json", "wrong type", "brasshold: assets/guns/regent.json: field 'weapon.ammo': expected a whole number, found \"7\"")]
    [InlineData("data/catalogue.json", "cut short", "brasshold: assets/data/catalogue.json: is not valid JSON at line ")]
    [InlineData("data/ads.json", "missing", "brasshold: assets/data/ads.json: the file is missing")]
    [InlineData("data/catalogue.json", "a folder", "brasshold: assets/data/catalogue.json: is a folder, not a file")]
    [InlineData("guns/regent.json", "a device", "brasshold: assets/guns/regent.json: is a device, pipe or socket, not a file")]
    public void A_broken_data_file_stops_start_up_with_one_line_and_exit_code_2_before_anything_is_written(string file, string fault, string expected)
    {
        var assets = Path.Combine(_scratch, "assets");
        CopyFolder(AppProcess.RepositoryAssets(), assets);
        var path = Path.Combine(assets, file);
        switch (fault)
        {
            // The file stays valid JSON and only the kind of one value changes, so the error has
            // to come from the check of that field and not from the parser.
            case "wrong type":
                var gun = JsonNode.Parse(File.ReadAllText(path))!;
                gun["weapon"]!["ammo"] = "7";
                File.WriteAllText(path, gun.ToJsonString());
                break;
            case "cut short":
                var text = File.ReadAllText(path);
                File.WriteAllText(path, text[..(text.Length / 2)]);
                break;
            case "a folder":
                File.Delete(path);
                // The path still exists after this, which tells the case apart from "missing" and
                // calls for a different message.
                Directory.CreateDirectory(path);
                break;
            case "a device":
                File.Delete(path);
                // Reading /dev/zero never reaches an end, so a program that opened it without
                // looking at its kind would hang until AppProcess.Run times out.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            // Takes the "missing" case, where deleting the file is the whole fault.
            default:
                File.Delete(path);
                break;
        }

        // The frame limit asks a start that wrongly gets past the damage to end after one frame,
        // so the test fails on the exit code rather than on the timeout.
        var run = AppProcess.Run(Environment(assets), "--data-dir", DataDir, "--frames", "1");

        Assert.Equal(2, run.exitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith(expected, line);
        Assert.Equal("", run.stdout);
        // The copied assets must be the sole entry: the data folder or an xdg folder would add a
        // second name to the list.
        Assert.Equal(["assets"], Directory.GetFileSystemEntries(_scratch).Select(Path.GetFileName));
    }

    [WindowFact]
    public void A_preferences_file_that_is_no_database_is_set_aside_and_the_app_starts_fresh_with_one_error()
    {
        Directory.CreateDirectory(DataDir);
        var prefs = Path.Combine(DataDir, "preferences.db");
        // The text lacks the header that opens an SQLite file, so it cannot be read as a database.
        // The bytes are kept to compare with the file that was set aside.
        var junk = "these are not the preferences you are looking for\n"u8.ToArray();
        File.WriteAllBytes(prefs, junk);

        var run = AppProcess.Run(Environment(AppProcess.RepositoryAssets()), "--data-dir", DataDir, "--frames", "3", "--test-mode", "--size", "640x360");

        Assert.True(run.exitCode == 0, $"exit code {run.exitCode}: {run.stderr}");
        var error = Assert.Single(run.ErrorLines, l => l.Contains("[error]", StringComparison.Ordinal));
        var moved = Assert.Single(Directory.GetFiles(DataDir, "preferences.db.corrupt-*"));
        Assert.Contains($"Preferences file {prefs} is damaged", error);
        Assert.Contains(moved, error);
        // Equal bytes show that the damaged file was moved aside whole, so its owner can still try
        // to rescue it.
        Assert.Equal(junk, File.ReadAllBytes(moved));
        var logged = File.ReadAllLines(Path.Combine(DataDir, "logs", "brasshold.log"));
        Assert.Single(logged, l => l.Contains("[error]", StringComparison.Ordinal));

        // ReadOnly makes the open fail if no new preferences file was made, where the default mode
        // would create an empty one and pass the check. Without pooling, the file is closed on
        // disposal, before the scratch folder is deleted.
        using var connection = new SqliteConnection($"Data Source={prefs};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Copies a tree by calling itself for each subfolder. File.Copy does not overwrite, so the
    /// target must not already hold files of the same names.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
