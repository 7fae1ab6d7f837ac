using System.Collections;

namespace Brasshold.Engine;

/// <summary>A running timed routine. It ends when its iterator ends, when stopped, or when its component is disabled or destroyed.</summary>
public sealed class Routine
{
    internal Component? owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal Wait? wait;
    internal double resumeAt;
    internal ClockKind clock;
    internal int lastStepFrame;
    // Started without a handle for the caller: reused for a later routine once it has ended.
    internal bool pooled;
    internal bool endOfFrameListed;

    public bool isRunning { get; internal set; }

    public void Stop()
    {
        if (!isRunning) return;
        isRunning = false;
        stack.Clear();
        wait = null;
    }
}
