/*
 * Checks when routines start, resume and end, by having them write to a journal on their host
 * component. MakeHost builds the host, a test starts iterators on it directly or through its
 * Awake, Update and LateUpdate hooks, and Step or Run advances the world. Most entries carry the
 * frame number, so an expected list fixes both order and timing. A routine runs up to its first
 * yield inside the call that starts it, so one started before any step notes frame 0. The host
 * also notes each LateUpdate, which many assertions filter out by the prefix "Late".
 */
using System.Collections;
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine;

public class RoutinesTests
{
    sealed class Host : Component
    {
        public readonly List<string> journal = new();
        public Func<Host, IEnumerator>? onAwake;
        public Func<Host, IEnumerator>? onUpdate;
        public Routine? awakeRoutine;
        /// <summary>
        /// Entries read like "tick@3". Tests match on the part before the @, so tags used together
        /// on one host need distinct prefixes.
        /// </summary>
        public void Note(string what) => journal.Add($"{what}@{Time.frameCount}");
        protected internal override void Awake()
        {
            // The handle is kept so that a test can ask afterwards whether the routine is running.
            // It stays null when no hook was given.
            if (onAwake != null) awakeRoutine = StartRoutine(onAwake(this));
        }
        protected internal override void Update()
        {
            if (onUpdate == null) return;
            var body = onUpdate(this);
            // Cleared before the start so that the hook fires in one Update only; otherwise every
            // frame would start another copy of the routine.
            onUpdate = null;
            StartRoutine(body);
        }
        public Func<Host, IEnumerator>? onLateUpdate;
        protected internal override void LateUpdate()
        {
            Note("LateUpdate");
            if (onLateUpdate == null) return;
            var body = onLateUpdate(this);
            onLateUpdate = null;
            // Started from LateUpdate, after the frame's ordinary resumptions but before its
            // end-of-frame ones, so a routine that waits for the end of the frame resumes within
            // this same frame.
            RunRoutine(body);
        }
    }

    /// <summary>
    /// Awake runs on activation, so the object is held inactive until onAwake is set. Adding the
    /// component to an active object would let Awake pass before the hook was there.
    /// </summary>
    static Host MakeHost(TestWorld world, Func<Host, IEnumerator>? onAwake = null)
    {
        Host host = null!;
        world.Load(() =>
        {
            var o = new SceneObject("host");
            o.SetActive(false);
            host = o.AddComponent<Host>();
            host.onAwake = onAwake;
            o.SetActive(true);
        });
        return host;
    }

