/*
 * Builds the shooting screen and wires it to GameMode, which is created first and is the hub for
 * the rest. Buttons and the zoom slider call its methods, while the builder stores in it the guns,
 * the camera, the ammo label, the side panel and the slider. BuildZoomPanel fills in the side
 * panel and slider, so it has to run before GunView is set up, which reads the side panel back
 * from GameMode. Controls are anchored to corners and edges, with offsets counted from there.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Weapons;
using R3;
using static Brasshold.Scenes.Palette;
using static Brasshold.Scenes.WidgetKit;

namespace Brasshold.Scenes;

public static partial class MainScene
{
    /// <summary>What the zoom buttons allow (orthographic sizes); the slider reaches a little further.</summary>
    public static readonly Vector2 ZoomRange = new(4f, 6f);

    /// <summary>At the slider's smallest size the gun's whole travel fills the free part of the screen.</summary>
    public const float SliderMinZoom = 3.5f, SliderMaxZoom = 6.5f;
    /// <summary>
    /// Width of the side panel with the zoom controls. Its round buttons are 100 wide and centred,
    /// which leaves 45 on either side.
    /// </summary>
    public const float ShootPanelWidth = 190;

    /// <summary>Names of the screenshot buttons.</summary>
    public const string SaveButtonName = "save", ShareButtonName = "share";

    /// <summary>
    /// The panel must already carry a CanvasGroup and weaponTrans must have a parent: both are
    /// taken with a null-forgiving operator below, so a missing one is not reported here.
    /// </summary>
    static void BuildShootPanel(Transform panel, List<GunEntry> guns, Camera camera, Transform weaponTrans)
    {
        var mode = panel.sceneObject.AddComponent<GameMode>();
        // Keeps the order of guns, so an index means the same gun here as in the carousel, which
        // is built from a list of the same type.
        foreach (var g in guns) mode.weaponTemplates.Add(g.template);
        mode.weaponTrans = weaponTrans;
        mode.mainCamera = camera;
        mode.zoomRange = ZoomRange;
        // Matches how the panel is authored: the side panel stands in view and the bars of its
        // button are turned for that state.
        mode.isShowRightPanel.Value = true;

        var back = RoundButton(panel, "back_play", "back", TopLeft, new Vector2(100, -100), 124, BackTap);
        PopIn((RectTransform)back.transform, "choose");

        var counter = Rect(panel, "Ammo", Top, new Vector2(0, -36), new Vector2(400, 130));
        Picture(counter, "badge", Color.white);
        Icon(counter, "Round", "fire", new Vector2(-148, 0), 64, BrassLight);
        mode.ammoText = Label(Centred(counter, "Count", new Vector2(34, 2), new Vector2(300, 120)), "", null, 96, Amber, TextAnchor.MiddleCenter, bold: true);
        PopIn(counter, "choose");

        // The "-" in the sound's place leaves the button without a tap of its own, whereas reload
        // below keeps the default.
        var fire = RoundButton(panel, "fire", "fire", BottomRight, new Vector2(-340, 170), 240, "-", BrassLight);
        ButtonOf(fire).AddListener(mode.BtnShot);
        PopIn((RectTransform)fire.transform, "choose");
        var reload = RoundButton(panel, "reload", "reload", BottomRight, new Vector2(-600, 110), 150);
        ButtonOf(reload).AddListener(mode.BtnReload);
        PopIn((RectTransform)reload.transform, "choose");

        // Pictures of the gun: the whole shooting panel is hidden while the frame is taken.
        var media = panel.sceneObject.AddComponent<Brasshold.Social.ZSaveOrShareMedia>();
        media.hideCanvasGroupList.Add(panel.sceneObject.GetComponent<CanvasGroup>()!);
        media.canvasRect = (RectTransform)panel.root;
        media.sceneCanvasOrder = MainOrder;
        media.shareLink = Brasshold.Catalogue.CatalogueAssets.LoadAccountBase(GameEngine.Require().Resources).urlAppMarket;
        // The width is two buttons of 110 and a gap of 28, in all 248. The centres at 55 and 193
        // put the second button's right edge exactly at 248.
        var shots = Rect(panel, "Shots", BottomLeft, BottomLeft, new Vector2(40, 40), new Vector2(2 * 110 + 28, 110));
        Picture(shots, null, Color.clear);
        // The saver plays its own tap, so the buttons stay silent.
        ButtonOf(RoundButton(shots, SaveButtonName, "save", Left, new Vector2(55, 0), 110, "-")).AddListener(media.BtnSave);
        ButtonOf(RoundButton(shots, ShareButtonName, "share", Left, new Vector2(55 + 138, 0), 110, "-")).AddListener(media.BtnShare);
        PopIn(shots, "choose");

        var toggle = Rect(panel, "PanelButton", TopRight, new Vector2(-100, -100), new Vector2(124, 124));
        // With the pivot in the middle, the offset of (-100, -100) places the button's centre 100
        // in from the top and right edges.
        toggle.pivot = Centre;
        var face = Picture(toggle, "button_round", Color.white, raycast: true);
        var button = toggle.sceneObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.AddListener(mode.BtnShowHidePanel);
        // Bars turns them for a panel that is away; the two lines below swap the angles because
        // this panel starts in view. The indexes 0 and 1 count on the list being empty before this
        // call.
        mode.linesBtnPanelImage.AddRange(Bars(toggle));
        // Authored as shown: the bars already point the way the panel would go.
        mode.linesBtnPanelImage[0].transform.localRotation = Brasshold.Catalogue.StartScreen.RotationZ(45);
        mode.linesBtnPanelImage[1].transform.localRotation = Brasshold.Catalogue.StartScreen.RotationZ(-45);

        TopBar.On(panel, (RectTransform)back.transform, counter, toggle);
        // Must come before the GunView block, which puts mode.rightPanel into its avoid list.
        BuildZoomPanel(panel, mode);

        var view = panel.sceneObject.AddComponent<GunView>();
        view.mode = mode;
        view.rig = weaponTrans.parent!;
        view.panel = (RectTransform)panel;
        view.fitZoom = SliderMinZoom;
        // The controls the gun's view has to reckon with when it looks for free room. A new
        // control on this panel belongs in the list as well.
        view.avoid.AddRange([(RectTransform)back.transform, counter, (RectTransform)fire.transform, (RectTransform)reload.transform, shots, toggle, mode.rightPanel]);
    }

    /// <summary>
    /// Stacks four controls down a panel 520 high, by distance from its top: zoom in 16 to 116,
    /// slider 134 to 294, zoom out 312 to 412, mirror 414 to 514. There is no room for another
    /// without a taller panel.
    /// </summary>
    static void BuildZoomPanel(Transform panel, GameMode mode)
    {
        var side = Rect(panel, "SidePanel", TopRight, TopRight, new Vector2(0, -180), new Vector2(ShootPanelWidth, 520));
        Picture(side, "panel", Color.white, raycast: true);
        mode.rightPanel = side;

        var zoomIn = RoundButton(side, "zoom_in", "zoom_in", Top, new Vector2(0, -66), 100, "-");
        ButtonOf(zoomIn).AddListener(mode.BtnZoomUp);

        var track = Rect(side, "Zoom", Top, Centre, new Vector2(0, -214), new Vector2(90, 160));
        // Invisible, but it takes presses over the full 90 width, so the slider can be hit beside
        // its 20 wide track.
        Picture(track, null, Color.clear, raycast: true);
        var line = Centred(track, "Track", Vector2.Zero, new Vector2(20, 160));
        Picture(line, "slider_track", Color.white);
        // Shorter than the 160 high track. A knob 60 high centred on the area's end reaches 86
        // from the middle, 6 past the end of the track.
        var area = Centred(track, "HandleArea", Vector2.Zero, new Vector2(20, 112));
        var handle = Centred(area, "Handle", Vector2.Zero, new Vector2(60, 60));
        handle.anchorMin = handle.anchorMax = new Vector2(0.5f, 0.5f);
        handle.sizeDelta = new Vector2(60, 60);
        Picture(handle, "slider_knob", Color.white, raycast: true);
        var slider = track.sceneObject.AddComponent<Slider>();
        slider.handleRect = handle;
        // Top is zoomed in: the smallest orthographic size.
        slider.direction = Slider.Direction.TopToBottom;
        slider.minValue = SliderMinZoom;
        slider.maxValue = SliderMaxZoom;
        // Set before the subscription below and before mode.zoomSlider is assigned, so SliderZoom
        // is not subscribed yet when the opening value goes in.
        slider.m_Value = GameMode.OpeningZoom;
        slider.targetGraphic = handle.sceneObject.GetComponent<Image>();
        // The mode travels as the subscription's state, so the static lambda captures nothing. The
        // new value is dropped, as SliderZoom takes no argument.
        slider.onValueChanged.Subscribe(mode, static (_, m) => m.SliderZoom());
        mode.zoomSlider = slider;

        var zoomOut = RoundButton(side, "zoom_out", "zoom_out", Top, new Vector2(0, -362), 100, "-");
        ButtonOf(zoomOut).AddListener(mode.BtnZoomDown);

        // Mirroring the gun makes no sound.
        var mirror = RoundButton(side, "mirror", "mirror", Top, new Vector2(0, -464), 100, "-");
        ButtonOf(mirror).AddListener(mode.BtnRotation);
    }
}
