/*
 * Drives the UI under a resting pointer and compares the event system's hover with a fresh raycast
 * taken just before each frame. Build makes one scene with elements on and off the centre and
 * gives every graphic a Journal that writes its enter and exit events to a shared log. The named
 * cases each apply one change to that scene, the sliding test pins down exact frames, and the
 * random test mixes changes over many frames. The last test uses a smaller scene of its own to
 * follow a button's interactable state through changes to its groups.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.Engine.UI;

/// <summary>
/// Hover under a pointer that does not move: whatever changes in the UI, the element under the
/// pointer gets its enter and exit on the frame after the change, as if the UI were hit-tested anew
/// every frame.
/// </summary>
public class HoverTests
{
    /// <summary>
    /// The middle of the default 1920 by 1080 screen, where canvas coordinates are zero.
    /// </summary>
    static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// Records the object's name and the frame number, so a test can check the order and the exact
    /// frame. Events are dropped while log is null, which is the case until Build assigns it.
    /// </summary>
    sealed class Journal : Component, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string>? log;
        public void OnPointerEnter(PointerEventData e) => log?.Add($"{name}.enter@{Time.frameCount}");
        public void OnPointerExit(PointerEventData e) => log?.Add($"{name}.exit@{Time.frameCount}");
    }

    /// <summary>
    /// Accepts or refuses every point alike. Flipping the field changes what is hit without
    /// touching any transform or graphic.
    /// </summary>
    sealed class Switchable : Component, IRaycastFilter
    {
        public bool accept = true;
        public bool IsRaycastLocationValid(Vector2 screenPoint, object? eventCamera) => accept;
    }

    /// <summary>
    /// The handles a case needs to change the scene. Build fills the fields inside Load, and the
    /// log is shared by the journals of one world.
    /// </summary>
    sealed class Stage
    {
        public readonly List<string> log = new();
        public Canvas canvas = null!, upper = null!;
        public Image bg = null!, under = null!, btn = null!, top = null!, shaped = null!;
        public RectTransform panel = null!, mover = null!, holder = null!, elsewhere = null!, empty = null!;
        public Transform plain = null!, lift = null!, drifter = null!, floater = null!;
        public CanvasGroup group = null!, liftGroup = null!;
        public Button raisedButton = null!;
        public Switchable filter = null!;
    }

    // One tree for every case: the pointer rests at the centre, over "under"; the rest lies off it.
    static Stage Build(TestWorld world)
    {
        var s = new Stage();
        world.Load(() =>
        {
            s.canvas = RootCanvas();
            // The first child lies furthest back and covers the screen, so it is what remains when
            // nothing else takes the point.
            s.bg = FullPicture(s.canvas, "bg");
            // The group sits on the parent of "under" and not on the picture, so changing it tests
            // whether hover reacts to an ancestor.
            s.holder = Box(s.canvas, "holder", Vector2.Zero, new(400, 400));
            s.group = Add<CanvasGroup>(s.holder);
            s.under = Picture(s.holder, "under", Vector2.Zero, new(200, 200));
            // Centred 700 units to the right, so the 100 unit button inside is well off the
            // pointer until the panel moves or is re-parented.
            s.panel = Box(s.canvas, "panel", new(700, 0), new(300, 300));
            s.btn = Picture(s.panel, "btn", Vector2.Zero, new(100, 100));
            Add<Button>(s.btn);
            s.top = Picture(s.canvas, "top", Vector2.Zero, new(150, 150));
            // Lies over the centre but inactive, so showing it is enough to change the hit.
            s.top.sceneObject.SetActive(false);
            s.elsewhere = Box(s.canvas, "elsewhere", new(-700, 0), new(300, 300));
            // A rect at the centre without a graphic. It takes no hits until a case adds an Image
            // to it.
            s.empty = Box(s.canvas, "empty", new(0, 0), new(80, 80));
            // A plain transform inside the tree carries a picture.
            var plainObj = new SceneObject("plain", s.canvas.transform);
            s.plain = plainObj.transform;
            s.plain.localPosition = new Vector3(0, 400, 0);
            // A rect under a plain transform: the canvas must notice a move of a parent that has
            // no RectTransform.
            s.mover = Box(s.plain, "mover", Vector2.Zero, new(120, 120));
            s.mover.sceneObject.AddComponent<Image>();
            s.shaped = Picture(s.canvas, "shaped", new(0, -400), new(120, 120));
            s.filter = Add<Switchable>(s.shaped);
            // A second root canvas under a plain transform outside every UI tree.
            s.lift = new SceneObject("lift").transform;
            // The offset keeps "raised" off the centre, although its canvas sorts above the main
            // one with order 5.
            s.lift.localPosition = new Vector3(0, 600, 0);
            var upperObj = new SceneObject("upper", s.lift, rect: true);
            s.upper = upperObj.AddComponent<Canvas>();
            s.upper.sortingOrder = 5;
            s.raisedButton = Add<Button>(Picture(s.upper, "raised", Vector2.Zero, new(100, 100)));
            // A group above a root canvas, which the random test toggles to see whether the raised
            // button follows.
            s.liftGroup = s.lift.sceneObject.AddComponent<CanvasGroup>();
            // Plain world objects carrying a picture, outside every canvas until moved into one.
            s.drifter = new SceneObject("drifter").transform;
            // Two plain levels above the picture, so a case can move either the nearer or the
            // farther ancestor once they are inside the canvas.
            s.floater = new SceneObject("floater", s.drifter).transform;
            Picture(s.floater, "drifted", Vector2.Zero, new(250, 250));
        });
        // Runs after Load, when the whole scene exists, and hands each graphic the stage's log.
        // Existing journals are reused, so no event is written twice.
        foreach (var j in FindAll(world))
        {
            var journal = j.GetComponent<Journal>() ?? j.AddComponent<Journal>();
            journal.log = s.log;
        }
        return s;
    }

    static IEnumerable<SceneObject> FindAll(TestWorld world)
    {
        var list = new List<SceneObject>();
        // Inactive objects are included because "top" starts hidden and must already have its
        // journal when a case shows it.
        foreach (var g in EngineObject.FindObjectsOfType<Graphic>(includeInactive: true)) list.Add(g.sceneObject);
        return list;
    }

    // Each case: what is set up before the pointer comes to rest, the change, and what is hovered after it.
    static readonly Dictionary<string, (Action<TestWorld, Stage>? before, Action<TestWorld, Stage> change, string expected)> s_cases = new()
    {
        ["a panel slides in by tween"] = (null, (w, s) => s.panel.TweenAnchorPosX(0, 0.3f), "btn"),
        ["a picture is shown over it"] = (null, (w, s) => s.top.sceneObject.SetActive(true), "top"),
        ["the hovered picture is hidden"] = (null, (w, s) => s.under.sceneObject.SetActive(false), "bg"),
        ["the hovered picture stops being a target"] = (null, (w, s) => s.under.raycastTarget = false, "bg"),
        ["the hovered picture's component is disabled"] = (null, (w, s) => s.under.enabled = false, "bg"),
        ["a group above stops blocking"] = (null, (w, s) => s.group.blocksRaycasts = false, "bg"),
        ["the hovered picture is destroyed"] = (null, (w, s) => EngineObject.Destroy(s.under.sceneObject), "bg"),
        ["it shrinks away from the point"] = ((w, s) => s.under.rectTransform.anchoredPosition = new(60, 0),
            (w, s) => s.under.rectTransform.localScale = new Vector3(0.2f, 0.2f, 1), "bg"),
        ["it turns away from the point"] = ((w, s) => { s.under.rectTransform.sizeDelta = new(20, 300); s.under.rectTransform.anchoredPosition = new(0, 60); },
            (w, s) => s.under.rectTransform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), "bg"),
        ["it slides off by its anchored position"] = (null, (w, s) => s.under.rectTransform.anchoredPosition = new(500, 0), "bg"),
        ["its anchors move"] = (null, (w, s) => s.under.rectTransform.anchorMin = s.under.rectTransform.anchorMax = new(1, 1), "bg"),
        ["its pivot moves"] = (null, (w, s) => s.under.rectTransform.pivot = new(-1, 0.5f), "bg"),
        ["its size shrinks off the point"] = ((w, s) => s.under.rectTransform.anchoredPosition = new(60, 0),
            (w, s) => s.under.rectTransform.sizeDelta = new(20, 20), "bg"),
        ["its parent moves"] = (null, (w, s) => s.holder.anchoredPosition = new(0, 350), "bg"),
        ["a panel comes under it by re-parenting"] = (null, (w, s) => s.panel.SetParent(s.elsewhere, worldPositionStays: false), "btn"),
        ["a lower sibling is brought to the front"] = (null, (w, s) => s.bg.transform.SetAsLastSibling(), "bg"),
        ["a plain transform in the tree moves a picture in"] = (null, (w, s) => s.plain.localPosition = Vector3.Zero, "mover"),
        ["a picture is added where there was none"] = (null, (w, s) => { s.empty.sceneObject.AddComponent<Image>(); s.empty.sceneObject.AddComponent<Journal>().log = s.log; }, "empty"),
        ["the parent of another root canvas moves it in"] = (null, (w, s) => s.lift.localPosition = Vector3.Zero, "raised"),
        ["another canvas goes under by its order"] = ((w, s) => s.lift.localPosition = Vector3.Zero, (w, s) => s.upper.sortingOrder = -5, "under"),
        ["the screen is resized"] = ((w, s) => { s.holder.anchorMin = s.holder.anchorMax = new(0.5f, 1); s.holder.anchoredPosition = new(0, -540); },
            (w, s) => w.SetScreen(1920, 1400), "bg"),
        ["the canvas's reference size changes"] = ((w, s) => { s.holder.anchorMin = s.holder.anchorMax = new(0, 0.5f); s.holder.anchoredPosition = new(700, 0); },
            (w, s) => s.canvas.referenceResolution = new(1536, 864), "under"),
        ["a plain object carrying a picture is moved into the canvas"] = (null, (w, s) => s.drifter.SetParent(s.canvas.transform, worldPositionStays: false), "drifted"),
        ["the plain object carrying the hovered picture leaves the canvas"] = ((w, s) => s.drifter.SetParent(s.canvas.transform, worldPositionStays: false),
            (w, s) => s.drifter.SetParent(null, worldPositionStays: false), "under"),
        ["a plain object under a plain object moves a picture in"] = ((w, s) => { s.floater.localPosition = new Vector3(0, 400, 0); s.drifter.SetParent(s.canvas.transform, worldPositionStays: false); },
            (w, s) => s.floater.localPosition = Vector3.Zero, "drifted"),
        ["a shaped picture's filter starts taking the point"] = ((w, s) => { s.filter.accept = false; s.shaped.rectTransform.anchoredPosition = Vector2.Zero; },
            (w, s) => s.filter.accept = true, "shaped"),
    };

    /// <summary>
    /// Yields the names alone; the test looks up the delegates in s_cases, so a new entry there
    /// becomes a new case.
    /// </summary>
    public static IEnumerable<object[]> Cases() => s_cases.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Each case settles the pointer first, applies its change once, and then follows hover for 40
    /// frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Hover_follows_the_UI_changing_under_a_pointer_at_rest(string name)
    {
        using var world = TestWorld.Create();
        var s = Build(world);
        var ui = UISystem.For(world.Engine);
        var events = EventSystem.current!;
        var (before, change, expected) = s_cases[name];
        // Done before the pointer arrives, so what it sets up belongs to the state at rest and not
        // to the change under test.
        before?.Invoke(world, s);
        world.Pointer.MoveTo(Centre);
        world.Step(3);
        var atRest = ui.Raycast(Centre)?.name;
        Assert.Equal(atRest, events.pointer.pointerEnter?.name);
        // Guards the case itself: if the expected object were hovered already, the change would
        // prove nothing.
        Assert.NotEqual(expected, atRest);
        // Drops the events from settling, so the enter looked for at the end must come from the
        // change.
        s.log.Clear();

        // An example with numbers is the reference size case. At 1536 by 864 the scale becomes
        // 1.25, so "under", 200 wide and 700 from the left edge, goes from 600..800 to 750..1000
        // pixels and takes in 960.
        change(world, s);
        // Every frame the hovered object is what a fresh hit test at the start of that frame finds.
        for (var frame = 0; frame < 40; frame++)
        {
            // Taken before the step, because the event system tests against the layout as the
            // frame begins; tweens in that frame move things after it.
            var fresh = ui.Raycast(Centre)?.sceneObject;
            world.Step();
            Assert.Equal(fresh?.name, events.pointer.pointerEnter?.name);
        }
        Assert.Equal(expected, events.pointer.pointerEnter?.name);
        // The hovered object being right is not enough; the element must also have received its
        // enter event.
        Assert.Contains(s.log, e => e.StartsWith(expected + ".enter@"));
    }

    /// <summary>
    /// Names the exact frame of each event for a button that slides in, slides out, and is then
    /// crossed by a moving pointer.
    /// </summary>
    [Fact]
    public void A_button_sliding_in_and_out_under_a_still_pointer_is_entered_and_left_the_frame_after_it_arrives_and_goes()
    {
        using var world = TestWorld.Create();
        var s = Build(world);
        var ui = UISystem.For(world.Engine);
        var button = s.btn.GetComponent<Button>()!;
        world.Pointer.MoveTo(Centre);
        world.Step(3);
        s.log.Clear();

        s.panel.TweenAnchorPosX(0, 0.5f);
        var arrived = -1;
        for (var i = 0; i < 60 && arrived < 0; i++)
        {
            // The hit test runs between frames, so a hit found now must be reported in the next
            // one, hence the plus one. The loop ends after that frame has been stepped.
            if (ui.Raycast(Centre)?.name == "btn") arrived = Time.frameCount + 1;
            world.Step();
        }
        Assert.True(arrived > 0, "the button never came under the pointer");
        // The old element is left before the new one is entered, both in the same frame, and
        // nothing else may be logged.
        Assert.Equal(new[] { $"under.exit@{arrived}", $"btn.enter@{arrived}" }, s.log);
        Assert.True(button.isPointerInside);
        // Lets the rest of the slide finish, so the way back starts from a panel at rest.
        world.Run(0.5);

        s.log.Clear();
        s.panel.TweenAnchorPosX(700, 0.5f);
        var left = -1;
        for (var i = 0; i < 60 && left < 0; i++)
        {
            if (ui.Raycast(Centre)?.name != "btn") left = Time.frameCount + 1;
            world.Step();
        }
        Assert.Equal(new[] { $"btn.exit@{left}", $"under.enter@{left}" }, s.log);
        Assert.False(button.isPointerInside);
        world.Run(0.5);

        // The pointer moving still leads as before: off the button's place and back onto it.
        s.log.Clear();
        // A direct write instead of a tween: the next step must report the button in its first
        // frame.
        s.panel.anchoredPosition = Vector2.Zero;
        world.Step();
        world.Pointer.MoveTo(new Vector2(100, 100));
        world.Pointer.MoveTo(Centre);
        var f = Time.frameCount;
        // The step and the two pointer moves take one frame each, which gives f - 2, f - 1 and f.
        // At (100, 100) there is nothing but the background.
        Assert.Equal(new[] { $"under.exit@{f - 2}", $"btn.enter@{f - 2}", $"btn.exit@{f - 1}", $"bg.enter@{f - 1}", $"bg.exit@{f}", $"btn.enter@{f}" }, s.log);
    }

    /// <summary>
    /// Compares the running hover and interactable state with fresh answers through six rounds of
    /// 200 frames, to catch combinations that the named cases miss.
    /// </summary>
    [Fact]
    public void Random_changes_under_resting_pointers_keep_hover_and_interactable_as_a_fresh_look_finds_them()
    {
        // A fixed seed repeats the same sequence on every run, so a failure can be reproduced.
        var rng = new Random(7);
        for (var round = 0; round < 6; round++)
        {
            using var world = TestWorld.Create();
            var s = Build(world);
            var ui = UISystem.For(world.Engine);
            var events = EventSystem.current!;
            var button = s.btn.GetComponent<Button>()!;
            // Mixes parents, pictures and empty boxes, so one change may affect the hit directly
            // or through an ancestor.
            var rects = new[] { s.holder, s.under.rectTransform, s.panel, s.btn.rectTransform, s.top.rectTransform, s.empty, s.mover, s.elsewhere };
            // Each round rests the pointer somewhere else near the centre, where the elements
            // overlap most.
            var point = new Vector2(rng.Next(700, 1220), rng.Next(300, 780));
            world.Pointer.MoveTo(point);
            for (var frame = 0; frame < 200; frame++)
            {
                var rt = rects[rng.Next(rects.Length)];
                // One change a frame, and 15 falls through to the default, so frames without any
                // change are checked too.
                switch (rng.Next(16))
                {
                    case 0: rt.anchoredPosition = new(rng.Next(-300, 300), rng.Next(-300, 300)); break;
                    case 1: rt.sizeDelta = new(rng.Next(0, 400), rng.Next(0, 400)); break;
                    case 2: rt.sceneObject.SetActive(!rt.sceneObject.activeSelf); break;
                    case 3: rt.localScale = new Vector3(rng.Next(1, 20) / 10f, 1, 1); break;
                    case 4: rt.SetAsFirstSibling(); break;
                    case 5: s.group.blocksRaycasts = !s.group.blocksRaycasts; s.group.interactable = rng.Next(2) == 0; break;
                    // Under the holder the button comes within reach of s.group; under the canvas
                    // it does not. The groups tested below therefore change with this move.
                    case 6: s.panel.SetParent(rng.Next(2) == 0 ? s.holder : s.canvas.transform, worldPositionStays: false); break;
                    // Boxes without an Image are passed over, and so turn this into another frame
                    // without a change.
                    case 7: if (rt.GetComponent<Image>() is { } g) g.raycastTarget = !g.raycastTarget; break;
                    case 8: s.plain.localPosition = new Vector3(rng.Next(-200, 200), rng.Next(-200, 200), 0); break;
                    // Runs for 12 frames, so later changes hit rects that are still moving,
                    // possibly with several tweens at once.
                    case 9: rt.TweenAnchorPos(new(rng.Next(-300, 300), rng.Next(-300, 300)), 0.2f); break;
                    case 10: s.group.ignoreParentGroups = !s.group.ignoreParentGroups; s.group.enabled = rng.Next(3) > 0; break;
                    case 11: s.drifter.SetParent(rng.Next(2) == 0 ? s.canvas.transform : null, worldPositionStays: false); break;
                    case 12: (rng.Next(2) == 0 ? s.drifter : s.floater).localPosition = new Vector3(rng.Next(-300, 300), rng.Next(-300, 300), 0); break;
                    case 13: if (rng.Next(2) == 0) s.liftGroup.enabled = !s.liftGroup.enabled; else s.liftGroup.interactable = !s.liftGroup.interactable; break;
                    case 14: s.lift.localPosition = new Vector3(rng.Next(-500, 500), rng.Next(-500, 500), 0); break;
                    default: break; // a frame where nothing changes
                }
                // The expected answers are all taken after the change and before the step, from
                // calls that do not go through the event system's hover state.
                var fresh = ui.Raycast(point)?.sceneObject;
                CanvasGroup.GetEffective(button.transform, out _, out var groupsAllow, out _);
                CanvasGroup.GetEffective(s.raisedButton.transform, out _, out var liftAllows, out _);
                world.Step();
                Assert.Equal(fresh?.name, events.pointer.pointerEnter?.name);
                // The button's own flag and its groups must both allow it.
                Assert.Equal(button.interactable && groupsAllow, button.IsInteractable());
                // No case touches this button's own flag, so the groups above it decide alone.
                Assert.Equal(liftAllows, s.raisedButton.IsInteractable());
            }
        }
    }

    /// <summary>
    /// A button's answer must be right at once, without a frame in between, after flags, component
    /// state, the hierarchy or the groups themselves change.
    /// </summary>
    [Fact]
    public void A_control_is_interactable_as_the_groups_above_it_say_after_each_change_to_them()
    {
        using var world = TestWorld.Create();
        Button button = null!;
        CanvasGroup outer = null!;
        RectTransform outerBox = null!, side = null!, inner = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            outerBox = Stretch(canvas, "outer");
            outer = Add<CanvasGroup>(outerBox);
            inner = Stretch(outerBox, "inner");
            button = Add<Button>(Picture(inner, "btn", Vector2.Zero, new(100, 100)));
            // A branch without a group at first, so moving the inner box here takes it out of the
            // outer group's reach.
            side = Stretch(canvas, "side");
        });
        // What changes, and whether the button may be used right after it and a frame later
        // (a destroy takes effect at the end of the frame).
        var steps = new (string what, Action change, bool now, bool later)[]
        {
            ("at first", () => { }, true, true),
            ("the outer group shuts", () => outer.interactable = false, false, false),
            ("the outer group's component is disabled", () => outer.enabled = false, true, true),
            ("it is enabled again", () => outer.enabled = true, false, false),
            ("a group on the inner box ignores its parents", () => Add<CanvasGroup>(inner).ignoreParentGroups = true, true, true),
            ("it stops ignoring them", () => inner.GetComponent<CanvasGroup>()!.ignoreParentGroups = false, false, false),
            ("the inner box moves out from under the outer group", () => inner.SetParent(side, worldPositionStays: false), true, true),
            ("and back", () => inner.SetParent(outerBox, worldPositionStays: false), false, false),
            ("the outer group is destroyed", () => EngineObject.Destroy(outer), false, true),
            ("a shut group comes up on the side box, the button under it", () => { Add<CanvasGroup>(side).interactable = false; inner.SetParent(side, false); }, false, false),
            ("the button's own flag", () => { side.GetComponent<CanvasGroup>()!.interactable = true; button.interactable = false; }, false, false),
        };
        // The steps build on each other, so their order matters. The destroy differs between now
        // and later, since the group still counts until the frame ends. The final step opens the
        // side group as it clears the button's flag, so the false can come from that flag alone.
        foreach (var (what, change, now, later) in steps)
        {
            change();
            Assert.True(now == button.IsInteractable(), $"{what}: right after the change");
            world.Step();
            Assert.True(later == button.IsInteractable(), $"{what}: a frame later");
            // The visible state may lag behind IsInteractable, so it is checked once the frame has
            // passed.
            Assert.Equal(later ? Selectable.SelectionState.Normal : Selectable.SelectionState.Disabled, button.currentSelectionState);
        }
    }
}
