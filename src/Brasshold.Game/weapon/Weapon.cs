using System.Collections;
using System.Numerics;
using Brasshold.Audio;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Platform;
using R3;

namespace Brasshold.Weapons;

/// <summary>
/// The mechanism on the root of every gun: counts cartridges, keeps one in the chamber, fires and
/// reloads. It moves the parts only through their <see cref="MoveRange.state"/> and hears the hands
/// on the gun through the drag-handle messages. Semi-automatic: one completed pull, one shot.
/// Kept true throughout: <c>isEmptyMagazine == (ammoCurrent &lt;= 0)</c>, and each change of it sets
/// <c>isCanShot</c> to its opposite.
/// </summary>
public class Weapon : Component
{
    public const string TriggerTweenId = "trigger";
    public const string SliderTweenId = "slider";
    public const int VibrationMilliseconds = 75;
    const float PitchRange = 0.1f;

    public MoveRange bodyMoveRange = null!;
    public MoveRange sliderMoveRange = null!;
    public MoveRange triggerMoveRange = null!;
    public MoveRange? magazineMoveRange;
    public MoveRange? hammerMoveRange;
    public SceneObject? fakeBulletInMagazine;
    public ParticleSystem? particleFire;
    public ParticleSystem? particleBullet;
    public Transform bulletPath = null!;
    public SceneObject bulletTemplate = null!;
    public float sliderMoveK = 0.5f;
    public float valueOutBullet = 0.85f;
    public int ammo = 10;
    public float timeBody = 0.12f;
    public float timeSlider = 0.08f;
    public float timeTrigger = 0.08f;
    public float timeMagazine = 0.5f;
    public float timeHammer = 0.05f;
    public ObservableValue<int> ammoCurrent = new();
    public Bullet? currentBullet;
    public ObservableValue<bool> isCanShot = new();
    public ObservableValue<bool> isCanReload = new();
    public ObservableValue<bool> isEmptyMagazine = new();
    public ObservableValue<bool> triggerIsDown = new();
    public string soundShot = "";
    public string soundMagOut = "";
    public string soundMagIn = "";
    public string soundSlider = "";
    public string soundBulletOut = "";
    // The look of the shot; the cycle above runs the same without them.
    public MuzzleFlash? muzzleFlash;
    public Recoil? recoil;
    public BrassShower? brass;

    // Waits are immutable: one per duration, made again only when a duration is changed.
    WaitFor _waitHammer, _waitSlider, _waitMagazine;

    struct WaitFor
    {
        Wait? _wait;
        float _seconds;

        public Wait Seconds(float seconds)
        {
            if (_wait == null || _seconds != seconds)
            {
                _wait = Wait.Seconds(seconds);
                _seconds = seconds;
            }
            return _wait;
        }
    }

    static readonly string[] s_shellSounds = ["shell_0", "shell_1", "shell_2", "shell_3", "shell_4"];

    // Cached so the cycle's callbacks allocate nothing.
    static readonly Action<object?> s_shot = static w => ((Weapon)w!).Shot();
    static readonly Action<object?> s_firePulled = static w => ((Weapon)w!).FirePulled();
    static readonly Action<object?> s_bodyBack = static w => ((Weapon)w!).BodyBack();
    static readonly Action<object?> s_triggerUp = static w => ((Weapon)w!).TriggerUp();
    static readonly Action<object?> s_shellLands = static _ => ZSound.PlayRandomPitch(s_shellSounds[Rand.Range(0, s_shellSounds.Length)], PitchRange);

    protected override void Start()
    {
        if (!HasRequiredParts()) return;
        StartSet();
        Rx();
    }

    bool HasRequiredParts()
    {
        var missing = new List<string>(3);
        if (bodyMoveRange == null) missing.Add(nameof(bodyMoveRange));
        if (sliderMoveRange == null) missing.Add(nameof(sliderMoveRange));
        if (triggerMoveRange == null) missing.Add(nameof(triggerMoveRange));
        if (missing.Count == 0) return true;
        GameEngine.Require().Log.Error($"Weapon '{name}' cannot work: {string.Join(", ", missing)} not set.");
        return false;
    }

    public void StartSet()
    {
        ammoCurrent.Value = ammo;
        isCanShot.Value = true;
        isCanReload.Value = true;
        SpawnBullet();
    }

