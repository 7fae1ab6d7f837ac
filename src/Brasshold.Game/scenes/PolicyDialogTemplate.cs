using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using static Brasshold.Scenes.Palette;
using static Brasshold.Scenes.WidgetKit;

namespace Brasshold.Scenes;

/// <summary>
/// The privacy-policy dialog that the gate puts up on a first launch: a short note, a link to the
/// policy (a button named "policy", which the main screen answers), the consent toggle and the
/// confirmation button. The confirmation button comes first in the tree, so it is the dialog's
/// first button; the link follows it.
/// </summary>
public static class PolicyDialogTemplate
{
    public const string PolicyButtonName = "policy";

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("PolicyDialog", rect: true);
        ((RectTransform)root.transform).Stretch();
        var t = root.transform;

        Backdrop(t);
        var panel = Panel(t, "Panel", new Vector2(1080, 660)).transform;
        // Asked over the loading curtain, which hides the screens' top bars.
        DialogFit.On(root, (RectTransform)panel).clearTopBars = false;

        Picture(Box(panel, "Icon", new Vector2(0, 242), new Vector2(104, 104)), "policy", Brass);
        Label(panel, "Title", "Your privacy", "Ваша конфиденциальность",
            new Vector2(0, 160), new Vector2(960, 64), TitleSize, TextMain, bold: true);
        Label(panel, "Message",
            "Brasshold keeps your settings on this device. Please read our privacy policy and accept it to start playing.",
            "Брасхолд хранит ваши настройки на этом устройстве. Прочитайте нашу политику конфиденциальности и примите её, чтобы начать игру.",
            new Vector2(0, 62), new Vector2(920, 120), BodySize, TextSecondary);

        BuildConsent(panel);

        Button(panel, "Accept", "Accept and continue", "Принять и продолжить",
            new Vector2(0, -250), new Vector2(560, 92), primary: true);

        var link = Box(panel, PolicyButtonName, new Vector2(0, -40), new Vector2(820, 60));
        var linkArea = Picture(link, null, Color.clear, raycast: true);
        link.sceneObject.AddComponent<Button>().targetGraphic = linkArea;
        Label(Fill(link, "Label"), "Read the privacy policy", "Прочитать политику конфиденциальности",
            BodySize, Brass, TextAnchor.MiddleCenter, bold: true);

        return root;
    }

    // The whole row takes the tap, so the label ticks the box as well.
    static void BuildConsent(Transform panel)
    {
        var row = Box(panel, "Consent", new Vector2(0, -140), new Vector2(860, 80));
        Picture(row, null, Color.clear, raycast: true);

        var box = Box(row, "Box", new Vector2(-390, 0), new Vector2(76, 76));
        var boxImage = Picture(box, "button", Color.white);
        var check = Picture(Box(box, "Check", new Vector2(0, 2), new Vector2(60, 60)), "check", Brass);

        Label(Box(row, "Label", new Vector2(50, 0), new Vector2(760, 80)),
            "I have read and accept the privacy policy", "Я прочитал(а) и принимаю политику конфиденциальности",
            BodySize, TextMain, TextAnchor.MiddleLeft);

        var toggle = row.sceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = boxImage;
        toggle.graphic = check;
        toggle.m_IsOn = false;
    }
}
