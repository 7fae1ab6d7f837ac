/*
 * Turns linear progress into eased progress for tweens. A tween keeps an Ease value, and Evaluate
 * maps that value to one of the static curve functions. The curves hold no state, so each can also
 * be called directly. In curves mirror into Out curves as 1 - In(1 - t), and InOut curves join a
 * half-size copy of each at t = 0.5.
 */
namespace Brasshold.Engine;

/// <summary>Easing curves of the standard Penner set; <see cref="OutQuad"/> is the tweens' default.</summary>
public enum Ease
{
    /// <summary>
    /// Linear is 0, so an Ease field that was never set means Linear, not OutQuad.
    /// </summary>
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
}

/// <summary>
/// The curves as pure functions of progress t in [0, 1]. Every curve maps 0 to 0 and 1 to 1; the
/// back curves overshoot in between.
/// </summary>
public static class Easing
{
    const float BackOvershoot = 1.70158f;
    /// <summary>
    /// Halving the curve would halve its dip too; the larger factor keeps it near 0.1 below 0, as
    /// in InBack.
    /// </summary>
    const float BackInOutOvershoot = BackOvershoot * 1.525f;

    /// <summary>
    /// Progress is not clamped here: InQuad at 2 gives 4. An undefined Ease value falls back to
    /// linear.
    /// </summary>
    public static float Evaluate(this Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => InQuad(t),
        Ease.OutQuad => OutQuad(t),
        Ease.InOutQuad => InOutQuad(t),
        Ease.InCubic => InCubic(t),
        Ease.OutCubic => OutCubic(t),
        Ease.InOutCubic => InOutCubic(t),
        Ease.InQuint => InQuint(t),
        Ease.OutQuint => OutQuint(t),
        Ease.InOutQuint => InOutQuint(t),
        Ease.InSine => InSine(t),
        Ease.OutSine => OutSine(t),
        Ease.InOutSine => InOutSine(t),
        Ease.InBack => InBack(t),
        Ease.OutBack => OutBack(t),
        Ease.InOutBack => InOutBack(t),
        _ => t,
    };

    public static float InQuad(float t) => t * t;
    public static float OutQuad(float t) => 1 - (1 - t) * (1 - t);
    /// <summary>
    /// Both halves meet at 0.5; at t = 0.75 the second gives 1 - 0.5² / 2 = 0.875.
    /// </summary>
    public static float InOutQuad(float t) => t < 0.5f ? 2 * t * t : 1 - Sq(-2 * t + 2) / 2;

    public static float InCubic(float t) => t * t * t;
    public static float OutCubic(float t) => 1 - Cube(1 - t);
    public static float InOutCubic(float t) => t < 0.5f ? 4 * t * t * t : 1 - Cube(-2 * t + 2) / 2;

    public static float InQuint(float t) => t * t * t * t * t;
    public static float OutQuint(float t) => 1 - Quint(1 - t);
    public static float InOutQuint(float t) => t < 0.5f ? 16 * Quint(t) : 1 - Quint(-2 * t + 2) / 2;

    // The sine curves are exact at the ends even where cos/sin are not.
    public static float InSine(float t) => t >= 1 ? 1 : 1 - MathF.Cos(t * MathF.PI / 2);
    public static float OutSine(float t) => t >= 1 ? 1 : MathF.Sin(t * MathF.PI / 2);
    public static float InOutSine(float t) => t >= 1 ? 1 : -(MathF.Cos(MathF.PI * t) - 1) / 2;

    /// <summary>
    /// Goes negative early on: t = 0.5 gives about -0.088.
    /// </summary>
    public static float InBack(float t) => t >= 1 ? 1 : (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t;

    public static float OutBack(float t)
    {
        if (t >= 1) return 1;
        // At 0 the terms cancel only up to float rounding, so the exact value is returned.
        if (t <= 0) return 0;
        var u = t - 1;
        return 1 + (BackOvershoot + 1) * u * u * u + BackOvershoot * u * u;
    }

    public static float InOutBack(float t)
    {
        if (t >= 1) return 1;
        const float c = BackInOutOvershoot;
        return t < 0.5f
            ? Sq(2 * t) * ((c + 1) * 2 * t - c) / 2
            : (Sq(2 * t - 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;
    static float Quint(float x) => x * x * x * x * x;
}
