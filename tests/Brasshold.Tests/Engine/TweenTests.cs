/*
 * Checks the tween engine through a test world that is stepped frame by frame, 60 frames to the
 * second unless a test passes its own frame time. Most tests call Build for a widget under an
 * offset parent, start tweens on it, advance the world and compare values, completion lists and
 * the number of live tweens. The typed helpers share one table of delegates, whose values are
 * widened to Vector4 so that one assertion serves them all. The last tests evaluate the easing
 * curves directly and need no world.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine;

public class TweenTests
{
    /// <summary>
    /// Holds plain storage behind each tweenable interface, so a helper can be tested without a
    /// real image, camera or canvas group. The initial values are the starting points the Helpers
    /// table counts on: orthographicSize runs from 5 to 7 and so must read 6 halfway.
    /// </summary>
    sealed class Widget : Component, IHasColor, IHasAlpha, IHasFillAmount, IHasOrthographicSize
    {
        public Color color { get; set; } = Color.white;
        public float alpha { get; set; } = 1;
        public float fillAmount { get; set; }
        public float orthographicSize { get; set; } = 5;
        /// <summary>
        /// Target of the free float tweens, which write it through a setter delegate instead of an
        /// interface.
        /// </summary>
        public float value;
        /// <summary>
        /// Starts at 1, so the value cell case, tweened to 3, passes 2 at its midpoint.
        /// </summary>
        public readonly ObservableValue<float> level = new(1);
        /// <summary>
        /// Lets a test run code inside the Update phase, which comes before the tween phase of the
        /// same frame.
        /// </summary>
        public Action? onUpdate;
        protected internal override void Update() => onUpdate?.Invoke();
    }

    sealed class Scene
    {
        public required TestWorld world;
        public required Widget widget;
        public required SceneObject parent;
    }

    // The widget sits under a parent at (10, 20, 0), so local and world positions differ.
    static Scene Build()
    {
        var world = TestWorld.Create();
        // The null! placeholders are filled inside the Load callback, which has run by the time
        // Load returns; the Scene built below relies on that.
        Widget widget = null!;
        SceneObject parent = null!;
        world.Load(() =>
        {
            parent = new SceneObject("parent");
            parent.transform.localPosition = new Vector3(10, 20, 0);
            // The rect flag gives the widget a RectTransform, which the anchored position helpers
            // and the slot test cast to.
            var o = new SceneObject("widget", parent.transform, rect: true);
            // With the parent's offset this puts the widget at world (12, 24, 6). Its anchored
            // position starts at (2, 4), so the expected values of the local, world and anchored
            // cases all derive from this line.
            o.transform.localPosition = new Vector3(2, 4, 6);
            widget = o.AddComponent<Widget>();
        });
        return new Scene { world = world, widget = widget, parent = parent };
    }

    /// <summary>
    /// Valid for a rotation about Z alone, where Z is sin(a/2) and W is cos(a/2). A quarter turn
    /// has Z = W = 0.7071, so Atan2 gives 45 degrees and doubling gives 90.
    /// </summary>
    static float ZDegrees(Quaternion q) => 2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;

    /// <summary>
    /// The V overloads pad the unused components with zeros, so the expected vectors in Helpers
    /// must carry zeros in the same places.
    /// </summary>
    static Vector4 V(Vector3 v) => new(v, 0);
    static Vector4 V(Vector2 v) => new(v, 0, 0);
    static Vector4 V(float v) => new(v, 0, 0, 0);
    static Vector4 V(Color c) => new(c.r, c.g, c.b, c.a);

    // name → (start a 1 s tween, read the property, its value halfway, its end value)
    static readonly Dictionary<string, (Func<Widget, Tween> start, Func<Widget, Vector4> read, Vector4 half, Vector4 end)> Helpers = new()
    {
        ["local position"] = (w => w.transform.TweenLocalMove(new Vector3(4, 8, 10), 1), w => V(w.transform.localPosition), new(3, 6, 8, 0), new(4, 8, 10, 0)),
        ["local x"] = (w => w.transform.TweenLocalMoveX(4, 1), w => V(w.transform.localPosition), new(3, 4, 6, 0), new(4, 4, 6, 0)),
        ["local y"] = (w => w.transform.TweenLocalMoveY(8, 1), w => V(w.transform.localPosition), new(2, 6, 6, 0), new(2, 8, 6, 0)),
        ["world position"] = (w => w.transform.TweenMove(new Vector3(14, 28, 10), 1), w => V(w.transform.position), new(13, 26, 8, 0), new(14, 28, 10, 0)),
        ["world y"] = (w => w.transform.TweenMoveY(28, 1), w => V(w.transform.position), new(12, 26, 6, 0), new(12, 28, 6, 0)),
        ["anchored position"] = (w => ((RectTransform)w.transform).TweenAnchorPos(new Vector2(4, 8), 1), w => V(((RectTransform)w.transform).anchoredPosition), new(3, 6, 0, 0), new(4, 8, 0, 0)),
        ["anchored x"] = (w => ((RectTransform)w.transform).TweenAnchorPosX(4, 1), w => V(((RectTransform)w.transform).anchoredPosition), new(3, 4, 0, 0), new(4, 4, 0, 0)),
        ["anchored y"] = (w => ((RectTransform)w.transform).TweenAnchorPosY(8, 1), w => V(((RectTransform)w.transform).anchoredPosition), new(2, 6, 0, 0), new(2, 8, 0, 0)),
        ["scale"] = (w => w.transform.TweenScale(new Vector3(3, 5, 7), 1), w => V(w.transform.localScale), new(2, 3, 4, 0), new(3, 5, 7, 0)),
        ["uniform scale"] = (w => w.transform.TweenScale(3f, 1), w => V(w.transform.localScale), new(2, 2, 2, 0), new(3, 3, 3, 0)),
        ["rotation"] = (w => w.transform.TweenLocalRotate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), 1), w => V(ZDegrees(w.transform.localRotation)), V(45), V(90)),
        ["colour"] = (w => w.TweenColor(new Color(0, 0.5f, 1, 0), 1), w => V(w.color), new(0.5f, 0.75f, 1, 0.5f), new(0, 0.5f, 1, 0)),
        ["colour alpha"] = (w => ((IHasColor)w).TweenFade(0, 1), w => V(w.color), new(1, 1, 1, 0.5f), new(1, 1, 1, 0)),
        ["group alpha"] = (w => ((IHasAlpha)w).TweenFade(0, 1), w => V(w.alpha), V(0.5f), V(0)),
        ["fill amount"] = (w => w.TweenFillAmount(1, 1), w => V(w.fillAmount), V(0.5f), V(1)),
        ["orthographic size"] = (w => w.TweenOrthoSize(7, 1), w => V(w.orthographicSize), V(6), V(7)),
        ["free float"] = (w => Tweens.To(w, 2, 4, 1, v => w.value = v), w => V(w.value), V(3), V(4)),
        ["free float, cached setter"] = (w => Tweens.To(w, 2, 4, 1, static (s, v) => ((Widget)s!).value = v, w), w => V(w.value), V(3), V(4)),
        ["free float from a getter"] = (w => Tweens.To(w, () => w.orthographicSize, v => w.orthographicSize = v, 9, 1), w => V(w.orthographicSize), V(7), V(9)),
        ["value cell"] = (w => Tweens.To(w, w.level, 3, 1), w => V(w.level.Value), V(2), V(3)),
    };

    /// <summary>
    /// Passes just the keys to the theory, which looks the delegates up again by name; each case
    /// then shows under a readable name, and a new Helpers entry is tested without further wiring.
    /// </summary>
    public static TheoryData<string> HelperNames => new(Helpers.Keys);

    /// <summary>
    /// Runs each helper for half its length and then to its end. The midpoint proves that the tween
    /// began at the property's current value: scale goes from 1 to 3 and must read 2, where a start
    /// from 0 would give 1.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(HelperNames))]
    public void Typed_helpers_start_from_the_current_value_and_land_on_the_end_value(string helper)
    {
        var (start, read, half, end) = Helpers[helper];
        var s = Build();
        using var world = s.world;
        var completed = 0;
        // Linear easing makes half the time equal half the distance, which the half column depends
        // on.
        start(s.widget).SetEase(Ease.Linear).OnComplete(() => completed++);

        // 30 frames of 1/60 s make 0.5 s of the 1 s tween.
        world.Step(30);
        AssertNear(half, read(s.widget));
        Assert.Equal(0, completed);

        world.Step(30);
        AssertNear(end, read(s.widget));
        Assert.Equal(1, completed);
        // A finished tween must also leave the live count, not just stop moving.
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// Starts five equal tweens and ends them in different ways: 0 and 1 are killed by a shared id,
    /// 3 by its handle, 4 is completed early, and 2 runs to its natural end as the control.
    /// </summary>
    [Fact]
    public void Killing_by_id_or_handle_skips_the_completion_and_Complete_finishes_at_once()
    {
        var s = Build();
        using var world = s.world;
        var values = new float[5];
        var done = new List<int>();
        var tweens = new Tween[5];
        for (var i = 0; i < 5; i++)
        {
            // A for loop has one variable shared by its closures. Without this copy each setter
            // would see i = 5 after the loop and index past the array.
            var k = i;
            tweens[i] = Tweens.To(s.widget, 0, 1, 1, v => values[k] = v).SetEase(Ease.Linear).OnComplete(() => done.Add(k));
        }
        tweens[0].SetId("slider");
        tweens[1].SetId("slider");
        // A different id, so killing "slider" must leave this one running.
        tweens[2].SetId("trigger");

        world.Step(15);
        // Kill reports how many tweens it stopped, here the two that share the id after 15 frames,
        // at 0.25.
        Assert.Equal(2, Tweens.Kill("slider"));
        tweens[3].Kill();
        // Complete writes the end value and runs the completion inside the call, so both can be
        // checked before the next step.
        tweens[4].Complete();
        Assert.Equal(new[] { 4 }, done);
        Assert.Equal(1f, values[4]);

        // Brings the total to 75 frames, or 1.25 s, enough for tween 2 to finish by itself and be
        // listed after 4.
        world.Step(60);
        Assert.Equal(new[] { 4, 2 }, done);
        Assert.Equal(1f, values[2]);
        foreach (var k in new[] { 0, 1, 3 })
        {
            Assert.Equal(0.25f, values[k], 3); // stopped where they were, not sent to the end
            Assert.False(tweens[k].IsActive);
        }
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// The key here is the transform the helpers were called on. Both tweens on the widget's
    /// transform go, while the one on the parent's transform stays, although the widget is its
    /// child.
    /// </summary>
    [Fact]
    public void Killing_by_target_stops_every_tween_on_it()
    {
        var s = Build();
        using var world = s.world;
        s.widget.transform.TweenLocalMoveX(5, 1);
        s.widget.transform.TweenScale(2f, 1);
        var other = s.parent.transform.TweenLocalMoveY(0, 1);
        Assert.Equal(2, Tweens.Kill(s.widget.transform));
        Assert.Equal(1, Tweens.Count);
        Assert.True(other.IsActive);
    }

    /// <summary>
    /// A slot owns at most one running tween. The test replaces the tween midway, then empties the
    /// slot with a default handle, and last kills a slot whose tween has already finished.
    /// </summary>
    [Fact]
    public void A_slot_kills_the_tween_it_held_when_a_new_one_starts_and_its_completion_never_runs()
    {
        var s = Build();
        using var world = s.world;
        var rt = (RectTransform)s.widget.transform;
        var slot = new TweenSlot();
        var firstDone = 0;
        var first = slot.Start(rt.TweenAnchorPosX(100, 1).OnComplete(() => firstDone++));
        world.Run(0.5);
        // Read as a reference, since the default easing is not pinned to an exact midpoint here.
        var halfway = rt.anchoredPosition.X;
        // Turned back midway: the new tween takes over from where the first left it.
        var second = slot.Start(rt.TweenAnchorPosX(0, 0.5f));
        Assert.False(first.IsActive);
        // Start hands back the tween it was given, so the returned handle and the slot's own are
        // equal.
        Assert.Equal(second, slot.tween);
        world.Run(0.25);
        // Halfway through the way back the value must lie clearly between both ends. A second
        // tween that jumped to its target, or one that left the first running against it, would
        // break this range.
        Assert.InRange(rt.anchoredPosition.X, 1, halfway - 1);
        world.Run(1);
        Assert.Equal(0, rt.anchoredPosition.X, 4);
        Assert.Equal(0, firstDone);

        // Starting nothing, or killing, empties the slot; a finished tween in it is left alone.
        var third = slot.Start(rt.TweenAnchorPosX(10, 0.1f));
        // A default handle stands for no tween: Start still kills the held one, then leaves the
        // slot inactive.
        slot.Start(default);
        Assert.False(third.IsActive);
        Assert.False(slot.IsActive);
        slot.Start(rt.TweenAnchorPosX(10, 0.1f));
        world.Run(0.2);
        // Started after the slot's tween has finished, so it may take over the freed record. The
        // Kill below goes through the slot's old handle and must leave this tween alone.
        var other = rt.TweenAnchorPosY(5, 1);
        slot.Kill();
        Assert.True(other.IsActive);
        Assert.Equal(1, Tweens.Count);
    }

    /// <summary>
    /// Handles stay comparable after their tween has ended, even though records are pooled. Both
    /// ways of ending are covered, because each one returns the record to the pool.
    /// </summary>
    [Theory]
    [InlineData("killed")]
    [InlineData("finished")]
    public void A_stale_handle_cannot_touch_the_tween_that_reuses_its_record(string howTheFirstEnded)
    {
        var s = Build();
        using var world = s.world;
        var first = Tweens.DelayedCall(0.1f, () => { });
        if (howTheFirstEnded == "killed") first.Kill();
        // In the "finished" case this passes the 0.1 s delay, so the call ends by itself; in the
        // "killed" case it merely lets frames go by.
        world.Run(0.2);

        var fired = 0;
        var second = Tweens.DelayedCall(0.5f, () => fired++);
        Assert.Equal(1, world.Engine.Tweens.recordCount); // the second one got the first one's record

        // Each call uses the old handle. Had one reached the shared record, the second call would
        // be gone, paused or already fired, which the assertions below tell apart.
        first.Kill();
        first.Pause();
        first.Complete();
        Assert.False(first.IsActive);
        Assert.True(second.IsPlaying);
        Assert.Equal(0, fired);
        // Equality must take in more than the record, since both handles point at the same one.
        Assert.NotEqual(first, second);

        world.Run(0.5);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// The order must come from creation, not from the place of a record in the pool or from which
    /// tween ran out first.
    /// </summary>
    [Fact]
    public void Completions_of_one_frame_run_in_creation_order()
    {
        var s = Build();
        using var world = s.world;
        // Churn the pool first, so records come back in another order than they were made.
        var churn = new Tween[4];
        for (var i = 0; i < 4; i++) churn[i] = Tweens.DelayedCall(1, () => { });
        // Killing in the order 2, 0, 3, 1 scrambles the free records; creation order and record
        // order then differ for the four tweens below.
        churn[2].Kill(); churn[0].Kill(); churn[3].Kill(); churn[1].Kill();
        world.Step();

        var order = new List<string>();
        // Different lengths, all due in frame 3 (at 60 Hz).
        Tweens.To(s.widget, 0, 1, 0.05f, _ => { }).OnComplete(() => order.Add($"a@{Time.frameCount}"));
        Tweens.DelayedCall(0.034f, () => order.Add($"b@{Time.frameCount}"));
        // Uses the overload that takes a state object, so the static lambda gets the list as an
        // argument and captures nothing.
        s.widget.transform.TweenLocalMoveX(1, 0.04f).OnComplete(static o => ((List<string>)o!).Add($"c@{Time.frameCount}"), order);
        Tweens.DelayedCall(0.045f, () => order.Add($"d@{Time.frameCount}"));

        world.Step(3);
        // One frame was spent on the churn, so the third frame after creation is number 4. Two
        // frames last 0.0333 s and three last 0.05 s, which puts 0.034, 0.04, 0.045 and 0.05 all
        // in the third.
        Assert.Equal(new[] { "a@4", "b@4", "c@4", "d@4" }, order);
    }

    /// <summary>
    /// Compares both clocks for tweens and delayed calls. SetUpdate(true) is expected to act like
    /// SetRealTime.
    /// </summary>
    [Fact]
    public void Game_time_tweens_stand_still_at_time_scale_zero_and_real_time_ones_go_on()
    {
        var s = Build();
        using var world = s.world;
        var done = new List<string>();
        Time.timeScale = 0;
        var game = Tweens.To(s.widget, 0, 1, 1, v => s.widget.value = v).OnComplete(() => done.Add("game"));
        Tweens.To(s.widget, 0, 1, 1, v => s.widget.fillAmount = v).SetRealTime().OnComplete(() => done.Add("real"));
        ((IHasAlpha)s.widget).TweenFade(0, 1).SetUpdate(true).OnComplete(() => done.Add("independent"));
        Tweens.DelayedCall(1, () => done.Add("real call"), realTime: true);
        Tweens.DelayedCall(1, () => done.Add("game call"));

        // Runs 1.5 s of real time, past the 1 s length, while game time gains nothing.
        world.Run(1.5);
        Assert.Equal(new[] { "real", "independent", "real call" }, done);
        Assert.Equal(0f, s.widget.value);
        Assert.Equal(1f, s.widget.fillAmount);
        Assert.Equal(0f, s.widget.alpha);
        // A time scale of zero is not a pause: the tween still counts as playing.
        Assert.True(game.IsPlaying);

        Time.timeScale = 1;
        world.Run(0.5);
        Assert.InRange(s.widget.value, 0.1f, 0.9f); // moving again, from where it stood
        // Game time reaches 1.1 s in total, so both game-time entries end, in the order they were
        // created.
        world.Run(0.6);
        Assert.Equal(new[] { "real", "independent", "real call", "game", "game call" }, done);
        Assert.Equal(1f, s.widget.value);
    }

    /// <summary>
    /// Two tweens share the timeline: t is paused later on, and the move waits 0.5 s before it
    /// reads its start.
    /// </summary>
    [Fact]
    public void A_paused_tween_keeps_the_time_it_had_left_and_a_delayed_one_reads_its_start_when_it_starts()
    {
        var s = Build();
        using var world = s.world;
        var t = Tweens.To(s.widget, 0, 1, 1, v => s.widget.value = v).SetEase(Ease.Linear);
        s.widget.transform.TweenLocalMoveX(10, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        // Still inside the delay, so x keeps its 2 and the position can be changed before the move
        // begins.
        world.Run(0.25);
        Assert.Equal(2f, s.widget.transform.localPosition.X);
        s.widget.transform.localPosition = new Vector3(4, 4, 6);
        // At 0.75 s the move has used 0.25 s of its 0.5 s. From 4 to 10 that is 7; a start
        // captured at creation would give 2 to 10, or 6.
        world.Run(0.5);
        Assert.Equal(7f, s.widget.transform.localPosition.X, 3); // half way from 4, where it stood at the start

        t.Pause();
        // The 2 s spent paused must not count: t stays at 0.75 and, after 0.1 s more, reads 0.85.
        world.Run(2);
        Assert.Equal(0.75f, s.widget.value, 3);
        Assert.False(t.IsPlaying);
        Assert.True(t.IsActive);
        t.Play();
        world.Run(0.1);
        Assert.Equal(0.85f, s.widget.value, 3);
    }

    /// <summary>
    /// Even with no duration, a tween waits for the tween phase. One created before the frame and
    /// one created during Update both land in the first tween phase that follows.
    /// </summary>
    [Fact]
    public void A_zero_length_tween_lands_and_completes_on_its_first_update()
    {
        var s = Build();
        using var world = s.world;
        var done = new List<string>();
        s.widget.transform.TweenLocalMoveX(9, 0).OnComplete(() => done.Add($"before@{Time.frameCount}"));
        Assert.Equal(2f, s.widget.transform.localPosition.X); // nothing happens until the tween phase
        Assert.Empty(done);

        // Creates its tween once, in frame 2, from inside Update; its completion carries the same
        // frame number because tweens advance after Update.
        s.widget.onUpdate = () =>
        {
            if (Time.frameCount == 2) Tweens.To(s.widget, 0, 7, 0, v => s.widget.value = v).OnComplete(() => done.Add($"inUpdate@{Time.frameCount}"));
        };
        world.Step();
        Assert.Equal(9f, s.widget.transform.localPosition.X);
        world.Step();
        Assert.Equal(7f, s.widget.value);
        Assert.Equal(new[] { "before@1", "inUpdate@2" }, done);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// Covers a moving tween, a setter tween and a paused one, all bound to the destroyed widget or
    /// its transform. None may complete, write again or log an error.
    /// </summary>
    [Fact]
    public void A_tween_whose_target_is_destroyed_dies_silently()
    {
        var s = Build();
        using var world = s.world;
        var done = 0;
        var move = s.widget.transform.TweenLocalMoveX(100, 1).SetEase(Ease.Linear).OnComplete(() => done++);
        Tweens.To(s.widget, 0, 1, 1, v => s.widget.value = v).OnComplete(() => done++);
        var paused = s.widget.TweenFillAmount(1, 1);
        // A paused tween does not advance, so this checks that the dead target is noticed without
        // the tween playing.
        paused.Pause();
        Tweens.DelayedCall(0.5f, () => EngineObject.Destroy(s.widget.sceneObject)); // gone at the end of that frame
        world.Run(0.5);
        // The position at the time of the destroy, to prove that no later write moved it.
        var x = s.widget.transform.localPosition.X;

        world.Run(1);
        Assert.Equal(0, done);
        Assert.Equal(x, s.widget.transform.localPosition.X);
        Assert.False(move.IsActive);
        Assert.False(paused.IsActive);
        Assert.Equal(0, Tweens.Count);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// One failure must not stop the others due at the same time: the last delayed call still has
    /// to run after the two that throw.
    /// </summary>
    [Fact]
    public void A_throwing_setter_or_completion_is_logged_and_the_rest_go_on()
    {
        var s = Build();
        using var world = s.world;
        var done = new List<string>();
        // The setter throws on its first call, and that ends the tween without its completion.
        // Over 0.1 s it would otherwise throw about six times, which is why a single log entry is
        // demanded below.
        var bad = Tweens.To(s.widget, 0, 1, 0.1f, _ => throw new InvalidOperationException("setter broke")).OnComplete(() => done.Add("bad"));
        Tweens.DelayedCall(0.1f, () => throw new InvalidOperationException("completion broke"));
        Tweens.DelayedCall(0.1f, () => done.Add("good"));

        world.Run(0.2);
        Assert.Equal(new[] { "good" }, done);
        Assert.False(bad.IsActive);
        Assert.Single(world.Log.Errors, e => e.message.Contains("setter broke"));
        Assert.Single(world.Log.Errors, e => e.message.Contains("completion broke"));
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// Neither 0.03 nor 0.07 divides the 0.1 s links, so a link ends partway through a frame and
    /// leaves time over.
    /// </summary>
    public static TheoryData<float> FrameTimes => new(1f / 60, 0.03f, 0.07f);

    /// <summary>
    /// A follow-up started in a completion must inherit the time by which its predecessor overshot.
    /// At 0.07 s a frame, the first link ends at 0.14, 0.04 late; with that credit the second ends
    /// at 0.21, and without it at 0.28.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_chain_started_from_completions_keeps_its_total_length(float dt)
    {
        var s = Build();
        using var world = s.world;
        // Minus one marks a chain that never reached its end, so that it cannot pass for a valid
        // time.
        double bEnd = -1, cEnd = -1;
        Tweens.To(s.widget, 0, 1, 0.1f, v => s.widget.value = v).OnComplete(() =>
            Tweens.To(s.widget, 1, 0, 0.1f, v => s.widget.value = v).OnComplete(() => bEnd = world.Time));
        // A zero-length link in the middle of a chain costs no time either.
        Tweens.DelayedCall(0.1f, () => Tweens.DelayedCall(0, () => Tweens.DelayedCall(0.1f, () => cEnd = world.Time)));

        world.Run(0.5, dt);
        // The first frame boundary at or after 0.2 s: 0.2 / 0.07 is 2.86, rounded up to 3 frames,
        // or 0.21 s. The small subtraction keeps a quotient a hair above a whole number from
        // costing an extra frame.
        var firstFrameAtTwoTenths = Math.Ceiling(0.2 / dt - 1e-4) * dt;
        Assert.Equal(firstFrameAtTwoTenths, bEnd, 4);
        Assert.Equal(firstFrameAtTwoTenths, cEnd, 4);
        Assert.Equal(0f, s.widget.value);
    }

    /// <summary>
    /// Leftover time passed down a chain costs nothing when links have zero length, so a
    /// self-restarting call could keep one frame busy forever. Step has to return regardless.
    /// </summary>
    [Fact]
    public void A_completion_chain_of_zero_length_tweens_cannot_spin_inside_one_frame()
    {
        var s = Build();
        using var world = s.world;
        var calls = 0;
        // Each run schedules exactly one successor, so one call is pending whenever a frame ends.
        void Again() { calls++; Tweens.DelayedCall(0, Again); }
        Tweens.DelayedCall(0, Again);

        world.Step();
        var afterOne = calls;
        world.Step();
        // Leaves open how many links may run in a frame; it asks for at least one, and for the
        // chain to go on in the next.
        Assert.InRange(afterOne, 1, int.MaxValue);
        Assert.True(calls > afterOne);
        Assert.Equal(1, Tweens.Count);
    }

    /// <summary>
    /// Taken from the enum itself, so an easing added there is checked at both ends automatically.
    /// </summary>
    public static TheoryData<Ease> AllEasings => new(Enum.GetValues<Ease>());

    /// <summary>
    /// The ends are compared without a tolerance, so even a rounding error at 0 or 1 fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEasings))]
    public void Every_easing_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, ease.Evaluate(0));
        Assert.Equal(1f, ease.Evaluate(1));
    }

    /// <summary>
    /// Fixed points for each family, for instance InOutCubic at 0.75: 1 - 0.5³ / 2 = 0.9375. The
    /// back curves leave the 0 to 1 range, so no clamping may be applied to the result.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    public void Easings_match_the_standard_curves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, ease.Evaluate(t), 5);
    }

    /// <summary>
    /// Ties each family's three curves together by symmetry, so a mistake in one shows up against
    /// the others.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint)]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    public void Out_mirrors_In_and_InOut_joins_two_halves(Ease inEase, Ease outEase, Ease inOutEase)
    {
        // Samples 0.05 to 0.95; the two ends belong to the test above.
        for (var i = 1; i < 20; i++)
        {
            var t = i / 20f;
            Assert.Equal(1 - inEase.Evaluate(1 - t), outEase.Evaluate(t), 4);
            // The first half is the In curve at double speed and half height, the second its
            // mirror. For InQuad, 0.25 gives 0.25 / 2 = 0.125 and 0.75 gives 1 - 0.125 = 0.875.
            var joined = t < 0.5f ? inEase.Evaluate(2 * t) / 2 : 1 - inEase.Evaluate(2 - 2 * t) / 2;
            if (inEase != Ease.InBack) Assert.Equal(joined, inOutEase.Evaluate(t), 4); // in-out back uses a larger overshoot
        }
    }

    /// <summary>
    /// Measures the distance over all four components, so a helper that disturbs a neighbour, such
    /// as y while tweening x, fails as well.
    /// </summary>
    static void AssertNear(Vector4 expected, Vector4 actual)
    {
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
