using Brasshold.Audio;
using System.Numerics;
using System.Text;
using Brasshold.Catalogue;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.Preferences;
using Brasshold.Engine.UI;
using Brasshold.Platform;
using Brasshold.Scenes;
using Brasshold.Social;
using Brasshold.Testing;
using Brasshold.Tests.scenes;
using Brasshold.Weapons;
using R3;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// A user who does anything, anywhere, at any time, to the shipped main scene: taps and drags at
/// random points, presses whatever control or gun part is on screen, the back key, fire and reload,
/// answers popups and alerts either way, lets videos play out or skips them, resizes the window and
/// sometimes quits and starts again. Everything comes from one seed, so a run replays exactly.
/// After every event the app's rules are checked; the first broken one ends the run.
/// </summary>
sealed class RandomUser : IDisposable
{
    // Window shapes a desktop user may drag the window into, wide, narrow and tall.
    static readonly (int w, int h)[] Screens =
        [(1920, 1080), (1280, 720), (1024, 768), (2560, 1080), (800, 600), (1080, 1350), (1366, 768)];

    readonly Random _random;
    readonly MemoryPreferenceStore _prefs = new();
    readonly Queue<string> _recent = new();
    readonly string _language;
    // Counts the first time the app came to rest in each state of this launch.
    readonly Dictionary<string, (int objects, int subscriptions, int bindings, int channels, SortedDictionary<string, int> types, HashSet<int> ids)> _atRest = new();
    MainWorld _main;
    Census _start;
    // A rule broken in the middle of an event, reported by the check after it.
    string? _actFault;

    public RandomUser(int seed)
    {
        _random = new Random(seed);
        _language = _random.Next(3) == 0 ? "ru" : "en";
        // A first launch: the privacy gate comes up before anything else.
        _main = Launch(policyAccepted: false);
    }

    public int events { get; private set; }
    public int restarts { get; private set; }
    public int faultsInjected { get; private set; }
    public int videosFinished { get; private set; }
    public int videosSkipped { get; private set; }
    public int popupsAnswered { get; private set; }
    public int longestSession { get; private set; }
    public int sessionStart { get; private set; }
    public double gameSeconds { get; private set; }
    public int peakObjects { get; private set; }
    public int peakSubscriptions { get; private set; }
    public int restChecks { get; private set; }
    public int shootingVisits { get; private set; }
    bool _wasShooting;
    public int restDrift { get; private set; }
    public Census start => _start;
    TestWorld world => _main.world;

    /// <summary>The last events, oldest first, for a failure message.</summary>
    public string Recent()
    {
        var text = new StringBuilder();
        foreach (var e in _recent) text.Append("  ").AppendLine(e);
        return text.ToString();
    }

    MainWorld Launch(bool policyAccepted)
    {
        var main = MainWorld.Load(testMode: false, policyAccepted: policyAccepted, prefs: _prefs, language: _language,
            screen: Screens[_random.Next(Screens.Length)], before: w =>
            {
                // Every launch meets networks in a random mood; the mood changes during the run too.
                TestWorldMedia.Install(w);
                var ads = w.Ads;
                ads.interstitialFill = _random.Next(4) != 0;
                ads.rewarded.fill = _random.Next(4) != 0;
                ads.vidadReady = _random.Next(2) == 0;
            });
        // Hit tests read rasterised pixels: have them all before the first tap, so a replay sees the same.
        main.world.FinishWork();
        main.world.Step();
        _start = Census.Take(main.world.Engine);
        _atRest.Clear();
        return main;
    }

    /// <summary>Does one random thing and checks the app afterwards; null when all is well, else what broke.</summary>
    public string? Next()
    {
        var before = world.Time;
        string what;
        try
        {
            what = Act();
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            return $"event {events} threw {e}";
        }
        events++;
        gameSeconds += Math.Max(0, world.Time - before);
        Remember(what);
        return Check();
    }

    void Remember(string what)
    {
        if (_recent.Count == 30) _recent.Dequeue();
        _recent.Enqueue($"#{events} {what} (t={world.Time:F2}s, scale {world.Engine.timeScale})");
    }

