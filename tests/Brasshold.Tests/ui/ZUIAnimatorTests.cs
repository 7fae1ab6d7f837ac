/*
 * Checks ZUIAnimator, which tweens a picture's position, scale and colour between numbered states
 * and is driven by group name through the static SetState and SetDefault. The tests build
 * animators with Animator, which gives them the four states from States, then issue a call, run
 * the test world for a set time and compare the pose. AtStateOne supplies a settled starting point
 * for tests that begin after a first transition. The tweens are linear, so the expected pose
 * partway through is simple proportion.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.Tests.Engine.UI;
using Brasshold.UI;

namespace Brasshold.Tests.ui;

public class ZUIAnimatorTests
{
    /// <summary>
    /// Differs from the position of every state, so a test can tell a snap to state 0 from an
    /// animator that was left where the scene put it.
    /// </summary>
    static readonly Vector2 ScenePos = new(50, 50);
    static readonly Color Red = new(1, 0, 0, 1);

    // 0: home, 1: out and red, 2: shrink without a position (hides never), 3: drop away and hide.
    static List<ZUIAnimator.State> States() =>
    [
        new() { time = 0.2f, pos = Vector2.Zero, scale = Vector3.One, color = Color.white, ease = Ease.Linear, active = true },
        new() { time = 1f, pos = new(100, 0), scale = new(2), color = Red, ease = Ease.Linear, active = true },
        new() { time = 0.5f, pos = ZUIAnimator.KeepPos, scale = new(0.5f), color = ZUIAnimator.KeepColor, ease = Ease.Linear, active = false },
        new() { time = 0.5f, pos = new(0, -200), scale = ZUIAnimator.KeepScale, color = ZUIAnimator.KeepColor, ease = Ease.Linear, active = false },
    ];

    /// <summary>
    /// The scale of 3 also matches no state. Switching the object off comes last, after the group
    /// and the states are in place, so an inactive animator is fully set up before SetState or
    /// SetDefault reaches it.
    /// </summary>
    static ZUIAnimator Animator(Component parent, string name, string group, bool active = true, bool withStates = true)
    {
        var img = UiKit.Picture(parent, name, ScenePos, new(100, 100));
        img.transform.localScale = new Vector3(3);
        var a = img.sceneObject.AddComponent<ZUIAnimator>();
        a.nameAnimator = group;
        if (withStates) a.stateList = States();
        if (!active) img.sceneObject.SetActive(false);
        return a;
    }

    static Vector2 Pos(ZUIAnimator a) => ((RectTransform)a.transform).anchoredPosition;

    /// <summary>
    /// State 1 covers 100 units in one second, about 1.7 units a frame at 60 frames a second, so
    /// the default tolerance of 2 forgives roughly one frame of timing.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 2f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>One animator in group "start", driven to state 1 and settled there.</summary>
    static ZUIAnimator AtStateOne(TestWorld world)
    {
        ZUIAnimator a = null!;
        world.Load(() => a = Animator(UiKit.RootCanvas(), "Panel", "start"));
        ZUIAnimator.SetState("start", 1);
        // State 1 lasts one second. The extra 0.05 carries the run past the end of the tween,
        // where the position can be compared exactly.
        world.Run(1.05);
        Assert.Equal(new Vector2(100, 0), Pos(a));
        return a;
    }

    [Fact]
    public void SetState_on_an_inactive_animator_shows_it_and_tweens_from_the_default_pose()
    {
        using var world = TestWorld.Create();
        ZUIAnimator a = null!;
        world.Load(() => a = Animator(UiKit.RootCanvas(), "Panel", "start", active: false));

        ZUIAnimator.SetState("start", 1);

        Assert.True(a.sceneObject.activeSelf);
        Assert.Equal(1, a.state.Value);
        Assert.True(a.isDefualt);
        Assert.Equal(Vector2.Zero, Pos(a)); // snapped to state 0 first, not left at the scene's pose
        Assert.Equal(Vector3.One, a.transform.localScale);

        // Halfway through the one-second tween: x goes from 0 to 100 and is near 50, scale goes
        // from 1 to 2 and is near 1.5.
        world.Run(0.5);
        AssertNear(new Vector2(50, 0), Pos(a));
        Assert.InRange(a.transform.localScale.X, 1.45f, 1.55f);

        world.Run(0.55);
        Assert.Equal(new Vector2(100, 0), Pos(a));
        Assert.Equal(new Vector3(2), a.transform.localScale);
        Assert.Equal(Red, a.image.color);
        Assert.True(a.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(2, false, 100f, 0f)]    // no position target: no tween to end on, so it never hides
    [InlineData(3, true, 0f, -200f)]     // hides when its position tween ends
    public void A_transition_into_an_inactive_state_hides_only_at_the_end_of_its_position_tween(int target, bool hides, float x, float y)
    {
        using var world = TestWorld.Create();
        var a = AtStateOne(world);

        ZUIAnimator.SetState("start", target);
        // Both target states last 0.5 seconds, so at 0.4 the object must still be showing even
        // when it is due to hide.
        world.Run(0.4);
        Assert.True(a.sceneObject.activeSelf);

        world.Run(0.6);
        Assert.Equal(!hides, a.sceneObject.activeSelf);
        Assert.Equal(new Vector2(x, y), Pos(a));
        // State 2 sets a scale of 0.5. State 3 carries KeepScale, so the 2 reached in state 1
        // remains.
        Assert.Equal(target == 2 ? new Vector3(0.5f) : new Vector3(2), a.transform.localScale);
        Assert.Equal(Red, a.image.color); // the colour marker keeps the colour
    }

    [Fact]
    public void SetState_with_the_current_state_leaves_an_active_animator_alone_and_replays_an_inactive_one()
    {
        using var world = TestWorld.Create();
        var a = AtStateOne(world);
        var rt = (RectTransform)a.transform;

        // Moving the panel by hand exposes a replay: had the repeated SetState started state 1
        // again, 1.1 seconds would have brought it back to (100, 0).
        rt.anchoredPosition = new Vector2(5, 5);
        ZUIAnimator.SetState("start", 1);
        world.Run(1.1);
        Assert.Equal(new Vector2(5, 5), Pos(a));

        a.sceneObject.SetActive(false);
        ZUIAnimator.SetState("start", 1);
        Assert.True(a.sceneObject.activeSelf);
        world.Run(0.5);
        // The replay starts from where the panel stands, not from state 0. Halfway from (5, 5) to
        // (100, 0) is (52.5, 2.5).
        AssertNear(new Vector2(52.5f, 2.5f), Pos(a));
        world.Run(0.55);
        Assert.Equal(new Vector2(100, 0), Pos(a));
    }

    [Fact]
    public void At_time_scale_zero_a_transition_stands_still()
    {
        using var world = TestWorld.Create();
        ZUIAnimator a = null!;
        world.Load(() => a = Animator(UiKit.RootCanvas(), "Panel", "start", active: false));
        Time.timeScale = 0;

        ZUIAnimator.SetState("start", 1);
        // Twice the length of state 1, yet only the activation has taken effect: position and
        // colour still belong to state 0.
        world.Run(2);
        Assert.True(a.sceneObject.activeSelf);
        Assert.Equal(Vector2.Zero, Pos(a));
        Assert.Equal(Color.white, a.image.color);

        Time.timeScale = 1;
        world.Run(1.05);
        Assert.Equal(new Vector2(100, 0), Pos(a));
    }

    [Fact]
    public void SetDefault_snaps_only_its_group_including_one_never_enabled_and_SetState_then_plays_from_there()
    {
        using var world = TestWorld.Create();
        ZUIAnimator shown = null!, hidden = null!, other = null!, empty = null!;
        world.Load(() =>
        {
            var canvas = UiKit.RootCanvas();
            shown = Animator(canvas, "Shown", "start");
            hidden = Animator(canvas, "Hidden", "start", active: false);
            other = Animator(canvas, "Other", "choose");
            empty = Animator(canvas, "Empty", "start", withStates: false);
        });
        // Setting state on the instance moves one animator without touching its group, so "Hidden"
        // stays inactive while the other two go to state 1.
        shown.state.Value = 1;
        other.state.Value = 1;
        world.Run(1.05);
        var hiddenImage = hidden.GetComponent<Image>()!;
        // Red is not state 0's colour, so the later check for white proves that SetDefault wrote
        // to the image of an inactive object.
        hiddenImage.color = Red;
        Assert.False(hidden.isDefualt);

        ZUIAnimator.SetDefault("start");

        // No frame runs between SetDefault and these checks, so the pose has to be in place when
        // the call returns, not tweened in.
        Assert.Equal(Vector2.Zero, Pos(shown));
        Assert.Equal(Vector3.One, shown.transform.localScale);
        Assert.Equal(Color.white, shown.image.color);
        Assert.Equal(0, shown.state.Value);
        Assert.Equal(Vector2.Zero, Pos(hidden));
        Assert.Equal(Vector3.One, hidden.transform.localScale);
        Assert.Equal(Color.white, hiddenImage.color);
        Assert.Equal(0, hidden.state.Value);
        Assert.False(hidden.sceneObject.activeSelf);
        // "Other" belongs to group "choose" and keeps state 1. "Empty" is in the right group but
        // has no states to snap to, so it keeps its scene position.
        Assert.Equal(new Vector2(100, 0), Pos(other));
        Assert.Equal(1, other.state.Value);
        Assert.Equal(ScenePos, Pos(empty));

        // Longer than state 0's own 0.2 seconds, so a transition started by the reset would have
        // finished by now.
        world.Run(0.3);
        Assert.Equal(Vector2.Zero, Pos(shown)); // state 0's own transition does not move it
        ZUIAnimator.SetState("start", 1);
        world.Run(0.5);
        AssertNear(new Vector2(50, 0), Pos(shown));
        AssertNear(new Vector2(50, 0), Pos(hidden));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_state_index_outside_the_list_changes_nothing_and_later_states_still_play()
    {
        using var world = TestWorld.Create();
        var a = AtStateOne(world);

        // The list holds indices 0 to 3, so 9 is out of range. The next call has a valid index but
        // a group that no animator here uses.
        ZUIAnimator.SetState("start", 9);
        ZUIAnimator.SetState("nobody", 2);
        world.Run(1);
        Assert.Equal(new Vector2(100, 0), Pos(a));
        Assert.True(a.sceneObject.activeSelf);

        ZUIAnimator.SetState("start", 3);
        world.Run(0.55);
        Assert.False(a.sceneObject.activeSelf);
        Assert.Empty(world.Log.Errors);
    }
}
