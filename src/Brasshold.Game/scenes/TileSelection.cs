using Brasshold.Catalogue;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;

namespace Brasshold.Scenes;

/// <summary>
/// Rims the picker tile whose picture is the background on screen: tile i shows background i of
/// <see cref="backgrounds"/> (the tiles draw their own small copies). It compares sprites once per
/// frame and only touches the tiles when the background or the tiles changed.
/// </summary>
public sealed class TileSelection : Component
{
    public const string SelectedName = "Selected";

    public Image? background;

    /// <summary>The full pictures, in tile order.</summary>
    public List<Sprite> backgrounds = new();

    Sprite? _shown;
    int _tiles = -1;

    protected override void LateUpdate()
    {
        var current = background is { IsAlive: true } b ? b.sprite : null;
        if (ReferenceEquals(current, _shown) && transform.childCount == _tiles) return;
        _shown = current;
        _tiles = transform.childCount;
        for (var i = 0; i < transform.childCount; i++)
        {
            var tile = transform.GetChild(i);
            if (tile.sceneObject.GetComponent<BackgroundUISet>() is not { } set || tile.Find(SelectedName) is not { } rim) continue;
            var chosen = current != null && (uint)i < (uint)backgrounds.Count && ReferenceEquals(backgrounds[i], current);
            rim.sceneObject.SetActive(chosen && Alive(set.image));
        }
    }
}
