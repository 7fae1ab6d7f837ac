/*
 * Checks the flat list of graphics that the UI hands over for drawing: its order, what is left
 * out, the combined colours, the screen positions and the cost of building it. Tests load a scene,
 * call BuildDrawList on the world's UISystem and compare the items with hand-worked values, with
 * the transforms themselves or with a separately built list. The last two kinds matter when
 * caching is changed: a list that is kept must follow every change made to the scene, and warm
 * frames must not allocate.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.Engine.UI;

public class UIDrawListTests
{
    [Fact]
    public void Canvases_draw_bottom_first_and_each_tree_parent_first_then_siblings_in_order()
    {
        using var world = TestWorld.Create();
        world.Load(() =>
        {
            var top = RootCanvas("top", sortingOrder: 1);
            var p = Picture(top, "P", Vector2.Zero, new(500, 500));
            Picture(p, "C1", Vector2.Zero, new(100, 100));
            var c2 = Picture(p, "C2", Vector2.Zero, new(100, 100));
            Picture(c2, "G", Vector2.Zero, new(10, 10));
            Picture(top, "Q", Vector2.Zero, new(10, 10));
            Picture(RootCanvas("low", sortingOrder: 0), "X", Vector2.Zero, new(10, 10));
            // Sorting order 9 would put this canvas on top; being behind the world must still
            // place it first.
            Picture(RootCanvas("bg", sortingOrder: 9, behindWorld: true), "BG", Vector2.Zero, new(10, 10));
        });
        var list = UISystem.For(world.Engine).BuildDrawList();
        // G comes before Q because a whole subtree is finished before the next sibling starts.
        Assert.Equal(new[] { "BG", "X", "P", "C1", "C2", "G", "Q" }, Names(list.items));
        Assert.Equal(new[] { "BG" }, Names(list.behindWorld));
        // The list holds seven items, and the one behind the world is not counted here.
        Assert.Equal(6, list.overWorld.Length);
    }

    [Fact]
    public void Only_visible_graphics_are_listed_with_colour_tint_and_group_alpha_combined()
    {
        using var world = TestWorld.Create();
        world.SetScreen(1280, 720);
        Image tinted = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            // From here to "under-faded", each graphic is hidden in a different way: inactive
            // object, disabled component, clear colour, empty text and a parent group with zero
            // alpha. Leaving out one of these checks would add its name to the result.
            Picture(canvas, "inactive", Vector2.Zero, new(10, 10)).sceneObject.SetActive(false);
            Picture(canvas, "disabled", Vector2.Zero, new(10, 10)).enabled = false;
            Picture(canvas, "clear", Vector2.Zero, new(10, 10), Color.clear);
            Label(canvas, "empty-label", "");
            var faded = Stretch(canvas, "faded");
            Add<CanvasGroup>(faded).alpha = 0;
            Picture(faded, "under-faded", Vector2.Zero, new(10, 10));
            var half = Stretch(canvas, "half");
            Add<CanvasGroup>(half).alpha = 0.5f;
            tinted = Picture(half, "tinted", new(-300, 150), new(120, 60), new Color(1, 0.5f, 0.5f, 0.8f));
            tinted.rectTransform.pivot = new Vector2(0, 0);
            Label(canvas, "label", "<b>hi</b>");
        });
        // A duration of 0 applies the tint at once, so no step is needed before the list is built.
        tinted.CrossFadeColor(new Color(0.5f, 1, 1, 1), 0, ignoreTimeScale: true);

        var items = UISystem.For(world.Engine).BuildDrawList().items.ToArray();
        Assert.Equal(new[] { "tinted", "label" }, Names(items));
        var d = items[0];
        // Own colour times tint times group alpha: red 1 × 0.5, green and blue 0.5 × 1, alpha 0.8
        // × 1 × 0.5 = 0.4. The group affects alpha only.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.4f), d.color);
        Assert.Same(tinted, d.image);
        Assert.Equal(2f / 3f, d.pixelScale, 4);
        // Pivot at the bottom-left: the anchored point is the rect's corner.
        var s = 2f / 3f;
        // Corners are in screen pixels: (-300, 150) scaled by 2/3 from the middle (640, 360) gives
        // (440, 460). Adding the size of 120 by 60 units puts the opposite corner at (520, 500).
        Assert.True(Vector2.Distance(new Vector2(640 - 300 * s, 360 + 150 * s), d.bottomLeft) < 0.01f);
        Assert.True(Vector2.Distance(new Vector2(640 - 180 * s, 360 + 210 * s), d.topRight) < 0.01f);
        // The rect stays in unscaled local units with its origin at the pivot, so it starts at 0,
        // 0 here.
        Assert.Equal(new Rect(0, 0, 120, 60), d.rect);
        Assert.NotNull(items[1].text);
    }

    [Fact]
    public void Listed_and_hit_rectangles_follow_resized_moved_and_reparented_parents_and_the_screen()
    {
        using var world = TestWorld.Create();
        world.SetScreen(1280, 720);
        RectTransform panel = null!;
        Image stretched = null!, corner = null!, inner = null!;
        SceneObject plain = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            // Stretched anchors, an off-centre pivot, rotation and uneven scale are combined so
            // that an error in any one of them shifts the corners of the graphics below.
            panel = Box(canvas, "panel", new(0.1f, 0.2f), new(0.7f, 0.9f), new(0.25f, 0.75f), new(13, -7), new(-20, 30));
            panel.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.17f);
            panel.localScale = new Vector3(1.3f, 0.8f, 1);
            stretched = FullPicture(panel, "stretched");
            corner = Box(stretched, "corner", Vector2.One, Vector2.One, Vector2.One, new(-3, -4), new(40, 20)).sceneObject.AddComponent<Image>();
            // A plain transform between: what hangs under it is placed in no rectangle at all.
            plain = new SceneObject("plain", panel);
            plain.transform.localPosition = new Vector3(5, 6, 0);
            inner = Picture(plain.transform, "inner", new(60, 40), new(30, 30));
        });
        var ui = UISystem.For(world.Engine);
        var graphics = new Graphic[] { stretched, corner, inner };

        // Compares each listed item with what its transform reports right now, so a stale cached
        // rectangle shows up. The raycast also needs each graphic's centre to be free of the
        // others; keep that in mind when moving anything in this scene.
        void Check(string when)
        {
            var items = ui.BuildDrawList().items.ToArray();
            Span<Vector3> c = stackalloc Vector3[4];
            foreach (var g in graphics)
            {
                var rt = (RectTransform)g.transform;
                // Fails if a graphic is missing and also if it is listed twice.
                var item = Assert.Single(items, i => i.graphic == g);
                Assert.True(item.rect == rt.rect, $"{when}: {g.name} listed with {item.rect}, its rect is {rt.rect}");
                rt.GetWorldCorners(c);
                // World corners run from the bottom-left at index 0 to the top-right at index 2,
                // so these two span the rectangle.
                Assert.True(Vector2.Distance(item.bottomLeft, new(c[0].X, c[0].Y)) < 1e-3f, $"{when}: {g.name} bottom-left");
                Assert.True(Vector2.Distance(item.topRight, new(c[2].X, c[2].Y)) < 1e-3f, $"{when}: {g.name} top-right");
                Assert.True(ui.Raycast(RectTransformUtility.GetScreenCenter(rt)) == g, $"{when}: {g.name} is not hit at its centre");
            }
        }

        Check("built");
        // No step runs between this change and the check, so a new size must reach the children as
        // soon as the list is requested. The same goes for the moves and re-parenting below.
        panel.sizeDelta = new Vector2(-200, -60);
        Check("parent resized");
        panel.anchoredPosition += new Vector2(-40, 25);
        panel.pivot = new Vector2(0.6f, 0.4f);
        Check("parent moved");
        // Keeping the local values instead of the world position makes the picture land somewhere
        // else, so its placement must be worked out again against the new parent.
        inner.transform.SetParent(stretched.transform, worldPositionStays: false);
        Check("re-parented under a rectangle");
        inner.transform.SetParent(plain.transform, worldPositionStays: false);
        world.SetScreen(900, 1000);
        // Unlike the edits above, the new screen size is given a step to reach the canvas before
        // checking.
        world.Step();
        Check("screen resized");
    }

    [Fact]
    public void Building_the_draw_list_and_dispatching_pointer_frames_allocate_nothing_once_warm()
    {
        using var world = TestWorld.Create();
        Text label = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            for (var i = 0; i < 20; i++)
            {
                // Buttons are 40 wide and 50 apart, which leaves gaps of 10 between them.
                var b = Picture(canvas, "b" + i, new(-500 + i * 50, 0), new(40, 40));
                Add<Button>(b);
                Add<CanvasGroup>(b).alpha = 0.9f;
            }
            label = Label(canvas, "label", "<b>x</b> <size=40>y</size>");
        });
        var ui = UISystem.For(world.Engine);
        var input = InputSystem.Install(world.Engine);
        void Frame(int i)
        {
            // Moves 25 per frame and starts over after 40 frames. Even steps land on button
            // centres such as 460, odd ones in gaps such as 485, so hover is entered or left
            // nearly every time.
            input.queue.PointerMove(new Vector2(460 + i % 40 * 25, 540));
            // Pressed on the first button, which covers x 440 to 480, and released there five
            // frames later, with pointer moves in between.
            if (i % 10 == 0) input.queue.PointerDown(new Vector2(470, 540));
            if (i % 10 == 5) input.queue.PointerUp(new Vector2(470, 540));
            input.Dispatch();
            input.Dispatch(); // an idle frame: hover refresh only
            ui.BuildDrawList();
            label.GetRuns();
        }
        // 50 frames cover the full 40-frame pointer cycle and several presses, so buffers can grow
        // and first-use costs are paid before measuring starts.
        for (var i = 0; i < 50; i++) Frame(i);

        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_list_kept_while_nothing_changes_is_what_a_fresh_build_gives_after_every_kind_of_change()
    {
        // A fixed seed makes a failure repeatable. The generator carries on across rounds, so each
        // new world gets a different series of changes.
        var rng = new Random(11);
        for (var round = 0; round < 5; round++)
        {
            using var world = TestWorld.Create();
            Canvas low = null!, high = null!;
            var pictures = new List<Image>();
            var labels = new List<Text>();
            CanvasGroup group = null!;
            WholeGroup whole = null!;
            Transform plain = null!, lift = null!;
            world.Load(() =>
            {
                low = RootCanvas("low");
                var panel = Box(low, "panel", Vector2.Zero, new(800, 600));
                group = Add<CanvasGroup>(panel);
                for (var i = 0; i < 4; i++) pictures.Add(Picture(panel, "p" + i, new(i * 90 - 150, 0), new(80, 80)));
                labels.Add(Label(pictures[0], "caption", "Go"));
                var dialog = Box(low, "dialog", Vector2.Zero, new(300, 200));
                whole = WholeGroup.On(dialog.sceneObject);
                pictures.Add(Picture(dialog, "dialog_face", Vector2.Zero, new(300, 200)));
                labels.Add(Label(dialog, "dialog_text", "Sure?"));
                // This transform has no rectangle, and neither has "lift" above the second canvas.
                // Moving them tests that changes are noticed through ancestors outside the layout.
                plain = new SceneObject("plain", low.transform).transform;
                pictures.Add(Picture(plain, "on_plain", Vector2.Zero, new(50, 50)));
                lift = new SceneObject("lift").transform;
                var highObj = new SceneObject("high", lift, rect: true);
                high = highObj.AddComponent<Canvas>();
                high.sortingOrder = 3;
                pictures.Add(Picture(high, "raised", Vector2.Zero, new(60, 60)));
            });
            var ui = UISystem.For(world.Engine);
            // The reference list: Build is called on it in every frame, while the UI system may
            // return what it already has.
            var fresh = new UIDrawList();
            for (var frame = 0; frame < 120; frame++)
            {
                var g = pictures[rng.Next(pictures.Count)];
                var rt = g.rectTransform;
                // Of 16 equally likely cases, 0 to 14 alter something and 15 leaves the scene
                // alone, so both rebuilding and keeping get tried. A case may also draw the value
                // that is already set.
                switch (rng.Next(16))
                {
                    // Alpha is drawn from 0, 0.5 and 1, here and in several cases below, so
                    // graphics drop out of the list and return instead of just changing shade.
                    case 0: g.color = new Color(1, rng.Next(4) / 3f, 1, rng.Next(3) / 2f); break;
                    case 1: g.alpha = rng.Next(3) / 2f; break;
                    // The duration is 0, 0.05 or 0.1 seconds. A running fade can alter colours in
                    // later frames where nothing is assigned, and the kept list must follow that
                    // too.
                    case 2: g.CrossFadeColor(new Color(rng.Next(2), 1, 1), rng.Next(3) * 0.05f, true); break;
                    case 3: group.alpha = rng.Next(3) / 2f; break;
                    case 4: labels[rng.Next(labels.Count)].text = rng.Next(2) == 0 ? "" : "Text " + frame; break;
                    case 5: whole.shown = rng.Next(2) == 0; break;
                    case 6: g.sceneObject.SetActive(!g.sceneObject.activeSelf); break;
                    case 7: g.enabled = !g.enabled; break;
                    case 8: rt.anchoredPosition = new(rng.Next(-300, 300), rng.Next(-300, 300)); break;
                    case 9: rt.localScale = new Vector3(rng.Next(1, 30) / 10f, 1, 1); break;
                    case 10: rt.SetAsFirstSibling(); break;
                    // Changes the order of whole canvases and moves this one between the parts
                    // behind and over the world, which also shifts the behind-world count.
                    case 11: high.sortingOrder = rng.Next(-2, 3); high.renderBehindWorld = rng.Next(4) == 0; break;
                    case 12: if (rng.Next(2) == 0) plain.localPosition = new Vector3(rng.Next(-100, 100), 0, 0); else lift.localPosition = new Vector3(0, rng.Next(-100, 100), 0); break;
                    case 13: world.SetScreen(rng.Next(2) == 0 ? 1920 : 1280, rng.Next(2) == 0 ? 1080 : 900); break;
                    case 14: group.ignoreParentGroups = !group.ignoreParentGroups; group.enabled = rng.Next(3) > 0; break;
                    default: break; // nothing changes
                }
                // Lets running fades advance and a new screen size take effect before the two
                // lists are built from the same state.
                world.Step();
                var kept = ui.BuildDrawList();
                fresh.Build(ui.GetCanvasesInDrawOrder());
                Assert.Equal(fresh.behindWorldCount, kept.behindWorldCount);
                // Compares the items one by one in order, so a stale colour or position fails just
                // as a wrong sequence does.
                Assert.Equal(fresh.items.ToArray(), kept.items.ToArray());
            }
        }
    }

    /// <summary>
    /// Written as a loop because a span cannot be passed to LINQ's Select.
    /// </summary>
    static string[] Names(ReadOnlySpan<UIDrawItem> items)
    {
        var names = new string[items.Length];
        for (var i = 0; i < items.Length; i++) names[i] = items[i].graphic.name;
        return names;
    }
}
