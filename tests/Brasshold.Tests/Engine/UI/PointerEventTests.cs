/*
 * Checks how pointer input is routed between UI elements and the game world, and which press,
 * click, drag and hover events result. Tests build small canvases, move a simulated pointer in
 * screen pixels and compare the recorded calls with an expected sequence. Journal records what UI
 * handlers receive, and FakeWorldPointer records what reaches the world. The element that takes a
 * press stays its owner until release, wherever the pointer goes. Several tests reuse one world
 * for consecutive gestures, so they clear their logs or carry counts forward between them.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using R3;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.Engine.UI;

public class PointerEventTests
{
    /// <summary>
    /// Press returns the constructor's choice, which tells the event system whether the world
    /// claims the gesture. Calls are stored with their coordinates so that order and position are
    /// checked together.
    /// </summary>
    sealed class FakeWorldPointer(bool takes = true) : IWorldPointer
    {
        public readonly List<string> calls = new();
        public bool Press(Vector2 p) { calls.Add($"press {p.X},{p.Y}"); return takes; }
        public void Hold(Vector2 p) => calls.Add($"hold {p.X},{p.Y}");
        public void Release(Vector2 p) => calls.Add($"release {p.X},{p.Y}");
    }

    /// <summary>
    /// Entries carry the object's name, so several journals can share one list and reveal the order
    /// of events across objects. With no list assigned, events are ignored.
    /// </summary>
    sealed class Journal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string>? log;
        public void OnPointerDown(PointerEventData e) => log?.Add($"{name}.down");
        public void OnPointerUp(PointerEventData e) => log?.Add($"{name}.up");
        public void OnPointerClick(PointerEventData e) => log?.Add($"{name}.click");
    }

    [Fact]
    public void A_press_on_a_label_bubbles_to_the_button_around_it()
    {
        using var world = TestWorld.Create();
        Button button = null!;
        Text label = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            var bg = Picture(canvas, "play", Vector2.Zero, new(300, 100));
            button = Add<Button>(bg);
            var holder = Stretch(bg, "holder"); // no handler of its own
            label = Label(holder, "caption", "Play");
        });
        var clicks = 0;
        button.onClick.Subscribe(_ => clicks++);

        // The press hits the label, and neither the label nor its holder handles it, so it climbs
        // to the button. The event system records the button, not the label, as the pressed
        // object.
        world.Pointer.Press(label.rectTransform);
        Assert.True(button.isPointerDown);
        Assert.Equal(button.sceneObject, EventSystem.current!.pointer.pointerPress);
        world.Pointer.Release();

        Assert.Equal(1, clicks);
        Assert.False(button.isPointerDown);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_element_that_took_the_press()
    {
        using var world = TestWorld.Create();
        var log = new List<string>();
        Journal a = null!, b = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            a = Add<Journal>(Picture(canvas, "a", new(-200, 0), new(200, 200)));
            b = Add<Journal>(Picture(canvas, "b", new(200, 0), new(200, 200)));
            a.log = b.log = log;
        });
        var ra = (RectTransform)a.transform;
        var rb = (RectTransform)b.transform;

        world.Pointer.Press(ra);
        world.Pointer.MoveTo(rb);
        world.Pointer.Release();
        // The release goes to a, which took the press, although the pointer is over b. Without a
        // release over a there is no click, and b hears nothing.
        Assert.Equal(new[] { "a.down", "a.up" }, log);

        log.Clear();
        world.Pointer.Press(ra);
        world.Pointer.MoveTo(rb);
        // Coming back to a different point of the same element is enough for a click. Leaving it
        // in between does not cancel the click, as no drag handler is involved here.
        world.Pointer.MoveTo(TestPointer.ScreenPointOf(ra) + new Vector2(40, 40));
        world.Pointer.Release();
        Assert.Equal(new[] { "a.down", "a.up", "a.click" }, log);

        log.Clear();
        // A press that hit nothing has no owner, so releasing over a later gives it neither an up
        // nor a click.
        world.Pointer.Press(new Vector2(960, 900)); // on nothing
        world.Pointer.MoveTo(ra);
        world.Pointer.Release();
        Assert.Empty(log);
    }

    [Fact]
    public void Dragging_past_the_threshold_starts_a_drag_on_the_nearest_drag_handler_and_cancels_the_click()
    {
        using var world = TestWorld.Create();
        Button button = null!;
        RectTransform panel = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            // The button is a child of the panel, and only the panel gets drag subscriptions, so a
            // drag that begins on the button has to climb to it.
            panel = Picture(canvas, "panel", Vector2.Zero, new(800, 400)).rectTransform;
            button = Add<Button>(Picture(panel, "btn", Vector2.Zero, new(200, 100)));
        });
        var events = new List<string>();
        // The begin entry holds the whole distance from the press point, while the drag entries
        // hold one frame's movement.
        panel.GetComponent<Image>()!.OnBeginDragAsObservable().Subscribe(e => events.Add($"begin {e.position.X - e.pressPosition.X}"));
        panel.GetComponent<Image>()!.OnDragAsObservable().Subscribe(e => events.Add($"drag {e.delta.X}"));
        panel.GetComponent<Image>()!.OnEndDragAsObservable().Subscribe(_ => events.Add("end"));
        var clicks = 0;
        button.onClick.Subscribe(_ => clicks++);

        // A small wobble stays a click.
        world.Pointer.Press(button.transform as RectTransform ?? throw new InvalidOperationException());
        // Six pixels in total stay below the drag threshold, while the ten pixels of the next
        // gesture's first frame pass it.
        world.Pointer.DragBy(6, 0, frames: 2);
        world.Pointer.Release();
        Assert.Equal(1, clicks);
        Assert.Empty(events);

        world.Pointer.Press((RectTransform)button.transform);
        world.Pointer.DragBy(40, 0, frames: 4);
        world.Pointer.DragBy(-40, 0, frames: 1); // back over the button
        world.Pointer.Release();
        // The count is still 1 from the wobble. The second release is over the button again, but a
        // started drag has already cancelled its click.
        Assert.Equal(1, clicks);
        // 40 pixels over 4 frames is 10 per frame. The first frame yields both begin and drag, and
        // the return trip is a single drag of -40.
        Assert.Equal(new[] { "begin 10", "drag 10", "drag 10", "drag 10", "drag 10", "drag -40", "end" }, events);
        Assert.False(button.isPointerDown); // the drag sent it the release
    }

    [Fact]
    public void A_press_on_no_UI_goes_to_the_world_pointer_which_is_held_every_frame_until_release()
    {
        using var world = TestWorld.Create();
        var fake = new FakeWorldPointer();
        world.Engine.WorldPointer = fake;
        Image button = null!;
        world.Load(() => button = Picture(RootCanvas(), "ui", new(-500, 0), new(200, 200)));

        // The picture is centred at screen x 960 - 500 = 460 and is 200 wide, so a press at x 1200
        // misses it and falls through to the world.
        world.Pointer.Press(new Vector2(1200, 500));
        world.Pointer.Hold(2);
        world.Pointer.DragBy(10, -20, frames: 1);
        world.Pointer.Release();
        // The press frame has no hold of its own. Two held frames and one drag frame give three
        // holds, the last at (1200 + 10, 500 - 20), and the release repeats that position.
        Assert.Equal(new[] { "press 1200,500", "hold 1200,500", "hold 1200,500", "hold 1210,480", "release 1210,480" }, fake.calls);

        fake.calls.Clear();
        world.Pointer.Click(button.rectTransform);
        // UI in front of the world takes the click, so the world hears neither a press nor a
        // release.
        Assert.Empty(fake.calls);

        // A press the world does not take is not held or released.
        var declines = new FakeWorldPointer(takes: false);
        world.Engine.WorldPointer = declines;
        world.Pointer.Press(new Vector2(1200, 500));
        world.Pointer.Hold(2);
        world.Pointer.Release();
        Assert.Equal(new[] { "press 1200,500" }, declines.calls);
    }

    [Fact]
    public void The_world_sits_between_UI_drawn_over_it_and_UI_drawn_behind_it()
    {
        using var world = TestWorld.Create();
        var fake = new FakeWorldPointer();
        world.Engine.WorldPointer = fake;
        var log = new List<string>();
        world.Load(() =>
        {
            // The background fills the screen but its canvas is behind the world, so a press is
            // offered to the hud first, then to the world, then to the background.
            Add<Journal>(FullPicture(RootCanvas("background", behindWorld: true), "bg")).log = log;
            Add<Journal>(Picture(RootCanvas("hud"), "hud", new(-600, 0), new(100, 100))).log = log;
        });

        // The hud picture covers x 310 to 410, so the screen centre misses it. The world takes the
        // press and the background stays silent.
        world.Pointer.Click(new Vector2(960, 540));
        Assert.Equal(new[] { "press 960,540", "release 960,540" }, fake.calls);
        Assert.Empty(log);

        world.Pointer.Click(new Vector2(360, 540));
        Assert.Equal(new[] { "hud.down", "hud.up", "hud.click" }, log);
        // The two calls are left from the first click, so the click on the hud added none.
        Assert.Equal(2, fake.calls.Count);

        // What the world does not take reaches the background.
        log.Clear();
        world.Engine.WorldPointer = new FakeWorldPointer(takes: false);
        world.Pointer.Click(new Vector2(960, 540));
        Assert.Equal(new[] { "bg.down", "bg.up", "bg.click" }, log);
    }

    [Fact]
    public void Hover_tints_a_button_and_moving_onto_its_label_keeps_it_hovered()
    {
        using var world = TestWorld.Create();
        Button button = null!;
        Image bg = null!;
        Text label = null!;
        world.Load(() =>
        {
            bg = Picture(RootCanvas(), "btn", Vector2.Zero, new(400, 100));
            button = Add<Button>(bg);
            // With no fade the tint is complete as soon as the state changes, which lets the test
            // compare exact colours right after each move.
            button.colors = button.colors with { highlightedColor = new Color(1, 0, 0), pressedColor = new Color(0, 0, 1), fadeDuration = 0 };
            label = Add<Text>(Box(bg, "label", new(100, 0), new(100, 50)));
            label.text = "Go";
        });
        var exits = 0;
        button.OnPointerExitAsObservable().Subscribe(_ => exits++);

        // x 810 is on the button but left of its label, which covers 1010 to 1110, so the hover
        // begins on the button's own image.
        world.Pointer.MoveTo(new Vector2(960 - 150, 540));
        Assert.Equal(Selectable.SelectionState.Highlighted, button.currentSelectionState);
        Assert.Equal(new Color(1, 0, 0), bg.canvasColor);

        world.Pointer.MoveTo(label.rectTransform);
        // The label becomes the topmost element, but it is a child of the button, so the pointer
        // still counts as inside and no exit is sent.
        Assert.Equal(0, exits);
        Assert.True(button.isPointerInside);

        world.Pointer.Press(label.rectTransform);
        Assert.Equal(new Color(0, 0, 1), bg.canvasColor);
        world.Pointer.Release();
        // This point is outside the button. The single exit is counted here, and the tint returns
        // to white because the press was released beforehand.
        world.Pointer.MoveTo(new Vector2(100, 100));
        Assert.Equal(1, exits);
        Assert.Equal(Color.white, bg.canvasColor);
    }

    sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_rest_of_the_object_still_hears_the_event()
    {
        using var world = TestWorld.Create();
        Journal journal = null!;
        var log = new List<string>();
        world.Load(() =>
        {
            var img = Picture(RootCanvas(), "x", Vector2.Zero, new(100, 100));
            // Thrower is added ahead of Journal on the same object, so an exception that stopped
            // the delivery would cost the journal its "x.down" entry.
            Add<Thrower>(img);
            journal = Add<Journal>(img);
            journal.log = log;
        });
        world.Pointer.Click((RectTransform)journal.transform);
        Assert.Equal(new[] { "x.down", "x.up", "x.click" }, log);
        // The exception does not reach the test. It ends up in the world's error log with its
        // message.
        Assert.Contains(world.Log.Errors, e => e.message.Contains("boom"));
    }

    [Fact]
    public void A_disabled_button_swallows_the_click_without_reporting_it()
    {
        using var world = TestWorld.Create();
        Button button = null!;
        var underClicks = 0;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            // The larger button lies beneath the small one and has a listener, so a click leaking
            // through the disabled button would be counted.
            var under = Add<Button>(Picture(canvas, "under", Vector2.Zero, new(600, 600)));
            under.AddListener(() => underClicks++);
            button = Add<Button>(Picture(canvas, "btn", Vector2.Zero, new(100, 100)));
            button.interactable = false;
        });
        var clicks = 0;
        button.AddListener(() => clicks++);
        world.Pointer.Click((RectTransform)button.transform);
        Assert.Equal(0, clicks);
        // Zero here shows that the disabled button still blocks the pointer: the click is
        // absorbed, not passed to the button underneath.
        Assert.Equal(0, underClicks);
        Assert.Equal(Selectable.SelectionState.Disabled, button.currentSelectionState);

        // The listener added while the button was disabled works once it is interactable again,
        // and the earlier swallowed click is not delivered late, so the count is exactly 1.
        button.interactable = true;
        world.Pointer.Click((RectTransform)button.transform);
        Assert.Equal(1, clicks);
    }
}
