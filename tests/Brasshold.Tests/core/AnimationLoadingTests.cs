/*
 * Checks the motion of AnimationLoading by computing each dot's place independently and comparing
 * it after every frame. The order inside a frame matters: height comes from the x the dot had
 * before the frame, while size comes from the x it has just been given.
 */
using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.Tests.Engine.UI;

namespace Brasshold.Tests.core;

public class AnimationLoadingTests
{
    [Fact]
    public void Each_dot_swings_by_its_speed_and_its_height_and_size_follow_where_it_stands()
    {
        using var world = TestWorld.Create();
        AnimationLoading anim = null!;
        Image slow = null!, fast = null!;
        world.Load(() =>
        {
            // Plain transforms at the origin, so a dot's world x is its local x.
            var root = new SceneObject("Loading");
            anim = root.AddComponent<AnimationLoading>();
            slow = new SceneObject("Slow", root.transform, rect: true).AddComponent<Image>();
            fast = new SceneObject("Fast", root.transform, rect: true).AddComponent<Image>();
            // The two dots start at different x, so their heights do not start out equal.
            fast.transform.localPosition = new Vector3(0.7f, 0, 0);
            anim.images = [new() { img = slow, speed = 1 }, new() { img = fast, speed = 3 }];
            anim.sinCosV2 = new Vector2(10, 5);
        });
        world.Step();

        for (var frame = 0; frame < 20; frame++)
        {
            // Taken before the step, because the expected height depends on the old x, which the
            // step overwrites.
            var before = new[] { slow.transform.position.X, fast.transform.position.X };
            world.Step();
            var t = Time.time;
            for (var i = 0; i < 2; i++)
            {
                var dot = anim.images[i];
                // At t = 0.5, speed 1 gives cos(6.5) * 10, about 9.77, and speed 3 gives cos(19.5)
                // * 10, about 7.96.
                var x = MathF.Cos((t + 6) * dot.speed) * 10;
                var p = dot.img.transform.localPosition;
                Assert.Equal(x, p.X, 1e-4f);
                Assert.Equal(MathF.Cos(before[i]) * 5, p.Y, 1e-4f);
                Assert.Equal(MathF.Cos(x) * 2, dot.img.transform.localScale.X, 1e-4f); // sizeCircle defaults to 2
            }
        }
    }

    [Fact]
    public void The_dots_stand_still_while_game_time_is_frozen()
    {
        using var world = TestWorld.Create();
        Image dot = null!;
        world.Load(() =>
        {
            var root = new SceneObject("Loading");
            dot = new SceneObject("Dot", root.transform, rect: true).AddComponent<Image>();
            var anim = root.AddComponent<AnimationLoading>();
            anim.images = [new() { img = dot, speed = 2 }];
            anim.sinCosV2 = new Vector2(10, 5);
        });
        world.Run(0.5);
        Time.timeScale = 0;
        // Frozen time stops x at once, but height trails x by a frame. This extra frame lets it
        // catch up, otherwise the held position would still change once.
        world.Step();
        var held = dot.transform.localPosition;
        world.Run(1);
        Assert.Equal(held, dot.transform.localPosition);
    }
}
