using System.Numerics;

namespace Brasshold.Engine;

/// <summary>
/// One thing the renderer draws this frame: a sprite renderer or a particle system (exactly one is
/// set), with its local-to-world matrix (row vectors, System.Numerics).
/// Particles are positioned through <see cref="localToWorld"/> as well: for a system simulated in
/// world space it is only a move to the system's world z.
/// </summary>
public readonly struct WorldDrawItem
{
    internal WorldDrawItem(SpriteRenderer? sprite, ParticleSystem? particles, in Matrix4x4 localToWorld, int sortingOrder, long creation)
    {
        this.sprite = sprite;
        this.particles = particles;
        this.localToWorld = localToWorld;
        this.sortingOrder = sortingOrder;
        this.creation = creation;
    }

    public readonly SpriteRenderer? sprite;
    public readonly ParticleSystem? particles;
    public readonly Matrix4x4 localToWorld;
    public readonly int sortingOrder;
    internal readonly long creation;

    public float z => localToWorld.M43;

    /// <summary>The draw-order rule: order ascending, then larger z first, then creation order.</summary>
    public static int Compare(WorldDrawItem a, WorldDrawItem b) => Compare(a.sortingOrder, a.z, a.creation, b.sortingOrder, b.z, b.creation);

    internal static int Compare(int orderA, float zA, long creationA, int orderB, float zB, long creationB)
    {
        var c = orderA.CompareTo(orderB);
        if (c != 0) return c;
        c = zB.CompareTo(zA);
        if (c != 0) return c;
        return creationA.CompareTo(creationB);
    }
}
