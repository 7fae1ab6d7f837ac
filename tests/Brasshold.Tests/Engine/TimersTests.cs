/*
 * Checks timers on the game and real clocks, their handles, and delayed destruction. Each test
 * schedules work in its own world and then advances it by frames of a sixtieth of a second, so
 * firing times can be stated as frame numbers. Callbacks run only while the world steps, never
 * from Schedule itself.
 */
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine;

public class TimersTests
{
    [Fact]
    public void Game_timers_wait_while_time_is_frozen_and_real_timers_do_not()
    {
        using var world = TestWorld.Create();
        var fired = new List<string>();
        world.Engine.Timers.Schedule(0.5, ClockKind.Game, () => fired.Add($"game@{world.Engine.frameCount}"));
        world.Engine.Timers.Schedule(0.5, ClockKind.Real, () => fired.Add($"real@{world.Engine.frameCount}"));
        world.Engine.timeScale = 0;

        world.Run(1);
        // Run(1) is 60 frames. The real timer is due after 0.5 * 60 = 30 of them, while the game
        // clock has not moved.
        Assert.Equal(new[] { "real@30" }, fired);

        world.Engine.timeScale = 2;
        world.Run(0.25);
        // At double speed 0.25 seconds give the 0.5 game seconds needed, so it fires 15 frames
        // after frame 60.
        Assert.Equal(new[] { "real@30", "game@75" }, fired);
        Assert.Equal(0, world.Engine.Timers.activeCount);
    }

    [Fact]
    public void A_repeating_timer_fires_each_period_until_cancelled()
    {
        using var world = TestWorld.Create();
        var count = 0;
        var handle = world.Engine.Timers.Schedule(0.25, ClockKind.Game, _ => count++, period: 0.25);
        world.Run(1);
        // Due at 0.25, 0.5, 0.75 and 1, so the firing that falls exactly on the end of the run is
        // counted.
        Assert.Equal(4, count);
        Assert.True(handle.isActive);

        handle.Cancel();
        world.Run(1);
        Assert.Equal(4, count);
        Assert.False(handle.isActive);
    }

    [Fact]
    public void A_stale_handle_cannot_cancel_the_timer_that_reuses_its_slot()
    {
        using var world = TestWorld.Create();
        var first = world.Engine.Timers.Schedule(0, ClockKind.Game, () => { });
        world.Step(); // fires; the slot goes back to the pool
        var fired = false;
        var second = world.Engine.Timers.Schedule(0.1, ClockKind.Game, () => fired = true);

        // The first timer has already fired, so its handle must do nothing, even if the second now
        // occupies the same slot.
        first.Cancel();
        world.Run(0.2);

        Assert.False(first.isActive);
        Assert.True(fired);
        Assert.False(second.isActive);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time()
    {
        using var world = TestWorld.Create();
        SceneObject target = null!;
        world.Load(() => target = new SceneObject("case"));
        EngineObject.Destroy(target, 1f);
        world.Engine.timeScale = 0;
        world.Run(2);
        // Two real seconds have passed but no game time, so the one-second delay has not begun to
        // run down.
        Assert.True(target.IsAlive);

        world.Engine.timeScale = 1;
        world.Run(1);
        Assert.False(target.IsAlive);
    }

    [Fact]
    public void A_throwing_timer_is_logged_and_the_others_still_fire()
    {
        using var world = TestWorld.Create();
        var fired = false;
        // Scheduled ahead of the other with the same delay, so its exception must not stop the
        // rest of that frame's timers.
        world.Engine.Timers.Schedule(0, ClockKind.Real, () => throw new InvalidOperationException("timer fault"));
        world.Engine.Timers.Schedule(0, ClockKind.Real, () => fired = true);
        world.Step();

        Assert.True(fired);
        Assert.Single(world.Log.Errors, e => e.message.Contains("timer fault"));
    }
}
