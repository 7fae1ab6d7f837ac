/*
 * Checks which links DesktopApplication hands to the system's opener and how each failure comes
 * back. App builds the application with an opener chosen by the test and records every target
 * asked for in _started and every reported failure in _failed. Real small commands stand in for
 * the opener, and since their results come after OpenURL has returned, FailedWithin polls for
 * them. Each test has its own folder, log and lists.
 */
using Brasshold.Desktop.Platform;
using Brasshold.Engine.Diagnostics;

namespace Brasshold.WindowTests.Platform;

/// <summary>
/// Links through the desktop's opener: only web and mail addresses, handed over unaltered as one
/// argument, and every way the opener can fail (missing, a failing exit, no answer) reaches the user.
/// </summary>
public sealed class DesktopLinkTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "brasshold-links-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLog _log = new();
    readonly List<string> _failed = new();
    readonly List<string> _started = new();

    public DesktopLinkTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The target is noted before the command is made, so _started shows what was handed over even
    /// when the command cannot start. Both lists are written under a lock because reports may come
    /// from another thread.
    /// </summary>
    DesktopApplication App(Func<string, SystemCommand> opener, double timeoutSeconds = 10)
    {
        var app = new DesktopApplication(_log, _folder, "en")
        {
            opener = target =>
            {
                lock (_started) _started.Add(target);
                return opener(target);
            },
            openerTimeout = TimeSpan.FromSeconds(timeoutSeconds),
        };
        app.onOpenFailed = url => { lock (_failed) _failed.Add(url); };
        return app;
    }

    /// <summary>
    /// Returns true as soon as the report is there, but false only after the full time. A check
    /// that nothing failed therefore always costs its whole wait.
    /// </summary>
    bool FailedWithin(string url, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            lock (_failed) if (_failed.Contains(url)) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    [Fact]
    public void The_link_reaches_the_opener_unaltered_as_one_argument()
    {
        // In the command below the second "sh" fills $0, so the link is $1 and this path is $2.
        var seen = Path.Combine(_folder, "seen.txt");
        // A stand-in opener that writes down the one argument it was given.
        var app = App(target => new SystemCommand("sh", ["-c", "printf '%s' \"$1\" > \"$2\"", "sh", target, seen]));
        // The link holds an escaped space, a Cyrillic letter and shell syntax, so any decoding,
        // splitting or expansion on the way would change the text compared below.
        const string url = "https://example.test/a%20b/Ж?q=1&r=$(touch${IFS}x);x#frag";
        Assert.True(app.OpenURL(url));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(seen) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        // The shell creates the file before printf fills it, so the file can exist while still
        // empty; the pause gives the text time to arrive.
        Thread.Sleep(100);
        Assert.Equal(url, File.ReadAllText(seen));
        Assert.False(File.Exists(Path.Combine(_folder, "x")));
        Assert.False(FailedWithin(url, 0.5));
        Assert.Equal([url], _started);
    }

    [Theory]
    [InlineData("market://details?id=com.brassholdworks.brasshold")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.test/x")]
    [InlineData("-https://example.test")]
    [InlineData("https://exa mple.test/")]
    [InlineData("https://example.test/\nsecond")]
    [InlineData("not a link")]
    [InlineData("")]
    public void Only_web_and_mail_addresses_are_opened_and_a_refusal_is_reported(string url)
    {
        // This command would succeed, so a failure reported here can only come from the refusal
        // itself.
        var app = App(static t => new SystemCommand("true", [t]));
        Assert.False(app.OpenURL(url));
        Assert.Empty(_started);
        // Read without polling: a refusal is reported before OpenURL returns, and just once.
        Assert.Equal([url], _failed);
    }

    [Theory]
    [InlineData("mailto:hello@brassholdworks.example")]
    [InlineData("http://example.test/")]
    [InlineData("HTTPS://EXAMPLE.TEST/Path")]
    public void Web_and_mail_addresses_go_to_the_opener(string url)
    {
        // The upper-case row shows that the scheme is matched without regard to case and that the
        // link still goes out as written.
        var app = App(static t => new SystemCommand("true", [t]));
        Assert.True(app.OpenURL(url));
        Assert.Equal([url], _started);
        Assert.False(FailedWithin(url, 0.5));
    }

    [Fact]
    public void A_missing_opener_a_failing_one_and_one_that_never_answers_are_each_reported()
    {
        var missing = App(static t => new SystemCommand("/nonexistent/brasshold-opener", [t]));
        // A command that cannot start is known at once, so OpenURL itself answers false; the two
        // cases below start and answer true.
        Assert.False(missing.OpenURL("https://example.test/missing"));
        Assert.True(FailedWithin("https://example.test/missing", 1));

        var failing = App(static t => new SystemCommand("sh", ["-c", "echo 'no browser' >&2; exit 3", "sh", t]));
        Assert.True(failing.OpenURL("https://example.test/failing")); // started; its answer comes later
        Assert.True(FailedWithin("https://example.test/failing", 10), "a non-zero exit was not reported");
        // The log keeps the exit code together with what the opener wrote to its error stream.
        Assert.Contains(_log.Entries, e => e.message.Contains("exit code 3") && e.message.Contains("no browser"));

        // The command sleeps for 30 seconds against a limit of 0.3, so the report can only come
        // from the time running out.
        var silent = App(static t => new SystemCommand("sleep", ["30"]), timeoutSeconds: 0.3);
        Assert.True(silent.OpenURL("https://example.test/silent"));
        Assert.True(FailedWithin("https://example.test/silent", 10), "an opener that never answered was not reported");
    }

    [Theory]
    [InlineData("en", "Could not open the link")]
    [InlineData("ru", "Не удалось открыть ссылку")]
    public void The_user_is_told_in_their_language(string language, string text)
    {
        // Only the start is compared, so the message may go on after these words.
        Assert.StartsWith(text, DesktopApplication.OpenFailedText(language));
    }
}
