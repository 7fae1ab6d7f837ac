/*
 * Assembles the popup's object tree in one call and hands back the wired component. Build makes
 * the root, then the panel under it, then the message and both buttons under the panel, so moving
 * or scaling the panel carries its contents along. Box creates each placed rectangle, and
 * MakeButton adds art, click target and label. The finished references go into ZAdsPopup before
 * the settings are applied and the root is switched off.
 */
using System.Numerics;
using Ads;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;

namespace Brasshold.Scenes;

/// <summary>
/// The rewarded-unlock question as authored in the main scene: a dimmer that swallows every touch
/// behind it, a panel with the message, and the Yes and No buttons. It is built inactive; opening
/// it is the popup's own business.
/// </summary>
public static class AdsPopupTemplate
{
    public const string ObjectName = "AdsPopup";
    public const string YesName = "Yes";
    public const string NoName = "No";

    static readonly Color Dimmer = new(0, 0, 0, 0.72f);
    static readonly Color Ink = new(0.95f, 0.93f, 0.88f);
    static readonly Color DarkInk = new(0.17f, 0.11f, 0.04f);

    /// <summary>Builds the popup under <paramref name="canvas"/> (stretched over it) and returns its component.</summary>
    public static ZAdsPopup Build(Transform canvas, AdsSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var sprites = GameEngine.Require().Sprites;

        var root = new SceneObject(ObjectName, canvas, rect: true);
        ((RectTransform)root.transform).Stretch();
        var dim = root.AddComponent<Image>();
        dim.color = Dimmer;
        root.AddComponent<WholeGroup>();

        var panel = Box(root.transform, "Panel", Vector2.Zero, new Vector2(1040, 600));
        var panelImage = panel.sceneObject.AddComponent<Image>();
        panelImage.sprite = sprites.Load("ui/panel");
        panelImage.type = Image.Type.Sliced;
        // Without settings the fit reserves the default 110-unit strip. In a 1920×700 area with no
        // top bar, the free height is 700 - 110 - 48 = 542, so the 600-high panel shrinks to about
        // 0.9.
        DialogFit.On(root, panel, settings?.house.bannerHeight ?? DialogFit.BannerStrip);

        var message = Box(panel, "Message", new Vector2(0, 90), new Vector2(920, 320)).sceneObject.AddComponent<Text>();
        message.fontSize = 50;
        message.alignment = TextAnchor.MiddleCenter;
        message.color = Ink;
        message.lineSpacing = 1.15f;

        var popup = root.AddComponent<ZAdsPopup>();
        popup.messageText = message;
        // Both buttons are 400 wide, so centres at -230 and 230 leave a 60-unit gap and stay
        // inside the panel's half width of 520.
        popup.yesButton = MakeButton(panel, YesName, "Yes", "Да", "ui/button_primary", DarkInk, new Vector2(-230, -185));
        popup.noButton = MakeButton(panel, NoName, "No", "Нет", "ui/button", Ink, new Vector2(230, -185));
        // Comes after the message and buttons are assigned, so the settings receive a fully wired
        // popup.
        settings?.ApplyTo(popup);

        root.SetActive(false);
        return popup;
    }

    static Button MakeButton(RectTransform panel, string name, string english, string russian, string sprite, Color ink, Vector2 position)
    {
        var rt = Box(panel, name, position, new Vector2(400, 140));
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = GameEngine.Require().Sprites.Load(sprite);
        image.type = Image.Type.Sliced;
        var button = rt.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;

        var labelRt = new SceneObject("Label", rt, rect: true).transform as RectTransform;
        labelRt!.Stretch();
        var label = labelRt.sceneObject.AddComponent<Text>();
        label.text = english;
        label.fontSize = 54;
        label.bold = true;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = ink;
        // Lets a touch on the words reach the button's image beneath.
        label.raycastTarget = false;
        WidgetKit.Localize(labelRt.sceneObject, russian);
        return button;
    }

    static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, parent, rect: true).transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }
}
