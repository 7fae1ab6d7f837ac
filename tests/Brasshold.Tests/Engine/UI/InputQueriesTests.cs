/*
 * Checks the per-frame Input queries by letting a component poll them in Update and write one line
 * of text per frame. Each test loads a Recorder, steps once to get past the starting frame, clears
 * the list and then feeds input. The expected arrays thus state both what was seen and in how many
 * frames. The keyboard and pointer helpers advance frames themselves, while events put straight
 * into the queue wait for the next Step.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Testing;

namespace Brasshold.Tests.Engine.UI;

public class InputQueriesTests
{
    /// <summary>
    /// Turns a frame's input state into one string with its parts in a fixed order. A frame without
    /// input still adds an empty string, so lingering or missing frames show up in the comparison.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> frames = new();

        protected internal override void Update()
        {
            var parts = new List<string>();
            if (Input.GetKeyDown(Key.Space)) parts.Add("space-down");
            if (Input.GetKey(Key.Space)) parts.Add("space-held");
            if (Input.GetKeyUp(Key.Space)) parts.Add("space-up");
            if (Input.GetBackDown()) parts.Add("back");
            if (Input.GetMouseButtonDown(0)) parts.Add("mouse-down");
            if (Input.GetMouseButton(0)) parts.Add($"mouse-held {Input.mousePosition.X},{Input.mousePosition.Y} touches={Input.touchCount}");
            if (Input.GetMouseButtonUp(0)) parts.Add("mouse-up");
            if (Input.mouseScrollDelta != Vector2.Zero) parts.Add($"wheel {Input.mouseScrollDelta.Y}");
            if (Input.inputString.Length > 0) parts.Add($"typed {Input.inputString}");
            frames.Add(string.Join(" ", parts));
        }
    }

    [Fact]
    public void A_key_goes_down_for_exactly_the_frame_whose_input_phase_saw_it()
    {
        using var world = TestWorld.Create();
        Recorder r = null!;
        world.Load(() => r = new SceneObject("r").AddComponent<Recorder>());
        world.Step();
        r.frames.Clear();

        world.Keys.Down(Key.Space);
        world.Step();
        world.Keys.Up(Key.Space);
        world.Keys.Back();
        world.Keys.Type("ж");
        // The down and up edges each last one frame, and the held state covers the down frame but
        // not the up frame. The empty entry shows that back does not linger either.
        Assert.Equal(new[] { "space-down space-held", "space-held", "space-up", "back", "", "typed ж" }, r.frames);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_still_counts_as_down_and_up()
    {
        using var world = TestWorld.Create();
        Recorder r = null!;
        world.Load(() => r = new SceneObject("r").AddComponent<Recorder>());
        world.Step();
        r.frames.Clear();
        // Writing to the queue directly puts all three events into one input phase, which the Keys
        // helpers would spread over several frames.
        var queue = InputSystem.Install(world.Engine).queue;
        queue.KeyDown(Key.Space);
        queue.KeyDown(Key.Space); // a repeat is not a second press
        queue.KeyUp(Key.Space);
        world.Step(2);
        // Both edges appear in the first frame without "space-held", because the key is already up
        // when Update asks. The second frame is empty, so neither edge carries over.
        Assert.Equal(new[] { "space-down space-up", "" }, r.frames);
    }

    [Fact]
    public void The_pointer_queries_follow_the_left_button_or_first_touch()
    {
        using var world = TestWorld.Create();
        Recorder r = null!;
        world.Load(() => r = new SceneObject("r").AddComponent<Recorder>());
        world.Step();
        r.frames.Clear();

        world.Pointer.Press(new Vector2(100, 200));
        world.Pointer.DragBy(10, 0, frames: 1);
        world.Pointer.Release();
        world.Pointer.Wheel(-1);
        // The press frame reports down and held together, the release frame only up. The wheel
        // value shows in its own frame, and the drag moves x from 100 to 110.
        Assert.Equal(new[]
        {
            "mouse-down mouse-held 100,200 touches=1",
            "mouse-held 110,200 touches=1",
            "mouse-up",
            "wheel -1",
        }, r.frames);
    }
}
