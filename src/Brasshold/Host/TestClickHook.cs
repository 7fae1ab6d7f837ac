using System.Globalization;
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Input;

namespace Brasshold.Desktop.Host;

/// <summary>
/// For window tests only: <c>BRASSHOLD_TEST_CLICK=x,y@frame</c> (several separated by ';') presses
/// the pointer at screen pixel (x, y) — origin bottom-left, y up — just before that frame (frames
/// count from 1) and releases it there before the next one, through the engine's input queue as
/// a real click would. A malformed value is logged and ignored.
/// </summary>
internal sealed class TestClickHook
{
    public const string Variable = "BRASSHOLD_TEST_CLICK";

    readonly (Vector2 at, int frame)[] _clicks;

    TestClickHook((Vector2, int)[] clicks) => _clicks = clicks;

    public static TestClickHook? FromEnvironment(ILog log) => Parse(Environment.GetEnvironmentVariable(Variable), log);

    internal static TestClickHook? Parse(string? value, ILog log)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var clicks = new List<(Vector2, int)>();
        foreach (var part in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.Split('@');
            var xy = at[0].Split(',');
            if (at.Length == 2 && xy.Length == 2
                && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                && int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) && frame >= 1)
            {
                clicks.Add((new Vector2(x, y), frame));
                continue;
            }
            log.Warning($"{Variable}: '{part}' is not x,y@frame (for example 640,360@30); ignored.");
        }
        if (clicks.Count == 0) return null;
        log.Info($"{Variable}: {clicks.Count} scripted click(s).");
        return new TestClickHook(clicks.ToArray());
    }

    /// <summary>Called just before each engine step.</summary>
    public void BeforeFrame(GameEngine engine)
    {
        var next = engine.frameCount + 1;
        InputQueue? queue = null;
        foreach (var (at, frame) in _clicks)
        {
            if (frame != next && frame + 1 != next) continue;
            queue ??= InputSystem.Install(engine).queue;
            if (frame == next)
            {
                queue.PointerMove(at);
                queue.PointerDown(at);
            }
            else
            {
                queue.PointerUp(at);
            }
        }
    }
}
