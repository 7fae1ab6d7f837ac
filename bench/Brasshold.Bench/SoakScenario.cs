/*
 * Launches the app as a child process, drives it through xdotool for the requested minutes and
 * judges it by its log, its exit code and the trend of its resident memory. Run checks the display
 * and tools, measures the layout and starts the child. From then on the output readers fill
 * AppLog, a timer adds memory samples read from /proc, and the driver works on the calling thread.
 * When the driving ends, the sampler is stopped before the app is asked to quit, and the samples
 * are reduced to a growth and a slope that decide the verdict.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Brasshold.Bench;

/// <summary>
/// The real app in its own process and window for minutes on end, played through real X input
/// (see <see cref="SoakDriver"/>), its resident memory read every few seconds. Fails when the app
/// dies, logs an error, or its memory keeps climbing after the first minute. Not part of
/// <c>table</c>: it takes as long as it is told to.
/// </summary>
internal static class SoakScenario
{
    /// <summary>
    /// The size passed to the app and to the driver, and also the smallest screen the run accepts.
    /// </summary>
    const int Width = 1280, Height = 720;
    /// <summary>
    /// Also sets the pause before quitting, which is one period and half a second, so one more
    /// reading falls due after the driving ends.
    /// </summary>
    const double SampleSeconds = 5;

    // A leak is a net rise from the warm-up to the end beyond the smaller of these, together with a
    // steady climb: the GC's heap and llvmpipe's buffers breathe by a few MB either way and settle,
    // while a lost picture per share costs megabytes each time and never comes back.
    const double GrowthLimitMb = 20, GrowthLimitFraction = 0.10, SlopeLimitMbPerMinute = 1.0;
    /// <summary>
    /// The slope is fitted over the last eight minutes at most and never reaches back into the
    /// warm-up: a 10-minute run fits from minute 2, a 5-minute run from minute 1.
    /// </summary>
    const double SlopeWindowMinutes = 8;

    /// <summary>
    /// Returns 0 for the verdict "ok", 1 for any other verdict, and 2 when a check fails before the
    /// app is started. The data folder is deleted only after an "ok" run without keep.
    /// </summary>
    public static int Run(double minutes, int seed, bool keep, bool screenshots, bool trace)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } display)
            return Fail("soak: no DISPLAY; run it under xvfb-run -a -s \"-screen 0 1920x1080x24\".");
        if (!HasXdotool())
            return Fail("soak: xdotool is missing (apt-get install xdotool).");
        // An unreadable size comes back as 0 by 0, which the check below turns into a refusal.
        var (screenW, screenH) = ScreenSize();
        if (screenW < Width || screenH < Height)
            return Fail($"soak: the screen {display} is {screenW}x{screenH}; it needs at least {Width}x{Height} (xvfb-run -s \"-screen 0 1920x1080x24\").");
        if (FindApp() is not { } app)
            return Fail("soak: brasshold.dll not found next to the bench or in src/Brasshold/bin/Release; build with dotnet build -c Release bench/Brasshold.Bench.");

        // A new folder holds no earlier app data, so the app starts as on a first launch, and
        // AcceptPrivacy below has its gate to answer.
        var dataDir = Path.Combine(Path.GetTempPath(), "brasshold-soak-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        var links = Path.Combine(dataDir, "links.txt");
        var stub = StubXdgOpen(dataDir, links);
        Console.Error.WriteLine($"soak: {minutes:0.#} min, seed {seed}, data in {dataDir}, app {app}");

        // The layout first, so its build does not compete with the app's start.
        using var layout = new SoakLayout();

        var start = new ProcessStartInfo(app.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : app)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The dll's path must come before the app's own options, because dotnet hands on to the
        // app only what follows it.
        if (app.EndsWith(".dll", StringComparison.Ordinal)) start.ArgumentList.Add(app);
        foreach (var a in new[] { "--data-dir", dataDir, "--test-mode", "--lang", "en", "--size", $"{Width}x{Height}" }) start.ArgumentList.Add(a);
        // The stub's folder comes first, so a lookup of xdg-open finds the recording script before
        // an installed one. The script takes its output path from SOAK_LINKS.
        start.Environment["PATH"] = stub + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
        start.Environment["SOAK_LINKS"] = links;
        // Saved pictures stay in the run's folder, not the user's.
        start.Environment["BRASSHOLD_PICTURES_DIR"] = Path.Combine(dataDir, "pictures");
        // "null" selects OpenAL Soft's silent output, so the run needs no sound device. A driver
        // the caller has already chosen is inherited.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) start.Environment["ALSOFT_DRIVERS"] = "null";

        var log = new AppLog();
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {app}.");
        // Handlers are attached before reading begins so that no early line is lost. Both pipes
        // have to be drained, or the child would block once one of them filled up.
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) log.Add(e.Data); };
        child.OutputDataReceived += (_, e) => { if (e.Data != null) log.Add(e.Data); };
        child.BeginErrorReadLine();
        child.BeginOutputReadLine();
        // Time zero for the samples, and the measure of how much of the requested time the
        // start-up has used.
        var appClock = Stopwatch.StartNew();

        var samples = new List<(double minute, double rss, double hwm, double anon)>();
        // The callback runs on a pool thread, at once and then every five seconds. A failed
        // reading adds nothing, so each sample carries its own time instead of relying on its
        // index.
        using var sampler = new Timer(_ =>
        {
            if (Status(child.Id) is { } s)
                lock (samples) samples.Add((appClock.Elapsed.TotalMinutes, s.rss, s.hwm, s.anon));
        }, null, TimeSpan.Zero, TimeSpan.FromSeconds(SampleSeconds));

        string? windowId = null;
        SoakDriver? driver = null;
        SoakInput? input = null;
        string failure = "";
        // Problems from here on are kept as text instead of returning, so the app is still shut
        // down and the samples and result are still written.
        try
        {
            windowId = WaitForWindow(child, TimeSpan.FromSeconds(60));
            if (windowId == null) { failure = "the app's window did not appear"; }
            else if (!log.WaitFor("First frame", TimeSpan.FromSeconds(60))) { failure = "the app drew no first frame"; }
            else
            {
                input = new SoakInput(windowId);
                // Shot crops the root window from its top-left corner, so the app's window has to
                // sit at the screen's origin.
                input.MoveWindow(0, 0);
                input.Focus();
                // The short curtain, then the privacy gate of a first launch.
                Thread.Sleep(TimeSpan.FromSeconds(2.5));
                driver = new SoakDriver(layout, input, seed, Width, Height, trace ? t => Console.Error.WriteLine(t) : null, screenW, screenH);
                if (screenshots)
                {
                    // Pictures at the moments that show whether the input lands; the first hundred.
                    var n = 0;
                    var d = driver;
                    // The crop uses d.size as it is at the moment of the shot. The counter goes on
                    // past 100, but nothing more is saved.
                    d.shot = name => { if (++n <= 100) Shot(Path.Combine(dataDir, $"shot-{n:000}-{name}.png"), d.size); };
                }
                driver.AcceptPrivacy();
                // Start-up counts towards the requested time: with 10 minutes asked and 12 seconds
                // used, 588 seconds are left to drive.
                var left = minutes * 60 - appClock.Elapsed.TotalSeconds;
                // The check passed in turns false once the app has exited or 20 xdotool calls have
                // failed; the lines below then tell the two apart.
                driver.Run(left, () => !child.HasExited && input.failures < 20);
                if (child.HasExited) failure = "the app died";
                else if (input.failures >= 20) failure = "xdotool kept failing: " + input.lastFailure;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or IOException)
        {
            // SoakLayout throws KeyNotFoundException for a point name it has not measured, so a
            // wrong name ends up here as a failed run.
            failure = "the driver stopped: " + e.Message;
        }

        // The last samples while it still runs, then quit the way a user does: Escape, Exit.
        Thread.Sleep(TimeSpan.FromSeconds(SampleSeconds + 0.5));
        // Sampling stops before the quit so that memory released during shutdown does not lower
        // the end figure.
        sampler.Change(Timeout.Infinite, Timeout.Infinite);
        var exitStatus = Quit(child, driver, input);
        var finalHwm = samples.Count > 0 ? samples[^1].hwm : double.NaN;

        // A callback begun before the timer was stopped may still be adding, so the figures below
        // work on a copy taken under the lock.
        List<(double minute, double rss, double hwm, double anon)> s;
        lock (samples) s = [.. samples];
        WriteSamples(Path.Combine(dataDir, "rss.csv"), s);

        var total = s.Count > 0 ? s[^1].minute : 0;
        // The warm-up lasts one minute, or half the run when that is shorter: 1.2 minutes of
        // samples give 0.6.
        var warmAt = Math.Min(1.0, total / 2);
        // A median of three readings keeps a single spike from setting the figure, here and at the
        // end.
        var warm = Median(s.Where(x => x.minute >= warmAt).Take(3).Select(x => x.rss));
        var end = Median(s.TakeLast(3).Select(x => x.rss));
        var windowFrom = Math.Max(warmAt, total - SlopeWindowMinutes);
        var window = s.Where(x => x.minute >= windowFrom).ToList();
        var slope = Slope(window.Select(x => (x.minute, x.rss)).ToList());
        // Reported beside the main slope for diagnosis; it takes no part in the verdict.
        var anonSlope = Slope(window.Select(x => (x.minute, x.anon)).ToList());
        var growth = end - warm;
        // At 120 MB warm the limit is 12 MB; from 200 MB upwards the fixed 20 MB applies.
        var growthLimit = Math.Min(GrowthLimitMb, GrowthLimitFraction * warm);
        // Both conditions must hold. With too few samples the slope is NaN, which compares false,
        // so a very short run is not called a leak.
        var leak = growth > growthLimit && slope > SlopeLimitMbPerMinute;
        var errors = log.errors;

        // The first match wins: a driver failure hides logged errors, and those hide a leak. An
        // app that had to be killed has the status "killed", which counts as a bad exit.
        var verdict = failure.Length > 0 ? "failed" : errors.Count > 0 ? "errors" : leak ? "leak" : exitStatus != "0" ? "bad-exit" : "ok";
        // The stub creates the file on the first link and adds one line per call, so no file means
        // none were opened.
        var links_ = File.Exists(links) ? File.ReadAllLines(links).Length : 0;
        new BenchResult("soak")
            .Add("minutes", total, 2)
            .Add("seed", seed)
            .Add("events", input?.events ?? 0)
            .Add("shots_asked", driver?.shotsAsked ?? 0)
            .Add("shares", driver?.sharesAsked ?? 0)
            .Add("saves", driver?.savesAsked ?? 0)
            .Add("resizes", driver?.resizes ?? 0)
            .Add("recoveries", driver?.recoveries ?? 0)
            .Add("popups_answered", driver?.popupsAnswered ?? 0)
            .Add("links_opened", links_)
            .Add("rss_warm_mb", warm, 1)
            .Add("rss_end_mb", end, 1)
            .Add("rss_max_mb", s.Count > 0 ? s.Max(x => x.rss) : double.NaN, 1)
            .Add("hwm_mb", finalHwm, 1)
            .Add("growth_mb", growth, 1)
            .Add("growth_limit_mb", growthLimit, 1)
            .Add("slope_mb_per_min", slope, 2)
            .Add("anon_slope_mb_per_min", anonSlope, 2)
            .Add("slope_window_min", total - windowFrom, 1)
            .Add("samples", s.Count)
            .Add("errors", errors.Count)
            .Add("warnings", log.warnings)
            .Add("xdotool_failures", input?.failures ?? 0)
            .Add("app_exit", exitStatus)
            .Add("verdict", verdict)
            .Print();

        foreach (var e in errors.Take(10)) Console.Error.WriteLine("soak: app error: " + e);
        if (failure.Length > 0) Console.Error.WriteLine("soak: " + failure);
        if (leak) Console.Error.WriteLine($"soak: resident memory grew {growth:0.0} MB (limit {growthLimit:0.0}) at {slope:0.00} MB/min (limit {SlopeLimitMbPerMinute}).");
        if (keep || verdict != "ok") Console.Error.WriteLine($"soak: kept {dataDir} (rss.csv, logs/brasshold.log{(screenshots ? ", shot-*.png" : "")})");
        else TryDelete(dataDir);
        return verdict == "ok" ? 0 : 1;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    // Escape opens the exit dialog from the start screen; its Exit button ends the app.
    static string Quit(Process child, SoakDriver? driver, SoakInput? input)
    {
        // An app that ended by itself reports its own exit code, with no attempt to drive it.
        if (child.HasExited) return Code(child);
        if (driver != null && input != null)
        {
            // Two tries of up to 15 seconds each, since the first Escape may only close something
            // that was open. After that the process tree is killed.
            for (var attempt = 0; attempt < 2 && !child.HasExited; attempt++)
            {
                driver.Quit();
                if (child.WaitForExit(TimeSpan.FromSeconds(15))) return Code(child);
            }
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        return "killed";
    }

    static string Code(Process p) => p.ExitCode.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Looks beside the bench first, then in the nearest parent folder that holds a Release build.
    /// In each place the native executable is preferred to the dll.
    /// </summary>
    static string? FindApp()
    {
        // The bench references the executable's project, so its Release build sits next to this one.
        var here = AppContext.BaseDirectory;
        var candidates = new List<string> { Path.Combine(here, "brasshold"), Path.Combine(here, "brasshold.dll") };
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            var built = Path.Combine(dir.FullName, "src", "Brasshold", "bin", "Release", "net10.0", "linux-x64");
            if (!Directory.Exists(built)) continue;
            candidates.Add(Path.Combine(built, "brasshold"));
            candidates.Add(Path.Combine(built, "brasshold.dll"));
            break;
        }
        // The native executable only starts the dll of the same name, so "brasshold" counts only
        // when "brasshold.dll" lies beside it.
        return candidates.FirstOrDefault(c => File.Exists(c) && (c.EndsWith(".dll", StringComparison.Ordinal) || File.Exists(c + ".dll")));
    }

    /// <summary>
    /// Returns the folder to put in front of PATH, not the script's own path.
    /// </summary>
    static string StubXdgOpen(string dataDir, string links)
    {
        var bin = Path.Combine(dataDir, "bin");
        Directory.CreateDirectory(bin);
        var path = Path.Combine(bin, "xdg-open");
        File.WriteAllText(path, "#!/bin/sh\n# Links the app opens during a soak are recorded, not opened.\nprintf '%s\\n' \"$*\" >> \"$SOAK_LINKS\"\n");
        // Without the execute bit the PATH lookup would pass over the script.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin;
    }

    /// <summary>
    /// A missing program surfaces as Win32Exception from starting the process; a non-zero exit code
    /// is treated the same way.
    /// </summary>
    static bool HasXdotool()
    {
        try
        {
            return SoakInput.Xdotool(["version"]).code == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Expects two numbers such as "1920 1080"; a failed call or any other output gives (0, 0).
    /// </summary>
    static (int w, int h) ScreenSize()
    {
        var (code, output, _) = SoakInput.Xdotool(["getdisplaygeometry"]);
        var parts = output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return code == 0 && parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h)
            ? (w, h) : (0, 0);
    }

    // SDL names the window after the process; the largest visible one is the game's.
    static string? WaitForWindow(Process child, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        // Polls four times a second and gives up early when the app has exited.
        while (clock.Elapsed < timeout && !child.HasExited)
        {
            var (code, output, _) = SoakInput.Xdotool(["search", "--onlyvisible", "--pid", child.Id.ToString(CultureInfo.InvariantCulture)]);
            if (code == 0)
            {
                string? best = null;
                var bestArea = 0;
                foreach (var id in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    var (_, geometry, _) = SoakInput.Xdotool(["getwindowgeometry", "--shell", id]);
                    // Reset for each window, so one whose geometry cannot be read has area 0 and
                    // is never chosen.
                    int w = 0, h = 0;
                    foreach (var line in geometry.Split('\n'))
                    {
                        if (line.StartsWith("WIDTH=", StringComparison.Ordinal)) int.TryParse(line[6..], CultureInfo.InvariantCulture, out w);
                        if (line.StartsWith("HEIGHT=", StringComparison.Ordinal)) int.TryParse(line[7..], CultureInfo.InvariantCulture, out h);
                    }
                    if (w * h > bestArea) { best = id; bestArea = w * h; }
                }
                if (best != null) return best;
            }
            Thread.Sleep(250);
        }
        return null;
    }

    /// <summary>
    /// Gives null when there is no resident figure, either because the process is gone or because
    /// it has exited and its memory lines have vanished. The other two figures may be NaN.
    /// </summary>
    static (double rss, double hwm, double anon)? Status(int pid)
    {
        try
        {
            double rss = double.NaN, hwm = double.NaN, anon = double.NaN;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line);
            }
            return double.IsNaN(rss) ? null : (rss, hwm, anon);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Takes the second field of a line in kB: "VmRSS: 204800 kB" gives 200 MB.
    /// </summary>
    static double Kb(string line)
    {
        var parts = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        return long.Parse(parts[1], CultureInfo.InvariantCulture) / 1024.0;
    }

    /// <summary>
    /// Uses ImageMagick's import. When it is not installed the picture is skipped and the run goes
    /// on.
    /// </summary>
    static void Shot(string path, (int w, int h) window)
    {
        try
        {
            var crop = $"{window.w}x{window.h}+0+0";
            using var p = Process.Start(new ProcessStartInfo("import", ["-window", "root", "-crop", crop, "+repage", path]) { UseShellExecute = false });
            p?.WaitForExit(10_000);
        }
        catch (System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Least-squares slope, MB per minute.</summary>
    internal static double Slope(IReadOnlyList<(double x, double y)> points)
    {
        // Too few points, or points all at the same time, give NaN, which the leak test reads as
        // no climb.
        if (points.Count < 3) return double.NaN;
        double mx = 0, my = 0;
        foreach (var (x, y) in points) { mx += x; my += y; }
        mx /= points.Count;
        my /= points.Count;
        double sxy = 0, sxx = 0;
        // Deviations from the means: (0, 100), (1, 102), (2, 104) give sxy 4 and sxx 2, a slope of
        // 2 MB per minute.
        foreach (var (x, y) in points) { sxy += (x - mx) * (y - my); sxx += (x - mx) * (x - mx); }
        return sxx > 0 ? sxy / sxx : double.NaN;
    }

    static double Median(IEnumerable<double> values)
    {
        // NaN readings are dropped first. An even count averages the middle two, so 100 and 104
        // give 102.
        var v = values.Where(double.IsFinite).Order().ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    static void WriteSamples(string path, List<(double minute, double rss, double hwm, double anon)> samples)
    {
        // The invariant culture below keeps the decimal point a dot, so a decimal comma cannot
        // split a column.
        var text = new StringBuilder("minute,rss_mb,hwm_mb,rss_anon_mb\n");
        foreach (var (m, r, h, a) in samples)
            text.AppendLine(CultureInfo.InvariantCulture, $"{m:0.000},{r:0.0},{h:0.0},{a:0.0}");
        File.WriteAllText(path, text.ToString());
    }

    /// <summary>
    /// A folder that cannot be removed must not change the verdict, so these failures are ignored.
    /// </summary>
    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The app's stderr: errors and warnings counted, lines waited for.</summary>
    sealed class AppLog
    {
        /// <summary>
        /// Holds stdout and stderr lines in order of arrival. It is also the lock for every field
        /// here, as both readers and the main thread use them.
        /// </summary>
        readonly List<string> _lines = new();
        readonly List<string> _errors = new();
        int _warnings;

        public void Add(string line)
        {
            lock (_lines)
            {
                _lines.Add(line);
                // A line counts once, as an error or as a warning; the error test comes first.
                if (line.Contains("[error]", StringComparison.Ordinal) || line.StartsWith("Unhandled exception", StringComparison.Ordinal)) _errors.Add(line);
                else if (line.Contains("[warning]", StringComparison.Ordinal)) _warnings++;
                Monitor.PulseAll(_lines);
            }
        }

        /// <summary>
        /// Hands out a copy, so the caller can go through it while lines are still arriving.
        /// </summary>
        public List<string> errors { get { lock (_lines) return [.. _errors]; } }

        public int warnings { get { lock (_lines) return _warnings; } }

        /// <summary>
        /// Searches all lines so far, so a text logged before the call is found at once.
        /// </summary>
        public bool WaitFor(string text, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            lock (_lines)
            {
                while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    var left = timeout - clock.Elapsed;
                    if (left <= TimeSpan.Zero) return false;
                    // Waiting releases the lock so that Add can get in and pulse. The time left is
                    // worked out again after each wake, so a busy log does not stretch the
                    // timeout.
                    Monitor.Wait(_lines, left);
                }
                return true;
            }
        }
    }
}