    /// <summary>
    /// Never finishes by itself: it notes once on starting and once per frame after that, so n
    /// steps give n + 1 entries until something stops it.
    /// </summary>
    static IEnumerator EveryFrame(Host h, string tag)
    {
        while (true)
        {
            h.Note(tag);
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Each string must have a case in the switch of the test below; one without a case would stop
    /// nothing and the routine would still be running at the end.
    /// </summary>
    public static TheoryData<string> Endings => new() { "disable", "deactivate parent", "destroy" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_when_its_component_stops(string how)
    {
        using var world = TestWorld.Create();
        var host = MakeHost(world);
        var parent = new SceneObject("parent");
        host.transform.SetParent(parent.transform);
        var routine = host.StartRoutine(EveryFrame(host, "tick"));
        world.Step(2);

        switch (how)
        {
            case "disable": host.enabled = false; break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": EngineObject.Destroy(host.sceneObject); break;
        }
        world.Step(); // a destroy lands at the end of this frame
        // Counted only after that step, since a host waiting to be destroyed may still tick during
        // it. From here on the number must not change.
        var ticks = host.journal.Count(j => j.StartsWith("tick"));
        world.Step(3);
        // Bringing the host back must not revive the routine. A destroyed host cannot be brought
        // back, so that case skips this.
        if (how != "destroy")
        {
            host.enabled = true;
            parent.SetActive(true);
            world.Step(2);
        }

        Assert.False(routine.isRunning);
        Assert.Equal(ticks, host.journal.Count(j => j.StartsWith("tick")));
        Assert.Equal(0, world.Engine.Routines.runningCount);
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_and_real_time_waits_do_not()
    {
        using var world = TestWorld.Create();
        var host = MakeHost(world);
        host.StartRoutine(Waiting(host, "game", Wait.Seconds(0.5)));
        host.StartRoutine(Waiting(host, "real", Wait.RealSeconds(0.5)));
        world.Engine.timeScale = 0;

        world.Run(1);
        // The world runs 60 frames to the second, so 0.5 real seconds end at frame 30 even though
        // game time stands still.
        Assert.Equal(new[] { "real@30" }, host.journal.Where(j => !j.StartsWith("Late")));

        world.Engine.timeScale = 1;
        world.Run(0.5);
        // The game wait starts counting only at frame 60, when the scale returns to 1, and its 0.5
        // seconds take 30 more frames: 90.
        Assert.Equal(new[] { "real@30", "game@90" }, host.journal.Where(j => !j.StartsWith("Late")));

        static IEnumerator Waiting(Host h, string tag, Wait wait)
        {
            yield return wait;
            h.Note(tag);
        }
    }

    [Fact]
    public void Frame_waits_resume_on_each_following_frame()
    {
        using var world = TestWorld.Create();
        var host = MakeHost(world);
        world.Step(4);
        host.StartRoutine(Body(host));
        world.Step(4);

        // The start comes after four steps, so "a" is noted at frame 4 by the starting call
        // itself. A yielded null then costs one frame, just as Wait.Frame does.
        Assert.Equal(new[] { "a@4", "b@5", "c@6", "d@7" }, host.journal.Where(j => !j.StartsWith("Late")));

        static IEnumerator Body(Host h)
        {
            h.Note("a");
            yield return Wait.Frame;
            h.Note("b");
            yield return null;
            h.Note("c");
            yield return Wait.Seconds(0); // due at once: the next frame
            h.Note("d");
        }
    }

    /// <summary>
    /// Notes before each wait, so the last note is followed by one more wait before the routine
    /// ends. Unstamped entries leave out the frame, for callers that check only which steps ran and
    /// in what order.
    /// </summary>
    static IEnumerator Counted(Host h, string tag, int steps, Wait wait, bool stamped = false)
    {
        for (var i = 0; i < steps; i++)
        {
            if (stamped) h.Note($"{tag}{i}");
            else h.journal.Add($"{tag}{i}");
            yield return wait;
        }
    }

    [Fact]
    public void Routines_whose_bookkeeping_is_reused_each_run_their_own_course()
    {
        using var world = TestWorld.Create();
        var host = MakeHost(world);
        // One stopped with its component while it waits for the end of the frame, and in that frame,
        // after the routines' turn, others started: each runs every step once, none twice in a frame.
        var other = host.sceneObject.AddComponent<Host>();
        // x0 is noted at once and x1 at the end of frame 1. Disabling the component then cuts off
        // the other eight steps.
        other.RunRoutine(Counted(other, "x", 10, Wait.EndOfFrame));
        world.Step();
        other.enabled = false;
        host.onLateUpdate = h => Counted(h, "late", 3, Wait.EndOfFrame, stamped: true);
        world.Step();
        for (var round = 0; round < 3; round++)
        {
            host.RunRoutine(Counted(host, $"a{round}.", 3, Wait.EndOfFrame));
            host.RunRoutine(Counted(host, $"b{round}.", 2, Wait.Seconds(0.05)));
            // 0.3 seconds is 18 frames. The a routine needs three frame ends and the b routine two
            // waits of 0.05 seconds, so both finish before the next round starts new ones.
            world.Run(0.3);
        }

        // late0 comes from LateUpdate in frame 2 and late1 from that frame's end. The wait after
        // late1 begins at the end of the frame, so late2 falls in frame 3.
        Assert.Equal(new[] { "late0@2", "late1@2", "late2@3" }, host.journal.Where(j => j.StartsWith("late")));
        for (var round = 0; round < 3; round++)
        {
            Assert.Equal(new[] { $"a{round}.0", $"a{round}.1", $"a{round}.2" }, host.journal.Where(j => j.StartsWith($"a{round}.")));
            Assert.Equal(new[] { $"b{round}.0", $"b{round}.1" }, host.journal.Where(j => j.StartsWith($"b{round}.")));
        }
        Assert.Equal(new[] { "x0", "x1" }, other.journal.Where(j => j.StartsWith('x')));
        Assert.Equal(0, world.Engine.Routines.runningCount);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void End_of_frame_waits_resume_in_the_same_frame_after_LateUpdate()
    {
        using var world = TestWorld.Create();
        var host = MakeHost(world);
        host.onUpdate = Body;
        world.Step(3);

        // The whole journal is compared, LateUpdate included, because its place is the point:
        // end-of-frame waits resume after it, while the plain frame wait before "next" resumes
        // ahead of it in frame 3.
        Assert.Equal(new[] { "start@1", "LateUpdate@1", "end@1", "LateUpdate@2", "again@2", "next@3", "LateUpdate@3" }, host.journal);

        static IEnumerator Body(Host h)
        {
            h.Note("start");
            yield return Wait.EndOfFrame;
            h.Note("end");
            yield return Wait.EndOfFrame; // already at the end: the next frame's end
            h.Note("again");
            yield return Wait.Frame;
            h.Note("next");
        }
    }

    [Fact]
    public void Nested_iterators_run_to_completion_before_the_outer_one_goes_on()
    {
        using var world = TestWorld.Create();
        var host = MakeHost(world);
        var routine = host.StartRoutine(Outer(host));
        world.Step(5);

        // Entering or leaving a nested iterator costs no frame. Inner starts within frame 0, Deep
        // starts in the frame where Inner resumes, and when Deep's wait ends in frame 2 both Inner
        // and Outer go on in that frame. Only the three Wait.Frame yields move the count.
        Assert.Equal(new[] { "outer@0", "inner@0", "deep@1", "inner-done@2", "outer-done@2", "after@3" },
            host.journal.Where(j => !j.StartsWith("Late")));
        Assert.False(routine.isRunning);

        static IEnumerator Outer(Host h)
        {
            h.Note("outer");
            yield return Inner(h);
            h.Note("outer-done");
            yield return Wait.Frame;
            h.Note("after");
        }

        static IEnumerator Inner(Host h)
        {
            h.Note("inner");
            yield return Wait.Frame;
            yield return Deep(h);
            h.Note("inner-done");
        }

        static IEnumerator Deep(Host h)
        {
            h.Note("deep");
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void StopRoutine_ends_one_routine_and_leaves_the_others()
    {
        using var world = TestWorld.Create();
        var host = MakeHost(world);
        var a = host.StartRoutine(EveryFrame(host, "a"));
        var b = host.StartRoutine(EveryFrame(host, "b"));
        world.Step();
        host.StopRoutine(a);
        // Stopping a routine that has already ended, or null, must do nothing; in particular it
        // must not touch b.
        host.StopRoutine(a);
        host.StopRoutine(null);
        world.Step(2);

        Assert.False(a.isRunning);
        Assert.True(b.isRunning);
        // a noted at frames 0 and 1 before it was stopped, b at frames 0 to 3.
        Assert.Equal(2, host.journal.Count(j => j.StartsWith("a@")));
        Assert.Equal(4, host.journal.Count(j => j.StartsWith("b@")));

        host.StopAllRoutines();
        // No step in between: the handle reports the stop as soon as the call returns.
        Assert.False(b.isRunning);
    }

    [Fact]
    public void A_routine_can_start_in_Awake_but_not_on_an_inactive_object()
    {
        using var world = TestWorld.Create();
        var host = MakeHost(world, h => EveryFrame(h, "woke"));
        world.Step(2);
        Assert.True(host.awakeRoutine!.isRunning);
        Assert.Equal(new[] { "woke@0", "woke@1", "woke@2" }, host.journal.Where(j => j.StartsWith("woke")));

        host.sceneObject.SetActive(false);
        // A refused start still returns a handle, one that is not running, and logs a warning. The
        // body is not entered even as far as its first yield, so "never" is missing from the
        // journal.
        var refused = host.StartRoutine(EveryFrame(host, "never"));
        world.Step();
        Assert.False(refused.isRunning);
        Assert.DoesNotContain(host.journal, j => j.StartsWith("never"));
        Assert.Contains(world.Log.Warnings, w => w.message.Contains("not active"));
    }

    [Fact]
    public void A_routine_started_in_Awake_of_a_disabled_component_does_not_run()
    {
        using var world = TestWorld.Create();
        Host host = null!;
        world.Load(() =>
        {
            var o = new SceneObject("host");
            o.SetActive(false);
            host = o.AddComponent<Host>();
            // Disabled before activation, so the component is already off when Awake runs. Awake
            // still runs, as the handle it stored shows, but the start is refused.
            host.enabled = false;
            host.onAwake = h => EveryFrame(h, "tick");
            o.SetActive(true);
        });
        world.Step(2);

        Assert.False(host.awakeRoutine!.isRunning);
        Assert.DoesNotContain(host.journal, j => j.StartsWith("tick"));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_and_the_others_go_on()
    {
        using var world = TestWorld.Create();
        var host = MakeHost(world);
        // Started ahead of the good one, and it throws on its first resumption in frame 1. The
        // good one must still note at frames 0, 1 and 2.
        var bad = host.StartRoutine(Faulty());
        var good = host.StartRoutine(EveryFrame(host, "good"));
        world.Step(2);

        Assert.False(bad.isRunning);
        Assert.True(good.isRunning);
        // Exactly one error over two steps, so the failed routine is not resumed again.
        Assert.Single(world.Log.Errors, e => e.message.Contains("routine fault"));
        Assert.Equal(3, host.journal.Count(j => j.StartsWith("good")));

        static IEnumerator Faulty()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("routine fault");
        }
    }

    [Fact]
    public void Until_waits_for_its_condition()
    {
        using var world = TestWorld.Create();
        var host = MakeHost(world);
        var open = false;
        // The lambda captures the variable, not its value, so setting open later is seen at the
        // next check.
        host.StartRoutine(Body(host, () => open));
        world.Step(3);
        Assert.DoesNotContain(host.journal, j => j.StartsWith("open"));
        open = true;
        world.Step();
        // Three steps passed with the condition false; it turns true before the fourth, and the
        // routine resumes in that very frame.
        Assert.Contains("open@4", host.journal);

        static IEnumerator Body(Host h, Func<bool> condition)
        {
            yield return Wait.Until(condition);
            h.Note("open");
        }
    }
}
