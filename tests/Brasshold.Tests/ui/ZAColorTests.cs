/*
 * Checks how ZAColor moves an image's colour through a palette, either in order or by random
 * blends, and what it does when the palette or the state gives it nothing to show. Glow builds one
 * image with the component and a step time of one second, so the tests can run the world to the
 * middle of a step and compare with Mid. Exact comparisons are used for colours at rest and
 * AssertNear for colours in motion.
 */
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.Tests.Engine.UI;
using Brasshold.UI;

namespace Brasshold.Tests.ui;

public class ZAColorTests
{
    static readonly Color A = new(1, 0, 0, 1), B = new(0, 1, 0, 1), C = new(0, 0, 1, 1);
    static readonly Color Start = new(0.5f, 0.5f, 0.5f, 1);

    static ZAColor Glow(TestWorld world, List<Color> colors, int state = 0, bool isRandom = false)
    {
        ZAColor z = null!;
        world.Load(() =>
        {
            var img = UiKit.Picture(UiKit.RootCanvas(), "Glow", default, new(100, 100), Start);
            z = img.sceneObject.AddComponent<ZAColor>();
            // The fields are set inside the scene builder because the tests expect the component's
            // first colour to follow them as soon as Load returns.
            z.colors = colors;
            z.state = state;
            z.isRandom = isRandom;
            z.timeState = 1;
        });
        return z;
    }

    static Color Mid(Color x, Color y) => new((x.r + y.r) / 2, (x.g + y.g) / 2, (x.b + y.b) / 2, (x.a + y.a) / 2);

    /// <summary>
    /// A run ends on a whole frame, which need not be exactly half a step, so each channel may be
    /// off by the tolerance.
    /// </summary>
    static void AssertNear(Color expected, Color actual, float tolerance = 0.03f) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
                    && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");

    [Fact]
    public void Cycling_shows_the_state_at_once_then_steps_through_the_palette_on_real_time()
    {
        using var world = TestWorld.Create();
        Time.timeScale = 0; // it keeps going while the game is paused
        var z = Glow(world, [A, B, C], state: 1);

        Assert.Equal(B, z.img.color);
        world.Run(0.5);
        // The first step tweens to the colour already shown, so movement begins only after one
        // second. Steps then end on C, A and B at 2, 3 and 4 s.
        Assert.Equal(B, z.img.color); // the first step holds B
        world.Run(1);                  // 1.5 s: halfway to C, linearly
        AssertNear(Mid(B, C), z.img.color);
        world.Run(1);                  // 2.5 s: halfway to A
        AssertNear(Mid(C, A), z.img.color);
        world.Run(1);                  // 3.5 s: halfway back to B
        AssertNear(Mid(A, B), z.img.color);
    }

    [Fact]
    public void Disabling_kills_its_tweens_and_a_later_enable_goes_on_from_the_stored_state()
    {
        using var world = TestWorld.Create();
        var z = Glow(world, [A, B, C], state: 0);
        world.Run(1.5); // on its way from A to B
        z.enabled = false;
        var frozen = z.img.color;
        // The state holds the next index, not the one being approached: it is 1 during the first
        // step on A and 2 once the tween to B starts. That is why enabling again shows C at once.
        Assert.Equal(2, z.state);

        world.Run(2);
        Assert.Equal(frozen, z.img.color);
        // Kill returns how many tweens it ended under the object's name; zero means that disabling
        // left none behind.
        Assert.Equal(0, Tweens.Kill("Glow"));

        z.enabled = true;
        Assert.Equal(C, z.img.color);
    }

    [Fact]
    public void Random_mode_with_one_colour_tweens_to_it_every_step()
    {
        using var world = TestWorld.Create();
        var z = Glow(world, [A], state: 5, isRandom: true);
        Assert.Equal(Start, z.img.color); // a state outside the palette shows nothing at once

        world.Run(0.5);
        AssertNear(Mid(Start, A), z.img.color);
        // 1.05 s in total, just past the end of the first step; later steps go from A to A and
        // change nothing.
        world.Run(0.55);
        Assert.Equal(A, z.img.color);
        world.Run(1.5);
        Assert.Equal(A, z.img.color);
    }

    [Fact]
    public void Random_mode_blends_two_different_palette_colours_at_a_random_point()
    {
        using var world = TestWorld.Create();
        // First draw picks index 0, the second index 1, the blend point is 0.5.
        var draws = new Queue<double>([0.0, 0.5, 0.5]);
        Rand.Override(() => draws.Count > 0 ? draws.Dequeue() : 0.0);
        var z = Glow(world, [A, B, C], isRandom: true);
        // The override is shared by the whole process, so it is lifted at once. The first step has
        // taken its draws during Load.
        Rand.Override(null);

        Assert.Equal(A, z.img.color); // state 0 is shown at once in this mode too
        world.Run(0.5);
        // The blend target is halfway from A to B, (0.5, 0.5, 0). Half a step from A towards it
        // gives (0.75, 0.25, 0).
        AssertNear(Mid(A, Mid(A, B)), z.img.color);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 3)] // cycling from outside the palette
    [InlineData(true, 0)]
    public void Nothing_valid_to_show_leaves_the_colour_alone(bool isRandom, int state)
    {
        using var world = TestWorld.Create();
        // State 0 stands for the empty palette here; state 3 is one past the last of three
        // colours.
        var palette = state == 0 ? new List<Color>() : [A, B, C];
        var z = Glow(world, palette, state, isRandom);

        world.Run(3);
        Assert.Equal(Start, z.img.color);
        Assert.Empty(world.Log.Errors);
    }
}
