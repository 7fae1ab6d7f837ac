/*
 * Checks the engine's posted work queue, the release of destroyed objects and the per-engine
 * subsystems, each in a fresh TestWorld. A test loads or creates objects, advances the world with
 * Step and then looks at what was recorded. Frame numbers come from the engine's own count, which
 * is 1 during the first step, so the expected values follow from how many steps have run.
 */
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine;

public class GameEngineTests
{
    sealed class UpdateNote : Component
    {
        public List<string>? journal;
        protected internal override void Update() => journal?.Add("Update");
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame_before_Update()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        world.Load(() => new SceneObject("o").AddComponent<UpdateNote>().journal = journal);
        var ranOn = new List<int>();
        int workerThread = 0;

        var worker = new Thread(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            world.Engine.Post(() =>
            {
                ranOn.Add(Environment.CurrentManagedThreadId);
                journal.Add("posted");
            });
        });
        worker.Start();
        // Joining first means the post has surely happened, so the empty list below shows that the
        // work is waiting and not merely late.
        worker.Join();

        Assert.NotEqual(world.Engine.mainThread, workerThread);
        Assert.Empty(ranOn);
        world.Step();
        Assert.Equal(new[] { world.Engine.mainThread }, ranOn);
        Assert.Equal(new[] { "posted", "Update" }, journal);
        // A second frame shows that posted work is taken off the queue once run.
        world.Step();
        Assert.Single(ranOn);
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame_and_faults_are_logged()
    {
        using var world = TestWorld.Create();
        var frames = new List<int>();
        // The fault is queued first, so the second item runs only if the queue goes on after an
        // exception.
        world.Engine.Post(() => throw new InvalidOperationException("posted fault"));
        world.Engine.Post(() =>
        {
            frames.Add(world.Engine.frameCount);
            // The state 100 is added to the frame it runs in: 100 + 2 = 102. Running in the same
            // pass would have given 101.
            world.Engine.Post(s => frames.Add((int)s! + world.Engine.frameCount), 100);
        });

        world.Step();
        Assert.Equal(new[] { 1 }, frames);
        world.Step();
        Assert.Equal(new[] { 1, 102 }, frames);
        Assert.Single(world.Log.Errors, e => e.message.Contains("posted fault"));
    }

    sealed class Payload : Component
    {
        public byte[] picture = new byte[1 << 20];
    }

    [Fact]
    public void A_destroyed_object_and_what_its_components_hold_can_be_collected_after_its_frame()
    {
        using var world = TestWorld.Create();
        world.Load(() => { });
        // Enough live objects that a batch rule (a quarter dead, or hundreds) would keep the dead one.
        for (var i = 0; i < 100; i++) new SceneObject("Keep" + i);
        var gone = DestroyOne();
        world.Step();

        // The second collection reclaims what was kept until the finalizers of the first had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _), "the destroyed object's component is still reachable");
        Assert.Equal(100, world.Engine.liveObjectCount);
    }

    /// <summary>
    /// Kept out of line so that its locals end with its own stack frame; inlined, they could hold
    /// the component alive in the test during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<Payload> DestroyOne()
    {
        var o = new SceneObject("Dialog");
        var p = o.AddComponent<Payload>();
        SceneObject.Destroy(o);
        return new WeakReference<Payload>(p);
    }

    sealed class Tally
    {
        public int made;
    }

    [Fact]
    public void A_subsystem_is_made_once_per_engine_and_a_new_engine_makes_its_own()
    {
        var made = 0;
        Tally first;
        using (var world = TestWorld.Create())
        {
            // The counter rises only when a factory runs, so the final pair (1, 2) also proves
            // that the repeated request on the first engine did not call its factory.
            first = world.Engine.Subsystem(_ => new Tally { made = ++made });
            Assert.Same(first, world.Engine.Subsystem(_ => new Tally { made = ++made }));
            Assert.Same(Brasshold.Engine.UI.UISystem.For(world.Engine), Brasshold.Engine.UI.UISystem.current);
        }
        using var next = TestWorld.Create();
        var second = next.Engine.Subsystem(_ => new Tally { made = ++made });
        Assert.NotSame(first, second);
        Assert.Equal((1, 2), (first.made, second.made));
    }
}
