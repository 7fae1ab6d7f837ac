using Brasshold.Engine.Assets;
using Brasshold.Engine.Runtime;

namespace Brasshold.Engine;

/// <summary>
/// Draws a sprite at its object's transform. Draw order: ascending <see cref="sortingOrder"/>; among
/// equal orders a larger world z first (so +z puts a picture behind); then creation order.
/// The picture spans <c>sprite.worldSize</c> around <c>sprite.pivot</c>; a flip mirrors it about the pivot.
/// </summary>
public sealed class SpriteRenderer : Component, ISlotted, IHasColor
{
    int _slot = -1;
    int ISlotted.slot { get => _slot; set => _slot = value; }

    public Sprite? sprite;
    [Authored] Color _color = Color.white;
    public Color color { get => _color; set => _color = value; }
    public int sortingOrder;
    public bool flipX;
    public bool flipY;

    /// <summary>Where the picture lands in the object's local space, flips included (empty without a sprite).</summary>
    public Rect localBounds
    {
        get
        {
            if (sprite == null) return default;
            var size = sprite.worldSize;
            var px = flipX ? 1 - sprite.pivot.X : sprite.pivot.X;
            var py = flipY ? 1 - sprite.pivot.Y : sprite.pivot.Y;
            return new Rect(-px * size.X, -py * size.Y, size.X, size.Y);
        }
    }

    protected internal override void OnEnable() => (sceneObject.engine ?? GameEngine.Require()).World.sprites.Add(this);
    protected internal override void OnDisable() => (sceneObject.engine ?? GameEngine.Require()).World.sprites.Remove(this);
}
