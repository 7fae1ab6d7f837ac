namespace Brasshold.Engine;

/// <summary>
/// A handle to one running tween. Records are pooled; the handle carries the generation it was
/// given, so once its tween has finished or been killed every call on it is a no-op, even after
/// the record has been reused for another tween. <c>default</c> is "no tween".
/// Settings return the handle for chaining: <c>t.TweenLocalMoveX(1, 0.3f).SetEase(Ease.Linear).SetId("slider")</c>.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenRecord? _record;
    readonly int _generation;

    internal Tween(TweenRecord record, int generation) { _record = record; _generation = generation; }

    bool Live(out TweenRecord r)
    {
        r = _record!;
        return _record != null && _record.generation == _generation && _record.active;
    }

    /// <summary>Not yet finished or killed (paused counts as active).</summary>
    public bool IsActive => Live(out _);

    public bool IsPlaying => Live(out var r) && !r.paused;

    public string? Id => Live(out var r) ? r.id : null;

    public float Duration => Live(out var r) ? r.duration : 0;

    public Tween SetEase(Ease ease)
    {
        if (Live(out var r)) { r.ease = ease; r.curve = null; }
        return this;
    }

    /// <summary>A custom curve of progress 0..1 (an authored animation curve, say); stored once.</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live(out var r)) r.curve = curve;
        return this;
    }

    public Tween SetId(string? id)
    {
        if (Live(out var r)) r.id = id;
        return this;
    }

    /// <summary>Waits this long on the tween's clock before it starts moving; its start value is read then.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live(out var r)) r.delay = seconds > 0 ? seconds : 0;
        return this;
    }

    /// <summary>Runs on real time (keeps going at time scale 0), or back on game time.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Live(out var r)) r.manager.SetClock(r, realTime ? ClockKind.Real : ClockKind.Game);
        return this;
    }

    /// <summary>Same as <see cref="SetRealTime"/>: true means independent of the time scale.</summary>
    public Tween SetUpdate(bool isIndependentUpdate) => SetRealTime(isIndependentUpdate);

    /// <summary>Replaces the completion action. It runs when the tween reaches its end or is completed, never when killed.</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live(out var r)) { r.onComplete = action; r.onCompleteWithState = null; r.completeState = null; }
        return this;
    }

    /// <summary>The closure-free form: a cached (static) delegate and its state.</summary>
    public Tween OnComplete(Action<object?>? action, object? state)
    {
        if (Live(out var r)) { r.onComplete = null; r.onCompleteWithState = action; r.completeState = state; }
        return this;
    }

    /// <summary>Stops where it is; the completion does not run.</summary>
    public void Kill()
    {
        if (Live(out var r)) r.manager.Retire(r);
    }

    /// <summary>Jumps to the end value and runs the completion now.</summary>
    public void Complete()
    {
        if (Live(out var r)) r.manager.Complete(r);
    }

    public void Pause()
    {
        if (Live(out var r)) r.manager.Pause(r);
    }

    /// <summary>Resumes a paused tween with the time it had left.</summary>
    public void Play()
    {
        if (Live(out var r)) r.manager.Play(r);
    }

    public bool Equals(Tween other) => _record == other._record && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_record, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
