/*
 * Checks how nested canvas groups combine their alpha, interactable and blocksRaycasts settings,
 * and that drawing, hit testing, hover and controls all follow the same result. The first test
 * builds one outer and one inner group from each data row and compares the computed values with
 * the draw list and a raycast. The second puts a group above a root canvas and applies a series of
 * changes to one living scene. Both place a fallback picture behind the button, so a hit that
 * passes through still has a name to report.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.Input;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.Engine.UI;

public class CanvasGroupTests
{
    // outer → inner → the button's image; each group: alpha, interactable, blocksRaycasts.
    [Theory]
    [InlineData(0.5f, true, true, true, 0.5f, true, true, false, 0.25f, true, true)]
    [InlineData(1f, false, true, true, 1f, true, true, false, 1f, false, true)]
    [InlineData(1f, true, false, true, 1f, true, true, false, 1f, true, false)]
    [InlineData(1f, true, true, true, 0.8f, true, false, false, 0.8f, true, false)]
    [InlineData(0.2f, false, false, true, 0.8f, true, true, true, 0.8f, true, true)] // inner ignores outer
    [InlineData(0.2f, false, false, false, 0.8f, true, true, false, 0.8f, true, true)] // outer group disabled
    [InlineData(0.5f, true, true, true, 0f, true, true, false, 0f, true, true)]
    public void Groups_multiply_alpha_and_and_their_flags_up_to_a_group_that_ignores_its_parents(
        float outerAlpha, bool outerInteractable, bool outerBlocks, bool outerEnabled,
        float innerAlpha, bool innerInteractable, bool innerBlocks, bool innerIgnoresParents,
        float alpha, bool interactable, bool blocks)
    {
        using var world = TestWorld.Create();
        Button button = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            // Lies behind the button and outside both groups, so it is what the raycast finds when
            // the groups let the point through.
            Picture(canvas, "under", Vector2.Zero, new(600, 600));
            var outer = Stretch(canvas, "outer");
            var g1 = Add<CanvasGroup>(outer);
            // A disabled outer group must count as absent, so its 0.2 alpha and its two false
            // flags leave the result untouched in that row.
            g1.alpha = outerAlpha; g1.interactable = outerInteractable; g1.blocksRaycasts = outerBlocks; g1.enabled = outerEnabled;
            var inner = Stretch(outer, "inner");
            var g2 = Add<CanvasGroup>(inner);
            g2.alpha = innerAlpha; g2.interactable = innerInteractable; g2.blocksRaycasts = innerBlocks; g2.ignoreParentGroups = innerIgnoresParents;
            // The image has an alpha of its own, 0.5, to show that the group alpha multiplies it:
            // with both groups at 0.5, the drawn alpha is 0.5 * 0.25 = 0.125.
            var img = Picture(inner, "btn", Vector2.Zero, new(100, 100), new Color(1, 1, 1, 0.5f));
            button = Add<Button>(img);
            // No transition, so the button's state adds no tint to the colour checked below.
            button.transition = Selectable.Transition.None;
        });

        // Walks up from the button itself, which carries no group, so the result comes entirely
        // from the inner and outer boxes.
        CanvasGroup.GetEffective(button.transform, out var a, out var i, out var b);
        Assert.Equal(alpha, a, 5);
        Assert.Equal(interactable, i);
        Assert.Equal(blocks, b);
        Assert.Equal(interactable, button.IsInteractable());

        // The draw list and the raycast agree with the rule.
        var ui = UISystem.For(world.Engine);
        var drawn = ui.BuildDrawList().items.ToArray().Where(d => d.graphic.name == "btn").ToArray();
        // At alpha 0 the picture must be missing from the draw list altogether. It still takes the
        // hit below, because blocking depends on the flag and not on visibility.
        if (alpha > 0) Assert.Equal(0.5f * alpha, Assert.Single(drawn).color.a, 5);
        else Assert.Empty(drawn);
        Assert.Equal(blocks ? "btn" : "under", ui.Raycast(new Vector2(960, 540))!.name);
    }

    /// <summary>
    /// The group sits on a plain object that holds the canvas, so the walk up from the button must
    /// not stop at the root canvas.
    /// </summary>
    [Fact]
    public void Groups_above_a_root_canvas_gate_its_hits_and_controls_as_groups_inside_it_do()
    {
        using var world = TestWorld.Create();
        Button button = null!;
        CanvasGroup above = null!;
        Canvas canvas = null!;
        world.Load(() =>
        {
            // A second canvas, sorted below the main one, receives the pointer whenever the group
            // above stops blocking.
            var floor = RootCanvas("Floor", sortingOrder: -1);
            FullPicture(floor, "floor");
            var holder = new SceneObject("Holder");
            above = holder.AddComponent<CanvasGroup>();
            canvas = RootCanvas();
            canvas.transform.SetParent(holder.transform, worldPositionStays: false);
            button = Add<Button>(Picture(canvas, "btn", Vector2.Zero, new(100, 100)));
            button.transition = Selectable.Transition.None;
        });
        var ui = UISystem.For(world.Engine);
        var events = EventSystem.current!;
        var centre = new Vector2(960, 540);
        // The pointer is placed once and then rests, so later hover changes come from the groups
        // alone.
        world.Pointer.MoveTo(centre);
        world.Step(2);
        // What changes, what the still pointer is then over, and whether the button may be used.
        var steps = new (string what, Action change, string hit, bool usable)[]
        {
            ("at first", () => { }, "btn", true),
            ("the group above stops blocking", () => above.blocksRaycasts = false, "floor", true),
            ("it blocks again but shuts", () => { above.blocksRaycasts = true; above.interactable = false; }, "btn", false),
            ("it stops blocking once more", () => above.blocksRaycasts = false, "floor", false),
            ("its component is disabled", () => above.enabled = false, "btn", true),
            ("and enabled again", () => above.enabled = true, "floor", false),
            ("a group on the canvas ignores its parents", () => Add<CanvasGroup>(canvas).ignoreParentGroups = true, "btn", true),
            ("it stops ignoring them", () => canvas.GetComponent<CanvasGroup>()!.ignoreParentGroups = false, "floor", false),
            ("the group above is destroyed", () => EngineObject.Destroy(above), "btn", true),
        };
        // Changes add up from step to step. Disabling the component gives "btn" and true although
        // both its flags are still false, and enabling it brings "floor" and false back. Blocking
        // and interactable stay independent: in the second step the button is not hit but remains
        // usable.
        foreach (var (what, change, hit, usable) in steps)
        {
            change();
            // Gives hover time to catch up, since it follows a change on the next frame; the
            // destroy also needs the end of a frame.
            world.Step(2);
            // Asks three separate paths the same question: a direct hit test, the event system's
            // hovered object and the button. The message names the step, which a bare comparison
            // would not.
            Assert.True(hit == ui.Raycast(centre)?.name, $"{what}: the hit test");
            Assert.True(hit == events.pointer.pointerEnter?.name, $"{what}: the hovered object");
            Assert.True(usable == button.IsInteractable(), $"{what}: the button");
        }
    }
}
