/*
 * Checks how a Bullet leaves the chamber, as a live round through OutFull or as a spent case
 * through OutEmpty. Chambered spawns cartridges deep in a small object tree, and Draws replaces
 * the random source where a test needs exact numbers. An ejection changes parent and depth at
 * once, gets its velocity a moment later and ends the cartridge's life after about a second, so
 * the tests check before and after stepping the world.
 */
using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Tests.weapon;

public class BulletTests
{
    /// <summary>A cartridge sitting in a chamber two levels below the top of its tree, gravity off so its throw reads exactly.</summary>
    static (Bullet bullet, Transform top) Chambered(TestWorld world)
    {
        var (bullets, top) = Chambered(world, 1);
        return (bullets[0], top);
    }

    /// <summary>
    /// The gun and chamber are both offset from the stage, so a cartridge that lost its world
    /// position on being moved to the top of the tree would show it.
    /// </summary>
    static (List<Bullet> bullets, Transform top) Chambered(TestWorld world, int count)
    {
        Transform top = null!, chamber = null!;
        world.Load(() =>
        {
            top = new SceneObject("stage").transform;
            var gun = new SceneObject("gun", top);
            gun.transform.localPosition = new Vector3(1, 2, 0);
            chamber = new SceneObject("chamber", gun.transform).transform;
            chamber.localPosition = new Vector3(0.5f, 0, 0);
        });
        var template = TestGun.CartridgeTemplate();
        var bullets = new List<Bullet>(count);
        for (var i = 0; i < count; i++)
        {
            var bullet = ZLab.SpawnObj(template, chamber).GetComponent<Bullet>()!;
            bullet.rigid!.gravityScale = 0;
            bullets.Add(bullet);
        }
        return (bullets, top);
    }

    /// <summary>
    /// Hands out the given values in order and throws when they run out, so an ejection that draws
    /// more often than expected fails the test.
    /// </summary>
    static void Draws(params double[] units)
    {
        var queue = new Queue<double>(units);
        Rand.Override(() => queue.Count > 0 ? queue.Dequeue() : throw new InvalidOperationException("an unexpected draw"));
    }

    /// <summary>
    /// A draw of 0 gives the low end of a range and 1 the high end: sideways -0.5 to 2, upward 5 to
    /// 10 for a live round and 10 to 20 for a case. In the third row 0.79 picks depth -0.5, then 0
    /// gives 10 upward and 1 gives 2 sideways.
    /// </summary>
    [Theory]
    // draws in order: (depth choice for a case,) vertical speed, horizontal speed, spin
    [InlineData(false, new[] { 0.0, 0.0, 0.0 }, -0.5f, -0.5f, 5f, -1)]
    [InlineData(false, new[] { 1.0, 1.0, 1.0 }, -0.5f, 2f, 10f, 1)]
    [InlineData(true, new[] { 0.79, 0.0, 1.0, 0.0 }, -0.5f, 2f, 10f, -1)]
    [InlineData(true, new[] { 0.81, 1.0, 0.0, 1.0 }, 2f, -0.5f, 20f, 1)]  // the one case in five that falls behind
    public void An_ejection_leaves_the_gun_for_the_top_of_the_tree_and_is_thrown_a_hundredth_of_a_second_later(
        bool spent, double[] draws, float depth, float vx, float vy, int spin)
    {
        using var world = TestWorld.Create();
        var (bullet, top) = Chambered(world);
        var before = bullet.transform.position;
        Draws(draws);

        if (spent) bullet.OutEmpty();
        else bullet.OutFull();
        Assert.Same(top, bullet.transform.parent);
        Assert.Equal(RigidbodyType2D.Dynamic, bullet.rigid!.bodyType);
        Assert.Equal(before + new Vector3(0, 0, depth), bullet.transform.position);
        Assert.Equal(Vector2.Zero, bullet.rigid.velocity);

        // One step is 1/60 second, longer than the 0.01 second delay, so the throw has happened by
        // the end of it.
        world.Step();
        Assert.Equal(vx, bullet.rigid.velocity.X, 3);
        Assert.Equal(vy, bullet.rigid.velocity.Y, 3);
        Assert.Equal(spin, Math.Sign(MathF.Round(bullet.rigid.angularVelocity, 2)));
        Assert.Equal(before.Z + depth, bullet.transform.position.Z); // the physics keeps the depth

        // With the first step this makes about 0.967 seconds, just inside the cartridge's one
        // second. The next 0.05 passes it.
        world.Run(0.95);
        Assert.True(bullet.IsAlive);
        world.Run(0.05);
        Assert.False(bullet.IsAlive);
    }

    [Fact]
    public void About_one_case_in_five_falls_behind_and_every_throw_stays_in_its_ranges()
    {
        using var world = TestWorld.Create();
        const int n = 400;
        var bullets = new List<(Bullet b, float z)>();
        foreach (var b in Chambered(world, n).bullets)
        {
            // The depth must be noted before OutEmpty, which shifts it immediately.
            bullets.Add((b, b.transform.position.Z));
            b.OutEmpty();
        }
        world.Step();
        var behind = 0;
        foreach (var (b, z) in bullets)
        {
            var dz = b.transform.position.Z - z;
            Assert.True(dz is -0.5f or 2f, $"depth offset {dz}");
            if (dz > 0) behind++;
            Assert.InRange(b.rigid!.velocity.X, -0.5f, 2f);
            Assert.InRange(b.rigid.velocity.Y, 10f, 20f);
        }
        // 80 of 400 are expected behind, with a standard deviation of 8. A margin of 40 is five
        // deviations, so chance alone will hardly ever fail this.
        Assert.InRange(behind, n * 0.2 - 40, n * 0.2 + 40);
    }

    [Fact]
    public void A_live_round_thrown_while_still_sliding_in_leaves_from_where_it_was()
    {
        using var world = TestWorld.Create();
        var (bullet, _) = Chambered(world);
        bullet.transform.localPosition = new Vector3(0, -1, 0);
        bullet.SetStart();
        // Long enough for the slide from y -1 to be under way and short enough that it has not
        // finished, which the range below confirms.
        world.Run(0.02);
        var midway = bullet.transform.position;
        Assert.InRange(bullet.transform.localPosition.Y, -0.9f, -0.1f);

        bullet.OutFull();
        Assert.Equal(0, Tweens.Kill(Bullet.TweenId)); // the slide-in was stopped
        Assert.Equal(midway - new Vector3(0, 0, 0.5f), bullet.transform.position);
    }

    [Fact]
    public void A_fired_round_shows_its_case()
    {
        using var world = TestWorld.Create();
        var (bullet, _) = Chambered(world);
        Assert.True(bullet.renderer!.isActiveAndEnabled);
        Assert.False(bullet.emptyRenderer!.isActiveAndEnabled);
        bullet.EmptyView();
        Assert.False(bullet.renderer.isActiveAndEnabled);
        Assert.True(bullet.emptyRenderer.isActiveAndEnabled);
    }
}
