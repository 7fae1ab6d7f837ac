using System.Collections;

namespace Brasshold.Engine;

/// <summary>
/// Steps timed routines: once per frame in the routine phase, and again at the end of the frame
/// for those that wait for it. A routine yielding another iterator runs it to completion first.
/// </summary>
public sealed class Routines
{
    readonly GameEngine _engine;
    readonly List<Routine> _running = new();
    readonly List<Routine> _endOfFrame = new();
    readonly List<Routine> _batch = new();

    internal Routines(GameEngine engine) { _engine = engine; }

    public int runningCount
    {
        get
        {
            var n = 0;
            foreach (var r in _running) if (r.isRunning) n++;
            return n;
        }
    }

    readonly Stack<Routine> _free = new();

    internal Routine Start(Component owner, IEnumerator body, bool pooled = false)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine r;
        if (pooled && _free.TryPop(out var spare)) r = spare;
        else r = new Routine { pooled = pooled };
        r.owner = owner;
        r.wait = null;
        r.isRunning = true;
        if (!CanRun(owner))
        {
            _engine.Log.Warning($"Routine not started: {owner} is not active.");
            r.isRunning = false;
            Release(r);
            return r;
        }
        r.stack.Push(body);
        _running.Add(r);
        Step(r);
        return r;
    }

    // Awake runs before the component is marked enabled; a routine started there is allowed when
    // the component is about to be.
    static bool CanRun(Component owner) =>
        owner.isActiveAndEnabled || (owner.enabled && !owner.isDestroyed && owner.attachedObject is { isLive: true, activeInHierarchy: true });

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _running.Count; i++)
            if (_running[i].owner == owner) _running[i].Stop();
    }

    internal void RunFrame()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.isRunning || r.lastStepFrame == _engine.frameCount) continue;
            if (!r.owner!.isActiveAndEnabled) { r.Stop(); continue; }
            if (Ready(r)) Step(r);
        }
        var w = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.isRunning) _running[w++] = r;
            else Release(r);
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    // One still listed for the end of the frame is left to the collector: it would be stepped twice.
    void Release(Routine r)
    {
        if (!r.pooled || r.endOfFrameListed) return;
        r.owner = null;
        r.wait = null;
        r.stack.Clear();
        _free.Push(r);
    }

    // A routine that waits for the end of the frame again resumes at the end of the next frame.
    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        _batch.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        for (var i = 0; i < _batch.Count; i++)
        {
            var r = _batch[i];
            r.endOfFrameListed = false;
            if (!r.isRunning || r.wait is not Wait.EndOfFrameWait) continue;
            if (r.owner!.isActiveAndEnabled) Step(r);
            else r.Stop();
        }
        _batch.Clear();
    }

    bool Ready(Routine r)
    {
        switch (r.wait)
        {
            case null:
            case Wait.FrameWait:
                return true;
            case Wait.EndOfFrameWait:
                return false;
            case Wait.TimeWait:
                return Now(r.clock) >= r.resumeAt;
            case Wait.ConditionWait c:
                return c.condition();
            default:
                return true;
        }
    }

    double Now(ClockKind clock) => clock == ClockKind.Game ? _engine.GameClock.time : _engine.RealClock.time;

    void Step(Routine r)
    {
        r.lastStepFrame = _engine.frameCount;
        while (r.isRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _engine.Log.Error($"Routine of {r.owner} failed: {e}");
                r.Stop();
                return;
            }
            if (!r.isRunning) return;
            if (!moved) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case Wait.TimeWait t:
                    r.wait = t;
                    r.clock = t.clock;
                    r.resumeAt = Now(t.clock) + t.seconds;
                    return;
                case Wait.EndOfFrameWait:
                    r.wait = Wait.EndOfFrame;
                    r.endOfFrameListed = true;
                    _endOfFrame.Add(r);
                    return;
                case Wait w:
                    r.wait = w;
                    return;
                default:
                    r.wait = null;
                    return;
            }
        }
        r.isRunning = false;
    }
}
