using System.Numerics;
using Brasshold.Engine;

namespace Brasshold.Weapons;

/// <summary>
/// The cases the user sees. When the weapon throws a cartridge out, its pictures are handed over to
/// one of a few pictures made once with the gun: it flies up and back over the gun spinning, lands
/// on the floor line exactly when the case's landing sound plays (one second of real time after the
/// throw, as the weapon times that sound), bounces a couple of times, lies still a moment and fades.
/// The thrown cartridge's own body keeps its course and life unseen. A live round leaves lower and
/// turns slower than a fired case, and shows its bullet.
/// </summary>
public sealed class BrassShower : Component
{
    /// <summary>Seconds from the throw to the first touch of the floor: the weapon's landing-sound delay.</summary>
    public const float FlightTime = 1f;
    public const float RestTime = 0.5f;
    public const float FadeTime = 0.3f;
    public const string PictureName = "brass";
    const float Bounce = 0.38f;
    const int MaxBounces = 3;

    /// <summary>The floor line's height below the origin of the gun's stage (the root's parent), world units.</summary>
    public float floorDrop = 3.7f;
    public int sortingOrder = 40;
    public int poolSize = 14;

    /// <summary>Cases in the air or on the floor now.</summary>
    public int activeCount { get; private set; }

    /// <summary>Cases that have touched the floor so far.</summary>
    public int landings { get; private set; }

    /// <summary>The floor line of the last throw, world y (the case's centre rests its half-thickness above).</summary>
    public float floorY { get; private set; }

    struct Flight
    {
        public SpriteRenderer picture;
        public Vector2 position, velocity;
        public float angle, spin, gravity, halfThickness, age, restAge, scale;
        public int bounces;
        public bool active, landed, resting;
    }

    Flight[] _flights = [];
    Transform? _holder;
    static Random _rng => Random.Shared; // not the engine's draws: the cartridge's throw reads those
    static readonly Action<object?> s_awake = static _ => { };

    /// <summary>Position of the case in slot <paramref name="i"/>, for checks; false when the slot is free.</summary>
    public bool TryGetCase(int i, out Vector2 position, out bool resting)
    {
        position = default;
        resting = false;
        if ((uint)i >= (uint)_flights.Length || !_flights[i].active) return false;
        position = _flights[i].position;
        resting = _flights[i].resting;
        return true;
    }

    public int capacity => _flights.Length;

    // The pictures hang from the top of the tree, where the weapon's thrown cartridges go, so the
    // gun's recoil and mirroring do not carry them.
    void MakePool()
    {
        var top = transform.root;
        var holder = new SceneObject(name + " cases", top == transform ? null : top);
        _holder = holder.transform;
        _flights = new Flight[Math.Max(1, poolSize)];
        for (var i = 0; i < _flights.Length; i++)
        {
            var o = new SceneObject(PictureName, _holder);
            var r = o.AddComponent<SpriteRenderer>();
            r.sortingOrder = sortingOrder;
            r.enabled = false;
            _flights[i].picture = r;
        }
    }

