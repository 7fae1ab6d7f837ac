using Brasshold.Engine;
using Brasshold.Engine.UI;

namespace Brasshold.Scenes;

/// <summary>
/// On a locked gun's board: the gun under it stays in sight, dimmed, so the carousel shows what is
/// on offer. When the board goes (the gun was opened, now or at an earlier run) the gun's pictures
/// take their own colours back.
/// </summary>
public sealed class LockedGunLook : Component
{
    public static readonly Color DimColour = new(0.5f, 0.5f, 0.54f, 1f);

    public List<Image> pictures = new();
    public List<Color> colours = new();

    /// <summary>Dims every picture under <paramref name="display"/> and remembers how it was.</summary>
    public void Dim(Transform display)
    {
        pictures.Clear();
        colours.Clear();
        display.sceneObject.GetComponentsInChildren(includeInactive: true, pictures);
        foreach (var p in pictures)
        {
            colours.Add(p.color);
            p.color = new Color(p.color.r * DimColour.r, p.color.g * DimColour.g, p.color.b * DimColour.b, p.color.a);
        }
    }

    protected override void OnDestroy()
    {
        for (var i = 0; i < pictures.Count && i < colours.Count; i++)
            if (pictures[i] is { IsAlive: true } p) p.color = colours[i];
    }
}
