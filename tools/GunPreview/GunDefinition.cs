/*
 * Reads a gun's JSON into plain data classes and validates the result as a whole. Load
 * deserialises with strict options, records the source path and calls Validate, which gathers
 * faults in one list so that they can be reported in a single exception. Validate collects the
 * part names first, because parents, handles, the chamber, the fake bullet and effects refer to
 * parts by name. An empty parent skips that lookup and stands for no parent. The smaller classes
 * carry values and defaults, and the weapon also checks its own.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brasshold.Tools.GunPreview;

// Mirrors assets/guns/<id>.json. World units, y up; sprite paths are relative to assets/sprites.
internal sealed class GunDefinition
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>
    /// Left out of the JSON it stays 0, which Validate rejects.
    /// </summary>
    public float PixelsPerUnit { get; set; }
    public WeaponDefinition? Weapon { get; set; }
    public List<PartDefinition> Parts { get; set; } = [];
    public List<HandleDefinition> Handles { get; set; } = [];
    public ChamberDefinition? Chamber { get; set; }
    public BulletDefinition? Bullet { get; set; }
    public string? FakeBullet { get; set; }
    public Dictionary<string, EffectDefinition> Effects { get; set; } = [];

    /// <summary>
    /// Set by Load after deserialising, not read from the JSON.
    /// </summary>
    [JsonIgnore]
    public string SourcePath { get; set; } = "";

    /// <summary>
    /// Property names must match in camel case, and an unknown name raises a JsonException, so a
    /// misspelt field is reported instead of silently leaving its default in place. Comments are
    /// accepted, trailing commas are not.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static GunDefinition Load(string path)
    {
        GunDefinition? gun;
        try
        {
            using var stream = File.OpenRead(path);
            gun = JsonSerializer.Deserialize<GunDefinition>(stream, Options);
        }
        catch (JsonException e)
        {
            // Bad JSON is rethrown with the path in front; a failure to open the file is not
            // caught here and keeps its own exception type.
            throw new GunDataException($"{path}: {e.Message}");
        }
        // A file holding just the JSON literal null deserialises to null without an exception.
        if (gun is null)
            throw new GunDataException($"{path}: empty document");
        gun.SourcePath = path;
        var faults = gun.Validate();
        if (faults.Count > 0)
            throw new GunDataException($"{path}:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", faults));
        return gun;
    }

    /// <summary>
    /// Exact, case-sensitive match that returns the first part of that name, or null when there is
    /// none.
    /// </summary>
    public PartDefinition? FindPart(string name)
    {
        foreach (var p in Parts)
        {
            if (p.Name == name)
                return p;
        }
        return null;
    }

    /// <summary>
    /// Returns an empty list for a valid gun and leaves the throwing to Load. Each fault begins
    /// with the JSON path of the field, such as parts[2].sprite.
    /// </summary>
    public List<string> Validate()
    {
        var faults = new List<string>();
        if (string.IsNullOrWhiteSpace(Id)) faults.Add("id: missing");
        if (string.IsNullOrWhiteSpace(Name)) faults.Add("name: missing");
        if (PixelsPerUnit <= 0) faults.Add("pixelsPerUnit: must be > 0");
        if (Weapon is null) faults.Add("weapon: missing");
        else Weapon.Validate(faults);

        // Serves twice: Add answering false reveals a duplicate, and the filled set is what the
        // later references are looked up in. Blank names stay out of it.
        var names = new HashSet<string>();
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            string at = $"parts[{i}]";
            if (string.IsNullOrWhiteSpace(p.Name)) faults.Add($"{at}.name: missing");
            else if (!names.Add(p.Name)) faults.Add($"{at}.name: duplicate \"{p.Name}\"");
            if (string.IsNullOrWhiteSpace(p.Sprite)) faults.Add($"{at}.sprite: missing");
            CheckVector(faults, $"{at}.pivot", p.Pivot, 2);
            CheckVector(faults, $"{at}.pos", p.Pos, 3);
            if (p.Move is not null && !MoveTypes.Contains(p.Move))
                faults.Add($"{at}.move: \"{p.Move}\" is not one of {string.Join("/", MoveTypes)} or null");
            // The rule runs one way: a move type demands a far pose, while a far pose without a
            // move type is accepted and merely has its position checked.
            if (p.Move is not null && p.Far is null) faults.Add($"{at}.far: a moving part needs a far pose");
            if (p.Far is not null) CheckVector(faults, $"{at}.far.pos", p.Far.Pos, 3);
        }
        // Needs its own pass, because a part may name a parent that comes later in the list and
        // the name set must be complete by then.
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            if (p.Parent.Length > 0 && !names.Contains(p.Parent))
                faults.Add($"parts[{i}].parent: no part named \"{p.Parent}\"");
            else if (HasCycle(p))
                faults.Add($"parts[{i}].parent: \"{p.Name}\" is its own ancestor");
        }
        // Magazine and hammer are left out here, so a gun may do without them.
        foreach (string required in new[] { "body", "slider", "trigger" })
        {
            if (!Parts.Exists(p => p.Move == required))
                faults.Add($"parts: no part moves as \"{required}\"");
        }
        // At most one part per move type; together with the loop above, body, slider and trigger
        // each occur exactly once in a valid gun.
        foreach (string type in MoveTypes)
        {
            if (Parts.FindAll(p => p.Move == type).Count > 1)
                faults.Add($"parts: more than one part moves as \"{type}\"");
        }

        for (int i = 0; i < Handles.Count; i++)
        {
            var h = Handles[i];
            string at = $"handles[{i}]";
            if (h.Type is not ("trigger" or "slider" or "magazine"))
                faults.Add($"{at}.type: \"{h.Type}\" is not trigger/slider/magazine");
            if (h.Parent.Length > 0 && !names.Contains(h.Parent))
                faults.Add($"{at}.parent: no part named \"{h.Parent}\"");
            CheckVector(faults, $"{at}.pos", h.Pos, 2);
            CheckVector(faults, $"{at}.size", h.Size, 2);
            // CheckVector has already reported a wrong length, so the guard avoids both an index
            // error and a second message.
            if (h.Size.Length == 2 && (h.Size[0] <= 0 || h.Size[1] <= 0))
                faults.Add($"{at}.size: must be positive");
        }

        if (Chamber is null) faults.Add("chamber: missing");
        else
        {
            if (Chamber.Parent.Length > 0 && !names.Contains(Chamber.Parent))
                faults.Add($"chamber.parent: no part named \"{Chamber.Parent}\"");
            CheckVector(faults, "chamber.pos", Chamber.Pos, 3);
        }

        if (Bullet is null) faults.Add("bullet: missing");
        else
        {
            if (string.IsNullOrWhiteSpace(Bullet.Live)) faults.Add("bullet.live: missing");
            if (string.IsNullOrWhiteSpace(Bullet.Fired)) faults.Add("bullet.fired: missing");
            CheckVector(faults, "bullet.pivot", Bullet.Pivot, 2);
            CheckVector(faults, "bullet.size", Bullet.Size, 2);
            if (Bullet.Mass <= 0) faults.Add("bullet.mass: must be > 0");
        }

        if (FakeBullet is not null && !names.Contains(FakeBullet))
            faults.Add($"fakeBullet: no part named \"{FakeBullet}\"");

        foreach (var (key, fx) in Effects)
        {
            if (fx.Parent.Length > 0 && !names.Contains(fx.Parent))
                faults.Add($"effects.{key}.parent: no part named \"{fx.Parent}\"");
            CheckVector(faults, $"effects.{key}.pos", fx.Pos, 3);
            foreach (var (field, range) in new[] { ("lifetime", fx.Lifetime), ("speed", fx.Speed), ("angle", fx.Angle), ("size", fx.Size) })
            {
                CheckVector(faults, $"effects.{key}.{field}", range, 2);
                // Equal ends are allowed: [2, 2] is a valid fixed value, [3, 2] is a fault.
                if (range.Length == 2 && range[0] > range[1]) faults.Add($"effects.{key}.{field}: min > max");
            }
            // Six digits pass as well, since the parser fills in the alpha. The parsed colour is
            // thrown away; just the outcome matters here.
            if (!ColorParser.TryParse(fx.ColorStart, out _)) faults.Add($"effects.{key}.colorStart: not #RRGGBBAA");
            if (!ColorParser.TryParse(fx.ColorEnd, out _)) faults.Add($"effects.{key}.colorEnd: not #RRGGBBAA");
        }
        return faults;
    }

    /// <summary>
    /// These spellings are the ones a part's move value must use, and they are joined into the
    /// error message above.
    /// </summary>
    public static readonly string[] MoveTypes = ["body", "slider", "trigger", "magazine", "hammer"];

    /// <summary>
    /// Walks up the parents and remembers each name. With A under B and B under A, starting at A
    /// adds B, then meets A again and returns true. The set also ends the walk when the loop lies
    /// further up and does not contain the starting part.
    /// </summary>
    private bool HasCycle(PartDefinition start)
    {
        var seen = new HashSet<string> { start.Name };
        var p = start;
        while (p.Parent.Length > 0)
        {
            if (!seen.Add(p.Parent))
                return true;
            // A chain that breaks at an unknown name is no cycle; that name is reported when the
            // part that uses it is checked.
            var parent = FindPart(p.Parent);
            if (parent is null)
                return false;
            p = parent;
        }
        return false;
    }

    /// <summary>
    /// A null array is reported like one of the wrong length. Nothing is returned, so a caller that
    /// goes on to index the array has to test its length again.
    /// </summary>
    private static void CheckVector(List<string> faults, string field, float[]? v, int length)
    {
        if (v is null || v.Length != length)
            faults.Add($"{field}: needs {length} numbers");
    }
}

/// <summary>
/// Numbers left out of the JSON keep defaults that pass Validate, but sounds default to an empty
/// string and therefore have to be given.
/// </summary>
internal sealed class WeaponDefinition
{
    public int Ammo { get; set; } = 10;
    public float SliderMoveK { get; set; } = 0.5f;
    public float ValueOutBullet { get; set; } = 0.85f;
    public float TimeBody { get; set; } = 0.12f;
    public float TimeSlider { get; set; } = 0.08f;
    public float TimeTrigger { get; set; } = 0.08f;
    public float TimeMagazine { get; set; } = 0.5f;
    public float TimeHammer { get; set; } = 0.05f;
    public string SoundShot { get; set; } = "";
    public string SoundMagOut { get; set; } = "";
    public string SoundMagIn { get; set; } = "";
    public string SoundSlider { get; set; } = "";
    public string SoundBulletOut { get; set; } = "";

    /// <summary>
    /// Appends to the caller's list, so weapon faults appear alongside those of the rest of the
    /// gun.
    /// </summary>
    public void Validate(List<string> faults)
    {
        if (Ammo < 1) faults.Add("weapon.ammo: must be >= 1");
        if (SliderMoveK <= 0) faults.Add("weapon.sliderMoveK: must be > 0");
        // Both ends are excluded: 0 and 1 are faults, the default 0.85 is fine.
        if (ValueOutBullet is <= 0 or >= 1) faults.Add("weapon.valueOutBullet: must be inside (0, 1)");
        // Pairing each value with its JSON name lets one loop produce messages that point at the
        // right field.
        foreach (var (field, t) in new[] { ("timeBody", TimeBody), ("timeSlider", TimeSlider), ("timeTrigger", TimeTrigger), ("timeMagazine", TimeMagazine), ("timeHammer", TimeHammer) })
        {
            if (t <= 0) faults.Add($"weapon.{field}: must be > 0");
        }
        foreach (var (field, s) in new[] { ("soundShot", SoundShot), ("soundMagOut", SoundMagOut), ("soundMagIn", SoundMagIn), ("soundSlider", SoundSlider), ("soundBulletOut", SoundBulletOut) })
        {
            if (string.IsNullOrWhiteSpace(s)) faults.Add($"weapon.{field}: missing");
        }
    }
}

internal sealed class PartDefinition
{
    public string Name { get; set; } = "";
    public string Sprite { get; set; } = "";
    /// <summary>
    /// Empty for a part without a parent, otherwise the name of another part, whose chain of
    /// parents must not loop.
    /// </summary>
    public string Parent { get; set; } = "";
    public float[] Pivot { get; set; } = [0.5f, 0.5f];
    public float[] Pos { get; set; } = [0, 0, 0];
    public float Rot { get; set; }
    public int Order { get; set; }
    /// <summary>
    /// Null, or one of MoveTypes.
    /// </summary>
    public string? Move { get; set; }
    /// <summary>
    /// May be null just as long as Move is null too.
    /// </summary>
    public PoseDefinition? Far { get; set; }
    public float State { get; set; }
}

internal sealed class PoseDefinition
{
    public float[] Pos { get; set; } = [0, 0, 0];
    public float Rot { get; set; }
}

internal sealed class HandleDefinition
{
    public string Name { get; set; } = "";
    public string Type { get; set; } = "";
    public string Parent { get; set; } = "";
    /// <summary>
    /// Two numbers here, whereas the positions of parts, the chamber and effects have three.
    /// </summary>
    public float[] Pos { get; set; } = [0, 0];
    /// <summary>
    /// The default fails validation because both sides must be positive, so each handle has to
    /// state its size.
    /// </summary>
    public float[] Size { get; set; } = [0, 0];
    public bool IsCanMove { get; set; }
    public bool SendDown { get; set; } = true;
    public bool SendDrag { get; set; }
    public bool SendUp { get; set; }
}

internal sealed class ChamberDefinition
{
    public string Parent { get; set; } = "";
    public float[] Pos { get; set; } = [0, 0, 0];
    public float Rot { get; set; }
}

internal sealed class BulletDefinition
{
    public string Live { get; set; } = "";
    public string Fired { get; set; } = "";
    public float[] Pivot { get; set; } = [0.5f, 0.5f];
    public float[] Size { get; set; } = [0, 0];
    /// <summary>
    /// The default 0 is rejected, so the JSON must give a mass.
    /// </summary>
    public float Mass { get; set; }
    public float GravityScale { get; set; } = 1;
    public int Order { get; set; }
}

internal sealed class EffectDefinition
{
    public string Parent { get; set; } = "";
    public float[] Pos { get; set; } = [0, 0, 0];
    public int Count { get; set; }
    /// <summary>
    /// This and the next three arrays are ranges, smaller number first.
    /// </summary>
    public float[] Lifetime { get; set; } = [0, 0];
    public float[] Speed { get; set; } = [0, 0];
    public float[] Angle { get; set; } = [0, 0];
    public float[] Size { get; set; } = [0, 0];
    /// <summary>
    /// The empty default does not parse as a colour, so both colours have to be given.
    /// </summary>
    public string ColorStart { get; set; } = "";
    public string ColorEnd { get; set; } = "";
    public float Gravity { get; set; }
}

internal sealed class GunDataException(string message) : Exception(message);
