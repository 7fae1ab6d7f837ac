/*
 * Checks ZStateAnimator, which turns one number into a pose by blending neighbours in a list. Gun
 * builds an animator with three poses, and AssertPose compares position, Z angle and scale. The
 * tests set the value directly, by name or through a tween, and look at the range limits, time
 * scale and what happens while the animator is disabled.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.UI;

namespace Brasshold.Tests.ui;

public class ZStateAnimatorTests
{
    static ZStateAnimator Gun(TestWorld world, string name = "slide")
    {
        ZStateAnimator a = null!;
        world.Load(() =>
        {
            a = new SceneObject("Slide").AddComponent<ZStateAnimator>();
            a.nameObj = name;
            // The whole part of the value picks a pose and the fraction blends it with the next,
            // so three poses cover values from 0 up to, but not including, 2.
            a.stateList =
            [
                new() { pos = new(0, 0, 0), rot = new(0, 0, 350), scale = new(1) },
                new() { pos = new(10, 0, 0), rot = new(0, 0, 10), scale = new(2) },
                new() { pos = new(10, 20, 0), rot = new(0, 0, 90), scale = new(1) },
            ];
        });
        return a;
    }

    static float AngleZ(Transform t)
    {
        var q = t.localRotation;
        var deg = 2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;
        // The double remainder brings angles into 0 to 360: -10 becomes 350. It also makes q and
        // -q, which are the same rotation, give the same angle.
        return (deg % 360 + 360) % 360;
    }

    static void AssertPose(ZStateAnimator a, Vector3 pos, float angle, float scale)
    {
        Assert.True(Vector3.Distance(pos, a.transform.localPosition) < 1e-3f, $"position {a.transform.localPosition}");
        Assert.InRange(AngleZ(a.transform), angle - 0.01f, angle + 0.01f);
        Assert.InRange(a.transform.localScale.X, scale - 1e-4f, scale + 1e-4f);
    }

    /// <summary>
    /// For 1.75 the blend is three quarters from pose 1 to pose 2: Y is 0.75 * 20 = 15, the angle
    /// 10 + 0.75 * 80 = 70 and the scale 2 - 0.75 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 0f, 180f, 1.5f)]   // Euler blend: halfway from 350° to 10° is 180°
    [InlineData(1.75f, 10f, 15f, 70f, 1.25f)]
    [InlineData(0f, 0f, 0f, 350f, 1f)]
    [InlineData(-0.1f, 10f, 10f, 50f, 1.5f)]  // outside the poses: the pose of 1.5 stays
    [InlineData(2f, 10f, 10f, 50f, 1.5f)]     // the last pose's own index applies nothing either
    [InlineData(7f, 10f, 10f, 50f, 1.5f)]
    public void The_value_blends_neighbouring_poses_and_outside_them_nothing_changes(float value, float x, float y, float angle, float scale)
    {
        using var world = TestWorld.Create();
        var a = Gun(world);
        // Sets a known pose first, so that a value out of range can be seen to leave it alone.
        ZStateAnimator.SetStateValue("slide", 1.5f);
        AssertPose(a, new(10, 10, 0), 50, 1.5f);

        ZStateAnimator.SetStateValue("slide", value);

        AssertPose(a, new(x, y, 0), angle, scale);
    }

    [Theory]
    [InlineData(true, 1.0f, 0.5f)]  // starts from 1.5 where the value stands
    [InlineData(false, 0.25f, 0.5f)]
    public void TweenAnimator_starts_from_the_current_value_only_when_asked(bool isCurrentPos, float atHalf, float atEnd)
    {
        using var world = TestWorld.Create();
        var a = Gun(world);
        a.stateValue.Value = 1.5f;

        // Runs for 1 s towards 0.5. Halfway, a start from the current 1.5 gives 1.0 and a start
        // from the given 0 gives 0.25.
        ZStateAnimator.PlayAnima("slide", 1, 0, 0.5f, Ease.Linear, isCurrentPos);
        world.Run(0.5);
        Assert.InRange(a.stateValue.Value, atHalf - 0.02f, atHalf + 0.02f);
        world.Run(0.55);
        Assert.Equal(atEnd, a.stateValue.Value);
        AssertPose(a, new(5, 0, 0), 180, 1.5f);
    }

    [Fact]
    public void A_tween_stands_still_at_time_scale_zero_and_keeps_running_while_the_animator_is_disabled()
    {
        using var world = TestWorld.Create();
        var a = Gun(world);
        Time.timeScale = 0;
        a.TweenAnimator(1, 0, 1, Ease.Linear, false);
        // Twice the tween's length, so it would have finished if it ignored the time scale.
        world.Run(2);
        Assert.Equal(0, a.stateValue.Value);

        Time.timeScale = 1;
        world.Run(0.5);
        a.sceneObject.SetActive(false); // applies the value once more on the way out
        var frozen = a.transform.localPosition;
        // About half of the 1 s tween has run, so X is near half of pose 1's 10.
        Assert.InRange(frozen.X, 4.8f, 5.2f);

        // Takes the tween past its end: the value reaches 1 while the pose stays where it was on
        // disabling.
        world.Run(0.6);
        Assert.Equal(1f, a.stateValue.Value);
        Assert.Equal(frozen, a.transform.localPosition);

        a.sceneObject.SetActive(true);
        AssertPose(a, new(10, 0, 0), 10, 2);
    }

    [Fact]
    public void Lookups_by_name_find_the_first_match_or_nothing()
    {
        using var world = TestWorld.Create();
        var a = Gun(world);

        Assert.Same(a, ZStateAnimator.FindAnimator("slide"));
        Assert.Null(ZStateAnimator.FindAnimator("hammer"));
        // Neither call may throw for an unknown name, and the counts below show that no tween
        // began and the existing animator was untouched.
        ZStateAnimator.SetStateValue("hammer", 1);
        ZStateAnimator.PlayAnima("hammer", 1, 0, 1, Ease.Linear, false);
        Assert.Equal(0, Tweens.Count);
        Assert.Equal(0, a.stateValue.Value);
    }
}
