using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;

namespace Brasshold.Weapons;

/// <summary>
/// What leaves the muzzle with a shot: a flame for a few frames (each frame a different drawing of
/// the muzzle's shape, stretched, turned and flipped at random, so no two shots look alike), a
/// light around the muzzle for the first frame only, and a puff of smoke that drifts off. It sits
/// on the muzzle point and draws nothing between shots. Its two pictures are made at the gun's
/// first shot (so they are no part of the gun's own pictures) and reused by every later one.
/// </summary>
public sealed class MuzzleFlash : Component
{
    /// <summary>The flame drawings' nominal reach from the muzzle, in units.</summary>
    public const float DrawingReach = 5f;

    public ParticleSystem? smoke;
    public Sprite? lightSprite;
    /// <summary>Draw order of the flame; the light draws just under it.</summary>
    public int sortingOrder = 50;
    /// <summary>The drawings of this muzzle's flame; one is picked per frame.</summary>
    public List<Sprite> flames = new();
    /// <summary>The flame's reach from the muzzle, in the muzzle's local units.</summary>
    public float flameLength = DrawingReach;
    public int flameFrames = 3;
    /// <summary>The light's diameter, in the muzzle's local units.</summary>
    public float lightSize = 4f;
    public Color lightColor = new(1f, 0.8f, 0.45f, 0.7f);
    /// <summary>False for a muzzle that vents upwards (a ported compensator): its jets stay on top.</summary>
    public bool mirror = true;

    /// <summary>Frame of the flame now shown, or −1 between shots.</summary>
    public int flameFrame => _frame;

    public int shots { get; private set; }

    SpriteRenderer? _flame, _light;

    public SpriteRenderer? flame => _flame;
    public SpriteRenderer? light => _light;

    int _frame = -1;
    int _shownAt = -1;
    int _lastVariant = -1;
    static Random _rng => Random.Shared; // not the engine's draws: the cartridge's throw reads those

    static readonly Action<object?> s_awake = static _ => { };

    // Size and brightness of the flame over its frames: it bursts, peaks, then thins out.
    static readonly float[] s_reach = [0.8f, 1f, 0.85f, 0.6f, 0.45f];
    static readonly float[] s_alpha = [1f, 0.95f, 0.7f, 0.45f, 0.3f];

    protected override void Awake() => Hide();

    protected override void Start()
    {
        var world = GameEngine.Require().World;
        foreach (var f in flames) world.Prewarm(f);
        if (lightSprite != null) world.Prewarm(lightSprite);
        if (smoke?.sprite != null) world.Prewarm(smoke.sprite);
    }

    /// <summary>The shot leaves the barrel: flame and light now, smoke from here on.</summary>
    public void Fire()
    {
        if (_flame == null) MakePictures();
        shots++;
        _frame = 0;
        _shownAt = Time.frameCount;
        ShowFlame(0);
        if (_light != null)
        {
            var s = lightSize / LightDrawingSize(_light) * Draw(0.85f, 1.1f);
            _light.transform.localScale = new Vector3(s, s, 1);
            _light.color = lightColor.WithAlpha(lightColor.a * Draw(0.8f, 1f));
            _light.enabled = true;
        }
        smoke?.Play();
        // Keeps the frame loop turning until the flame is out.
        Tweens.DelayedCall(Math.Max(1, flameFrames) / 30f, s_awake, null);
    }

    protected override void LateUpdate()
    {
        if (_frame < 0 || Time.frameCount == _shownAt) return;
        if (!(Time.deltaTime > 0)) return; // paused: the flame holds
        _shownAt = Time.frameCount;
        // The light is one frame long; the flame goes on for its frames.
        if (_light != null) _light.enabled = false;
        _frame++;
        if (_frame >= flameFrames) Hide();
        else ShowFlame(_frame);
    }

    protected override void OnDisable() => Hide();

    void MakePictures()
    {
        _flame = new SceneObject("flame", transform).AddComponent<SpriteRenderer>();
        _flame.sortingOrder = sortingOrder;
        _flame.enabled = false;
        if (lightSprite == null) return;
        _light = new SceneObject("light", transform).AddComponent<SpriteRenderer>();
        _light.sprite = lightSprite;
        _light.sortingOrder = sortingOrder - 1;
        _light.enabled = false;
    }

    void ShowFlame(int frame)
    {
        var flame = _flame;
        if (flame == null || flames.Count == 0) return;
        var v = _rng.Next(flames.Count);
        if (v == _lastVariant && flames.Count > 1) v = (v + 1 + _rng.Next(flames.Count - 1)) % flames.Count;
        _lastVariant = v;
        flame.sprite = flames[v];
        var k = frame < s_reach.Length ? s_reach[frame] : s_reach[^1];
        var a = frame < s_alpha.Length ? s_alpha[frame] : s_alpha[^1];
        var reach = flameLength / DrawingReach * k * Draw(0.88f, 1.12f);
        var width = reach * Draw(0.82f, 1.15f);
        var t = flame.transform;
        t.localScale = new Vector3(reach, !mirror || _rng.Next(2) == 0 ? width : -width, 1);
        t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Draw(-3f, 3f) * (MathF.PI / 180));
        flame.color = new Color(1, 1, 1, a);
        flame.enabled = true;
    }

    void Hide()
    {
        _frame = -1;
        if (_flame != null) _flame.enabled = false;
        if (_light != null) _light.enabled = false;
    }

    static float LightDrawingSize(SpriteRenderer r) => r.sprite is { } s && s.worldSize.X > 0 ? s.worldSize.X : 1;

    float Draw(float min, float max) => min + (max - min) * (float)_rng.NextDouble();
}
