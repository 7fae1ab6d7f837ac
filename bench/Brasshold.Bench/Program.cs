/*
 * Builds the whole command line before anything runs: options are attached to commands, and each
 * command's action reads them back, clamps the numbers and hands them to a scenario. The chosen
 * action starts only at the final Parse and Invoke, and its int becomes the process exit code. The
 * frames, warmup, cold and size option objects are shared by several commands, so a changed
 * default or description reaches each command that adds them.
 */
using System.CommandLine;

namespace Brasshold.Bench;

/// <summary>
/// The frame-loop and asset benchmark harness. Each subcommand is one scenario that prints one JSON
/// line; <c>table</c> runs scenarios as child processes and lays out their figures.
/// </summary>
public static class Program
{
    /// <summary>
    /// Null falls back to 1280x720. "1024x768" gives (1024, 768), while "0x600", "800" and
    /// "800X600" (only a lower-case x splits) throw before the scenario is started.
    /// </summary>
    static (int, int) Size(string? text)
    {
        var parts = (text ?? "1280x720").Split('x');
        // The && chain stops at the first failed check, so w and h are read only after both have
        // parsed.
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0
            ? (w, h)
            : throw new ArgumentException($"--size {text}: expected WxH");
    }

    public static int Main(string[] args)
    {
        // First, so the loads of every scenario's own start are seen too.
        AssemblyLoads.StartIfAsked();
        // At the fixed 60 Hz step the default 600 frames are ten seconds of measuring, after one
        // second for the 60 warm-up frames.
        var frames = new Option<int>("--frames") { Description = "Frames to measure after the warm-up", DefaultValueFactory = _ => 600 };
        var warmup = new Option<int>("--warmup") { Description = "Frames drawn before measuring", DefaultValueFactory = _ => 60 };
        var uncapped = new Option<bool>("--uncapped") { Description = "Run as fast as possible instead of the fixed 60 Hz step" };
        var bareWindow = new Command("bare-window", "A bare MonoGame window: 200 rotated tinted sprites and 20 lines of text");
        bareWindow.Options.Add(frames);
        bareWindow.Options.Add(warmup);
        bareWindow.Options.Add(uncapped);
        var size = new Option<string>("--size") { Description = "Window size, WxH", DefaultValueFactory = _ => "1280x720" };
        bareWindow.Options.Add(size);
        bareWindow.SetAction(r =>
        {
            var (w, h) = Size(r.GetValue(size));
            // Zero or negative --frames becomes 1, but a warm-up of 0 is allowed here. The flag is
            // negated because Run takes the opposite sense: without --uncapped it receives true.
            return BareWindowScenario.Run(Math.Max(1, r.GetValue(frames)), Math.Max(0, r.GetValue(warmup)), !r.GetValue(uncapped), w, h);
        });

        var appDemo = new Command("app-demo", "The real app with the demo scene at 1280x720, fixed 60 Hz step");
        var cold = new Option<bool>("--cold") { Description = "Empty the rasterised-sprite cache first" };
        appDemo.Options.Add(frames);
        appDemo.Options.Add(warmup);
        appDemo.Options.Add(cold);
        // Unlike bare-window, the warm-up is raised to at least 1, so --warmup 0 still draws one
        // frame before measuring.
        appDemo.SetAction(r => AppDemoScenario.Run(Math.Max(1, r.GetValue(frames)), Math.Max(1, r.GetValue(warmup)), r.GetValue(cold)));

        var appMain = new Command("app-main", "The real app with the main scene as shipped (full curtain) at 1280x720, privacy answered, fixed 60 Hz step");
        appMain.Options.Add(frames);
        appMain.Options.Add(warmup);
        appMain.Options.Add(cold);
        var screen = new Option<string>("--screen") { Description = "start | firing | advert | idle (start screen at rest, CPU)", DefaultValueFactory = _ => "start" };
        appMain.Options.Add(screen);
        appMain.Options.Add(size);
        appMain.SetAction(r =>
        {
            var (w, h) = Size(r.GetValue(size));
            var what = r.GetValue(screen) ?? "start";
            // The option accepts any string, so the name is checked here. The match is
            // case-sensitive: "Idle" is refused with exit code 2. The message goes to stderr,
            // which keeps stdout for the JSON line.
            if (what is not ("start" or "firing" or "advert" or "idle")) { Console.Error.WriteLine($"app-main: no screen '{what}'"); return 2; }
            return AppMainScenario.Run(Math.Max(1, r.GetValue(frames)), Math.Max(1, r.GetValue(warmup)), r.GetValue(cold), what, w, h);
        });

        var runs = new Option<int>("--runs") { Description = "Repetitions of each timed step", DefaultValueFactory = _ => 10 };
        var raster = new Command("raster", "SVG parse, raster, disk-cache hit, PNG and JPEG encode at 1920x1080");
        raster.Options.Add(runs);
        // At least one run is needed: the mean of an empty Samples is NaN, so a zero passed
        // through would spoil the figures.
        raster.SetAction(r => RasterScenario.Run(Math.Max(1, r.GetValue(runs))));

        // The cap of 8 applies to the default only: 4 processors give 4 threads and 32 give 8, but
        // an explicit --threads 16 is passed on as it is.
        var threads = new Option<int>("--threads") { Description = "Worker threads", DefaultValueFactory = _ => Math.Min(8, Environment.ProcessorCount) };
        var rounds = new Option<int>("--rounds") { Description = "Passes over the drawing set", DefaultValueFactory = _ => 8 };
        var svgParallel = new Command("svg-parallel", "Whether Svg.Skia parses correctly on several threads, and how fast");
        svgParallel.Options.Add(threads);
        svgParallel.Options.Add(rounds);
        svgParallel.SetAction(r => SvgParallelScenario.Run(Math.Max(1, r.GetValue(threads)), Math.Max(1, r.GetValue(rounds))));

        var engineStep = new Command("engine-step", "Headless engine frame: 1,000 idle components with a tween each and 100 value subscriptions");
        // The bench hands back its figures and the printing is done here. The exit code is 0
        // whenever Run returns, whatever the figures say.
        engineStep.SetAction(_ => { Console.WriteLine(EngineStepBench.Run()); return 0; });

        var weapon = new Command("weapon", "The gun fired headless for 10,000 shots with reloads: shots per second, bytes per frame, leftovers");
        weapon.SetAction(_ => { Console.WriteLine(WeaponBench.Run()); return 0; });

        var mainIdle = new Command("main-idle", "The main scene headless: bytes per frame and step time idling on the start and shooting screens and firing");
        mainIdle.Options.Add(frames);
        // Only --frames is attached, so --warmup is not accepted by this command.
        mainIdle.SetAction(r => MainIdleScenario.Run(Math.Max(1, r.GetValue(frames))));

        var soakMinutes = new Option<double>("--minutes") { Description = "How long to play the app", DefaultValueFactory = _ => 10 };
        var soakSeed = new Option<int>("--seed") { Description = "Seed of the scripted and random input", DefaultValueFactory = _ => 1 };
        var soakKeep = new Option<bool>("--keep") { Description = "Keep the data folder (log, rss.csv) even when the run passes" };
        var soakShots = new Option<bool>("--screenshots") { Description = "Save pictures of the screen at key moments into the data folder (needs ImageMagick)" };
        var soakTrace = new Option<bool>("--trace") { Description = "Print each step of the script on stderr" };
        var soak = new Command("soak", "The real app window played through X input (xdotool) for minutes; fails if its resident memory keeps growing");
        soak.Options.Add(soakMinutes);
        soak.Options.Add(soakSeed);
        soak.Options.Add(soakKeep);
        soak.Options.Add(soakShots);
        soak.Options.Add(soakTrace);
        // Fractions of a minute are allowed, with half a minute as the floor: --minutes 0.1 plays
        // for 0.5. The seed is not clamped, since negative values and zero are usable too.
        soak.SetAction(r => SoakScenario.Run(Math.Max(0.5, r.GetValue(soakMinutes)), r.GetValue(soakSeed), r.GetValue(soakKeep), r.GetValue(soakShots), r.GetValue(soakTrace)));

        // These are separate objects from the --frames and --runs above, although the names match.
        // Options belong to the command they are added to, so the names do not clash, and here
        // --runs counts child processes and defaults to 1 instead of 10.
        var tableFrames = new Option<int>("--frames") { Description = "Frames for window scenarios", DefaultValueFactory = _ => 600 };
        var tableRuns = new Option<int>("--runs") { Description = "Child processes per scenario (figures are medians)", DefaultValueFactory = _ => 1 };
        var json = new Option<bool>("--json") { Description = "Print the aggregated figures as JSON instead of a table" };
        var only = new Argument<string[]>("scenario") { Description = "Scenarios to run (default: all)", Arity = ArgumentArity.ZeroOrMore };
        var table = new Command("table", "Run every scenario in a child process and print their figures");
        table.Options.Add(tableFrames);
        table.Options.Add(tableRuns);
        table.Options.Add(json);
        table.Arguments.Add(only);
        // With no scenario named, the driver receives an empty array and never null; that is the
        // case the argument's description calls "all".
        table.SetAction(r => TableDriver.Run(Math.Max(1, r.GetValue(tableFrames)), Math.Max(1, r.GetValue(tableRuns)), r.GetValue(json), r.GetValue(only) ?? []));

        // A command can be reached only if it is listed here; one that is built above but left out
        // would be unknown to the parser.
        var root = new RootCommand("Brasshold benchmarks") { bareWindow, appDemo, appMain, raster, svgParallel, engineStep, weapon, mainIdle, table, soak };
        return root.Parse(args).Invoke();
    }
}
