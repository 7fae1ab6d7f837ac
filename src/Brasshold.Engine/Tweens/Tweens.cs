using System.Numerics;
using R3;

namespace Brasshold.Engine;

/// <summary>
/// Advances every running tween once per frame, in the tween phase, each on its own clock (game
/// time unless asked for real time). Timing rules:
/// <list type="bullet">
/// <item>A tween measures elapsed time from its creation time on its clock. One made during a frame
/// is first sampled in that frame's tween phase; it lands on its end value in the first phase where
/// elapsed ≥ delay + duration, and its completion runs right then. A zero-length tween lands (and
/// completes) on its first sample.</item>
/// <item>Completions of one frame run in creation order.</item>
/// <item>A tween made inside a completion starts where the finished tween was due to end, not at the
/// frame's time, so "A 0.1 s, then B 0.1 s" ends B on the first frame at or after 0.2 s. It is
/// sampled in the same pass, and may finish in it (a zero-length link, or one shorter than the time
/// the chain has overrun). One pass finishes at most <see cref="MaxLinksPerPass"/> links of a chain;
/// the rest wait for the next frame, so a chain of zero-length tweens cannot spin.</item>
/// <item>A tween dies silently, without completing, once its target is destroyed. A setter or a
/// completion that throws is logged as an error; the tween dies and the frame goes on.</item>
/// </list>
/// Records are pooled and handed out behind versioned <see cref="Tween"/> handles; the per-frame
/// pass loops by index and allocates nothing.
/// </summary>
public sealed partial class Tweens
{
    // Clock sums drift by a few ulps; without this a 0.1 s tween at 60 Hz could land a frame late.
    const double Epsilon = 1e-6;
    const int MaxLinksPerPass = 16;

    readonly GameEngine _engine;
    readonly List<TweenRecord> _list = new();
    readonly Stack<TweenRecord> _free = new();
    int _live;
    int _records;

    // Set while a completion runs: new tweens on that clock inherit the finished tween's overshoot.
    bool _inCompletion;
    ClockKind _chainClock;
    double _chainOvershoot;

    // Link number given to tweens made inside a tween's setter or completion during a pass.
    int _spawnDepth;

    internal Tweens(GameEngine engine) { _engine = engine; }

    /// <summary>Tweens not yet finished or killed, paused ones included.</summary>
    public int liveCount => _live;

