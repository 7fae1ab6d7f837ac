/*
 * Builds the widgets that lie over the main scene: the settings dialog, the exit question, the
 * how-to-play template, the loading curtain and the toast. A builder creates its tree first and
 * then hands the finished pieces to the component that will drive them. Settings, the exit
 * question and the curtain come back inactive, so the caller has to activate them to show them,
 * while the toast stays active. Rows are laid out from tables whose order is the order on screen.
 * The curtain works in two stages, PrepareCurtain to request its pictures early and BuildCurtain
 * to place them, and both raise the shared urgent flag of the sprite store for that time.
 */
using System.Numerics;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.UI;
using static Brasshold.Scenes.Palette;
using static Brasshold.Scenes.WidgetKit;

namespace Brasshold.Scenes;

public static partial class MainScene
{
    /// <summary>
    /// The name ends up in the row's object name and in the toggle's nameToggle, and the last value
    /// is the state the toggle is built in. The order here is the order from top to bottom.
    /// </summary>
    static readonly (string name, string icon, string english, string russian, bool on)[] SettingRows =
    [
        ("sound", "sound_on", "Sound", "Звук", true),
        ("vibro", "vibro", "Vibration", "Вибрация", true),
        ("auto_reload", "auto_reload", "Auto reload", "Автоперезарядка", false),
        ("sleep", "sleep", "Screen may sleep", "Спящий режим экрана", false),
    ];

    /// <summary>
    /// The type is given to both ZButtonSwitch and SwitchState, which is what ties a button to its
    /// caption. The placing below counts on three entries, with the second in the middle.
    /// </summary>
    static readonly (ZButtonSwitch.ButtonType type, string icon, string english, string russian)[] SwitchButtons =
    [
        (ZButtonSwitch.ButtonType.music, "music", "Music", "Музыка"),
        (ZButtonSwitch.ButtonType.light, "light", "Light", "Свет"),
        (ZButtonSwitch.ButtonType.camera, "camera", "Camera", "Камера"),
    ];

    /// <summary>
    /// Builds the dialog once and returns its inactive root. Widgets are drawn in the order they
    /// are created, so the backdrop has to come before the panel and the panel's picture before the
    /// rows on it.
    /// </summary>
    static SceneObject BuildSettings(RectTransform canvas, float bannerHeight)
    {
        var root = Fill(canvas, "Settings");
        root.sceneObject.AddComponent<ChooseScreen>();
        root.sceneObject.AddComponent<ZBackClose>();
        MenuBackdrop(root);
        var panel = Centred(root, "Panel", Vector2.Zero, new Vector2(1040, 860));
        DialogFit.On(root.sceneObject, panel, bannerHeight);
        Picture(panel, "panel", Color.white, raycast: true);
        Icon(panel, "Icon", "settings", new Vector2(-300, 364), 72, BrassLight);
        Label(Centred(panel, "Title", new Vector2(0, 364), new Vector2(520, 76)), "Settings", "Настройки", 58, TextMain, bold: true);
        RoundButton(panel, "settings_close", "close", TopRight, new Vector2(-74, -74), 96, BackTap);

        for (var i = 0; i < SettingRows.Length; i++)
        {
            var (name, icon, english, russian, on) = SettingRows[i];
            // Rows step down by 112 from 238, so the four centres are 238, 126, 14 and -98. A
            // fifth would sit at -210 and run into the switches, whose strip spans -205 to -395;
            // adding a setting means moving that strip or tightening the step.
            var row = Centred(panel, "Row_" + name, new Vector2(0, 238 - i * 112), new Vector2(880, 96));
            Picture(row, "button", Color.white.WithAlpha(0.55f));
            Icon(row, "Icon", icon, new Vector2(-384, 0), 62, BrassLight);
            Label(Rect(row, "Label", Left, Left, new Vector2(100, 0), new Vector2(560, 80)), english, russian, 38, TextMain, TextAnchor.MiddleLeft);
            BuildToggle(row, name, on);
        }

        var switches = Centred(panel, "Switches", new Vector2(0, -300), new Vector2(880, 190));
        for (var i = 0; i < SwitchButtons.Length; i++)
        {
            var (type, icon, english, russian) = SwitchButtons[i];
            // Gives -270, 0 and 270 for the three buttons. With another number of entries the (i -
            // 1) no longer centres the group.
            var x = (i - 1) * 270f;
            var rt = Centred(switches, "Switch_" + type, new Vector2(x, 28), new Vector2(120, 120));
            Picture(rt, "button_round", Color.white, raycast: true);
            var glyph = Icon(rt, "Icon", icon, new Vector2(0, 2), 74, TextMain);
            var button = rt.sceneObject.AddComponent<Button>();
            // The glyph is what greys out while the setting is off.
            button.targetGraphic = glyph;
            rt.sceneObject.AddComponent<ZButtonSwitch>().type = type;
            // No Russian wording is passed here. Both wordings and both colours go to SwitchState
            // instead, together with the label they are meant for.
            var caption = Label(Centred(switches, "Caption_" + type, new Vector2(x, -66), new Vector2(260, 44)), english, null, 32, TextSecondary);
            var state = caption.sceneObject.AddComponent<SwitchState>();
            state.type = type;
            state.label = caption;
            state.english = english;
            state.russian = russian;
            state.onColor = BrassLight;
            state.offColor = TextSecondary;
        }
        root.sceneObject.SetActive(false);
        return root.sceneObject;
    }

