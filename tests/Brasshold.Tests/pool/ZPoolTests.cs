/*
 * Tests ZPool, a pool reached through static calls such as GetItem and configured by a component
 * in a loaded scene. Build makes a test world with one named pool per template, and the tests then
 * take instances, release them by deactivating their scene objects, and check which instance comes
 * back. Pool state is read from the static ZPool.poolList, whose entries follow the order of the
 * templates given to Build. Time moves through world.Run and world.Step, so the idle sweep and
 * destruction are checked at chosen moments.
 */
using Brasshold.Engine;
using Brasshold.Pooling;
using Brasshold.Testing;

namespace Brasshold.Tests.pool;

public class ZPoolTests
{
    sealed class Rig(TestWorld world, ZPool pool, Transform parent)
    {
        public readonly TestWorld world = world;
        public readonly ZPool pool = pool;
        public readonly Transform parent = parent;
    }

    /// <summary>
    /// The template's name matters: Build uses it as the pool's name, so it is also the key passed
    /// to GetItem.
    /// </summary>
    static SceneObject Template(string name, bool active = true, bool isNotDestroy = false)
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<ZPoolItem>().isNotDestroy = isNotDestroy;
        t.SetActive(active);
        return t;
    }

    /// <summary>A scene with one pool component whose pools are made of these templates, all under one parent.</summary>
    static Rig Build(float timeAutoClearPool, params SceneObject[] templates)
    {
        var world = TestWorld.Create();
        // Both are assigned in the Load callback, which has to have run before the Rig is built
        // from them below.
        ZPool pool = null!;
        Transform parent = null!;
        world.Load(() =>
        {
            parent = new SceneObject("items").transform;
            pool = new SceneObject("pool").AddComponent<ZPool>();
            // A value of 0 turns the idle sweep off, which keeps time out of the tests that are
            // not about it.
            pool.timeAutoClearPool = timeAutoClearPool;
            foreach (var t in templates)
                pool.poolSetupList.Add(new ZPool.Pool { name = t.name, template = t, parent = parent });
        });
        return new Rig(world, pool, parent);
    }

    [Fact]
    public void A_released_instance_is_handed_out_again_as_the_last_child_instead_of_a_new_one()
    {
        var rig = Build(0, Template("shell"));
        using var _ = rig.world;

        var a = ZPool.GetItem("shell", true)!;
        var b = ZPool.GetItem("shell", true)!;
        var c = ZPool.GetItem("shell", true)!;
        // None of the three was released between the calls, so a set of 3 shows that no instance
        // in use was handed out twice.
        Assert.Equal(3, new HashSet<ZPoolItem> { a, b, c }.Count);
        Assert.All(new[] { a, b, c }, i => Assert.Equal("shell", i.nameItem));

        // Deactivating the scene object is the whole release; isActive follows it, and the next
        // GetItem finds b free.
        b.sceneObject.SetActive(false);
        Assert.False(b.isActive.Value);
        Assert.Same(b, ZPool.GetItem("shell", true));
        Assert.True(b.sceneObject.activeSelf);
        Assert.True(b.isActive.Value);
        // Reuse moves b behind its siblings: the order a, b, c becomes a, c, b.
        Assert.Equal(new[] { a, c, b }, rig.parent.children.Select(t => t.sceneObject.GetComponent<ZPoolItem>()));
        Assert.Equal(3, ZPool.poolList.Single().items.Count);

        // Names match by exact case, and an unknown name gives null without a log entry, as the
        // empty log below confirms.
        Assert.Null(ZPool.GetItem("Shell", true));
        Assert.Same(rig.pool, ZPool.Inst);
        Assert.Empty(rig.world.Log.Entries);
    }

    [Fact]
    public void An_inactive_template_gives_free_instances_and_enable_false_reserves_without_activating()
    {
        var rig = Build(0, Template("flash", active: false));
        using var _ = rig.world;

        var first = ZPool.GetItem("flash", true)!;
        Assert.False(first.sceneObject.activeSelf); // a new instance keeps the template's state
        Assert.False(first.isActive.Value);
        // The first call left the new instance inactive and therefore still free, so the second
        // call finds that same one and, with enable true, activates it.
        Assert.Same(first, ZPool.GetItem("flash", true));
        Assert.True(first.sceneObject.activeSelf);

        first.sceneObject.SetActive(false);
        // With enable false the object stays inactive but isActive becomes true. That flag, not
        // activeSelf, is what keeps the next call from taking it.
        var reserved = ZPool.GetItem("flash", false)!;
        Assert.Same(first, reserved);
        Assert.False(reserved.sceneObject.activeSelf);
        Assert.True(reserved.isActive.Value);
        Assert.NotSame(reserved, ZPool.GetItem("flash", false)); // reserved is not free
        // Four GetItem calls made two instances: the first was handed out three times, and the
        // last call needed a new one.
        Assert.Equal(2, ZPool.poolList.Single().items.Count);
    }

    // Sweeps run at 10, 20, 30 … s. "old" is released at 5 s, "young" at 15 s, "kept" (isNotDestroy) at 1 s.
    [Theory]
    [InlineData(30, true, false, true)]   // at 40 s: old was free 35 s (goes), young 25 s (stays); at 50 s young goes
    [InlineData(0, false, false, false)]  // no sweep at all
    public void The_idle_sweep_destroys_instances_free_for_the_set_time_but_never_the_kept_ones(float timeAutoClearPool, bool oldGoneAt40, bool youngGoneAt40, bool youngGoneAt50)
    {
        var rig = Build(timeAutoClearPool, Template("shell"), Template("kept", isNotDestroy: true));
        using var world = rig.world;
        var old = ZPool.GetItem("shell", true)!;
        var young = ZPool.GetItem("shell", true)!;
        var kept = ZPool.GetItem("kept", true)!;

        // Runs the world up to the absolute time t and releases there. Calls must go in ascending
        // time, because the step is the difference from the current time.
        void ReleaseAt(double t, ZPoolItem item)
        {
            world.Run(t - world.Time);
            item.sceneObject.SetActive(false);
        }
        ReleaseAt(1, kept);
        ReleaseAt(5, old);
        ReleaseAt(15, young);

        // Half a second past the sweep at 40 s, so its result is visible while the one at 50 s is
        // still to come.
        world.Run(40.5 - world.Time);
        Assert.Equal(!oldGoneAt40, old.sceneObject.IsAlive);
        Assert.Equal(!youngGoneAt40, young.sceneObject.IsAlive);
        world.Run(50.5 - world.Time);
        Assert.Equal(!youngGoneAt50, young.sceneObject.IsAlive);
        // Leaves time for many more sweeps; kept has been free since 1 s, so only isNotDestroy can
        // explain that it survives.
        world.Run(200);
        Assert.True(kept.sceneObject.IsAlive);

        var shells = ZPool.poolList[0].items;
        // With the sweep on, both shells have left the list as well as the scene; with 0, both
        // released shells remain listed.
        Assert.Equal(timeAutoClearPool > 0 ? 0 : 2, shells.Count);
        Assert.Single(ZPool.poolList[1].items);
    }

    [Fact]
    public void Removal_destroys_what_the_pool_owns_in_use_or_not_and_ignores_strangers()
    {
        var rig = Build(0, Template("shell"), Template("kept", isNotDestroy: true));
        using var world = rig.world;
        var inUse = ZPool.GetItem("shell", true)!;
        var free = ZPool.GetItem("shell", true)!;
        var kept = ZPool.GetItem("kept", true)!;
        var asked = ZPool.GetItem("shell", true)!;
        // Released only after asked was taken; released earlier, it would have been handed out as
        // asked and the two would be one object.
        free.sceneObject.SetActive(false);

        asked.DestroyItem();
        // A frame has to pass before IsAlive is read, so that the destruction has taken effect.
        world.Step();
        Assert.False(asked.sceneObject.IsAlive);
        Assert.Equal(new[] { inUse, free }, ZPool.poolList[0].items);

        // Its nameItem matches no pool, so RemoveItem must leave it alone and log nothing.
        var stranger = new SceneObject("stranger").AddComponent<ZPoolItem>();
        stranger.nameItem = "nobody";
        ZPool.RemoveItem(stranger);

        // Unlike the idle sweep, this also destroys the isNotDestroy instance and those in use.
        // The two pool entries stay, with empty item lists, so GetItem can fill them again.
        ZPool.ClearAllPool();
        world.Step();
        Assert.All(new[] { inUse, free, kept }, i => Assert.False(i.sceneObject.IsAlive));
        Assert.All(ZPool.poolList, p => Assert.Empty(p.items));
        Assert.Equal(2, ZPool.poolList.Count);
        Assert.True(stranger.sceneObject.IsAlive);

        // The pools stay usable.
        Assert.NotNull(ZPool.GetItem("shell", true));
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void A_template_without_a_pool_item_is_reported_and_makes_nothing()
    {
        // It has no ZPoolItem, so the pool cannot track a copy: GetItem gives null, leaves no
        // child behind and logs one error naming the template.
        var bare = SceneObject.CreateTemplate("bare");
        var rig = Build(0, bare);
        using var world = rig.world;
        Assert.Null(ZPool.GetItem("bare", true));
        world.Step();
        Assert.Equal(0, rig.parent.childCount);
        Assert.Contains("bare", Assert.Single(world.Log.Errors).message);
    }
}
