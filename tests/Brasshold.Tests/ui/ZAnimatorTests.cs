/*
 * Checks ZAnimator's frame playback: the order of sprites, the loop limit with its fade and
 * hiding, and what stops or restarts it. Flash builds an animator with three sprites of 0.1 s
 * each, and Watch steps the world and records each change of sprite as an index into the shared
 * Sprites array. Expected times follow from those fixed durations, with a small margin for whole
 * frames.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Assets;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.Tests.Engine.UI;
using Brasshold.UI;

namespace Brasshold.Tests.ui;

public class ZAnimatorTests
{
    /// <summary>
    /// The sizes differ so that the sizing test can tell which sprite the image was fitted to.
    /// </summary>
    static readonly Sprite[] Sprites = [UiKit.Sprite(10, 10), UiKit.Sprite(20, 10), UiKit.Sprite(30, 40)];

    static ZAnimator Flash(TestWorld world, int loopCount, bool isBadCutSize = false)
    {
        ZAnimator a = null!;
        world.Load(() =>
        {
            // The image starts at alpha 0.3, so a later alpha of 1 must come from the animator.
            var img = UiKit.Picture(UiKit.RootCanvas(), "Flash", default, new(100, 100), new Color(1, 1, 1, 0.3f));
            a = img.sceneObject.AddComponent<ZAnimator>();
            a.loopCount = loopCount;
            a.isBadCutSize = isBadCutSize;
            // Equal minimum and maximum leave no room for chance in a frame's duration.
            foreach (var s in Sprites) a.frameList.Add(new ZAnimator.Frame { sprite = s, timeMin = 0.1f, timeMax = 0.1f });
        });
        return a;
    }

    /// <summary>The sprites shown, one entry per change, over <paramref name="seconds"/>.</summary>
    static List<int> Watch(TestWorld world, ZAnimator a, double seconds)
    {
        // The list begins with the sprite already on show, before any step; a sprite that is not
        // in the array would be recorded as -1.
        var shown = new List<int> { Array.IndexOf(Sprites, a.image.sprite) };
        var frames = (int)Math.Ceiling(seconds / TestWorld.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            world.Step();
            var now = Array.IndexOf(Sprites, a.image.sprite);
            if (now != shown[^1]) shown.Add(now);
        }
        return shown;
    }

    [Fact]
    public void Two_passes_of_three_frames_then_a_fade_and_the_object_hides()
    {
        using var world = TestWorld.Create();
        var a = Flash(world, loopCount: 2);
        Assert.Equal(Color.white, a.image.color); // every play starts opaque

        // Two passes of three frames take 0.6 s, so 0.62 s ends just inside the fade, with the
        // alpha partly down.
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2 }, Watch(world, a, 0.62));
        Assert.True(a.sceneObject.activeSelf);
        Assert.InRange(a.image.color.a, 0.2f, 0.95f);
        Assert.Same(Sprites[2], a.image.sprite); // the last frame stays while fading

        world.Run(0.22); // 0.2 s after the fade began
        Assert.False(a.sceneObject.activeSelf);
        Assert.Equal(0, a.image.color.a);

        // Activating the object again must undo the whole ending: the alpha, the loop count and
        // the sprite all go back to the start.
        a.sceneObject.SetActive(true);
        Assert.Equal(1, a.image.color.a);
        Assert.Equal(0, a.currentLoopCount);
        Assert.Same(Sprites[0], a.image.sprite);
    }

    [Fact]
    public void Without_a_loop_count_it_never_stops_and_can_size_the_image_to_each_sprite()
    {
        using var world = TestWorld.Create();
        var a = Flash(world, loopCount: 0, isBadCutSize: true);

        var shown = Watch(world, a, 3);
        // 3 s at 0.1 s a frame would give 30 changes; the lower bound allows for timers that end
        // on whole frames.
        Assert.True(shown.Count >= 28, $"{shown.Count} changes");
        // Only the pending frame's timer is held, not every one that ended.
        Assert.Single(a.dis);
        Assert.True(a.sceneObject.activeSelf);
        Assert.Equal(1, a.image.color.a);
        Assert.Equal(a.image.sprite!.size, a.image.rectTransform.sizeDelta);
    }

    [Fact]
    public void Frames_stand_still_at_time_scale_zero_and_disabling_cancels_the_pending_frame()
    {
        using var world = TestWorld.Create();
        var a = Flash(world, loopCount: 0);
        Time.timeScale = 0;
        // The world still steps for a full second, but the frame timer follows the scaled clock
        // and does not end.
        Assert.Equal(new[] { 0 }, Watch(world, a, 1));

        Time.timeScale = 1;
        world.Run(0.12);
        Assert.Same(Sprites[1], a.image.sprite);
        a.enabled = false;
        // A timer that survived the disable would move on to sprite 2 within this second.
        world.Run(1);
        Assert.Same(Sprites[1], a.image.sprite);
        Assert.Equal(1, a.currentFrame);
    }
}
