using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Weapons;

namespace Brasshold.Scenes;

/// <summary>
/// The house adverts' film: the app's own guns, one after another, each fired a few times with its
/// own flame drawings, one-frame light, muzzle rise and a case flying out. Drawn as UI pictures in
/// the advert's box and run on real time (an advert plays while the game is paused).
/// </summary>
public sealed class AdGunReel : Component
{
    public const float ShotEvery = 0.9f;
    public const int ShotsPerGun = 2;
    const int FlameFrames = 3;
    const float CaseFlight = 0.8f;

    public Vector2 box = new(1200, 620);

    /// <summary>Shots shown so far, and frames that showed a flame.</summary>
    public int shots { get; private set; }
    public int flameFramesShown { get; private set; }

    public string? gunShown => _gun >= 0 && _gun < GunTemplates.Ids.Count ? GunTemplates.Ids[_gun] : null;

    int _gun = -1;
    float _clock;
    int _shotInGun;
    int _flameFrame = -1;
    RectTransform? _display, _content;
    Image? _flame, _light, _case;
    readonly List<Sprite> _flames = new();
    Vector2 _centre, _muzzle, _grip, _chamber, _caseVelocity;
    float _scale, _rise, _flameReach, _caseAge = -1, _caseSpin, _kickAge = -1;

    static Random Rng => Random.Shared;

    /// <summary>Starts the film over with the first gun.</summary>
    public void Begin()
    {
        _gun = -1;
        shots = 0;
        flameFramesShown = 0;
        NextGun();
    }

    protected override void Update()
    {
        if (_display == null) return;
        var dt = Time.unscaledDeltaTime;
        if (!(dt > 0)) return;
        _clock += dt;
        if (_flameFrame >= 0)
        {
            if (_light != null) _light.enabled = false;
            if (++_flameFrame >= FlameFrames)
            {
                _flameFrame = -1;
                if (_flame != null) _flame.enabled = false;
            }
            else ShowFlame();
        }
        if (_kickAge >= 0) Kick(dt);
        if (_caseAge >= 0) Fly(dt);
        if (_clock < ShotEvery) return;
        _clock = 0;
        if (_shotInGun >= ShotsPerGun) NextGun();
        else Fire();
    }

    static void PrewarmGun(string id)
    {
        SceneObject template;
        try
        {
            template = GunTemplates.Load(id);
        }
        catch (Brasshold.Data.DataAssetException)
        {
            return; // said when it comes up
        }
        var world = GameEngine.Require().World;
        foreach (var r in template.GetComponentsInChildren<SpriteRenderer>(true))
            if (r.sprite != null) world.Prewarm(r.sprite);
    }

