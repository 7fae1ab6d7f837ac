using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;

namespace Brasshold.Scenes;

/// <summary>
/// Shared look of the app's dialogs: the gunmetal-and-brass palette, the ui/ art and terse
/// builders for boxes, pictures, labels and buttons (canvas units, centre-anchored unless said).
/// Labels are authored in English and carry their Russian text for <see cref="LocalizeText"/>.
/// </summary>
internal static class DialogKit
{
    public static readonly Color Gunmetal = Color.FromHex("#15181C");
    public static readonly Color GunmetalLight = Color.FromHex("#272C33");
    public static readonly Color Brass = Color.FromHex("#D69C3C");
    public static readonly Color TextMain = Color.FromHex("#F2ECE1");
    public static readonly Color TextSecondary = Color.FromHex("#A7AFB9");
    public static readonly Color TextOnBrass = Color.FromHex("#2B1B0A");
    public static readonly Color Dim = new(0.03f, 0.035f, 0.04f, 0.72f);

    public const int TitleSize = 50;
    public const int BodySize = 32;
    public const int ButtonTextSize = 36;

    public static Engine.Assets.Sprite Sprite(string name) => GameEngine.Require().Sprites.Load("ui/" + name);

    public static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, parent, rect: true).transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Stretch(Transform parent, string name, float inset = 0)
    {
        var rt = (RectTransform)new SceneObject(name, parent, rect: true).transform;
        rt.Stretch();
        rt.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rt;
    }

    /// <summary>A picture; nine-sliced when the sprite has borders.</summary>
    public static Image Picture(RectTransform on, string? sprite, Color color, bool raycast = false)
    {
        var image = on.sceneObject.AddComponent<Image>();
        if (sprite != null)
        {
            image.sprite = Sprite(sprite);
            image.type = image.hasBorder ? Image.Type.Sliced : Image.Type.Simple;
            image.preserveAspect = !image.hasBorder;
        }
        image.color = color;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>The full-screen dim behind a dialog; it takes every touch that misses the dialog.</summary>
    public static Image Backdrop(Transform parent, string name = "Backdrop") =>
        Picture(Stretch(parent, name), null, Dim, raycast: true);

    public static Image Panel(Transform parent, string name, Vector2 size) =>
        Picture(Box(parent, name, Vector2.Zero, size), "panel", Color.white, raycast: true);

    /// <summary>
    /// Gives the label on <paramref name="o"/> its Russian text. A live object's component woke
    /// before the text was set, so it is applied at once rather than at the component's start.
    /// </summary>
    public static void Localize(SceneObject o, string russian)
    {
        var localize = o.AddComponent<LocalizeText>();
        localize.text_ru = russian;
        if (o.activeInHierarchy) localize.Apply();
    }

    /// <summary>A label in English; with <paramref name="russian"/>, a Russian system shows that instead.</summary>
    public static Text Label(RectTransform on, string english, string? russian, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = on.sceneObject.AddComponent<Text>();
        label.text = english;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.bold = bold;
        label.raycastTarget = false;
        if (russian != null) Localize(on.sceneObject, russian);
        return label;
    }

    public static Text Label(Transform parent, string name, string english, string? russian, Vector2 position, Vector2 size, int fontSize, Color color, bool bold = false) =>
        Label(Box(parent, name, position, size), english, russian, fontSize, color, TextAnchor.MiddleCenter, bold);

    /// <summary>A button on the primary (brass) or the plain (gunmetal) art, with its label.</summary>
    public static Button Button(Transform parent, string name, string english, string? russian, Vector2 position, Vector2 size, bool primary)
    {
        var rt = Box(parent, name, position, size);
        var image = Picture(rt, primary ? "button_primary" : "button", Color.white, raycast: true);
        var button = rt.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        Label(Stretch(rt, "Label", 12), english, russian, ButtonTextSize, primary ? TextOnBrass : TextMain, bold: true);
        return button;
    }

    /// <summary>A rough width of one line, for sizing boxes around text before the renderer measures it.</summary>
    public static float EstimateWidth(string text, int fontSize) => text.Length * fontSize * 0.56f;

    /// <summary>A rough count of the lines <paramref name="text"/> takes in <paramref name="width"/>.</summary>
    public static int EstimateLines(string text, int fontSize, float width)
    {
        var lines = 0;
        foreach (var line in text.Split('\n'))
            lines += Math.Max(1, (int)MathF.Ceiling(EstimateWidth(line, fontSize) / Math.Max(1, width)));
        return lines;
    }
}
