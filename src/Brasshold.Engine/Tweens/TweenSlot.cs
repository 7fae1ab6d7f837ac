namespace Brasshold.Engine;

/// <summary>
/// One thing that is tweened at a time (a panel's slide, a toggle's knob): starting a tween in the
/// slot kills the one it held, without its completion, so the two never fight over the value.
/// Keep it in a plain (not readonly) field and call it in place: <c>_panel.Start(rt.TweenAnchorPosX(0, 0.3f))</c>.
/// </summary>
public struct TweenSlot
{
    Tween _tween;

    /// <summary>The tween last started here; inactive once it finished or was killed.</summary>
    public readonly Tween tween => _tween;

    public readonly bool IsActive => _tween.IsActive;

    /// <summary>Kills the slot's tween and holds <paramref name="next"/> instead (<c>default</c>: nothing); returns it for chaining.</summary>
    public Tween Start(Tween next)
    {
        if (_tween != next) _tween.Kill();
        _tween = next;
        return next;
    }

    /// <summary>Kills the slot's tween where it stands; its completion does not run.</summary>
    public void Kill()
    {
        _tween.Kill();
        _tween = default;
    }
}
