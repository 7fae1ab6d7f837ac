using System.Numerics;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Bench;

/// <summary>A window point in X pixels, origin top-left.</summary>
internal readonly record struct WindowPoint(int X, int Y)
{
    public override string ToString() => $"{X},{Y}";
}

/// <summary>A window rectangle in X pixels, origin top-left.</summary>
internal readonly record struct WindowRect(float Left, float Top, float Right, float Bottom)
{
    public bool Contains(WindowPoint p, float margin) =>
        p.X >= Left - margin && p.X <= Right + margin && p.Y >= Top - margin && p.Y <= Bottom + margin;
}

/// <summary>
/// Where things are on the real window: the main scene built headless at the window's size, walked
/// through its screens and overlays, and asked where each control and each of a gun's handles
/// lands. A resize builds the answers again for the new size.
/// </summary>
internal sealed class SoakLayout : IDisposable
{
    /// <summary>Controls of one window size, by the name the driver uses.</summary>
    public sealed class Points
    {
        public required int width, height;
        public readonly Dictionary<string, WindowPoint> at = new(StringComparer.Ordinal);
        public readonly List<WindowPoint> tiles = new();

        /// <summary>Trigger, slide and magazine handles of each gun, as drawn and mirrored.</summary>
        public readonly Dictionary<(int gun, bool mirrored), GunPoints> guns = new();

        /// <summary>Places random clicks keep out of: the exit dialog's Exit button, the side-panel toggles, the mirror button.</summary>
        public readonly List<WindowRect> keepOut = new();

        /// <summary>Recovery clicks that hit no control on either screen when nothing covers it.</summary>
        public readonly HashSet<string> harmless = new(StringComparer.Ordinal);

        public WindowPoint this[string name] => at.TryGetValue(name, out var p) ? p : throw new KeyNotFoundException($"No point named '{name}' at {width}x{height}.");
    }

    public sealed record GunPoints(WindowPoint trigger, WindowPoint slide, WindowPoint magazine, float slideBackPixels);

    readonly TestWorld _world;
    readonly Dictionary<(int, int), Points> _cache = new();

    /// <summary>Gun ids in carousel order, and whether each starts locked (and by a video or coins).</summary>
    public readonly List<(string id, int cost)> guns = new();

    public int backgroundCount => MainScene.BackgroundIds.Count;

    /// <summary>Which backgrounds start locked.</summary>
    public readonly List<bool> backgroundLocked = new();

    public SoakLayout()
    {
        _world = TestWorld.Create();
        _world.Load(scene => MainScene.Build(scene, new MainScene.Options { testMode = true }), MainScene.Name);
        _world.Run(1.5);
        var db = Setting.Inst!.db;
        for (var i = 0; i < CatalogueAssets.GunIds.Count; i++)
            guns.Add((CatalogueAssets.GunIds[i], Cost(db, CatalogueAssets.GunLockKey(i))));
        for (var i = 0; i < MainScene.BackgroundIds.Count; i++)
            backgroundLocked.Add(Cost(db, CatalogueAssets.BackgroundLockKey(i)) != DataBase.CostFree);
    }

    static int Cost(DataBase db, string key)
    {
        foreach (var e in db.lockIdList)
            if (string.Equals(e.idLockItem, key, StringComparison.Ordinal)) return e.cost;
        return DataBase.CostFree;
    }

    public Points At(int width, int height)
    {
        if (_cache.TryGetValue((width, height), out var cached)) return cached;
        var p = Measure(width, height);
        _cache[(width, height)] = p;
        return p;
    }

