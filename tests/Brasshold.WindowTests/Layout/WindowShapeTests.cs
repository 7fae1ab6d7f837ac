/*
 * Drives the real main scene in a test world through one long visit: start screen, its dialogs,
 * the shooting screen at several zooms, and the share dialog. After each step the check methods
 * turn transforms into window pixels and compare the rectangles. What they find goes into one
 * shared list that is asserted at the end, so a run reports faults from all screens together,
 * while plain asserts guard the steps the rest depends on. Each dialog is closed before the next
 * one opens, because the checks look at whatever is active.
 */
using System.Numerics;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Desktop.Platform;
using Brasshold.Desktop.Rendering;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Diagnostics;
using Brasshold.Engine.UI;
using Brasshold.Scenes;
using Brasshold.Testing;
using Brasshold.Weapons;
using EngineRect = Brasshold.Engine.Rect;

namespace Brasshold.WindowTests.Layout;

/// <summary>
/// Every screen of the app at every window shape, in both languages, read from the UI model: each
/// shown control lies inside the window and above the banner strip, clear of the other controls of
/// its layer; each label's text, laid out with the real fonts at the size it shows, fits its box and
/// is not smaller than can be read; the gun's whole travel stays in the free part of the shooting
/// screen at every zoom. The window starts at another shape and is resized, as a user drags its edge.
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    /// <summary>
    /// One row for each pair of shape and language: seven shapes in two languages make 14 runs.
    /// </summary>
    public static readonly TheoryData<int, int, string> Shapes = Table();

    static TheoryData<int, int, string> Table()
    {
        var data = new TheoryData<int, int, string>();
        (int, int)[] shapes = [(600, 1000), (720, 1280), (1024, 768), (1280, 800), (1280, 720), (1920, 1080), (2560, 1080)];
        foreach (var (w, h) in shapes)
        foreach (var language in new[] { "en", "ru" })
            data.Add(w, h, language);
        return data;
    }

    /// <summary>Smallest text a user can still read, in window pixels.</summary>
    const int ReadablePixels = 12;

    /// <summary>
    /// Label sizes mean nothing without the real fonts, so a failed load stops the test here
    /// instead of letting it measure with none.
    /// </summary>
    readonly FontSet _fonts = FontSet.Load(new MemoryLog()) ?? throw new InvalidOperationException("no fonts");
    readonly TextLayout _layout = new();
    /// <summary>
    /// Filled by Fault during the walk and asserted once at its end.
    /// </summary>
    readonly List<string> _faults = new();

    public void Dispose() => _fonts.Dispose();

    /// <summary>
    /// The rectangle is in window pixels; the transform is kept so that checks can ask whether one
    /// control is nested in another.
    /// </summary>
    sealed record Control(string path, EngineRect rect, Transform transform);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_screen_holds_at_this_window_shape(int width, int height, string language)
    {
        using var world = TestWorld.Create(language);
        // Opened at another shape, then resized live.
        world.SetScreen(width > height ? 1080 : 1920, width > height ? 1920 : 1080);
        // Stored before the scene loads, so that the privacy question is already answered when the
        // start screen comes up.
        world.Prefs.SetInt(PolicyAccept.AcceptKey, 1);
        // A second launch: the rating question comes up over the start screen.
        world.Prefs.SetInt(Brasshold.Social.ZRateUs.FirstLaunchKey, 1);
        world.Load(scene => MainScene.Build(scene, new MainScene.Options { testMode = true }), MainScene.Name);
        // The loading curtain has to be gone before anything is measured or clicked.
        Assert.True(world.RunUntil(() => !LoadScreen.Inst!.sceneObject.activeSelf, 5));
        var opened = RectTransformUtility.GetScreenRect(StartScreen.Inst!.rightPanel);
        // Hidden means wholly past the right edge: at the opening width of 1080 the panel's left
        // edge must be at 1079.5 or more. This is checked before the resize, which could otherwise
        // cover up a wrong first placement.
        if (opened.xMin < world.Engine.screenWidth - 0.5f) Fault($"opening: the hidden side panel shows at {Show(opened)}");
        // A 1280x720 run opened at 1080x1920 and a 600x1000 run at 1920x1080, so the resize swaps
        // portrait and landscape each time and positions left over from the opening show up as
        // faults.
        world.SetScreen(width, height);
        world.Run(0.5);

        var screen = StartScreen.Inst!;
        var main = screen.mainCanvasRect;
        var start = screen.screenCanvasGroup[0];
        var shoot = screen.screenCanvasGroup[1];
        var scale = main.sceneObject.GetComponent<Canvas>()!.scaleFactor;
        // The banner's height is in canvas units; the canvas scale turns it into window pixels
        // like the other rectangles.
        var banner = new Ads.HouseAdsSettings().bannerHeight * scale;
        // Y runs upwards from the bottom, so the free area starts at the banner's top. With a 60
        // px banner at 1280x720 it spans y 60 to 720; yMax therefore still gives the full window
        // height, which later checks rely on.
        var window = new EngineRect(0, banner, width, height - banner);
        var where = $"{width}x{height} {language}";

        var rate = EngineObject.FindInLoadedScenes<Brasshold.Social.ZRateUs>()!;
        Assert.True(rate.sceneObject.activeInHierarchy, "a second launch asks for a rating");
        CheckLayer($"{where} rate us", rate.transform, window);
        CheckClear($"{where} rate us", rate.transform, start.transform, StartTopBar, window);
        // The feedback part is switched on directly and can enlarge the dialog, so the top bar is
        // checked again.
        rate.feedbackObj!.SetActive(true);
        world.Step();
        CheckClear($"{where} rate us feedback", rate.transform, start.transform, StartTopBar, window);
        rate.feedbackObj.SetActive(false);
        // Removed for good, with a step to let it take effect, so that it cannot lie over the
        // start screen in the checks that follow.
        EngineObject.Destroy(rate.sceneObject);
        world.Step();

        // The side panel waits beyond the edge; the other guns are glimpses beside the chosen one.
        var glimpses = screen.weaponTransList.Where((_, i) => i != screen.chooseWeapon.Value).Append(screen.rightPanel).ToArray();
        CheckLayer($"{where} start", start.transform, window, glimpses);
        // The layer check was told to skip the panel, so its hidden position is tested separately.
        if (Rect(screen.rightPanel).xMin < width - 0.5f) Fault($"{where} start: the hidden side panel shows at {Show(Rect(screen.rightPanel))}");

        screen.isShowRightPanel.Value = true;
        world.Run(0.5);
        // The right arrow is under the panel while it is out.
        CheckLayer($"{where} side panel", start.transform, window, [.. screen.weaponTransList, screen.rightWeaponBtn.transform]);
        // It slides over the carousel, never over the buttons around it.
        var carousel = screen.contentTrans.parent!;
        // Left out are the panel's own controls, the arrow it is meant to hide and whatever sits
        // in the carousel; any other control it touches is a fault.
        foreach (var c in Controls(start.transform, window, screen.weaponTransList.ToArray<Transform>()))
            if (!c.transform.IsChildOf(screen.rightPanel) && c.transform != screen.rightWeaponBtn.transform && !c.transform.IsChildOf(carousel)
                && Overlap(c.rect, Rect(screen.rightPanel)))
                Fault($"{where} side panel: covers '{c.path}'");
        screen.isShowRightPanel.Value = false;
        world.Run(0.5);

        ClickButton("settings");
        world.Run(0.4);
        Assert.True(screen.settingObj.activeInHierarchy, "the settings button opens the settings");
        CheckLayer($"{where} settings", screen.settingObj.transform, window);
        CheckClear($"{where} settings", screen.settingObj.transform, start.transform, StartTopBar, window);
        screen.settingObj.SetActive(false);
        // Opening the settings may bring an interstitial and its curtain.
        Assert.True(world.RunUntil(() => !LoadScreen.Inst!.sceneObject.activeSelf, 5));
        world.Run(0.2);

        ClickButton("info");
        world.Run(0.4);
        // The info panel is looked up by name only after the click, and destroyed once checked, so
        // the back key below meets the bare start screen.
        var info = ZLab.FindChildObj(main, "Info");
        Assert.True(info != null, "the info button opens the info panel");
        CheckLayer($"{where} info", info.transform, window);
        CheckClear($"{where} info", info.transform, start.transform, StartTopBar, window);
        EngineObject.Destroy(info);
        world.Step();

        world.Keys.Back();
        world.Run(0.4);
        Assert.True(screen.exitObj.activeInHierarchy, "the back key opens the exit dialog");
        CheckLayer($"{where} exit", screen.exitObj.transform, window);
        CheckClear($"{where} exit", screen.exitObj.transform, start.transform, StartTopBar, window);
        screen.exitObj.SetActive(false);

        var popup = EngineObject.FindInLoadedScenes<Ads.ZAdsPopup>()!;
        // The popup is hidden and the world stepped after each mode, so each of the four opens
        // from a closed state.
        for (var mode = 0; mode <= 3; mode++)
        {
            Ads.ZAdsPopup.Init(mode, 50, 150, 100);
            world.Run(0.5);
            CheckLayer($"{where} unlock popup {mode}", popup.transform, window);
            CheckClear($"{where} unlock popup {mode}", popup.transform, start.transform, StartTopBar, window);
            popup.sceneObject.SetActive(false);
            world.Step();
        }
        // The time scale is global and the popup was hidden directly, not through its own buttons,
        // so normal speed is set before the shooting screen runs.
        Time.timeScale = 1;

        // The longest gun: the widest travel box.
        var longest = 0;
        // Compares frame widths; on a tie the earlier gun stays.
        for (var i = 1; i < GunTemplates.Ids.Count; i++)
            if (Frame(i).X > Frame(longest).X) longest = i;
        // The setting and the carousel are both given the gun before the screen changes, so that
        // they agree on which one is shown.
        Setting.Inst!.choose = longest;
        screen.chooseWeapon.Value = longest;
        screen.ChangeScreen(shoot, start);
        world.Run(1);
        var mode2 = shoot.GetComponent<GameMode>()!;
        // The gun's box on screen depends on the zoom, so the opening value, both ends of the
        // slider and the low end of the zoom range are each measured.
        foreach (var (zoom, name) in new[] { (GameMode.OpeningZoom, "opening"), (MainScene.SliderMaxZoom, "zoomed out"), (MainScene.SliderMinZoom, "zoomed in"), (MainScene.ZoomRange.X, "buttons in") })
        {
            mode2.zoom.Value = zoom;
            world.Run(0.5);
            CheckLayer($"{where} shooting {name}", shoot.transform, window);
            CheckGun($"{where} shooting {name}", mode2, shoot.transform, window);
        }

        // Both callbacks are stubs that answer null, the first with a finished task, so the dialog
        // has nothing to wait for.
        var share = new DesktopShareDialog(world.Log, _ => Task.FromResult<string?>(null), _ => null);
        var folder = Path.Combine(Path.GetTempPath(), "bh-" + Guid.NewGuid().ToString("N")[..8], "shared pictures");
        Directory.CreateDirectory(folder);
        var picture = Path.Combine(folder, "250101-120000.png");
        // A blank 16x9 picture at four bytes a pixel, 576 bytes in all: the layout check needs a
        // readable file, not a particular image.
        ImageEncoder.WriteFile(ImageFormat.Png, new byte[16 * 9 * 4], 16, 9, picture);
        var account = CatalogueAssets.LoadAccountBase(world.Resources);
        share.Share(Brasshold.Social.ZSaveOrShareMedia.ShareText(account.urlAppMarket), picture);
        world.Run(0.3);
        CheckLayer($"{where} share", share.view!.transform, window);
        CheckClear($"{where} share", share.view!.transform, shoot.transform, ShootTopBar, window);
        // Deletes the parent, the "bh-" folder, which takes "shared pictures" and the picture with
        // it.
        Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);

        Assert.True(_faults.Count == 0, string.Join("\n", _faults));

        void ClickButton(string name)
        {
            // Inactive buttons may carry the same name, so only an active one counts; First throws
            // if there is none, which fails the test at the click.
            var button = EngineObject.FindObjectsOfType<Brasshold.UI.ZButton>().First(b => b.nameObject == name && b.sceneObject.activeInHierarchy);
            world.Pointer.Click((RectTransform)button.transform);
        }
    }

    /// <summary>The pieces of each screen's top bar: a dialog over the screen keeps clear of them.</summary>
    static readonly string[] StartTopBar = [StartScreen.CheatObjectName, "Wallet"];
    /// <summary>
    /// These are object names searched for under the screen. A renamed piece is reported as missing
    /// instead of quietly going unchecked.
    /// </summary>
    static readonly string[] ShootTopBar = ["back_play", "Ammo", "PanelButton"];

    /// <summary>
    /// The dialog's box (every picture and label it shows, its full-window dimmer aside) overlaps
    /// nothing that shows of the screen's top bar under it.
    /// </summary>
    void CheckClear(string where, Transform dialog, Transform screen, string[] topBar, EngineRect window)
    {
        // Null until something drawn is found, which tells an empty dialog from one with a box at
        // the origin.
        EngineRect? box = null;
        foreach (var g in Shown<Graphic>(dialog, []))
        {
            if (!Drawn(g)) continue;
            var r = Rect((RectTransform)g.transform);
            // A full-window dimmer would stretch the box over everything and make each top bar
            // piece count as covered. The height is compared with yMax because window.height
            // leaves out the banner.
            if (r.width >= window.width - 1 && r.height >= window.yMax - 1) continue;
            box = box is { } b ? Union(b, r) : r;
        }
        if (box is not { } dialogBox)
        {
            Fault($"{where}: the dialog shows nothing");
            return;
        }
        foreach (var name in topBar)
        {
            var part = ZLab.FindChildObj(screen, name);
            if (part == null)
            {
                Fault($"{where}: the top bar has no '{name}'");
                continue;
            }
            foreach (var g in Shown<Graphic>(part.transform, []))
                if (Drawn(g) && Overlap(dialogBox, Rect((RectTransform)g.transform)))
                    Fault($"{where}: the dialog at {Show(dialogBox)} covers the top bar's '{PathOf(g.transform, screen)}' at {Show(Rect((RectTransform)g.transform))}");
        }
    }

    /// <summary>
    /// Nearly transparent graphics and blank labels still have rectangles; counting them would make
    /// a dialog seem larger than what the user sees.
    /// </summary>
    static bool Drawn(Graphic g) => g.color.a > 0.01f && (g is not Text t || !string.IsNullOrWhiteSpace(t.text));

    static EngineRect Union(EngineRect a, EngineRect b)
    {
        // The smallest corner plus the distance to the largest one: (0,0)-(10,10) and
        // (20,5)-(30,8) give (0,0)-(30,10), gap included.
        float x = MathF.Min(a.xMin, b.xMin), y = MathF.Min(a.yMin, b.yMin);
        return new EngineRect(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }

    static Vector2 Frame(int gun) => GunTemplates.Load(GunTemplates.Ids[gun]).GetComponent<GunFrame>()!.size;

    void Fault(string message)
    {
        // Stops at 60 so that one broken layout does not flood the report; the result is the same,
        // since a single entry already fails the run.
        if (_faults.Count < 60) _faults.Add(message);
    }

    static EngineRect Rect(RectTransform rt) => RectTransformUtility.GetScreenRect(rt);

    static string Show(EngineRect r) => $"({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})";

    /// <summary>
    /// Rectangles must cut into each other by more than half a pixel on both axes. A right edge at
    /// 100.4 and a left edge at 100 only touch, so rounding between neighbours is no fault.
    /// </summary>
    static bool Overlap(EngineRect a, EngineRect b) =>
        a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    /// <summary>
    /// The same half pixel is allowed here, outwards on each side.
    /// </summary>
    static bool Inside(EngineRect r, EngineRect area) =>
        r.xMin >= area.xMin - 0.5f && r.xMax <= area.xMax + 0.5f && r.yMin >= area.yMin - 0.5f && r.yMax <= area.yMax + 0.5f;

    static string PathOf(Transform t, Transform top)
    {
        // Climbs from the object to just below top, so the names come out innermost first and are
        // reversed for reading.
        var names = new List<string>();
        for (var p = t; p != null && p != top; p = p.parent) names.Add(p.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Shown, visible things under <paramref name="top"/>, not under <paramref name="skip"/>.</summary>
    static IEnumerable<T> Shown<T>(Transform top, Transform[] skip) where T : Component
    {
        foreach (var c in top.sceneObject.GetComponentsInChildren<T>())
        {
            if (!c.sceneObject.activeInHierarchy || skip.Any(c.transform.IsChildOf)) continue;
            // An active object can still be faded out by its canvas groups, so the alpha is looked
            // at as well as the active flag.
            CanvasGroup.GetEffective(c.transform, out var alpha, out _, out _);
            if (alpha <= 0.01f) continue;
            // Things shrunk below 0.3 of the layer's own scale count as not shown. Measuring
            // against top removes the canvas scale: where top is at 2, the limit is 0.6.
            if (c.transform.lossyScale.X < 0.3f * top.lossyScale.X) continue;
            yield return c;
        }
    }

    /// <summary>The controls a user can press, backdrops (which cover the whole window) aside.</summary>
    IEnumerable<Control> Controls(Transform top, EngineRect window, Transform[] skip)
    {
        // The whole window, banner strip included: backdrops reach down to y 0, while the free
        // area starts above the banner.
        var full = new EngineRect(0, 0, window.width, window.yMax);
        foreach (var s in Shown<Selectable>(top, skip))
        {
            var r = Rect((RectTransform)s.transform);
            if (r.width >= full.width - 1 && r.height >= full.height - 1) continue;
            yield return new Control(PathOf(s.transform, top), r, s.transform);
        }
    }

    void CheckLayer(string where, Transform top, EngineRect window, params Transform[] skip)
    {
        var controls = Controls(top, window, skip).ToArray();
        // Without this a layer that failed to open would pass, having nothing to compare.
        if (controls.Length == 0) Fault($"{where}: no controls shown");
        foreach (var c in controls)
            if (!Inside(c.rect, window)) Fault($"{where}: '{c.path}' at {Show(c.rect)} leaves the free window {Show(window)}");
        for (var i = 0; i < controls.Length; i++)
        for (var j = i + 1; j < controls.Length; j++)
        {
            var (a, b) = (controls[i], controls[j]);
            // A control nested in another overlaps it by design; only unrelated ones must keep
            // apart.
            if (a.transform.IsChildOf(b.transform) || b.transform.IsChildOf(a.transform)) continue;
            if (Overlap(a.rect, b.rect)) Fault($"{where}: '{a.path}' overlaps '{b.path}'");
        }
        foreach (var label in Shown<Text>(top, skip)) CheckLabel(where, label, top, window);
    }

    void CheckLabel(string where, Text label, Transform top, EngineRect window)
    {
        if (string.IsNullOrWhiteSpace(label.text)) return;
        var rt = (RectTransform)label.transform;
        var rect = Rect(rt);
        var path = PathOf(label.transform, top);
        if (!Inside(rect, window)) Fault($"{where}: label '{path}' (\"{label.text}\") at {Show(rect)} leaves the free window");
        // Window pixels for one unit of the label. Font size and box are both stored in units, so
        // both are scaled before they are compared.
        var k = label.transform.lossyScale.X;
        var px = TextLayout.PixelSize(label.fontSize, k);
        if (px < ReadablePixels) Fault($"{where}: label '{path}' shows at {px} px");
        var box = rt.rect.Size * k;
        var runs = label.GetRuns();
        // Lays the text out again at the label's pixel size, wrapped in its pixel box; the line
        // widths and block height read below come from this call.
        _layout.Build(label.text, runs, label.fontSize, label.bold, box.X, box.Y, label.alignment, label.lineSpacing, k, _fonts);
        var widest = 0f;
        foreach (var line in _layout.lines) widest = MathF.Max(widest, line.width);
        // Line boxes carry the font's gap below the glyphs; that much may hang out.
        var slack = 0.25f * px + 1;
        // Width gets one pixel of tolerance, height the slack: text at 20 px may need 6 px more
        // than its box is high.
        if (widest > box.X + 1 || _layout.blockHeight > box.Y + slack)
            Fault($"{where}: label '{path}' (\"{label.text}\") needs {widest:0}×{_layout.blockHeight:0} px in {box.X:0}×{box.Y:0}");
        // Words are also measured one by one, each run in its own size and weight, so a word too
        // wide for the box is named in the report.
        foreach (var run in runs)
        {
            var end = run.start + run.length;
            // The loop advances by whole words: in "Play now" i goes from 0 to 5 while j stops at
            // 4 and then 8. On a space j equals i, so nothing is measured.
            for (var i = run.start; i < end;)
            {
                var j = i;
                while (j < end && !char.IsWhiteSpace(label.text[j])) j++;
                if (j > i && _fonts.Advance(label.text, i, j - i, run.bold, TextLayout.PixelSize(run.size, k)) > box.X + 1)
                    Fault($"{where}: label '{path}': the word \"{label.text[i..j]}\" is wider than its box");
                i = j + 1;
            }
        }
    }

    void CheckGun(string where, GameMode mode, Transform panel, EngineRect window)
    {
        var camera = mode.mainCamera;
        var stage = mode.weaponTrans;
        var frame = mode.weapon!.GetComponent<GunFrame>()!.size;
        var scale = stage.lossyScale;
        var centre = stage.position;
        // Half the frame's size in world units. A mirrored stage has a negative scale, which
        // without Abs would swap the corners and give a box of negative width.
        var half = new Vector3(frame.X * MathF.Abs(scale.X), frame.Y * MathF.Abs(scale.Y), 0) / 2;
        // Two opposite corners are projected through the game's camera at its present zoom, which
        // puts the box in the same window pixels as the controls.
        var lo = camera.WorldToScreenPoint(centre - half);
        var hi = camera.WorldToScreenPoint(centre + half);
        var box = new EngineRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        if (!Inside(box, window)) Fault($"{where}: the gun's travel {Show(box)} leaves the free window {Show(window)}");
        // The label's parent is taken, so the whole ammo display counts and not just its digits.
        var ammo = (RectTransform)mode.ammoText.transform.parent!;
        // Controls yields only selectables, so the ammo display and the side panel are added by
        // hand as areas the gun must stay clear of.
        foreach (var c in Controls(panel, window, []).Append(new Control("Ammo", Rect(ammo), ammo)).Append(new Control("SidePanel", Rect(mode.rightPanel), mode.rightPanel)))
            if (Overlap(box, c.rect)) Fault($"{where}: the gun's travel {Show(box)} runs under '{c.path}'");
    }
}
