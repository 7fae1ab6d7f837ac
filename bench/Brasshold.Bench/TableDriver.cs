using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Brasshold.Bench;

/// <summary>
/// Runs each scenario in its own child process (so start-up time and peak memory are that
/// scenario's alone), reads the one JSON line each prints and lays the figures out side by side.
/// </summary>
internal static class TableDriver
{
    /// <param name="Bare">The bare window run just before each run of this one, at the same size, so the two share
    /// the machine's load of the moment; their figures are compared pair by pair.</param>
    /// <param name="Prepare">Readies the child's data folder before it starts, so the fixture's time is not the app's.</param>
    internal sealed record Scenario(string Name, string[] Arguments, string? Bare = null, Action? Prepare = null);

    public static int Run(int frames, int runs, bool json, IReadOnlyList<string> only)
    {
        var f = frames.ToString(CultureInfo.InvariantCulture);
        static Action Fresh(bool cold) => () => AppMainScenario.Prepare(cold);
        static Action Primed(string[] arguments, Action prepare) => () =>
        {
            if (RunChild(new Scenario("priming run", arguments, Prepare: prepare)) is null)
                Console.Error.WriteLine("table: the priming run failed; the run after it may read a cold cache.");
            prepare();
        };
        Scenario[] all =
        [
            new("bare-window", ["bare-window", "--frames", f]),
            new("bare-window-1080", ["bare-window", "--frames", f, "--size", "1920x1080"]),
            // Cold before warm: the cold run leaves the cache the warm run reads.
            new("app-demo-cold", ["app-demo", "--cold", "--frames", f], "bare-window", () => AppDemoScenario.Prepare(cold: true)),
            new("app-demo", ["app-demo", "--frames", f], "bare-window", () => AppDemoScenario.Prepare(cold: false)),
            new("app-main-cold", ["app-main", "--cold", "--frames", f], "bare-window", Fresh(true)),
            new("app-main", ["app-main", "--frames", f], "bare-window", Fresh(false)),
            // The shooting screen's pictures are not among the start screen's that the cold run leaves
            // cached: one unmeasured firing run first, so this row reads a returning user's cache as
            // the other warm rows do (a first firing would count the rasteriser's load in the peak).
            new("app-main-firing", ["app-main", "--screen", "firing", "--frames", f], "bare-window",
                Primed(["app-main", "--screen", "firing", "--frames", "60"], Fresh(false))),
            new("app-main-advert", ["app-main", "--screen", "advert", "--frames", f], "bare-window", Fresh(false)),
            new("app-main-idle", ["app-main", "--screen", "idle", "--frames", f], "bare-window", Fresh(false)),
            new("app-main-1080", ["app-main", "--frames", f, "--size", "1920x1080"], "bare-window-1080", Fresh(false)),
            new("app-main-firing-1080", ["app-main", "--screen", "firing", "--frames", f, "--size", "1920x1080"], "bare-window-1080", Fresh(false)),
            new("app-main-advert-1080", ["app-main", "--screen", "advert", "--frames", f, "--size", "1920x1080"], "bare-window-1080", Fresh(false)),
            new("raster", ["raster"]),
            new("svg-parallel", ["svg-parallel"]),
            new("engine-step", ["engine-step"]),
            new("weapon", ["weapon"]),
            new("main-idle", ["main-idle", "--frames", f]),
        ];
        var chosen = only.Count == 0 ? all : all.Where(s => only.Contains(s.Name)).ToArray();
        if (chosen.Length == 0)
        {
            Console.Error.WriteLine($"No such scenario: {string.Join(", ", only)}. Known: {string.Join(", ", all.Select(s => s.Name))}.");
            return 2;
        }

        var build = ProcessFigures.Build();
        if (build != "ReadyToRun")
            Console.Error.WriteLine("table: this is build output, compiled by the JIT as it starts; the app ships precompiled. For figures like the packages': dotnet publish -c Release bench/Brasshold.Bench -o artifacts/bench, then artifacts/bench/Brasshold.Bench table.");

        // Round by round, every scenario once per round and each app run right after a bare window
        // run (A B A B): a machine whose load changes during the table weighs on both alike.
        var runsOf = chosen.ToDictionary(s => s.Name, _ => new List<JsonObject>());
        var pairs = chosen.ToDictionary(s => s.Name, _ => new List<(JsonObject bare, JsonObject app)>());
        int failures = 0;
        for (int r = 0; r < runs; r++)
        {
            foreach (var scenario in chosen)
            {
                if (scenario.Bare is { } bareName)
                {
                    var bareScenario = all.First(s => s.Name == bareName);
                    var bare = RunChild(bareScenario);
                    if (bare is null) { failures++; continue; }
                    bare["scenario"] = bareScenario.Name;
                    // The bare window's own figures come from its pair runs whether it was named or not.
                    if (!runsOf.TryGetValue(bareName, out var bareRuns)) runsOf[bareName] = bareRuns = new();
                    bareRuns.Add(bare);
                    var app = RunChild(scenario);
                    if (app is null) { failures++; continue; }
                    app["scenario"] = scenario.Name;
                    runsOf[scenario.Name].Add(app);
                    pairs[scenario.Name].Add((bare, app));
                }
                else if (!chosen.Any(s => s.Bare == scenario.Name))
                {
                    // A bare window that pairs with a chosen app scenario runs with it instead.
                    var figures = RunChild(scenario);
                    if (figures is null) { failures++; continue; }
                    figures["scenario"] = scenario.Name; // scenarios name themselves by their command, not their variant
                    runsOf[scenario.Name].Add(figures);
                }
            }
        }

        var results = new List<JsonObject>();
        foreach (var scenario in all)
        {
            if (!runsOf.TryGetValue(scenario.Name, out var list) || list.Count == 0) continue;
            var merged = Median(list);
            if (pairs.TryGetValue(scenario.Name, out var pairList)) AddPairRatios(merged, pairList);
            results.Add(merged);
        }

        if (json)
        {
            Console.WriteLine(new JsonArray([.. results]).ToJsonString());
        }
        else
        {
            var compiled = build == "ReadyToRun" ? "precompiled (ReadyToRun publish)" : "build output (JIT at start-up)";
            PrintTable(results, runs, compiled);
            Console.WriteLine();
            Console.WriteLine($"The app and the bare window, both {compiled}:");
            Console.WriteLine();
            Console.Write(SummaryTable.Render(results));
        }
        return failures == 0 ? 0 : 1;
    }

