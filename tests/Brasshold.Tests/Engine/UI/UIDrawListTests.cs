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
            Picture(RootCanvas("bg", sortingOrder: 9, behindWorld: true), "BG", Vector2.Zero, new(10, 10));
        });
        var list = UISystem.For(world.Engine).BuildDrawList();
        Assert.Equal(new[] { "BG", "X", "P", "C1", "C2", "G", "Q" }, Names(list.items));
        Assert.Equal(new[] { "BG" }, Names(list.behindWorld));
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
        tinted.CrossFadeColor(new Color(0.5f, 1, 1, 1), 0, ignoreTimeScale: true);

        var items = UISystem.For(world.Engine).BuildDrawList().items.ToArray();
        Assert.Equal(new[] { "tinted", "label" }, Names(items));
        var d = items[0];
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.4f), d.color);
        Assert.Same(tinted, d.image);
        Assert.Equal(2f / 3f, d.pixelScale, 4);
        // Pivot at the bottom-left: the anchored point is the rect's corner.
        var s = 2f / 3f;
        Assert.True(Vector2.Distance(new Vector2(640 - 300 * s, 360 + 150 * s), d.bottomLeft) < 0.01f);
        Assert.True(Vector2.Distance(new Vector2(640 - 180 * s, 360 + 210 * s), d.topRight) < 0.01f);
        Assert.Equal(new Rect(0, 0, 120, 60), d.rect);
        Assert.NotNull(items[1].text);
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
            input.queue.PointerMove(new Vector2(460 + i % 40 * 25, 540));
            if (i % 10 == 0) input.queue.PointerDown(new Vector2(470, 540));
            if (i % 10 == 5) input.queue.PointerUp(new Vector2(470, 540));
            input.Dispatch();
            input.Dispatch(); // an idle frame: hover refresh only
            ui.BuildDrawList();
            label.GetRuns();
        }
        for (var i = 0; i < 50; i++) Frame(i);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static string[] Names(ReadOnlySpan<UIDrawItem> items)
    {
        var names = new string[items.Length];
        for (var i = 0; i < items.Length; i++) names[i] = items[i].graphic.name;
        return names;
    }
}
