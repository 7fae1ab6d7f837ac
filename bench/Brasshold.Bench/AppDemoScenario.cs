using System.Diagnostics;
using Brasshold.Desktop.Host;
using Brasshold.Desktop.Rendering;

namespace Brasshold.Bench;

/// <summary>
/// The real app — the desktop host exactly as the executable starts it — with the demo scene at
/// 1280×720 and the fixed 60 Hz step: start-up to the first presented frame, CPU per frame of the
/// engine step without its render ("update") and of render plus present ("draw"), bytes allocated
/// per frame on the main thread, peak RSS. Sprites come from a rasterised-sprite cache kept
/// between runs in the temporary folder, as on a user's machine after the first start
/// (<c>--cold</c> empties it first).
/// </summary>
internal static class AppDemoScenario
{
    public static int Run(int frames, int warmup, bool cold)
    {
        var (startUtc, startClock) = ProcessFigures.ProcessStart();
        var sinceStartAtNow = (DateTime.UtcNow - startUtc).TotalMilliseconds;
        var stopwatchAtNow = Stopwatch.GetTimestamp();
        double Ms(long timestamp) => timestamp == 0 ? double.NaN : sinceStartAtNow + Stopwatch.GetElapsedTime(stopwatchAtNow, timestamp).TotalMilliseconds;

        var dataDir = Path.Combine(Path.GetTempPath(), "brasshold-bench-app");
        var cacheDir = Path.Combine(dataDir, "cache", "sprites");
        if (cold && Directory.Exists(cacheDir)) Directory.Delete(cacheDir, recursive: true);
        var warmCache = Directory.Exists(cacheDir) && Directory.EnumerateFileSystemEntries(cacheDir).Any();
        // Rasterising every drawing takes seconds: the warm-up has to outlast it for the complete-frame figure.
        if (!warmCache) warmup = Math.Max(warmup, 600);

        var probe = new Probe(frames, warmup, Path.Combine(dataDir, "capture.png"));
        BrassholdGame? game = null;
        var options = new HostOptions { dataDir = dataDir, frames = warmup + frames + 1, width = 1280, height = 720, scene = Brasshold.Scenes.DemoScene.Name };
        var exit = DesktopHost.Run(options, g =>
        {
            game = g;
            g.timings.presented += t => probe.OnPresented(g, t);
        });
        if (exit != 0 || game is null || !probe.done)
        {
            Console.Error.WriteLine($"app-demo: the app exited with {exit} after {probe.presentedFrames} frames (see {Path.Combine(dataDir, "logs", "brasshold.log")}).");
            return 2;
        }

        new BenchResult("app-demo")
            .Add("frames", frames)
            .Add("warmup_frames", warmup)
            .Add("sprite_cache", warmCache ? "warm" : "cold")
            .Add("first_frame_ms", Ms(probe.firstPresentAt), 1)
            .Add("scene_frame_ms", Ms(probe.sceneShownAt), 1)
            .Add("complete_frame_ms", Ms(probe.completeAt), 1)
            .Add("first_frame_clock", startClock)
            .Add("main_entered_ms", sinceStartAtNow, 1)
            .Add("first_step_ms", Ms(game.timings.firstStepAt), 1)
            .Add("first_render_done_ms", Ms(game.timings.firstRenderEndAt), 1)
            .Add("first_frame_step_ms", probe.firstStepMs, 1)
            .Add("first_frame_render_ms", probe.firstRenderMs, 1)
            .Add("first_frame_present_ms", probe.firstPresentMs, 1)
            .Add("update_ms_mean", probe.update.Mean)
            .Add("update_ms_p95", probe.update.Percentile(95))
            .Add("render_ms_mean", probe.render.Mean)
            .Add("present_ms_mean", probe.present.Mean)
            .Add("draw_ms_mean", probe.draw.Mean)
            .Add("draw_ms_p95", probe.draw.Percentile(95))
            .Add("update_draw_ms_mean", probe.update.Mean + probe.draw.Mean)
            .Add("frame_ms_mean", probe.frame.Mean)
            .Add("alloc_bytes_per_frame", probe.allocatedPerFrame, 1)
            .Add("gen0_collections", probe.gen0)
            .Add("cpu_cores", probe.cores, 2)
            .Add("capture_ms", probe.captureMs, 2)
            .Add("capture_png_ms", probe.encodeMs, 1)
            .Add("peak_rss_mb", ProcessFigures.StatusMegabytes("VmHWM"), 1)
            .Add("rss_mb", ProcessFigures.StatusMegabytes("VmRSS"), 1)
            .Add("renderer", probe.adapter)
            .Print();
        return 0;
    }

