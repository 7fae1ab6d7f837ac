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
        worker.Join();

        Assert.NotEqual(world.Engine.mainThread, workerThread);
        Assert.Empty(ranOn);
        world.Step();
        Assert.Equal(new[] { world.Engine.mainThread }, ranOn);
        Assert.Equal(new[] { "posted", "Update" }, journal);
        world.Step();
        Assert.Single(ranOn);
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame_and_faults_are_logged()
    {
        using var world = TestWorld.Create();
        var frames = new List<int>();
        world.Engine.Post(() => throw new InvalidOperationException("posted fault"));
        world.Engine.Post(() =>
        {
            frames.Add(world.Engine.frameCount);
            world.Engine.Post(s => frames.Add((int)s! + world.Engine.frameCount), 100);
        });

        world.Step();
        Assert.Equal(new[] { 1 }, frames);
        world.Step();
        Assert.Equal(new[] { 1, 102 }, frames);
        Assert.Single(world.Log.Errors, e => e.message.Contains("posted fault"));
    }
}