    /// <summary>
    /// Authors both states on top of one another and picks one through the alphas of two groups.
    /// The knob's place, the two alphas and isOn have to agree from the start: for on = true that
    /// is x 46, On at 1 and Off at 0.
    /// </summary>
    static void BuildToggle(RectTransform row, string name, bool on)
    {
        var rt = Rect(row, "Toggle_" + name, Right, Right, new Vector2(-24, 0), new Vector2(168, 76));
        // The off track is the base picture and the on track lies over it inside the On group, so
        // lowering that group's alpha brings the off track into sight.
        var track = Picture(rt, "toggle_track_off", Color.white, raycast: true);
        var onGroup = Fill(rt, "On").sceneObject.AddComponent<CanvasGroup>();
        Picture((RectTransform)onGroup.transform, "toggle_track_on", Color.white);
        Label(Rect(onGroup.transform, "Caption", Left, Left, new Vector2(18, 0), new Vector2(80, 60)), "ON", "ВКЛ", 24, TextOnBrass, TextAnchor.MiddleCenter, bold: true);
        var offGroup = Fill(rt, "Off").sceneObject.AddComponent<CanvasGroup>();
        Label(Rect(offGroup.transform, "Caption", Right, Right, new Vector2(-14, 0), new Vector2(84, 60)), "OFF", "ВЫКЛ", 24, TextSecondary, TextAnchor.MiddleCenter, bold: true);
        var knob = Centred(rt, "Knob", new Vector2(on ? 46 : -46, 0), new Vector2(70, 70));
        Picture(knob, "toggle_knob", Color.white);
        onGroup.alpha = on ? 1 : 0;
        offGroup.alpha = on ? 0 : 1;

        var toggle = rt.sceneObject.AddComponent<ZToogle>();
        toggle.nameToggle = name;
        toggle.isOn.Value = on;
        toggle.mainImage = track;
        toggle.pickerRect = knob;
        // These are the same two places the knob is authored at above, so change them together. At
        // 46 a knob 70 wide ends at 81, which is 3 inside the edge of the 168 wide track.
        toggle.moveXRange = new Vector2(-46, 46);
        toggle.textOnCanvasGroup = onGroup;
        toggle.textOffCanvasGroup = offGroup;
    }

