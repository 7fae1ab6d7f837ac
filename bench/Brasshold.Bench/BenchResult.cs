using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brasshold.Bench;

/// <summary>
/// One scenario's figures, printed as a single JSON line on stdout — the contract between a
/// scenario child process and the <c>table</c> driver. Keys keep their insertion order.
/// </summary>
internal sealed class BenchResult(string scenario)
{
    readonly JsonObject figures = new() { ["scenario"] = scenario, ["build"] = ProcessFigures.Build() };

    public BenchResult Add(string key, double value, int decimals = 3)
    {
        figures[key] = double.IsFinite(value) ? Math.Round(value, decimals) : null;
        return this;
    }

    public BenchResult Add(string key, long value)
    {
        figures[key] = value;
        return this;
    }

    public BenchResult Add(string key, string value)
    {
        figures[key] = value;
        return this;
    }

    public BenchResult Add(string key, bool value)
    {
        figures[key] = value;
        return this;
    }

    public void Print()
    {
        Console.Out.WriteLine(figures.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        Console.Out.Flush();
    }
}
