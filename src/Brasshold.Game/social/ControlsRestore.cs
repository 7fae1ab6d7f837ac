using Brasshold.Engine.UI;
using R3;

namespace Brasshold.Social;

/// <summary>
/// Shows the controls hidden for a screenshot again on a given frame. It runs on the engine's frame
/// clock, not on the saver's lifetime, so the controls come back even if the saver is destroyed.
/// </summary>
internal sealed class ControlsRestore(CanvasGroup[] hidden, CanvasGroup[] shown, long dueFrame) : IFrameRunnerWorkItem
{
    public bool MoveNext(long frameCount)
    {
        if (frameCount < dueFrame) return true;
        foreach (var g in hidden)
            if (g is { IsAlive: true }) g.alpha = 1;
        foreach (var g in shown)
            if (g is { IsAlive: true }) g.ignoreParentGroups = false;
        return false;
    }
}
