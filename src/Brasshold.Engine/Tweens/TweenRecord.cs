using System.Numerics;

namespace Brasshold.Engine;

/// <summary>Which property a tween drives; decides how its from/to values are read and written.</summary>
internal enum TweenKind : byte
{
    Call,
    Float, FloatWithState, FloatCell,
    LocalMove, LocalMoveX, LocalMoveY,
    Move, MoveY,
    AnchorPos, AnchorPosX, AnchorPosY,
    LocalScale, LocalRotate,
    Color, ColorAlpha, Alpha, FillAmount, OrthographicSize,
}

/// <summary>
/// One pooled tween. Every value kind fits in a <see cref="Vector4"/> (a float in X, a position in
/// XYZ, a quaternion or a colour in all four), so one record type serves every helper.
/// </summary>
internal sealed class TweenRecord
{
    public required Tweens manager;
    public int generation;
    public bool active;
    public bool paused;
    public bool sampled;
    public bool hasFrom;
    public TweenKind kind;
    public ClockKind clock;

    /// <summary>The tween dies silently with this object.</summary>
    public EngineObject? owner;

    /// <summary>What the value is written to: a transform, an <c>IHasColor</c>, a setter delegate, a value cell.</summary>
    public object? subject;
    public object? setterState;
    public Func<float>? getter;

    public Vector4 from, to;
    public double startTime;
    public double pausedElapsed;
    public float duration, delay;

    // Time already past the end of the tween whose completion created this one, on that clock.
    public double overshoot;
    public ClockKind overshootClock;

    // How many links of a completion chain led to this tween within the pass that made it.
    public int depth;

    public Ease ease;
    public Func<float, float>? curve;
    public string? id;
    public Action? onComplete;
    public Action<object?>? onCompleteWithState;
    public object? completeState;

    public void Clear()
    {
        owner = null;
        subject = null;
        setterState = null;
        getter = null;
        curve = null;
        id = null;
        onComplete = null;
        onCompleteWithState = null;
        completeState = null;
    }
}
