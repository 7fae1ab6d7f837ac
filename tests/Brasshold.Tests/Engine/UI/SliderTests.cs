/*
 * Exercises a slider through simulated pointer input and through direct assignment, checking its
 * value, its notifications and where its fill and handle end up. Build fixes the screen at
 * 1280×720 and creates a track 400 canvas units long; the tests then turn canvas distances into
 * pixels with S before pressing or dragging. Since a full track is 400 units, a movement of 100
 * units is worth a quarter of the range.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using R3;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.Engine.UI;

public class SliderTests
{
    const float S = 2f / 3f; // canvas scale at 1280×720
    static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Sets the screen before loading, because S and Centre hold only for that size. The starting
    /// value is written to m_Value directly, not through the value property.
    /// </summary>
    static Slider Build(TestWorld world, Slider.Direction direction = Slider.Direction.LeftToRight, float value = 0)
    {
        world.SetScreen(1280, 720);
        Slider slider = null!;
        var horizontal = direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft;
        world.Load(() =>
        {
            var track = Picture(RootCanvas(), "volume", Vector2.Zero, horizontal ? new(400, 40) : new(40, 400));
            slider = Add<Slider>(track);
            slider.direction = direction;
            slider.fillRect = FullPicture(Stretch(track, "fill area"), "fill").rectTransform;
            var handle = Picture(Stretch(track, "handle area"), "handle", Vector2.Zero, horizontal ? new(20, 0) : new(0, 20));
            slider.handleRect = handle.rectTransform;
            slider.m_Value = value;
        });
        return slider;
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 0.75f, 0.75f)]
    [InlineData(Slider.Direction.RightToLeft, 0.25f, 0.75f)]
    [InlineData(Slider.Direction.BottomToTop, 0.9f, 0.9f)]
    [InlineData(Slider.Direction.TopToBottom, 0.9f, 0.1f)]
    public void Pressing_the_track_jumps_to_the_point_and_places_fill_and_handle(Slider.Direction direction, float along, float expected)
    {
        using var world = TestWorld.Create();
        var slider = Build(world, direction);
        var horizontal = direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft;
        // "along" runs from the left or bottom end whatever the direction. For 0.75 the offset is
        // 0.25 × 400 × 2/3, about 66.7 pixels; a right-to-left slider reaches the same value from
        // 0.25.
        var offset = (along - 0.5f) * 400 * S;
        world.Pointer.Press(Centre + (horizontal ? new Vector2(offset, 0) : new Vector2(0, offset)));

        Assert.Equal(expected, slider.value, 4);
        var handleScreen = RectTransformUtility.GetScreenCenter(slider.handleRect!);
        Assert.Equal(Centre + (horizontal ? new Vector2(offset, 0) : new Vector2(0, offset)), handleScreen, new Tolerance(0.01f));
        var fill = RectTransformUtility.GetScreenRect(slider.fillRect!);
        var fillLength = horizontal ? fill.width : fill.height;
        // At 0.75 the fill is 0.75 × 400 × 2/3 = 200 pixels long, measured along the slider's
        // axis.
        Assert.Equal(expected * 400 * S, fillLength, 2);
    }

    [Fact]
    public void Dragging_the_handle_keeps_the_grab_point_and_clamps_at_the_ends()
    {
        using var world = TestWorld.Create();
        var slider = Build(world, value: 0.5f);
        var seen = new List<float>();
        slider.onValueChanged.Subscribe(seen.Add);

        // The handle is 20 units long, so 6 is within its half-length of 10. Jumping to this point
        // would give 0.515; a grab must leave 0.5.
        world.Pointer.Press(Centre + new Vector2(6 * S, 0)); // on the handle, off its centre
        Assert.Equal(0.5f, slider.value);
        // 100 units over two frames add 0.125 each, hence 0.625 and then 0.75 in the recorded
        // list.
        world.Pointer.DragBy(100 * S, 0, frames: 2);
        Assert.Equal(0.75f, slider.value, 4);
        world.Pointer.DragBy(500 * S, 0, frames: 1);
        Assert.Equal(1f, slider.value);
        // The vertical part has no effect on a horizontal slider, and the large leftward move
        // stops at the minimum.
        world.Pointer.DragBy(-2000 * S, 300, frames: 1);
        Assert.Equal(0f, slider.value);
        world.Pointer.Release();

        // The press adds no entry because it left the value alone.
        Assert.Equal(new[] { 0.625f, 0.75f, 1f, 0f }, seen.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Whole_numbers_round_and_setting_a_value_clamps_it()
    {
        using var world = TestWorld.Create();
        var slider = Build(world);
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.Subscribe(seen.Add);

        // 0.33 of the way along a range of 0 to 10 is 3.3, which rounds to 3. The next drag of 2
        // units adds only 0.05.
        world.Pointer.Press(Centre + new Vector2((0.33f - 0.5f) * 400 * S, 0));
        Assert.Equal(3f, slider.value);
        world.Pointer.DragBy(2 * S, 0, frames: 1); // still rounds to 3: no notification
        world.Pointer.Release();

        slider.value = 42;
        Assert.Equal(10f, slider.value);
        Assert.Equal(Vector2.One, slider.fillRect!.anchorMax);
        // Clamped like an ordinary assignment, but the 0 must be missing from the recorded values
        // below.
        slider.SetValueWithoutNotify(-5);
        Assert.Equal(0f, slider.value);
        Assert.Equal(new[] { 3f, 10f }, seen);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        using var world = TestWorld.Create();
        var slider = Build(world, value: 0.2f);
        slider.interactable = false;
        // On an interactable slider this point would stand for 0.5 + 150/400 = 0.875, so an
        // unchanged 0.2 shows that the press was ignored.
        world.Pointer.Press(Centre + new Vector2(150 * S, 0));
        world.Pointer.DragBy(-50, 0);
        world.Pointer.Release();
        Assert.Equal(0.2f, slider.value);
    }

    /// <summary>
    /// Compares points by distance, since scaled positions carry float error. The constant hash
    /// keeps the contract that equal values share a hash, which nearby points could otherwise
    /// break.
    /// </summary>
    sealed class Tolerance(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < eps;
        public int GetHashCode(Vector2 v) => 0;
    }
}
