/*
 * Checks ZTextValue, a label that writes a number straight away or counts towards it, or shows a
 * string instead. Build creates the label with its start value and optional settings, and Shown
 * reads the text on screen. Watch changes the value and steps frame by frame, collecting each new
 * text and the time of the last, which the table of changes is compared with. The remaining tests
 * cover interrupted counts, disabling, string labels and lookup by name.
 */
using Brasshold.Engine;
using Brasshold.Engine.UI;
using Brasshold.Testing;
using Brasshold.UI;
using static Brasshold.Tests.Engine.UI.UiKit;
using Format = Brasshold.UI.ZTextValue.FormatValue;

namespace Brasshold.Tests.ui;

public class ZTextValueTests
{
    static ZTextValue Build(TestWorld world, float start, Action<ZTextValue>? setup = null, string name = "score")
    {
        ZTextValue label = null!;
        world.Load(() =>
        {
            label = Add<ZTextValue>(Label(RootCanvas(), name, ""));
            label.nameText = name;
            label.value.Value = start;
            // Runs last but still inside the load callback, so it can override the name or value
            // before the label is first shown.
            setup?.Invoke(label);
        });
        return label;
    }

    static string Shown(ZTextValue label) => label.GetComponent<Text>()!.text;

    /// <summary>Every text the label shows from the change on, consecutive repeats dropped, and when the last one first showed.</summary>
    static (List<string> texts, double endedAt) Watch(TestWorld world, ZTextValue label, float to, double seconds)
    {
        var t0 = world.Time;
        label.value.Value = to;
        // Read before any frame passes, because a change must write its first text at once. If
        // nothing follows, endedAt stays 0.
        var texts = new List<string> { Shown(label) };
        var endedAt = 0.0;
        // Counts frames at 60 a second, so 1.5 s is 90 steps.
        for (var frames = (int)Math.Ceiling(seconds * 60); frames > 0; frames--)
        {
            world.Step();
            if (Shown(label) == texts[^1]) continue;
            texts.Add(Shown(label));
            endedAt = world.Time - t0;
        }
        return (texts, endedAt);
    }

    static string[] Counting(int from, int to, int by)
    {
        var list = new List<string>();
        // The sign of the step sets the direction and both ends are included: 0 to 100 by 5 gives
        // 21 texts. The step must not be zero.
        for (var v = from; by > 0 ? v <= to : v >= to; v += by) list.Add(v.ToString());
        return list.ToArray();
    }

    /// <summary>
    /// A count has timeChange / 0.05 steps: 100 over 1 s is 20 steps of 5, and -40 over 0.2 s is 4
    /// steps of -10. A change of 1, a zero duration and the formats f and s are written in one go,
    /// with i rounding 42.6 to 43.
    /// </summary>
    public static TheoryData<float, float, Format, float, string[], double> Changes => new()
    {
        // from, to, format, timeChange, texts shown from the change on, seconds until the last
        { 0, 100, Format.i, 1, Counting(0, 100, 5), 1.0 },
        { 100, 0, Format.i, 1, Counting(100, 0, -5), 1.0 },
        { 10, 11, Format.i, 1, ["11"], 0 },
        { 0, -40, Format.i, 0.2f, ["0", "-10", "-20", "-30", "-40"], 0.2 },
        { 5, 42.6f, Format.i, 0, ["43"], 0 },
        { 0, 3.14159f, Format.f, 1, ["3.14"], 0 },
        { 0, 2.5f, Format.s, 2, ["2.5"], 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_written_or_counted_in_steps_of_the_tick(float from, float to, Format format, float timeChange, string[] expected, double lasts)
    {
        using var world = TestWorld.Create();
        var label = Build(world, from, l => { l.format = format; l.timeChange = timeChange; });
        world.Step();

        // Watches half a second longer than the count should take, so that a text arriving late
        // would spoil the comparison.
        var (texts, endedAt) = Watch(world, label, to, timeChange + 0.5);

        Assert.Equal(expected, texts);
        // Steps come every 0.05 s of game time; the last lands within a frame of the duration.
        Assert.InRange(endedAt, lasts, lasts + 1.5 / 60);
    }

    [Fact]
    public void Enabling_writes_the_current_value_at_once_and_a_new_change_restarts_from_the_pairs_old_value()
    {
        using var world = TestWorld.Create();
        var label = Build(world, 42, l => l.timeChange = 1);
        Assert.Equal("42", Shown(label)); // no count on enable

        label.value.Value = 0;
        world.Run(0.5);
        Assert.Equal("21", Shown(label)); // 42 → 0 by 2.1 a step, ten steps in

        // The new count starts from 0 (the pair's old value), not from the 21 on screen.
        label.value.Value = 20;
        Assert.Equal("0", Shown(label));
        // From 0 to 20 in 1 s is 1 a step, and two steps fit in 0.1 s.
        world.Run(0.1);
        Assert.Equal("2", Shown(label));

        label.sceneObject.SetActive(false);
        world.Run(2);
        Assert.Equal("2", Shown(label)); // the count ended where it was

        label.sceneObject.SetActive(true);
        Assert.Equal("20", Shown(label));
        // A full count's length passes without a change, so the interrupted count was not resumed
        // on enabling.
        world.Run(1);
        Assert.Equal("20", Shown(label));
    }

    [Fact]
    public void A_string_label_follows_its_string_and_ignores_the_number_and_FindText_finds_labels_by_name()
    {
        using var world = TestWorld.Create();
        var template = SceneObject.CreateTemplate("template-label");
        // A named label on a template, outside the loaded scene, which FindText is expected to
        // find as well.
        Add<ZTextValue>(template.transform).nameText = "stored";
        var label = Build(world, 7, l => { l.isOtherType = true; l.valueString.Value = "ready"; }, name: "status");
        Assert.Equal("ready", Shown(label));

        label.valueString.Value = "reloading";
        label.value.Value = 99;
        // Gives the changed number a frame in which it could wrongly overwrite the string.
        world.Step();
        Assert.Equal("reloading", Shown(label));

        label.sceneObject.SetActive(false);
        Assert.Same(label, ZTextValue.FindText("status"));
        Assert.Same(template.GetComponent<ZTextValue>(), ZTextValue.FindText("stored"));
        Assert.Null(ZTextValue.FindText("Status"));
        // The failed lookup of "Status" just returns null; unlike the lookups of buttons and
        // sliders, it logs nothing.
        Assert.Empty(world.Log.Entries);
    }
}
