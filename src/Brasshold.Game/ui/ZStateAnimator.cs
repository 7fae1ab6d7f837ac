using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using R3;

namespace Brasshold.UI;

/// <summary>
/// Poses its object by a continuous value along a list of authored poses: 1.25 is a quarter of the
/// way from pose 1 to pose 2. Rotations are blended as Euler angles, not as rotations. Follows the
/// value only while enabled; a value outside the poses keeps the pose it has.
/// </summary>
public class ZStateAnimator : Component
{
    public sealed class State
    {
        public Vector3 pos;

        /// <summary>Euler angles in degrees.</summary>
        public Vector3 rot;
        public Vector3 scale = Vector3.One;
    }

    const float DegToRad = MathF.PI / 180f;

    public string nameObj = "";
    public List<State> stateList = new();
    public ObservableValue<float> stateValue = new(0);
    TweenSlot _main;

    /// <summary>The running transition, if any.</summary>
    public Tween mainTween => _main.tween;

    public static void SetStateValue(string nameAnim, float valueAnim)
    {
        var all = FindObjectsOfType<ZStateAnimator>(includeInactive: true);
        for (var i = 0; i < all.Count; i++)
            if (string.Equals(all[i].nameObj, nameAnim, StringComparison.Ordinal)) all[i].stateValue.Value = valueAnim;
    }

    public static void PlayAnima(string nameAnim, float time, float start, float end, Ease easy, bool isCurrentPos)
    {
        var all = FindObjectsOfType<ZStateAnimator>(includeInactive: true);
        for (var i = 0; i < all.Count; i++)
            if (string.Equals(all[i].nameObj, nameAnim, StringComparison.Ordinal)) all[i].TweenAnimator(time, start, end, easy, isCurrentPos);
    }

    public static ZStateAnimator? FindAnimator(string nameAnim)
    {
        var all = FindObjectsOfType<ZStateAnimator>(includeInactive: true);
        for (var i = 0; i < all.Count; i++)
            if (string.Equals(all[i].nameObj, nameAnim, StringComparison.Ordinal)) return all[i];
        return null;
    }

    protected override void OnEnable() =>
        stateValue.TakeUntilDisable(this).Subscribe(this, static (_, a) => a.Change());

    protected override void OnDisable() => Change();

    public void Change()
    {
        var v = stateValue.Value;
        if (!(v >= 0)) return; // negative or NaN
        var i = (int)MathF.Floor(v);
        if (i + 1 >= stateList.Count) return;
        var b = v - i;
        var a = 1 - b;
        var from = stateList[i];
        var to = stateList[i + 1];
        transform.localPosition = a * from.pos + b * to.pos;
        transform.localRotation = FromEuler(a * from.rot + b * to.rot);
        transform.localScale = a * from.scale + b * to.scale;
    }

    /// <summary>Tweens the value from <paramref name="start"/> (or from where it stands) to <paramref name="end"/> on game time.</summary>
    public void TweenAnimator(float time, float start, float end, Ease easy, bool isCurrentPos)
    {
        if (isCurrentPos) start = stateValue.Value;
        _main.Start(Tweens.To(this, start, end, time, static (s, v) => ((ZStateAnimator)s!).stateValue.Value = v, this)
            .SetEase(easy));
    }

    // Z first, then X, then Y, all in degrees.
    static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);
}
