using System.Numerics;
using R3;

namespace Brasshold.Engine;

// The static entry points app code calls; they resolve through the running engine.
public sealed partial class Tweens
{
    static Tweens Current => GameEngine.Require().Tweens;

    /// <summary>Live tweens of the running engine (paused ones included); for leak checks.</summary>
    public static int Count => Current.liveCount;

    /// <summary>Live tweens of the running engine that are not paused.</summary>
    public static int ActiveCount => Current.playingCount;

    /// <summary>Kills every tween with this id; their completions do not run. Returns how many.</summary>
    public static int Kill(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return Current.KillWhere(id, null);
    }

    /// <summary>Kills every tween on <paramref name="target"/> (the object it writes to or dies with), without completions.</summary>
    public static int Kill(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Current.KillWhere(null, target);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>; a tween with no property, so it can be killed, paused or completed.</summary>
    public static Tween DelayedCall(float seconds, Action action, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var r = Current.Create(TweenKind.Call, null, null, seconds, default);
        r.onComplete = action;
        return Started(r, realTime);
    }

    public static Tween DelayedCall(float seconds, Action<object?> action, object? state, bool realTime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var r = Current.Create(TweenKind.Call, null, null, seconds, default);
        r.onCompleteWithState = action;
        r.completeState = state;
        return Started(r, realTime);
    }

    /// <summary>
    /// A free float from <paramref name="from"/> to <paramref name="to"/>, written through
    /// <paramref name="setter"/> every frame. <paramref name="target"/> (may be null) is the object
    /// the tween dies with.
    /// </summary>
    public static Tween To(EngineObject? target, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return WithFrom(Current.Create(TweenKind.Float, target, setter, duration, new Vector4(to, 0, 0, 0)), from);
    }

    /// <summary>The closure-free form: a cached (static) setter and its state.</summary>
    public static Tween To(EngineObject? target, float from, float to, float duration, Action<object?, float> setter, object? state)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var r = Current.Create(TweenKind.FloatWithState, target, setter, duration, new Vector4(to, 0, 0, 0));
        r.setterState = state;
        return WithFrom(r, from);
    }

    /// <summary>A free float that starts from whatever <paramref name="getter"/> says when the tween starts.</summary>
    public static Tween To(EngineObject? target, Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var r = Current.Create(TweenKind.Float, target, setter, duration, new Vector4(to, 0, 0, 0));
        r.getter = getter;
        return Started(r, false);
    }

    /// <summary>Drives a value cell from its current value to <paramref name="to"/>; subscribers see every step.</summary>
    public static Tween To(EngineObject? target, ReactiveProperty<float> cell, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(cell);
        return Started(Current.Create(TweenKind.FloatCell, target, cell, duration, new Vector4(to, 0, 0, 0)), false);
    }

    /// <summary>Same as the cell form, but from an explicit start value.</summary>
    public static Tween To(EngineObject? target, ReactiveProperty<float> cell, float from, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(cell);
        return WithFrom(Current.Create(TweenKind.FloatCell, target, cell, duration, new Vector4(to, 0, 0, 0)), from);
    }

    internal static Tween Start(TweenKind kind, EngineObject? owner, object subject, float duration, Vector4 to) =>
        Started(Current.Create(kind, owner, subject, duration, to), false);

    static Tween WithFrom(TweenRecord r, float from)
    {
        r.from = new Vector4(from, 0, 0, 0);
        r.hasFrom = true;
        return Started(r, false);
    }

    static Tween Started(TweenRecord r, bool realTime)
    {
        if (realTime) r.manager.SetClock(r, ClockKind.Real);
        return new Tween(r, r.generation);
    }
}