    /// <summary>A new cartridge one unit below the chamber point; it slides up into place.</summary>
    public void SpawnBullet()
    {
        if (bulletTemplate == null || bulletPath == null)
        {
            GameEngine.Require().Log.Error($"Weapon '{name}' has no cartridge template or chamber point.");
            return;
        }
        SceneObject o;
        if (TakeSpareCartridge() is { } spare)
        {
            // A kept copy comes back as a new one would: same pose, look and body, the same order.
            o = spare.sceneObject;
            var t = o.transform;
            t.localScale = Vector3.One;
            t.localRotation = Quaternion.Identity;
            t.localPosition = new Vector3(0, -1, 0);
            o.Revive(bulletPath);
            o.GetComponent<CartridgeDrawOrder>()?.Rearm();
        }
        else
        {
            o = ZLab.SpawnObj(bulletTemplate, bulletPath);
            o.transform.localPosition = new Vector3(0, -1, 0);
        }
        currentBullet = o.GetComponent<Bullet>();
        if (currentBullet == null) GameEngine.Require().Log.Error($"Cartridge template '{bulletTemplate.name}' of weapon '{name}' carries no Bullet.");
        else
        {
            currentBullet.keeper = this;
            currentBullet.madeFrom = bulletTemplate.GetComponent<Bullet>();
        }
        currentBullet?.SetStart();
    }

    // Thrown cartridges, once gone, wait here for the next rounds, so a shot instantiates nothing.
    readonly Stack<Bullet> _spareCartridges = new();
    Transform? _cartridgeKeeper;

    /// <summary>A thrown cartridge's second is up: it goes out of sight and out of every search.</summary>
    internal void KeepCartridge(Bullet bullet)
    {
        if (_cartridgeKeeper is not { IsAlive: true })
        {
            var keeper = new SceneObject("(spare cartridges)", transform);
            keeper.SetActive(false);
            _cartridgeKeeper = keeper.transform;
        }
        bullet.sceneObject.Retire(_cartridgeKeeper);
        _spareCartridges.Push(bullet);
    }

    Bullet? TakeSpareCartridge()
    {
        var template = bulletTemplate.GetComponent<Bullet>();
        while (_spareCartridges.TryPop(out var b))
        {
            // Only copies of the template in use now; others (the template was changed) are dropped.
            if (!b.sceneObject.isKept || template == null || b.madeFrom != template) { Destroy(b.sceneObject); continue; }
            b.ResetFrom(template);
            return b;
        }
        return null;
    }

    public void Shot() => RunRoutine(CrtShot());

    // One shot at a time: a reload that ends during a shot re-arms isCanShot, and a second cycle
    // running beside the first would chamber twice and strand a cartridge.
    bool _shotRunning;

    // A hand holds the slide: the gun is out of battery and fires nothing until it lets go.
    bool _handOnSlide;

    // The one tween driving the slide; a new one replaces it, so two never pull the slide both ways
    // and carry it through the threshold again and again.
    TweenSlot _slide;

    public bool isHandOnSlide => _handOnSlide;

    protected override void OnDisable()
    {
        _shotRunning = false;
        _handOnSlide = false;
        // The engine has stopped this component's routines already: every runner is free again.
        Cycle.FreeAll(_shotCycle);
        Cycle.FreeAll(_reloadCycle);
    }

    void SlideTo(float from, float to, float duration, string? id = null)
    {
        var slide = sliderMoveRange;
        _slide.Start(Tweens.To(slide, slide.state, from, to, duration).SetId(id));
    }

    public void Reload() => RunRoutine(CrtReload());

    // Off the screen: the mechanism runs on, nothing of the shot's look is shown any more.
    bool _lookGone;

    /// <summary>
    /// The gun leaves the screen (the user went back): its smoke, sparks, flame and flying cases go at
    /// once, and a shot still cycling shows none. Smoke and cases keep their place in the world, so
    /// they would stay in view while the gun slides away.
    /// </summary>
    public void ClearShotLook()
    {
        _lookGone = true;
        foreach (var p in GetComponentsInChildren<ParticleSystem>()) p.enabled = false;
        if (muzzleFlash != null) muzzleFlash.enabled = false;
        if (brass != null) brass.enabled = false;
    }

