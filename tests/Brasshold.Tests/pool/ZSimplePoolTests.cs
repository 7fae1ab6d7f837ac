/*
 * Tests ZSimplePool, which keeps its instances as children of a container and finds a pool by name
 * through the static Take. A child counts as free while it is inactive, so the tests set up
 * children in chosen states, call Take, and compare the container's order and states. The cases
 * cover reuse, growth from a set template or from the first child, and the errors for a missing
 * pool or template.
 */
using Brasshold.Engine;
using Brasshold.Pooling;
using Brasshold.Testing;

namespace Brasshold.Tests.pool;

public class ZSimplePoolTests
{
    /// <summary>
    /// Writes the children in sibling order with + for active and - for inactive, so an active A
    /// followed by an inactive B reads "A+", "B-".
    /// </summary>
    static string[] Children(Transform container) =>
        container.children.Select(c => c.sceneObject.name + (c.sceneObject.activeSelf ? "+" : "-")).ToArray();

    [Fact]
    public void Take_reuses_the_earliest_inactive_child_and_appends_from_the_template_when_all_are_in_use()
    {
        using var world = TestWorld.Create();
        // A stored pool of the same name is never the one taken from.
        var storedPool = SceneObject.CreateTemplate("stored");
        // Gives the stored pool the name asked for below and an inactive child, so a lookup that
        // took templates into account could return "stored-child" instead of B.
        storedPool.AddComponent<ZSimplePool>().namePool = "cases";
        new SceneObject("stored-child", storedPool.transform).SetActive(false);

        var template = SceneObject.CreateTemplate("C");
        Transform container = null!;
        world.Load(() =>
        {
            // No path is set, so the pool's own transform is the container.
            var pool = new SceneObject("pool").AddComponent<ZSimplePool>();
            pool.namePool = "cases";
            pool.template = template;
            container = pool.transform;
            new SceneObject("A", container);
            new SceneObject("B", container).SetActive(false);
        });

        // A is in use, so B is the first inactive child. With false it is returned still inactive,
        // and the test activates it by hand to leave no child free.
        var b = ZSimplePool.Take("cases", false)!;
        Assert.Equal("B", b.name);
        Assert.False(b.activeSelf);
        b.SetActive(true);

        // All children are now active, so a copy of C is added at index 2.
        var c = ZSimplePool.Take("cases", true)!;
        Assert.Equal(["A+", "B+", "C+"], Children(container));
        Assert.Same(container.GetChild(2).sceneObject, c);

        // The reused child keeps its place: B stays second here, whereas ZPool would move it to
        // the end.
        b.SetActive(false);
        Assert.Same(b, ZSimplePool.Take("cases", true));
        Assert.Equal(["A+", "B+", "C+"], Children(container));
    }

    [Fact]
    public void Without_a_set_template_the_first_child_is_copied_even_while_in_use()
    {
        using var world = TestWorld.Create();
        Transform container = null!;
        world.Load(() =>
        {
            var pool = new SceneObject("pool").AddComponent<ZSimplePool>();
            pool.namePool = "sparks";
            container = new SceneObject("container").transform;
            // With path set, children are looked for and added under this container, not under the
            // pool's own object.
            pool.path = container;
            new SceneObject("spark", container).SetActive(false);
            new SceneObject("other", container);
        });
        // Activated after loading, so no child is free and Take has to make a copy.
        container.GetChild(0).sceneObject.SetActive(true);

        // The copy takes the first child's current active state, hence "spark+" although Take was
        // given false.
        var copy = ZSimplePool.Take("sparks", false)!;
        Assert.Equal(["spark+", "other+", "spark+"], Children(container));
        Assert.Same(container.GetChild(2).sceneObject, copy);
    }

    [Fact]
    public void A_new_child_keeps_the_templates_state_so_an_inactive_one_is_handed_out_again()
    {
        using var world = TestWorld.Create();
        var template = SceneObject.CreateTemplate("ember");
        template.SetActive(false);
        Transform container = null!;
        world.Load(() =>
        {
            var pool = new SceneObject("embers").AddComponent<ZSimplePool>();
            pool.namePool = "embers";
            pool.template = template;
            container = pool.transform;
            // An active child, so the first Take finds nothing free and makes an ember.
            new SceneObject("busy", container);
        });

        // The copy is inactive like its template, so it still counts as free; the second Take
        // returns it and, given true, activates it.
        var made = ZSimplePool.Take("embers", false)!;
        Assert.Equal(["busy+", "ember-"], Children(container));
        Assert.Same(made, ZSimplePool.Take("embers", true));
        Assert.Equal(["busy+", "ember+"], Children(container));
    }

    [Fact]
    public void A_missing_pool_or_template_is_reported_and_takes_nothing()
    {
        using var world = TestWorld.Create();
        world.Load(() =>
        {
            // It has neither a template nor a child to copy, so the lookup succeeds but nothing
            // can be made.
            var pool = new SceneObject("pool").AddComponent<ZSimplePool>();
            pool.namePool = "empty";
        });
        Assert.Null(ZSimplePool.Take("nope", true));
        Assert.Null(ZSimplePool.Take("empty", true));
        // One error for the unknown name and one for the pool without a source, in call order.
        Assert.Equal(2, world.Log.Errors.Count());
        Assert.Contains("nope", world.Log.Errors.First().message);
    }
}