    string Act()
    {
        if (world.App.quitRequested) return Restart("the app quit");

        // A full-screen advert or an alert takes every input until it is gone.
        var ads = world.Ads;
        if (ads.rewarded.isShowing) return EndRewarded(ads);
        if (ads.vidadPlaying) return EndVidad(ads);
        if (ads.interstitials.Find(static i => i.isShowing) is { } shown)
        {
            if (_random.Next(3) == 0) return Wait(1, 60);
            shown.Close();
            world.Step();
            return "closed the interstitial";
        }
        if (world.NativeUi.Alerts.FirstOrDefault(static a => a.isOpen) is { } alert)
        {
            if (alert.negativeText != null && _random.Next(2) == 0)
            {
                alert.PressNegative();
                world.Step();
                return $"answered \"{alert.message}\" with {alert.negativeText}";
            }
            alert.PressPositive();
            world.Step();
            return $"answered \"{alert.message}\" with {alert.positiveText}";
        }

        var roll = _random.Next(100);
        return roll switch
        {
            < 4 => TapPlay(),
            < 6 => RackThenFire(),
            < 22 => TapControl(),
            < 34 => TapAnywhere(),
            < 48 => WorkGunPart(),
            < 55 => DragAnywhere(),
            < 60 => PressKey(Input.backKey, "back key"),
            < 70 => PressKey(Key.Space, "fire (Space)"),
            < 74 => PressKey(Key.R, "reload (R)"),
            < 80 => AnswerPopup(),
            < 83 => ChangeNetworks(),
            < 85 => Resize(),
            < 86 => Wheel(),
            < 87 => restarts < 12 && _random.Next(8) == 0 ? Restart("the user restarted") : Wait(1, 30),
            _ => Wait(1, 400),
        };
    }

    string Restart(string why)
    {
        var coins = Setting.Inst?.coin.Value ?? -1;
        _main.Dispose();
        restarts++;
        longestSession = Math.Max(longestSession, events - sessionStart);
        sessionStart = events;
        _main = Launch(policyAccepted: false);
        // The balance is stored as it changes: a restart finds the same coins.
        if (coins >= 0 && Setting.Inst!.coin.Value != coins)
            throw new Xunit.Sdk.XunitException($"coins were {coins} before the restart and {Setting.Inst.coin.Value} after it");
        return $"{why}; launched again";
    }

    string EndRewarded(FakeAdNetwork ads)
    {
        switch (_random.Next(4))
        {
            case 0:
                return Wait(1, 120);
            case 1:
                ads.rewarded.Skip();
                videosSkipped++;
                world.Step();
                return "skipped the rewarded video";
            default:
                ads.rewarded.Finish();
                videosFinished++;
                world.Step();
                return "watched the rewarded video to the end";
        }
    }

    string EndVidad(FakeAdNetwork ads)
    {
        if (_random.Next(4) == 0) return Wait(1, 120);
        var result = (VideoShowResult)_random.Next(3);
        ads.CompleteVidad(result, fromWorker: _random.Next(2) == 0);
        if (result == VideoShowResult.Finished) videosFinished++;
        else videosSkipped++;
        // A result from a worker reaches the app on a later frame.
        world.Step(2);
        return $"the second network's video ended: {result}";
    }

    string TapControl()
    {
        var controls = new List<RectTransform>();
        foreach (var c in EngineObject.FindObjectsOfType<Component>())
        {
            if (c is not (IPointerClickHandler or IPointerDownHandler)) continue;
            if (c.transform is RectTransform rt && c.sceneObject.activeInHierarchy) controls.Add(rt);
        }
        if (controls.Count == 0) return Wait(1, 10);
        var target = controls[_random.Next(controls.Count)];
        // Leaving is a rare choice: most visits to the exit question end in staying, so sessions run long.
        if (target.name == "exit_yes" && _random.Next(10) != 0) return PressKey(Input.backKey, "back key, instead of leaving");
        // Somewhere on the control, not always its centre.
        var r = RectTransformUtility.GetScreenRect(target);
        var point = new Vector2(r.x + r.width * (0.15f + 0.7f * _random.NextSingle()), r.y + r.height * (0.15f + 0.7f * _random.NextSingle()));
        // A press starts inside the window; a control slid off screen is out of reach.
        if (!OnScreen(point)) return TapAnywhere();
        if (_random.Next(5) == 0) return Drag(point, "control " + target.name);
        Tap(point, _random.Next(1, 4));
        return $"tapped control {target.name} at {Fmt(point)}";
    }

    // The gun screen is where most can go wrong; a user who came to shoot goes there often.
    string TapPlay()
    {
        foreach (var b in EngineObject.FindObjectsOfType<UI.ZButton>())
        {
            if (b.nameObject != "play" || !b.sceneObject.activeInHierarchy) continue;
            var point = TestPointer.ScreenPointOf((RectTransform)b.transform);
            if (!OnScreen(point)) break;
            Tap(point, 1);
            return "tapped play";
        }
        return TapControl();
    }

