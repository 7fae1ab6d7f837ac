using System.Diagnostics;
using Brasshold.Catalogue;

namespace Brasshold.Bench;

/// <summary>
/// Plays the real window like a restless user, from a seed: the privacy gate, the carousel and its
/// locks, the shooting screen (trigger, Space, the fire button, the slide, the magazine, R and the
/// reload button, zoom, mirror, the side panel, pictures saved and shared), back by Escape and by
/// the button, settings, help, the backgrounds panel, the wallet's video, the exit dialog, links,
/// window resizes, and bursts of random clicks and drags followed by a recovery. It keeps a model of
/// where the app is; every step that may bring an interstitial waits out its countdown and closes
/// it. Random clicks stay off the exit dialog's Exit button, the side-panel toggles and the mirror
/// button, so the run never quits and the model knows which way the panels and the gun face.
/// </summary>
internal sealed class SoakDriver
{
    enum Screen { Start, Shoot }

    // Past the advert's show delay (0.5 s), its curtain, the first raster of its picture and its
    // 3 s countdown; measured at 2.3 s from the trigger to the advert on llvmpipe.
    const double AdWaitSeconds = 5.6;

    static readonly (int w, int h)[] Sizes = [(1600, 900), (1024, 768), (1366, 768), (960, 600), (1280, 720)];

    readonly SoakLayout _layout;
    readonly SoakInput _input;
    readonly Random _rng;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly bool[] _gunOpen;
    readonly Action<string>? _trace;

    /// <summary>Takes a picture of the screen, named for the moment; set to check that the input lands.</summary>
    public Action<string>? shot;

    SoakLayout.Points _p;
    Screen _screen = Screen.Start;
    int _gun;
    bool _mirrored;
    bool _shootPanelShown = true;
    readonly (int w, int h)[] _sizes;
    int _sizeIndex;
    double _nextResizeAt;

    public int shotsAsked, sharesAsked, savesAsked, resizes, recoveries, popupsAnswered;

    public SoakDriver(SoakLayout layout, SoakInput input, int seed, int width, int height, Action<string>? trace, int screenWidth, int screenHeight)
    {
        _sizes = Sizes.Where(s => s.w <= screenWidth && s.h <= screenHeight).ToArray();
        _sizeIndex = _sizes.Length - 1;
        _layout = layout;
        _input = input;
        _rng = new Random(seed);
        _trace = trace;
        _p = layout.At(width, height);
        _gunOpen = new bool[layout.guns.Count];
        for (var i = 0; i < _gunOpen.Length; i++) _gunOpen[i] = layout.guns[i].cost == DataBase.CostFree;
        _nextResizeAt = 90;
    }

    public (int w, int h) size => (_p.width, _p.height);

    /// <summary>The first launch: the privacy gate is up over the start screen.</summary>
    public void AcceptPrivacy()
    {
        Trace("privacy gate");
        Click("policy_toggle");
        Pause(0.6);
        Click("policy_accept");
        Pause(1.2);
    }

    /// <summary>Runs episodes until <paramref name="until"/> (seconds on the driver's clock, from its start).</summary>
    public void Run(double until, Func<bool> keepGoing)
    {
        while (_clock.Elapsed.TotalSeconds < until && keepGoing())
        {
            if (_clock.Elapsed.TotalSeconds >= _nextResizeAt)
            {
                Resize();
                _nextResizeAt = _clock.Elapsed.TotalSeconds + 80 + _rng.Next(40);
                continue;
            }
            var roll = _rng.Next(100);
            if (roll < 45) ShootingSession();
            else if (roll < 53) Settings();
            else if (roll < 59) Info();
            else if (roll < 67) Backgrounds();
            else if (roll < 73) Wallet();
            else if (roll < 80) LockedGun();
            else if (roll < 84) ExitDialog();
            else if (roll < 86) Link();
            else RandomBurst();
        }
        // Leave it as a user would: on the start screen, the window at its first size.
        if (_screen == Screen.Shoot) Back();
        if (_p.width != _sizes[^1].w || _p.height != _sizes[^1].h) Resize(_sizes.Length - 1);
    }

    // ---- episodes ----

