/*
 * Runs one windowed benchmark and turns its measurements into a single JSON line on stdout. The
 * process start time is fetched first, then a BareWindowGame is built and run, and its figures are
 * read once Run has returned. A failure recorded by the game goes to stderr instead, with exit
 * code 2 and no JSON, so a caller should check the code before parsing.
 */
namespace Brasshold.Bench;

internal static class BareWindowScenario
{
    public static int Run(int frames, int warmup, bool fixedStep, int width = 1280, int height = 720)
    {
        var (startUtc, startClock) = ProcessFigures.ProcessStart();
        // Read ahead of the assembly logging and the game's construction, so their cost stays out
        // of main_entered_ms.
        double mainMs = (DateTime.UtcNow - startUtc).TotalMilliseconds;
        AssemblyLoads.StartIfAsked();
        using var game = new BareWindowGame(frames, warmup, fixedStep, startUtc, width, height);
        game.Run();
        if (game.Failure is not null)
        {
            Console.Error.WriteLine(game.Failure);
            return 2;
        }

        AssemblyLoads.DumpIfAsked();
        // CPU per frame is derived: 0.5 cores busy over a 16 ms mean frame gives 8 ms. The sprite
        // and text line counts are literals, not read from the game.
        new BenchResult("bare-window")
            .Add("frames", frames)
            .Add("warmup_frames", warmup)
            .Add("fixed_step", fixedStep)
            .Add("sprites", 200)
            .Add("text_lines", 20)
            .Add("first_frame_ms", game.FirstFrameMs, 1)
            .Add("first_frame_clock", startClock)
            .Add("main_entered_ms", mainMs, 1)
            .Add("device_ready_ms", game.DeviceReadyMs, 1)
            .Add("fonts_ready_ms", game.FontsReadyMs, 1)
            .Add("font_locate_ms", game.FontLocateMs, 1)
            .Add("update_ms_mean", game.UpdateMs.Mean)
            .Add("update_ms_p95", game.UpdateMs.Percentile(95))
            .Add("draw_ms_mean", game.DrawMs.Mean)
            .Add("draw_ms_p95", game.DrawMs.Percentile(95))
            .Add("update_draw_ms_mean", game.UpdateMs.Mean + game.DrawMs.Mean)
            .Add("present_ms_mean", game.PresentMs.Mean)
            .Add("present_ms_p95", game.PresentMs.Percentile(95))
            .Add("frame_ms_mean", game.FrameMs.Mean)
            .Add("cpu_ms_per_frame", game.CpuCores * game.FrameMs.Mean)
            .Add("raster_cpu_ms_per_frame", game.RasterCpuMsPerFrame)
            .Add("alloc_bytes_per_frame", game.AllocatedBytesPerFrame, 1)
            .Add("gen0_collections", game.Gen0Collections)
            .Add("cpu_cores", game.CpuCores, 2)
            .Add("peak_rss_mb", ProcessFigures.StatusMegabytes("VmHWM"), 1)
            .Add("rss_mb", ProcessFigures.StatusMegabytes("VmRSS"), 1)
            .Add("renderer", game.Renderer)
            .Print();
        return 0;
    }
}
