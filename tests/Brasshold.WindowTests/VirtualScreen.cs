using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Brasshold.WindowTests;

/// <summary>
/// The screen the window tests draw on: the session's own when there is one, else an Xvfb this test
/// process starts (and stops when it ends), else none, and the window tests are skipped with
/// <see cref="SkipReason"/>. Asked once per process, the first time a window test is found.
/// </summary>
internal static partial class VirtualScreen
{
    public const string HowToRun =
        "there is no display and no Xvfb here; install Xvfb (apt-get install xvfb), or run them on a screen with `xvfb-run -a dotnet test`";

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    static readonly Lazy<string?> Started = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    static Process? _server;

    /// <summary>The Xvfb display started for the tests, if one was.</summary>
    public static string? startedDisplay { get; private set; }

    /// <summary>None when windows can open here; otherwise why the window tests are skipped.</summary>
    public static string? SkipReason => Started.Value;

    static string? Start()
    {
        if (Has("DISPLAY") || Has("WAYLAND_DISPLAY")) return null;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            return HowToRun;
        }
        try
        {
            var display = Launch(xvfb);
            // SDL in this process reads the C environment; child processes get the managed one.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            if (setenv("DISPLAY", display, 1) != 0) throw new InvalidOperationException("setenv DISPLAY failed");
            startedDisplay = display;
            return null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or TimeoutException or EntryPointNotFoundException or DllNotFoundException)
        {
            Stop();
            return $"Xvfb would not start ({e.Message}); run `xvfb-run -a dotnet test`";
        }
    }

    /// <summary>Starts Xvfb on the first free display number it finds itself and answers ":N".</summary>
    static string Launch(string xvfb)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd 1: Xvfb picks a free number and writes it to stdout once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        _ = _server.StandardError.ReadToEndAsync();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(Patience)) throw new TimeoutException($"Xvfb gave no display number within {Patience.TotalSeconds} s");
        var number = line.Result?.Trim();
        if (string.IsNullOrEmpty(number) || !int.TryParse(number, out _))
            throw new InvalidOperationException($"Xvfb exited without a display (exit code {(_server.HasExited ? _server.ExitCode : -1)})");
        return ":" + number;
    }

    static void Stop()
    {
        var server = Interlocked.Exchange(ref _server, null);
        if (server == null) return;
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    static bool Has(string variable) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable));

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}

/// <summary>A test that opens a window: it runs on the session's screen or one started for it, or is skipped saying how to run it.</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Brasshold.WindowTests.WindowFactDiscoverer", "Brasshold.WindowTests")]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = VirtualScreen.SkipReason;
}

/// <summary>The <see cref="WindowFactAttribute"/> of theories.</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("Brasshold.WindowTests.WindowTheoryDiscoverer", "Brasshold.WindowTests")]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = VirtualScreen.SkipReason;
}

/// <summary>Says once per run, in the runner's own output, where the window tests draw or why they are skipped.</summary>
internal static class SkipNotice
{
    static int _told;

    public static void Tell(IMessageSink sink)
    {
        if (Interlocked.Exchange(ref _told, 1) != 0) return;
        if (VirtualScreen.SkipReason is { } why) sink.OnMessage(new DiagnosticMessage("Window tests skipped: " + why + "."));
        else if (VirtualScreen.startedDisplay is { } display) sink.OnMessage(new DiagnosticMessage($"Window tests draw on a virtual screen started for them (Xvfb {display})."));
    }
}

public sealed class WindowFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    readonly IMessageSink _sink = diagnosticMessageSink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        SkipNotice.Tell(_sink);
        return base.Discover(discoveryOptions, testMethod, factAttribute);
    }
}

public sealed class WindowTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    readonly IMessageSink _sink = diagnosticMessageSink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute)
    {
        SkipNotice.Tell(_sink);
        return base.Discover(discoveryOptions, testMethod, theoryAttribute);
    }
}
