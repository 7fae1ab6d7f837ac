using System.Numerics;
using Brasshold.Engine.Runtime;

namespace Brasshold.Engine.Registries;

/// <summary>
/// The world side of one engine: every enabled camera, sprite renderer, particle system and
/// collider registers here while it is enabled, and the renderer asks here for this frame's draw list.
/// </summary>
public sealed class WorldRegistry
{
    static readonly Comparison<WorldDrawItem> s_drawOrder = WorldDrawItem.Compare;

    internal readonly SlotList<SpriteRenderer> sprites = new();
    internal readonly SlotList<ParticleSystem> particleSystems = new();
    internal readonly SlotList<BoxCollider2D> colliders = new();
    readonly SlotList<Camera> _cameras = new();
    Camera? _main;
    bool _mainStale = true;
    WorldDrawItem[] _draw = new WorldDrawItem[64];
    readonly List<Assets.Sprite> _warming = new();

    // Effects draw from their own generator, so a burst never shifts the shared one's sequence.
    internal readonly Random effectsRandom = new(1);

    internal WorldRegistry(GameEngine engine)
    {
        pointer = new ColliderPointer(engine, this);
        physics = new PhysicsWorld(engine);
    }

    /// <summary>Hands pointer presses to world colliders; the engine's default <see cref="GameEngine.WorldPointer"/>.</summary>
    public ColliderPointer pointer { get; }

    /// <summary>The 2D physics of the bodies; the engine's default <see cref="GameEngine.Physics"/>.</summary>
    public PhysicsWorld physics { get; }

    /// <summary>
    /// A picture that will be drawn for a frame or two at a time (a muzzle flame): the renderer makes
    /// its GPU copy ahead, or the copy of a picture drawn that briefly is never up in time.
    /// </summary>
    public void Prewarm(Assets.Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        sprite.Request();
        if (!_warming.Contains(sprite)) _warming.Add(sprite);
    }

    /// <summary>Pictures waiting for their copy ahead of use; the renderer takes each off once it is up.</summary>
    internal List<Assets.Sprite> warming => _warming;

    public int warmingCount => _warming.Count;

    public int spriteCount => sprites.count;
    public int particleSystemCount => particleSystems.count;
    public int colliderCount => colliders.count;
    public int cameraCount => _cameras.count;

    internal void AddCamera(Camera c)
    {
        _cameras.Add(c);
        _mainStale = true;
    }

    internal void RemoveCamera(Camera c)
    {
        _cameras.Remove(c);
        _mainStale = true;
    }

    /// <summary>Searched again whenever a camera is enabled, disabled or destroyed.</summary>
    public Camera? mainCamera
    {
        get
        {
            if (!_mainStale) return _main;
            Camera? tagged = null, first = null;
            for (var i = 0; i < _cameras.count; i++)
            {
                var c = _cameras[i];
                if (first == null || c._id < first._id) first = c;
                var o = c.sceneObject;
                if ((o.tag == Camera.MainCameraTag || o.name == Camera.MainCameraTag) && (tagged == null || c._id < tagged._id)) tagged = c;
            }
            _main = tagged ?? first;
            _mainStale = false;
            return _main;
        }
    }

    /// <summary>
    /// Everything to draw this frame, in draw order: enabled sprite renderers with a sprite and some
    /// opacity, and enabled particle systems with live particles. The span is valid until the next call.
    /// </summary>
    public ReadOnlySpan<WorldDrawItem> CollectDrawList()
    {
        var needed = sprites.count + particleSystems.count;
        if (_draw.Length < needed) _draw = new WorldDrawItem[Math.Max(needed, _draw.Length * 2)];
        var n = 0;
        for (var i = 0; i < sprites.count; i++)
        {
            var r = sprites[i];
            if (r.sprite == null || r.color.a <= 0) continue;
            _draw[n++] = new WorldDrawItem(r, null, r.transform.localToWorldMatrix, r.sortingOrder, r._id);
        }
        for (var i = 0; i < particleSystems.count; i++)
        {
            var p = particleSystems[i];
            if (p.particleCount == 0) continue;
            var m = p.transform.localToWorldMatrix;
            if (p.simulateInWorldSpace) m = Matrix4x4.CreateTranslation(0, 0, m.M43);
            _draw[n++] = new WorldDrawItem(null, p, m, p.sortingOrder, p._id);
        }
        var span = _draw.AsSpan(0, n);
        span.Sort(s_drawOrder);
        return span;
    }
}
