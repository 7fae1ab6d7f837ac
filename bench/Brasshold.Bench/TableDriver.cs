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
    internal sealed record Scenario(string Name, string[] Arguments);

    public static int Run(int frames, int runs, bool json, IReadOnlyList<string> only)
    {
        Scenario[] all =
        [
            new("bare-window", ["bare-window", "--frames", frames.ToString(CultureInfo.InvariantCulture)]),
            // Cold before warm: the cold run leaves the cache the warm run reads.
            new("app-demo-cold", ["app-demo", "--cold", "--frames", frames.ToString(CultureInfo.InvariantCulture)]),
            new("app-demo", ["app-demo", "--frames", frames.ToString(CultureInfo.InvariantCulture)]),
            new("app-main-cold", ["app-main", "--cold", "--frames", frames.ToString(CultureInfo.InvariantCulture)]),
            new("app-main", ["app-main", "--frames", frames.ToString(CultureInfo.InvariantCulture)]),
            new("raster", ["raster"]),
            new("svg-parallel", ["svg-parallel"]),
            new("engine-step", ["engine-step"]),
            new("weapon", ["weapon"]),
            new("main-idle", ["main-idle", "--frames", frames.ToString(CultureInfo.InvariantCulture)]),
        ];
        var chosen = only.Count == 0 ? all : all.Where(s => only.Contains(s.Name)).ToArray();
        if (chosen.Length == 0)
        {
            Console.Error.WriteLine($"No such scenario: {string.Join(", ", only)}. Known: {string.Join(", ", all.Select(s => s.Name))}.");
            return 2;
        }

        var results = new List<JsonObject>();
        int failures = 0;
        foreach (var scenario in chosen)
        {
            var runsOf = new List<JsonObject>();
            for (int r = 0; r < runs; r++)
            {
                var figures = RunChild(scenario);
                if (figures is null) { failures++; continue; }
                figures["scenario"] ??= scenario.Name; // some scenarios name themselves "bench"
                runsOf.Add(figures);
            }
            if (runsOf.Count > 0) results.Add(Median(runsOf));
        }

        if (json)
        {
            Console.WriteLine(new JsonArray([.. results]).ToJsonString());
        }
        else
        {
            PrintTable(results, runs);
            Console.WriteLine();
            Console.Write(SummaryTable.Render(results));
        }
        return failures == 0 ? 0 : 1;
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

    static void PrintTable(List<JsonObject> results, int runs)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Brasshold bench — {DateTime.Now:yyyy-MM-dd HH:mm}, {Environment.ProcessorCount} cores, median of {runs} run(s)");
        foreach (var result in results)
        {
            text.AppendLine();
            text.AppendLine(CultureInfo.InvariantCulture, $"[{result["scenario"]}]");
            int width = result.Select(p => p.Key.Length).Max();
            foreach (var (key, value) in result)
            {
                if (key is "scenario" or "runs_measured") continue;
                text.Append("  ").Append(key.PadRight(width)).Append("  ").AppendLine(value is null ? "-" : value is JsonValue ? value.ToString() : value.ToJsonString());
            }
        }
        Console.Write(text.ToString());
    }
}
