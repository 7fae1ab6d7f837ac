using System.Numerics;

namespace Brasshold.Engine.UI;

/// <summary>What the UI looked like to a walk of it, as <see cref="UISystem.Witness"/> noted it.</summary>
internal sealed class UIWitness
{
    internal bool valid;
    internal int version;
    internal int screen;
    internal int count;
    internal Matrix4x4[] parents = new Matrix4x4[4];

    internal void Forget() => valid = false;
}
