/*
 * Pins down the helpers of ZLab: splitting and formatting text, finding the nearest transform,
 * removing children, drawing at random, comparing sibling order, and working with angles and
 * colours. Tests that need scene objects, the log or the random generator open a TestWorld first;
 * the others call ZLab directly. The random test swaps the source of the shared generator through
 * Rand.Override and gives it back with null before it counts real draws.
 */
using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Brasshold.Testing;

namespace Brasshold.Tests.core;

public class ZLabTests
{
    /// <summary>
    /// Blanks are dropped before a part but kept after it, as in "b ". A separator at the very end
    /// adds no empty part, so "a, b ,c," gives three, while an empty part in the middle stays. A
    /// text of blanks alone gives no parts, and a lone separator gives one empty part. The
    /// separator is matched whole, so ",," does not split "a,b".
    /// </summary>
    [Theory]
    [InlineData("  a, b ,c,", ",", new[] { "a", "b ", "c" })]
    [InlineData("a,,b", ",", new[] { "a", "", "b" })]
    [InlineData("abc", ",", new[] { "abc" })]
    [InlineData("   ", ",", new string[0])]
    [InlineData(",", ",", new[] { "" })]
    [InlineData("a,b", ",,", new[] { "a,b" })]
    [InlineData("x;  y ;", ";", new[] { "x", "y " })]
    public void ParseString_splits_and_drops_leading_blanks(string source, string separator, string[] expected)
    {
        using var world = TestWorld.Create();
        Assert.Equal(expected, ZLab.ParseString(source, separator));
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void ParseString_of_an_empty_text_logs_the_error_and_returns_nothing()
    {
        using var world = TestWorld.Create();
        // Unlike a text of blanks, which passes silently in the rows above, the empty text has to
        // leave exactly one error in the log.
        Assert.Empty(ZLab.ParseString("", ","));
        Assert.Equal(new LogEntry(LogLevel.Error, "Источник, пустая строка"), Assert.Single(world.Log.Entries));
    }

    /// <summary>
    /// The second argument picks the format: 0 gives whole seconds, 1 minutes and seconds, 2 adds
    /// hundredths, and 7 falls through to the plain number. 75.4 is 1 minute, 15 seconds and 40
    /// hundredths. Seconds are cut, not rounded, so 59.999 stays "00:59", and minutes run on past
    /// the hour, so 3600 gives "60:00".
    /// </summary>
    [Theory]
    [InlineData(75.4f, 0, "75")]
    [InlineData(75.4f, 1, "01:15")]
    [InlineData(75.4f, 2, "01:15:40")]
    [InlineData(59.999f, 1, "00:59")]
    [InlineData(3600f, 1, "60:00")]
    [InlineData(1.999f, 2, "00:01:100")]
    [InlineData(2.5f, 7, "2.5")]
    public void TimeString_formats_seconds(float time, int kol, string expected) =>
        Assert.Equal(expected, ZLab.TimeString(time, kol));

    /// <summary>
    /// Characters other than digits and the dot are skipped, the minus sign included, so "v2 build
    /// 31" joins up to "231". A second dot ends the reading: "1.2.3" stops at "1.2", and "..5"
    /// stops at ".".
    /// </summary>
    [Theory]
    [InlineData("Price: -12.50 USD", "12.50")]
    [InlineData("1.2.3", "1.2")]
    [InlineData(".5", ".5")]
    [InlineData("..5", ".")]
    [InlineData("abc", "")]
    [InlineData("v2 build 31", "231")]
    public void StringFloat_keeps_the_leading_number(string source, string expected) =>
        Assert.Equal(expected, ZLab.StringFloat(source));

    [Fact]
    public void NearestTransformToPoint_prefers_the_later_of_equals_and_honours_the_radius()
    {
        using var world = TestWorld.Create();
        Transform At(string n, float x, float y, float z = 0)
        {
            var o = new SceneObject(n);
            o.transform.position = new Vector3(x, y, z);
            return o.transform;
        }
        var left = At("left", -1, 0);
        var right = At("right", 1, 0);
        var deep = At("deep", 0, 0.5f, 10);
        var origin = At("origin", 0, 0);

        // Both lie exactly 1 away from the point, so the order of the list decides; swapping it
        // swaps the winner.
        Assert.Same(right, ZLab.NearestTransformToPoint([left, right], Vector3.Zero, 5, false));
        Assert.Same(left, ZLab.NearestTransformToPoint([right, left], Vector3.Zero, 5, false));
        Assert.Same(right, ZLab.NearestTransformToPoint([left, right], Vector3.Zero, 1, false)); // exactly at maxDist counts
        Assert.Null(ZLab.NearestTransformToPoint([left, right], Vector3.Zero, 0.99f, false));
        // Without z, deep is 0.5 away and beats left at 1; with z it is about 10 away and falls
        // outside the radius of 5.
        Assert.Same(deep, ZLab.NearestTransformToPoint([left, deep], Vector3.Zero, 5, isIgnorZ: true));
        Assert.Same(left, ZLab.NearestTransformToPoint([left, deep], Vector3.Zero, 5, isIgnorZ: false));
        // A radius of 0 still accepts a transform lying exactly on the point, and nothing else.
        Assert.Same(origin, ZLab.NearestTransformToPoint([left, origin, right], Vector3.Zero, 0, false));
        Assert.Null(ZLab.NearestTransformToPoint([left, right], Vector3.Zero, 0, false));
    }

    [Fact]
    public void DestroyAllChild_spares_only_a_live_exception_and_children_stay_until_the_frame_ends()
    {
        using var world = TestWorld.Create();
        var parent = new SceneObject("p");
        // ToArray matters: the lazy query would create three new children each time it was
        // enumerated.
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("c" + i, parent.transform)).ToArray();

        ZLab.DestroyAllChild(parent.transform, kids[1]);
        Assert.Equal(3, parent.transform.childCount); // still present until the end of the frame
        world.Step();
        Assert.Equal(new[] { false, true, false }, kids.Select(k => k.IsAlive));

        var gone = new SceneObject("gone");
        EngineObject.Destroy(gone);
        world.Step();
        // The child spared above is still there, so the count of 0 below proves that it went too.
        ZLab.DestroyAllChild(parent.transform, gone); // a destroyed exception spares nothing
        world.Step();
        Assert.Equal(0, parent.transform.childCount);
    }

