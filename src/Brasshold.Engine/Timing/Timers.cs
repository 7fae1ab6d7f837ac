namespace Brasshold.Engine.Timing;

/// <summary>
/// One-shot and repeating callbacks on the game or real clock, run in the timer phase of the frame.
/// Handles carry a generation so a stale handle cannot cancel a recycled entry.
/// </summary>
public sealed class Timers
{
    sealed class Entry
    {
        public int generation;
        public ClockKind clock;
        public double due;
        public double period;
        public Action<object?>? action;
        public object? state;
        public bool active;
    }

    readonly GameEngine _engine;
    readonly List<Entry> _entries = new();
    readonly Stack<Entry> _free = new();
    int _running;

    internal Timers(GameEngine engine) { _engine = engine; }

    public int activeCount => _running;

    public TimerHandle Schedule(double seconds, ClockKind clock, Action<object?> action, object? state = null, double period = 0)
    {
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.clock = clock;
        e.due = Now(clock) + Math.Max(0, seconds);
        e.period = period;
        e.action = action;
        e.state = state;
        e.active = true;
        _entries.Add(e);
        _running++;
        return new TimerHandle(this, e, e.generation);
    }

    public TimerHandle Schedule(double seconds, ClockKind clock, Action action) =>
        Schedule(seconds, clock, static s => ((Action)s!).Invoke(), action);

    double Now(ClockKind clock) => clock == ClockKind.Game ? _engine.GameClock.time : _engine.RealClock.time;

    internal bool IsActive(object entry, int generation) => entry is Entry e && e.generation == generation && e.active;

    internal void Cancel(object entry, int generation)
    {
        if (entry is Entry e && e.generation == generation && e.active) Retire(e);
    }

    void Retire(Entry e)
    {
        e.active = false;
        e.action = null;
        e.state = null;
        e.generation++;
        _running--;
    }

    // Entries scheduled while running are seen next frame at the earliest, so a zero-delay timer
    // that reschedules itself cannot spin within one frame.
    internal void Run()
    {
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (!e.active || Now(e.clock) < e.due) continue;
            var action = e.action!;
            var state = e.state;
            if (e.period > 0) e.due += e.period * Math.Max(1, Math.Floor((Now(e.clock) - e.due) / e.period) + 1);
            else Retire(e);
            _engine.Invoke(action, state);
        }
        var w = 0;
        for (var r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            if (e.active) _entries[w++] = e;
            else _free.Push(e);
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }

    internal void Clear()
    {
        foreach (var e in _entries) if (e.active) Retire(e);
    }
}