    /// <summary>
    /// Asks before leaving. Staying hides the dialog, leaving goes to the start screen's BtnExit,
    /// and the returned root is inactive until the caller shows it.
    /// </summary>
    static SceneObject BuildExitDialog(RectTransform canvas, StartScreen screen, float bannerHeight)
    {
        var root = Fill(canvas, "Exit");
        MenuBackdrop(root);
        var panel = Centred(root, "Panel", Vector2.Zero, new Vector2(940, 520));
        DialogFit.On(root.sceneObject, panel, bannerHeight);
        Picture(panel, "panel", Color.white, raycast: true);
        Icon(panel, "Icon", "exit", new Vector2(0, 160), 110, BrassLight);
        Label(Centred(panel, "Title", new Vector2(0, 60), new Vector2(860, 76)), "Leave Brasshold?", "Выйти из Брасхолда?", 56, TextMain, bold: true);
        // The label starts with the English constant, and SavedNote is put on the label's own
        // object, not on the panel.
        Label(Centred(panel, "Message", new Vector2(0, -14), new Vector2(860, 56)), SavedNote.KeptEnglish, null, 34, TextSecondary)
            .sceneObject.AddComponent<SavedNote>();
        var stay = WideButton(panel, "exit_no", "Stay", "Остаться", Centre, new Vector2(-200, -150), new Vector2(340, 110), primary: false, sound: BackTap);
        // Hides the dialog without destroying it, so the same tree can be shown again.
        ButtonOf(stay).AddListener(() => root.sceneObject.SetActive(false));
        var leave = WideButton(panel, "exit_yes", "Exit", "Выйти", Centre, new Vector2(200, -150), new Vector2(340, 110), primary: true);
        ButtonOf(leave).AddListener(screen.BtnExit);
        root.sceneObject.SetActive(false);
        return root.sceneObject;
    }

    /// <summary>
    /// One entry makes one line of the help panel, from top to bottom.
    /// </summary>
    static readonly (string icon, string english, string russian)[] HowTo =
    [
        ("hand_pointer", "Pull the trigger on the gun, or press the fire button.", "Нажмите на спуск пистолета или на кнопку огня."),
        ("back", "Drag the slide back and let it go to rack it.", "Оттяните затвор и отпустите, чтобы передёрнуть его."),
        ("reload", "Tap the magazine or the reload button to reload.", "Нажмите на магазин или кнопку перезарядки."),
        ("zoom_in", "Zoom and mirror the gun from the side panel.", "Приближайте и отражайте пистолет на боковой панели."),
    ];

    /// <summary>
    /// Takes no canvas: the root comes from CreateTemplate and is stretched instead of being given
    /// a size. Unlike the settings dialog, its ZBackClose has destroy set.
    /// </summary>
    static SceneObject BuildInfoTemplate(float bannerHeight)
    {
        var root = SceneObject.CreateTemplate("Info", rect: true);
        var rt = (RectTransform)root.transform;
        rt.Stretch();
        root.AddComponent<ZBackClose>().destroy = true;
        MenuBackdrop(rt);
        var panel = Centred(rt, "Panel", Vector2.Zero, new Vector2(1160, 880));
        DialogFit.On(root, panel, bannerHeight);
        Picture(panel, "panel", Color.white, raycast: true);
        Icon(panel, "Icon", "info", new Vector2(-290, 362), 72, BrassLight);
        Label(Centred(panel, "Title", new Vector2(20, 362), new Vector2(520, 76)), "How to play", "Как играть", 58, TextMain, bold: true);
        RoundButton(panel, "info_close", "close", TopRight, new Vector2(-74, -74), 96, BackTap);
        for (var i = 0; i < HowTo.Length; i++)
        {
            var (icon, english, russian) = HowTo[i];
            // Centres are 236, 132, 28 and -76. A fifth line would be at -180 and reach down to
            // -226, over the keyboard text that begins at -155.
            var line = Centred(panel, "Line" + i, new Vector2(0, 236 - i * 104), new Vector2(1020, 92));
            Icon(line, "Icon", icon, new Vector2(-462, 0), 64, BrassLight);
            Label(Rect(line, "Text", Left, Left, new Vector2(110, 0), new Vector2(900, 92)), english, russian, 34, TextMain, TextAnchor.MiddleLeft);
        }
        Label(Centred(panel, "Keys", new Vector2(0, -215), new Vector2(980, 120)),
            "Keyboard: ←/→ or A/D choose a gun, Enter plays, Space fires, R reloads, the mouse wheel zooms, Esc goes back, F11 full screen.",
            "Клавиатура: ←/→ или A/D — выбор оружия, Enter — играть, пробел — огонь, R — перезарядка, колесо мыши — масштаб, Esc — назад, F11 — весь экран.", 28, TextSecondary);
        // Has the same name as the round close button above, so the name alone does not tell the
        // two apart.
        WideButton(panel, "info_close", "Got it", "Понятно", Bottom, new Vector2(0, 46), new Vector2(380, 104), primary: true);
        return root;
    }