    string TapAnywhere()
    {
        var point = RandomPoint();
        Tap(point, _random.Next(1, 6));
        return $"tapped {Fmt(point)}";
    }

    string DragAnywhere() => Drag(RandomPoint(), "anywhere");

    string Drag(Vector2 from, string what)
    {
        var screen = Screen();
        var delta = new Vector2((_random.NextSingle() - 0.5f) * screen.X, (_random.NextSingle() - 0.5f) * screen.Y);
        var frames = _random.Next(1, 25);
        world.Pointer.Press(from);
        world.Pointer.DragBy(delta.X, delta.Y, frames);
        world.Pointer.Hold(_random.Next(0, 10));
        world.Pointer.Release();
        return $"dragged {what} from {Fmt(from)} by {Fmt(delta)} over {frames} frames";
    }

    /// <summary>Presses a trigger, slide, magazine or hammer handle of the gun on screen and moves it about.</summary>
    string WorkGunPart()
    {
        var camera = Camera.main;
        var parts = new List<BoxCollider2D>();
        foreach (var c in EngineObject.FindObjectsOfType<BoxCollider2D>())
            if (c.pointerTarget && c.isActiveAndEnabled) parts.Add(c);
        if (camera == null || parts.Count == 0) return PressKey(Key.Space, "fire (Space), no gun part on screen");
        var part = parts[_random.Next(parts.Count)];
        var centre = camera.WorldToScreenPoint(part.transform.position + new Vector3(part.offset, 0));
        var at = new Vector2(centre.X, centre.Y);
        if (!OnScreen(at)) return TapAnywhere();
        var screen = Screen();
        // Mostly short pulls along the gun (racking, pulling the trigger), sometimes anything.
        var delta = _random.Next(3) == 0
            ? new Vector2((_random.NextSingle() - 0.5f) * screen.X, (_random.NextSingle() - 0.5f) * screen.Y)
            : new Vector2((_random.NextSingle() - 0.5f) * screen.X * 0.4f, (_random.NextSingle() - 0.5f) * 40);
        var frames = _random.Next(1, 20);
        world.Pointer.Press(at);
        world.Pointer.Hold(_random.Next(0, 8));
        world.Pointer.DragBy(delta.X, delta.Y, frames);
        world.Pointer.Hold(_random.Next(0, 30));
        world.Pointer.Release();
        return $"worked gun part {part.name} from {Fmt(at)} by {Fmt(delta)}";
    }

    string PressKey(Key key, string what)
    {
        if (key != Input.backKey)
        {
            world.Keys.Press(key);
            return what;
        }
        // One press of the back key acts on the topmost thing only. A cross-fade under way ends
        // during the press on its own, so a press then is not counted.
        var switching = StartScreen.Inst is { } s && s.screenCanvasGroup[0].sceneObject.activeSelf == s.screenCanvasGroup[1].sceneObject.activeSelf;
        var before = Layers();
        world.Keys.Press(key);
        var after = Layers();
        var changed = new List<string>();
        for (var i = 0; i < before.Length; i++)
            if (before[i].state != after[i].state) changed.Add(before[i].name);
        if (changed.Count > 1 && !switching) _actFault = $"one back press changed {string.Join(", ", changed)}";
        return what;
    }

    // The things one back press may close or open: each reacts alone.
    (string name, bool state)[] Layers()
    {
        var popup = EngineObject.FindInLoadedScenes<Ads.ZAdsPopup>();
        var screen = StartScreen.Inst;
        return
        [
            ("the unlock popup", popup != null && popup.sceneObject.activeInHierarchy),
            ("the rating dialog", EngineObject.FindInLoadedScenes<ZRateUs>() is { IsAlive: true } r && r.sceneObject.activeInHierarchy),
            ("the exit dialog", screen != null && screen.exitObj.activeSelf),
            ("the settings", screen != null && screen.settingObj.activeSelf),
            ("the info panel", screen != null && ZLab.FindChildObj(screen.mainCanvasRect, "Info") != null),
            ("the screen", screen != null && screen.screenCanvasGroup[0].sceneObject.activeSelf),
        ];
    }

