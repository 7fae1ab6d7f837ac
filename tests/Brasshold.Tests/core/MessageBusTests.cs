/*
 * Checks that MessageBus passes a record to the subscribers present when it is published, in order
 * and without replay, and that subscriptions end with their TestWorld.
 */
using Brasshold.Core;
using Brasshold.Testing;
using R3;

namespace Brasshold.Tests.core;

public class MessageBusTests
{
    [Fact]
    public void Records_reach_current_subscribers_in_order_and_are_never_replayed()
    {
        using var world = TestWorld.Create();
        var seen = new List<string>();
        // Nobody is subscribed yet, so a replay would put "a1" at the head of the list.
        MessageBus.Publish(MsgBase.Create(null, 1, "early"));
        using var a = MessageBus.Receive().Subscribe(m => seen.Add("a" + m.id));
        using var b = MessageBus.Receive(ZShareData.MSG_MOUSE_DOWN).Subscribe(m => seen.Add("b" + m.id));

        MessageBus.Publish(MsgBase.Create(null, ZShareData.MSG_MOUSE_DOWN, null));
        MessageBus.Publish(MsgBase.Create(null, 42, null));
        Assert.Equal(new[] { "a1001", "b1001", "a42" }, seen);
    }

    [Fact]
    public void A_subscription_from_an_earlier_world_hears_nothing_in_the_next()
    {
        var seen = 0;
        // The subscription is left undisposed, so only the change of world can silence it.
        using (TestWorld.Create()) MessageBus.Receive().Subscribe(_ => seen++);
        using (TestWorld.Create()) MessageBus.Publish(new MsgBase(null, 1, null));
        Assert.Equal(0, seen);
    }
}
