using System.Numerics;
using Brasshold.Engine.Assets;
using Brasshold.Engine.Runtime;

namespace Brasshold.Engine;

/// <summary>
/// An authored burst. Each <see cref="Play"/> throws <see cref="burstCount"/> particles from the
/// object's position; each lives a lifetime drawn from its range, moves at a drawn speed in a drawn
/// direction (degrees in the object's local space, 0 = +x), falls with <see cref="gravity"/> along
/// world −y, and fades from <see cref="startColor"/> to <see cref="endColor"/>. Ranges are (min, max).
/// Particles advance on game time in <c>LateUpdate</c>; the buffers are reused from burst to burst.
/// </summary>
public sealed class ParticleSystem : Component, ISlotted
{
    int _slot = -1;
    int ISlotted.slot { get => _slot; set => _slot = value; }

    public int burstCount = 10;
    public Vector2 startLifetime = new(0.3f, 0.6f);
    public Vector2 startSpeed = new(1, 2);
    public Vector2 emissionAngle = new(0, 360);
    public Vector2 startSize = new(0.1f, 0.2f);
    public Vector2 startRotation;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeScale = 1;
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0);
    /// <summary>Acceleration in world units/s² along world −y.</summary>
    public float gravity;
    /// <summary>Particles keep their place in the world when the object moves afterwards.</summary>
    public bool simulateInWorldSpace;
    /// <summary>Each particle turns to face the way it moves.</summary>
    public bool alignToVelocity;
    public bool playOnAwake;
    public int sortingOrder;
    /// <summary>The picture of one particle; without one the renderer draws a soft round dot.</summary>
    public Sprite? sprite;

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    bool _playing;

    public bool isPlaying => _playing;
    public int particleCount => _count;

    /// <summary>The live particles, valid until the system next changes.</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    /// <summary>Emits one burst now; a burst still in the air keeps flying.</summary>
    public void Play()
    {
        var n = Math.Max(0, burstCount);
        _playing = true;
        if (n == 0) return;
        if (_count + n > _particles.Length) Array.Resize(ref _particles, Math.Max(_count + n, _particles.Length * 2));

        var rng = EngineOf().World.effectsRandom;
        var m = transform.localToWorldMatrix;
        var origin = simulateInWorldSpace ? new Vector2(m.M41, m.M42) : Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            var angle = Draw(rng, emissionAngle) * (MathF.PI / 180);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            if (simulateInWorldSpace)
            {
                var w = Vector3.TransformNormal(new Vector3(dir, 0), m);
                var flat = new Vector2(w.X, w.Y);
                dir = flat.LengthSquared() > 1e-12f ? Vector2.Normalize(flat) : dir;
            }
            var size = Draw(rng, startSize);
            ref var p = ref _particles[_count++];
            p.position = origin;
            p.velocity = dir * Draw(rng, startSpeed);
            p.lifetime = Math.Max(1e-4f, Draw(rng, startLifetime));
            p.rotation = alignToVelocity ? MathF.Atan2(dir.Y, dir.X) : Draw(rng, startRotation) * (MathF.PI / 180);
            p.age = 0;
            p.startSize = size;
            p.size = size;
            p.color = startColor;
        }
    }

    static float Draw(Random rng, Vector2 range) => range.X + (range.Y - range.X) * (float)rng.NextDouble();

    /// <summary>Stops the system; particles already out live their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Advances the particles by <paramref name="dt"/> seconds; dead ones are dropped.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0) || _count == 0) return;
        var g = new Vector2(0, -gravity);
        if (!simulateInWorldSpace && gravity != 0)
        {
            var local = Vector3.Transform(new Vector3(g, 0), Quaternion.Inverse(transform.rotation));
            g = new Vector2(local.X, local.Y);
        }
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p = _particles[--_count];
                continue;
            }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            var t = p.age / p.lifetime;
            p.color = Color.Lerp(startColor, endColor, t);
            p.size = p.startSize * (1 + (endSizeScale - 1) * t);
            if (alignToVelocity && p.velocity.LengthSquared() > 1e-12f) p.rotation = MathF.Atan2(p.velocity.Y, p.velocity.X);
            i++;
        }
        if (_count == 0) _playing = false;
    }

    GameEngine EngineOf() => sceneObject.engine ?? GameEngine.Require();

    protected internal override void OnEnable()
    {
        EngineOf().World.particleSystems.Add(this);
        if (playOnAwake) Play();
    }

    protected internal override void LateUpdate() => Simulate(EngineOf().GameClock.deltaTime);

    protected internal override void OnDisable()
    {
        EngineOf().World.particleSystems.Remove(this);
        Clear();
        _playing = false;
    }
}
