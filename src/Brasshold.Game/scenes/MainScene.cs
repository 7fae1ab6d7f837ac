using System.Numerics;
using Ads;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Social;
using Brasshold.UI;
using Brasshold.Weapons;
using static Brasshold.Scenes.Palette;
using static Brasshold.Scenes.WidgetKit;

namespace Brasshold.Scenes;

/// <summary>
/// The first scene: the catalogue holders, the world camera and the gun stage, the background
/// canvas behind the world, the main canvas with the start and shooting panels and their
/// overlays, and the canvases above it (popups, rate-us, loading curtain, privacy gate, toasts,
/// frame counter). Canvas sorting orders, bottom to top, are the constants below.
/// </summary>
public static partial class MainScene
{
    public const string Name = "Main";

    public const int MainOrder = 10, PopupOrder = 30, RateUsOrder = 40, CurtainOrder = 50, PolicyOrder = 60, ToastOrder = 70, FpsOrder = 80;

    /// <summary>The backgrounds in picker order; entry i is locked by "bg_" + i in the catalogue.</summary>
    public static readonly IReadOnlyList<string> BackgroundIds =
        ["bg_workbench", "bg_range", "bg_steel", "bg_carbon", "bg_desert", "bg_forest", "bg_night_city", "bg_blueprint"];

    public const float StageDrop = -1.1f;

    public sealed record Options
    {
        /// <summary>Overrides the build's test-mode flag when set (the host's --test-mode).</summary>
        public bool? testMode { get; init; }

        /// <summary>The template of a gun by id; the gun loader by default.</summary>
        public Func<string, SceneObject>? gunTemplate { get; init; }

        /// <summary>
        /// The loading curtain alone is built first and shown at once; the rest of the scene is built
        /// behind it at a later frame (the window's first picture is the curtain, not a bare colour).
        /// </summary>
        public bool curtainFirst { get; init; }

        /// <summary>Package id for the store page of the rate-us dialog.</summary>
        public string packageName { get; init; } = "com.brassholdworks.brasshold";
    }

    /// <summary>Registers the scene under <see cref="Name"/>.</summary>
    public static void Register(GameEngine engine, Options? options = null)
    {
        var o = options ?? new Options();
        engine.Scenes.Register(Name, scene => Build(scene, o));
    }

    public static void Build(Scene scene) => Build(scene, new Options());

    /// <summary>Builds the scene; a bad data file throws its <see cref="Data.DataAssetException"/> (the host checks them all before).</summary>
    public static void Build(Scene scene, Options options)
    {
        if (!options.curtainFirst)
        {
            BuildAll(options, curtainBuilt: false);
            return;
        }
        // Up until the start screen starts its timing, with its bar empty.
        BuildCurtain(CanvasRoot("CurtainCanvas", CurtainOrder).transform).sceneObject.SetActive(true);
        GameEngine.Require().Scenes.BuildLater(() => BuildAll(options, curtainBuilt: true));
    }

