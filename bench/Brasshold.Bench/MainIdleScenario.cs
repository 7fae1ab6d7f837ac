using System.Diagnostics;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Scenes;
using Brasshold.Testing;

namespace Brasshold.Bench;

/// <summary>
/// The main scene as shipped (no test mode), headless at 1920x1080 and the fixed 60 Hz step: bytes allocated per frame on the
/// main thread and CPU per engine step while the start screen idles (the carousel and every panel
/// wired, the toast and counters waiting), while the shooting screen idles with a gun on it, and
/// while that gun is fired and reloaded.
/// </summary>
internal static class MainIdleScenario
{
    const float FrameTime = 1f / 60f;

    public static int Run(int frames)
    {
        using var world = TestWorld.Create();
        world.Prefs.SetInt(PolicyAccept.AcceptKey, 1);
        // As shipped: the full curtain and no frame counter.
        world.Load(scene => MainScene.Build(scene, new MainScene.Options { testMode = false }), MainScene.Name);
        var engine = world.Engine;
        // The curtain, the first counts and the carousel's tweens settle first.
        Steps(engine, 240);
        engine.Sprites.WaitAll(TimeSpan.FromSeconds(60));
        Steps(engine, 60);
        var (startBytes, startMs) = Measure(engine, frames, null);

        var screen = StartScreen.Inst!;
        screen.ChangeScreen(screen.screenCanvasGroup[1], screen.screenCanvasGroup[0]);
        // The first switch brings the interstitial's one-second curtain.
        Steps(engine, 150);
        var mode = screen.screenCanvasGroup[1].GetComponent<Weapons.GameMode>()!;
        var weapon = mode.weapon!;
        Steps(engine, 120);
        var (shootBytes, shootMs) = Measure(engine, frames, null);

        var frame = 0;
        // A steady shooter: a pull every 15 frames, a reload when the magazine is empty; the first
        // round of cases lands and the pools fill before measuring.
        Action fire = () =>
        {
            if (frame++ % 15 != 0) return;
            if (weapon.isEmptyMagazine.Value) weapon.Reload();
            else mode.BtnShot();
        };
        for (var i = 0; i < 600; i++)
        {
            fire();
            engine.Step(FrameTime);
        }
        var (fireBytes, fireMs) = Measure(engine, frames, fire);

        new BenchResult("main-idle")
            .Add("frames", frames)
            .Add("start_bytes_per_frame", startBytes, 2)
            .Add("start_step_us_mean", startMs * 1000, 1)
            .Add("shooting_bytes_per_frame", shootBytes, 2)
            .Add("shooting_step_us_mean", shootMs * 1000, 1)
            .Add("firing_bytes_per_frame", fireBytes, 2)
            .Add("firing_step_us_mean", fireMs * 1000, 1)
            .Add("errors", world.Log.Errors.Count())
            .Print();
        return 0;
    }

    static void Steps(GameEngine engine, int n)
    {
        for (var i = 0; i < n; i++) engine.Step(FrameTime);
    }

    // Bytes per frame and milliseconds per step over n frames; the action runs before each step.
    static (double bytes, double ms) Measure(GameEngine engine, int n, Action? each)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++)
        {
            each?.Invoke();
            engine.Step(FrameTime);
        }
        var elapsed = Stopwatch.GetElapsedTime(started);
        return ((double)(GC.GetAllocatedBytesForCurrentThread() - before) / n, elapsed.TotalMilliseconds / n);
    }
}
