using System.Numerics;
using Brasshold.Engine;

namespace Brasshold.Weapons;

/// <summary>
/// The whole gun's answer to a shot, on the gun's root: the muzzle rises about the hand's grip
/// point and the gun kicks back a little, fast, then settles home over a longer ease. It layers on
/// top of the mechanism (the body's and slide's own motion are the weapon's, inside the gun) and
/// only ever offsets the root from the pose it had when the kick began.
/// </summary>
public sealed class Recoil : Component
{
    /// <summary>Muzzle rise at the peak, degrees.</summary>
    public float rise = 5f;
    /// <summary>Travel backwards at the peak, in the gun's units.</summary>
    public float kick = 0.2f;
    /// <summary>The point the gun turns about (the grip), in the gun's units.</summary>
    public Vector2 pivot;
    public float riseTime = 0.035f;
    public float returnTime = 0.17f;

    /// <summary>How far into the kick the gun is now: 0 at rest, 1 at the peak.</summary>
    public float amount => _amount;

    public bool isKicking => _t >= 0;

    Vector3 _restPos;
    Quaternion _restRot;
    float _t = -1, _from, _amount;

    static readonly Action<object?> s_awake = static _ => { };

    /// <summary>A shot: rises from wherever the last kick had got to.</summary>
    public void Kick()
    {
        if (_t < 0)
        {
            _restPos = transform.localPosition;
            _restRot = transform.localRotation;
        }
        _from = _amount;
        _t = 0;
        Tweens.DelayedCall(riseTime + returnTime, s_awake, null);
    }

    protected override void LateUpdate()
    {
        if (_t < 0) return;
        _t += Time.deltaTime;
        float a;
        if (_t < riseTime)
        {
            var u = _t / riseTime;
            a = _from + (1 - _from) * (1 - (1 - u) * (1 - u));
        }
        else if (_t < riseTime + returnTime)
        {
            var u = (_t - riseTime) / returnTime;
            a = 1 - (1 - MathF.Cos(MathF.PI * u)) / 2;
        }
        else
        {
            a = 0;
            _t = -1;
        }
        Apply(a);
    }

    protected override void OnDisable()
    {
        if (_t >= 0) Apply(0);
        _t = -1;
    }

    void Apply(float a)
    {
        _amount = a;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rise * a * (MathF.PI / 180));
        // Turning about the pivot: p -> pivot + R (p - pivot), then back along the gun's own x.
        var p = new Vector3(pivot, 0);
        var offset = p - Vector3.Transform(p, turn) + new Vector3(-kick * a, 0, 0);
        var s = transform.localScale;
        var local = Vector3.Transform(new Vector3(offset.X * s.X, offset.Y * s.Y, 0), _restRot);
        transform.localRotation = _restRot * turn;
        transform.localPosition = _restPos + local;
    }
}