    /// <summary>The fire button: a quick full pull that fires, then the trigger eases back.</summary>
    public void ShotUI()
    {
        Tweens.Kill(TriggerTweenId);
        var trigger = triggerMoveRange;
        var p = trigger.state.Value;
        Tweens.To(trigger, trigger.state, p, 1, timeTrigger * (1 - p) * 0.5f)
            .SetEase(Ease.Linear).SetId(TriggerTweenId).OnComplete(s_firePulled, this);
    }

    void FirePulled()
    {
        Shot();
        var trigger = triggerMoveRange;
        var q = trigger.state.Value;
        Tweens.To(trigger, trigger.state, q, 0, timeTrigger * q * 2).SetEase(Ease.Linear).SetId(TriggerTweenId);
    }

    public void Rx()
    {
        ammoCurrent.Subscribe(this, static (n, w) => w.isEmptyMagazine.Value = n <= 0).AddTo(this);
        isEmptyMagazine.Subscribe(this, static (empty, w) => w.isCanShot.Value = !empty).AddTo(this);
        sliderMoveRange.state.Pairwise().Subscribe(this, static (p, w) => w.SlideMoved(p.Previous, p.Current)).AddTo(this);
        triggerIsDown.Subscribe(this, static (down, w) => w.TriggerMoved(down)).AddTo(this);
        Handle(ZShareData.MSG_MOUSE_DRAG, BoxClicker.TypeName.slider)
            .Subscribe(this, static (m, w) => w.DragSlide((BoxClicker)m.data!)).AddTo(this);
        Handle(ZShareData.MSG_MOUSE_DOWN, BoxClicker.TypeName.slider)
            .Subscribe(this, static (_, w) => w.TakeSlide()).AddTo(this);
        Handle(ZShareData.MSG_MOUSE_UP, BoxClicker.TypeName.slider)
            .Subscribe(this, static (_, w) => w.LetSlideGo()).AddTo(this);
        Handle(ZShareData.MSG_MOUSE_DOWN, BoxClicker.TypeName.trigger)
            .Subscribe(this, static (_, w) => w.TriggerPressed()).AddTo(this);
        Handle(ZShareData.MSG_MOUSE_UP, BoxClicker.TypeName.trigger)
            .Subscribe(this, static (_, w) => w.TriggerReleased()).AddTo(this);
        Handle(ZShareData.MSG_MOUSE_DOWN, BoxClicker.TypeName.magazine)
            .Subscribe(this, static (_, w) => w.Reload()).AddTo(this);
    }

    static Observable<MsgBase> Handle(int id, BoxClicker.TypeName type) =>
        MessageBus.Receive(id).Where(type, static (m, t) => m.data is BoxClicker handle && handle.typeName == t);

    // A cartridge leaves as the slide travels back through the threshold, and one is chambered as
    // it travels forward through it with the chamber empty.
    void SlideMoved(float previous, float current)
    {
        if (isEmptyMagazine.Value) return;
        var v = valueOutBullet;
        if (previous >= v && current <= v && currentBullet == null) SpawnBullet();
        if (current >= v && previous <= v && currentBullet != null)
        {
            // The cartridge itself says whether it was fired: a reload ending during a shot re-arms
            // isCanShot before the case is out, and the case must not fly as a live round.
            var live = !currentBullet.isSpent;
            if (live)
            {
                currentBullet.OutFull();
                ZSound.PlayRandomPitch(soundBulletOut, PitchRange);
            }
            else
            {
                currentBullet.OutEmpty();
            }
            if (!_lookGone) brass?.Eject(currentBullet, live);
            else
            {
                // Thrown unseen, as the case pictures would have hidden it.
                if (currentBullet.renderer != null) currentBullet.renderer.enabled = false;
                if (currentBullet.emptyRenderer != null) currentBullet.emptyRenderer.enabled = false;
            }
            Tweens.DelayedCall(1f, s_shellLands, null, realTime: true);
            ammoCurrent.Value -= 1;
            currentBullet = null;
        }
    }

    void TriggerMoved(bool down)
    {
        Tweens.Kill(TriggerTweenId);
        var trigger = triggerMoveRange;
        var p = trigger.state.Value;
        var t = Tweens.To(trigger, trigger.state, p, down ? 1 : 0, timeTrigger * (1 - p))
            .SetEase(Ease.Linear).SetId(TriggerTweenId);
        if (down) t.OnComplete(s_shot, this);
    }

