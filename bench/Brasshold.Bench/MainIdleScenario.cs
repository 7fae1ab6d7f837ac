using System.Diagnostics;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.UI;
using R3;

namespace Brasshold.Bench;

/// <summary>
/// The main scene as shipped (no test mode), headless at 1920x1080 and the fixed 60 Hz step: bytes
/// allocated per frame on the main thread and CPU per engine step on every screen a user reaches —
/// the start screen, the exit dialog, the settings and info panels, the unlock popup, the shooting
/// screen idle and while its gun is fired and reloaded. Each screen is opened the way a user opens
/// it (a click on its button, the back key) and settles before it is measured. Every figure is of
/// warm code: each screen is stepped for a while of wall time first, so the JIT has optimised what
/// its frames run (the app at 60 Hz gets there within seconds); the firing screen's first frames,
/// before that, are reported apart.
/// </summary>
internal static class MainIdleScenario
{
    const float FrameTime = 1f / 60f;
    const int SettleFrames = 120;
    // Wall time stepped before measuring, at least: tiered compilation promotes a method after 30
    // calls once no new code has been compiled for a while, then again after instrumenting it, one
    // method at a time in the background (after start-up's thousands, that takes seconds). So each
    // screen is stepped until its steps stop getting faster, within a limit.
    const double WarmSeconds = 0.5;
    const double FiringWarmSeconds = 2;
    const double WarmLimitSeconds = 15;
    const double WarmBatchSeconds = 0.05;
    const int CalmBatches = 10;
    // Firing runs in 15-frame rounds with a reload every ten shots: measured over more frames.
    const int FiringFramesPerFrame = 10;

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
        var screen = StartScreen.Inst!;
        var result = new BenchResult("main-idle").Add("frames", frames);

        // A user's pointer rests over the window: hover follows the UI under it (hit-tested again after a UI change).
        world.Pointer.MoveTo(new System.Numerics.Vector2(engine.screenWidth / 2f, engine.screenHeight / 2f));
        WarmUp(engine, WarmSeconds, null);
        var (startBytes, startMs) = Measure(engine, frames, null);

        world.Keys.Back();
        Require(screen.exitObj.activeInHierarchy, "the back key did not open the exit dialog");
        var exit = Settled(world, frames);
        world.Keys.Back();

        Click(world, "settings");
        Require(screen.settingObj.activeInHierarchy, "the settings panel did not open");
        var settings = Settled(world, frames);
        Click(world, "settings_close");

        Click(world, "info");
        Require(ZLab.FindChildObj(screen.mainCanvasRect, "Info") is { activeInHierarchy: true }, "the info panel did not open");
        var info = Settled(world, frames);
        Click(world, "info_close");

        // The next gun is locked: its board asks through the unlock popup (time stands still under it).
        Click(world, "right");
        Steps(engine, 30);
        var board = screen.weaponTransList[1].sceneObject.GetComponentInChildren<AdsLockTablo>();
        Require(board is { btnLock: not null }, "the second gun has no lock board");
        world.Pointer.Click((RectTransform)board!.btnLock!.transform);
        var popup = EngineObject.FindInLoadedScenes<Ads.ZAdsPopup>();
        Require(popup is { sceneObject.activeInHierarchy: true }, "the lock board did not open the unlock popup");
        var unlock = Settled(world, frames);
        world.Pointer.Click((RectTransform)popup!.noButton!.transform);
        Click(world, "left");
        WaitForCurtain(world);

        screen.ChangeScreen(screen.screenCanvasGroup[1], screen.screenCanvasGroup[0]);
        // The switch may bring the interstitial's one-second curtain.
        Steps(engine, 30);
        WaitForCurtain(world);
        var mode = screen.screenCanvasGroup[1].GetComponent<Weapons.GameMode>()!;
        var weapon = mode.weapon!;
        Steps(engine, SettleFrames);
        WarmUp(engine, WarmSeconds, null);
        var (shootBytes, shootMs) = Measure(engine, frames, null);

        var frame = 0;
        // A steady shooter: a pull every 15 frames, a reload when the magazine is empty. The first
        // 600 frames (the first round of cases lands, the pools fill) are timed as they come.
        Action fire = () =>
        {
            if (frame++ % 15 != 0) return;
            if (weapon.isEmptyMagazine.Value) weapon.Reload();
            else mode.BtnShot();
        };
        var (_, firstFireMs) = Measure(engine, 600, fire);
        WarmUp(engine, FiringWarmSeconds, fire);
        // Cases thrown while measured: proof that the gun really fires all along.
        var thrown = new Counter();
        using var counting = weapon.ammoCurrent.Subscribe(thrown, static (n, c) => c.Saw(n));
        thrown.drops = 0;
        var (fireBytes, fireMs) = Measure(engine, frames * FiringFramesPerFrame, fire);
        var casesThrown = thrown.drops;

