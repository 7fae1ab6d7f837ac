/*
 * Tests the preference stores: the rules that the memory and SQLite versions share, then what the
 * SQLite version does with its file. Shared tests take a kind, get a store from Open and pass it
 * through Reopen, so that SQLite values are read back from disk. File tests damage, block or
 * restrict the database and then check the values, the files left in the folder and the log. Every
 * store a test opens directly should normally leave the log empty, so most counts of log lines are
 * exact. Raw SQL helpers work either on a store's own connection or on a separate one, which shows
 * what has really been committed.
 */
using System.Globalization;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;
using Brasshold.Testing;
using Microsoft.Data.Sqlite;

namespace Brasshold.Tests.Engine.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The three fallbacks differ from every value the type cases store and from zero or empty, so
    /// a result shows whether it came from the store or from the fallback.
    /// </summary>
    private const int IntDefault = -1;
    private const float FloatDefault = -2.5f;
    private const string StringDefault = "default";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own folder
    /// and its own empty log.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly CapturingLog _log = new();

    private string DbPath => _folder.File("prefs.db");

    public void Dispose() => _folder.Dispose();

    // ---- type rules, both stores ---------------------------------------------------------------

    public static TheoryData<string, string, object, string, object> TypeCases()
    {
        // Reading never converts: an int 7 read as float gives -2.5, and the text "7" read as int
        // gives -1. The SQL-like text must come back as plain data. Thirteen rows times two kinds
        // of store make 26 cases.
        var cases = new (string SetAs, object Value, string ReadAs, object Expected)[]
        {
            ("int", 7, "int", 7),
            ("int", int.MinValue, "int", int.MinValue),
            ("int", int.MaxValue, "int", int.MaxValue),
            ("int", 7, "float", FloatDefault),
            ("int", 7, "string", StringDefault),
            ("float", 0.1f, "float", 0.1f),
            ("float", 7f, "int", IntDefault),
            ("float", 7f, "string", StringDefault),
            ("string", "7", "int", IntDefault),
            ("string", "0.5", "float", FloatDefault),
            ("string", "Привет, мир ✓", "string", "Привет, мир ✓"),
            ("string", "", "string", ""),
            ("string", "'; DROP TABLE preferences; --", "string", "'; DROP TABLE preferences; --"),
        };
        var data = new TheoryData<string, string, object, string, object>();
        foreach (var kind in new[] { "memory", "sqlite" })
            foreach (var c in cases)
                data.Add(kind, c.SetAs, c.Value, c.ReadAs, c.Expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(TypeCases))]
    public void A_key_read_as_its_own_type_gives_the_value_and_as_another_type_the_default(
        string kind, string setAs, object value, string readAs, object expected)
    {
        var store = Open(kind);
        // A using declaration would not allow the variable to be reassigned by Reopen, so the
        // finally block disposes whichever store is held last.
        try
        {
            Set(store, setAs, "k", value);
            store = Reopen(kind, store);

            Assert.Equal(expected, Get(store, readAs, "k"));
            Assert.True(store.HasKey("k"));
            // A key that was never set gives the fallback of the type it is read as.
            Assert.Equal(Default(readAs), Get(store, readAs, "missing"));
        }
        finally
        {
            store.Dispose();
        }
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Setting_a_key_as_another_type_replaces_it(string kind)
    {
        var store = Open(kind);
        try
        {
            store.SetInt("k", 5);
            store.SetFloat("k", 1.5f);
            // Checked before reopening as well as after, so the replacement must hold both in the
            // running store and on the file.
            Assert.Equal(IntDefault, store.GetInt("k", IntDefault));
            Assert.Equal(1.5f, store.GetFloat("k", FloatDefault));

            store.SetString("k", "s");
            store = Reopen(kind, store);

            Assert.Equal(FloatDefault, store.GetFloat("k", FloatDefault));
            Assert.Equal(IntDefault, store.GetInt("k", IntDefault));
            Assert.Equal("s", store.GetString("k", StringDefault));
        }
        finally
        {
            store.Dispose();
        }
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void DeleteKey_DeleteAll_and_HasKey(string kind)
    {
        var store = Open(kind);
        try
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.SetString("c", "3");
            Assert.True(store.HasKey("a"));
            // Keys are case-sensitive: "a" exists and "A" does not.
            Assert.False(store.HasKey("A"));
            Assert.False(store.HasKey("missing"));

            store.DeleteKey("a");
            // Deleting an absent key must be harmless and silent; the log is checked at the end.
            store.DeleteKey("missing");
            store = Reopen(kind, store);
            Assert.False(store.HasKey("a"));
            Assert.Equal(IntDefault, store.GetInt("a", IntDefault));
            // The other two keys show that deleting one leaves its neighbours alone.
            Assert.Equal(2f, store.GetFloat("b"));
            Assert.Equal("3", store.GetString("c"));

            store.DeleteAll();
            store = Reopen(kind, store);
            Assert.False(store.HasKey("b"));
            Assert.False(store.HasKey("c"));

            // A store that was emptied must still take new values, including a key deleted
            // earlier.
            store.SetInt("a", 9);
            store = Reopen(kind, store);
            Assert.Equal(9, store.GetInt("a"));
        }
        finally
        {
            store.Dispose();
        }

        Assert.Empty(_log.Entries);
    }

    // ---- the SQLite file -----------------------------------------------------------------------

    [Fact]
    public void Values_survive_closing_and_reopening_the_file()
    {
        using (var store = new SqlitePreferenceStore(DbPath, _log))
        {
            store.SetInt("coins", 1250);
            store.SetFloat("volume", 0.35f);
            store.SetString("gun", "brass-09");
            // Writing the key a second time replaces the row, so 1300 is expected after reopening
            // and not 1250.
            store.SetInt("coins", 1300);
        }

        using (var reopened = new SqlitePreferenceStore(DbPath, _log))
        {
            Assert.True(reopened.IsPersistent);
            Assert.Equal(1300, reopened.GetInt("coins"));
            Assert.Equal(0.35f, reopened.GetFloat("volume"));
            Assert.Equal("brass-09", reopened.GetString("gun"));
        }

        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The values cover negative zero, subnormals, both extremes, the infinities and NaN. The
    /// literal 16777217 is 2^24 + 1, which a float cannot hold, so it is already 16777216 when
    /// stored.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(1e-40f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData(16777217f)]
    [InlineData(123456.79f)]
    public void Floats_round_trip_through_the_file_bit_for_bit(float value)
    {
        using (var store = new SqlitePreferenceStore(DbPath, _log))
            store.SetFloat("f", value);

        using var reopened = new SqlitePreferenceStore(DbPath, _log);
        // Bits are compared because value equality would let 0 pass for -0. The fallback of -2.5
        // matches none of the cases, so a lost value shows up.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("f", FloatDefault)));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Creates_missing_folders_and_accepts_an_empty_file()
    {
        // Neither of the two folders exists yet, so the store has to create the whole chain.
        var nested = Path.Combine(_folder.Path, "data", "brasshold", "prefs.db");
        using (var store = new SqlitePreferenceStore(nested, _log))
            store.SetInt("x", 1);
        Assert.True(File.Exists(nested));

        // An empty file is a database with nothing in it yet, not a damaged one.
        File.WriteAllBytes(DbPath, []);
        using (var store = new SqlitePreferenceStore(DbPath, _log))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("y", 2);
        }

        using (var reopened = new SqlitePreferenceStore(DbPath, _log))
            Assert.Equal(2, reopened.GetInt("y"));

        Assert.Empty(_log.Entries);
        // Catches an empty file that was moved aside and replaced, which the value checks alone
        // would not notice.
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "*corrupt*"));
    }

    [Theory]
    [InlineData("garbage bytes with companions")]
    [InlineData("a few bytes")]
    [InlineData("damaged page")]
    [InlineData("truncated")]
    [InlineData("foreign table")]
    public void A_damaged_file_is_moved_aside_unchanged_and_a_fresh_store_starts(string damage)
    {
        Damage(damage);
        // Taken after the damage and before the store opens, so it holds the very bytes that must
        // turn up under the new name.
        var before = Snapshot();

        using (var store = new SqlitePreferenceStore(DbPath, _log))
        {
            Assert.True(store.IsPersistent);
            // Three of the damage cases contain a key or row called k0, so its absence shows that
            // nothing was carried over into the fresh store.
            Assert.False(store.HasKey("k0"));
            store.SetString("after", "fresh");
        }

        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        // The main file's companions move with it and match the same pattern, so they are filtered
        // out to leave the one main file.
        var moved = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Matches(@"\.corrupt-\d{8}-\d{6}$", moved);
        // The moved path begins with the old one, so the trailing space is needed to prove that
        // the old path is named by itself.
        Assert.Contains(DbPath + " ", entry.Message);
        Assert.Contains(moved + " ", entry.Message);
        // Companions keep their suffix: "prefs.db-wal" loses its first 8 characters and is looked
        // up as the moved path plus "-wal".
        foreach (var (name, bytes) in before)
            Assert.Equal(bytes, File.ReadAllBytes(moved + name["prefs.db".Length..]));

        using (var reopened = new SqlitePreferenceStore(DbPath, _log))
            Assert.Equal("fresh", reopened.GetString("after"));
        // Still one entry, so opening the replacement file raised no new complaint.
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_moved_file()
    {
        // A fixed clock makes the new name collide with the file written below, which forces the
        // store to choose another.
        var stamp = new DateTime(2026, 12, 1, 12, 0, 0);
        var earlier = DbPath + ".corrupt-20261201-120000";
        File.WriteAllText(earlier, "earlier");
        Damage("a few bytes");

        using (var store = new SqlitePreferenceStore(DbPath, _log, () => stamp, moveFile: null))
            Assert.True(store.IsPersistent);

        Assert.Equal("earlier", File.ReadAllText(earlier));
        // The damaged file held "hello"; finding that under the "-1" suffix shows the collision
        // was settled by numbering.
        Assert.Equal("hello", File.ReadAllText(earlier + "-1"));
        Assert.Contains(earlier + "-1 ", Assert.Single(_log.Errors));
    }

    [Theory]
    [InlineData("move refused")]
    [InlineData("folder is a file")]
    [InlineData("file is a folder")]
    public void When_the_file_cannot_be_used_values_live_in_memory_and_nothing_is_lost(string problem)
    {
        var path = DbPath;
        // Null leaves the store with its own way of moving files; only the first case replaces it
        // with one that fails.
        Action<string, string>? mover = null;
        switch (problem)
        {
            case "move refused":
                Damage("a few bytes");
                mover = (_, _) => throw new UnauthorizedAccessException("Access to the path is denied.");
                break;
            case "folder is a file":
                File.WriteAllText(_folder.File("blocker"), "not a folder");
                // The parent of this path is an ordinary file, so no folder can be made there and
                // no database opened.
                path = Path.Combine(_folder.File("blocker"), "prefs.db");
                break;
            case "file is a folder":
                Directory.CreateDirectory(DbPath);
                break;
        }

        // Records files only, so in the folder case the snapshot is empty and must stay so.
        var before = Snapshot();

        using (var store = new SqlitePreferenceStore(path, _log, clock: null, mover))
        {
            Assert.False(store.IsPersistent);
            store.SetInt("coins", 5);
            store.SetString("name", "n");
            store.DeleteKey("name");
            Assert.Equal(5, store.GetInt("coins"));
            Assert.False(store.HasKey("name"));
        }

        // One line covers the failed opening; the writes and the delete that follow add none.
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(path, error.Message);
        Assert.Contains("in memory", error.Message);
        // The unusable file must be left byte for byte as it was, with nothing half moved.
        Assert.Equal(before, Snapshot());
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path, "*corrupt*"));
    }

    [Fact]
    public void A_full_disk_keeps_values_in_memory_logs_once_and_writes_them_when_space_returns()
    {
        // At 20,000 characters the text is far larger than SQLite's default page of 4096 bytes, so
        // storing it needs new pages.
        var big = new string('x', 20_000);
        using (var store = new SqlitePreferenceStore(DbPath, _log))
        {
            store.SetInt("before", 1);
            // The cap is set after the first write, so the table and its row already exist and
            // only growth is refused.
            LimitToCurrentSize(store);

            store.SetString("big", big);
            store.SetString("big2", big + "2");
            store.SetInt("before", 2);
            store.DeleteKey("gone");

            Assert.Equal(big, store.GetString("big"));
            Assert.Equal(big + "2", store.GetString("big2"));
            Assert.Equal(2, store.GetInt("before"));
            // Several changes were made under the cap, yet the problem is reported once.
            var error = Assert.Single(_log.Errors);
            Assert.Contains(DbPath, error);
            Assert.Contains("full", error);

            // Raising the cap plays the part of freed space. The next write gives the store an
            // occasion to save what it has been holding.
            Execute(store, "PRAGMA max_page_count = 1000000");
            store.SetInt("after", 3);
        }

        using (var reopened = new SqlitePreferenceStore(DbPath, _log))
        {
            Assert.Equal(big, reopened.GetString("big"));
            Assert.Equal(big + "2", reopened.GetString("big2"));
            Assert.Equal(2, reopened.GetInt("before"));
            Assert.Equal(3, reopened.GetInt("after"));
        }

        // Counts entries of all levels from both stores, so neither the recovery nor the reopening
        // may log anything.
        Assert.Single(_log.Entries);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void A_transaction_lands_whole_on_commit_and_not_at_all_without_it(string kind)
    {
        var store = Open(kind);
        store.SetInt("coin", 300);
        store.SetInt("item", 1);

        using (var t = store.BeginTransaction())
        {
            store.SetInt("coin", 150);
            // Transactions nest: committing the inner one only agrees to its part, and the file
            // changes when the outermost commits.
            using (var inner = store.BeginTransaction())
            {
                store.SetInt("item", 0);
                inner.Commit();
            }
            // Reads inside the transaction already see its own changes, the inner level's
            // included.
            Assert.Equal((150, 0), (store.GetInt("coin"), store.GetInt("item")));
            // Nothing of it is on the file before the outermost commit.
            if (store is SqlitePreferenceStore sqlite) Assert.Equal("300", Scalar(sqlite.FilePath, "SELECT value FROM preferences WHERE key = 'coin'"));
            t.Commit();
        }
        store = Reopen(kind, store);
        Assert.Equal((150, 0), (store.GetInt("coin"), store.GetInt("item")));

        // Disposed without Commit, so both the write and the delete-all are undone and the pair
        // (150, 0) from the first transaction remains.
        using (store.BeginTransaction())
        {
            store.SetInt("coin", 0);
            store.DeleteAll();
            Assert.False(store.HasKey("item"));
        }
        // Reading after a reopen shows that the file, and not just the running store, was left
        // unchanged.
        store = Reopen(kind, store);
        Assert.Equal((150, 0), (store.GetInt("coin"), store.GetInt("item")));

        // An inner level that does not commit undoes the whole.
        using (var t = store.BeginTransaction())
        {
            store.SetInt("coin", 1);
            // Opened and disposed with no commit. The outer Commit below then raises no error but
            // writes nothing, so coin stays 150 and does not become 1.
            store.BeginTransaction().Dispose();
            t.Commit();
        }
        store = Reopen(kind, store);
        Assert.Equal(150, store.GetInt("coin"));
        store.Dispose();
    }

    [Fact]
    public void A_transaction_the_database_refuses_stays_whole_in_memory_and_lands_whole_later()
    {
        using (var store = new SqlitePreferenceStore(DbPath, _log))
        {
            store.SetInt("coin", 300);
            Execute(store, "PRAGMA query_only = 1");
            using (var t = store.BeginTransaction())
            {
                store.SetInt("coin", 150);
                store.SetInt("item", 0);
                t.Commit();
            }
            Assert.True(store.HasUnsavedChanges);
            // The store answers with the new pair although the file still has the old coin, so
            // readers never meet half of the transaction.
            Assert.Equal((150, 0), (store.GetInt("coin"), store.GetInt("item", -1)));
            Assert.Equal("300", Scalar(DbPath, "SELECT value FROM preferences WHERE key = 'coin'"));
            Execute(store, "PRAGMA query_only = 0");
            // An unrelated write is enough to bring the waiting transaction to the file along with
            // it.
            store.SetInt("later", 1);
            Assert.False(store.HasUnsavedChanges);
        }

        Assert.Single(_log.Errors);
        using var reopened = new SqlitePreferenceStore(DbPath, _log);
        // The fallback of -1 for item tells a stored 0 from a missing key.
        Assert.Equal((150, 0, 1), (reopened.GetInt("coin"), reopened.GetInt("item", -1), reopened.GetInt("later")));
    }

    [Fact]
    public void Changes_the_database_refused_are_written_in_order_once_it_accepts_writes()
    {
        using (var store = new SqlitePreferenceStore(DbPath, _log))
        {
            store.SetInt("kept", 1);
            store.SetInt("dropped", 1);
            Execute(store, "PRAGMA query_only = 1");

            // Order matters for these three changes. Replaying the delete-all last would lose
            // "kept", and replaying it first would bring "refused" back.
            store.SetString("refused", "r");
            store.DeleteAll();
            store.SetInt("kept", 2);
            // This row is still in the file, which accepts no writes now, so the answer must take
            // the waiting delete-all into account.
            Assert.False(store.HasKey("dropped"));
            Assert.False(store.HasKey("refused"));
            Assert.Equal(2, store.GetInt("kept"));

            Execute(store, "PRAGMA query_only = 0");
            store.SetInt("later", 3);
        }

        // One line for the refused save, one for the refused delete-all; repeats are not logged.
        Assert.Equal(2, _log.Errors.Count);
        using var reopened = new SqlitePreferenceStore(DbPath, _log);
        Assert.False(reopened.HasKey("dropped"));
        Assert.False(reopened.HasKey("refused"));
        Assert.Equal(2, reopened.GetInt("kept"));
        Assert.Equal(3, reopened.GetInt("later"));
    }

    [Fact]
    public void Two_stores_on_one_file_see_each_others_writes()
    {
        using var a = new SqlitePreferenceStore(DbPath, _log);
        using var b = new SqlitePreferenceStore(DbPath, _log);

        a.SetInt("x", 1);
        // The second store was open before the write, so it must look at the file again and not
        // rely on what it knew at opening.
        Assert.Equal(1, b.GetInt("x"));

        b.SetString("x", "y");
        Assert.Equal("y", a.GetString("x"));
        // The other store changed the key's type, and the first must honour that by giving the int
        // fallback.
        Assert.Equal(IntDefault, a.GetInt("x", IntDefault));

        b.DeleteKey("x");
        Assert.False(a.HasKey("x"));

        a.SetFloat("f", 0.25f);
        b.DeleteAll();
        Assert.False(a.HasKey("f"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public async Task Concurrent_writers_on_one_file_lose_nothing_and_leave_it_sound()
    {
        const int perWriter = 300;
        using (var a = new SqlitePreferenceStore(DbPath, _log))
        using (var b = new SqlitePreferenceStore(DbPath, _log))
        {
            // Two threads share store a; store b stands for a second process.
            var writers = new[] { (a, "a1"), (a, "a2"), (b, "b") }
                .Select(w => Task.Run(() =>
                {
                    for (var i = 0; i < perWriter; i++)
                    {
                        // Each writer has its own prefix, so 3 * 300 keys must all survive; the
                        // "shared" key is the one they contend for.
                        w.Item1.SetInt($"{w.Item2}.{i}", i);
                        w.Item1.SetString("shared", w.Item2);
                        // Reads a key this writer has already set, such as number 3 when i is 7.
                        // The result is dropped, as the read is there to mix with the writes.
                        _ = w.Item1.GetInt($"{w.Item2}.{i / 2}");
                    }
                }))
                .ToArray();
            // Rethrows a writer's exception here, before the stores are disposed and the results
            // checked.
            await Task.WhenAll(writers);
        }

        Assert.Empty(_log.Entries);
        using var reopened = new SqlitePreferenceStore(DbPath, _log);
        Assert.Empty(_log.Entries);
        foreach (var prefix in new[] { "a1", "a2", "b" })
            for (var i = 0; i < perWriter; i++)
                Assert.Equal(i, reopened.GetInt($"{prefix}.{i}", IntDefault));
        // Which writer came last is not fixed, so any of the three names is right, but a mixed or
        // missing value is not.
        Assert.Contains(reopened.GetString("shared"), new[] { "a1", "a2", "b" });
        Assert.Equal("ok", Scalar(DbPath, "PRAGMA integrity_check"));
    }

    // ---- helpers -------------------------------------------------------------------------------

    private IPreferenceStore Open(string kind) =>
        kind == "memory" ? new MemoryPreferenceStore() : new SqlitePreferenceStore(DbPath, _log);

    /// <summary>A SQLite store is closed and opened again on its file; a memory store stays as it is.</summary>
    private IPreferenceStore Reopen(string kind, IPreferenceStore store)
    {
        if (kind == "memory") return store;
        // Closing before opening makes the new store read the file afresh. The store passed in is
        // finished after this, so callers must go on with the returned one.
        store.Dispose();
        return Open(kind);
    }

    /// <summary>
    /// The casts unbox, so the value must be exactly the named type: a boxed float passed as "int"
    /// throws and is not converted.
    /// </summary>
    private static void Set(IPreferenceStore store, string type, string key, object value)
    {
        switch (type)
        {
            case "int": store.SetInt(key, (int)value); break;
            case "float": store.SetFloat(key, (float)value); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// Always passes the class's fallbacks, so a key that is missing or of another type comes back
    /// as the value Default gives for the same type name.
    /// </summary>
    private static object Get(IPreferenceStore store, string type, string key) => type switch
    {
        "int" => store.GetInt(key, IntDefault),
        "float" => store.GetFloat(key, FloatDefault),
        _ => store.GetString(key, StringDefault),
    };

    private static object Default(string type) => type switch
    {
        "int" => IntDefault,
        "float" => FloatDefault,
        _ => StringDefault,
    };

    /// <summary>
    /// Prepares the database path in one of the damaged states. No store may be open on it, since
    /// the files are written directly.
    /// </summary>
    private void Damage(string damage)
    {
        // A fixed seed gives the same garbage on each run, so a failure can be repeated.
        var random = new Random(1234);
        switch (damage)
        {
            case "garbage bytes with companions":
                File.WriteAllBytes(DbPath, RandomBytes(random, 12_288));
                File.WriteAllBytes(DbPath + "-wal", RandomBytes(random, 4_000));
                File.WriteAllBytes(DbPath + "-shm", RandomBytes(random, 32_768));
                break;
            case "a few bytes":
                File.WriteAllText(DbPath, "hello");
                break;
            case "damaged page":
            {
                var pageSize = WriteManyPages();
                var bytes = File.ReadAllBytes(DbPath);
                // Picks a page in the middle: with 40 pages it is index 20, at offset 81,920 for
                // 4096-byte pages. The first page stays intact, so the file still looks like a
                // database from its header.
                var page = bytes.Length / pageSize / 2;
                Array.Fill(bytes, (byte)0x55, page * pageSize, pageSize);
                File.WriteAllBytes(DbPath, bytes);
                break;
            }
            case "truncated":
            {
                var pageSize = WriteManyPages();
                var bytes = File.ReadAllBytes(DbPath);
                // Dividing before multiplying cuts on a page boundary: 41 pages become 20. The
                // header still speaks of the longer file.
                File.WriteAllBytes(DbPath, bytes[..(bytes.Length / pageSize / 2 * pageSize)]);
                break;
            }
            case "foreign table":
                // Without pooling, disposing really closes the file; a pooled connection could
                // keep it open while the store tries to move it.
                using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // A sound database with a table of the right name but other columns, so the
                    // damage lies in the schema and not in the bytes.
                    command.CommandText = "CREATE TABLE preferences (name TEXT, data BLOB); INSERT INTO preferences VALUES ('k0', x'01');";
                    command.ExecuteNonQuery();
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>Fills a store with enough keys to span many pages, closes it, returns the page size.</summary>
    private int WriteManyPages()
    {
        // Uses a log of its own, so nothing reported here can upset the caller's exact count of
        // entries.
        using (var store = new SqlitePreferenceStore(DbPath, new CapturingLog()))
            for (var i = 0; i < 400; i++)
                store.SetString($"k{i}", new string((char)('a' + i % 26), 300));

        // Closing the last connection folds the WAL into the main file.
        Assert.False(File.Exists(DbPath + "-wal"));
        // The SQLite header keeps the page size in bytes 16 and 17, high byte first: 0x10 and 0x00
        // give 4096.
        var header = File.ReadAllBytes(DbPath)[16..18];
        var pageSize = header[0] << 8 | header[1];
        var pages = new FileInfo(DbPath).Length / pageSize;
        // Guards the middle-page arithmetic of the callers: 400 values of 300 characters should
        // fill well over 20 pages, and a small file would make the damage meaningless.
        Assert.True(pages > 20, $"only {pages} pages");
        return pageSize;
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>Every file in the test folder, by name, with its bytes.</summary>
    private SortedDictionary<string, byte[]> Snapshot()
    {
        // Ordinal order makes two snapshots list their files alike, so they can be compared
        // directly. Subfolders are not entered.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(_folder.Path))
            files[Path.GetFileName(file)] = File.ReadAllBytes(file);
        return files;
    }

    /// <summary>Caps the database at its current page count, so a write that needs a new page fails as on a full disk.</summary>
    private static void LimitToCurrentSize(SqlitePreferenceStore store)
    {
        var pages = Convert.ToInt64(ScalarOn(store.Connection!, "PRAGMA page_count"), CultureInfo.InvariantCulture);
        Execute(store, $"PRAGMA max_page_count = {pages}");
    }

    private static void Execute(SqlitePreferenceStore store, string sql) => ScalarOn(store.Connection!, sql);

    /// <summary>
    /// Opens a second connection, which sees committed data only; that is how tests look past what
    /// a store holds in memory. A null result becomes empty text.
    /// </summary>
    private static string Scalar(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        return Convert.ToString(ScalarOn(connection, sql), CultureInfo.InvariantCulture) ?? "";
    }

    private static object? ScalarOn(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Also serves for statements that return no rows, in which case the result is null.
        return command.ExecuteScalar();
    }
}