    /// <summary>Live tweens that are not paused.</summary>
    public int playingCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _list.Count; i++) if (_list[i] is { active: true, paused: false }) n++;
            return n;
        }
    }

    /// <summary>Records ever made; stays flat in steady state.</summary>
    internal int recordCount => _records;

    internal TweenRecord Create(TweenKind kind, EngineObject? owner, object? subject, float duration, Vector4 to)
    {
        if (!(duration >= 0))
        {
            _engine.Log.Warning($"Tween of {kind} got a duration of {duration}; it runs as a zero-length tween.");
            duration = 0;
        }
        var r = _free.Count > 0 ? _free.Pop() : NewRecord();
        r.kind = kind;
        r.owner = owner;
        r.subject = subject;
        r.duration = duration;
        r.delay = 0;
        r.ease = Ease.OutQuad;
        r.from = default;
        r.to = to;
        r.active = true;
        r.paused = false;
        r.sampled = false;
        r.hasFrom = false;
        r.clock = ClockKind.Game;
        r.overshoot = _inCompletion ? _chainOvershoot : 0;
        r.overshootClock = _chainClock;
        r.startTime = StartTimeOn(r, ClockKind.Game);
        r.depth = _spawnDepth;
        _list.Add(r);
        _live++;
        return r;
    }

    TweenRecord NewRecord()
    {
        _records++;
        return new TweenRecord { manager = this };
    }

    double Now(ClockKind clock) => clock == ClockKind.Game ? _engine.GameClock.time : _engine.RealClock.time;

    double StartTimeOn(TweenRecord r, ClockKind clock) => Now(clock) - (r.overshootClock == clock ? r.overshoot : 0);

    internal void Run()
    {
        var bornBefore = _list.Count;
        for (var i = 0; i < _list.Count; i++)
        {
            var r = _list[i];
            if (r.active) Advance(r, bornInPass: i >= bornBefore);
        }
        Compact();
    }

    void Advance(TweenRecord r, bool bornInPass)
    {
        if (r.owner is { isDestroyed: true }) { Retire(r); return; }
        if (r.paused) return;
        var t = Now(r.clock) - r.startTime - r.delay;
        if (t < -Epsilon) return;
        var done = t >= r.duration - Epsilon;
        if (done && bornInPass && r.depth >= MaxLinksPerPass) return;
        var childDepth = bornInPass ? r.depth + 1 : 1;
        if (!Sample(r, done, t, childDepth)) return;
        if (done) Finish(r, t - r.duration, childDepth);
    }

    bool Sample(TweenRecord r, bool done, double elapsed, int childDepth)
    {
        var savedDepth = _spawnDepth;
        _spawnDepth = childDepth;
        try
        {
            if (!r.sampled)
            {
                r.sampled = true;
                if (!r.hasFrom) r.from = Read(r);
            }
            if (r.kind != TweenKind.Call) Write(r, done ? r.to : Value(r, Progress(r, elapsed)));
            return true;
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Tween {Describe(r)} failed and was stopped: {e}");
            Retire(r);
            return false;
        }
        finally
        {
            _spawnDepth = savedDepth;
        }
    }

    static float Progress(TweenRecord r, double elapsed)
    {
        var p = r.duration <= 0 ? 1f : (float)Math.Clamp(elapsed / r.duration, 0, 1);
        return r.curve != null ? r.curve(p) : r.ease.Evaluate(p);
    }

    static Vector4 Value(TweenRecord r, float e)
    {
        if (r.kind != TweenKind.LocalRotate) return r.from + (r.to - r.from) * e;
        var q = Quaternion.Slerp(AsQuaternion(r.from), AsQuaternion(r.to), e);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    static Vector4 Read(TweenRecord r)
    {
        switch (r.kind)
        {
            case TweenKind.Float: case TweenKind.FloatWithState: return r.getter != null ? new Vector4(r.getter(), 0, 0, 0) : default;
            case TweenKind.FloatCell: return new Vector4(((ReactiveProperty<float>)r.subject!).Value, 0, 0, 0);
            case TweenKind.LocalMove: return new Vector4(T(r).localPosition, 0);
            case TweenKind.LocalMoveX: return new Vector4(T(r).localPosition.X, 0, 0, 0);
            case TweenKind.LocalMoveY: return new Vector4(T(r).localPosition.Y, 0, 0, 0);
            case TweenKind.Move: return new Vector4(T(r).position, 0);
            case TweenKind.MoveY: return new Vector4(T(r).position.Y, 0, 0, 0);
            case TweenKind.AnchorPos: return new Vector4(RT(r).anchoredPosition, 0, 0);
            case TweenKind.AnchorPosX: return new Vector4(RT(r).anchoredPosition.X, 0, 0, 0);
            case TweenKind.AnchorPosY: return new Vector4(RT(r).anchoredPosition.Y, 0, 0, 0);
            case TweenKind.LocalScale: return new Vector4(T(r).localScale, 0);
            case TweenKind.LocalRotate:
                var q = T(r).localRotation;
                return new Vector4(q.X, q.Y, q.Z, q.W);
            case TweenKind.Color:
                var c = ((IHasColor)r.subject!).color;
                return new Vector4(c.r, c.g, c.b, c.a);
            case TweenKind.ColorAlpha: return new Vector4(((IHasColor)r.subject!).color.a, 0, 0, 0);
            case TweenKind.Alpha: return new Vector4(((IHasAlpha)r.subject!).alpha, 0, 0, 0);
            case TweenKind.FillAmount: return new Vector4(((IHasFillAmount)r.subject!).fillAmount, 0, 0, 0);
            case TweenKind.OrthographicSize: return new Vector4(((IHasOrthographicSize)r.subject!).orthographicSize, 0, 0, 0);
            default: return default;
        }
    }

    static void Write(TweenRecord r, Vector4 v)
    {
        switch (r.kind)
        {
            case TweenKind.Float: ((Action<float>)r.subject!)(v.X); break;
            case TweenKind.FloatWithState: ((Action<object?, float>)r.subject!)(r.setterState, v.X); break;
            case TweenKind.FloatCell: ((ReactiveProperty<float>)r.subject!).Value = v.X; break;
            case TweenKind.LocalMove: T(r).localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalMoveX: { var t = T(r); var p = t.localPosition; p.X = v.X; t.localPosition = p; break; }
            case TweenKind.LocalMoveY: { var t = T(r); var p = t.localPosition; p.Y = v.X; t.localPosition = p; break; }
            case TweenKind.Move: T(r).position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.MoveY: { var t = T(r); var p = t.position; p.Y = v.X; t.position = p; break; }
            case TweenKind.AnchorPos: RT(r).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.AnchorPosX: { var t = RT(r); t.anchoredPosition = t.anchoredPosition with { X = v.X }; break; }
            case TweenKind.AnchorPosY: { var t = RT(r); t.anchoredPosition = t.anchoredPosition with { Y = v.X }; break; }
            case TweenKind.LocalScale: T(r).localScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalRotate: T(r).localRotation = Quaternion.Normalize(AsQuaternion(v)); break;
            case TweenKind.Color: ((IHasColor)r.subject!).color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.ColorAlpha: { var h = (IHasColor)r.subject!; h.color = h.color with { a = v.X }; break; }
            case TweenKind.Alpha: ((IHasAlpha)r.subject!).alpha = v.X; break;
            case TweenKind.FillAmount: ((IHasFillAmount)r.subject!).fillAmount = v.X; break;
            case TweenKind.OrthographicSize: ((IHasOrthographicSize)r.subject!).orthographicSize = v.X; break;
        }
    }

    static Transform T(TweenRecord r) => (Transform)r.subject!;
    static RectTransform RT(TweenRecord r) => (RectTransform)r.subject!;

    void Finish(TweenRecord r, double overshoot, int childDepth)
    {
        var action = r.onComplete;
        var withState = r.onCompleteWithState;
        var state = r.completeState;
        var clock = r.clock;
        var (id, kind, owner) = (r.id, r.kind, r.owner);
        Retire(r);
        if (action == null && withState == null) return;

        var saved = (_inCompletion, _chainClock, _chainOvershoot, _spawnDepth);
        _inCompletion = true;
        _chainClock = clock;
        _chainOvershoot = Math.Max(0, overshoot);
        _spawnDepth = childDepth;
        try
        {
            if (action != null) action();
            else withState!(state);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Completion of tween {Describe(id, kind, owner)} failed: {e}");
        }
        finally
        {
            (_inCompletion, _chainClock, _chainOvershoot, _spawnDepth) = saved;
        }
    }

    internal void Retire(TweenRecord r)
    {
        if (!r.active) return;
        r.active = false;
        r.generation++;
        r.Clear();
        _live--;
    }

    // Retired records go back to the pool only here, so one record never sits in the list twice.
    void Compact()
    {
        if (_live == _list.Count) return;
        var w = 0;
        for (var i = 0; i < _list.Count; i++)
        {
            var r = _list[i];
            if (r.active) _list[w++] = r;
            else _free.Push(r);
        }
        _list.RemoveRange(w, _list.Count - w);
    }

    /// <summary>Jumps to the end value and runs the completion; a tween whose target is gone just dies.</summary>
    internal void Complete(TweenRecord r)
    {
        if (r.owner is { isDestroyed: true }) { Retire(r); return; }
        if (Sample(r, done: true, r.duration, childDepth: 1)) Finish(r, overshoot: 0, childDepth: 1);
    }

    internal void Pause(TweenRecord r)
    {
        if (r.paused) return;
        r.pausedElapsed = Now(r.clock) - r.startTime;
        r.paused = true;
    }

    internal void Play(TweenRecord r)
    {
        if (!r.paused) return;
        r.startTime = Now(r.clock) - r.pausedElapsed;
        r.paused = false;
    }

    /// <summary>Moves a tween to another clock, keeping the time it has already run.</summary>
    internal void SetClock(TweenRecord r, ClockKind clock)
    {
        if (r.clock == clock) return;
        if (r.paused) { r.clock = clock; return; }
        var elapsed = !r.sampled && r.overshoot > 0
            ? (r.overshootClock == clock ? r.overshoot : 0)
            : Now(r.clock) - r.startTime;
        r.clock = clock;
        r.startTime = Now(clock) - elapsed;
    }

    internal int KillWhere(string? id, object? target)
    {
        var n = 0;
        for (var i = 0; i < _list.Count; i++)
        {
            var r = _list[i];
            if (!r.active) continue;
            var match = id != null ? string.Equals(r.id, id, StringComparison.Ordinal) : r.owner == target || r.subject == target;
            if (!match) continue;
            Retire(r);
            n++;
        }
        return n;
    }

    static string Describe(TweenRecord r) => Describe(r.id, r.kind, r.owner);

    static string Describe(string? id, TweenKind kind, EngineObject? owner) =>
        (id != null ? $"'{id}' " : "") + $"of {kind}" + (owner != null ? $" on {owner}" : "");
}
