/*
 * Checks that a process killed between two database writes leaves the catalogue in a usable state.
 * Writes first runs a step to its end in a child process to learn how many writes it makes. The
 * tests then repeat the step once per write on a separate file, and Killed confirms that the child
 * died there. Reopen opens the surviving file in this process, and MainWorld starts the main scene
 * on it to see what a player would get.
 */
using System.Globalization;
using Brasshold.Catalogue;
using Brasshold.Engine.Preferences;
using Brasshold.Testing;
using Brasshold.Tests.scenes;
using Xunit.Abstractions;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// The main scene on the real store in a child process, killed with SIGKILL right after each
/// statement that changes the file during a first run and during a purchase, then started again
/// here on what the file holds: the items, coins and boards must be as before the step or as
/// after it, never in between.
/// </summary>
public sealed class CatalogueCrashTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A process ended by a signal reports 128 plus the signal number, and SIGKILL is 9, giving
    /// 137.
    /// </summary>
    const int KilledBySigkill = 128 + 9;

    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_first_run_killed_after_any_write_leaves_every_paid_item_locked_on_the_next_start()
    {
        // The complete run serves just to count the writes; its file is not used again.
        var writes = Writes(_folder.File("whole.db"), "first-run");
        for (var k = 1; k <= writes; k++)
        {
            var file = _folder.File($"first-{k}.db");
            Killed(file, "first-run", k);

            using var store = Reopen(file, out var log);
            using var main = MainWorld.Load(prefs: store);
            main.world.Step();
            // Free items are expected to be open, so they are left out; any other open item was
            // gained without paying.
            var open = main.setting.db.lockIdList.Where(e => e.cost != DataBase.CostFree && main.setting.GetOpenItem(e.idLockItem))
                .Select(e => e.idLockItem).ToList();
            Assert.True(open.Count == 0, $"killed after write {k} of {writes}: the next start opens {string.Join(", ", open)} for free");
            Assert.Equal(0, main.setting.coin.Value);
            // Reopening and loading must not log anything, even when the scene comes out right.
            Assert.True(log.Entries.Count == 0, $"killed after write {k}: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
        }

        output.WriteLine($"first run: {writes} kills, one after each write; 0 items opened for free");
    }

    [Fact]
    public void A_purchase_killed_after_any_write_leaves_coins_item_and_board_as_before_or_as_after()
    {
        var start = _folder.File("installed.db");
        Writes(start, "first-run");
        var key = CatalogueAssets.GunLockKey(2);
        var boardKey = AdsLockTablo.LockPrefix + key;
        // The states are compared as whole tuples, so 150 coins with the item still at 1 matches
        // neither and fails.
        var before = (coins: 300, item: 1, board: 0);
        var after = (coins: 150, item: 0, board: 1);

        var whole = _folder.File("purchase-whole.db");
        File.Copy(start, whole);
        var writes = Writes(whole, "purchase");
        // Confirms the target state on an undisturbed purchase before the kills are judged against
        // it.
        Assert.Equal(after, Read(whole, key, boardKey));

        int asBefore = 0, asAfter = 0;
        for (var k = 1; k <= writes; k++)
        {
            var file = _folder.File($"purchase-{k}.db");
            // Each kill starts from the same installed state, not from what the previous kill
            // left.
            File.Copy(start, file);
            Killed(file, "purchase", k);

            var stored = Read(file, key, boardKey);
            Assert.True(stored == before || stored == after,
                $"killed after write {k} of {writes}: coins {stored.coins}, item {stored.item} (1 locked), board {stored.board} (1 open)");
            if (stored == before) asBefore++;
            else asAfter++;

            // The next start shows what the file says: a board and its price, or neither.
            using var store = Reopen(file, out _);
            using var main = MainWorld.Load(prefs: store);
            main.world.Step();
            Assert.Equal(stored.coins, main.setting.coin.Value);
            Assert.Equal(stored == before, main.Board(2) != null);
        }

        // Kills on both sides show that the loop really crossed the point where the purchase takes
        // effect.
        Assert.True(asBefore > 0 && asAfter > 0, $"every kill fell on one side ({asBefore} before, {asAfter} after)");
        output.WriteLine($"purchase: {writes} kills, one after each write; {asBefore} left it undone, {asAfter} done, 0 in between");
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>Runs the step whole on <paramref name="file"/> and answers how many writes it made.</summary>
    static int Writes(string file, string step)
    {
        // A kill position of 0 lets the child finish, so it must exit with 0.
        var (code, text, errors) = PrefsWriterProcess.RunToEnd("catalogue", file, step, "0");
        Assert.True(code == 0, $"{step} ended with {code}: {errors}");
        Assert.Equal("", errors);
        var line = text.Split('\n').Single(l => l.StartsWith("writes ", StringComparison.Ordinal));
        // Skips the 7 characters of "writes ", so "writes 12" gives 12.
        var writes = int.Parse(line.AsSpan(7), CultureInfo.InvariantCulture);
        Assert.True(writes > 1, $"{step} made {writes} writes");
        return writes;
    }

    static void Killed(string file, string step, int k)
    {
        var (code, _, errors) = PrefsWriterProcess.RunToEnd("catalogue", file, step, k.ToString(CultureInfo.InvariantCulture));
        // Any other code, 0 included, means the kill did not happen at write k.
        Assert.True(code == KilledBySigkill, $"{step} with a kill after write {k} ended with {code}: {errors}");
    }

    static SqlitePreferenceStore Reopen(string file, out CapturingLog log)
    {
        log = new CapturingLog();
        var store = new SqlitePreferenceStore(file, log);
        // A store in memory would hide what the file really holds.
        Assert.True(store.IsPersistent, "the store fell back to memory");
        return store;
    }

    static (int coins, int item, int board) Read(string file, string key, string boardKey)
    {
        using var store = Reopen(file, out _);
        // A missing coin or item reads as -1, which fits neither expected state, while a missing
        // board counts as 0, not open.
        return (store.GetInt("coin", -1), store.GetInt(key, -1), store.GetInt(boardKey, 0));
    }
}
