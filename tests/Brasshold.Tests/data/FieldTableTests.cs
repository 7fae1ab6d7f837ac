/*
 * Checks the table-driven reading of data records, first with a small Row and its own table, then
 * with a whole gun text read by GunDefinition.Parse. A table entry joins a field name, a reader
 * for the value and a setter into the record. Read parses a JSON text, takes its "row" object and
 * runs the table over it. Bad data must surface as a DataAssetException that names the file, the
 * field's path and the broken rule, while a badly built table fails before any data is read.
 */
using System.Numerics;
using Brasshold.Data;
using Brasshold.Weapons;

namespace Brasshold.Tests.data;

public class FieldTableTests
{
    sealed class Row
    {
        /// <summary>
        /// Survives when the file leaves count out, so a record's initial values serve as the
        /// defaults of its optional fields.
        /// </summary>
        public int count = 3;
        public string label = "";
        public Vector2? range;
        public int? extra;
    }

    /// <summary>
    /// The order of entries matters: the condition on extra looks at r.count, so count must already
    /// be read by then. The same order appears in the message that lists the known fields.
    /// </summary>
    static readonly FieldTable<object?, Row> s_table = new FieldTable<object?, Row>()
        .Optional("count", Fields<object?>.IntIn(1, 99), (r, v) => r.count = v)
        .Required("label", Fields<object?>.TextUpTo(8), (r, v) => r.label = v)
        .Optional("range", Fields<object?>.Range.OrNull(), (r, v) => r.range = v)
        .Required("extra", Fields<object?>.Int.OrNull(), (r, v) => r.extra = v, when: r => r.count > 10);

    static Row Read(string json)
    {
        // The path only labels the messages; no such file is opened. The asset is disposed on
        // return, which the row outlives because it holds plain values of its own.
        using var asset = JsonAsset.Parse(json, "data/rows.json");
        return s_table.Read(asset.root.Field("row"), null);
    }

    [Fact]
    public void A_row_reads_its_field_and_an_absent_optional_one_keeps_the_records_default()
    {
        var r = Read("""{ "row": { "label": "ok", "range": [1, 2] } }""");
        // Count keeps its 3, which is not above 10, so extra is not asked for although it is
        // listed as required.
        Assert.Equal((3, "ok", new Vector2(1, 2), (int?)null), (r.count, r.label, r.range, r.extra));
        // A conditional field is read only when its condition holds.
        Assert.Equal(5, Read("""{ "row": { "label": "ok", "count": 12, "extra": 5 } }""").extra);
    }

