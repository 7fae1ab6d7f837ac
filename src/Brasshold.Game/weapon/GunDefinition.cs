using System.Numerics;
using Brasshold.Data;
using Brasshold.Engine;
using Brasshold.Engine.Services;

namespace Brasshold.Weapons;

/// <summary>
/// One gun as shipped in guns/&lt;id&gt;.json, checked field by field on load. World units, y up,
/// angles in degrees counter-clockwise. A part's pose is local to its parent part ("" = the gun
/// root), its sprite is drawn with its pivot at that point, and its far pose (state 1) is in the
/// same parent space. Handles are rectangles centred on their point. The first fault found throws
/// a <see cref="DataAssetException"/> naming the file and the field.
/// </summary>
public sealed class GunDefinition
{
    public const string Folder = "guns";

    /// <summary>How a part moves; the weapon drives one part of each kind.</summary>
    public enum Move { body, slider, trigger, magazine, hammer }

    public sealed class Pose
    {
        public Vector3 pos;
        public float rot;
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
    }

    public sealed class Handle
    {
        public string name = "";
        public BoxClicker.TypeName type;
        public string parent = "";
        public Vector3 pos;
        public Vector2 size;
        public bool isCanMove;
        public bool sendDown;
        public bool sendDrag;
        public bool sendUp;
    }

    public sealed class Chamber
    {
        public string parent = "";
        public Vector3 pos;
        public float rot;
    }

    public sealed class Cartridge
    {
        public string live = "";
        public string fired = "";
        public Vector2 pivot;
        /// <summary>The live picture's size in units; also the body's shape.</summary>
        public Vector2 size;
        public float mass;
        public float gravityScale;
        public int order;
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
    }

    /// <summary>The weapon's own values; an absent one keeps the component's default.</summary>
    public sealed class WeaponValues
    {
        public int? ammo;
        public float? sliderMoveK, valueOutBullet, timeBody, timeSlider, timeTrigger, timeMagazine, timeHammer;
        public string? soundShot, soundMagOut, soundMagIn, soundSlider, soundBulletOut;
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
        if (!IsPlainName(id)) throw new DataAssetException(file, "", "is not a gun id (letters, digits, '_' and '-' only)");
        var path = resources.Resolve(Folder + "/" + id, ".json") ?? Path.Combine(resources.root, Folder, id + ".json");
        var gun = Read(JsonAsset.Open(path, file));
        if (!string.Equals(gun.id, id, StringComparison.Ordinal))
            throw new DataAssetException(file, "id", $"is \"{gun.id}\" but the file is named {id}.json");
        return gun;
    }

    public static GunDefinition Parse(string json, string file) => Read(JsonAsset.Parse(json, file));

    static readonly string[] s_topFields = ["id", "name", "pixelsPerUnit", "weapon", "parts", "handles", "chamber", "bullet", "fakeBullet", "effects"];
    static readonly string[] s_weaponFields = ["ammo", "sliderMoveK", "valueOutBullet", "timeBody", "timeSlider", "timeTrigger", "timeMagazine", "timeHammer",
        "soundShot", "soundMagOut", "soundMagIn", "soundSlider", "soundBulletOut"];
    static readonly string[] s_partFields = ["name", "sprite", "parent", "pivot", "pos", "rot", "order", "move", "far", "state"];
    static readonly string[] s_poseFields = ["pos", "rot"];
    static readonly string[] s_handleFields = ["name", "type", "parent", "pos", "size", "isCanMove", "sendDown", "sendDrag", "sendUp"];
    static readonly string[] s_chamberFields = ["parent", "pos", "rot"];
    static readonly string[] s_bulletFields = ["live", "fired", "pivot", "size", "mass", "gravityScale", "order"];
    static readonly string[] s_effectNames = ["flash", "puff"];
    static readonly string[] s_effectFields = ["parent", "pos", "count", "lifetime", "speed", "angle", "size", "colorStart", "colorEnd", "gravity"];

    static GunDefinition Read(JsonAsset asset)
    {
        using var _ = asset;
        var root = asset.root;
        OnlyKnown(root, s_topFields);
        var gun = new GunDefinition { file = asset.file };

        var idNode = root.Field("id");
        gun.id = idNode.AsString();
        if (!IsPlainName(gun.id)) throw idNode.Invalid($"must be a plain name (letters, digits, '_' and '-'), found \"{gun.id}\"");
        gun.name = NonBlank(root.Field("name"));
        var ppu = root.Field("pixelsPerUnit");
        gun.pixelsPerUnit = ppu.AsFloat();
        if (!(gun.pixelsPerUnit > 0)) throw ppu.Invalid("must be a positive number of drawing pixels per unit");

        if (root.Optional("weapon") is { } w) gun.weapon = ReadWeapon(w);
        foreach (var p in root.Field("parts").Items()) gun.parts.Add(ReadPart(p));
        CheckParts(gun, root.Field("parts"));
        if (root.Optional("handles") is { } handles)
            foreach (var h in handles.Items()) gun.handles.Add(ReadHandle(gun, h));
        gun.chamber = ReadChamber(gun, root.Field("chamber"));
        gun.bullet = ReadBullet(root.Field("bullet"));

        if (root.Optional("fakeBullet") is { } fake)
        {
            gun.fakeBullet = fake.AsString();
            if (gun.FindPart(gun.fakeBullet) == null) throw fake.Invalid($"names no part (\"{gun.fakeBullet}\")");
        }

        if (root.Optional("effects") is { } effects)
        {
            OnlyKnown(effects, s_effectNames);
            if (effects.Optional("flash") is { } f) gun.flash = ReadEffect(gun, f);
            if (effects.Optional("puff") is { } p) gun.puff = ReadEffect(gun, p);
        }
        return gun;
    }

