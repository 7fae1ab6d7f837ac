using System.Numerics;
using Brasshold.Engine;

namespace Brasshold.Weapons;

/// <summary>
/// The box every pose of a gun stays in (recoil, slide back, magazine out), in the gun root's
/// parent units, centred on the parent's origin while the gun stands at its template's local
/// position. The shooting screen frames the camera on it.
/// </summary>
public sealed class GunFrame : Component
{
    public Vector2 size;
}