        result
            .Add("start_bytes_per_frame", startBytes, 2)
            .Add("start_step_us_mean", startMs * 1000, 1)
            .Add("exit_dialog_bytes_per_frame", exit.bytes, 2)
            .Add("exit_dialog_step_us_mean", exit.ms * 1000, 1)
            .Add("settings_bytes_per_frame", settings.bytes, 2)
            .Add("settings_step_us_mean", settings.ms * 1000, 1)
            .Add("info_bytes_per_frame", info.bytes, 2)
            .Add("info_step_us_mean", info.ms * 1000, 1)
            .Add("unlock_popup_bytes_per_frame", unlock.bytes, 2)
            .Add("unlock_popup_step_us_mean", unlock.ms * 1000, 1)
            .Add("shooting_bytes_per_frame", shootBytes, 2)
            .Add("shooting_step_us_mean", shootMs * 1000, 1)
            .Add("firing_bytes_per_frame", fireBytes, 2)
            .Add("firing_frames", frames * FiringFramesPerFrame)
            .Add("firing_cases_thrown", casesThrown)
            .Add("firing_step_us_mean", fireMs * 1000, 1)
            .Add("firing_first_600_step_us_mean", firstFireMs * 1000, 1)
            // Headless steps run back to back, so this is the uncapped rate of the whole app's frame.
            .Add("firing_steps_per_s", 1000 / fireMs, 0)
            .Add("errors", world.Log.Errors.Count())
            .Print();
        return 0;
    }

    sealed class Counter
    {
        int _last = int.MaxValue;
        public int drops;

        public void Saw(int n)
        {
            if (n < _last) drops++;
            _last = n;
        }
    }

    static void Require(bool condition, string failure)
    {
        if (!condition) throw new InvalidOperationException("main-idle: " + failure + ".");
    }

    // A click on the active name-bound button, the way a user presses it.
    static void Click(TestWorld world, string nameObject)
    {
        foreach (var b in EngineObject.FindObjectsOfType<ZButton>())
        {
            if (b.nameObject != nameObject) continue;
            world.Pointer.Click((RectTransform)b.transform);
            return;
        }
        throw new InvalidOperationException($"main-idle: no active button named '{nameObject}'.");
    }

    static void WaitForCurtain(TestWorld world)
    {
        if (LoadScreen.Inst is { } curtain)
            Require(world.RunUntil(() => !curtain.sceneObject.activeSelf, 10), "the curtain never lifted");
    }

    // Opening tweens, the first text layout and any curtain the opening brought finish first.
    static (double bytes, double ms) Settled(TestWorld world, int frames)
    {
        Steps(world.Engine, SettleFrames);
        WarmUp(world.Engine, WarmSeconds, null);
        return Measure(world.Engine, frames, null);
    }

    // Steps in batches of wall time until the mean step has not improved by 3 % for CalmBatches
    // batches in a row, and at least `seconds` have passed.
    static void WarmUp(GameEngine engine, double seconds, Action? each)
    {
        var started = Stopwatch.GetTimestamp();
        var best = double.PositiveInfinity;
        var calm = 0;
        while (Stopwatch.GetElapsedTime(started).TotalSeconds < WarmLimitSeconds)
        {
            var batch = Stopwatch.GetTimestamp();
            var n = 0;
            while (Stopwatch.GetElapsedTime(batch).TotalSeconds < WarmBatchSeconds)
            {
                StepFrames(engine, 100, each);
                n += 100;
            }
            var perStep = Stopwatch.GetElapsedTime(batch).TotalSeconds / n;
            if (perStep < best * 0.97)
            {
                best = perStep;
                calm = 0;
            }
            else calm++;
            if (calm >= CalmBatches && Stopwatch.GetElapsedTime(started).TotalSeconds >= seconds) return;
        }
    }

    static void Steps(GameEngine engine, int n)
    {
        for (var i = 0; i < n; i++) engine.Step(FrameTime);
    }

    // Bytes per frame and milliseconds per step over n frames; the action runs before each step.
    // The one loop that steps, warming up and measured alike: the compiler's choices for it (what
    // it inlines, how far it has promoted it) are then the same in both.
    static void StepFrames(GameEngine engine, int n, Action? each)
    {
        for (var i = 0; i < n; i++)
        {
            each?.Invoke();
            engine.Step(FrameTime);
        }
    }

    static (double bytes, double ms) Measure(GameEngine engine, int n, Action? each)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        StepFrames(engine, n, each);
        var elapsed = Stopwatch.GetElapsedTime(started);
        return ((double)(GC.GetAllocatedBytesForCurrentThread() - before) / n, elapsed.TotalMilliseconds / n);
    }
}
