/*
 * Turns the JSON results of the bench scenarios into one Markdown table. Rows fixes the lines and
 * their order; each row holds functions, mostly built by Of and Sum, that fetch a figure by
 * scenario and key. Render supplies the lookup over the results it is given, works out the ratio
 * and lets GoalText judge it. A missing figure travels through as NaN: without an app figure the
 * row is left out, and without a bare figure or a ratio its cell shows a dash.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Brasshold.Bench;

/// <summary>
/// The one comparison of a <c>table</c> run: each figure of the app beside the bare MonoGame
/// window's where the window has one, their ratio and the goal. Printed as a Markdown table, so it
/// can be pasted as it is.
/// </summary>
internal static class SummaryTable
{
    /// <summary>
    /// A lookup put off until later: the rows are static, while the results arrive only with
    /// Render, which passes its reader in.
    /// </summary>
    delegate double Figure(Func<string, string, double> read);

    // A ratio goal is met at or below Limit; a bytes goal only at exactly zero; a rate at or above Limit.
    sealed record Goal(string Text, double Limit, bool IsRatio, bool AtLeast = false);

    /// <param name="Ratio">The median of the pair-by-pair ratios (each app run over the bare window run beside it), when
    /// the table ran them in pairs; else the ratio of the medians.</param>
    sealed record Row(string Label, Figure? Bare, Figure App, Goal? Goal, int Decimals = 1, Figure? Ratio = null);

    /// <summary>
    /// The text is what the table prints and the number is what is tested, so the two must be
    /// changed together.
    /// </summary>
    static readonly Goal FirstFrame = new("≤ 1.3×", 1.3, IsRatio: true);
    static readonly Goal PeakMemory = new("≤ 1.45×", 1.45, IsRatio: true);
    static readonly Goal Draw = new("≤ 1.6×", 1.6, IsRatio: true);
    /// <summary>
    /// Tested against the app's own percentage, not a ratio; exactly 5 still passes.
    /// </summary>
    static readonly Goal NearZero = new("≈ 0 (≤ 5 %)", 5, IsRatio: false);
    /// <summary>
    /// Tested before rounding, so 0.004 bytes a frame prints as 0.00 and is still marked as missed.
    /// </summary>
    static readonly Goal NoBytes = new("0", 0, IsRatio: false);
    /// <summary>
    /// The one goal where a higher figure is better, hence AtLeast.
    /// </summary>
    static readonly Goal HeadlessRate = new("≥ 20000", 20000, IsRatio: false, AtLeast: true);

    /// <summary>
    /// The bare window reports drawing and presenting apart, so they are added to match the app's
    /// single figure, which the label gives as covering both. Note the order of the arguments: app
    /// first, then bare.
    /// </summary>
    static Row DrawRow(string label, string app, string bare) =>
        new($"draw ms/frame (render + present), {label}", Sum(bare, "draw_ms_mean", "present_ms_mean"), Of(app, "draw_ms_mean"), Draw, 2, Of(app, "pair_draw_ratio"));

    /// <summary>
    /// Shown for information only: there is no bare figure, so no ratio, and no goal.
    /// </summary>
    static Row OverdrawRow(string label, string app) =>
        new($"overdraw (windows covered per frame, most), {label}", null, Of(app, "overdraw_max"), null, 2);

    /// <summary>
    /// Scenario and key must match the result's spelling exactly; a misspelt one reads as NaN and
    /// raises no error.
    /// </summary>
    static Figure Of(string scenario, string key) => read => read(scenario, key);

    /// <summary>
    /// NaN carries through the addition, so the sum is missing when either part is, and half a
    /// figure is never shown as the whole.
    /// </summary>
    static Figure Sum(string scenario, string a, string b) => read => read(scenario, a) + read(scenario, b);

    /// <summary>
    /// Rows print in this order. Those with a last argument take their ratio from the paired runs
    /// when it was recorded; the others with a bare figure divide app by bare.
    /// </summary>
    static readonly Row[] Rows =
    [
        new("headless frames/s, main scene firing (uncapped steps, warm)", null, Of("main-idle", "firing_steps_per_s"), HeadlessRate, 0),
        new("headless µs/step, main scene firing, its first 600 frames (code not yet optimised, pools filling)", null, Of("main-idle", "firing_first_600_step_us_mean"), null, 1),
        new("headless B/frame: start screen", null, Of("main-idle", "start_bytes_per_frame"), NoBytes, 2),
        new("headless B/frame: shooting screen idle", null, Of("main-idle", "shooting_bytes_per_frame"), NoBytes, 2),
        new("headless B/frame: shooting, firing", null, Of("main-idle", "firing_bytes_per_frame"), NoBytes, 2),
        new("headless B/frame: settings panel", null, Of("main-idle", "settings_bytes_per_frame"), NoBytes, 2),
        new("headless B/frame: info panel", null, Of("main-idle", "info_bytes_per_frame"), NoBytes, 2),
        new("headless B/frame: unlock popup", null, Of("main-idle", "unlock_popup_bytes_per_frame"), NoBytes, 2),
        new("headless B/frame: exit dialog", null, Of("main-idle", "exit_dialog_bytes_per_frame"), NoBytes, 2),
        new("first frame with content ms (curtain's logo and bar), app-main", Of("bare-window", "first_frame_ms"), Of("app-main", "first_content_ms"), FirstFrame, 1, Of("app-main", "pair_first_content_ratio")),
        new("first presented frame ms, app-main", Of("bare-window", "first_frame_ms"), Of("app-main", "first_frame_ms"), null),
        new("first frame with content ms, app-demo", Of("bare-window", "first_frame_ms"), Of("app-demo", "first_content_ms"), FirstFrame, 1, Of("app-demo", "pair_first_content_ratio")),
        DrawRow("start screen 1280x720", "app-main", "bare-window"),
        DrawRow("shooting screen firing 1280x720", "app-main-firing", "bare-window"),
        DrawRow("interstitial up 1280x720", "app-main-advert", "bare-window"),
        DrawRow("start screen 1920x1080", "app-main-1080", "bare-window-1080"),
        DrawRow("shooting screen firing 1920x1080", "app-main-firing-1080", "bare-window-1080"),
        DrawRow("interstitial up 1920x1080", "app-main-advert-1080", "bare-window-1080"),
        OverdrawRow("start screen", "app-main"),
        OverdrawRow("shooting screen firing", "app-main-firing"),
        OverdrawRow("interstitial up", "app-main-advert"),
        new("idle CPU % of a core, start screen at rest", null, Of("app-main-idle", "idle_cpu_percent"), NearZero, 1),
        new("frames rested %, start screen at rest", null, Of("app-main-idle", "rested_percent"), null, 1),
        new("curtain ended ms, app-main", null, Of("app-main", "curtain_end_ms"), null),
        new("curtain ended ms, app-main, cold cache", null, Of("app-main-cold", "curtain_end_ms"), null),
        new("all sprites drawn ms, app-main", null, Of("app-main", "complete_frame_ms"), null),
        new("all sprites drawn ms, app-main, cold cache", null, Of("app-main-cold", "complete_frame_ms"), null),
        new("all sprites drawn ms, app-demo", null, Of("app-demo", "complete_frame_ms"), null),
        new("all sprites drawn ms, app-demo, cold cache", null, Of("app-demo-cold", "complete_frame_ms"), null),
        new("peak RSS MB, app-main", Of("bare-window", "peak_rss_mb"), Of("app-main", "peak_rss_mb"), PeakMemory, 1, Of("app-main", "pair_peak_rss_ratio")),
        new("peak RSS MB, app-main, cold cache", Of("bare-window", "peak_rss_mb"), Of("app-main-cold", "peak_rss_mb"), PeakMemory, 1, Of("app-main-cold", "pair_peak_rss_ratio")),
        new("peak RSS MB, app-main firing", Of("bare-window", "peak_rss_mb"), Of("app-main-firing", "peak_rss_mb"), PeakMemory, 1, Of("app-main-firing", "pair_peak_rss_ratio")),
        new("peak RSS MB, app-demo", Of("bare-window", "peak_rss_mb"), Of("app-demo", "peak_rss_mb"), PeakMemory, 1, Of("app-demo", "pair_peak_rss_ratio")),
        new("peak RSS MB, app-demo, cold cache", Of("bare-window", "peak_rss_mb"), Of("app-demo-cold", "peak_rss_mb"), PeakMemory, 1, Of("app-demo-cold", "pair_peak_rss_ratio")),
        new("managed heap MB (live, after the measured frames), app-main", null, Of("app-main", "managed_heap_mb"), null),
        new("update ms/frame, app-main", Of("bare-window", "update_ms_mean"), Of("app-main", "update_ms_mean"), null, 3),
        new("process CPU ms/frame (all threads), app-main", Of("bare-window", "cpu_ms_per_frame"), Of("app-main", "cpu_ms_per_frame"), null, 2),
        new("update ms/frame, app-demo", Of("bare-window", "update_ms_mean"), Of("app-demo", "update_ms_mean"), null, 3),
        new("draw ms/frame (render + present), app-demo", Sum("bare-window", "draw_ms_mean", "present_ms_mean"), Of("app-demo", "draw_ms_mean"), null, 2),
        new("window B/frame, app-main", Of("bare-window", "alloc_bytes_per_frame"), Of("app-main", "alloc_bytes_per_frame"), NoBytes),
        new("window B/frame, app-demo", Of("bare-window", "alloc_bytes_per_frame"), Of("app-demo", "alloc_bytes_per_frame"), NoBytes),
        new("window B/frame, app-main firing", Of("bare-window", "alloc_bytes_per_frame"), Of("app-main-firing", "alloc_bytes_per_frame"), NoBytes),
        new("window B/frame, app-main firing, its warm-up (each sound's first play)", null, Of("app-main-firing", "screen_warmup_alloc_bytes_per_frame"), null),
        new("window B/frame, app-main interstitial up", Of("bare-window", "alloc_bytes_per_frame"), Of("app-main-advert", "alloc_bytes_per_frame"), NoBytes),
        new("window B/frame, app-main interstitial up, from its showing through the film's first round of guns (each built once a showing)", null, Of("app-main-advert", "screen_warmup_alloc_bytes_per_frame"), null),
    ];

    public static string Render(IReadOnlyList<JsonObject> results)
    {
        // The first result with the scenario and a value readable as a double wins. One that lacks
        // the key is passed over and the search goes on, so several results of one scenario can
        // complete each other.
        double Read(string scenario, string key)
        {
            foreach (var r in results)
                if ((string?)r["scenario"] == scenario && r[key] is JsonValue v && v.TryGetValue(out double d)) return d;
            return double.NaN;
        }

        var text = new StringBuilder();
        text.AppendLine("| figure | bare window | app | ratio | goal |");
        text.AppendLine("|---|---:|---:|---:|---|");
        foreach (var row in Rows)
        {
            var app = row.App(Read);
            // A scenario that was not run drops its rows, so a partial run still gives a readable
            // table.
            if (!double.IsFinite(app)) continue;
            // A row without a bare or ratio function gives null here, which becomes NaN like a
            // figure that was not found.
            var bare = row.Bare?.Invoke(Read) ?? double.NaN;
            var paired = row.Ratio?.Invoke(Read) ?? double.NaN;
            // The paired ratio comes first. Otherwise 6 ms over 4 ms gives 1.50×, and a bare
            // figure of 0, as allocations may have, gives a dash instead of a division by zero.
            var ratio = double.IsFinite(paired) ? paired : double.IsFinite(bare) && bare > 0 ? app / bare : double.NaN;
            text.Append("| ").Append(row.Label)
                .Append(" | ").Append(Number(bare, row.Decimals))
                .Append(" | ").Append(Number(app, row.Decimals))
                .Append(" | ").Append(double.IsFinite(ratio) ? ratio.ToString("0.00", CultureInfo.InvariantCulture) + "×" : "—")
                .Append(" | ").Append(GoalText(row.Goal, app, ratio))
                .AppendLine(" |");
        }
        return text.ToString();
    }

    /// <summary>
    /// The decimals become a fixed-point format: 2 gives "F2", so 3.14159 prints as 3.14.
    /// </summary>
    static string Number(double value, int decimals) =>
        double.IsFinite(value) ? value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : "—";

    /// <summary>
    /// Ratio goals judge the ratio, the others the app's figure alone. When that value is missing,
    /// the goal is printed with no verdict.
    /// </summary>
    static string GoalText(Goal? goal, double app, double ratio)
    {
        if (goal is null) return "—";
        var value = goal.IsRatio ? ratio : app;
        if (!double.IsFinite(value)) return goal.Text;
        // The limit itself counts as met in both directions. The value is not rounded first: 1.304
        // prints as 1.30× but misses a limit of 1.3.
        var met = goal.AtLeast ? value >= goal.Limit : value <= goal.Limit;
        return goal.Text + (met ? " met" : " MISSED");
    }
}