    /// <summary>
    /// Racks the gun on screen by hand and fires at once, a few frames later or much later, by the
    /// fire key, the fire button or the trigger; sometimes tries to fire while the hand still
    /// holds the slide back, which must fire nothing.
    /// </summary>
    string RackThenFire()
    {
        var camera = Camera.main;
        var mode = StartScreen.Inst?.screenCanvasGroup[1].GetComponent<GameMode>();
        if (camera == null || mode?.weapon is not { IsAlive: true } weapon || !mode.sceneObject.activeInHierarchy) return TapPlay();
        BoxClicker? slide = null, trigger = null;
        foreach (var h in weapon.sceneObject.GetComponentsInChildren<BoxClicker>())
        {
            if (h.typeName == BoxClicker.TypeName.slider) slide ??= h;
            if (h.typeName == BoxClicker.TypeName.trigger) trigger ??= h;
        }
        if (slide == null) return WorkGunPart();
        Vector2 ScreenOf(Component c)
        {
            var p = camera.WorldToScreenPoint(c.transform.position);
            return new Vector2(p.X, p.Y);
        }
        var at = ScreenOf(slide);
        if (!OnScreen(at)) return TapAnywhere();
        // Along the gun, either way (the gun may be mirrored), far enough to rack it most times.
        var dx = (_random.Next(2) == 0 ? -1 : 1) * (0.1f + 0.3f * _random.NextSingle()) * Screen().X;
        var shots = ShotSounds();
        world.Pointer.Press(at);
        world.Pointer.DragBy(dx, 0, _random.Next(2, 10));
        if (_random.Next(4) == 0 && weapon.isHandOnSlide)
        {
            // A shot already under way when the hand came goes off; count from after its hammer.
            world.Pointer.Hold(6);
            shots = ShotSounds();
            world.Keys.Press(Key.Space);
            weapon.ShotUI();
            world.Step(_random.Next(1, 30));
            if (ShotSounds() != shots && weapon.isHandOnSlide)
                _actFault = $"{weapon.name} fired while the hand held its slide at {weapon.sliderMoveRange.state.Value:F2}";
            world.Pointer.Release();
            return $"racked {weapon.name} by {dx:F0} and tried to fire while holding it";
        }
        world.Pointer.Release();
        int[] waits = [0, 1, 2, 3, 5, 8, 13, 30, 90];
        var wait = waits[_random.Next(waits.Length)];
        world.Step(wait);
        string how;
        switch (_random.Next(3))
        {
            case 0:
                world.Keys.Press(Key.Space);
                how = "Space";
                break;
            case 1:
                weapon.ShotUI();
                world.Step();
                how = "the fire button";
                break;
            default:
                if (trigger == null || !OnScreen(ScreenOf(trigger))) goto case 0;
                Tap(ScreenOf(trigger), 1);
                how = "the trigger";
                break;
        }
        return $"racked {weapon.name} by {dx:F0}, let go and fired {wait} frames later with {how}";
    }

    int ShotSounds() => world.Audio.plays.Count(static p => p.clipName.EndsWith("_shot", StringComparison.Ordinal));

    string AnswerPopup()
    {
        var popup = EngineObject.FindInLoadedScenes<Ads.ZAdsPopup>();
        if (popup == null || !popup.sceneObject.activeInHierarchy) return TapControl();
        var yes = _random.Next(2) == 0;
        var button = yes ? popup.yesButton : popup.noButton;
        if (button == null) return Wait(1, 5);
        world.Pointer.Click((RectTransform)button.transform);
        popupsAnswered++;
        return yes ? "answered the popup yes" : "answered the popup no";
    }

    /// <summary>Networks lose fill, regain it, or lose a loaded video: the faults a real network brings.</summary>
    string ChangeNetworks()
    {
        var ads = world.Ads;
        faultsInjected++;
        switch (_random.Next(5))
        {
            case 0:
                ads.rewarded.fill = !ads.rewarded.fill;
                world.Step();
                return $"rewarded fill now {ads.rewarded.fill}";
            case 1:
                ads.interstitialFill = !ads.interstitialFill;
                world.Step();
                return $"interstitial fill now {ads.interstitialFill}";
            case 2:
                ads.vidadReady = !ads.vidadReady;
                world.Step();
                return $"second network ready now {ads.vidadReady}";
            case 3:
                ads.rewarded.FailLoad(fromWorker: _random.Next(2) == 0);
                world.Step();
                return "the loaded rewarded video was lost";
            default:
                ads.rewarded.LeaveApplication();
                world.Step();
                return "the advert sent the user away";
        }
    }

    string Resize()
    {
        var (w, h) = Screens[_random.Next(Screens.Length)];
        world.SetScreen(w, h);
        world.Step();
        return $"resized the window to {w}x{h}";
    }

