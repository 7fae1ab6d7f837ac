/*
 * Pins down how reactive streams behave inside the engine: value cells, game-time and real-time
 * timers, owner-bound subscriptions and the hop to the main thread. Each test creates its world
 * first, subscribes with a handler that counts or records, then moves time by hand with Step or
 * Run, so the expected results are exact. Nothing here sleeps or waits on a real clock.
 */
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Testing;
using R3;

namespace Brasshold.Tests.Engine;

public class ReactiveTests
{
    sealed class Owner : Component { }

    static Owner MakeOwner(string name = "owner") => new SceneObject(name).AddComponent<Owner>();

    [Fact]
    public void Values_hand_over_the_current_value_skip_equal_assignments_and_force_on_request()
    {
        using var world = TestWorld.Create();
        var cell = new ObservableValue<int>(3);
        var seen = new List<string>();
        // Subscribing calls the handler at once with 3, which is why a3 and b3 come first. Later
        // values reach the subscribers in the order they subscribed.
        cell.Subscribe(v => seen.Add("a" + v));
        cell.Subscribe(v => seen.Add("b" + v));
        cell.Value = 3;
        cell.Value = 4;
        cell.SetValueAndForceNotify(4);
        Assert.Equal(new[] { "a3", "b3", "a4", "b4", "a4", "b4" }, seen);
    }

    [Fact]
    public void Subscriptions_end_with_their_owner_on_destroy_or_on_the_next_disable()
    {
        using var world = TestWorld.Create();
        var cell = new ObservableValue<int>(0);
        var owner = MakeOwner();
        var untilDestroy = 0;
        var untilDisable = 0;
        cell.Subscribe(_ => untilDestroy++).AddTo(owner);
        cell.TakeUntilDisable(owner).Subscribe(_ => untilDisable++);

        cell.Value = 1;
        owner.enabled = false;
        cell.Value = 2;
        // Both heard 0 on subscribing and then 1. Only the destroy-bound one hears 2, because
        // disabling leaves it subscribed.
        Assert.Equal((3, 2), (untilDestroy, untilDisable));

        EngineObject.Destroy(owner.sceneObject);
        cell.Value = 3; // destroy waits for the end of the frame
        world.Step();
        cell.Value = 4;
        // The fourth call was the value 3, sent while the destroy was still pending. The value 4
        // comes after the step and is not heard.
        Assert.Equal(4, untilDestroy);
    }

    [Fact]
    public void Game_time_timers_stand_still_at_time_scale_zero_and_real_time_ones_do_not()
    {
        using var world = TestWorld.Create();
        var fired = new List<string>();
        Rx.Timer(0.5).Subscribe(_ => fired.Add("game"));
        Observable.Timer(TimeSpan.FromSeconds(0.5), world.Engine.RealTime).Subscribe(_ => fired.Add("real"));
        Time.timeScale = 0;
        world.Run(1);
        Assert.Equal(new[] { "real" }, fired);
        Time.timeScale = 1;
        // The second spent at scale zero counts for nothing, so the game timer has 0.45 of its 0.5
        // here and passes it in the next run.
        world.Run(0.45);
        Assert.Equal(new[] { "real" }, fired);
        world.Run(0.1);
        Assert.Equal(new[] { "real", "game" }, fired);
    }

    [Fact]
    public void Component_bound_timer_ends_silently_when_the_component_is_disabled_first()
    {
        using var world = TestWorld.Create();
        var owner = MakeOwner();
        var outcome = new List<string>();
        Rx.Timer(0.5, owner).Subscribe(_ => outcome.Add("fired"), _ => outcome.Add("completed"));
        world.Run(0.2);
        owner.sceneObject.SetActive(false);
        world.Run(1);
        // Completion arrives without a value, and just once, though the run goes well past 0.5.
        Assert.Equal(new[] { "completed" }, outcome);
    }

    [Fact]
    public void Interval_repeats_on_its_period()
    {
        using var world = TestWorld.Create();
        var ticks = 0;
        using var sub = Rx.Interval(0.25).Subscribe(_ => ticks++);
        // Ticks fall due at 0.25, 0.5, 0.75 and 1.0; the extra 0.01 keeps the last one off the
        // edge of the run.
        world.Run(1.01);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Notifications_from_a_worker_thread_arrive_on_the_main_thread_next_frame()
    {
        using var world = TestWorld.Create();
        var subject = new Subject<int>();
        var threads = new List<int>();
        subject.ObserveOnMainThread().Subscribe(_ => threads.Add(Environment.CurrentManagedThreadId));
        var worker = new Thread(() => subject.OnNext(1));
        worker.Start();
        // Join guarantees OnNext has returned, so the empty list shows that the value was queued,
        // not that the worker was late.
        worker.Join();
        Assert.Empty(threads);
        world.Step();
        Assert.Equal(new[] { world.Engine.mainThread }, threads);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_others_still_hear()
    {
        using var world = TestWorld.Create();
        var cell = new ObservableValue<int>(0);
        var heard = 0;
        // Skip(1) drops the value handed over on subscribing, so the throw happens during the
        // assignment. This one subscribes first, so the other must be reached after the failure.
        cell.Skip(1).Subscribe(_ => throw new InvalidOperationException("bad subscriber"));
        cell.Skip(1).Subscribe(_ => heard++);
        cell.Value = 1;
        Assert.Equal(1, heard);
        Assert.Contains(world.Log.Errors, e => e.message.Contains("bad subscriber"));
    }
}
