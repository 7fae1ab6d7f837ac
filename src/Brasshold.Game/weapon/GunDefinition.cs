using System.Numerics;
using Brasshold.Data;
using Brasshold.Engine;
using Brasshold.Engine.Services;
using F = Brasshold.Data.Fields<Brasshold.Weapons.GunDefinition>;

namespace Brasshold.Weapons;

/// <summary>
/// One gun as shipped in guns/&lt;id&gt;.json: the format's only definition. Each record carries its
/// field table (name, reader with its checks, where the value goes); the game, the tools and the
/// tests all read guns through <see cref="Load"/> / <see cref="Parse"/>. World units, y up, angles
/// in degrees counter-clockwise. A part's pose is local to its parent part ("" = the gun root), its
/// sprite is drawn with its pivot at that point, and its far pose (state 1) is in the same parent
/// space. Handles are rectangles centred on their point. The first fault found throws a
/// <see cref="DataAssetException"/> naming the file and the field. The format is described in
/// assets/guns/README.md.
/// </summary>
public sealed class GunDefinition
{
    public const string Folder = "guns";

    /// <summary>How a part moves; the weapon drives one part of each kind.</summary>
    public enum Move { body, slider, trigger, magazine, hammer }

    /// <summary>The muzzle's shape as its flame shows it: drawings fx/flame_&lt;shape&gt;_0…3.</summary>
    public enum FlameShape { cone, ball, lance, star, ported }

    public sealed class Pose
    {
        public Vector3 pos;
        public float rot;

        internal static readonly FieldTable<GunDefinition, Pose> fields = new FieldTable<GunDefinition, Pose>()
            .Required("pos", GunFields.Position, (r, v) => r.pos = v)
            .Optional("rot", GunFields.Angle, (r, v) => r.rot = v);
    }

    public sealed class Part
    {
        public string name = "";
        public string sprite = "";
        public string parent = "";
        public Vector2 pivot;
        public Vector3 pos;
        public float rot;
        public int order;
        /// <summary>None for a part that never moves.</summary>
        public Move? move;
        public Pose? far;
        public float state;

        // "parent" is checked against the other parts once all are read (CheckParts).
        internal static readonly FieldTable<GunDefinition, Part> fields = new FieldTable<GunDefinition, Part>()
            .Required("name", GunFields.ShortName, (r, v) => r.name = v)
            .Required("sprite", GunFields.SpritePath, (r, v) => r.sprite = v)
            .Optional("parent", F.TextUpTo(GunFields.MaxNameLength), (r, v) => r.parent = v)
            .Required("pivot", GunFields.Pivot, (r, v) => r.pivot = v)
            .Required("pos", GunFields.Position, (r, v) => r.pos = v)
            .Optional("rot", GunFields.Angle, (r, v) => r.rot = v)
            .Optional("order", GunFields.Order, (r, v) => r.order = v)
            .Optional("state", F.Float, (r, v) => r.state = v)
            .Optional("move", F.Name<Move>("a move").OrNull(), (r, v) => r.move = v)
            .Required("far", Pose.fields.reader, (r, v) => r.far = v, when: r => r.move != null);
    }

    public sealed class Handle
    {
        public string name = "";
        public BoxClicker.TypeName type;
        public string parent = "";
        public Vector3 pos;
        public Vector2 size;
        public bool isCanMove;
        public bool sendDown = true;
        public bool sendDrag;
        public bool sendUp;

        internal static readonly FieldTable<GunDefinition, Handle> fields = new FieldTable<GunDefinition, Handle>()
            .Required("name", GunFields.ShortName, (r, v) => r.name = v)
            .Required("type", F.Name<BoxClicker.TypeName>("a handle type"), (r, v) => r.type = v)
            .Optional("parent", GunFields.PartName, (r, v) => r.parent = v)
            .Required("pos", GunFields.Position, (r, v) => r.pos = v)
            .Optional("isCanMove", F.Bool, (r, v) => r.isCanMove = v)
            .Optional("sendDown", F.Bool, (r, v) => r.sendDown = v)
            .Optional("sendDrag", F.Bool, (r, v) => r.sendDrag = v)
            .Optional("sendUp", F.Bool, (r, v) => r.sendUp = v)
            .Required("size", GunFields.Size, (r, v) => r.size = v)
            .Check(CheckMoments);