    string Wheel()
    {
        var notches = _random.Next(-3, 4);
        world.Pointer.MoveTo(RandomPoint());
        world.Pointer.Wheel(notches);
        return $"wheel {notches}";
    }

    string Wait(int min, int max)
    {
        var frames = _random.Next(min, max + 1);
        world.Step(frames);
        return $"waited {frames} frames";
    }

    void Tap(Vector2 point, int holdFrames)
    {
        world.Pointer.Press(point);
        world.Pointer.Hold(holdFrames - 1);
        world.Pointer.Release();
    }

    Vector2 Screen()
    {
        var ui = UISystem.For(world.Engine);
        return new Vector2(ui.screenWidth, ui.screenHeight);
    }

    Vector2 RandomPoint()
    {
        var s = Screen();
        return new Vector2(_random.NextSingle() * s.X, _random.NextSingle() * s.Y);
    }

    bool OnScreen(Vector2 p)
    {
        var s = Screen();
        return p.X >= 0 && p.Y >= 0 && p.X < s.X && p.Y < s.Y;
    }

    static string Fmt(Vector2 v) => $"({v.X:F0},{v.Y:F0})";

    /// <summary>The rules that hold after every event; the first broken one, or null.</summary>
    string? Check()
    {
        if (_actFault is { } fault)
        {
            _actFault = null;
            return fault;
        }
        var engine = world.Engine;
        foreach (var error in world.Log.Errors) return $"an error was logged: {error.message}";

        foreach (var weapon in EngineObject.FindObjectsOfType<Weapon>())
        {
            var n = weapon.ammoCurrent.Value;
            if (n < 0 || n > weapon.ammo) return $"{weapon.name} holds {n} cartridges of {weapon.ammo}";
        }

        if (Setting.Inst is { } setting && setting.coin.Value < 0) return $"the coin balance is {setting.coin.Value}";

        // One round per shot, whatever the hands did: every cartridge that left a gun was a fired
        // case or a round racked out by hand, and lands a second later.
        var plays = world.Audio.plays;
        int fired = 0, racked = 0, landed = 0;
        for (var i = 0; i < plays.Count; i++)
        {
            var clip = plays[i].clipName;
            if (clip.EndsWith("_shot", StringComparison.Ordinal)) fired++;
            else if (clip.EndsWith("_round_out", StringComparison.Ordinal)) racked++;
            else if (clip.StartsWith("shell_", StringComparison.Ordinal)) landed++;
        }
        if (landed > fired + racked) return $"{landed} cartridges left the guns for {fired} shots and {racked} racked out";
        foreach (var weapon in EngineObject.FindObjectsOfType<Weapon>())
        {
            var inChamber = 0;
            foreach (var child in weapon.bulletPath.children)
                if (child.sceneObject.IsAlive && child.sceneObject.GetComponent<Bullet>() is { IsAlive: true }) inChamber++;
            if (inChamber > 1) return $"{weapon.name} holds {inChamber} cartridges in its chamber";
        }
        if (_prefs.GetInt("coin", 0) < 0) return $"the stored coin balance is {_prefs.GetInt("coin", 0)}";

        var shooting = StartScreen.Inst is { } s && s.screenCanvasGroup[1].sceneObject.activeSelf;
        if (shooting && !_wasShooting) shootingVisits++;
        _wasShooting = shooting;

        var popup = EngineObject.FindInLoadedScenes<Ads.ZAdsPopup>();
        var popupOpen = popup != null && popup.sceneObject.activeInHierarchy;
        var policyOpen = EngineObject.FindInLoadedScenes<PolicyAccept>() != null;
        if (!popupOpen && !policyOpen && engine.timeScale != 1f)
            return $"the time scale is {engine.timeScale} with no popup or policy dialog open";

        peakObjects = Math.Max(peakObjects, engine.liveObjectCount);
        if (engine.liveObjectCount > _start.objects + MaxExtraObjects)
            return $"{engine.liveObjectCount} live objects, {_start.objects} after launch";

        var subscriptions = 0;
        ObservableTracker.ForEachActiveTask(_ => subscriptions++);
        peakSubscriptions = Math.Max(peakSubscriptions, subscriptions);
        if (subscriptions > _start.subscriptions + MaxExtraSubscriptions)
            return $"{subscriptions} live subscriptions, {_start.subscriptions} after launch: {Census.SubscriptionTypes()}";

        // Subscriptions a component holds until it is destroyed; the screens live for the whole run.
        var bindings = engine.Lifetimes.trackedCount;
        if (bindings > _start.componentBindings + MaxExtraSubscriptions)
            return $"components hold {bindings} subscriptions, {_start.componentBindings} after launch";

        // Coming back to the same quiet state must find the same amount of everything; what a
        // visit leaves behind shows up here long before the bounds above.
        if (RestState() is { } state)
        {
            restChecks++;
            if (landed != fired + racked) return $"at rest, {landed} cartridges have landed for {fired} shots and {racked} racked out";
            // A sound's channel is made on its first play and kept: compare only once no new one came.
            if (!_atRest.TryGetValue(state, out var first) || first.channels != ZSound.clips.Count)
            {
                var ids = new HashSet<int>();
                ObservableTracker.ForEachActiveTask(t => ids.Add(t.TrackingId));
                _atRest[state] = (engine.liveObjectCount, subscriptions, bindings, ZSound.clips.Count, Census.SubscriptionsByType(), ids);
            }
            else
            {
                var drift = Math.Max(Math.Max(engine.liveObjectCount - first.objects, subscriptions - first.subscriptions), bindings - first.bindings);
                restDrift = Math.Max(restDrift, drift);
                if (drift > RestSlack)
                    return $"at rest on {state}: {engine.liveObjectCount} objects, {subscriptions} subscriptions and {bindings} held by components, " +
                        $"{first.objects}, {first.subscriptions} and {first.bindings} the first time; subscriptions since: {Census.SubscriptionChange(first.types)}";
            }
        }
        return null;
    }

