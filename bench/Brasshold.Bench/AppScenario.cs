using System.Diagnostics;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Desktop.Host;
using Brasshold.Desktop.Platform;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.Preferences;

namespace Brasshold.Bench;

/// <summary>
/// The real app — the desktop host exactly as the executable starts it — with one scene at
/// 1280×720 and the fixed 60 Hz step: start-up to the first presented frame, to the first frame of
/// the scene, to the first with every sprite drawn and (when the scene has one) to the first after
/// its loading curtain lifted; then CPU per frame of the engine step without its render ("update")
/// and of render plus present ("draw"), bytes allocated per frame on the main thread, peak RSS.
/// Measuring starts once the start-up is over, and no earlier than the warm-up frame count.
/// Sprites come from a rasterised-sprite cache kept between runs in the data folder, as on a
/// user's machine after the first start (<c>cold</c> empties it first).
/// </summary>
internal static class AppScenario
{
    // Start-up that has not finished after this many frames is a failure, not a figure.
    const int StartupFrameLimit = 1200;

    /// <param name="freshData">Everything in the data folder but the sprite cache is removed first, and the privacy answer stored.</param>
    /// <param name="screen">What is measured once start-up is over: "start" (the screen as it comes up), "firing" (the
    /// shooting screen, the gun fired every 15 frames and reloaded when empty), "advert" (the interstitial up), "idle"
    /// (the start screen left alone with resting on: process CPU per step and the share of frames that rested).</param>
    public static int Run(string scenario, string scene, string dataFolder, bool freshData, int frames, int warmup, bool cold,
        string screen = "start", int width = 1280, int height = 720)
    {
        var (startUtc, startClock) = ProcessFigures.ProcessStart();
        var sinceStartAtNow = (DateTime.UtcNow - startUtc).TotalMilliseconds;
        var stopwatchAtNow = Stopwatch.GetTimestamp();
        double Ms(long timestamp) => timestamp == 0 ? double.NaN : sinceStartAtNow + Stopwatch.GetElapsedTime(stopwatchAtNow, timestamp).TotalMilliseconds;

        var dataDir = Path.Combine(Path.GetTempPath(), dataFolder);
        var paths = DataPaths.Resolve(dataDir);
        var cacheDir = Path.Combine(paths.cache, "sprites");
        // Under table the parent readies the folder before it starts this process, so its time is not
        // the app's; run alone, this process does it first.
        if (Environment.GetEnvironmentVariable(PreparedVariable) != "1") Prepare(dataFolder, freshData, cold);
        var warmCache = Directory.Exists(cacheDir) && Directory.EnumerateFileSystemEntries(cacheDir).Any();

        AssemblyLoads.StartIfAsked();
        var probe = new Probe(scene, frames, warmup, Path.Combine(dataDir, "capture.png"), screen);
        BrassholdGame? game = null;
        // No frame limit: the probe ends the run once it has measured. Every frame is drawn unless
        // resting is measured: a still screen would leave nothing to time.
        var options = new HostOptions { dataDir = dataDir, width = width, height = height, scene = scene, rest = screen == "idle" };
        var exit = DesktopHost.Run(options, g =>
        {
            game = g;
            g.timings.presented += t => probe.OnPresented(g, t);
            g.timings.stepped += rested => probe.OnStepped(g, rested);
        });
        // An error in the log fails the run however good its figures look.
        var errors = ErrorLines(Path.Combine(paths.logs, "brasshold.log"));
        if (errors > 0)
        {
            Console.Error.WriteLine($"{scenario}: the app logged {errors} error line(s) (see {Path.Combine(paths.logs, "brasshold.log")}).");
            return 3;
        }
        if (exit != 0 || game is null || !probe.done)
        {
            Console.Error.WriteLine($"{scenario}: the app exited with {exit} after {probe.presentedFrames} frames{probe.failure} (see {Path.Combine(paths.logs, "brasshold.log")}).");
            return 2;
        }

        new BenchResult(scenario)
            .Add("frames", frames)
            .Add("screen", screen)
            .Add("size", $"{width}x{height}")
            .Add("idle_cpu_percent", probe.idleCpuPercent, 2)
            .Add("rested_percent", probe.restedPercent, 1)
            .Add("errors_logged", ErrorLines(Path.Combine(paths.logs, "brasshold.log")))
            .Add("warmup_frames", probe.measureFrom)
            .Add("sprite_cache", warmCache ? "warm" : "cold")
            .Add("first_frame_ms", Ms(probe.firstPresentAt), 1)
            .Add("scene_frame_ms", Ms(probe.sceneShownAt), 1)
            .Add("first_content_ms", Ms(probe.firstContentAt), 1)
            .Add("complete_frame_ms", Ms(probe.completeAt), 1)
            .Add("curtain_end_ms", Ms(probe.curtainEndAt), 1)
            .Add("curtain_frames", probe.curtainFrames)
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
            .Add("cpu_ms_per_frame", probe.cores * probe.frame.Mean)
            .Add("raster_cpu_ms_per_frame", probe.rasterCpuMs / frames)
            .Add("overdraw_max", probe.overdraw, 2)
            .Add("draw_calls_max", probe.drawCalls)
            .Add("blended_layers_max", probe.blendedLayers, 2)
            .Add("opaque_layers_max", probe.opaqueLayers, 2)
            .Add("alloc_bytes_per_frame", probe.allocatedPerFrame, 1)
            .Add("screen_warmup_frames", probe.warmupFrames)
            .Add("screen_warmup_alloc_bytes_per_frame", probe.warmupBytesPerFrame, 1)
            .Add("gen0_collections", probe.gen0)
            .Add("gc_pause_ms_total", probe.gcPauseMs, 1)
            .Add("cpu_cores", probe.cores, 2)
            .Add("capture_ms", probe.captureMs, 2)
            .Add("capture_png_ms", probe.encodeMs, 1)
            // The bare window takes no screenshot: its peak compares with the app's before the read-back.
            .Add("peak_rss_mb", probe.peakRssMb, 1)
            .Add("rss_mb", probe.rssMb, 1)
            .Add("peak_rss_with_capture_mb", ProcessFigures.StatusMegabytes("VmHWM"), 1)
            .Add("managed_committed_mb", GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, 1)
            .Add("managed_heap_mb", probe.liveHeapMb, 1)
            .Add("sprite_pixels_held_mb", game.engine.Sprites.heldPixelBytes / 1048576.0, 1)
            .Add("texture_mb", probe.textureMb, 1)
            .Add("renderer", probe.adapter)
            .Print();
        return 0;
    }

