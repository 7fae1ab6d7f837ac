using System.Numerics;
using Brasshold.Engine.Runtime;
using nkast.Aether.Physics2D.Dynamics;

namespace Brasshold.Engine;

/// <summary>
/// A 2D physics body on its object. It exists while the component is enabled. Its shape is the
/// object's <see cref="BoxCollider2D"/>, or a small circle when there is none, with
/// <see cref="mass"/> spread evenly over it. The settings below are plain fields (a template carries
/// them); the physics applies their current values before every step and before any velocity or
/// force is given. Dynamic bodies write their pose back to the transform (world x, y and the turn
/// about z; z is kept); kinematic and static bodies, and a dynamic body whose transform code moved,
/// take their pose from the transform.
/// </summary>
public sealed class Rigidbody2D : Component, ISlotted
{
    int _slot = -1;
    int ISlotted.slot { get => _slot; set => _slot = value; }

    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public float mass = 1;
    public float gravityScale = 1;
    /// <summary>False takes the body out of the simulation without removing it.</summary>
    public bool simulated = true;
    /// <summary>False lets the body pass through every other body.</summary>
    public bool collisions = true;
    public float linearDamping;
    public float angularDamping;

    Body? _body;
    Vector2 _pendingForce;
    float _pendingTorque;

    /// <summary>What the physics last gave the Aether body; the physics' own bookkeeping, kept per body.</summary>
    internal readonly PhysicsWorld.BodySync sync = new();

    /// <summary>The Aether body while the component is enabled.</summary>
    internal Body? body => _body;

    /// <summary>The body it had when last disabled, out of the world, to be added again when enabled.</summary>
    internal Body? spareBody;

    internal Vector2 pendingForce => _pendingForce;
    internal float pendingTorque => _pendingTorque;

    internal void Bind(Body body)
    {
        System.Diagnostics.Debug.Assert(_body == null, "a rigidbody was given a second Aether body");
        _body = body;
        spareBody = null;
    }

    /// <summary>Lets go of the Aether body; forces not yet applied go with it.</summary>
    internal void Unbind()
    {
        _body = null;
        ClearPendingForces();
    }

    internal void ClearPendingForces()
    {
        _pendingForce = default;
        _pendingTorque = 0;
    }

    Vector2 _velocity;
    float _angularVelocity;

    PhysicsWorld Physics => (sceneObject.engine ?? GameEngine.Require()).World.physics;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 velocity
    {
        get => _body != null ? PhysicsWorld.ToNumerics(_body.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            if (_body == null) return;
            Physics.Sync(this);
            if (_body.BodyType == BodyType.Static) return;
            _body.LinearVelocity = PhysicsWorld.ToAether(value);
            _body.Awake = true;
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => _body != null ? _body.AngularVelocity * (180 / MathF.PI) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body == null) return;
            Physics.Sync(this);
            if (_body.BodyType == BodyType.Static) return;
            _body.AngularVelocity = value * (MathF.PI / 180);
            _body.Awake = true;
        }
    }

    /// <summary>The body's position in world x, y (the transform's while there is no body).</summary>
    public Vector2 position
    {
        get
        {
            if (_body != null) return PhysicsWorld.ToNumerics(_body.Position);
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Rotational inertia about the body's origin, from its shape and mass; 0 when not dynamic or without a body.</summary>
    public float inertia
    {
        get
        {
            if (_body == null) return 0;
            Physics.Sync(this);
            return _body.BodyType == BodyType.Dynamic ? _body.Inertia : 0;
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body == null) return;
        Physics.Sync(this);
        if (mode == ForceMode2D.Impulse) _body.ApplyLinearImpulse(PhysicsWorld.ToAether(force));
        else _pendingForce += force;
    }

    /// <summary>With <see cref="ForceMode2D.Impulse"/>, an angular impulse: the spin changes by impulse / inertia at once.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body == null) return;
        Physics.Sync(this);
        if (mode == ForceMode2D.Impulse) _body.ApplyAngularImpulse(torque);
        else _pendingTorque += torque;
    }

    internal void TakeVelocity(out Vector2 linear, out float angularDegrees)
    {
        linear = _velocity;
        angularDegrees = _angularVelocity;
    }

    internal void KeepVelocity()
    {
        if (_body == null) return;
        _velocity = PhysicsWorld.ToNumerics(_body.LinearVelocity);
        _angularVelocity = _body.AngularVelocity * (180 / MathF.PI);
    }

    protected internal override void OnEnable() => Physics.Add(this);
    protected internal override void OnDisable() => Physics.Remove(this);
}