    /// <summary>
    /// Wraps BuildCurtainParts so that the sprites it loads are asked for while the urgent flag is
    /// up. The build runs to its end inside the try, and the flag drops before the caller gets the
    /// screen.
    /// </summary>
    static LoadScreen BuildCurtain(Transform canvas)
    {
        // Its pictures are the first thing a start shows: ahead of the scene's others.
        var sprites = GameEngine.Require().Sprites;
        sprites.urgent = true;
        try
        {
            return BuildCurtainParts(canvas);
        }
        finally
        {
            // Runs after a failed build too; otherwise later, ordinary requests would go on being
            // marked urgent. It writes false and does not restore an earlier value, so a call
            // nested in another urgent stretch would end that stretch early.
            sprites.urgent = false;
        }
    }

    /// <summary>
    /// Asks for the curtain's pictures before its scene is built (the host calls it before the
    /// window is made), so they are rasterised while the window and its GL context come up.
    /// </summary>
    public static void PrepareCurtain()
    {
        // Needs the engine to be there already, but no canvas or scene.
        var sprites = GameEngine.Require().Sprites;
        sprites.urgent = true;
        try
        {
            // The sprites are not kept; the calls are made for the loading they start. Going
            // through the helpers that BuildCurtainParts uses too keeps the names and arguments of
            // both stages the same.
            CurtainBackdrop().Request();
            CurtainIcon().Request();
            foreach (var name in CurtainUi) Ui(name).Request();
        }
        finally
        {
            sprites.urgent = false;
        }
    }

    /// <summary>
    /// BuildCurtainParts picks from this by position: 0 for the dots, 1 for the bar's track, 2 for
    /// its fill. Reordering the names swaps the pictures on the curtain.
    /// </summary>
    static readonly string[] CurtainUi = ["dot", "progress_track", "progress_fill"];

    /// <summary>
    /// Holds the arguments in one place for the early request and for the build. Gunmetal0 is also
    /// the colour of the plain picture under the backdrop, so the change from one to the other
    /// keeps the base tone.
    /// </summary>
    static Engine.Assets.Sprite CurtainBackdrop() =>
        GameEngine.Require().Sprites.LoadBackdrop(null, "ui/vignette", 1, Gunmetal0, ScreenPixels);

    static Engine.Assets.Sprite CurtainIcon() => GameEngine.Require().Sprites.Load("app/icon");

