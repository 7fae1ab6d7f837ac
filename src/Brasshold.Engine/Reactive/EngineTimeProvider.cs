using Brasshold.Engine.Timing;

namespace Brasshold.Engine.Reactive;

/// <summary>
/// A TimeProvider on one of the engine's clocks, so R3's Timer, Interval and Delay fire in the
/// timer phase of a frame and, on game time, stand still at time scale 0.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    readonly GameEngine _engine;
    readonly ClockKind _clock;

    internal EngineTimeProvider(GameEngine engine, ClockKind clock)
    {
        _engine = engine;
        _clock = clock;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() =>
        (long)((_clock == ClockKind.Game ? _engine.GameClock.time : _engine.RealClock.time) * TimeSpan.TicksPerSecond);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        new EngineTimer(this, callback, state, dueTime, period);

    sealed class EngineTimer : ITimer
    {
        readonly EngineTimeProvider _owner;
        readonly TimerCallback _callback;
        readonly object? _state;
        TimerHandle _handle;

        public EngineTimer(EngineTimeProvider owner, TimerCallback callback, object? state, TimeSpan due, TimeSpan period)
        {
            _owner = owner;
            _callback = callback;
            _state = state;
            Change(due, period);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            _handle.Cancel();
            if (dueTime == Timeout.InfiniteTimeSpan) return true;
            var p = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
            var engine = _owner._engine;
            // Timers may be created from worker threads; the schedule itself belongs to the main thread.
            if (engine.isMainThread)
                _handle = engine.Timers.Schedule(dueTime.TotalSeconds, _owner._clock, static s => ((EngineTimer)s!).Fire(), this, p);
            else
                engine.Post(_ => Change(dueTime, period));
            return true;
        }

        void Fire() => _callback(_state);

        public void Dispose() => _handle.Cancel();

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