    void ShootingSession()
    {
        var open = new List<int>();
        for (var i = 0; i < _gunOpen.Length; i++) if (_gunOpen[i]) open.Add(i);
        var target = open[_rng.Next(open.Count)];
        Trace($"shoot gun {target}");
        ChooseGun(target);
        Click("play");
        AfterAdTrigger();
        _screen = Screen.Shoot;
        Pause(0.8);
        Shot($"shoot-gun{_gun}");

        var actions = 12 + _rng.Next(16);
        for (var i = 0; i < actions; i++)
        {
            var g = _p.guns[(_gun, _mirrored)];
            switch (_rng.Next(11))
            {
                case 0: case 1: _input.Click(g.trigger); shotsAsked++; break;
                case 2: _input.Key("space"); shotsAsked++; break;
                case 3: Click("fire"); shotsAsked++; break;
                case 4: case 5:
                    var back = new WindowPoint(g.slide.X + (int)g.slideBackPixels, g.slide.Y);
                    _input.Drag(g.slide, back, 6 + _rng.Next(6));
                    break;
                case 6: _input.Click(g.magazine); Pause(0.7); Shot("magazine-out"); _input.Click(g.magazine); break;
                case 7: _input.Key("r"); break;
                case 8: Click("reload"); break;
                case 9: _input.Key("space"); _input.Key("space"); _input.Key("space"); shotsAsked += 3; break;
                default: _input.Click(g.trigger); Pause(0.08); _input.Click(g.trigger); shotsAsked += 2; break;
            }
            Pause(0.12 + _rng.NextDouble() * 0.3);
            if (i == 3) Shot("firing");
        }

        if (_rng.Next(3) > 0) Pictures();

        // Zoom, mirror and the side panel last: the handles move with the zoom until the next visit.
        if (_shootPanelShown && _rng.Next(2) == 0)
        {
            Click(_rng.Next(2) == 0 ? "zoom_in" : "zoom_out");
            Pause(0.3);
            var centre = new WindowPoint(_p.width / 2, _p.height / 2);
            for (var i = 0; i < 3; i++) { _input.Wheel(centre, _rng.Next(2) == 0); Pause(0.15); }
            var slider = _p["zoom_slider"];
            _input.Drag(slider, new WindowPoint(slider.X, slider.Y + _rng.Next(-40, 41)), 5);
            Pause(0.3);
        }
        if (_shootPanelShown && _rng.Next(4) == 0)
        {
            Click("mirror");
            _mirrored = !_mirrored;
            Pause(0.3);
        }
        if (_rng.Next(4) == 0)
        {
            Click("shoot_panel_button");
            _shootPanelShown = !_shootPanelShown;
            Pause(0.5);
        }
        Back();
    }

    // Saved to the gallery, and shared: the share dialog shows the picture; closed by its button.
    void Pictures()
    {
        if (_rng.Next(2) == 0)
        {
            Trace("save picture");
            Click(Scenes.MainScene.SaveButtonName);
            savesAsked++;
            Pause(1.5);
        }
        Trace("share picture");
        Click(Scenes.MainScene.ShareButtonName);
        sharesAsked++;
        Pause(2.0);
        Shot("share-dialog");
        Click("share_close");
        Pause(0.6);
    }

    void Back()
    {
        var byKey = _rng.Next(2) == 0;
        Trace(byKey ? "back by Escape" : "back by the button");
        if (byKey) _input.Key("Escape");
        else Click("back_play");
        AfterAdTrigger();
        _screen = Screen.Start;
        Pause(0.6);
        Shot("after-back");
    }

    void Settings()
    {
        Trace("settings");
        Click("settings");
        AfterAdTrigger();
        Pause(0.5);
        Shot("settings");
        string[] rows = ["toggle_sound", "toggle_vibro", "toggle_auto_reload", "toggle_sleep", "switch_music", "switch_light", "switch_camera"];
        var n = 2 + _rng.Next(5);
        for (var i = 0; i < n; i++)
        {
            Click(rows[_rng.Next(rows.Length)]);
            Pause(0.35);
        }
        if (_rng.Next(2) == 0) Click("settings_close");
        else _input.Key("Escape");
        Pause(0.5);
    }

    void Info()
    {
        Trace("info");
        Click("info");
        Pause(1.0 + _rng.NextDouble());
        Shot("info");
        Click("info_close");
        Pause(0.5);
    }

    void Backgrounds()
    {
        Trace("backgrounds");
        Click("start_panel_button");
        Pause(0.6);
        var n = 1 + _rng.Next(4);
        for (var i = 0; i < n; i++)
        {
            var tile = _rng.Next(_p.tiles.Count);
            _input.Click(_p.tiles[tile]);
            Pause(0.6);
            Shot($"tile{tile}");
            // A locked tile asks whether to watch for it.
            if (tile < _layout.backgroundLocked.Count && _layout.backgroundLocked[tile]) AnswerPopup(yesOdds: 4);
        }
        Click("start_panel_button");
        Pause(0.6);
    }

    void Wallet()
    {
        Trace("wallet video");
        Click("ads");
        Pause(0.8);
        Shot("wallet-popup");
        AnswerPopup(yesOdds: 2);
    }

    // A locked gun's board asks to watch a video or to pay; answered, mostly no.
    void LockedGun()
    {
        var locked = new List<int>();
        for (var i = 0; i < _gunOpen.Length; i++) if (!_gunOpen[i]) locked.Add(i);
        if (locked.Count == 0 || !_p.at.ContainsKey("board"))
        {
            Carousel();
            return;
        }
        var target = locked[_rng.Next(locked.Count)];
        Trace($"locked gun {target}");
        ChooseGun(target);
        Click("board");
        Pause(0.8);
        Shot($"board{target}");
        var yes = AnswerPopup(yesOdds: 5);
        // A video gun opens at once in test mode; a priced one only with coins enough, so it is
        // not counted on.
        if (yes && _layout.guns[target].cost < 0) _gunOpen[target] = true;
    }

