using Brasshold.Engine.Timing;

namespace Brasshold.Engine;

/// <summary>A scheduled callback; a handle whose entry has run or been cancelled (and maybe reused) does nothing.</summary>
public readonly struct TimerHandle
{
    readonly Timers? _owner;
    readonly object? _entry;
    readonly int _generation;

    internal TimerHandle(Timers owner, object entry, int generation) { _owner = owner; _entry = entry; _generation = generation; }

    public bool isActive => _owner != null && _owner.IsActive(_entry!, _generation);
    public void Cancel() => _owner?.Cancel(_entry!, _generation);
}
