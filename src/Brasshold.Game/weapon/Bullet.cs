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
    static readonly Action<object?> s_gone = static b => ((Bullet)b!).Gone();

    // The weapon that keeps its thrown cartridges for its next rounds: a second after the ejection
    // the cartridge goes back to it, looking destroyed, instead of being destroyed.
    internal Weapon? keeper;
    internal Bullet? madeFrom;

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
        if (keeper == null) Destroy(sceneObject, Lifetime);
        else GameEngine.Require().Timers.Schedule(Lifetime, ClockKind.Game, s_gone, this);
    }

    void Gone()
    {
        if (!IsAlive) return;
        if (keeper is { IsAlive: true } k) k.KeepCartridge(this);
        else Destroy(sceneObject);
    }

    /// <summary>
    /// A kept cartridge made like a new copy of <paramref name="template"/> again, before it is
    /// revived: in its chamber look, its body back to the template's type and at rest.
    /// </summary>
    internal void ResetFrom(Bullet template)
    {
        isSpent = false;
        ResetRenderer(renderer, template.renderer);
        ResetRenderer(emptyRenderer, template.emptyRenderer);
        // The fired case is a child that starts inactive; the cartridge's own flag comes with reviving.
        if (emptyRenderer != null && template.emptyRenderer != null && emptyRenderer.sceneObject != sceneObject)
            emptyRenderer.sceneObject.SetActive(template.emptyRenderer.sceneObject.activeSelf);
        if (rigid != null)
        {
            rigid.bodyType = template.rigid?.bodyType ?? rigid.bodyType;
            rigid.velocity = Vector2.Zero;
            rigid.angularVelocity = 0;
        }
        if (sceneObject.GetComponent<CartridgeDrawOrder>() is { } order)
            order.enabled = template.sceneObject.GetComponent<CartridgeDrawOrder>()?.enabled ?? true;
    }

    static void ResetRenderer(SpriteRenderer? r, SpriteRenderer? template)
    {
        if (r == null || template == null) return;
        r.enabled = template.enabled;
        r.sortingOrder = template.sortingOrder;
        r.sprite = template.sprite;
        r.color = template.color;
        r.flipX = template.flipX;
        r.flipY = template.flipY;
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
