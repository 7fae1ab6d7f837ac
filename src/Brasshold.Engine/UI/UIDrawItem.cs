using System.Numerics;
using Brasshold.Engine.Assets;

namespace Brasshold.Engine.UI;

/// <summary>
/// One graphic to draw, resolved for the renderer. <see cref="localToScreen"/> maps the graphic's
/// local space (where <see cref="rect"/>, image quads and text layout live) to screen pixels,
/// origin bottom-left.
/// </summary>
public readonly struct UIDrawItem
{
    public Graphic graphic { get; init; }
    public Canvas canvas { get; init; }
    public Matrix3x2 localToScreen { get; init; }
    public Rect rect { get; init; }

    /// <summary>The graphic's colour × its runtime tint × its canvas groups' alpha.</summary>
    public Color color { get; init; }

    /// <summary>Screen pixels per local unit (for font sizes and line widths).</summary>
    public float pixelScale { get; init; }

    /// <summary>One past the last item drawn in this graphic's object's subtree: what is drawn on it.</summary>
    public int childrenEnd { get; init; }

    /// <summary>Set on the first item of a <see cref="WholeGroup"/> not yet shown; its items end at <see cref="groupEnd"/>.</summary>
    public WholeGroup? group { get; init; }

    public int groupEnd { get; init; }

    public Vector2 bottomLeft { get; init; }
    public Vector2 topLeft { get; init; }
    public Vector2 topRight { get; init; }
    public Vector2 bottomRight { get; init; }

    public Image? image => graphic as Image;
    public Text? text => graphic as Text;
    public Sprite? sprite => (graphic as Image)?.sprite;
    public Image.Type imageType => (graphic as Image)?.type ?? Image.Type.Simple;
}