    /// <summary>Runs after every present on the main thread; allocates nothing while measuring.</summary>
    sealed class Probe(int frames, int warmup, string capturePath)
    {
        public double firstStepMs = double.NaN, firstRenderMs = double.NaN, firstPresentMs = double.NaN;
        public double captureMs = double.NaN, encodeMs = double.NaN;
        public string adapter = "";
        public readonly Samples update = new(frames), render = new(frames), present = new(frames), draw = new(frames), frame = new(frames);
        public long firstPresentAt, sceneShownAt, completeAt;
        public int presentedFrames;
        public bool done;
        public double allocatedPerFrame = double.NaN, cores = double.NaN;
        public int gen0;
        long _allocStart, _cpuStart, _wallStart, _lastPresent;
        int _gen0Start;

        public void OnPresented(BrassholdGame game, FrameTimings t)
        {
            var now = Stopwatch.GetTimestamp();
            presentedFrames++;
            if (presentedFrames == 1)
            {
                firstPresentAt = now;
                firstStepMs = Stopwatch.GetElapsedTime(0, t.stepTicks).TotalMilliseconds;
                firstRenderMs = Stopwatch.GetElapsedTime(0, t.renderTicks).TotalMilliseconds;
                firstPresentMs = Stopwatch.GetElapsedTime(0, t.presentTicks).TotalMilliseconds;
                adapter = game.GraphicsDevice.Adapter.Description ?? "";
            }
            if (completeAt == 0 && presentedFrames < warmup) WatchStart(game, now);
            if (presentedFrames == warmup)
            {
                // CPU time first: reading it allocates, and that must not count against the frames.
                _cpuStart = ProcessFigures.CpuTime().Ticks;
                _gen0Start = GC.CollectionCount(0);
                _wallStart = Stopwatch.GetTimestamp();
                _allocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (presentedFrames > warmup && presentedFrames <= warmup + frames)
            {
                update.AddTicks(t.stepTicks - t.renderTicks);
                render.AddTicks(t.renderTicks);
                present.AddTicks(t.presentTicks);
                draw.AddTicks(t.renderTicks + t.presentTicks);
                frame.AddTicks(now - _lastPresent);
                if (presentedFrames == warmup + frames)
                {
                    allocatedPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - _allocStart) / frames;
                    gen0 = GC.CollectionCount(0) - _gen0Start;
                    var wall = Stopwatch.GetElapsedTime(_wallStart).TotalSeconds;
                    cores = (ProcessFigures.CpuTime().Ticks - _cpuStart) / (double)TimeSpan.TicksPerSecond / wall;
                    done = true;
                    MeasureCapture(game);
                }
            }
            _lastPresent = now;
        }

        // The first frame that shows the scene, and the first with every sprite drawn.
        void WatchStart(BrassholdGame game, long now)
        {
            if (game.engine.Scenes.activeScene.name != Brasshold.Scenes.DemoScene.Name) return;
            if (sceneShownAt == 0) sceneShownAt = now;
            if (game.engine.Sprites.pendingCount == 0 && game.renderer is { texturesWaiting: 0 }) completeAt = now;
        }

        // After the measured frames: one whole-screen read-back and its PNG, written on a worker.
        void MeasureCapture(BrassholdGame game)
        {
            if (game.screenCapture is not { } capture) return;
            var start = Stopwatch.GetTimestamp();
            var image = capture.Capture();
            captureMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (image == null) return;
            start = Stopwatch.GetTimestamp();
            image.WriteAsync(Brasshold.Engine.Assets.ImageFormat.Png, capturePath).GetAwaiter().GetResult();
            encodeMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }
}
