using System.Diagnostics;
using System.Globalization;

namespace Brasshold.Bench;

/// <summary>
/// Real X input for one window through xdotool (XTEST, as a user's mouse and keyboard): pointer
/// positions are relative to the window, keys go to it through the focus. Counts what it sent.
/// </summary>
internal sealed class SoakInput(string windowId)
{
    public string windowId { get; } = windowId;

    /// <summary>Clicks, presses, drags, wheel notches and resizes sent.</summary>
    public int events { get; private set; }

    /// <summary>xdotool calls that failed (the window gone, the display lost).</summary>
    public int failures { get; private set; }

    public string? lastFailure { get; private set; }

    public void Click(WindowPoint p)
    {
        Run(["mousemove", "--window", windowId, N(p.X), N(p.Y), "click", "1"]);
        events++;
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps and lets go.</summary>
    public void Drag(WindowPoint from, WindowPoint to, int steps = 8, double stepSeconds = 0.03)
    {
        var args = new List<string> { "mousemove", "--window", windowId, N(from.X), N(from.Y), "mousedown", "1", "sleep", "0.08" };
        for (var i = 1; i <= steps; i++)
        {
            var x = from.X + (to.X - from.X) * i / steps;
            var y = from.Y + (to.Y - from.Y) * i / steps;
            args.AddRange(["mousemove", "--window", windowId, N(x), N(y), "sleep", stepSeconds.ToString("0.###", CultureInfo.InvariantCulture)]);
        }
        args.AddRange(["mouseup", "1"]);
        Run(args);
        events++;
    }

    /// <summary>One notch of the wheel over <paramref name="p"/>: up zooms in.</summary>
    public void Wheel(WindowPoint p, bool up)
    {
        Run(["mousemove", "--window", windowId, N(p.X), N(p.Y), "click", up ? "4" : "5"]);
        events++;
    }

    /// <summary>A key by its X name (space, Escape, r, 1).</summary>
    public void Key(string name)
    {
        Run(["key", name]);
        events++;
    }

    public void Resize(int width, int height)
    {
        Run(["windowsize", windowId, N(width), N(height)]);
        events++;
    }

    public void MoveWindow(int x, int y) => Run(["windowmove", windowId, N(x), N(y)]);

    public void Focus() => Run(["windowfocus", windowId]);

    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    void Run(IReadOnlyList<string> args)
    {
        var (code, _, err) = Xdotool(args);
        if (code == 0) return;
        failures++;
        lastFailure = $"xdotool {string.Join(' ', args)}: exit {code} {err.Trim()}";
    }

    public static (int code, string stdout, string stderr) Xdotool(IReadOnlyList<string> args, int timeoutMs = 10_000)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start.");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill();
            return (-1, output, "timed out");
        }
        return (p.ExitCode, output, err.GetAwaiter().GetResult());
    }
}
