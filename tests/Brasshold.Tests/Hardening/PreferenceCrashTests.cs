using System.Globalization;
using Brasshold.Engine.Preferences;
using Brasshold.Testing;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// The real preference store in child processes: killed with SIGKILL in the middle of a stream of
/// writes, and two of them writing one file at once. The file must open without being moved
/// aside, pass SQLite's integrity check and hold, for each key, the last acknowledged value or
/// the one that was being written when the writer died.
/// </summary>
public sealed class PreferenceCrashTests(ITestOutputHelper output) : IDisposable
{
    const int Keys = 12;
    const int KilledBySigkill = 128 + 9;

    readonly TempFolder _folder = new();

    string DbPath => _folder.File("preferences.db");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_writer_killed_mid_stream_loses_no_acknowledged_write_and_leaves_the_file_sound()
    {
        const int Rounds = 8;
        var random = new Random(20261223);
        var held = new long?[Keys];
        long next = 1, acknowledged = 0, landedUnacknowledged = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var acks = WriteUntilKilled(next, random.Next(50, 3000), random.Next(0, 15), out var errors);
            var what = $"round {round + 1} (values {next}…, {acks.Count} acknowledged)";
            Assert.True(errors.Length == 0, $"{what}: the writer reported {errors}");
            acknowledged += acks.Count;

            // The one write in flight at the kill may or may not have landed; nothing older may be missing.
            var inFlight = (acks.Count > 0 ? acks[^1] : next - 1) + 1;
            var expected = (long?[])held.Clone();
            foreach (var v in acks) expected[Slot(v)] = v;
            var stored = ReadBack(what);
            for (var k = 0; k < Keys; k++)
            {
                if (stored[k] == expected[k]) continue;
                Assert.True(k == Slot(inFlight) && stored[k] == inFlight,
                    $"{what}: key {k} holds {Show(stored[k])}, but the last acknowledged value was {Show(expected[k])} and the write in flight was {inFlight} to key {Slot(inFlight)}");
                landedUnacknowledged++;
            }
            held = stored;
            next = inFlight + 1;
        }

        output.WriteLine($"{Rounds} SIGKILLs, {acknowledged} acknowledged writes, 0 lost, {landedUnacknowledged} in-flight writes landed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_writers_sharing_the_file_leave_each_key_with_the_last_value_one_of_them_wrote(bool killOne)
    {
        const int Overlap = 1500;
        const long SecondFirst = 1_000_001;
        using var a = PrefsWriterProcess.Start(DbPath, 1, 0, Keys);
        using var b = PrefsWriterProcess.Start(DbPath, SecondFirst, 0, Keys);
        a.Go();
        b.Go();

        // Both run until told to stop, so each one's writes land while the other is writing too.
        // SQLite does not hand its write lock out fairly, so how far either gets meanwhile is not
        // promised; each is waited for on its own.
        a.WaitForAcks(Overlap);
        b.WaitForAcks(Overlap);

        long? bInFlight = null;
        if (killOne)
        {
            var aAtKill = a.AckCount;
            b.Kill();
            var bAcks = b.Acks;
            bInFlight = bAcks[^1] + 1;
            // The one left goes on writing after its peer died in the middle of a write.
            a.WaitForAcks(aAtKill + 500);
        }
        else
        {
            b.Stop();
        }
        a.Stop();

        Assert.Equal(0, a.WaitForExit());
        Assert.Equal(killOne ? KilledBySigkill : 0, b.WaitForExit());
        Assert.Equal("", a.Errors);
        Assert.Equal("", b.Errors);
        Assert.Empty(a.StrangeOutput);
        Assert.Empty(b.StrangeOutput);
        Assert.True(a.Finished);
        Assert.Equal(!killOne, b.Finished);

        var lastA = LastPerKey(a.Acks);
        var lastB = LastPerKey(b.Acks);
        var stored = ReadBack(killOne ? "after one writer was killed" : "after both writers finished");
        var fromB = 0;
        for (var k = 0; k < Keys; k++)
        {
            var candidates = new[] { lastA[k], lastB[k], bInFlight is { } f && Slot(f) == k ? f : null };
            Assert.True(stored[k] != null && candidates.Contains(stored[k]),
                $"key {k} holds {Show(stored[k])}; the writers last wrote {Show(lastA[k])} and {Show(lastB[k])}{(bInFlight != null ? $" (in flight: {bInFlight})" : "")}");
            if (stored[k] >= SecondFirst) fromB++;
        }

        output.WriteLine($"{a.AckCount} + {b.AckCount} writes{(killOne ? ", the second killed mid-stream" : "")}; {fromB} of {Keys} keys last written by the second");
    }

    // ---- helpers -----------------------------------------------------------------------------

    List<long> WriteUntilKilled(long first, int acksBeforeKill, int extraMilliseconds, out string errors)
    {
        using var writer = PrefsWriterProcess.Start(DbPath, first, 0, Keys);
        writer.Go();
        writer.WaitForAcks(acksBeforeKill);
        Thread.Sleep(extraMilliseconds);
        writer.Kill();
        Assert.Equal(KilledBySigkill, writer.WaitForExit());
        Assert.Empty(writer.StrangeOutput);
        errors = writer.Errors;
        return writer.Acks.ToList();
    }

    /// <summary>Opens the file the way the app does and reads every key; fails if anything was moved aside or reported.</summary>
    long?[] ReadBack(string what)
    {
        var log = new CapturingLog();
        var values = new long?[Keys];
        using (var store = new SqlitePreferenceStore(DbPath, log))
        {
            Assert.True(store.IsPersistent, $"{what}: the store fell back to memory");
            for (var k = 0; k < Keys; k++) values[k] = Read(store, k, what);
        }

        Assert.True(log.Entries.Count == 0, $"{what}: opening reported {string.Join(" | ", log.Entries.Select(e => e.Message))}");
        Assert.Empty(Directory.GetFiles(_folder.Path, "*corrupt*"));
        Assert.Equal("ok", IntegrityCheck());
        return values;
    }

    static long? Read(SqlitePreferenceStore store, int k, string what)
    {
        var key = "k" + k.ToString(CultureInfo.InvariantCulture);
        if (!store.HasKey(key)) return null;
        switch (k % 3)
        {
            case 0:
                return store.GetInt(key, -1);
            case 1:
            {
                var text = store.GetString(key, "");
                var bar = text.IndexOf('|', StringComparison.Ordinal);
                Assert.True(bar > 0, $"{what}: key {k} holds '{text[..Math.Min(40, text.Length)]}'");
                var v = long.Parse(text.AsSpan(0, bar), CultureInfo.InvariantCulture);
                Assert.True(text == Text(v), $"{what}: key {k} holds a torn text for value {v}");
                return v;
            }
            default:
                return (long)store.GetFloat(key, -1);
        }
    }

    string IntegrityCheck()
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    static long?[] LastPerKey(IReadOnlyList<long> acks)
    {
        var last = new long?[Keys];
        foreach (var v in acks) last[Slot(v)] = v;
        return last;
    }

    static int Slot(long value) => (int)(value % Keys);

    static string Show(long? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "nothing";

    // As the writer builds it: the number, a bar, then up to 1,500 letters.
    static string Text(long i) =>
        i.ToString(CultureInfo.InvariantCulture) + "|" + new string((char)('a' + i % 26), (int)(i * 7919 % 1500));
}
