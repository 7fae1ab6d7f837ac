/*
 * Flattens a Vector3 to a Vector2 by dropping Z, without scaling.
 */
using System.Numerics;

namespace Brasshold.Core;

public static class ZExt
{
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
