using System.Numerics;
using Brasshold.Engine.Runtime;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Brasshold.Engine;

/// <summary>
/// The 2D physics of one engine, on Aether.Physics2D. Each frame it advances by the frame's game
/// time in equal sub-steps of at most <see cref="MaxSubStep"/> (a zero step does nothing, so a
/// paused game stands still), then writes the moved bodies back to their transforms. Gravity is
/// applied here rather than by Aether, so each body can scale it.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStep
{
    public const float MaxSubStep = 1f / 120f;
    /// <summary>A longer frame (a hitch) simulates at most this many sub-steps; the rest is dropped.</summary>
    public const int MaxSubSteps = 12;
    /// <summary>Radius of the circle a body gets when its object has no collider.</summary>
    public const float DefaultRadius = 0.05f;

    const float PositionSlack = 1e-4f;
    const float AngleSlack = 1e-4f;

    readonly GameEngine _engine;
    readonly SlotList<Rigidbody2D> _bodies = new();
    AetherWorld? _world;

    internal PhysicsWorld(GameEngine engine) { _engine = engine; }

    /// <summary>
    /// What one body was last given: its pose (to tell transform moves from its own), its shape
    /// (to notice a new collider, scale, mass or flags) and its gravity scale. Only the physics
    /// writes it.
    /// </summary>
    internal sealed class BodySync
    {
        public Vector2 position;
        public float angle;
        public Vector4 shapeKey;
        public bool shapeIsBox;
        public float shapeMass = float.NaN;
        public bool shapeCollisions;
        public float gravityScale = float.NaN;
    }

    /// <summary>World gravity in units/s²; each body scales it by its <c>gravityScale</c>.</summary>
    public Vector2 gravity { get; set; } = new(0, -9.81f);

    public int bodyCount => _bodies.count;

    internal static AetherVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNumerics(AetherVector2 v) => new(v.X, v.Y);

    AetherWorld World => _world ??= new AetherWorld(new AetherVector2(0, 0));

    static BodyType Map(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    internal void Add(Rigidbody2D rb)
    {
        if (rb.body != null) return;
        ReadPose(rb.transform, out var pos, out var angle);
        Body body;
        // A body whose component was only disabled comes back with its shape; a reused copy makes
        // no new body.
        if (rb.spareBody is { World: null } spare)
        {
            body = spare;
            body.BodyType = Map(rb.bodyType);
            body.ResetDynamics();
            World.Add(body);
            body.SetTransform(ToAether(pos), angle); // needs the world: it moves the body's proxies
            body.Awake = true;
        }
        else
        {
            body = World.CreateBody(ToAether(pos), angle, Map(rb.bodyType));
            body.Tag = rb;
            rb.sync.shapeMass = float.NaN;
        }
        rb.Bind(body);
        rb.sync.position = pos;
        rb.sync.angle = angle;
        _bodies.Add(rb);
        Sync(rb);
        rb.TakeVelocity(out var v, out var w);
        if (body.BodyType != BodyType.Static)
        {
            body.LinearVelocity = ToAether(v);
            body.AngularVelocity = w * (MathF.PI / 180);
        }
    }

    internal void Remove(Rigidbody2D rb)
    {
        if (rb.body is not { } body) return;
        rb.KeepVelocity();
        _world?.Remove(body);
        rb.Unbind();
        rb.spareBody = body.World == null ? body : null;
        _bodies.Remove(rb);
    }

    /// <summary>A collider on the object came or went: its body, if any, takes the new shape.</summary>
    internal void ShapeChanged(SceneObject o)
    {
        var rb = o.GetComponent<Rigidbody2D>();
        if (rb?.body == null) return;
        Sync(rb); // rebuilds the shape only if what it is made of differs

    }

    /// <summary>Brings the Aether body up to date with the component's fields.</summary>
    internal void Sync(Rigidbody2D rb)
    {
        var body = rb.body;
        if (body == null) return;
        var type = Map(rb.bodyType);
        if (body.BodyType != type)
        {
            body.BodyType = type;
            if (type != BodyType.Static) body.Awake = true;
        }
        if (body.Enabled != rb.simulated) body.Enabled = rb.simulated;
        if (rb.sync.gravityScale != rb.gravityScale)
        {
            // Gravity does not wake a sleeping body by itself; a new scale should.
            rb.sync.gravityScale = rb.gravityScale;
            if (type == BodyType.Dynamic) body.Awake = true;
        }
        if (body.LinearDamping != rb.linearDamping) body.LinearDamping = Math.Max(0, rb.linearDamping);
        if (body.AngularDamping != rb.angularDamping) body.AngularDamping = Math.Max(0, rb.angularDamping);
        SyncShape(rb, body);
    }

    static void SyncShape(Rigidbody2D rb, Body body)
    {
        var col = rb.sceneObject.GetComponent<BoxCollider2D>();
        // By its flag, not its enable call: an object coming active enables its body before the
        // collider after it, and the body should not take a circle for that moment.
        var isBox = col is { enabled: true } && col.sceneObject.activeInHierarchy;
        var s = rb.transform.lossyScale;
        Vector4 key;
        if (isBox)
        {
            key = new Vector4(
                Math.Max(1e-3f, MathF.Abs(col!.size.X * s.X)),
                Math.Max(1e-3f, MathF.Abs(col.size.Y * s.Y)),
                col.offset.X * s.X,
                col.offset.Y * s.Y);
        }
        else
        {
            key = new Vector4(Math.Max(1e-3f, DefaultRadius * Math.Max(MathF.Abs(s.X), MathF.Abs(s.Y))), 0, 0, 0);
        }
        var mass = Math.Max(1e-4f, float.IsNaN(rb.mass) ? 1 : rb.mass);
        var sync = rb.sync;
        if (sync.shapeIsBox == isBox && sync.shapeKey == key && sync.shapeMass == mass && sync.shapeCollisions == rb.collisions) return;

        while (body.FixtureList.Count > 0) body.Remove(body.FixtureList[0]);
        Fixture f = isBox
            ? body.CreateRectangle(key.X, key.Y, mass / (key.X * key.Y), new AetherVector2(key.Z, key.W))
            : body.CreateCircle(key.X, mass / (MathF.PI * key.X * key.X));
        if (!rb.collisions)
        {
            f.CollisionCategories = Category.None;
            f.CollidesWith = Category.None;
        }
        sync.shapeIsBox = isBox;
        sync.shapeKey = key;
        sync.shapeMass = mass;
        sync.shapeCollisions = rb.collisions;
    }

    public void Step(float dt)
    {
        if (!(dt > 0) || _bodies.count == 0) return;
        var total = Math.Min(dt, MaxSubStep * MaxSubSteps);
        var n = Math.Max(1, (int)MathF.Ceiling(total / MaxSubStep - 1e-3f));
        var h = total / n;

        for (var i = 0; i < _bodies.count; i++)
        {
            var rb = _bodies[i];
            Sync(rb);
            PullPose(rb);
        }
        var world = World;
        for (var k = 0; k < n; k++)
        {
            for (var i = 0; i < _bodies.count; i++) Accelerate(_bodies[i], h);
            world.Step(h);
        }
        for (var i = 0; i < _bodies.count; i++)
        {
            var rb = _bodies[i];
            rb.ClearPendingForces();
            PushPose(rb);
        }
    }

    void Accelerate(Rigidbody2D rb, float h)
    {
        var body = rb.body!;
        if (body.BodyType != BodyType.Dynamic || !body.Enabled) return;
        if (rb.gravityScale != 0 && body.Awake)
        {
            var g = gravity * (rb.gravityScale * h);
            var v = body.LinearVelocity;
            body.LinearVelocity = new AetherVector2(v.X + g.X, v.Y + g.Y);
        }
        if (rb.pendingForce != Vector2.Zero) body.ApplyForce(ToAether(rb.pendingForce));
        if (rb.pendingTorque != 0) body.ApplyTorque(rb.pendingTorque);
    }

    // Code moved the transform since the last step: the body goes where the transform now is.
    static void PullPose(Rigidbody2D rb)
    {
        ReadPose(rb.transform, out var pos, out var angle);
        if (Vector2.DistanceSquared(pos, rb.sync.position) <= PositionSlack * PositionSlack && AngleClose(angle, rb.sync.angle)) return;
        rb.body!.SetTransform(ToAether(pos), angle);
        rb.sync.position = pos;
        rb.sync.angle = angle;
    }

    static void PushPose(Rigidbody2D rb)
    {
        var body = rb.body!;
        if (body.BodyType == BodyType.Static || !body.Enabled) return;
        var pos = ToNumerics(body.Position);
        var angle = body.Rotation;
        if (Vector2.DistanceSquared(pos, rb.sync.position) <= PositionSlack * PositionSlack && AngleClose(angle, rb.sync.angle)) return;
        var t = rb.transform;
        t.position = new Vector3(pos, t.position.Z);
        t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        rb.sync.position = pos;
        rb.sync.angle = angle;
    }

    static bool AngleClose(float a, float b) => Math.Abs(Math.IEEERemainder(a - b, 2 * Math.PI)) <= AngleSlack;

    static void ReadPose(Transform t, out Vector2 position, out float angle)
    {
        var p = t.position;
        position = new Vector2(p.X, p.Y);
        var x = Vector3.Transform(Vector3.UnitX, t.rotation);
        angle = MathF.Atan2(x.Y, x.X);
    }
}