    void NextGun()
    {
        var ids = GunTemplates.Ids;
        if (ids.Count == 0) return;
        _gun = (_gun + 1) % ids.Count;
        _shotInGun = 0;
        _clock = ShotEvery * 0.5f;
        if (_display != null) Destroy(_display.sceneObject);
        _flame = _light = _case = null;
        _flameFrame = -1;
        _caseAge = _kickAge = -1;

        var id = ids[_gun];
        SceneObject template;
        GunDefinition gun;
        try
        {
            template = GunTemplates.Load(id);
            gun = GunTemplates.Definition(id);
        }
        catch (Brasshold.Data.DataAssetException e)
        {
            GameEngine.Require().Log.Error($"The advert cannot show gun '{id}': {e.Message}");
            _display = null;
            return;
        }
        _display = GunDisplay.Build(transform, "Gun", template, box, out _centre);
        _content = _display.Find("Parts") as RectTransform;
        _scale = _content?.localScale.X ?? 1;
        var toRoot = Matrix4x4.Invert(template.transform.localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var weapon = template.GetComponent<Weapon>();
        _muzzle = PointOf(weapon?.muzzleFlash?.transform, toRoot);
        _chamber = PointOf(weapon?.bulletPath, toRoot);
        _grip = weapon?.recoil?.pivot ?? Vector2.Zero;
        _rise = gun.recoil?.rise ?? 5;
        _flameReach = gun.muzzle?.flameLength ?? MuzzleFlash.DrawingReach;
        _flames.Clear();
        if (weapon?.muzzleFlash != null) _flames.AddRange(weapon.muzzleFlash.flames);
        // Drawn for a frame or two at a time, and the next gun's pictures: made now, not when first drawn.
        var world = GameEngine.Require().World;
        foreach (var f in _flames) world.Prewarm(f);
        if (weapon?.muzzleFlash?.lightSprite is { } lightSprite) world.Prewarm(lightSprite);
        if (weapon?.bulletTemplate?.GetComponent<Bullet>()?.emptyRenderer?.sprite is { } caseSprite) world.Prewarm(caseSprite);
        PrewarmGun(ids[(_gun + 1) % ids.Count]);
        if (_content == null) return;

        _light = Picture(_content, "Light", weapon?.muzzleFlash?.lightSprite, new Vector2(0.5f, 0.5f));
        if (_light != null && gun.muzzle != null)
        {
            var d = gun.muzzle.lightSize;
            _light.rectTransform.sizeDelta = new Vector2(d, d);
            _light.color = gun.muzzle.lightColor;
        }
        _flame = Picture(_content, "Flame", _flames.Count > 0 ? _flames[0] : null, GunTemplates.FlamePivot);
        var fired = weapon?.bulletTemplate?.GetComponent<Bullet>()?.emptyRenderer?.sprite;
        _case = Picture(_display, "Case", fired, new Vector2(0.5f, 0.5f));
        if (_case != null && fired != null) _case.rectTransform.sizeDelta = fired.worldSize * _scale;
    }

    static Vector2 PointOf(Transform? t, Matrix4x4 toRoot)
    {
        if (t == null) return Vector2.Zero;
        var m = t.localToWorldMatrix * toRoot;
        return new Vector2(m.M41, m.M42);
    }

    Image? Picture(RectTransform parent, string name, Sprite? sprite, Vector2 pivot)
    {
        if (sprite == null) return null;
        var rt = WidgetKit.Centred(parent, name, Vector2.Zero, sprite.worldSize);
        rt.pivot = pivot;
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = false;
        image.enabled = false;
        return image;
    }

    void Fire()
    {
        shots++;
        _shotInGun++;
        _flameFrame = 0;
        ShowFlame();
        if (_light != null)
        {
            _light.rectTransform.anchoredPosition = _muzzle - _centre;
            _light.enabled = true;
        }
        _kickAge = 0;
        if (_case != null)
        {
            _caseAge = 0;
            _case.rectTransform.anchoredPosition = (_chamber - _centre) * _scale;
            _caseVelocity = new Vector2(-(float)(150 + 200 * Rng.NextDouble()), (float)(650 + 250 * Rng.NextDouble()));
            _caseSpin = (Rng.Next(2) == 0 ? -1 : 1) * (float)(12 + 10 * Rng.NextDouble());
            _case.color = Color.white;
            _case.enabled = true;
        }
    }

    void ShowFlame()
    {
        if (_flame == null || _flames.Count == 0) return;
        flameFramesShown++;
        _flame.sprite = _flames[Rng.Next(_flames.Count)];
        var rt = _flame.rectTransform;
        rt.anchoredPosition = _muzzle - _centre;
        var k = _flameReach / MuzzleFlash.DrawingReach * (_flameFrame == 1 ? 1f : 0.8f) * (float)(0.9 + 0.2 * Rng.NextDouble());
        rt.localScale = new Vector3(k, Rng.Next(2) == 0 ? k : -k, 1);
        _flame.enabled = true;
    }

    // The muzzle rises about the grip, fast, and eases home.
    void Kick(float dt)
    {
        if (_content == null) return;
        _kickAge += dt;
        const float up = 0.035f, home = 0.17f;
        float a;
        if (_kickAge < up) a = _kickAge / up;
        else if (_kickAge < up + home) a = 0.5f + 0.5f * MathF.Cos(MathF.PI * (_kickAge - up) / home);
        else
        {
            a = 0;
            _kickAge = -1;
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _rise * a * (MathF.PI / 180));
        var g = new Vector3((_grip - _centre) * _scale, 0);
        var moved = Vector3.Transform(g, turn);
        _content.localRotation = turn;
        _content.anchoredPosition = new Vector2(g.X - moved.X, g.Y - moved.Y);
    }

    void Fly(float dt)
    {
        if (_case == null) return;
        _caseAge += dt;
        _caseVelocity.Y -= 2200 * dt;
        var rt = _case.rectTransform;
        rt.anchoredPosition += _caseVelocity * dt;
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _caseSpin * _caseAge);
        if (_caseAge > CaseFlight * 0.7f) _case.color = Color.white.WithAlpha(MathF.Max(0, 1 - (_caseAge - CaseFlight * 0.7f) / (CaseFlight * 0.3f)));
        if (_caseAge < CaseFlight) return;
        _caseAge = -1;
        _case.enabled = false;
    }

    protected override void OnDisable()
    {
        if (_display != null) Destroy(_display.sceneObject);
        _display = _content = null;
        _flame = _light = _case = null;
    }
}
