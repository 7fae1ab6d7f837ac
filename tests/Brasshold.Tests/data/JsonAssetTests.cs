/*
 * Checks JsonAsset, which parses a JSON text and hands out its values through typed getters. A
 * fault has to arrive as a DataAssetException that starts with the asset's path and, where one
 * field is to blame, gives its place in the document. Most cases read the shared text Good, whose
 * fields are picked to succeed with one getter and fail with another.
 */
using Brasshold.Data;

namespace Brasshold.Tests.data;

public class JsonAssetTests
{
    const string Good = """{ "coinForAds": 50, "speed": 1.5, "name": "x", "on": true, "pos": [1, 2], "tint": "#FF8000", "items": [{ "cost": 3 }, { "cost": "free" }] }""";

    [Fact]
    public void Reads_typed_fields_with_fallbacks()
    {
        using var asset = JsonAsset.Parse(Good, "data/test.json");
        var root = asset.root;
        Assert.Equal(50, root.Int("coinForAds"));
        Assert.Equal(1.5f, root.Float("speed"));
        // The second argument is returned for an absent field; without it, a missing field is a
        // fault, as the next test shows.
        Assert.Equal(7, root.Int("absent", 7));
        Assert.True(root.Bool("on"));
        // The list holds two numbers, so z is filled with 0.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), root.Vec3("pos"));
        Assert.Equal(1f, root.Colour("tint").r);
    }

    [Theory]
    [InlineData("coinForAds", "data/test.json: field 'speed2': is missing")]
    [InlineData("name", "data/test.json: field 'name': expected a whole number, found \"x\"")]
    [InlineData("speed", "data/test.json: field 'speed': expected a whole number, found 1.5")]
    [InlineData("pos", "data/test.json: field 'pos': expected a whole number, found a list")]
    public void Faults_name_the_file_the_field_and_what_was_found(string field, string expected)
    {
        using var asset = JsonAsset.Parse(Good, "data/test.json");
        // The "coinForAds" row only selects the missing-field case and reads "speed2"; the other
        // rows read the named field as a whole number.
        var e = Assert.Throws<DataAssetException>(() => field == "coinForAds" ? asset.root.Float("speed2") : asset.root.Int(field));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void Nested_faults_carry_the_path_into_lists()
    {
        using var asset = JsonAsset.Parse(Good, "data/test.json");
        // The items are put in an array so that the second can be read alone; its cost is a word,
        // and the path must carry its index.
        var items = asset.root.Field("items").Items().ToArray();
        Assert.Equal(3, items[0].Int("cost"));
        var e = Assert.Throws<DataAssetException>(() => items[1].Int("cost"));
        Assert.Equal("items[1].cost", e.field);
    }

    [Fact]
    public void A_cut_short_or_missing_file_is_one_clear_fault()
    {
        // The first 30 characters end just after "speed": 1, so the object is never closed.
        var cut = Assert.Throws<DataAssetException>(() => JsonAsset.Parse(Good[..30], "data/test.json"));
        Assert.StartsWith("data/test.json: is not valid JSON", cut.Message);
        var missing = Assert.Throws<DataAssetException>(() => JsonAsset.Open("/nonexistent/x.json", "data/x.json"));
        // The message uses the second argument, not the path on disk.
        Assert.Equal("data/x.json: the file is missing", missing.Message);
    }
}
