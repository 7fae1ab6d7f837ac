/*
 * Exercises MoveRange, which moves a part between a rest pose and a far pose by a state value. The
 * tests build a small object tree inside world.Load, put a MoveRange on a part and, where a far
 * pose is wanted, get its marker from Clone. Two of them step the world once before writing the
 * state and read the pose back straight after the write. The marker test asserts inside the load
 * callback, before the world has stepped.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Tests.weapon;

public class MoveRangeTests
{
    /// <summary>
    /// X falls while Y rises between the poses, so a mixed-up axis or swapped end shows. Half way
    /// is (0, 3, 0).
    /// </summary>
    static readonly Vector3 Rest = new(1, 2, 0), Far = new(-1, 4, 0);
    static readonly Quaternion RestTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
    static readonly Quaternion FarTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.4f);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]   // clamped to the far pose
    [InlineData(-1f, 0f)]    // clamped to the rest pose
    public void A_part_stands_between_its_rest_and_far_poses_by_its_state(float state, float expected)
    {
        using var world = TestWorld.Create();
        MoveRange range = null!;
        world.Load(() =>
        {
            var gun = new SceneObject("gun");
            gun.transform.localPosition = new Vector3(10, 0, 0); // poses are local to the parent
            var part = new SceneObject("slide", gun.transform);
            part.AddComponent<SpriteRenderer>().sortingOrder = 3;
            part.transform.localPosition = Rest;
            part.transform.localRotation = RestTurn;
            range = part.AddComponent<MoveRange>();
            var marker = range.Clone();
            marker.localPosition = Far;
            marker.localRotation = FarTurn;
        });
        world.Step();

        // No step follows this write, so setting the value must itself move the part.
        range.state.Value = state;
        var t = range.transform;
        var p = Vector3.Lerp(Rest, Far, expected);
        Assert.Equal(p.X, t.localPosition.X, 4);
        Assert.Equal(p.Y, t.localPosition.Y, 4);
        // A turn by a about Z alone is the quaternion (0, 0, sin(a/2), cos(a/2)), so twice the
        // arctangent of Z over W gives the angle back.
        var angle = 2 * MathF.Atan2(t.localRotation.Z, t.localRotation.W);
        // The turns are 0.2 and 1.4, 1.2 apart: state 0.5 must give 0.2 + 0.6 = 0.8.
        Assert.Equal(0.2f + 1.2f * expected, angle, 3);
        Assert.Equal(Rest, range.states[0].localPos);
        Assert.Equal(Far, range.states[1].localPos);
    }

    [Fact]
    public void The_authoring_marker_copies_the_part_and_stands_just_before_it()
    {
        using var world = TestWorld.Create();
        world.Load(() =>
        {
            var gun = new SceneObject("gun");
            new SceneObject("body", gun.transform);
            var part = new SceneObject("trigger", gun.transform);
            part.transform.localPosition = Rest;
            part.transform.localScale = new Vector3(2, 2, 1);
            var picture = part.AddComponent<SpriteRenderer>();
            picture.sprite = Engine.World.SpriteRendererTests.Square();
            var range = part.AddComponent<MoveRange>();
            var marker = range.Clone();

            Assert.Same(marker, range.target);
            Assert.Equal("(target)trigger", marker.sceneObject.name);
            Assert.Same(gun.transform, marker.parent);
            // The marker takes index 1, right after "body" at 0, and pushes the part itself on to
            // 2.
            Assert.Equal(1, marker.GetSiblingIndex());
            Assert.Equal(2, part.transform.GetSiblingIndex());
            Assert.Equal(Rest, marker.localPosition);
            Assert.Equal(new Vector3(2, 2, 1), marker.localScale);
            Assert.Same(picture.sprite, marker.sceneObject.GetComponent<SpriteRenderer>()!.sprite);
        });
    }

    [Fact]
    public void A_part_without_a_marker_is_reported_and_stays_at_rest()
    {
        using var world = TestWorld.Create();
        MoveRange range = null!;
        world.Load(() =>
        {
            var part = new SceneObject("hammer");
            part.transform.localPosition = Rest;
            range = part.AddComponent<MoveRange>();
        });
        world.Step();
        range.state.Value = 1;
        // With no far pose to go to, even a full state of 1 must leave the part where it was
        // authored.
        Assert.Equal(Rest, range.transform.localPosition);
        Assert.Single(world.Log.Errors, e => e.message.Contains("hammer"));
    }
}