    /// <summary>
    /// Stacks the plain colour, the backdrop and the content in that order, since later siblings
    /// are drawn over earlier ones. Call it through BuildCurtain, which sets the urgent flag around
    /// it.
    /// </summary>
    static LoadScreen BuildCurtainParts(Transform canvas)
    {
        var root = Fill(canvas, "Loading");
        // The plain colour stands in until the curtain's own backdrop (the colour with the
        // vignette in it, at the window's size) is in.
        var plain = Picture(root, null, Gunmetal0, raycast: true);
        var backdrop = Picture(Fill(root, "Backdrop"), null, Color.white, raycast: true);
        backdrop.sprite = CurtainBackdrop();
        backdrop.preserveAspect = false;
        var fit = backdrop.sceneObject.AddComponent<CoverFit>();
        fit.image = backdrop;
        fit.fallback = plain;
        fit.requestBackdrop = true;
        // The words, logo and bar; the backdrop stays alone while a question is asked over it.
        var content = Fill(root, "Content");
        var icon = Picture(Centred(content, "Icon", new Vector2(0, 170), new Vector2(230, 230)), null, Color.white);
        icon.sprite = CurtainIcon();
        icon.preserveAspect = true;
        Label(Centred(content, "Title", new Vector2(0, 6), new Vector2(900, 100)), "BRASSHOLD", "БРАСХОЛД", 84, BrassLight, bold: true);

        // The dots are all created at the centre of this small holder; their spread comes from the
        // animation, not from the layout.
        var dots = Centred(content, "Dots", new Vector2(0, -110), new Vector2(10, 10));
        var anim = dots.sceneObject.AddComponent<AnimationLoading>();
        anim.sinCosV2 = new Vector2(150, 10);
        anim.sizeCircle = 0.9f;
        // One dot is made for each speed, so the length of this array is the number of dots. The
        // speeds differ by 0.15, which keeps the dots from moving as one.
        float[] speeds = [1.6f, 1.75f, 1.9f, 2.05f, 2.2f];
        foreach (var speed in speeds)
        {
            var dot = Picture(Centred(dots, "Dot", Vector2.Zero, new Vector2(44, 44)), CurtainUi[0], Color.white);
            anim.images.Add(new AnimationLoading.Oval { img = dot, speed = speed });
        }

        var bar = Centred(content, "Bar", new Vector2(0, -200), new Vector2(680, 26));
        Picture(bar, CurtainUi[1], Color.white);
        var fill = Picture(Fill(bar, "Fill"), CurtainUi[2], Color.white);
        // The bar grows by uncovering the picture from the left: fillAmount 0 shows nothing and
        // 0.5 shows the left 340 of the 680 width. Keeping the aspect would stop the picture from
        // stretching over the whole bar.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Left;
        fill.preserveAspect = false;
        fill.fillAmount = 0;
        Label(Centred(content, "Hint", new Vector2(0, -256), new Vector2(900, 50)), "Loading…", "Загрузка…", 32, TextSecondary);

        var screen = root.sceneObject.AddComponent<LoadScreen>();
        screen.loadProgressImage = fill;
        // LoadScreen gets the content object apart from the root, so the words and bar can be
        // switched off while the backdrop stays.
        screen.content = content.sceneObject;
        root.sceneObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Leaves nothing to the caller: the toast's object is active from the start and ZToast gets
    /// the group and the label it works with.
    /// </summary>
    static void BuildToast(Transform canvas)
    {
        // Below the top bar and above the gun: the screens keep their controls at the edges and
        // the bottom, where a toast would cover play, fire and the menu buttons.
        var rt = Rect(canvas, "Toast", Top, new Vector2(0, -ToastPlace.Top), new Vector2(1000, 112));
        rt.sceneObject.AddComponent<ToastPlace>();
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        // The toast is wider than many of the controls it may lie over, so presses have to pass
        // through it to whatever is beneath.
        group.blocksRaycasts = false;
        Picture(rt, "toast", Color.white);
        var text = Label(Fill(rt, "Text", 26), "", null, 36, TextMain);
        var toast = rt.sceneObject.AddComponent<ZToast>();
        toast.canvasGroup = group;
        toast.uiText = text;
        toast.showTime = 2;
    }
}
