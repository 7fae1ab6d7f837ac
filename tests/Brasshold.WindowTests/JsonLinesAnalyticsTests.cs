/*
 * Runs the JSON Lines analytics writer against real files in a temporary folder. One test writes
 * events through two instances sharing a path and a hand-moved clock, then parses the file line by
 * line. The other puts a plain file where a folder is needed and counts what reaches the log.
 * xUnit makes a new instance for each test, so each has its own root folder, which Dispose
 * deletes.
 */
using System.Text.Json;
using Brasshold.Desktop.Platform;
using Brasshold.Engine.Diagnostics;

namespace Brasshold.WindowTests;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// The initialiser reads the constructor parameter, but GetUtcNow reads this field, so
        /// assigning it moves the time for writers that already hold the clock.
        /// </summary>
        public DateTimeOffset now = now;
        public override DateTimeOffset GetUtcNow() => now;
    }

    readonly string root = Path.Combine(Path.GetTempPath(), "brasshold-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The root is not made up front: a test that fails before anything is written leaves no
        // folder to delete.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Each_event_is_one_JSON_line_and_later_instances_append()
    {
        // Neither the root nor "data" exists yet, so the test passes only if the writer creates
        // the missing folders itself.
        var path = Path.Combine(root, "data", JsonLinesAnalytics.FileName);
        // 21:05:09.250 at +03:00 is 18:05:09.250 in UTC, so the expected timestamp shows that the
        // offset is converted and not just dropped.
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 3, 21, 5, 9, 250, TimeSpan.FromHours(3)));
        var log = new MemoryLog();

        new JsonLinesAnalytics(path, log, clock).CustomEvent("rate_us", new Dictionary<string, object> { ["confirm"] = 4 });
        clock.now = clock.now.AddSeconds(1);
        var second = new JsonLinesAnalytics(path, log, clock);
        // The quotes and the line break must be escaped: a raw line break would split this event
        // in two and give five pieces below, not four.
        second.CustomEvent("rate_us", new Dictionary<string, object> { ["feedback_2"] = "Больше \"пистолетов\"\nи звуков" });
        second.CustomEvent("rate_us", new Dictionary<string, object> { ["no"] = 0, ["ratio"] = 0.5, ["sound"] = true });

        var lines = File.ReadAllText(path).Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("", lines[3]); // every line ends with a newline, the last one too

        using (var first = JsonDocument.Parse(lines[0]))
        {
            var e = first.RootElement;
            Assert.Equal("2026-12-03T18:05:09.250Z", e.GetProperty("timestamp").GetString());
            Assert.Equal("rate_us", e.GetProperty("event").GetString());
            Assert.Equal(4, e.GetProperty("parameters").GetProperty("confirm").GetInt32());
        }
        using (var feedback = JsonDocument.Parse(lines[1]))
        {
            Assert.Equal("2026-12-03T18:05:10.250Z", feedback.RootElement.GetProperty("timestamp").GetString());
            Assert.Equal("Больше \"пистолетов\"\nи звуков", feedback.RootElement.GetProperty("parameters").GetProperty("feedback_2").GetString());
        }
        using (var mixed = JsonDocument.Parse(lines[2]))
        {
            var p = mixed.RootElement.GetProperty("parameters");
            // A zero answer must stay a number in the file, not be left out or turned into text.
            Assert.Equal(JsonValueKind.Number, p.GetProperty("no").ValueKind);
            Assert.Equal(0.5, p.GetProperty("ratio").GetDouble());
            Assert.True(p.GetProperty("sound").GetBoolean());
        }
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void An_unwritable_file_costs_one_warning_and_never_an_exception()
    {
        Directory.CreateDirectory(root);
        // A path that runs through a plain file cannot be created, so the write fails without any
        // change of permissions.
        var blocker = Path.Combine(root, "not-a-folder");
        File.WriteAllText(blocker, "");
        var log = new MemoryLog();
        var analytics = new JsonLinesAnalytics(Path.Combine(blocker, JsonLinesAnalytics.FileName), log);

        analytics.CustomEvent("rate_us", new Dictionary<string, object> { ["confirm"] = 5 });
        analytics.CustomEvent("rate_us", new Dictionary<string, object> { ["no"] = 0 });

        // Two events failed but one entry is expected: the second failure has to stay silent.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.level);
        Assert.Contains(blocker, warning.message);
    }
}