    /// <summary>
    /// 0 and 100 lie just outside the range of 1 to 99. "much too long" has 13 characters against a
    /// limit of 8. A count of 12 makes extra required, and the misspelt "cuont" has to be refused,
    /// because ignoring it would leave the default in place unnoticed.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{ "row": { "label": "ok", "count": 100 } }""", "data/rows.json: field 'row.count': must be from 1 to 99, found 100" },
        { """{ "row": { "label": "ok", "count": 0 } }""", "data/rows.json: field 'row.count': must be from 1 to 99, found 0" },
        { """{ "row": { "label": "much too long" } }""", "data/rows.json: field 'row.label': must be at most 8 characters, found 13" },
        { """{ "row": { } }""", "data/rows.json: field 'row.label': is missing" },
        { """{ "row": { "label": "ok", "range": [2, 1] } }""", "data/rows.json: field 'row.range': is a range [min, max], but 2 > 1" },
        { """{ "row": { "label": "ok", "count": 12 } }""", "data/rows.json: field 'row.extra': is missing" },
        { """{ "row": { "label": "ok", "cuont": 2 } }""", "data/rows.json: field 'row.cuont': is not a field here; known fields are count, label, range, extra" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_refused_value_names_the_file_the_field_and_the_bound(string json, string message)
    {
        var e = Assert.Throws<DataAssetException>(() => Read(json));
        // The whole message is compared, so a change of wording, path or order of fields fails
        // here.
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_field_listed_twice_is_refused_when_the_table_is_built()
    {
        // Thrown while the table is being chained together, with no JSON involved, hence a
        // different exception type from the data faults.
        Assert.Throws<InvalidOperationException>(() => new FieldTable<object?, Row>()
            .Optional("count", Fields<object?>.Int, (r, v) => r.count = v)
            .Optional("count", Fields<object?>.Int, (r, v) => r.count = v));
    }

    // A gun written out by hand, every field set: the records hold what the file says.
    const string Gun = """
    {
      "id": "probe", "name": "Probe", "pixelsPerUnit": 50,
      "weapon": { "ammo": 9, "timeSlider": 0.25, "soundShot": "probe_shot" },
      "parts": [
        { "name": "frame", "sprite": "guns/probe/frame", "pivot": [0.1, 0.2], "pos": [1, 2, 3], "rot": 5, "order": 7,
          "move": "body", "far": { "pos": [4, 5] }, "state": 0.5 },
        { "name": "slide", "sprite": "guns/probe/slide", "parent": "frame", "pivot": [0.5, 0.5], "pos": [0, 1], "move": "slider", "far": { "pos": [-1, 1], "rot": 2 } },
        { "name": "trigger", "sprite": "guns/probe/trigger", "parent": "frame", "pivot": [0.5, 1], "pos": [0, -1], "move": "trigger", "far": { "pos": [0, -1], "rot": -10 } },
        { "name": "round", "sprite": "guns/probe/round", "parent": "frame", "pivot": [0.5, 0.5], "pos": [0, 0], "move": null, "far": null }
      ],
      "handles": [ { "name": "grip", "type": "magazine", "pos": [1, 1], "size": [2, 3] } ],
      "chamber": { "parent": "slide", "pos": [0.5, 0.25] },
      "bullet": { "live": "guns/probe/live", "fired": "guns/probe/fired", "pivot": [0.5, 0.5], "size": [0.8, 0.3], "mass": 0.05 },
      "fakeBullet": "round",
      "effects": { "puff": { "pos": [1, 1], "count": 4, "lifetime": [0.1, 0.2], "speed": [1, 2], "angle": [80, 100], "size": [0, 0.1],
                             "colorStart": "#FFFFFF", "colorEnd": "#00000000", "gravity": -1 } }
    }
    """;

    [Fact]
    public void A_gun_file_reads_into_its_records_with_the_formats_defaults()
    {
        // The second argument is stored as g.file and shows up again in the first assertion.
        var g = GunDefinition.Parse(Gun, "guns/probe.json");
        Assert.Equal(("guns/probe.json", "probe", "Probe", 50f), (g.file, g.id, g.name, g.pixelsPerUnit));
        // The weapon object lists neither timeBody nor soundMagIn, and both must read as null, not
        // as zero or an empty text.
        Assert.Equal((9, 0.25f, "probe_shot", (float?)null, (string?)null),
            (g.weapon.ammo, g.weapon.timeSlider, g.weapon.soundShot, g.weapon.timeBody, g.weapon.soundMagIn));

        var frame = g.parts[0];
        // The frame names no parent, which reads as an empty string and not as null.
        Assert.Equal(("frame", "guns/probe/frame", "", new Vector2(0.1f, 0.2f), new Vector3(1, 2, 3), 5f, 7, 0.5f),
            (frame.name, frame.sprite, frame.parent, frame.pivot, frame.pos, frame.rot, frame.order, frame.state));
        // A position of two numbers gets 0 for z, and the missing rotation in "far" becomes 0.
        Assert.Equal((GunDefinition.Move.body, new Vector3(4, 5, 0), 0f), (frame.move!.Value, frame.far!.pos, frame.far.rot));
        Assert.Equal(("frame", 2f), (g.parts[1].parent, g.parts[1].far!.rot));
        // The round writes null for both fields, so it has neither a movement nor a far pose.
        Assert.Equal(((GunDefinition.Move?)null, (GunDefinition.Pose?)null), (g.parts[3].move, g.parts[3].far));

        var h = Assert.Single(g.handles);
        Assert.Equal(("grip", BoxClicker.TypeName.magazine, "", new Vector3(1, 1, 0), new Vector2(2, 3)), (h.name, h.type, h.parent, h.pos, h.size));
        // The file sets none of these four flags for the handle; by default only sendDown is on.
        Assert.Equal((false, true, false, false), (h.isCanMove, h.sendDown, h.sendDrag, h.sendUp));

        Assert.Equal(("slide", new Vector3(0.5f, 0.25f, 0), 0f), (g.chamber.parent, g.chamber.pos, g.chamber.rot));
        var b = g.bullet;
        // The last two values are defaults, since the bullet gives neither a gravity scale nor an
        // order.
        Assert.Equal(("guns/probe/live", "guns/probe/fired", new Vector2(0.8f, 0.3f), 0.05f, 1f, 0),
            (b.live, b.fired, b.size, b.mass, b.gravityScale, b.order));
        Assert.Equal("round", g.fakeBullet);

        // The effects object lists only a puff, so the flash stays null.
        Assert.Null(g.flash);
        var puff = g.puff!;
        Assert.Equal(("", 4, new Vector2(0.1f, 0.2f), new Vector2(80, 100), -1f, 0f), (puff.parent, puff.count, puff.lifetime, puff.angle, puff.gravity, puff.colorEnd.a));
    }
}
