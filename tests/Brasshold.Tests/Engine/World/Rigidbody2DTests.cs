/*
 * Checks that physics bodies and their transforms stay in step: falling, kinematic following,
 * velocity and spin, switching bodies off and on, and sleeping. MakeBody builds one body in a
 * TestWorld, tests change it and call Run or Step, and the results are compared with closed
 * formulas such as half g t squared. The margins leave room for simulation in steps. The vector
 * comparer at the end supplies tolerant equality to the assertions.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine.World;

public class Rigidbody2DTests
{
    /// <summary>
    /// Has to match the magnitude of the engine's gravity, since the expected falls are computed
    /// from it.
    /// </summary>
    const float G = 9.81f;

    /// <summary>
    /// parent is a function and not a Transform because the parent object must also be created
    /// inside the scene builder. Without a box the body has no collider.
    /// </summary>
    static Rigidbody2D MakeBody(TestWorld world, Vector3 position, RigidbodyType2D type = RigidbodyType2D.Dynamic, Vector2? box = null, float mass = 1, Func<Transform>? parent = null)
    {
        Rigidbody2D rb = null!;
        world.Load(() =>
        {
            var o = new SceneObject("case", parent?.Invoke());
            // Sets the world position after parenting, so a moved or scaled parent changes the
            // local position, not the place in the world.
            o.transform.position = position;
            rb = o.AddComponent<Rigidbody2D>();
            rb.bodyType = type;
            rb.mass = mass;
            if (box is { } size) o.AddComponent<BoxCollider2D>().size = size;
        });
        return rb;
    }

    /// <summary>
    /// Angle of the turned x axis in radians, from -π to π. A spin beyond half a turn wraps, so
    /// tests have to keep below that.
    /// </summary>
    static float AngleOf(Transform t)
    {
        var x = Vector3.Transform(Vector3.UnitX, t.rotation);
        return MathF.Atan2(x.Y, x.X);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void A_dynamic_body_falls_half_g_t_squared_scaled_by_its_gravity_scale(float gravityScale)
    {
        using var world = TestWorld.Create();
        var rb = MakeBody(world, new Vector3(2, 1, 3));
        rb.gravityScale = gravityScale;

        world.Run(1.0);

        // With full gravity 1 - 4.905 = -3.905, with half 1 - 2.4525 = -1.4525, and with zero the
        // body stays at 1.
        var expected = 1 - 0.5f * G * gravityScale; // t = 1 s
        var p = rb.transform.position;
        Assert.InRange(p.Y, expected - 0.05f, expected + 0.05f);
        Assert.Equal(2, p.X, 4);
        Assert.Equal(3, p.Z); // depth is kept
        Assert.Equal(-G * gravityScale, rb.velocity.Y, 1);
    }

    [Fact]
    public void A_body_under_a_moved_parent_writes_its_world_pose_back()
    {
        using var world = TestWorld.Create();
        var rb = MakeBody(world, new Vector3(11, 5, 0), parent: () =>
        {
            var gun = new SceneObject("gun").transform;
            gun.localPosition = new Vector3(10, 5, 0);
            gun.localScale = new Vector3(2, 2, 1);
            return gun;
        });
        // World x 11 is 1 from the parent's 10, and the parent's scale of 2 halves that.
        Assert.Equal(new Vector3(0.5f, 0, 0), rb.transform.localPosition);

        world.Run(0.5);
        // About 1.23 units in the world, but half as much in local units. Writing the world value
        // straight into localPosition would double the fall.
        var fall = 0.5f * G * 0.25f;
        Assert.InRange(rb.transform.position.Y, 5 - fall - 0.05f, 5 - fall + 0.05f);
        Assert.Equal(11, rb.transform.position.X, 3);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_until_it_is_switched_to_dynamic()
    {
        using var world = TestWorld.Create();
        var rb = MakeBody(world, Vector3.Zero, RigidbodyType2D.Kinematic, new Vector2(0.2f, 0.5f));

        for (var i = 0; i < 30; i++)
        {
            // The last pass has i = 29, hence 2.9 below. z is set as well and must survive, since
            // the 2D physics knows nothing of it.
            rb.transform.position = new Vector3(i * 0.1f, 2, -1);
            world.Step();
        }
        Assert.Equal(new Vector3(2.9f, 2, -1), rb.transform.position, new Vec3Comparer());
        Assert.Equal(new Vector2(2.9f, 2), rb.position, new Vec2Comparer());

        rb.bodyType = RigidbodyType2D.Dynamic;
        // Moves depth alone, after the switch and before a step. It has to be kept without
        // disturbing the fall from (2.9, 2).
        rb.transform.localPosition += new Vector3(0, 0, -0.5f); // an ejection nudges the depth
        world.Run(0.5);
        var p = rb.transform.position;
        // x stays put, so the 0.1 per frame from moving the transform by hand did not turn into
        // speed when the body became dynamic.
        Assert.Equal(2.9f, p.X, 3);
        Assert.Equal(-1.5f, p.Z);
        Assert.InRange(p.Y, 2 - 0.5f * G * 0.25f - 0.05f, 2 - 0.5f * G * 0.25f + 0.05f);
    }

    [Fact]
    public void A_set_velocity_carries_the_body_and_an_angular_impulse_spins_it_by_impulse_over_inertia()
    {
        using var world = TestWorld.Create();
        var rb = MakeBody(world, Vector3.Zero, box: new Vector2(1, 1), mass: 2);
        rb.gravityScale = 0;

        rb.velocity = new Vector2(1.5f, 0.5f);
        rb.AddTorque(1, ForceMode2D.Impulse);

        // 2 * 2 / 12 = 1/3, so an impulse of 1 gives 3 rad/s, about 171.9 degrees per second. The
        // torque goes in with radians behind it, while angularVelocity reads in degrees.
        var inertia = 2 * (1 * 1 + 1 * 1) / 12f; // solid box about its centre
        Assert.Equal(inertia, rb.inertia, 4);
        var spin = 1 / inertia; // rad/s
        Assert.Equal(spin * 180 / MathF.PI, rb.angularVelocity, 2);

        world.Run(0.5);
        Assert.Equal(new Vector2(0.75f, 0.25f), new Vector2(rb.transform.position.X, rb.transform.position.Y), new Vec2Comparer(1e-3f));
        // 1.5 radians after half a second, below π, so AngleOf does not wrap.
        Assert.Equal(spin * 0.5f, AngleOf(rb.transform), 2);
    }

    [Fact]
    public void A_velocity_given_while_kinematic_counts_once_the_body_turns_dynamic_in_the_same_frame()
    {
        using var world = TestWorld.Create();
        var rb = MakeBody(world, Vector3.Zero, RigidbodyType2D.Kinematic);
        rb.gravityScale = 0;
        world.Step();

        // Type and velocity change with no step between them, so applying the switch must not wipe
        // the new velocity. 10 units per second for 0.1 s gives the 1 expected below.
        rb.bodyType = RigidbodyType2D.Dynamic;
        rb.velocity = new Vector2(0, 10);
        world.Run(0.1);
        Assert.Equal(1, rb.transform.position.Y, 2);
    }

    [Fact]
    public void A_disabled_or_unsimulated_body_stands_still_and_a_paused_game_freezes_the_rest()
    {
        using var world = TestWorld.Create();
        var rb = MakeBody(world, Vector3.Zero);
        world.Run(0.25);

        rb.enabled = false;
        var stopped = rb.transform.position;
        world.Run(0.25);
        Assert.Equal(stopped, rb.transform.position);
        // Disabling takes the body out of the simulation altogether, so its speed has to be kept
        // elsewhere to be there on return.
        Assert.Equal(0, world.Engine.World.physics.bodyCount);

        // Both flags change before the next run, so the body passes from disabled to unsimulated
        // without a frame of falling between.
        rb.enabled = true;
        rb.simulated = false;
        world.Run(0.25);
        Assert.Equal(stopped, rb.transform.position);

        rb.simulated = true;
        world.Engine.timeScale = 0;
        world.Run(0.25);
        Assert.Equal(stopped, rb.transform.position);

        world.Engine.timeScale = 1;
        world.Step();
        Assert.True(rb.transform.position.Y < stopped.Y); // it kept its speed through all of it
        // The first quarter second built up about -2.45. A body restarted from rest would have far
        // less after a single step.
        Assert.True(rb.velocity.Y < -2);
    }

    [Fact]
    public void A_body_left_resting_without_gravity_falls_once_its_gravity_is_turned_on()
    {
        using var world = TestWorld.Create();
        var rb = MakeBody(world, Vector3.Zero, box: new Vector2(0.2f, 0.2f));
        rb.gravityScale = 0;
        world.Run(2); // long enough for the physics to put a still body to sleep
        Assert.Equal(0, rb.transform.position.Y);

        // A sleeping body is skipped by the simulation, so changing the gravity scale has to wake
        // it; otherwise it would hang at 0.
        rb.gravityScale = 1;
        world.Run(0.5);
        Assert.InRange(rb.transform.position.Y, -0.5f * G * 0.25f - 0.05f, -0.5f * G * 0.25f + 0.05f);
    }

    [Fact]
    public void A_static_body_never_moves()
    {
        using var world = TestWorld.Create();
        var rb = MakeBody(world, new Vector3(1, 1, 0), RigidbodyType2D.Static, new Vector2(1, 1));
        // Velocity and torque are accepted without an exception but must have no effect; the pose
        // is compared exactly, with no tolerance.
        rb.velocity = new Vector2(5, 5);
        rb.AddTorque(3, ForceMode2D.Impulse);
        world.Run(0.5);
        Assert.Equal(new Vector3(1, 1, 0), rb.transform.position);
        Assert.Equal(0, AngleOf(rb.transform));
    }
}

/// <summary>
/// Treats two vectors as equal when they are at most the tolerance apart, measured as a distance
/// and not per axis.
/// </summary>
sealed class Vec2Comparer(float tolerance = 1e-4f) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// A constant, because vectors that count as equal must share a hash code and near ones could
    /// otherwise differ. That puts all keys in one bucket, fine for assertions but slow in a large
    /// set.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