    static void BuildAll(Options options, bool curtainBuilt)
    {
        var resources = GameEngine.Require().Resources;
        var db = CatalogueAssets.LoadDataBase(resources);
        var stats = CatalogueAssets.LoadStatsBase(resources);
        if (options.testMode is { } forced) stats.isTestMode = forced;
        var account = CatalogueAssets.LoadAccountBase(resources);

        var setting = new SceneObject("Setting").AddComponent<Setting>();
        setting.db = db;
        setting.ab = account;
        new SceneObject("Stats").AddComponent<Stats>().stats = stats;

        var guns = LoadGuns(options.gunTemplate ?? DefaultGunTemplate);

        var adsSettings = AdsAssets.Load(resources);
        var ads = new SceneObject("AdmobController").AddComponent<AdmobController>();
        adsSettings.ApplyTo(ads);

        var camera = new SceneObject("MainCamera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -10);
        camera.orthographicSize = GameMode.OpeningZoom;
        camera.backgroundColor = Gunmetal0;

        // Out of view from the start; the start screen lowers it again when it wakes.
        var trans3D = new SceneObject("Gun3D").transform;
        trans3D.position = new Vector3(0, StartScreen.HiddenY, 0);
        // Templates centre the gun on all its poses, the magazine drop included; at rest it sits
        // high, so the stage lowers it into the middle of the free view.
        var weaponTrans = new SceneObject("WeaponStage", trans3D).transform;
        weaponTrans.localPosition = new Vector3(0, StageDrop, 0);

        var background = BuildBackgroundCanvas();
        BuildMainCanvas(db, guns, camera, trans3D, weaponTrans, background, adsSettings.house.bannerHeight);
        AdsPopupTemplate.Build(CanvasRoot("PopupCanvas", PopupOrder).transform, adsSettings);
        BuildTopCanvases(stats.isTestMode, options.packageName, CatalogueAssets.LoadAccountBase(GameEngine.Require().Resources).urlAppMarket, curtainBuilt);
    }

    static SceneObject DefaultGunTemplate(string id) => GunTemplates.Load(id);

    internal sealed record GunEntry(string id, string title, int ammo, Weapon template);

    static List<GunEntry> LoadGuns(Func<string, SceneObject> load)
    {
        var list = new List<GunEntry>(CatalogueAssets.GunIds.Count);
        foreach (var id in CatalogueAssets.GunIds)
        {
            var template = load(id);
            var weapon = template.GetComponent<Weapon>()
                         ?? throw new InvalidOperationException($"The template of gun '{id}' carries no Weapon.");
            list.Add(new GunEntry(id, GunTemplates.Definition(id).name, weapon.ammo, weapon));
        }
        return list;
    }

    static Image BuildBackgroundCanvas()
    {
        var root = CanvasRoot("BackgroundCanvas", 0);
        root.GetComponent<Canvas>()!.renderBehindWorld = true;
        var rt = Centred(root.transform, "Background", Vector2.Zero, new Vector2(1920, 1080));
        // The start screen puts up the stored choice; its picture is made on demand, at the
        // window's size with the vignette in it.
        var image = Picture(rt, null, Color.white);
        image.preserveAspect = false;
        rt.sceneObject.AddComponent<CoverFit>().image = image;
        return image;
    }

    /// <summary>How strongly the vignette darkens the backgrounds' edges.</summary>
    internal const float VignetteAlpha = 0.85f;

    internal static Engine.Assets.Sprite BackgroundSprite(int index) =>
        GameEngine.Require().Sprites.LoadBackdrop("backgrounds/" + BackgroundIds[index], "ui/vignette", VignetteAlpha, Gunmetal0, ScreenPixels);

    internal static (int, int) ScreenPixels()
    {
        var engine = GameEngine.Require();
        return (engine.screenWidth, engine.screenHeight);
    }

    /// <summary>Texture scale of a background's tile: a 1920×1080 drawing on a 210×128 tile needs no more than 480×270.</summary>
    internal const float ThumbnailScale = 0.25f;

    internal static Engine.Assets.Sprite BackgroundThumbnail(int index) =>
        GameEngine.Require().Sprites.LoadOnDemand("backgrounds/" + BackgroundIds[index], scale: ThumbnailScale);

    internal static SceneObject CanvasRoot(string name, int order)
    {
        var o = new SceneObject(name, rect: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.scaleMode = Canvas.ScaleMode.ExpandTurned;
        return o;
    }

    static void BuildMainCanvas(DataBase db, List<GunEntry> guns, Camera camera, Transform trans3D, Transform weaponTrans, Image background, float bannerHeight)
    {
        var root = CanvasRoot("MainCanvas", MainOrder);
        var canvasRect = (RectTransform)root.transform;
        var screen = root.AddComponent<StartScreen>();
        screen.mainCanvasRect = canvasRect;
        screen.trans3D = trans3D;
        screen.backgroungImage = background;

        var start = Panel(canvasRect, "StartPanel", bannerHeight);
        var shoot = Panel(canvasRect, "ShootPanel", bannerHeight);
        screen.screenCanvasGroup.Add(start);
        screen.screenCanvasGroup.Add(shoot);

        BuildStartPanel(start.transform, screen, db, guns);
        BuildShootPanel(shoot.transform, guns, camera, weaponTrans);
        shoot.sceneObject.SetActive(false);

        screen.settingObj = BuildSettings(canvasRect, bannerHeight);
        screen.exitObj = BuildExitDialog(canvasRect, screen, bannerHeight);
        root.AddComponent<UnsavedNotice>();
        screen.infoTemplate = BuildInfoTemplate(bannerHeight);
    }

    // The panels keep clear of the banner strip along the bottom edge.
    static CanvasGroup Panel(Transform parent, string name, float bottomInset)
    {
        var rt = Fill(parent, name);
        rt.sizeDelta = new Vector2(0, -bottomInset);
        rt.anchoredPosition = new Vector2(0, bottomInset / 2);
        return rt.sceneObject.AddComponent<CanvasGroup>();
    }

    static void BuildTopCanvases(bool testMode, string packageName, string storePage, bool curtainBuilt)
    {
        var rateUs = CanvasRoot("RateUsCanvas", RateUsOrder);
        // The store page is a web page a desktop's browser can open.
        var template = RateUsDialogTemplate.Build(packageName, StartScreen.IsWebLink(storePage) ? storePage : "");
        var opener = rateUs.AddComponent<ZOpener>();
        opener.rateUsTemplate = template;
        opener.rateUsPath = rateUs.transform;
        // One dialog in place: it decides at start whether this launch asks.
        EngineObject.Instantiate(template, rateUs.transform);

        if (!curtainBuilt) BuildCurtain(CanvasRoot("CurtainCanvas", CurtainOrder).transform);

        var policy = CanvasRoot("PolicyCanvas", PolicyOrder);
        var gate = policy.AddComponent<PolicyAccept>();
        gate.path = policy.transform;
        gate.policyTemplate = PolicyDialogTemplate.Build();
        // The policy link is a button the start screen answers by name.
        if (ZLab.FindChildObj(gate.policyTemplate.transform, PolicyDialogTemplate.PolicyButtonName) is { } link)
        {
            var z = link.AddComponent<ZButton>();
            z.nameObject = PolicyDialogTemplate.PolicyButtonName;
            z.soundNames.Add(Tap);
        }

        BuildToast(CanvasRoot("ToastCanvas", ToastOrder).transform);
        new SceneObject("Native").AddComponent<AndroidExtras>();

        var fps = CanvasRoot("FpsCanvas", FpsOrder);
        var label = Label(Rect(fps.transform, "Fps", TopLeft, new Vector2(12, -8), new Vector2(120, 36)), "", null, 24, Amber, TextAnchor.UpperLeft);
        label.sceneObject.AddComponent<Zfps>().fpsText = label;
        fps.SetActive(testMode);
    }
}