        // The weapon acts on these moments of each kind of handle; without one the gun jams.
        static void CheckMoments(Handle h, JsonAsset.JsonNode node, GunDefinition gun)
        {
            Require(node, "sendDown", h.sendDown, h.type, "press");
            if (h.type == BoxClicker.TypeName.trigger) Require(node, "sendUp", h.sendUp, h.type, "release");
            if (h.type == BoxClicker.TypeName.slider)
            {
                Require(node, "sendDrag", h.sendDrag, h.type, "drag steps");
                Require(node, "sendUp", h.sendUp, h.type, "release");
            }
        }

        static void Require(JsonAsset.JsonNode node, string field, bool on, BoxClicker.TypeName type, string moment)
        {
            if (!on) throw node.InvalidField(field, $"a {type} handle must send its {moment} (true); the weapon acts on them");
        }
    }

    public sealed class Chamber
    {
        public string parent = "";
        public Vector3 pos;
        public float rot;

        internal static readonly FieldTable<GunDefinition, Chamber> fields = new FieldTable<GunDefinition, Chamber>()
            .Optional("parent", GunFields.PartName, (r, v) => r.parent = v)
            .Required("pos", GunFields.Position, (r, v) => r.pos = v)
            .Optional("rot", GunFields.Angle, (r, v) => r.rot = v);
    }

    public sealed class Cartridge
    {
        public string live = "";
        public string fired = "";
        public Vector2 pivot;
        /// <summary>The live picture's size in units; also the body's shape.</summary>
        public Vector2 size;
        public float mass;
        public float gravityScale = 1;
        public int order;

        internal static readonly FieldTable<GunDefinition, Cartridge> fields = new FieldTable<GunDefinition, Cartridge>()
            .Required("live", GunFields.SpritePath, (r, v) => r.live = v)
            .Required("fired", GunFields.SpritePath, (r, v) => r.fired = v)
            .Required("pivot", GunFields.Pivot, (r, v) => r.pivot = v)
            .Optional("gravityScale", F.FloatIn(-100, 100), (r, v) => r.gravityScale = v)
            .Optional("order", GunFields.Order, (r, v) => r.order = v)
            .Required("size", GunFields.Size, (r, v) => r.size = v)
            .Required("mass", F.Float.Where(v => v is > 0 and <= 1000, v => $"must be a positive mass up to 1000, found {v}"), (r, v) => r.mass = v);
    }

    /// <summary>A burst; ranges are (min, max), the angle is from the parent's +x axis.</summary>
    public sealed class Effect
    {
        public string parent = "";
        public Vector3 pos;
        public int count;
        public Vector2 lifetime;
        public Vector2 speed;
        public Vector2 angle;
        public Vector2 size;
        public Color colorStart;
        public Color colorEnd;
        public float gravity;
        /// <summary>The particle's drawing; none draws a soft dot.</summary>
        public string? sprite;
        /// <summary>Size at the end of a particle's life as a multiple of its start.</summary>
        public float endSize = 1;

        internal static readonly FieldTable<GunDefinition, Effect> fields = new FieldTable<GunDefinition, Effect>()
            .Optional("parent", GunFields.PartName, (r, v) => r.parent = v)
            .Required("pos", GunFields.Position, (r, v) => r.pos = v)
            .Required("count", F.IntIn(0, GunFields.MaxParticles), (r, v) => r.count = v)
            .Required("lifetime", F.Range.Where(v => v.X > 0 && v.Y <= GunFields.MaxLifetime, _ => $"particles must live a positive time of at most {GunFields.MaxLifetime} s"), (r, v) => r.lifetime = v)
            .Required("speed", F.Range.Where(v => MathF.Abs(v.X) <= GunFields.MaxSpeed && MathF.Abs(v.Y) <= GunFields.MaxSpeed, _ => $"must lie within ±{GunFields.MaxSpeed} units/s"), (r, v) => r.speed = v)
            .Required("angle", F.Range.Where(v => MathF.Abs(v.X) <= 360 && MathF.Abs(v.Y) <= 360, _ => "must lie within ±360 degrees"), (r, v) => r.angle = v)
            .Required("size", F.Range.Where(v => v.X >= 0 && v.Y <= GunFields.MaxExtent, _ => $"must lie from 0 to {GunFields.MaxExtent} units"), (r, v) => r.size = v)
            .Required("colorStart", F.Colour, (r, v) => r.colorStart = v)
            .Required("colorEnd", F.Colour, (r, v) => r.colorEnd = v)
            .Optional("gravity", F.FloatIn(-GunFields.MaxSpeed, GunFields.MaxSpeed), (r, v) => r.gravity = v)
            .Optional("sprite", GunFields.SpritePath, (r, v) => r.sprite = v)
            .Optional("endSize", F.Float.Where(v => v is > 0 and <= 100, v => $"must be a positive multiple of the start size up to 100, found {v}"), (r, v) => r.endSize = v);
    }