    // The release lands after the rest of the pull would have, so a press however short still fires.
    TweenSlot _triggerRelease;

    void TriggerReleased() =>
        _triggerRelease.Start(Tweens.DelayedCall(timeTrigger * (1.1f - triggerMoveRange.state.Value), s_triggerUp, this, realTime: true));

    // A release still on its way belongs to the last click: it must not cut short this one's pull.
    // Pressed again before it landed, the finger is on a trigger still back: a new pull from there.
    void TriggerPressed()
    {
        _triggerRelease.Kill();
        if (triggerIsDown.Value) TriggerMoved(true);
        else triggerIsDown.Value = true;
    }

    void TriggerUp()
    {
        if (IsAlive) triggerIsDown.Value = false;
    }

    void TakeSlide()
    {
        _handOnSlide = true;
        Tweens.Kill(SliderTweenId);
        // During a shot the recoil has the slide; the hand moves it once the cycle is over.
        if (!_shotRunning) _slide.Kill();
    }

    void DragSlide(BoxClicker handle)
    {
        if (!_handOnSlide || _shotRunning) return;
        var d = handle.onMouseDeltaCurrentDrag.Value;
        var s = Math.Clamp(sliderMoveRange.state.Value - d.X * sliderMoveK, 0f, 1f);
        // An empty gun's slide cannot be closed by hand.
        if (isEmptyMagazine.Value) s = Math.Clamp(s, valueOutBullet, 1f);
        sliderMoveRange.state.Value = s;
    }

    void LetSlideGo()
    {
        _handOnSlide = false;
        if (_shotRunning) return; // the cycle brings the slide home itself
        SlideTo(sliderMoveRange.state.Value, isEmptyMagazine.Value ? 1 : 0, 4 * timeSlider, SliderTweenId);
    }

    void BodyBack()
    {
        var body = bodyMoveRange;
        Tweens.To(body, body.state, 1, 0, 2 * timeBody).SetEase(Ease.InQuad);
    }

    // The cycles run as numbered steps through a runner that is used again once its run has
    // ended, so a shot or a reload makes no new iterator. Each step returns its wait, or End.
    static readonly object End = new();
    static readonly Func<Weapon, int, object?> s_shotStep = static (w, step) => w.ShotStep(step);
    static readonly Func<Weapon, int, object?> s_reloadStep = static (w, step) => w.ReloadStep(step);
    Cycle? _shotCycle, _reloadCycle;

    IEnumerator CrtShot() => Cycle.Next(ref _shotCycle, this, s_shotStep);

    IEnumerator CrtReload() => Cycle.Next(ref _reloadCycle, this, s_reloadStep);

    sealed class Cycle(Weapon owner, Func<Weapon, int, object?> step) : IEnumerator
    {
        int _next;
        bool _inUse;
        // Runners of the same cycle made while this one was in use, kept for later runs.
        Cycle? _spare;

        public object? Current { get; private set; }

        // A runner still in use (a reload asked for during a reload, one cycle started from inside
        // another's last step, one whose step threw) is left to finish; a free one beside it, or a
        // new one, takes the run.
        public static Cycle Next(ref Cycle? slot, Weapon owner, Func<Weapon, int, object?> step)
        {
            var c = slot;
            while (c is { _inUse: true }) c = c._spare;
            if (c == null)
            {
                c = new Cycle(owner, step) { _spare = slot };
                slot = c;
            }
            c._next = 0;
            c._inUse = true;
            c.Current = null;
            return c;
        }

        public static void FreeAll(Cycle? slot)
        {
            for (var c = slot; c != null; c = c._spare)
            {
                c._inUse = false;
                c.Current = null;
            }
        }

