/*
 * Checks how Setting maps the preference store to open or locked items, a coin balance and a
 * chosen gun, and how it looks up costs in its item list. A key that holds 0 or is missing means
 * open, while 1 means locked. Init loads the progress and links the balance to the store, so tests
 * that depend on either call it after loading the Setting. Raw reads often pass -1 as the default,
 * which tells a missing key from a stored 0. Restarts are played by handing one
 * RecordingPreferenceStore to two worlds in turn.
 */
using System.Globalization;
using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Testing;
using Brasshold.Tests.core;
using static Brasshold.Tests.catalogue.CatalogueFixtures;

namespace Brasshold.Tests.catalogue;

public class SettingTests
{
    [Fact]
    public void First_run_locks_every_item_that_is_not_free_and_starts_at_zero_coins()
    {
        using var world = TestWorld.Create();
        var setting = LoadSetting(world, ThreeItems());
        setting.Init();

        Assert.Equal(0, world.Prefs.GetInt("version", -1));
        Assert.Equal(0, world.Prefs.GetInt("coin", -1));
        // The stored values 0, 1, 1 become true, false, false on the next line, because 0 stands
        // for open and 1 for locked.
        Assert.Equal(new[] { 0, 1, 1 }, new[] { "free", "video", "paid" }.Select(k => world.Prefs.GetInt(k, -1)));
        Assert.Equal(new[] { true, false, false }, new[] { "free", "video", "paid" }.Select(setting.GetOpenItem));
        Assert.Equal(0, setting.coin.Value);
        Assert.Equal(0, setting.choose);
    }

    [Fact]
    public void A_second_run_writes_nothing_and_keeps_the_balance_and_opened_items()
    {
        // The store is created outside both worlds, so what the first run wrote is still there
        // when the second one starts.
        var prefs = new RecordingPreferenceStore();
        using (var first = TestWorld.Create(prefs: prefs))
        {
            var s = LoadSetting(first, ThreeItems());
            s.Init();
            s.coin.Value = 200;
            s.OnLockSaveItem("paid", true);
        }

        using var world = TestWorld.Create(prefs: prefs);
        // The asset changed since the first run: neither change reaches the store.
        var db = Db(("free", 150), ("video", -1), ("paid", 150), ("added_later", -1));
        // On a first run both free, now at 150, and added_later, at -1, would be stored as 1. The
        // version key already exists, so free keeps its 0 and added_later has no key at all, which
        // reads as open.
        var setting = LoadSetting(world, db);
        // Clearing here leaves only the writes of LoadProgress itself to be counted.
        prefs.Writes.Clear();
        setting.LoadProgress();
        Assert.Empty(prefs.Writes);

        setting.Init();
        Assert.Equal(200, setting.coin.Value);
        Assert.Equal(200, prefs.GetInt("coin"));
        Assert.True(setting.GetOpenItem("paid"));
        Assert.False(setting.GetOpenItem("video"));
        Assert.True(setting.GetOpenItem("free"));
        Assert.True(setting.GetOpenItem("added_later"));
    }