    /// <summary>The muzzle event: flame, light and smoke at the muzzle point.</summary>
    public sealed class Muzzle
    {
        public string parent = "";
        public Vector3 pos;
        public FlameShape flame;
        /// <summary>The flame's reach from the muzzle, in units.</summary>
        public float flameLength;
        public int flameFrames = 3;
        /// <summary>The light's diameter, in units.</summary>
        public float lightSize;
        public Color lightColor = new(1f, 0.8f, 0.45f, 0.7f);
        public Effect? smoke;

        internal static readonly FieldTable<GunDefinition, Muzzle> fields = new FieldTable<GunDefinition, Muzzle>()
            .Optional("parent", GunFields.PartName, (r, v) => r.parent = v)
            .Required("pos", GunFields.Position, (r, v) => r.pos = v)
            .Required("flame", F.Name<FlameShape>("a flame shape"), (r, v) => r.flame = v)
            .Required("flameLength", F.Float.Where(v => v is > 0 and <= GunFields.MaxExtent, v => $"must be a positive length up to {GunFields.MaxExtent}, found {v}"), (r, v) => r.flameLength = v)
            .Optional("flameFrames", F.IntIn(1, 8), (r, v) => r.flameFrames = v)
            .Required("lightSize", F.Float.Where(v => v is > 0 and <= GunFields.MaxExtent, v => $"must be a positive diameter up to {GunFields.MaxExtent}, found {v}"), (r, v) => r.lightSize = v)
            .Optional("lightColor", F.Colour, (r, v) => r.lightColor = v)
            .Optional("smoke", Effect.fields.reader, (r, v) => r.smoke = v);
    }

    /// <summary>The whole gun's kick: muzzle rise about the grip and a short travel back.</summary>
    public sealed class RecoilValues
    {
        public float rise;
        public float kick;
        /// <summary>The point the gun turns about, in the root's units; none = the body part's origin.</summary>
        public Vector2? pivot;
        public float riseTime = 0.035f;
        public float returnTime = 0.17f;

        internal static readonly FieldTable<GunDefinition, RecoilValues> fields = new FieldTable<GunDefinition, RecoilValues>()
            .Required("rise", F.FloatIn(0, 45), (r, v) => r.rise = v)
            .Required("kick", F.FloatIn(0, 5), (r, v) => r.kick = v)
            .Optional("pivot", F.Vec2.OrNull(), (r, v) => r.pivot = v)
            .Optional("riseTime", F.FloatIn(0.005f, 0.5f), (r, v) => r.riseTime = v)
            .Optional("returnTime", F.FloatIn(0.01f, 1f), (r, v) => r.returnTime = v);
    }

    /// <summary>The weapon's own values; an absent one keeps the component's default.</summary>
    public sealed class WeaponValues
    {
        public int? ammo;
        public float? sliderMoveK, valueOutBullet, timeBody, timeSlider, timeTrigger, timeMagazine, timeHammer;
        public string? soundShot, soundMagOut, soundMagIn, soundSlider, soundBulletOut;

        internal static readonly FieldTable<GunDefinition, WeaponValues> fields = new FieldTable<GunDefinition, WeaponValues>()
            .Optional("ammo", F.Int.Where(v => v is >= 1 and <= GunFields.MaxAmmo, v => $"must hold from 1 to {GunFields.MaxAmmo} cartridges, found {v}").OrNull(), (r, v) => r.ammo = v)
            .Optional("sliderMoveK", GunFields.Positive, (r, v) => r.sliderMoveK = v)
            .Optional("valueOutBullet", F.Float.Where(v => v is > 0 and < 1, v => $"must lie strictly between 0 and 1 (a slide position), found {v}").OrNull(),
                (r, v) => r.valueOutBullet = v)
            .Optional("timeBody", GunFields.Positive, (r, v) => r.timeBody = v)
            .Optional("timeSlider", GunFields.Positive, (r, v) => r.timeSlider = v)
            .Optional("timeTrigger", GunFields.Positive, (r, v) => r.timeTrigger = v)
            .Optional("timeMagazine", GunFields.Positive, (r, v) => r.timeMagazine = v)
            .Optional("timeHammer", GunFields.Positive, (r, v) => r.timeHammer = v)
            .Optional("soundShot", GunFields.Clip, (r, v) => r.soundShot = v)
            .Optional("soundMagOut", GunFields.Clip, (r, v) => r.soundMagOut = v)
            .Optional("soundMagIn", GunFields.Clip, (r, v) => r.soundMagIn = v)
            .Optional("soundSlider", GunFields.Clip, (r, v) => r.soundSlider = v)
            .Optional("soundBulletOut", GunFields.Clip, (r, v) => r.soundBulletOut = v);
    }