    [Fact]
    public void Random_helpers_draw_from_the_shared_generator()
    {
        using var world = TestWorld.Create();
        var before = Rand.draws;
        Assert.Null(ZLab.RandomElement(Array.Empty<string>()));
        Assert.Equal(default, ZLab.RandomElement(Array.Empty<Color>()));
        Assert.Equal(before, Rand.draws); // empty lists draw nothing

        Rand.Override(() => 0);
        // A draw equal to the chance counts as true, so even a chance of 0 succeeds when the draw
        // is exactly 0.
        Assert.True(ZLab.Rbool(0));
        Rand.Override(() => 0.3);
        Assert.False(ZLab.Rbool(0));
        Assert.True(ZLab.Rbool(0.8f));
        Assert.False(ZLab.Rbool(-0.1f));
        // A draw just under 1 must still land on the last element and not run past the list.
        Rand.Override(() => 0.999999);
        Assert.True(ZLab.Rbool(1));
        Assert.Equal("c", ZLab.RandomElement(new[] { "a", "b", "c" }));
        // Ends the override; the count below needs varying draws.
        Rand.Override(null);

        // 4000 hits are expected, with a standard deviation of about 28, so a band of 200 either
        // way leaves chance failures very unlikely.
        var hits = Enumerable.Range(0, 5000).Count(_ => ZLab.Rbool(0.8f));
        Assert.InRange(hits, 3800, 4200);
    }

    [Fact]
    public void FirstSubling_finds_the_earliest_of_the_smallest_sibling_index()
    {
        using var world = TestWorld.Create();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var a0 = new SceneObject("a0", a.transform);
        var a1 = new SceneObject("a1", a.transform);
        var b0 = new SceneObject("b0", b.transform);
        // The result is a position in the given list, not a sibling index: a0 and b0 both have
        // index 0, and a0 comes first, at position 1.
        Assert.Equal(1, ZLab.FirstSubling([a1.transform, a0.transform, b0.transform]));
        // Gives a1 index 0 and pushes a0 to 1; a1 now ties with b0 and stands earlier, at position
        // 0.
        a1.transform.SetAsFirstSibling();
        Assert.Equal(0, ZLab.FirstSubling([a1.transform, a0.transform, b0.transform]));
    }

    [Fact]
    public void Geometry_and_colour_helpers()
    {
        // The angle runs from the second point to the first, in degrees, and the third argument is
        // added to it: straight up is 90, and with 80 it becomes 170.
        Assert.Equal(90f, ZLab.AngleForTwoPoint(new Vector2(0, 1), Vector2.Zero, 0), 3);
        Assert.Equal(170f, ZLab.AngleForTwoPoint(new Vector2(0, 1), Vector2.Zero, 80), 3);
        Assert.Equal(180f, ZLab.AngleForTwoPoint(new Vector2(-1, 0), Vector2.Zero, 0), 3);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), ZLab.Alpha(new Color(0.1f, 0.2f, 0.3f, 1), 0.5f));
        Assert.Equal(new Vector2(1, 2), new Vector3(1, 2, 3).XY());
    }
}