    Points Measure(int width, int height)
    {
        _world.SetScreen(width, height);
        _world.Step(2);
        var p = new Points { width = width, height = height };
        var screen = StartScreen.Inst!;
        var start = screen.screenCanvasGroup[0];
        var shoot = screen.screenCanvasGroup[1];

        // The privacy gate of a first launch: put up again on the gate's canvas.
        var gate = Find("PolicyCanvas")!.GetComponent<PolicyAccept>()!;
        var dialog = EngineObject.Instantiate(gate.policyTemplate!, gate.path);
        dialog.SetActive(true);
        _world.Step(2);
        Add(p, "policy_toggle", "Consent", dialog);
        Add(p, "policy_accept", "Accept", dialog);
        EngineObject.Destroy(dialog);
        _world.Step(2);

        // The start screen, the carousel on a gun with a board.
        Home(screen);
        foreach (var name in new[] { "play", "left", "right", "settings", "info", "more", "policy", "ads" })
            Add(p, name, name, start.sceneObject);
        Add(p, "start_panel_button", "PanelButton", start.sceneObject);
        Add(p, "title", StartScreen.CheatObjectName, start.sceneObject);
        var lockedGun = guns.FindIndex(g => g.cost != DataBase.CostFree);
        if (lockedGun >= 0)
        {
            screen.chooseWeapon.Value = lockedGun;
            _world.Run(0.5);
            p.at["board"] = PointOf((RectTransform)Find("Lock", screen.weaponTransList[lockedGun].sceneObject)!.transform);
            screen.chooseWeapon.Value = 0;
            _world.Run(0.5);
        }
        p.keepOut.Add(RectOf(Find("PanelButton", start.sceneObject)!));

        // The backgrounds panel, shown.
        screen.isShowRightPanel.Value = true;
        _world.Run(0.6);
        var tiles = screen.bgUIPath;
        for (var i = 0; i < tiles.childCount; i++)
            p.tiles.Add(PointOf((RectTransform)tiles.GetChild(i)));
        screen.isShowRightPanel.Value = false;
        _world.Run(0.6);

        // Overlays of the start screen.
        screen.settingObj.SetActive(true);
        _world.Step(2);
        Add(p, "settings_close", "settings_close", screen.settingObj);
        foreach (var toggle in new[] { "sound", "vibro", "auto_reload", "sleep" })
            Add(p, "toggle_" + toggle, "Toggle_" + toggle, screen.settingObj);
        foreach (var sw in new[] { "music", "light", "camera" })
            Add(p, "switch_" + sw, "Switch_" + sw, screen.settingObj);
        screen.settingObj.SetActive(false);

        var info = SpawnInfo(screen);
        Add(p, "info_close", "info_close", info);
        EngineObject.Destroy(info);

        screen.exitObj.SetActive(true);
        _world.Step(2);
        Add(p, "exit_no", "exit_no", screen.exitObj);
        Add(p, "exit_yes", "exit_yes", screen.exitObj);
        p.keepOut.Add(RectOf(Find("exit_yes", screen.exitObj)!));
        screen.exitObj.SetActive(false);

        var popup = Find(AdsPopupTemplate.ObjectName)!;
        popup.SetActive(true);
        _world.Step(2);
        Add(p, "popup_yes", AdsPopupTemplate.YesName, popup);
        Add(p, "popup_no", AdsPopupTemplate.NoName, popup);
        popup.SetActive(false);
        _world.Step(2);

        // The shooting screen, each gun as drawn and mirrored.
        var mode = shoot.GetComponent<GameMode>()!;
        screen.ChangeScreen(shoot, start);
        _world.Run(1);
        foreach (var name in new[] { "back_play", "fire", "reload", MainScene.SaveButtonName, MainScene.ShareButtonName, "zoom_in", "zoom_out", "mirror" })
            Add(p, name, name, shoot.sceneObject);
        Add(p, "shoot_panel_button", "PanelButton", shoot.sceneObject);
        Add(p, "zoom_slider", "Zoom", shoot.sceneObject);
        p.keepOut.Add(RectOf(Find("PanelButton", shoot.sceneObject)!));
        p.keepOut.Add(RectOf(Find("mirror", shoot.sceneObject)!));
        for (var g = 0; g < guns.Count; g++)
        {
            Setting.Inst!.choose = g;
            mode.SetStart();
            _world.Run(1);
            p.guns[(g, false)] = Handles(mode);
            mode.BtnRotation();
            _world.Step(2);
            p.guns[(g, true)] = Handles(mode);
            mode.BtnRotation();
        }

        // What a recovery click hits on either bare screen; back from the shooting screen is meant
        // to act there, and only has to be harmless on the start screen.
        var recovery = new[] { "info_close", "settings_close", "exit_no", "popup_no", "share_close", "ad_close", "back_play" };
        AddComputed(p);
        var bad = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in recovery)
            if (name != "back_play" && HitsControl(p[name], height)) bad.Add(name);
        Setting.Inst!.choose = 0;
        screen.Back();
        _world.Run(1);
        foreach (var name in recovery)
            if (HitsControl(p[name], height)) bad.Add(name);
        foreach (var name in recovery)
            if (!bad.Contains(name)) p.harmless.Add(name);
        Home(screen);
        return p;
    }

    // Things the headless world does not have: the house adverts and the desktop share dialog,
    // laid out on the 1920x1080 reference screen and scaled as the canvases are.
    static void AddComputed(Points p)
    {
        var s = CanvasScale(p.width, p.height);
        // The advert's close button: 130 units square, 40 from the top-right corner. Its lower-left
        // part is clear of both side-panel toggles, so a click there never acts on a bare screen.
        p.at["ad_close"] = new WindowPoint((int)MathF.Round(p.width - 166 * s), (int)MathF.Round(166 * s));
        // The share dialog's Close button: 390 right of and 390 below the middle.
        p.at["share_close"] = new WindowPoint((int)MathF.Round(p.width / 2f + 390 * s), (int)MathF.Round(p.height / 2f + 390 * s));
    }

    /// <summary>Canvas units to pixels: the 1920x1080 reference, matched half by width and half by height.</summary>
    public static float CanvasScale(int width, int height) => MathF.Sqrt(width / 1920f * (height / 1080f));

    bool HitsControl(WindowPoint point, int height)
    {
        var hit = UISystem.For(_world.Engine).Raycast(new Vector2(point.X, height - point.Y));
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<Selectable>() != null) return true;
        return false;
    }

    GunPoints Handles(GameMode mode)
    {
        var gun = mode.weapon!.sceneObject;
        var camera = _world.Engine.World.mainCamera!;
        WindowPoint Of(string name)
        {
            var w = Find(name, gun)!.transform.position;
            var s = camera.WorldToScreenPoint(w);
            return new WindowPoint((int)MathF.Round(s.X), (int)MathF.Round(camera.pixelHeight - s.Y));
        }
        // The slide goes back about two and a half of the drawing's units.
        var root = gun.transform;
        var a = camera.WorldToScreenPoint(root.position);
        var b = camera.WorldToScreenPoint(root.TransformPoint(new Vector3(-2.5f, 0, 0)));
        return new GunPoints(Of("trigger_handle"), Of("slider_handle"), Of("magazine_handle"), b.X - a.X);
    }

    void Home(StartScreen screen)
    {
        screen.isShowRightPanel.Value = false;
        screen.chooseWeapon.Value = 0;
        _world.Run(1);
    }

    SceneObject SpawnInfo(StartScreen screen)
    {
        var info = EngineObject.Instantiate(screen.infoTemplate, screen.mainCanvasRect);
        info.SetActive(true);
        _world.Step(2);
        return info;
    }

    void Add(Points p, string key, string objectName, SceneObject under)
    {
        var o = Find(objectName, under) ?? throw new InvalidOperationException($"No '{objectName}' under '{under.name}'.");
        p.at[key] = PointOf((RectTransform)o.transform);
    }

    WindowPoint PointOf(RectTransform rt)
    {
        var c = RectTransformUtility.GetScreenCenter(rt);
        return new WindowPoint((int)MathF.Round(c.X), (int)MathF.Round(UISystem.For(_world.Engine).screenHeight - c.Y));
    }

    WindowRect RectOf(SceneObject o)
    {
        var r = RectTransformUtility.GetScreenRect((RectTransform)o.transform);
        var h = UISystem.For(_world.Engine).screenHeight;
        return new WindowRect(r.xMin, h - r.yMax, r.xMax, h - r.yMin);
    }

    SceneObject? Find(string name)
    {
        foreach (var scene in _world.Engine.Scenes.loadedScenes)
            foreach (var root in scene.roots)
                if (Find(name, root) is { } found) return found;
        return null;
    }

    static SceneObject? Find(string name, SceneObject o)
    {
        if (string.Equals(o.name, name, StringComparison.Ordinal)) return o;
        var t = o.transform;
        for (var i = 0; i < t.childCount; i++)
            if (Find(name, t.GetChild(i).sceneObject) is { } found) return found;
        return null;
    }

    public void Dispose() => _world.Dispose();
}
