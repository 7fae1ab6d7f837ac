using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;

namespace Brasshold.Weapons;

/// <summary>
/// The cartridge in the chamber. The template carries <see cref="rigid"/> and <see cref="renderer"/>
/// on its root, so a slide-in moves and an ejection throws the whole cartridge, and
/// <see cref="emptyRenderer"/> (the fired case) on a child that starts inactive.
/// </summary>
public class Bullet : Component
{
    public const string TweenId = "bullet";
    const float ThrowDelay = 0.01f;
    const float Lifetime = 1f;

    public Rigidbody2D? rigid;
    public SpriteRenderer? renderer;
    public SpriteRenderer? emptyRenderer;

    // Ranges of one ejection, drawn when the throw is given.
    Vector2 _speedY, _torque;

    static readonly Vector2 s_speedX = new(-0.5f, 2f);
    static readonly Action<object?> s_throw = static b => ((Bullet)b!).Throw();

    /// <summary>Slides up into the chamber.</summary>
    public void SetStart()
    {
        if (renderer == null) return;
        renderer.transform.TweenLocalMove(Vector3.Zero, 0.05f).SetId(TweenId);
    }

    /// <summary>True once fired: the cartridge is an empty case.</summary>
    public bool isSpent { get; private set; }

    /// <summary>From now on it looks like a fired case.</summary>
    public void EmptyView()
    {
        isSpent = true;
        if (renderer != null) renderer.enabled = false;
        emptyRenderer?.sceneObject.SetActive(true);
    }

    public void OutFull()
    {
        Tweens.Kill(TweenId);
        Out(-0.5f, new Vector2(5, 10), new Vector2(-10, 10));
    }

    public void OutEmpty() => Out(ZLab.Rbool(0.8f) ? -0.5f : 2f, new Vector2(10, 20), new Vector2(-20, 20));

    void Out(float depth, Vector2 speedY, Vector2 torque)
    {
        var t = transform;
        if (rigid != null) rigid.bodyType = RigidbodyType2D.Dynamic;
        t.localPosition += Vector3.Transform(new Vector3(0, 0, depth), t.localRotation);
        var root = t.root;
        if (root != t) t.SetParent(root, worldPositionStays: true);
        _speedY = speedY;
        _torque = torque;
        Tweens.DelayedCall(ThrowDelay, s_throw, this, realTime: true);
        Destroy(sceneObject, Lifetime);
    }

    void Throw()
    {
        if (!IsAlive || rigid is not { IsAlive: true }) return;
        var y = ZLab.GetRandValueInRange(_speedY);
        var x = ZLab.GetRandValueInRange(s_speedX);
        var spin = ZLab.GetRandValueInRange(_torque);
        rigid.velocity = new Vector2(x, y);
        rigid.AddTorque(spin, ForceMode2D.Impulse);
    }
}
