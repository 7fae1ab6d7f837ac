using System.Numerics;
using Brasshold.Engine.Runtime;

namespace Brasshold.Engine;

/// <summary>
/// A rectangle in its object's local x-y plane, <see cref="size"/> wide and high around
/// <see cref="offset"/>. It makes the object touchable by the pointer and, beside a
/// <see cref="Rigidbody2D"/>, gives the body its shape.
/// </summary>
public sealed class BoxCollider2D : Component, ISlotted
{
    int _slot = -1;
    int ISlotted.slot { get => _slot; set => _slot = value; }

    public Vector2 size = Vector2.One;
    public Vector2 offset;

    /// <summary>False keeps the box a physics shape only: the pointer passes through it.</summary>
    public bool pointerTarget = true;

    /// <summary>
    /// True when the line through the world point along z crosses the rectangle. The test runs in
    /// local space, so rotated, scaled and mirrored parents are honoured.
    /// </summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal)) return false; // scaled to nothing
        var origin = Vector3.Transform(new Vector3(worldPoint, 0), toLocal);
        var along = Vector3.TransformNormal(Vector3.UnitZ, toLocal);
        if (MathF.Abs(along.Z) < 1e-6f) return false; // the plane is seen edge-on
        var hit = origin - along * (origin.Z / along.Z);
        return MathF.Abs(hit.X - offset.X) <= MathF.Abs(size.X) / 2 && MathF.Abs(hit.Y - offset.Y) <= MathF.Abs(size.Y) / 2;
    }

    GameEngine EngineOf() => sceneObject.engine ?? GameEngine.Require();

    protected internal override void OnEnable()
    {
        var e = EngineOf();
        e.World.colliders.Add(this);
        e.World.physics.ShapeChanged(sceneObject);
    }

    protected internal override void OnDisable()
    {
        var e = EngineOf();
        e.World.colliders.Remove(this);
        e.World.physics.ShapeChanged(sceneObject);
    }
}