    static WeaponValues ReadWeapon(JsonAsset.JsonNode w)
    {
        OnlyKnown(w, s_weaponFields);
        var v = new WeaponValues();
        if (w.Optional("ammo") is { } ammo)
        {
            v.ammo = ammo.AsInt();
            if (v.ammo < 1) throw ammo.Invalid($"must hold at least one cartridge, found {v.ammo}");
        }
        v.sliderMoveK = Positive(w, "sliderMoveK");
        if (w.Optional("valueOutBullet") is { } vo)
        {
            v.valueOutBullet = vo.AsFloat();
            if (v.valueOutBullet is <= 0 or >= 1) throw vo.Invalid($"must lie strictly between 0 and 1 (a slide position), found {v.valueOutBullet}");
        }
        v.timeBody = Positive(w, "timeBody");
        v.timeSlider = Positive(w, "timeSlider");
        v.timeTrigger = Positive(w, "timeTrigger");
        v.timeMagazine = Positive(w, "timeMagazine");
        v.timeHammer = Positive(w, "timeHammer");
        v.soundShot = Clip(w, "soundShot");
        v.soundMagOut = Clip(w, "soundMagOut");
        v.soundMagIn = Clip(w, "soundMagIn");
        v.soundSlider = Clip(w, "soundSlider");
        v.soundBulletOut = Clip(w, "soundBulletOut");
        return v;
    }

    static float? Positive(JsonAsset.JsonNode parent, string field)
    {
        if (parent.Optional(field) is not { } n) return null;
        var v = n.AsFloat();
        if (!(v > 0)) throw n.Invalid($"must be a positive number, found {v}");
        return v;
    }

    static string? Clip(JsonAsset.JsonNode parent, string field)
    {
        if (parent.Optional(field) is not { } n) return null;
        var s = NonBlank(n);
        if (!IsPath(s)) throw n.Invalid($"must be a clip name under sound/, found \"{s}\"");
        return s;
    }

    static Part ReadPart(JsonAsset.JsonNode p)
    {
        OnlyKnown(p, s_partFields);
        var part = new Part
        {
            name = NonBlank(p.Field("name")),
            sprite = SpritePath(p.Field("sprite")),
            parent = p.String("parent", ""),
            pivot = Vec2(p.Field("pivot")),
            pos = Vec3(p.Field("pos")),
            rot = p.Float("rot", 0),
            order = p.Int("order", 0),
            state = p.Float("state", 0),
        };
        if (p.Optional("move") is { } move)
        {
            part.move = ParseName<Move>(move, "a move");
            var far = p.Field("far");
            OnlyKnown(far, s_poseFields);
            part.far = new Pose { pos = Vec3(far.Field("pos")), rot = far.Float("rot", 0) };
        }
        return part;
    }

