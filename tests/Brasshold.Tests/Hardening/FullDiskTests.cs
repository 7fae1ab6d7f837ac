/*
 * Runs the text log and the preference store on a small mounted disk that each test fills, frees
 * or turns read-only at a chosen moment. Every store comes from Open, which hands it the shared
 * _log and a clock that reads _now. The single-error assertions therefore cover all the stores a
 * test opens, including the one reopened at the end to see what really reached the disk. Time in
 * _now moves only when a test moves it.
 */
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using Brasshold.Testing;
using Brasshold.Tests.Engine.Preferences;

namespace Brasshold.Tests.Hardening;

/// <summary>A test that needs a tiny mounted disk; skipped, saying why, where none can be mounted.</summary>
public sealed class DiskFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs a test whose Skip is null and skips it for any other value, so a null SkipReason
    /// lets the test run.
    /// </summary>
    public DiskFactAttribute() => Skip = TinyDisk.SkipReason;
}

/// <summary>
/// The log and the preference store on a real tiny disk that fills up or turns read-only under
/// them: nothing throws, the log says once that it stopped, and the store reads what is stored,
/// holds what it cannot write and writes it once the disk takes it again.
/// </summary>
public sealed class FullDiskTests
{
    /// <summary>
    /// This is the preference's key; the long value is passed separately.
    /// </summary>
    const string Big = "a value of a few pages";

    readonly CapturingLog _log = new();
    DateTime _now = new(2026, 12, 25, 12, 0, 0);

    [DiskFact]
    public void A_log_on_a_disk_that_fills_stops_its_file_with_one_line_and_closes_without_throwing()
    {
        using var disk = new TinyDisk(128);
        var stderr = new StringWriter();
        var log = new TextLog(Path.Combine(disk.path, "logs"), console: false, stderr);
        log.Info("before the disk filled");
        disk.Fill();
        // Over 20,000 characters in all, so a little room left in the log's last block cannot take
        // every line and hide the failure.
        for (var i = 0; i < 100; i++) log.Info(new string('x', 200) + i);
        Assert.False(log.writingFile);
        log.Dispose();

        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var stop = Assert.Single(lines);
        Assert.Contains("cannot be written any more", stop);
        Assert.Contains("brasshold.log", stop);
        // The range drops the 13 characters that come before the level on the line.
        Assert.StartsWith("[info] before the disk filled", File.ReadAllLines(Path.Combine(disk.path, "logs", "brasshold.log"))[0][13..]);
    }

    [DiskFact]
    public void A_store_opened_on_a_full_disk_reads_what_is_stored_holds_changes_and_writes_them_when_space_returns()
    {
        using var disk = new TinyDisk(512);
        var path = Path.Combine(disk.path, "preferences.db");
        // Closed before the disk fills, so the 300 is already stored when the next store opens.
        using (var first = Open(path)) first.SetInt("coin", 300);
        disk.Fill();

        var big = new string('b', 40_000);
        using (var store = Open(path))
        {
            Assert.Equal(300, store.GetInt("coin"));
            store.SetInt("coin", 150);
            store.SetString(Big, big);
            Assert.True(store.HasUnsavedChanges);
            // Reads must return the held values, not the 300 that is still on the disk.
            Assert.Equal((150, big), (store.GetInt("coin"), store.GetString(Big)));
            Assert.False(store.TrySave());

            disk.Free();
            // The clock moves on before the next change. That one SetInt then also writes the
            // values held so far, with no explicit save.
            _now += TimeSpan.FromSeconds(3);
            store.SetInt("later", 1);
            Assert.False(store.HasUnsavedChanges);
        }

        using var reopened = Open(path);
        Assert.Equal((150, big, 1), (reopened.GetInt("coin"), reopened.GetString(Big), reopened.GetInt("later")));
        Assert.Single(_log.Errors);
    }

    [DiskFact]
    public void A_store_on_a_disk_that_fills_mid_run_holds_a_purchase_whole_and_writes_it_whole_at_close_once_space_returns()
    {
        using var disk = new TinyDisk(512);
        var path = Path.Combine(disk.path, "preferences.db");
        var store = Open(path);
        store.SetInt("coin", 300);
        store.SetInt("gun", 1);
        disk.Fill();
        // The coins and the gun must reach the disk together: 300 and 1 before, 150 and 0 after. A
        // result of 150 and 1, or 300 and 0, would mean a purchase written by halves.
        using (var t = store.BeginTransaction())
        {
            store.SetInt("coin", 150);
            store.SetInt("gun", 0);
            store.SetString(Big, new string('b', 40_000));
            t.Commit();
        }
        Assert.True(store.HasUnsavedChanges);
        // Space has to return before Dispose, which is the store's last chance to write what it
        // holds.
        disk.Free();
        store.Dispose();

        using var reopened = Open(path);
        Assert.Equal((150, 0), (reopened.GetInt("coin"), reopened.GetInt("gun")));
        Assert.Single(_log.Errors);
    }

    [DiskFact]
    public void A_read_only_folder_still_reads_the_stored_settings_and_holds_changes_until_it_can_be_written()
    {
        using var disk = new TinyDisk(512);
        var path = Path.Combine(disk.path, "preferences.db");
        using (var first = Open(path))
        {
            first.SetInt("coin", 300);
            first.SetInt("policy_accept", 1);
        }
        disk.ReadOnly(true);

        using (var store = Open(path))
        {
            // The log entries serve as the failure message, to show why the store took the folder
            // for writable.
            Assert.False(store.IsPersistent, string.Join(" | ", _log.Entries.Select(e => e.Message)));
            Assert.Equal((300, 1), (store.GetInt("coin"), store.GetInt("policy_accept")));
            store.SetInt("coin", 350);
            Assert.True(store.HasUnsavedChanges);
            Assert.Equal(350, store.GetInt("coin"));
            var told = Assert.Single(_log.Errors);
            Assert.Contains("cannot be written", told);
            Assert.Contains("stored preferences are read", told);

            disk.ReadOnly(false);
            _now += TimeSpan.FromSeconds(3);
            Assert.True(store.TrySave());
            // The same open store becomes persistent again once a save succeeds; it does not have
            // to be reopened.
            Assert.True(store.IsPersistent);
        }

        using var reopened = Open(path);
        Assert.Equal((350, 1), (reopened.GetInt("coin"), reopened.GetInt("policy_accept")));
        Assert.Single(_log.Errors);
    }

    /// <summary>
    /// The clock is passed as a lambda over the field, so a store that is already open sees later
    /// changes to _now.
    /// </summary>
    SqlitePreferenceStore Open(string path) => new(path, _log, () => _now, moveFile: null);
}