    [Fact]
    public void Init_reads_the_stored_balance_and_chosen_gun()
    {
        using var world = TestWorld.Create();
        // A version key that is already present makes this a later run. Without it Init would take
        // the first-run path and write the item locks.
        world.Prefs.SetInt("version", 0);
        world.Prefs.SetInt("coin", 75);
        world.Prefs.SetInt("choose", 3);
        var setting = LoadSetting(world, ThreeItems());
        setting.Init();
        Assert.Equal((75, 3), (setting.coin.Value, setting.choose));
        Assert.Equal(75, world.Prefs.GetInt("coin"));
        Assert.Equal(-1, world.Prefs.GetInt("paid", -1)); // not a first run: no item written
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void An_item_is_open_exactly_when_its_key_holds_0_or_was_never_written(int? stored, bool open)
    {
        using var world = TestWorld.Create();
        var setting = LoadSetting(world, ThreeItems());
        // The null case writes nothing, so the lookup meets a missing key. The case with 2 shows
        // that locking is not tied to the value 1.
        if (stored is { } v) world.Prefs.SetInt("gun_sparrow", v);
        Assert.Equal(open, setting.GetOpenItem("gun_sparrow"));
    }

    [Theory]
    [InlineData(1, 0, 3, "1_0_3")]
    [InlineData(-1, 0, 3, "-1_0_3")]
    [InlineData(0, -2, -17, "0_-2_-17")]
    [InlineData(12, 2, 7, "12_2_7")]
    public void Composite_keys_join_gun_type_and_item_with_underscores(int gun, int type, int item, string key)
    {
        using var world = TestWorld.Create();
        // The list holds the expected text as its key, so the cost of 120 is found only if the
        // three numbers join to exactly that text, as 0, -2, -17 do to 0_-2_-17.
        var setting = LoadSetting(world, Db((key, 120)));
        world.Prefs.SetInt(key, 1);
        Assert.False(setting.GetOpenItem(gun, type, item));
        Assert.Equal(120, setting.GetCostItem(gun, type, item));

        setting.OnLockSaveItem(gun, type, item, true);
        Assert.Equal(0, world.Prefs.GetInt(key, -1));
        Assert.True(setting.GetOpenItem(gun, type, item));
        // An empty log confirms that the cost lookup hit the listed key, since a miss would have
        // left a warning.
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void A_negative_number_keeps_its_ascii_minus_whatever_the_user_culture()
    {
        using var world = TestWorld.Create();
        // The culture outlives this method on its thread, so it is put back in the finally block
        // even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Swedish formats negatives with U+2212, which would make a different key.
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            // Guards the premise: if the runtime's culture data gave an ASCII minus here, the next
            // assertion would pass without testing anything.
            Assert.NotEqual("-", CultureInfo.CurrentCulture.NumberFormat.NegativeSign);
            Assert.Equal("-1_0_-3", Setting.CompositeKey(-1, 0, -3));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void God_mode_opens_everything_without_writing_and_a_restart_locks_again()
    {
        var prefs = new RecordingPreferenceStore();
        using (var world = TestWorld.Create(prefs: prefs))
        {
            var setting = LoadSetting(world, Db(("video", -1), ("paid", 150), ("0_2_1", -1)));
            setting.Init();
            // The Setting has to start before the cheat is switched on, because starting clears
            // isGodMode, as the second half of this test shows.
            world.Step();
            prefs.Writes.Clear();

            setting.OnLockAllItem();
            Assert.True(setting.isGodMode);
            Assert.True(setting.GetOpenItem("video"));
            Assert.True(setting.GetOpenItem("paid"));
            Assert.True(setting.GetOpenItem(0, 2, 1));
            Assert.True(setting.GetOpenItem("stored_locked_but_unlisted"));
            Assert.Empty(prefs.Writes);
            // The store still says locked while GetOpenItem says open, so the cheat lives only in
            // memory and cannot outlast the run.
            Assert.Equal(1, prefs.GetInt("video"));
        }

        using var restarted = TestWorld.Create(prefs: prefs);
        var again = LoadSetting(restarted, Db(("video", -1), ("paid", 150), ("0_2_1", -1)));
        again.isGodMode = true; // whatever the scene held, starting ends the cheat
        // The step runs the start that resets the flag set just above. After that the stored 1 for
        // video counts again.
        restarted.Step();
        again.Init();
        Assert.False(again.isGodMode);
        Assert.False(again.GetOpenItem("video"));
        Assert.False(again.GetOpenItem(0, 2, 1));
    }

    [Fact]
    public void GetCostItem_answers_the_first_listed_cost_and_an_unknown_key_is_free_with_a_warning_per_call()
    {
        using var world = TestWorld.Create();
        // The key paid is listed twice, at 150 and 999, and the lookup stops at the first match,
        // so 150 is the answer.
        var setting = LoadSetting(world, Db(("free", 0), ("video", -1), ("paid", 150), ("paid", 999)));
        Assert.Equal(new[] { 0, -1, 150 }, new[] { "free", "video", "paid" }.Select(setting.GetCostItem));
        Assert.Empty(world.Log.Entries);

        // Keys are compared with case, so Paid misses the listed paid and costs 0. Asking twice
        // must log twice, because a miss is not remembered.
        Assert.Equal(0, setting.GetCostItem("Paid"));
        Assert.Equal(0, setting.GetCostItem("Paid"));
        Assert.Equal(0, setting.GetCostItem(3, 1, 4));
        Assert.Equal(
            new[]
            {
                new LogEntry(LogLevel.Warning, "Цена не найдена <b>Paid</b>"),
                new LogEntry(LogLevel.Warning, "Цена не найдена <b>Paid</b>"),
                new LogEntry(LogLevel.Warning, "Цена не найдена <b>3_1_4</b>"),
            },
            world.Log.Entries);
    }

    [Fact]
    public void OnLockSaveItem_with_false_locks_an_opened_item_again()
    {
        using var world = TestWorld.Create();
        var setting = LoadSetting(world, ThreeItems());
        setting.Init();
        setting.OnLockSaveItem("paid", true);
        setting.OnLockSaveItem(2, 0, 5, true);
        Assert.True(setting.GetOpenItem("paid"));

        setting.OnLockSaveItem("paid", false);
        setting.OnLockSaveItem(2, 0, 5, false);
        // Locking stores 1 rather than removing the key, since a missing key would read as open.
        Assert.Equal((1, 1), (world.Prefs.GetInt("paid"), world.Prefs.GetInt("2_0_5")));
        Assert.False(setting.GetOpenItem("paid"));
        Assert.False(setting.GetOpenItem(2, 0, 5));
        Assert.Equal(0, setting.coin.Value); // nothing else changes
    }

    [Fact]
    public void The_balance_is_written_at_once_on_every_change_for_as_long_as_the_setting_lives()
    {
        using var world = TestWorld.Create();
        var setting = LoadSetting(world, ThreeItems());
        setting.Init();
        // A repeated Init must leave the link between balance and store working, so the writes
        // below are checked after two calls.
        setting.Init(); // the screens call it again each time they come up

        setting.coin.Value = 230;
        Assert.Equal(230, world.Prefs.GetInt("coin"));
        // Subtracting goes through the same setter as a plain assignment: 230 - 150 leaves 80,
        // stored without a separate save.
        setting.coin.Value -= 150;
        Assert.Equal(80, world.Prefs.GetInt("coin"));

        EngineObject.Destroy(setting.sceneObject);
        world.Step();
        // The C# object can still be used after its scene object is gone, but its balance no
        // longer reaches the store, which stays at 80 instead of taking the 5.
        setting.coin.Value = 5;
        Assert.Equal(80, world.Prefs.GetInt("coin"));
    }
}