        public bool MoveNext()
        {
            if (!_inUse) return false;
            var r = step(owner, _next++);
            if (ReferenceEquals(r, End))
            {
                Current = null;
                _inUse = false;
                return false;
            }
            Current = r;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    object? ShotStep(int step)
    {
        var slide = sliderMoveRange;
        switch (step)
        {
            case 0:
            {
                if (!isCanShot.Value || _shotRunning || _handOnSlide) return End;

                // A slide still running home under its spring closes before the hammer falls; passing the
                // threshold on the way chambers the round that will fire.
                if (slide.state.Value != 0)
                {
                    _slide.Kill();
                    slide.state.Value = 0;
                }
                // Nothing in the chamber: the hammer has nothing to fire.
                if (currentBullet is not { IsAlive: true }) return End;
                isCanShot.Value = false;
                _shotRunning = true;

                var hammer = hammerMoveRange;
                if (hammer != null) Tweens.To(hammer, hammer.state, 0, 1, timeHammer);
                if (currentBullet is { IsAlive: true }) currentBullet.EmptyView();
                return _waitHammer.Seconds(timeHammer);
            }
            case 1:
            {
                if (!_lookGone)
                {
                    particleFire?.Play();
                    muzzleFlash?.Fire();
                }
                recoil?.Kick();
                if (ZPreferences.vibrationEnabled.Value) AppServices.current.platform.vibration.Vibrate(VibrationMilliseconds);
                ZSound.PlayRandomPitch(soundShot, PitchRange);
                // On its way back the slide passes the threshold: the case is thrown out and the count drops.
                SlideTo(0, 1, timeSlider);
                var hammer = hammerMoveRange;
                if (hammer != null) Tweens.To(hammer, hammer.state, 1, 0, timeSlider);
                var body = bodyMoveRange;
                Tweens.To(body, body.state, 0, 1, timeBody).OnComplete(s_bodyBack, this);
                return _waitSlider.Seconds(timeSlider);
            }
            case 2:
                if (!_lookGone) particleBullet?.Play();
                // A stroke cut short (a reload closing the slide) still ends fully back: the case is thrown
                // now, before the next round comes up, not by a later pass that would take the new round.
                if (!isEmptyMagazine.Value && slide.state.Value < 1)
                {
                    _slide.Kill();
                    slide.state.Value = 1;
                }
                if (!isEmptyMagazine.Value)
                {
                    SlideTo(1, 0, timeSlider);
                    // Chambered at once, so the forward pass of the slide spawns nothing more.
                    SpawnBullet();
                }
                return _waitSlider.Seconds(timeSlider);
            default:
                _shotRunning = false;
                // A reload that refilled the gun during the shot left the slide to it.
                if (!isEmptyMagazine.Value && !_handOnSlide && slide.state.Value > 0 && !_slide.IsActive) SlideTo(slide.state.Value, 0, timeSlider);
                if (!isEmptyMagazine.Value) isCanShot.Value = true;
                else if (ZPreferences.autoReloadEnabled.Value) Reload();
                return End;
        }
    }

    object? ReloadStep(int step)
    {
        var magazine = magazineMoveRange;
        switch (step)
        {
            case 0:
                if (!isCanReload.Value) return End;
                isCanReload.Value = false;
                if (magazine != null)
                {
                    // The cartridges left in the magazine go with it; one in the chamber stays.
                    if (ammoCurrent.Value < 2) fakeBulletInMagazine?.SetActive(false);
                    else ammoCurrent.Value = currentBullet != null ? 1 : 0;
                    Tweens.To(magazine, magazine.state, 0, 1, timeMagazine).SetEase(Ease.OutQuint);
                    ZSound.PlayRandomPitch(soundMagOut, PitchRange);
                }
                return _waitMagazine.Seconds(timeMagazine);
            case 1:
                if (magazine != null)
                {
                    fakeBulletInMagazine?.SetActive(true);
                    Tweens.To(magazine, magazine.state, 1, 0, timeMagazine).SetEase(Ease.InQuint);
                    ZSound.PlayRandomPitch(soundMagIn, PitchRange);
                }
                return _waitMagazine.Seconds(timeMagazine);
            case 2:
                ammoCurrent.Value = ammo;
                // A slide locked back passes the threshold with the chamber empty: a cartridge is chambered.
                // A hand on the slide keeps it; letting go closes it and chambers then.
                // During a shot the recoil has the slide and brings it home itself.
                if (!_handOnSlide && !_shotRunning)
                {
                    // A slide that came forward while the magazine was out passed the threshold with none
                    // to chamber; closing it now chambers one.
                    if (currentBullet == null && sliderMoveRange.state.Value <= valueOutBullet) SpawnBullet();
                    SlideTo(sliderMoveRange.state.Value, 0, timeSlider);
                }
                ZSound.PlayRandomPitch(soundSlider, PitchRange);
                return _waitSlider.Seconds(timeSlider);
            default:
                isCanReload.Value = true;
                isCanShot.Value = true;
                return End;
        }
    }
}
