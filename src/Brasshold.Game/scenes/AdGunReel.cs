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

    /// <summary>
    /// Where the film may draw, about the box's centre (the creative it plays on, inside the
    /// window); empty for no bound. A flame that would reach past it is drawn shorter and, when
    /// even that does not fit, the gun smaller and nearer the middle.
    /// </summary>
    public Rect room;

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
    float _scale, _rise, _flameReach, _flameCap = 1, _caseAge = -1, _caseSpin, _kickAge = -1;

    /// <summary>One gun's pictures and the points the film needs, made the first time the gun comes up in a showing.</summary>
    sealed class Built
    {
        public Vector2 box;
        public Rect room;
        public RectTransform display = null!;
        public RectTransform? content;
        public Image? flame, light, @case;
        public Vector2 centre, muzzle, grip, chamber;
        public float scale, rise, flameReach, flameCap = 1;
        public Sprite[] flames = [];
        // The gun's own pictures, asked for ahead when it is the one coming next.
        public Sprite[] pictures = [];
    }

    // The film goes round the guns again and again while the advert is up: each is built once and
    // shown again, not rebuilt at every change of gun. Closing the advert lets them all go.
    readonly List<Built?> _built = new();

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

    void PrewarmGun(int gun)
    {
        var world = GameEngine.Require().World;
        if (BuiltFor(gun) is { } known)
        {
            foreach (var sprite in known.pictures) world.Prewarm(sprite);
            return;
        }
        SceneObject template;
        try
        {
            template = GunTemplates.Load(GunTemplates.Ids[gun]);
        }
        catch (Brasshold.Data.DataAssetException)
        {
            return; // said when it comes up
        }
        foreach (var r in template.GetComponentsInChildren<SpriteRenderer>(true))
            if (r.sprite != null) world.Prewarm(r.sprite);
    }

    Built? BuiltFor(int gun) =>
        gun < _built.Count && _built[gun] is { } b && b.box == box && b.room == room && b.display.IsAlive ? b : null;

    void NextGun()
    {
        var ids = GunTemplates.Ids;
        if (ids.Count == 0) return;
        _gun = (_gun + 1) % ids.Count;
        _shotInGun = 0;
        _clock = ShotEvery * 0.5f;
        _display?.sceneObject.SetActive(false);
        _display = _content = null;
        _flame = _light = _case = null;
        _flameFrame = -1;
        _caseAge = _kickAge = -1;

        var shown = BuiltFor(_gun) ?? Build(_gun);
        if (shown == null) return;
        _display = shown.display;
        _content = shown.content;
        _flame = shown.flame;
        _light = shown.light;
        _case = shown.@case;
        _centre = shown.centre;
        _muzzle = shown.muzzle;
        _grip = shown.grip;
        _chamber = shown.chamber;
        _scale = shown.scale;
        _rise = shown.rise;
        _flameReach = shown.flameReach;
        _flameCap = shown.flameCap;
        _flames.Clear();
        _flames.AddRange(shown.flames);
        // Shown again as it was first built: at rest, no flame, light or case out.
        if (_content != null)
        {
            _content.localRotation = Quaternion.Identity;
            _content.anchoredPosition = Vector2.Zero;
        }
        if (_flame != null)
        {
            _flame.enabled = false;
            if (_flames.Count > 0) _flame.sprite = _flames[0];
            AtRest(_flame.rectTransform);
        }
        if (_light != null)
        {
            _light.enabled = false;
            AtRest(_light.rectTransform);
        }
        if (_case != null)
        {
            _case.enabled = false;
            _case.color = Color.white;
            AtRest(_case.rectTransform);
        }
        _display.sceneObject.SetActive(true);

        // Drawn for a frame or two at a time, and the next gun's pictures: made now, not when first drawn.
        var world = GameEngine.Require().World;
        foreach (var f in _flames) world.Prewarm(f);
        if (_light?.sprite is { } lightSprite) world.Prewarm(lightSprite);
        if (_case?.sprite is { } caseSprite) world.Prewarm(caseSprite);
        PrewarmGun((_gun + 1) % ids.Count);
    }

    Built? Build(int gun)
    {
        var id = GunTemplates.Ids[gun];
        SceneObject template;
        GunDefinition definition;
        try
        {
            template = GunTemplates.Load(id);
            definition = GunTemplates.Definition(id);
        }
        catch (Brasshold.Data.DataAssetException e)
        {
            GameEngine.Require().Log.Error($"The advert cannot show gun '{id}': {e.Message}");
            return null;
        }
        var b = new Built { box = box, room = room };
        b.display = GunDisplay.Build(transform, "Gun", template, box, out b.centre, out var extent);
        b.content = b.display.Find("Parts") as RectTransform;
        b.scale = b.content?.localScale.X ?? 1;
        var toRoot = Matrix4x4.Invert(template.transform.localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var weapon = template.GetComponent<Weapon>();
        b.muzzle = PointOf(weapon?.muzzleFlash?.transform, toRoot);
        b.chamber = PointOf(weapon?.bulletPath, toRoot);
        b.grip = weapon?.recoil?.pivot ?? Vector2.Zero;
        b.rise = definition.recoil?.rise ?? 5;
        b.flameReach = definition.muzzle?.flameLength ?? MuzzleFlash.DrawingReach;
        if (weapon?.muzzleFlash != null) b.flames = weapon.muzzleFlash.flames.ToArray();
        if (b.content != null) FitInRoom(b, extent);
        var pictures = new List<Sprite>();
        foreach (var r in template.GetComponentsInChildren<SpriteRenderer>(true))
            if (r.sprite != null) pictures.Add(r.sprite);
        b.pictures = pictures.ToArray();
        while (_built.Count <= gun) _built.Add(null);
        // Built for another box (the window changed shape): that one goes.
        if (_built[gun] is { display.IsAlive: true } stale) Destroy(stale.display.sceneObject);
        _built[gun] = b;
        if (b.content == null) return b;

        b.light = Picture(b.content, "Light", weapon?.muzzleFlash?.lightSprite, new Vector2(0.5f, 0.5f));
        if (b.light != null && definition.muzzle != null)
        {
            var d = definition.muzzle.lightSize;
            b.light.rectTransform.sizeDelta = new Vector2(d, d);
            b.light.color = definition.muzzle.lightColor;
        }
        b.flame = Picture(b.content, "Flame", b.flames.Length > 0 ? b.flames[0] : null, GunTemplates.FlamePivot);
        var fired = weapon?.bulletTemplate?.GetComponent<Bullet>()?.emptyRenderer?.sprite;
        b.@case = Picture(b.display, "Case", fired, new Vector2(0.5f, 0.5f));
        if (b.@case != null && fired != null) b.@case.rectTransform.sizeDelta = fired.worldSize * b.scale;
        return b;
    }

    // The largest a flame frame is drawn, against the drawing's own reach (see ShowFlame).
    const float FlameGrowth = 1.1f;

    /// <summary>
    /// Keeps the gun and its largest flame inside <see cref="room"/>: the flame shorter first (down
    /// to half the gun's length), then the gun smaller and moved in from the edge.
    /// </summary>
    void FitInRoom(Built b, Vector2 extent)
    {
        if (room.width <= 0 || room.height <= 0 || b.flames.Length == 0 || b.content == null) return;
        var drawing = Vector2.Zero;
        foreach (var f in b.flames) drawing = Vector2.Max(drawing, f.worldSize);
        var pivot = GunTemplates.FlamePivot;
        var k = b.flameReach / MuzzleFlash.DrawingReach * FlameGrowth;
        // Past the muzzle, and up or down (a flame may be drawn flipped), at full length; in the gun's units.
        var reach = (1 - pivot.X) * drawing.X * k;
        var spread = MathF.Max(pivot.Y, 1 - pivot.Y) * drawing.Y * k;
        var muzzle = b.muzzle - b.centre;
        var half = extent / 2;
        // The kick turns the gun about the grip: the tip goes up, the butt down.
        var lift = MathF.Sin(MathF.Abs(b.rise) * MathF.PI / 180);
        var grip = b.grip.X - b.centre.X;
        var drop = MathF.Max(0, grip + half.X) * lift;

        // The gun and a flame of share c of its length, about the gun's centre.
        (Vector2 min, Vector2 max) Group(float c)
        {
            var tip = muzzle.X + reach * c;
            var up = muzzle.Y + spread * c + MathF.Max(0, tip - grip) * lift;
            return (new Vector2(-half.X, MathF.Min(-half.Y, muzzle.Y - spread * c) - drop), new Vector2(MathF.Max(half.X, tip), MathF.Max(half.Y, up)));
        }
        bool Fits(float c, float s)
        {
            var (lo, hi) = Group(c);
            return lo.X * s >= room.xMin && hi.X * s <= room.xMax && lo.Y * s >= room.yMin && hi.Y * s <= room.yMax;
        }

        var scale = b.scale;
        if (Fits(1, scale)) return;
        var least = MathF.Min(1, extent.X / 2 / MathF.Max(reach, 0.01f));
        // As long a flame as fits with the gun where it is.
        float cap = 1;
        for (var step = 0; step < 20 && !Fits(cap, scale); step++) cap *= 0.9f;
        if (cap >= least && Fits(cap, scale))
        {
            b.flameCap = cap;
            return;
        }
        // The shortest flame allowed, and the gun as large as fits, moved no further than needed.
        b.flameCap = least;
        var (min, max) = Group(least);
        var size = max - min;
        scale = MathF.Min(scale, MathF.Min(room.width / MathF.Max(size.X, 0.01f), room.height / MathF.Max(size.Y, 0.01f)));
        var shift = new Vector2(
            Math.Clamp(0, room.xMin - min.X * scale, MathF.Max(room.xMin - min.X * scale, room.xMax - max.X * scale)),
            Math.Clamp(0, room.yMin - min.Y * scale, MathF.Max(room.yMin - min.Y * scale, room.yMax - max.Y * scale)));
        b.scale = scale;
        b.content.localScale = new Vector3(scale, scale, 1);
        b.display.anchoredPosition = shift;
    }

    static void AtRest(RectTransform rt)
    {
        rt.anchoredPosition = Vector2.Zero;
        rt.localRotation = Quaternion.Identity;
        rt.localScale = Vector3.One;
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
        var k = _flameReach / MuzzleFlash.DrawingReach * _flameCap * (_flameFrame == 1 ? 1f : 0.8f) * (float)(FlameGrowth - 0.2 * Rng.NextDouble());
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
        foreach (var b in _built)
            if (b != null && b.display.IsAlive) Destroy(b.display.sceneObject);
        _built.Clear();
        _display = _content = null;
        _flame = _light = _case = null;
    }
}