    public string file = "";
    public string id = "";
    public string name = "";
    public float pixelsPerUnit;
    public WeaponValues weapon = new();
    public List<Part> parts = new();
    public List<Handle> handles = new();
    public Chamber chamber = new();
    public Cartridge bullet = new();
    /// <summary>The part shown as the top cartridge in the magazine, if any.</summary>
    public string? fakeBullet;
    public Effect? flash;
    public Effect? puff;
    public Muzzle? muzzle;
    public RecoilValues? recoil;

    // Rows are read in this order: parts come before everything that names a part.
    static readonly FieldTable<GunDefinition, GunDefinition> s_effects = new FieldTable<GunDefinition, GunDefinition>()
        .Optional("flash", Effect.fields.reader, (g, v) => g.flash = v)
        .Optional("puff", Effect.fields.reader, (g, v) => g.puff = v);

    static readonly FieldTable<GunDefinition, GunDefinition> s_fields = new FieldTable<GunDefinition, GunDefinition>()
        .Required("id", F.PlainName.Where(s => s.Length <= GunFields.MaxNameLength, s => $"must be at most {GunFields.MaxNameLength} characters, found {s.Length}"), (g, v) => g.id = v)
        .Required("name", GunFields.ShortName, (g, v) => g.name = v)
        .Required("pixelsPerUnit", F.Float.Where(v => v is > 0 and <= 10_000, _ => "must be a positive number of drawing pixels per unit, up to 10000"), (g, v) => g.pixelsPerUnit = v)
        .Optional("weapon", WeaponValues.fields.reader, (g, v) => g.weapon = v)
        .Required("parts", F.List(Part.fields.reader).Where(l => l.Count <= GunFields.MaxParts, l => $"must list at most {GunFields.MaxParts} parts, found {l.Count}"), (g, v) => g.parts = v)
        .Check(CheckParts)
        .Optional("handles", F.List(Handle.fields.reader).Where(l => l.Count <= GunFields.MaxParts, l => $"must list at most {GunFields.MaxParts} handles, found {l.Count}"), (g, v) => g.handles = v)
        .Required("chamber", Chamber.fields.reader, (g, v) => g.chamber = v)
        .Required("bullet", Cartridge.fields.reader, (g, v) => g.bullet = v)
        .Optional("fakeBullet", F.Text.Where((s, g) => g.FindPart(s) != null, s => $"names no part (\"{s}\")"), (g, v) => g.fakeBullet = v)
        .Inline("effects", s_effects)
        .Optional("muzzle", Muzzle.fields.reader, (g, v) => g.muzzle = v)
        .Optional("recoil", RecoilValues.fields.reader, (g, v) => g.recoil = v);

    public Part? FindPart(string partName)
    {
        for (var i = 0; i < parts.Count; i++)
            if (string.Equals(parts[i].name, partName, StringComparison.Ordinal)) return parts[i];
        return null;
    }

    public static string FileOf(string id) => $"{Folder}/{id}.json";