    void Carousel()
    {
        Trace("carousel");
        var n = 2 + _rng.Next(5);
        for (var i = 0; i < n; i++)
        {
            if (_rng.Next(2) == 0) Left(); else Right();
            Pause(0.35 + _rng.NextDouble() * 0.3);
        }
    }

    void ExitDialog()
    {
        Trace("exit dialog");
        _input.Key("Escape");
        Pause(0.8);
        Shot("exit-dialog");
        if (_rng.Next(2) == 0) Click("exit_no");
        else _input.Key("Escape");
        Pause(0.5);
    }

    // The links go to xdg-open, which the soak replaces with a recorder.
    void Link()
    {
        Trace("link");
        Click(_rng.Next(2) == 0 ? "more" : "policy");
        Pause(0.8);
    }

    void RandomBurst()
    {
        Trace("random burst");
        var n = 5 + _rng.Next(10);
        for (var i = 0; i < n; i++)
        {
            var a = RandomPoint();
            if (_rng.Next(3) == 0)
            {
                var b = new WindowPoint(Math.Clamp(a.X + _rng.Next(-120, 121), 1, _p.width - 2), Math.Clamp(a.Y + _rng.Next(-120, 121), 1, _p.height - 2));
                if (!KeptOut(b)) _input.Drag(a, b, 4 + _rng.Next(5));
            }
            else
            {
                _input.Click(a);
            }
            Pause(0.1 + _rng.NextDouble() * 0.5);
        }
        Recover();
    }

    WindowPoint RandomPoint()
    {
        for (;;)
        {
            var p = new WindowPoint(_rng.Next(2, _p.width - 2), _rng.Next(2, _p.height - 2));
            if (!KeptOut(p)) return p;
        }
    }

    bool KeptOut(WindowPoint p)
    {
        foreach (var r in _p.keepOut)
            if (r.Contains(p, 8)) return true;
        return false;
    }

    /// <summary>
    /// Back to a known state from wherever random input left the app: the advert closed, any
    /// dialog closed by its button, the start screen, the first gun in the carousel.
    /// </summary>
    void Recover()
    {
        Trace("recover");
        recoveries++;
        Pause(AdWaitSeconds);
        Shot("recover");
        CloseAd();
        foreach (var name in new[] { "popup_no", "share_close", "info_close", "settings_close", "exit_no" })
        {
            if (!_p.harmless.Contains(name)) continue;
            Click(name);
            Pause(0.5);
        }
        if (_p.harmless.Contains("back_play"))
        {
            Click("back_play");
            AfterAdTrigger();
        }
        _screen = Screen.Start;
        for (var i = 0; i < _layout.guns.Count; i++) { Click("left"); Pause(0.3); }
        _gun = 0;
        Pause(0.5);
    }

    void Resize() => Resize(_rng.Next(_sizes.Length));

    void Resize(int index)
    {
        if (index == _sizeIndex) index = (index + 1) % _sizes.Length;
        _sizeIndex = index;
        var (w, h) = _sizes[index];
        Trace($"resize {w}x{h}");
        _input.Resize(w, h);
        resizes++;
        Pause(1.2);
        _p = _layout.At(w, h);
        Shot($"resized-{w}x{h}");
    }

    /// <summary>Quits as a user does: everything closed, Escape on the start screen, then Exit.</summary>
    public void Quit()
    {
        Trace("quit");
        Recover();
        _input.Key("Escape");
        Pause(0.8);
        Click("exit_yes");
    }

    // ---- helpers ----

    void ChooseGun(int target)
    {
        while (_gun > target) { Left(); Pause(0.35); }
        while (_gun < target) { Right(); Pause(0.35); }
        Pause(0.3);
    }

    void Left()
    {
        if (_gun == 0) return;
        Click("left");
        _gun--;
    }

    void Right()
    {
        if (_gun == _layout.guns.Count - 1) return;
        Click("right");
        _gun++;
    }

    bool AnswerPopup(int yesOdds)
    {
        var yes = _rng.Next(yesOdds) == 0;
        Click(yes ? "popup_yes" : "popup_no");
        popupsAnswered++;
        Pause(0.8);
        return yes;
    }

    // Screen changes and settings ask for an interstitial; whether one comes depends on its cooldown,
    // so every such step waits out the countdown and clicks where its close button is.
    void AfterAdTrigger()
    {
        Pause(AdWaitSeconds);
        Shot("before-ad-close");
        CloseAd();
        Pause(1.0);
        CloseAd();
    }

    void CloseAd()
    {
        Click("ad_close");
        Pause(0.4);
    }

    void Click(string name) => _input.Click(_p[name]);

    static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    void Shot(string name) => shot?.Invoke(name);

    void Trace(string what) => _trace?.Invoke($"{_clock.Elapsed.TotalSeconds,7:0.0}s {what}");
}