    // Names unique, parents present and no part its own ancestor; exactly one body, slide and
    // trigger, at most one magazine and hammer.
    static void CheckParts(GunDefinition gun, JsonAsset.JsonNode partsNode)
    {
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

    static Handle ReadHandle(GunDefinition gun, JsonAsset.JsonNode h)
    {
        OnlyKnown(h, s_handleFields);
        var handle = new Handle
        {
            name = NonBlank(h.Field("name")),
            type = ParseName<BoxClicker.TypeName>(h.Field("type"), "a handle type"),
            parent = PartName(gun, h, "parent"),
            pos = Vec3(h.Field("pos")),
            isCanMove = h.Bool("isCanMove", false),
            sendDown = h.Bool("sendDown", true),
            sendDrag = h.Bool("sendDrag", false),
            sendUp = h.Bool("sendUp", false),
        };
        var sizeNode = h.Field("size");
        handle.size = Vec2(sizeNode);
        if (!(handle.size.X > 0 && handle.size.Y > 0)) throw sizeNode.Invalid("must be a positive width and height");

        // The weapon acts on these moments of each kind of handle; without one the gun jams.
        RequireFlag(gun, h, "sendDown", handle.sendDown, handle.type, "press");
        if (handle.type == BoxClicker.TypeName.trigger) RequireFlag(gun, h, "sendUp", handle.sendUp, handle.type, "release");
        if (handle.type == BoxClicker.TypeName.slider)
        {
            RequireFlag(gun, h, "sendDrag", handle.sendDrag, handle.type, "drag steps");
            RequireFlag(gun, h, "sendUp", handle.sendUp, handle.type, "release");
        }
        return handle;
    }

    static void RequireFlag(GunDefinition gun, JsonAsset.JsonNode h, string field, bool on, BoxClicker.TypeName type, string moment)
    {
        if (!on) throw new DataAssetException(gun.file, h.path + "." + field, $"a {type} handle must send its {moment} (true); the weapon acts on them");
    }

    static Chamber ReadChamber(GunDefinition gun, JsonAsset.JsonNode c)
    {
        OnlyKnown(c, s_chamberFields);
        return new Chamber { parent = PartName(gun, c, "parent"), pos = Vec3(c.Field("pos")), rot = c.Float("rot", 0) };
    }

    static Cartridge ReadBullet(JsonAsset.JsonNode b)
    {
        OnlyKnown(b, s_bulletFields);
        var c = new Cartridge
        {
            live = SpritePath(b.Field("live")),
            fired = SpritePath(b.Field("fired")),
            pivot = Vec2(b.Field("pivot")),
            gravityScale = b.Float("gravityScale", 1),
            order = b.Int("order", 0),
        };
        var size = b.Field("size");
        c.size = Vec2(size);
        if (!(c.size.X > 0 && c.size.Y > 0)) throw size.Invalid("must be a positive width and height");
        var mass = b.Field("mass");
        c.mass = mass.AsFloat();
        if (!(c.mass > 0)) throw mass.Invalid($"must be a positive mass, found {c.mass}");
        return c;
    }

    static Effect ReadEffect(GunDefinition gun, JsonAsset.JsonNode e)
    {
        OnlyKnown(e, s_effectFields);
        var count = e.Field("count");
        var fx = new Effect
        {
            parent = PartName(gun, e, "parent"),
            pos = Vec3(e.Field("pos")),
            count = count.AsInt(),
            lifetime = Range(e.Field("lifetime")),
            speed = Range(e.Field("speed")),
            angle = Range(e.Field("angle")),
            size = Range(e.Field("size")),
            colorStart = e.Colour("colorStart"),
            colorEnd = e.Colour("colorEnd"),
            gravity = e.Float("gravity", 0),
        };
        if (fx.count < 0) throw count.Invalid($"must not be negative, found {fx.count}");
        if (!(fx.lifetime.X > 0)) throw e.Field("lifetime").Invalid("particles must live a positive time");
        if (fx.size.X < 0) throw e.Field("size").Invalid("must not be negative");
        return fx;
    }

    static string PartName(GunDefinition gun, JsonAsset.JsonNode owner, string field)
    {
        if (!owner.Has(field)) return "";
        var n = owner.Field(field);
        var s = n.AsString();
        if (s.Length > 0 && gun.FindPart(s) == null) throw n.Invalid($"names no part (\"{s}\")");
        return s;
    }

    static T ParseName<T>(JsonAsset.JsonNode n, string what) where T : struct, Enum
    {
        var s = n.AsString();
        foreach (var v in Enum.GetValues<T>())
            if (string.Equals(v.ToString(), s, StringComparison.Ordinal)) return v;
        throw n.Invalid($"\"{s}\" is not {what}; expected one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    static string NonBlank(JsonAsset.JsonNode n)
    {
        var s = n.AsString();
        if (s.Trim().Length == 0) throw n.Invalid("must not be empty");
        return s;
    }

    static string SpritePath(JsonAsset.JsonNode n)
    {
        var s = NonBlank(n);
        if (!IsPath(s)) throw n.Invalid($"must be a drawing's path under sprites/ without extension, like \"guns/warden/body\"; found \"{s}\"");
        return s;
    }

    static Vector2 Vec2(JsonAsset.JsonNode n)
    {
        var v = n.AsVector2();
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw n.Invalid("holds a number too large to use");
        return v;
    }

    static Vector3 Vec3(JsonAsset.JsonNode n)
    {
        var v = n.AsVector3();
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw n.Invalid("holds a number too large to use");
        return v;
    }

    static Vector2 Range(JsonAsset.JsonNode n)
    {
        var v = Vec2(n);
        if (v.X > v.Y) throw n.Invalid($"is a range [min, max], but {v.X} > {v.Y}");
        return v;
    }

    static void OnlyKnown(JsonAsset.JsonNode n, string[] known)
    {
        foreach (var (key, value) in n.Properties())
            if (Array.IndexOf(known, key) < 0)
                throw value.Invalid($"is not a field here; known fields are {string.Join(", ", known)}");
    }

    static bool IsPlainName(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    // Relative, slash-separated plain names: nothing can climb out of the assets folder.
    static bool IsPath(string s)
    {
        foreach (var segment in s.Split('/'))
            if (!IsPlainName(segment)) return false;
        return true;
    }
}
