/*
 * Works out where each sprite of a gun sits for one requested pose. Build walks the parts, asks
 * WorldOf for each transform, adds the visible ones and the chambered bullet to Sprites, then
 * sorts them into drawing order. WorldOf and ParentWorld call each other up the parent chain, with
 * LocalPose supplying each step from the PoseRequest. Transforms are cached per scene, so the pose
 * must be settled before the first lookup, and another pose needs a new Scene.
 */
using System.Numerics;
using Brasshold.Weapons;
using SkiaSharp;

namespace Brasshold.Tools.GunPreview;

/// <summary>
/// World places the pivot, and Pivot is a fraction of the size measured from the lower left corner.
/// Sequence breaks ties in Order.
/// </summary>
internal sealed record PlacedSprite(string Name, string SpritePath, int Order, int Sequence, Affine World, float WidthUnits, float HeightUnits, Vector2 Pivot)
{
    // Sprite-local frame: origin at the pivot, y up, world units.
    public Affine SpriteToWorld(float svgWidthPx, float svgHeightPx)
    {
        // For a 2 x 1 unit sprite with pivot (0.5, 0.5), SVG (0, 0) maps to (-1, 0.5), the top
        // left, and the far SVG corner to (1, -0.5).
        float sx = WidthUnits / svgWidthPx, sy = HeightUnits / svgHeightPx;
        // SVG px (u right, v down) -> pivot-relative units.
        var local = new Affine(sx, 0, 0, -sy, -Pivot.X * WidthUnits, (1 - Pivot.Y) * HeightUnits);
        return World * local;
    }

    public IEnumerable<SKPoint> Corners()
    {
        float x0 = -Pivot.X * WidthUnits, x1 = x0 + WidthUnits;
        float y0 = -Pivot.Y * HeightUnits, y1 = y0 + HeightUnits;
        yield return World.Apply(x0, y0);
        yield return World.Apply(x1, y0);
        yield return World.Apply(x1, y1);
        yield return World.Apply(x0, y1);
    }
}

internal sealed class PoseRequest
{
    public float DefaultState { get; set; }
    /// <summary>
    /// Keys are part names or move names, matched case-sensitively.
    /// </summary>
    public Dictionary<string, float> Overrides { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// "live" and "fired" choose a bullet sprite; any other value draws no bullet.
    /// </summary>
    public string BulletView { get; set; } = "live";
    public bool HideFakeBullet { get; set; }
    /// <summary>
    /// Takes part names, move names, or "bullet" for the chambered round.
    /// </summary>
    public HashSet<string> Hidden { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A part's own name beats its move name, so one part can differ from others sharing the move.
    /// The value isn't limited here; LocalPose clamps it to 0..1.
    /// </summary>
    public float StateOf(GunDefinition.Part part)
    {
        if (Overrides.TryGetValue(part.name, out float byName)) return byName;
        if (part.move is { } move && Overrides.TryGetValue(move.ToString(), out float byMove)) return byMove;
        return DefaultState;
    }
}

// Places every part of a gun for one set of states, exactly as the game's loader is meant to.
internal sealed class Scene
{
    private readonly GunDefinition _gun;
    private readonly PoseRequest _pose;
    private readonly SvgLibrary _svgs;
    private readonly Dictionary<string, Affine> _worlds = new(StringComparer.Ordinal);

    public Scene(GunDefinition gun, PoseRequest pose, SvgLibrary svgs)
    {
        _gun = gun;
        _pose = pose;
        _svgs = svgs;
    }

    public List<PlacedSprite> Sprites { get; } = [];

    /// <summary>
    /// Appends to Sprites without clearing it, so call it once per scene.
    /// </summary>
    public void Build()
    {
        int seq = 0;
        foreach (var part in _gun.parts)
        {
            var world = WorldOf(part.name);
            var size = _svgs.SizeOf(part.sprite);
            bool hidden = _pose.Hidden.Contains(part.name) || (part.move is { } move && _pose.Hidden.Contains(move.ToString()))
                || (_pose.HideFakeBullet && part.name == _gun.fakeBullet);
            if (!hidden)
                Sprites.Add(new PlacedSprite(part.name, part.sprite, part.order, seq, world, size.Width / _gun.pixelsPerUnit, size.Height / _gun.pixelsPerUnit, part.pivot));
            // Hidden parts use up a number too, so the bullet's number equals the part count and
            // it lands above parts of equal order.
            seq++;
        }

        var bullet = _gun.bullet;
        string? sprite = _pose.BulletView switch { "live" => bullet.live, "fired" => bullet.fired, _ => null };
        if (sprite is not null && !_pose.Hidden.Contains("bullet"))
        {
            var chamber = _gun.chamber;
            var world = ParentWorld(chamber.parent) * Affine.Translate(chamber.pos.X, chamber.pos.Y) * Affine.Rotate(chamber.rot);
            // The bullet's size is already in world units, unlike a part's, which comes from SVG
            // pixels divided by pixelsPerUnit.
            Sprites.Add(new PlacedSprite("bullet", sprite, bullet.order, seq, world, bullet.size.X, bullet.size.Y, bullet.pivot));
        }

        // Higher order on top; equal orders keep file order.
        Sprites.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
    }

    public Affine ParentWorld(string parent) => parent.Length == 0 ? Affine.Identity : WorldOf(parent);

    /// <summary>
    /// The parent chain must end in an empty name, as that is what stops the recursion. An unknown
    /// name throws GunDataException.
    /// </summary>
    public Affine WorldOf(string partName)
    {
        if (_worlds.TryGetValue(partName, out var cached))
            return cached;
        var part = _gun.FindPart(partName) ?? throw new GunDataException($"no part named \"{partName}\"");
        var (x, y, rot) = LocalPose(part);
        // Rotation is applied first, about the part's own pivot, then the offset, then the
        // parent's transform.
        var world = ParentWorld(part.parent) * Affine.Translate(x, y) * Affine.Rotate(rot);
        _worlds[partName] = world;
        return world;
    }

    public (float X, float Y, float Rot) LocalPose(GunDefinition.Part part)
    {
        // A part needs both a move and a far pose to travel; otherwise it stays at rest whatever
        // the state.
        if (part.move is null || part.far is null)
            return (part.pos.X, part.pos.Y, part.rot);
        float t = Math.Clamp(_pose.StateOf(part), 0f, 1f);
        float x = part.pos.X + (part.far.pos.X - part.pos.X) * t;
        float y = part.pos.Y + (part.far.pos.Y - part.pos.Y) * t;
        return (x, y, Nlerp(part.rot, part.far.rot, t));
    }

    // Normalised lerp of the two z-rotations as quaternions, which is what the runtime does.
    private static float Nlerp(float fromDeg, float toDeg, float t)
    {
        // Dividing by 360 rather than 180 gives the half angles that quaternions use.
        double a = fromDeg * Math.PI / 360.0, b = toDeg * Math.PI / 360.0;
        double w0 = Math.Cos(a), z0 = Math.Sin(a), w1 = Math.Cos(b), z1 = Math.Sin(b);
        // Flipping one end takes the shorter way round: 350 to 10 degrees at t = 0.5 gives a full
        // turn, the same as 0, and not 180.
        if (w0 * w1 + z0 * z1 < 0) { w1 = -w1; z1 = -z1; }
        double w = w0 + (w1 - w0) * t, z = z0 + (z1 - z0) * t;
        // Atan2 ignores length, so no explicit normalising is needed. The turn isn't even: 0 to 90
        // at t = 0.25 gives about 21.6, not 22.5.
        return (float)(Math.Atan2(z, w) * 360.0 / Math.PI);
    }
}
