using System.Diagnostics;

namespace Brasshold.Desktop.Rendering;

/// <summary>
/// Stopwatch ticks of the last frame's phases: the engine step (render included), the render on
/// its own and the present. Read by the benchmark harness through <see cref="presented"/>.
/// </summary>
internal sealed class FrameTimings
{
    long _stepStart, _renderStart, _presentStart;

    public long stepTicks { get; private set; }
    public long renderTicks { get; private set; }
    public long presentTicks { get; private set; }
    public int framesPresented { get; private set; }

    /// <summary>Stopwatch timestamps of the first frame's milestones (0 until reached), for start-up figures.</summary>
    public long firstStepAt { get; private set; }
    public long firstRenderEndAt { get; private set; }

    /// <summary>Called after every present, on the main thread; add with +=.</summary>
    public Action<FrameTimings>? presented;

    /// <summary>Called after every engine step, with whether its frame rested (nothing drawn or presented).</summary>
    public Action<bool>? stepped;

    public int framesRested { get; private set; }

    public void OnStepped(bool rested)
    {
        if (rested) framesRested++;
        stepped?.Invoke(rested);
    }

    public void StepBegan()
    {
        _stepStart = Stopwatch.GetTimestamp();
        if (firstStepAt == 0) firstStepAt = _stepStart;
    }

    public void StepEnded() => stepTicks = Stopwatch.GetTimestamp() - _stepStart;
    public void RenderBegan() => _renderStart = Stopwatch.GetTimestamp();
    public void RenderEnded()
    {
        var now = Stopwatch.GetTimestamp();
        renderTicks = now - _renderStart;
        if (firstRenderEndAt == 0) firstRenderEndAt = now;
    }

    public void PresentBegan() => _presentStart = Stopwatch.GetTimestamp();

    public void PresentEnded()
    {
        presentTicks = Stopwatch.GetTimestamp() - _presentStart;
        framesPresented++;
        presented?.Invoke(this);
    }
}
