/*
 * Starts tweens on transforms, colours, alphas, fill amounts and camera sizes. Each method packs
 * its end value into a Vector4 and hands it to Tweens.Start with a TweenKind, an owner whose death
 * ends the tween, and the subject to write to. The kind decides how the vector is read, so kind,
 * subject type and packing must change together. The returned handle takes further settings such
 * as easing or delay.
 */
using System.Numerics;

namespace Brasshold.Engine;

/// <summary>
/// Typed tweens of common properties: <c>transform.TweenLocalMove(to, 0.3f)</c>. Each starts from the
/// property's value when the tween starts, runs on game time with the default easing, and dies with
/// its target.
/// </summary>
public static class TweenExtensions
{
    /// <summary>
    /// A position fills X, Y and Z; the last 0 is only padding.
    /// </summary>
    public static Tween TweenLocalMove(this Transform target, Vector3 to, float duration) =>
        Tweens.Start(TweenKind.LocalMove, target, target, duration, new Vector4(to, 0));

    public static Tween TweenLocalMoveX(this Transform target, float to, float duration) =>
        Tweens.Start(TweenKind.LocalMoveX, target, target, duration, Scalar(to));

    /// <summary>
    /// The end value still sits in the vector's X; the kind alone selects the Y axis.
    /// </summary>
    public static Tween TweenLocalMoveY(this Transform target, float to, float duration) =>
        Tweens.Start(TweenKind.LocalMoveY, target, target, duration, Scalar(to));

    /// <summary>World position.</summary>
    public static Tween TweenMove(this Transform target, Vector3 to, float duration) =>
        Tweens.Start(TweenKind.Move, target, target, duration, new Vector4(to, 0));

    /// <summary>World Y only.</summary>
    public static Tween TweenMoveY(this Transform target, float to, float duration) =>
        Tweens.Start(TweenKind.MoveY, target, target, duration, Scalar(to));

    /// <summary>
    /// The two anchor coordinates go to X and Y, with Z and W unused.
    /// </summary>
    public static Tween TweenAnchorPos(this RectTransform target, Vector2 to, float duration) =>
        Tweens.Start(TweenKind.AnchorPos, target, target, duration, new Vector4(to, 0, 0));

    public static Tween TweenAnchorPosX(this RectTransform target, float to, float duration) =>
        Tweens.Start(TweenKind.AnchorPosX, target, target, duration, Scalar(to));

    public static Tween TweenAnchorPosY(this RectTransform target, float to, float duration) =>
        Tweens.Start(TweenKind.AnchorPosY, target, target, duration, Scalar(to));

    public static Tween TweenScale(this Transform target, Vector3 to, float duration) =>
        Tweens.Start(TweenKind.LocalScale, target, target, duration, new Vector4(to, 0));

    /// <summary>
    /// Gives all three axes the same end value: 2 ends at (2, 2, 2), even from an uneven scale such
    /// as (1, 3, 1).
    /// </summary>
    public static Tween TweenScale(this Transform target, float to, float duration) =>
        TweenScale(target, new Vector3(to), duration);

    /// <summary>Local rotation along the shorter arc (spherical interpolation).</summary>
    public static Tween TweenLocalRotate(this Transform target, Quaternion to, float duration) =>
        Tweens.Start(TweenKind.LocalRotate, target, target, duration, new Vector4(to.X, to.Y, to.Z, to.W));

    /// <summary>
    /// Alpha is driven too, so an opaque end colour also fades in a transparent target. The owner
    /// is null when the target is not an EngineObject.
    /// </summary>
    public static Tween TweenColor(this IHasColor target, Color to, float duration) =>
        Tweens.Start(TweenKind.Color, target as EngineObject, target, duration, new Vector4(to.r, to.g, to.b, to.a));

    /// <summary>The alpha channel of the colour only.</summary>
    public static Tween TweenFade(this IHasColor target, float to, float duration) =>
        Tweens.Start(TweenKind.ColorAlpha, target as EngineObject, target, duration, Scalar(to));

    /// <summary>
    /// A target whose static type has both IHasColor and IHasAlpha makes this call ambiguous and
    /// needs a cast.
    /// </summary>
    public static Tween TweenFade(this IHasAlpha target, float to, float duration) =>
        Tweens.Start(TweenKind.Alpha, target as EngineObject, target, duration, Scalar(to));

    /// <summary>
    /// The end value is passed on unclamped, so keep it within 0..1.
    /// </summary>
    public static Tween TweenFillAmount(this IHasFillAmount target, float to, float duration) =>
        Tweens.Start(TweenKind.FillAmount, target as EngineObject, target, duration, Scalar(to));

    /// <summary>
    /// Size is half the view height, so going from 5 to 2.5 zooms in twofold.
    /// </summary>
    public static Tween TweenOrthoSize(this IHasOrthographicSize target, float to, float duration) =>
        Tweens.Start(TweenKind.OrthographicSize, target as EngineObject, target, duration, Scalar(to));

    /// <summary>
    /// Puts a single float in X, where TweenRecord's one-value kinds keep it.
    /// </summary>
    static Vector4 Scalar(float v) => new(v, 0, 0, 0);
}
