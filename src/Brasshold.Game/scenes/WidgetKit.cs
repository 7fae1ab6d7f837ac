using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.UI;
using static Brasshold.Scenes.Palette;

namespace Brasshold.Scenes;

/// <summary>
/// The one builder kit of the app's menus and dialogs (colours in <see cref="Palette"/>, art in
/// ui/): boxes, stretched rectangles and rectangles placed by an anchor point of their parent,
/// pictures, labels authored in English carrying their Russian text for <see cref="LocalizeText"/>,
/// dialog buttons, round icon buttons and brass buttons that click by name (<see cref="ZButton"/>)
/// with a tap sound. Canvas units; the reference canvas is 1920 × 1080.
/// </summary>
internal static class WidgetKit
{
    /// <summary>Sound name of a button: "" is the tap sound, "back" the back-tap sound.</summary>
    public const string Tap = "", BackTap = "back";

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0), Left = new(0, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0);

    public static Engine.Assets.Sprite Ui(string name) => GameEngine.Require().Sprites.Load("ui/" + name);

    /// <summary>A rectangle whose pivot sits at <paramref name="anchor"/> of the parent, moved by <paramref name="position"/>.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(parent, name, anchor, anchor, position, size);

    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, parent, rect: true).transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Centred(Transform parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, Centre, position, size);

    public static Image Icon(Transform parent, string name, string sprite, Vector2 position, float size, Color color) =>
        Picture(Centred(parent, name, position, new Vector2(size, size)), sprite, color);

    /// <summary>A round gunmetal button with a brass rim, centred on <paramref name="position"/> from <paramref name="anchor"/>.</summary>
    public static ZButton RoundButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 position, float size,
        string sound = Tap, Color? iconColor = null)
    {
        var rt = Rect(parent, name, anchor, Centre, position, new Vector2(size, size));
        var face = Picture(rt, "button_round", Color.white, raycast: true);
        // Round: a press in the square's corners is not on the button.
        face.sceneObject.AddComponent<Brasshold.UI.CustomShapeButton>();
        Icon(rt, "Icon", icon, new Vector2(0, size * 0.02f), size * 0.8f * 0.62f, iconColor ?? TextMain);
        return Clickable(face, name, sound);
    }

    /// <summary>A wide brass (primary) or gunmetal button with an optional icon before its label.</summary>
    public static ZButton WideButton(Transform parent, string name, string english, string russian, Vector2 anchor, Vector2 position,
        Vector2 size, bool primary, string? icon = null, string sound = Tap, int fontSize = 44)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var face = Picture(rt, primary ? "button_primary" : "button", Color.white, raycast: true);
        var ink = primary ? TextOnBrass : TextMain;
        var labelBox = Fill(rt, "Label", 10);
        if (icon != null)
        {
            // Icon and label are centred together; the longer of the two texts sets the width.
            var iconSize = size.Y * 0.46f;
            var textWidth = MathF.Max(EstimateWidth(english, fontSize), EstimateWidth(russian, fontSize)) * 1.1f;
            var gap = iconSize * 0.3f;
            var left = -(iconSize + gap + textWidth) / 2;
            Icon(rt, "Icon", icon, new Vector2(left + iconSize / 2, 0), iconSize, ink);
            labelBox.sizeDelta = new Vector2(-(iconSize + gap), -20);
            labelBox.anchoredPosition = new Vector2((iconSize + gap) / 2, 0);
        }
        Label(labelBox, english, russian, fontSize, ink, bold: true);
        return Clickable(face, name, sound);
    }

    /// <summary>Makes a picture a name-bound button with press tinting and a click sound.</summary>
    public static ZButton Clickable(Image face, string nameObject, string sound = Tap)
    {
        var button = face.sceneObject.AddComponent<Button>();
        button.targetGraphic = face;
        var z = face.sceneObject.AddComponent<ZButton>();
        z.nameObject = nameObject;
        z.soundNames.Add(sound);
        return z;
    }

    public static Button ButtonOf(ZButton z) => z.GetComponent<Button>()!;

    /// <summary>
    /// A menu popup's lighter backdrop, which takes every touch behind the popup. Its parent is the
    /// popup: it appears whole (<see cref="WholeGroup"/>).
    /// </summary>
    public static Image MenuBackdrop(Transform parent)
    {
        WholeGroup.On(parent.sceneObject);
        return Picture(Fill(parent, "Backdrop"), null, MenuDim, raycast: true);
    }

    /// <summary>
    /// A pop-in for <see cref="ZUIAnimator"/>: state 0 is the object small, state 1 its authored size.
    /// Authored as already shown (state 1), so the first screen needs no call to appear.
    /// </summary>
    public static ZUIAnimator PopIn(RectTransform target, string animatorName, float delay = 0)
    {
        var image = target.sceneObject.GetComponent<Image>() ?? Picture(target, null, Color.clear);
        var a = target.sceneObject.AddComponent<ZUIAnimator>();
        a.nameAnimator = animatorName;
        a.image = image;
        a.rectTrans = target;
        a.isDefualt = true;
        a.stateList.Add(new ZUIAnimator.State
        {
            time = 0, pos = target.anchoredPosition, scale = new Vector3(0.6f), color = image.color, ease = Ease.OutQuad, active = true,
        });
        a.stateList.Add(new ZUIAnimator.State
        {
            time = 0.35f + delay, pos = ZUIAnimator.KeepPos, scale = Vector3.One, color = ZUIAnimator.KeepColor, ease = Ease.OutBack, active = true,
        });
        a.state.Value = 1;
        return a;
    }

    public const int TitleSize = 50;
    public const int BodySize = 32;
    public const int ButtonTextSize = 36;

    public static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, parent, rect: true).transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Fill(Transform parent, string name, float inset = 0)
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
            image.sprite = Ui(sprite);
            image.type = image.hasBorder ? Image.Type.Sliced : Image.Type.Simple;
            image.preserveAspect = !image.hasBorder;
        }
        image.color = color;
        image.raycastTarget = raycast;
        return image;
    }

    /// <summary>
    /// The full-screen dim behind a dialog; it takes every touch that misses the dialog. Its parent
    /// is the dialog: it appears whole (<see cref="WholeGroup"/>).
    /// </summary>
    public static Image Backdrop(Transform parent, string name = "Backdrop")
    {
        WholeGroup.On(parent.sceneObject);
        return Picture(Fill(parent, name), null, DialogDim, raycast: true);
    }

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
        Label(Fill(rt, "Label", 12), english, russian, ButtonTextSize, primary ? TextOnBrass : TextMain, bold: true);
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
