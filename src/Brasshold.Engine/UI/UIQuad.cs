using System.Numerics;

namespace Brasshold.Engine.UI;

/// <summary>
/// Four vertices of an image piece: bottom-left, top-left, top-right, bottom-right (draw it as the
/// triangles 0-1-2 and 0-2-3; every quad winds clockwise with y up). Positions are in the graphic's local space; texture coordinates are
/// in pixels of the sprite's texture with the origin at its bottom-left (the host flips them).
/// </summary>
public struct UIQuad
{
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;

    /// <summary>Signed area of the two triangles (clockwise negative, as every built quad is).</summary>
    public readonly float Area() => (Cross(p0, p1, p2) + Cross(p0, p2, p3)) * 0.5f;

    static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
