using Brasshold.Engine;

namespace Brasshold.Scenes;

/// <summary>The app's one palette: gunmetal greys from darkest to lightest, brass, and the inks on them.</summary>
internal static class Palette
{
    public static readonly Color Gunmetal0 = Color.FromHex("#0E1013");
    public static readonly Color Gunmetal1 = Color.FromHex("#15181C");
    public static readonly Color Gunmetal2 = Color.FromHex("#1D2126");
    public static readonly Color Gunmetal3 = Color.FromHex("#272C33");
    public static readonly Color Gunmetal4 = Color.FromHex("#353B44");
    public static readonly Color Brass = Color.FromHex("#D69C3C");
    public static readonly Color BrassLight = Color.FromHex("#F0C66C");
    public static readonly Color BrassDark = Color.FromHex("#9B6526");
    public static readonly Color Amber = Color.FromHex("#FFB23E");
    public static readonly Color TextMain = Color.FromHex("#F2ECE1");
    public static readonly Color TextSecondary = Color.FromHex("#A7AFB9");
    public static readonly Color TextOnBrass = Color.FromHex("#2B1B0A");

    /// <summary>Behind a dialog: the screen all but hidden.</summary>
    public static readonly Color DialogDim = new(0.03f, 0.035f, 0.04f, 0.72f);

    /// <summary>Behind a menu's popup: the screen still seen.</summary>
    public static readonly Color MenuDim = new(0, 0, 0, 0.35f);
}
