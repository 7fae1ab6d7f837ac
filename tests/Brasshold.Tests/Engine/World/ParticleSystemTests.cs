/*
 * Checks the burst particle system: how many particles live at each moment, how they move and
 * fade, which space they live in, and that a warmed-up system stops allocating. MakeFlash builds a
 * system whose speed, lifetime and angle ranges have equal ends, which removes the randomness and
 * lets positions be worked out by hand. Tests call Play, advance the clock with Run or Step, and
 * read the particles back from the system or from the world's draw list.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine.World;

public class ParticleSystemTests
{
    static ParticleSystem MakeFlash(TestWorld world, Action<ParticleSystem>? setup = null)
    {
        ParticleSystem ps = null!;
        world.Load(() =>
        {
            ps = new SceneObject("flash").AddComponent<ParticleSystem>();
            ps.burstCount = 12;
            // Each Vector2 is a minimum and a maximum. Equal ends give every particle the same
            // value; only the size is left to vary.
            ps.startLifetime = new Vector2(0.5f, 0.5f);
            ps.startSpeed = new Vector2(2, 2);
            ps.emissionAngle = new Vector2(0, 0);
            ps.startSize = new Vector2(0.1f, 0.3f);
            // Runs last, so a test's settings replace the defaults above while the scene is still
            // being built.
            setup?.Invoke(ps);
        });
        return ps;
    }

    [Fact]
    public void Each_play_adds_a_burst_and_the_particles_die_at_the_end_of_their_lifetime()
    {
        using var world = TestWorld.Create();
        var ps = MakeFlash(world);
        Assert.False(ps.isPlaying);

        // Random sizes are still drawn for the burst, so they have to come from a different source
        // than Rand; otherwise showing an effect would shift later Rand results.
        var sharedDraws = Rand.draws;
        ps.Play();
        Assert.Equal(sharedDraws, Rand.draws); // effects leave the shared generator's sequence alone
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);
        foreach (var p in ps.particles) Assert.InRange(p.size, 0.1f, 0.3f);

        world.Run(0.25);
        ps.Play(); // a second burst while the first still flies
        Assert.Equal(24, ps.particleCount);

        world.Run(0.2); // 0.45 s: the first burst is still alive
        Assert.Equal(24, ps.particleCount);
        world.Run(0.1); // 0.55 s: the first burst is gone
        Assert.Equal(12, ps.particleCount);
        // Now at 0.8 s. The second burst began at 0.25 s and ended at 0.75 s, so both are gone,
        // and playing ends by itself with the last particle.
        world.Run(0.25);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        // A system without particles must not leave an empty item in the draw list.
        Assert.True(world.Engine.World.CollectDrawList().IsEmpty);
    }

    [Fact]
    public void Particles_move_with_their_speed_and_gravity_and_fade_over_their_life()
    {
        using var world = TestWorld.Create();
        var ps = MakeFlash(world, p =>
        {
            p.burstCount = 1;
            p.gravity = 4;
            p.startColor = new Color(1, 0, 0, 1);
            p.endColor = new Color(0, 0, 1, 0);
            p.endSizeScale = 3;
            p.startSize = new Vector2(0.2f, 0.2f);
        });
        ps.Play();
        // A quarter second is half of the 0.5 s lifetime, so colour and size should be at the
        // midpoint of their ranges.
        world.Run(0.25);

        var particle = ps.particles[0];
        Assert.Equal(0.5f, particle.position.X, 2);
        // The closed form gives -0.125. Moving in steps deviates slightly from it, so one decimal
        // is compared here, against two for the values that change linearly.
        Assert.Equal(-0.5f * 4 * 0.25f * 0.25f, particle.position.Y, 1);
        Assert.Equal(-1, particle.velocity.Y, 2);
        Assert.Equal(0.5f, particle.color.r, 2); // halfway through its life
        Assert.Equal(0.5f, particle.color.a, 2);
        // The size scale runs from 1 to 3 over the life, so it is 2 at the midpoint: 0.2 * 2 =
        // 0.4.
        Assert.Equal(0.4f, particle.size, 2);
    }

    [Fact]
    public void With_no_game_time_passing_particles_stand_still()
    {
        using var world = TestWorld.Create();
        var ps = MakeFlash(world);
        ps.Play();
        world.Step();
        var before = ps.particles.ToArray();

        world.Engine.timeScale = 0;
        // Frames still run for a second, twice the particles' lifetime, but none of it is game
        // time. Ageing by real time would have killed them all.
        world.Run(1);
        Assert.Equal(before, ps.particles.ToArray());
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void The_emission_angle_is_local_and_world_space_particles_stay_behind_when_the_object_moves()
    {
        using var world = TestWorld.Create();
        ParticleSystem local = null!, worldSpace = null!;
        world.Load(() =>
        {
            var muzzle = new SceneObject("muzzle");
            muzzle.transform.localPosition = new Vector3(1, 1, 2);
            muzzle.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            // Both systems share the muzzle as parent and differ just in their simulation space,
            // so any difference below comes from that flag.
            foreach (var inWorld in new[] { false, true })
            {
                var ps = new SceneObject(inWorld ? "world" : "local", muzzle.transform).AddComponent<ParticleSystem>();
                ps.burstCount = 1;
                ps.startLifetime = new Vector2(5, 5);
                ps.startSpeed = new Vector2(1, 1);
                ps.emissionAngle = new Vector2(0, 0);
                ps.simulateInWorldSpace = inWorld;
                if (inWorld) worldSpace = ps; else local = ps;
            }
        });
        local.Play();
        worldSpace.Play();
        world.Run(1);

        Assert.Equal(new Vector2(1, 0), local.particles[0].position, new Vec2Comparer(1e-3f));       // along local +x
        // Started at the muzzle's (1, 1) and moved one unit along its turned x axis, which is
        // world +y.
        Assert.Equal(new Vector2(1, 2), worldSpace.particles[0].position, new Vec2Comparer(1e-3f));  // local +x is world +y

        // Moves the parent of both systems. No step follows, so the draw list alone has to reflect
        // the new place.
        local.transform.parent!.localPosition = new Vector3(5, 1, 2);
        var drawn = new Dictionary<string, Vector3>();
        foreach (var item in world.Engine.World.CollectDrawList())
        {
            var p = item.particles!;
            // A particle's position has no depth; z = 2 comes from the item's matrix. For the
            // local system that matrix also adds the muzzle's turn and place: (1, 0) becomes (0,
            // 1), plus (5, 1) gives (5, 2).
            drawn[p.name] = Vector3.Transform(new Vector3(p.particles[0].position, 0), item.localToWorld);
        }
        Assert.Equal(new Vector3(5, 2, 2), drawn["local"], new Vec3Comparer(1e-3f));  // carried with the muzzle
        Assert.Equal(new Vector3(1, 2, 2), drawn["world"], new Vec3Comparer(1e-3f));  // left where it was
    }

    [Fact]
    public void Stop_lets_the_burst_finish_clear_removes_it_and_a_steady_run_allocates_nothing()
    {
        using var world = TestWorld.Create();
        var ps = MakeFlash(world, p => p.burstCount = 50);
        ps.Play();
        world.Step();
        ps.Stop();
        // isPlaying goes false at once although 50 particles are still in flight, so it cannot be
        // used to tell whether anything remains to be drawn.
        Assert.False(ps.isPlaying);
        Assert.Equal(50, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        ps.Play(); // the buffers grow to two bursts once
        world.Step();
        // Clear has to drop the particles but keep the grown buffers, or the measured plays below
        // would allocate again.
        ps.Clear();
        // The counter covers this thread, so the plays and the simulation must do their work on
        // it. Simulate is called directly to keep the rest of the frame out of the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        ps.Play();
        ps.Simulate(0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, ps.particleCount);
    }
}
