using Brasshold.Engine;

namespace Brasshold.Weapons;

/// <summary>
/// Draw order of a cartridge. In the chamber it keeps the gun's cartridge order, tucked under the
/// slide. Sprites sort by order before depth, so the depth offset an ejection gives
/// (<see cref="Bullet"/>: towards the viewer, or now and then away) would not show on its own;
/// once the cartridge has left the gun (it then hangs from the top of the tree) its pictures move
/// to <see cref="frontOrder"/> when it was pushed towards the viewer (−z), else to
/// <see cref="behindOrder"/>.
/// </summary>
public sealed class CartridgeDrawOrder : Component
{
    public SpriteRenderer? live;
    public SpriteRenderer? fired;
    public int frontOrder = 40;
    public int behindOrder = 5;

    float _chamberZ;

    // The cartridge is spawned at the chamber point and only slides along y there.
    protected override void Awake() => _chamberZ = transform.position.Z;

    /// <summary>A kept cartridge back at its chamber point decides again once thrown.</summary>
    internal void Rearm()
    {
        _chamberZ = transform.position.Z;
        enabled = true;
    }

    protected override void LateUpdate()
    {
        var parent = transform.parent;
        if (parent is { parent: not null }) return; // still in the gun
        var order = transform.position.Z > _chamberZ ? behindOrder : frontOrder;
        if (live != null) live.sortingOrder = order;
        if (fired != null) fired.sortingOrder = order;
        enabled = false; // once thrown, nothing more to decide
    }
}
