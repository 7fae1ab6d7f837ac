/*
 * Checks that ZAnimatorEvent passes its strings, in order, to a static stream, and that creating a
 * new TestWorld leaves the previous world's subscribers unheard.
 */
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.UI;
using R3;

namespace Brasshold.Tests.ui;

public class ZAnimatorEventTests
{
    [Fact]
    public void Events_reach_the_shared_stream_and_a_new_world_starts_without_old_listeners()
    {
        var heard = new List<string>();
        using (var world = TestWorld.Create())
        {
            ZAnimatorEvent relay = null!;
            world.Load(() => relay = new SceneObject("Clip").AddComponent<ZAnimatorEvent>());
            ZAnimatorEvent.eventAnima.Subscribe(heard.Add);
            relay.SendEvent("shot");
            relay.SendEvent("reload");
        }
        Assert.Equal(new[] { "shot", "reload" }, heard);

        using (var world = TestWorld.Create())
        {
            ZAnimatorEvent relay = null!;
            world.Load(() => relay = new SceneObject("Clip").AddComponent<ZAnimatorEvent>());
            // The stream is static, so a listener that outlived the first world would add a third
            // entry to the list.
            relay.SendEvent("late");
        }
        Assert.Equal(2, heard.Count);
    }
}