    /// <summary>Reads and checks guns/&lt;id&gt;.json; the id must be a plain name (letters, digits, '_', '-').</summary>
    public static GunDefinition Load(IResources resources, string id)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var file = FileOf(id ?? "");
        if (!F.IsPlainName(id)) throw new DataAssetException(file, "", "is not a gun id (letters, digits, '_' and '-' only)");
        var path = resources.Resolve(Folder + "/" + id, ".json") ?? Path.Combine(resources.root, Folder, id + ".json");
        var gun = Read(JsonAsset.Open(path, file));
        if (!string.Equals(gun.id, id, StringComparison.Ordinal))
            throw new DataAssetException(file, "id", $"is \"{gun.id}\" but the file is named {id}.json");
        return gun;
    }

    /// <summary>Reads and checks a gun file at any path (the authoring tools); <paramref name="file"/> is how faults name it.</summary>
    public static GunDefinition LoadFile(string path, string file) => Read(JsonAsset.Open(path, file));

    public static GunDefinition Parse(string json, string file) => Read(JsonAsset.Parse(json, file));

    /// <summary>The fields a gun file may hold at its top level, in reading order.</summary>
    public static IReadOnlyList<string> TopFields => s_fields.names;

    static GunDefinition Read(JsonAsset asset)
    {
        using var _ = asset;
        var gun = new GunDefinition { file = asset.file };
        return s_fields.ReadInto(asset.root, gun, gun);
    }

    // Names unique, parents present and no part its own ancestor; exactly one body, slide and
    // trigger, at most one magazine and hammer.
    static void CheckParts(GunDefinition gun, JsonAsset.JsonNode root, GunDefinition _)
    {
        var partsNode = root.Field("parts");
        var items = partsNode.Items().ToList();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < gun.parts.Count; i++)
            if (!seen.TryAdd(gun.parts[i].name, i))
                throw items[i].Field("name").Invalid($"\"{gun.parts[i].name}\" is already the name of parts[{seen[gun.parts[i].name]}]");

        for (var i = 0; i < gun.parts.Count; i++)
        {
            var parent = gun.parts[i].parent;
            if (parent.Length > 0 && gun.FindPart(parent) == null) throw items[i].Field("parent").Invalid($"names no part (\"{parent}\")");
        }
        for (var i = 0; i < gun.parts.Count; i++)
        {
            var part = gun.parts[i];
            if (part.parent.Length == 0) continue;
            var parentNode = items[i].Field("parent");
            var chain = new List<string> { part.name };
            for (var p = part; p.parent.Length > 0; p = gun.FindPart(p.parent)!)
            {
                if (chain.Contains(p.parent))
                {
                    chain.Add(p.parent);
                    throw parentNode.Invalid($"parts hang from each other in a loop: {string.Join(" → ", chain)}");
                }
                chain.Add(p.parent);
            }
        }

        foreach (var move in Enum.GetValues<Move>())
        {
            var first = -1;
            for (var i = 0; i < gun.parts.Count; i++)
            {
                if (gun.parts[i].move != move) continue;
                if (first >= 0) throw items[i].Field("move").Invalid($"parts[{first}] already moves as \"{move}\"; the weapon drives one of each");
                first = i;
            }
            if (first < 0 && move is Move.body or Move.slider or Move.trigger)
                throw partsNode.Invalid($"no part moves as \"{move}\"; a gun needs a body, a slider and a trigger");
        }
    }
}

/// <summary>The gun format's own readers, shared by its tables.</summary>
static class GunFields
{
    // Upper bounds, generous for any handgun drawn in units of about a barrel's width; each keeps a
    // mistyped or hostile file from costing memory or time (a flash of ten million sparks).
    public const int MaxAmmo = 100;
    public const int MaxParticles = 256;
    public const float MaxLifetime = 10;
    public const float MaxSpeed = 1000;
    public const float MaxExtent = 100;
    public const float MaxCoordinate = 1000;
    public const int MaxNameLength = 40;
    public const int MaxParts = 64;
    public const int MaxOrder = 10_000;
    public const float MaxTime = 100;

    public static readonly FieldReader<GunDefinition, float?> Positive =
        F.Float.Where(v => v is > 0 and <= MaxTime, v => $"must be a positive number up to {MaxTime}, found {v}").OrNull();

    public static readonly FieldReader<GunDefinition, string> ShortName =
        F.NonBlank.Where(s => s.Length <= MaxNameLength, s => $"must be at most {MaxNameLength} characters, found {s.Length}");

    public static readonly FieldReader<GunDefinition, System.Numerics.Vector3> Position =
        F.Vec3.Where(v => MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate,
            _ => $"must lie within ±{MaxCoordinate} units");

    public static readonly FieldReader<GunDefinition, System.Numerics.Vector2> Pivot =
        F.Vec2.Where(v => MathF.Abs(v.X) <= 10 && MathF.Abs(v.Y) <= 10, _ => "must lie within ±10 drawings (0..1 is the drawing)");

    public static readonly FieldReader<GunDefinition, System.Numerics.Vector2> Size =
        F.Size.Where(v => v.X <= MaxExtent && v.Y <= MaxExtent, _ => $"must be at most {MaxExtent} units each way");

    public static readonly FieldReader<GunDefinition, float> Angle = F.FloatIn(-360, 360);

    public static readonly FieldReader<GunDefinition, int> Order = F.IntIn(-MaxOrder, MaxOrder);

    public static readonly FieldReader<GunDefinition, string> SpritePath =
        F.NonBlank.Where(F.IsPath, s => $"must be a drawing's path under sprites/ without extension, like \"guns/warden/body\"; found \"{s}\"");

    public static readonly FieldReader<GunDefinition, string> Clip =
        F.NonBlank.Where(F.IsPath, s => $"must be a clip name under sound/, found \"{s}\"");

    /// <summary>"" (the gun root) or the name of a part already read.</summary>
    public static readonly FieldReader<GunDefinition, string> PartName =
        F.Text.Where((s, gun) => s.Length == 0 || gun.FindPart(s) != null, s => $"names no part (\"{s}\")");
}