    /// <summary>The weapon has just thrown <paramref name="bullet"/> out: a fired case, or a live round by hand.</summary>
    public void Eject(Bullet bullet, bool live)
    {
        if (bullet is not { IsAlive: true }) return;
        if (_holder == null) MakePool();
        var source = live ? bullet.renderer : bullet.emptyRenderer;
        if (source?.sprite == null) return;

        var slot = FreeSlot();
        ref var f = ref _flights[slot];
        if (!f.active) activeCount++;
        var t = bullet.transform;
        var m = t.localToWorldMatrix;
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        var mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0;
        var p = f.picture;
        p.sprite = source.sprite;
        p.color = Color.white;
        p.sortingOrder = sortingOrder;
        p.flipX = mirrored;
        // The gun scene may be scaled to fit the window: the picture keeps the case's world size, and
        // the throw and the floor scale with the gun.
        var k = _holder != null ? MathF.Abs(_holder.lossyScale.Y) : 1;
        if (!(k > 0)) k = 1;
        p.transform.localScale = new Vector3(sx / k, sy / k, 1);
        p.enabled = true;

        // The gun's own rearward direction on screen: mirrored guns throw the other way.
        var gun = transform.localToWorldMatrix;
        var back = gun.M11 >= 0 ? -1f : 1f;
        var start = new Vector2(m.M41, m.M42);
        floorY = FloorY(k);
        f.halfThickness = source.sprite.worldSize.Y * sy * 0.5f;
        var up = (live ? Draw(2.5f, 4f) : Draw(5.5f, 8f)) * k;
        var side = (live ? Draw(0.2f, 1.1f) : Draw(0.8f, 2.4f)) * k;
        // Chosen so that the case meets the floor at FlightTime, whatever its height.
        var drop = start.Y - (floorY + f.halfThickness);
        f.gravity = Math.Max(4f * k, 2 * (drop + up * FlightTime) / (FlightTime * FlightTime));
        f.scale = k;
        f.position = start;
        f.velocity = new Vector2(back * side, up);
        f.angle = MathF.Atan2(m.M12, m.M11);
        var turns = live ? Draw(0.8f, 1.8f) : Draw(2.2f, 4.5f);
        f.spin = (_rng.Next(2) == 0 ? -1 : 1) * turns * MathF.Tau;
        f.age = 0;
        f.restAge = 0;
        f.bounces = 0;
        f.active = true;
        f.landed = false;
        f.resting = false;
        Place(ref f);

        // The body flies on unseen; the picture above is the one that lands.
        if (bullet.renderer != null) bullet.renderer.enabled = false;
        if (bullet.emptyRenderer != null) bullet.emptyRenderer.enabled = false;
        Tweens.DelayedCall(FlightTime + 0.6f + RestTime + FadeTime, s_awake, null, realTime: true);
    }

    float FloorY(float scale)
    {
        var stage = transform.parent;
        var y = stage != null ? stage.position.Y : 0;
        return y - floorDrop * scale;
    }

    int FreeSlot()
    {
        var oldest = 0;
        for (var i = 0; i < _flights.Length; i++)
        {
            if (!_flights[i].active) return i;
            if (_flights[i].age > _flights[oldest].age) oldest = i;
        }
        return oldest; // all in use: the one that has lain longest makes way
    }

    protected override void LateUpdate()
    {
        if (activeCount == 0) return;
        // Real time, like the landing sound the case must meet.
        var dt = Time.unscaledDeltaTime;
        if (!(dt > 0)) return;
        for (var i = 0; i < _flights.Length; i++)
        {
            ref var f = ref _flights[i];
            if (!f.active) continue;
            Step(ref f, dt);
            if (!f.active)
            {
                f.picture.enabled = false;
                activeCount--;
                continue;
            }
            Place(ref f);
        }
    }

    void Step(ref Flight f, float dt)
    {
        f.age += dt;
        if (f.resting)
        {
            f.restAge += dt;
            if (f.restAge >= RestTime + FadeTime) f.active = false;
            else if (f.restAge > RestTime) f.picture.color = Color.white.WithAlpha(1 - (f.restAge - RestTime) / FadeTime);
            return;
        }
        var rest = floorY + f.halfThickness;
        // Land on the stroke of FlightTime, not a step late.
        var step = !f.landed && f.age >= FlightTime ? dt - (f.age - FlightTime) : dt;
        f.velocity.Y -= f.gravity * step;
        f.position += f.velocity * step;
        f.angle += f.spin * step;
        if (f.position.Y > rest && !(!f.landed && f.age >= FlightTime)) return;

        f.position.Y = rest;
        if (!f.landed)
        {
            f.landed = true;
            landings++;
        }
        f.bounces++;
        var impact = MathF.Abs(f.velocity.Y);
        if (f.bounces > MaxBounces || impact < f.scale)
        {
            f.resting = true;
            f.velocity = default;
            // A case lies on its side.
            f.angle = MathF.Round(f.angle / MathF.PI) * MathF.PI + Draw(-0.06f, 0.06f);
            return;
        }
        f.velocity.Y = impact * Bounce;
        f.velocity.X *= 0.5f;
        f.spin *= -Draw(0.3f, 0.6f);
    }

    void Place(ref Flight f)
    {
        var t = f.picture.transform;
        t.position = new Vector3(f.position, t.position.Z);
        t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, f.angle);
    }

    protected override void OnDisable()
    {
        for (var i = 0; i < _flights.Length; i++)
        {
            _flights[i].active = false;
            _flights[i].picture.enabled = false;
        }
        activeCount = 0;
    }

    protected override void OnDestroy()
    {
        if (_holder is { IsAlive: true }) Destroy(_holder.sceneObject);
    }

    static float Draw(float min, float max) => min + (max - min) * (float)_rng.NextDouble();
}