    /// <summary>Subscriptions made since the app first rested in the state it rests in now (to debug a drift).</summary>
    public List<TrackingState> NewSinceRest()
    {
        var list = new List<TrackingState>();
        if (RestState() is { } state && _atRest.TryGetValue(state, out var first))
            ObservableTracker.ForEachActiveTask(t => { if (!first.ids.Contains(t.TrackingId)) list.Add(t); });
        return list;
    }

    /// <summary>
    /// A name for the app's state when nothing is moving or pending (no tween, routine or timer,
    /// no dialog, advert or curtain, the pointer up), else null.
    /// </summary>
    public string? RestState()
    {
        var engine = world.Engine;
        if (world.Pointer.isPressed || engine.Tweens.liveCount != 0 || engine.Routines.runningCount != 0 || engine.Timers.activeCount != 0) return null;
        if (LoadScreen.Inst is not { } curtain || curtain.sceneObject.activeSelf) return null;
        if (EngineObject.FindInLoadedScenes<PolicyAccept>() != null) return null;
        if (EngineObject.FindInLoadedScenes<Ads.ZAdsPopup>() is { } popup && popup.sceneObject.activeInHierarchy) return null;
        var ads = world.Ads;
        if (ads.rewarded.isShowing || ads.vidadPlaying || ads.interstitials.Exists(static i => i.isShowing)) return null;
        if (StartScreen.Inst is not { } screen) return null;
        var start = screen.screenCanvasGroup[0];
        var shooting = screen.screenCanvasGroup[1];
        if (start.sceneObject.activeSelf == shooting.sceneObject.activeSelf) return null;
        var info = ZLab.FindChildObj(screen.mainCanvasRect, "Info") != null;
        // The gun of the last visit stays on the (hidden) stage until the next visit replaces it.
        var left = shooting.GetComponent<GameMode>()!.weapon is { IsAlive: true } w ? w.name : "none";
        return start.sceneObject.activeSelf
            ? $"start screen (gun {screen.chooseWeapon.Value}, side panel {screen.isShowRightPanel.Value}, settings {screen.settingObj.activeSelf}, exit {screen.exitObj.activeSelf}, info {info}, left on stage {left})"
            : $"shooting screen (gun {Setting.Inst!.choose}, side panel {shooting.GetComponent<GameMode>()!.isShowRightPanel.Value})";
    }

    // What a quiet state may differ by between visits without leaking: the question of a declined
    // popup waits for the next one, a few controls show or hide with the state of the catalogue.
    // A visit that leaves even one subscription behind passes this within a long session.
    public const int RestSlack = 24;

    // A gun on the shooting screen with its cases in flight, an open popup and the side panels
    // stay well inside these; a screen's worth of objects left behind per visit does not.
    public const int MaxExtraObjects = 600;
    public const int MaxExtraSubscriptions = 600;

    public void Dispose() => _main.Dispose();
}