    // Each app run over the bare window run just before it: draw (render + present), peak RSS and
    // the first frame with content; the list as measured and its median.
    static void AddPairRatios(JsonObject merged, List<(JsonObject bare, JsonObject app)> pairs)
    {
        if (pairs.Count == 0) return;
        static double Get(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out double d) ? d : double.NaN;
        (string name, Func<JsonObject, double> app, Func<JsonObject, double> bare)[] figures =
        [
            ("draw", a => Get(a, "draw_ms_mean"), b => Get(b, "draw_ms_mean") + Get(b, "present_ms_mean")),
            ("peak_rss", a => Get(a, "peak_rss_mb"), b => Get(b, "peak_rss_mb")),
            ("first_content", a => Get(a, "first_content_ms"), b => Get(b, "first_frame_ms")),
            ("cpu_per_frame", a => Get(a, "cpu_ms_per_frame"), b => Get(b, "cpu_ms_per_frame")),
        ];
        foreach (var (name, app, bare) in figures)
        {
            var ratios = pairs.Select(p => app(p.app) / bare(p.bare)).Where(double.IsFinite).ToArray();
            if (ratios.Length == 0) continue;
            merged[$"pair_{name}_ratios"] = string.Join(" ", ratios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)));
            var sorted = ratios.Order().ToArray();
            merged[$"pair_{name}_ratio"] = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
    }

    static JsonObject? RunChild(Scenario scenario)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("Cannot find this program's path.");
        var start = new ProcessStartInfo(self)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in scenario.Arguments) start.ArgumentList.Add(a);
        if (scenario.Prepare is { } prepare)
        {
            prepare();
            start.Environment[AppScenario.PreparedVariable] = "1";
        }
        start.Environment[ProcessFigures.LaunchEnvironmentVariable] = DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);

        using var child = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {self}.");
        var stderr = child.StandardError.ReadToEndAsync();
        string stdout = child.StandardOutput.ReadToEnd();
        child.WaitForExit();

        string? line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
        if (child.ExitCode != 0 || line is null)
        {
            Console.Error.WriteLine($"{scenario.Name}: exit code {child.ExitCode}");
            Console.Error.WriteLine(stderr.GetAwaiter().GetResult().Trim());
            return null;
        }
        return JsonNode.Parse(line) as JsonObject;
    }

    /// <summary>Numbers become the median over runs; everything else is taken from the first run.</summary>
    static JsonObject Median(List<JsonObject> runs)
    {
        var merged = new JsonObject();
        foreach (var (key, value) in runs[0])
        {
            if (value is JsonValue v && v.TryGetValue(out double _))
            {
                var numbers = runs.Select(r => r[key] is JsonValue n && n.TryGetValue(out double d) ? d : double.NaN)
                    .Where(double.IsFinite).Order().ToArray();
                merged[key] = numbers.Length == 0 ? null : numbers.Length % 2 == 1
                    ? numbers[numbers.Length / 2]
                    : (numbers[numbers.Length / 2 - 1] + numbers[numbers.Length / 2]) / 2;
            }
            else
            {
                merged[key] = value?.DeepClone();
            }
        }
        merged["runs_measured"] = runs.Count;
        return merged;
    }

    static void PrintTable(List<JsonObject> results, int runs, string compiled)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Brasshold bench — {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, median of {runs} run(s), {compiled}");
        foreach (var result in results)
        {
            text.AppendLine();
            text.AppendLine(CultureInfo.InvariantCulture, $"[{result["scenario"]}]");
            int width = result.Select(p => p.Key.Length).Max();
            foreach (var (key, value) in result)
            {
                if (key is "scenario" or "runs_measured" or "build") continue;
                text.Append("  ").Append(key.PadRight(width)).Append("  ").AppendLine(value is null ? "-" : value is JsonValue ? value.ToString() : value.ToJsonString());
            }
        }
        Console.Write(text.ToString());
    }
}
