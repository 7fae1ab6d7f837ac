/*
 * Covers toggles on their own and in a group: what a click changes, what is reported, and how a
 * group keeps one member on. MakeToggle builds a background picture that carries the toggle, with
 * a smaller check mark as its child. Tests load these into a world, click through the simulated
 * pointer and then read the state of each toggle.
 */
using System.Numerics;
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using R3;
using static Brasshold.Tests.Engine.UI.UiKit;

namespace Brasshold.Tests.Engine.UI;

public class ToggleTests
{
    static Toggle MakeToggle(Component parent, string name, Vector2 at, bool on, ToggleGroup? group = null)
    {
        var bg = Picture(parent, name, at, new(80, 80));
        var t = Add<Toggle>(bg);
        // The starting state goes into the field before the group is assigned, so a test can set
        // up a group with one member on or with none.
        t.m_IsOn = on;
        t.group = group;
        t.graphic = Picture(bg, name + "-check", Vector2.Zero, new(40, 40));
        return t;
    }

    [Fact]
    public void A_click_flips_the_toggle_reports_it_and_fades_the_check_mark()
    {
        using var world = TestWorld.Create();
        Toggle toggle = null!;
        world.Load(() => toggle = MakeToggle(RootCanvas(), "sound", Vector2.Zero, on: true));
        var seen = new List<bool>();
        toggle.onValueChanged.Subscribe(seen.Add);
        Assert.Equal(1f, toggle.graphic!.canvasColor.a);

        world.Pointer.Click((RectTransform)toggle.transform);
        // Gives the check mark time to fade; its alpha is tested for exactly 0, so the fade must
        // have finished.
        world.Run(0.2);
        Assert.False(toggle.isOn);
        Assert.Equal(0f, toggle.graphic.canvasColor.a);
        // At zero alpha the check mark must drop out of the draw list altogether, not be drawn
        // invisibly.
        Assert.DoesNotContain(UISystem.For(world.Engine).BuildDrawList().items.ToArray(), d => d.graphic == toggle.graphic);

        world.Pointer.Click(toggle.graphic.rectTransform); // the check mark bubbles to the toggle
        Assert.True(toggle.isOn);
        // This third change must stay out of the recorded list, which ends with the second click.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void In_a_group_turning_one_on_turns_the_others_off_and_the_on_one_cannot_be_switched_off()
    {
        using var world = TestWorld.Create();
        Toggle a = null!, b = null!, c = null!;
        world.Load(() =>
        {
            var canvas = RootCanvas();
            var group = Add<ToggleGroup>(Stretch(canvas, "group"));
            a = MakeToggle(group, "a", new(-200, 0), on: true, group);
            b = MakeToggle(group, "b", Vector2.Zero, on: false, group);
            c = MakeToggle(group, "c", new(200, 0), on: false, group);
        });
        world.Pointer.Click((RectTransform)b.transform);
        Assert.Equal(new[] { false, true, false }, new[] { a.isOn, b.isOn, c.isOn });

        // Clicking the member that is already on must leave it on, as the group does not yet allow
        // switching off.
        world.Pointer.Click((RectTransform)b.transform);
        Assert.True(b.isOn);

        // The group rule holds for assignment from code as well as for clicks.
        c.isOn = true;
        Assert.Equal(new[] { false, false, true }, new[] { a.isOn, b.isOn, c.isOn });

        // With switching off allowed, the same kind of click that had no effect on b may now leave
        // the group with none on.
        c.group!.allowSwitchOff = true;
        world.Pointer.Click((RectTransform)c.transform);
        Assert.False(c.isOn);
    }

    [Fact]
    public void A_group_with_none_on_turns_its_first_member_on_when_it_starts()
    {
        using var world = TestWorld.Create();
        Toggle a = null!, b = null!;
        world.Load(() =>
        {
            var group = Add<ToggleGroup>(Stretch(RootCanvas(), "group"));
            a = MakeToggle(group, "a", new(-200, 0), on: false, group);
            b = MakeToggle(group, "b", Vector2.Zero, on: false, group);
        });
        // The group picks its member while the world runs, so a step has to pass before the states
        // are read. The first one created is expected.
        world.Step();
        Assert.True(a.isOn);
        Assert.False(b.isOn);
    }
}
