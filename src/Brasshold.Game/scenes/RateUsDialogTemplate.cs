using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Social;
using static Brasshold.Scenes.Palette;
using static Brasshold.Scenes.WidgetKit;

namespace Brasshold.Scenes;

/// <summary>
/// The rate-us dialog: five stars, "no, thanks" and "rate" on the stars panel, and the feedback form
/// that a low rating opens over it. The panels are siblings of the backdrop, not its children, so a
/// tap on a panel never reaches the backdrop (which puts the dialog off).
/// </summary>
public static class RateUsDialogTemplate
{
    public const int StarCount = 5;

    /// <summary>Chosen stars and the confirming buttons: a bright brass that keeps the brass buttons light.</summary>
    public static readonly Color MainColor = Color.FromHex("#FFCF70");

    static readonly Color Unchosen = new(0.5f, 0.5f, 0.5f, 1);
    static readonly Vector2 PanelSize = new(1000, 640);

    public static SceneObject Build(string packageName, string storeUrl = "")
    {
        var root = SceneObject.CreateTemplate("RateUs", rect: true);
        ((RectTransform)root.transform).Stretch();
        var t = root.transform;
        var rate = root.AddComponent<ZRateUs>();
        rate.packageName = packageName;
        rate.storeUrl = storeUrl;
        rate.mainColor = MainColor;

        rate.bacgroundImage = Backdrop(t);

        var panel = Panel(t, "Panel", PanelSize).transform;
        DialogFit.On(root, (RectTransform)panel);
        Label(panel, "Title", "Enjoying Brasshold?", "Нравится Брасхолд?",
            new Vector2(0, 235), new Vector2(900, 64), TitleSize, TextMain, bold: true);
        Label(panel, "Message", "Tap a star to rate the app. Your rating helps us a lot!",
            "Нажмите на звезду, чтобы оценить приложение. Ваша оценка нам очень поможет!",
            new Vector2(0, 150), new Vector2(860, 90), BodySize, TextSecondary);

        var stars = Box(panel, "Stars", new Vector2(0, 30), new Vector2(720, 130));
        for (var i = 0; i < StarCount; i++)
        {
            var star = Box(stars, "Star" + (i + 1), new Vector2((i - (StarCount - 1) / 2f) * 140, 0), new Vector2(124, 124));
            rate.starsImages.Add(Picture(star, "star_full", Unchosen, raycast: true));
        }

        rate.noBtn = Button(panel, "No", "No, thanks", "Нет, спасибо", new Vector2(-215, -170), new Vector2(390, 92), primary: false);
        rate.yesBtn = ConfirmButton(panel, "Yes", "Rate", "Оценить");
        Label(panel, "Later", "Tap outside this window to decide later", "Нажмите вне окна, чтобы решить позже",
            new Vector2(0, -268), new Vector2(900, 40), 26, TextSecondary);

        BuildFeedback(t, rate);
        return root;
    }

    static void BuildFeedback(Transform parent, ZRateUs rate)
    {
        var form = Panel(parent, "Feedback", PanelSize);
        DialogFit.On(parent.sceneObject, form.rectTransform);
        var f = form.transform;
        rate.feedbackObj = form.sceneObject;

        Label(f, "Title", "Tell us what to improve", "Расскажите, что улучшить",
            new Vector2(0, 235), new Vector2(900, 64), TitleSize, TextMain, bold: true);
        Label(f, "Message", "What would make Brasshold better for you?", "Что сделало бы Брасхолд лучше для вас?",
            new Vector2(0, 150), new Vector2(860, 90), BodySize, TextSecondary);

        var field = Box(f, "Input", new Vector2(0, 0), new Vector2(860, 180));
        Picture(field, null, Color.clear, raycast: true);
        // The frame's rounded edge sits a few units in from its rectangle; the fill stays inside it.
        var fill = Picture(Fill(field, "Fill", 8), null, Gunmetal1);
        Picture(Fill(field, "Frame"), "tile_frame", Color.white);
        var input = field.sceneObject.AddComponent<InputField>();
        input.targetGraphic = fill;
        // Three lines fit the box; the limit keeps the text inside it.
        input.characterLimit = 150;
        input.textComponent = Label(Fill(field, "Text", 26), "", null, BodySize, TextMain, TextAnchor.UpperLeft);
        input.placeholder = Label(Fill(field, "Placeholder", 26),
            "Type your feedback here", "Напишите ваш отзыв здесь", BodySize, TextSecondary.WithAlpha(0.7f), TextAnchor.UpperLeft);
        rate.inputField = input;

        rate.backBtn = Button(f, "Back", "Back", "Назад", new Vector2(-215, -170), new Vector2(390, 92), primary: false);
        rate.sendBtn = ConfirmButton(f, "Send", "Send", "Отправить");
        form.sceneObject.SetActive(false);
    }

    // Authored as the dialog shows itself when it starts, so its first frame already looks right.
    static Button ConfirmButton(Transform parent, string name, string english, string russian)
    {
        var button = Button(parent, name, english, russian, new Vector2(215, -170), new Vector2(390, 92), primary: true);
        ((Image)button.targetGraphic!).color = MainColor;
        button.sceneObject.SetActive(false);
        return button;
    }
}
