using System.Numerics;

namespace Brasshold.Engine;

/// <summary>
/// One live particle. Position and velocity are in the system's local space, or in world space
/// when the system simulates there; <see cref="rotation"/> is in radians, counter-clockwise.
/// </summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float rotation;
    public float size;
    public Color color;
    public float age;
    public float lifetime;
    public float startSize;
}