    /// <summary>Set by <c>table</c> when it has run <see cref="Prepare"/> for the child it starts.</summary>
    public const string PreparedVariable = "BRASSHOLD_BENCH_PREPARED";

    /// <summary>The data folder as a run expects to find it: the sprite cache emptied when <paramref name="cold"/>,
    /// everything else removed and the privacy answer stored when <paramref name="freshData"/>.</summary>
    public static void Prepare(string dataFolder, bool freshData, bool cold)
    {
        var paths = DataPaths.Resolve(Path.Combine(Path.GetTempPath(), dataFolder));
        var cacheDir = Path.Combine(paths.cache, "sprites");
        if (cold && Directory.Exists(cacheDir)) Directory.Delete(cacheDir, recursive: true);
        if (freshData) PrepareFreshData(paths);
    }

    static int ErrorLines(string log)
    {
        if (!File.Exists(log)) return 0;
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var n = 0;
        while (reader.ReadLine() is { } line)
            if (line.Contains("[error]", StringComparison.OrdinalIgnoreCase)) n++;
        return n;
    }

    // A first start on this machine, with the privacy question already answered the way the gate
    // stores it; only the sprite cache survives, so warm and cold stay the caller's choice.
    static void PrepareFreshData(DataPaths paths)
    {
        if (Directory.Exists(paths.data))
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(paths.data))
            {
                if (Path.GetFullPath(entry) == Path.GetFullPath(paths.cache)) continue;
                if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
                else File.Delete(entry);
            }
        }
        Directory.CreateDirectory(paths.data);
        using var prefs = new SqlitePreferenceStore(Path.Combine(paths.data, "preferences.db"), new ConsoleErrors());
        prefs.SetInt(PolicyAccept.AcceptKey, 1);
    }

    sealed class ConsoleErrors : ILog
    {
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine($"{level}: {message}");
        }
    }

    /// <summary>Runs after every present on the main thread; allocates nothing while measuring.</summary>
    sealed class Probe(string scene, int frames, int warmup, string capturePath, string screen)
    {
        public double idleCpuPercent = double.NaN, restedPercent = double.NaN;
        bool _startupDone;
        int _steps, _idleFrom, _rested;
        long _idleCpuStart, _idleWallStart;
        int _stage, _stageUntil, _fired;
        Brasshold.Weapons.GameMode? _mode;

        // Idle: counted in engine steps, since a frame at rest presents nothing.
        public void OnStepped(BrassholdGame game, bool rested)
        {
            if (_trace && presentedFrames < 3)
                Console.Error.WriteLine(FormattableString.Invariant($"trace step at {(DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds:F0} ms: presented {presentedFrames}, rasters {game.engine.Sprites.pendingCount}, uploads waiting {game.renderer?.texturesWaiting}, missing {game.renderer?.missingPictures}"));
            if (screen != "idle" || !_startupDone || done) return;
            _steps++;
            if (_idleFrom == 0 && _steps >= 120)
            {
                _idleFrom = _steps;
                _idleCpuStart = ProcessFigures.CpuTime().Ticks;
                _idleWallStart = Stopwatch.GetTimestamp();
                return;
            }
            if (_idleFrom == 0) return;
            if (rested) _rested++;
            if (_steps < _idleFrom + frames) return;
            var wall = Stopwatch.GetElapsedTime(_idleWallStart).TotalSeconds;
            idleCpuPercent = 100 * (ProcessFigures.CpuTime().Ticks - _idleCpuStart) / (double)TimeSpan.TicksPerSecond / wall;
            restedPercent = 100.0 * _rested / frames;
            peakRssMb = ProcessFigures.StatusMegabytes("VmHWM");
            rssMb = ProcessFigures.StatusMegabytes("VmRSS");
            AssemblyLoads.DumpIfAsked();
            liveHeapMb = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            done = true;
            game.Exit();
        }

        // Puts up the screen to measure; true once it is up and settled.
        bool Stage(BrassholdGame game)
        {
            switch (screen)
            {
                case "firing":
                    if (_stage == 0)
                    {
                        var start = StartScreen.Inst ?? throw new InvalidOperationException("no start screen");
                        // The change of screen would bring an interstitial; that is the advert's own figure.
                        Ads.AdmobController.timerAds = float.MaxValue;
                        start.ChangeScreen(start.screenCanvasGroup[1], start.screenCanvasGroup[0]);
                        _mode = start.screenCanvasGroup[1].GetComponent<Brasshold.Weapons.GameMode>();
                        _stage = 1;
                        _stageUntil = presentedFrames + 120;
                    }
                    if (LoadScreen.Inst is { sceneObject.activeSelf: true }) _stageUntil = presentedFrames + 120;
                    if (presentedFrames < _stageUntil) return false;
                    return WarmedUpFiring(game);
                case "advert":
                    if (_stage == 0)
                    {
                        var ads = Brasshold.Engine.EngineObject.FindInLoadedScenes<Ads.AdmobController>() ?? throw new InvalidOperationException("no advert controller");
                        if (ads.interstitial is not { } ad || !ad.IsLoaded()) return false;
                        ad.Show();
                        _stage = 1;
                        _stageUntil = presentedFrames + 60;
                        _warmFrom = presentedFrames;
                        _warmAllocStart = GC.GetAllocatedBytesForCurrentThread();
                    }
                    if (presentedFrames < _stageUntil || !FilmWentRound()) return false;
                    warmupFrames = presentedFrames - _warmFrom;
                    warmupBytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - _warmAllocStart) / warmupFrames;
                    return true;
                default:
                    return true;
            }
        }

        static readonly string[] s_shellSounds = ["shell_0", "shell_1", "shell_2", "shell_3", "shell_4"];
        const int FiringWarmupLimit = 6000;
        int _warmFrom, _heardAt, _reloadsSinceHeard;
        bool _wasEmpty;
        long _warmAllocStart;
        public int warmupFrames;
        public double warmupBytesPerFrame = double.NaN;

        // Fires until every sound of the gun has been heard once and then two magazines more: a
        // clip's first play reads its file and makes its channel, once per run, the shell sound is
        // picked at random, and the pools grow to the most a shot overlapping a reload needs. The steady state is measured after that; the warm-up's own
        // figure is reported beside it.
        bool WarmedUpFiring(BrassholdGame game)
        {
            if (_mode?.weapon is not { } weapon) return true;
            if (_warmFrom == 0)
            {
                _warmFrom = presentedFrames;
                _warmAllocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            if (_heardAt == 0 && Heard(weapon.soundShot) && Heard(weapon.soundMagOut) && Heard(weapon.soundMagIn) && Heard(weapon.soundSlider)
                && Array.TrueForAll(s_shellSounds, Heard))
                _heardAt = presentedFrames;
            if (_heardAt == 0 && presentedFrames - _warmFrom > FiringWarmupLimit)
            {
                failure = $" (firing: not every sound was heard in {FiringWarmupLimit} frames)";
                game.Exit();
                return false;
            }
            var empty = weapon.isEmptyMagazine.Value;
            if (_heardAt != 0 && _wasEmpty && !empty) _reloadsSinceHeard++;
            _wasEmpty = empty;
            if (_heardAt == 0 || _reloadsSinceHeard < 2)
            {
                Fire();
                return false;
            }
            warmupFrames = presentedFrames - _warmFrom;
            warmupBytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - _warmAllocStart) / warmupFrames;
            return true;
        }

        // The advert's film builds each gun's pictures the first time it comes up in a showing and
        // shows them again after that: measured once it has gone round every gun and fired again.
        Brasshold.Scenes.AdGunReel? _reel;
        bool FilmWentRound()
        {
            _reel ??= Brasshold.Engine.EngineObject.FindObjectsOfType<Brasshold.Scenes.AdGunReel>().Find(r => r.isActiveAndEnabled)
                ?? throw new InvalidOperationException("no advert film is up");
            return _reel.shots > Brasshold.Scenes.AdGunReel.ShotsPerGun * Brasshold.Weapons.GunTemplates.Ids.Count;
        }

        static bool Heard(string name) => Brasshold.Audio.ZSound.FindZAudioSource(name) != null;

        void Fire()
        {
            if (screen != "firing" || _mode?.weapon is not { } weapon) return;
            if (_fired++ % 15 != 0) return;
            if (weapon.isEmptyMagazine.Value) weapon.Reload();
            else _mode.BtnShot();
        }

        public double firstStepMs = double.NaN, firstRenderMs = double.NaN, firstPresentMs = double.NaN;
        public double captureMs = double.NaN, encodeMs = double.NaN;
        public string adapter = "";
        public string failure = "";
        public readonly Samples update = new(frames), render = new(frames), present = new(frames), draw = new(frames), frame = new(frames);
        public long firstContentAt;
        public double liveHeapMb = double.NaN, textureMb = double.NaN;
        // BRASSHOLD_BENCH_TRACE=1: memory now and then on stderr, for finding where the peak comes from.
        readonly bool _trace = Environment.GetEnvironmentVariable("BRASSHOLD_BENCH_TRACE") == "1" && StartPeakWatch();

        // Each time the peak grows by a megabyte or more, from a thread of its own: a peak can come
        // between two frames, or before the first one.
        static bool StartPeakWatch()
        {
            var started = Stopwatch.GetTimestamp();
            new Thread(() =>
            {
                var reported = 0.0;
                while (true)
                {
                    var hwm = ProcessFigures.StatusMegabytes("VmHWM");
                    if (hwm >= reported + 1)
                    {
                        reported = hwm;
                        Console.Error.WriteLine(FormattableString.Invariant(
                            $"trace peak {hwm:F0} at {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms (anon {ProcessFigures.StatusMegabytes("RssAnon"):F0} file {ProcessFigures.StatusMegabytes("RssFile"):F0}) heap {GC.GetTotalMemory(false) / 1048576.0:F0} gcs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
                    }
                    Thread.Sleep(2);
                }
            }) { IsBackground = true, Name = "peak watch" }.Start();
            return true;
        }
        public long firstPresentAt, sceneShownAt, completeAt, curtainEndAt;
        public int presentedFrames, curtainFrames, measureFrom;
        public bool done;
        public double allocatedPerFrame = double.NaN, cores = double.NaN, peakRssMb = double.NaN, rssMb = double.NaN, gcPauseMs = double.NaN;
        public int gen0;
        public double overdraw, blendedLayers, opaqueLayers;
        public int drawCalls;
        public double rasterCpuMs = double.NaN;
        long _allocStart, _cpuStart, _rasterCpuStart, _wallStart, _lastPresent;
        int _gen0Start;
        bool _curtainSeen;
        int _uploads, _stillFrames;
        long _lastUploadAt, _rastersDoneAt;
        const int QuietFrames = 60;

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
            // The first frame that shows the app itself: the scene up, every picture it draws in
            // (under a curtain, the curtain's logo and bar).
            if (_trace && (presentedFrames < 60 || (presentedFrames < 400 ? presentedFrames % 5 == 0 : presentedFrames % 60 == 0))) Trace(game);
            if (firstContentAt == 0 && game.renderer is { missingPictures: 0 } && game.engine.Scenes.activeScene.name == scene)
                firstContentAt = now;
            if (measureFrom == 0)
            {
                if (!_startupDone && WatchStart(game, now) && presentedFrames >= warmup) _startupDone = true;
                if (_startupDone && screen != "idle" && Stage(game)) StartMeasuring(now);
                else if (!_startupDone && presentedFrames >= StartupFrameLimit)
                {
                    failure = $" (start-up never finished: scene {(sceneShownAt != 0 ? "shown" : "not shown")}, sprites {(completeAt != 0 ? "drawn" : $"not drawn: {game.engine.Sprites.pendingCount} rasters and {game.renderer?.texturesWaiting} uploads waiting")}, curtain {(_curtainSeen ? "seen" : "not seen")})";
                    game.Exit();
                }
            }
            else if (presentedFrames <= measureFrom + frames)
            {
                Fire();
                update.AddTicks(t.stepTicks - t.renderTicks);
                render.AddTicks(t.renderTicks);
                present.AddTicks(t.presentTicks);
                draw.AddTicks(t.renderTicks + t.presentTicks);
                frame.AddTicks(now - _lastPresent);
                if (game.renderer is { } r)
                {
                    overdraw = Math.Max(overdraw, r.overdraw);
                    drawCalls = Math.Max(drawCalls, r.drawCalls);
                    blendedLayers = Math.Max(blendedLayers, r.blendedLayers);
                    opaqueLayers = Math.Max(opaqueLayers, r.opaqueLayers);
                }
                if (presentedFrames == measureFrom + frames)
                {
                    allocatedPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - _allocStart) / frames;
                    gen0 = GC.CollectionCount(0) - _gen0Start;
                    var wall = Stopwatch.GetElapsedTime(_wallStart).TotalSeconds;
                    cores = (ProcessFigures.CpuTime().Ticks - _cpuStart) / (double)TimeSpan.TicksPerSecond / wall;
                    rasterCpuMs = (ProcessFigures.ThreadCpuTime("llvmpipe").Ticks - _rasterCpuStart) / (double)TimeSpan.TicksPerMillisecond;
                    done = true;
                    gcPauseMs = GC.GetTotalPauseDuration().TotalMilliseconds;
                    peakRssMb = ProcessFigures.StatusMegabytes("VmHWM");
                    rssMb = ProcessFigures.StatusMegabytes("VmRSS");
                    AssemblyLoads.DumpIfAsked();
                    // What is live now, not what the last collection left: measuring is over.
                    liveHeapMb = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
                    textureMb = (game.renderer?.textureBytes ?? 0) / 1048576.0;
                    MeasureCapture(game);
                    game.Exit();
                }
            }
            _lastPresent = now;
        }

        void Trace(BrassholdGame game)
        {
            var info = GC.GetGCMemoryInfo();
            Console.Error.WriteLine(FormattableString.Invariant(
                $"trace frame {presentedFrames} rss {ProcessFigures.StatusMegabytes("VmRSS"):F0} (anon {ProcessFigures.StatusMegabytes("RssAnon"):F0} file {ProcessFigures.StatusMegabytes("RssFile"):F0}) hwm {ProcessFigures.StatusMegabytes("VmHWM"):F0} heap {GC.GetTotalMemory(false) / 1048576.0:F0} committed {info.TotalCommittedBytes / 1048576.0:F0} textures {(game.renderer?.textureBytes ?? 0) / 1048576.0:F0} pixels {game.engine.Sprites.heldPixelBytes / 1048576.0:F0} rasters {game.engine.Sprites.pendingCount} uploads {game.renderer?.textureUploads} gen2 {GC.CollectionCount(2)}"));
        }

        void StartMeasuring(long now)
        {
            measureFrom = presentedFrames;
            // CPU time first: reading it allocates, and that must not count against the frames.
            _cpuStart = ProcessFigures.CpuTime().Ticks;
            _rasterCpuStart = ProcessFigures.ThreadCpuTime("llvmpipe").Ticks;
            _gen0Start = GC.CollectionCount(0);
            _wallStart = Stopwatch.GetTimestamp();
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _lastPresent = now;
        }

        // The first frame that shows the scene, the first with every sprite drawn and the first
        // after the scene's loading curtain lifted. True once all three are behind.
        bool WatchStart(BrassholdGame game, long now)
        {
            if (game.engine.Scenes.activeScene.name != scene) return false;
            if (sceneShownAt == 0) sceneShownAt = now;
            if (completeAt == 0) WatchSprites(game, now);
            var noCurtain = false;
            if (curtainEndAt == 0)
            {
                var curtain = LoadScreen.Inst;
                if (curtain == null) noCurtain = true;
                else if (curtain.sceneObject.activeInHierarchy)
                {
                    _curtainSeen = true;
                    curtainFrames++;
                }
                else if (_curtainSeen) curtainEndAt = now;
            }
            return completeAt != 0 && (curtainEndAt != 0 || noCurtain);
        }

        // Every raster handed over and every texture up. A sprite that stopped being drawn before
        // its upload keeps its copy waiting for good, so uploads that stay still for a while with
        // nothing left to rasterise count as done too, as of the last one.
        void WatchSprites(BrassholdGame game, long now)
        {
            // The curtain can be whole before the scene behind it is built.
            if (game.renderer is not { } renderer || game.engine.Scenes.buildingLater) return;
            if (renderer.textureUploads != _uploads)
            {
                _uploads = renderer.textureUploads;
                _lastUploadAt = now;
                _stillFrames = 0;
            }
            else _stillFrames++;
            if (game.engine.Sprites.pendingCount != 0)
            {
                _rastersDoneAt = 0;
                return;
            }
            if (_rastersDoneAt == 0) _rastersDoneAt = now;
            if (renderer.texturesWaiting == 0) completeAt = now;
            else if (_stillFrames >= QuietFrames) completeAt = Math.Max(_lastUploadAt, _rastersDoneAt);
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
            image.WriteAsync(game.engine.Work, Brasshold.Engine.Assets.ImageFormat.Png, capturePath).GetAwaiter().GetResult();
            encodeMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }
}
