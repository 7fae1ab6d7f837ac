using System.Numerics;
using Brasshold.Catalogue;
using Brasshold.Engine;

namespace Brasshold.Weapons;

/// <summary>
/// The gun templates, built from their definitions (<see cref="GunDefinition"/>) and kept once per
/// engine. A template's root is named after the gun and carries the <see cref="Weapon"/>; under it
/// hang the parts (a sprite each, a <see cref="MoveRange"/> and its inactive far-pose marker for
/// the moving ones), the handles, the chamber point and the two effects. The root stands centred on
/// every pose the gun can show (recoil, slide back, magazine out) at <see cref="GunScale"/>, so a
/// gun spawned at its template's local position and scale fits an orthographic size of 5.
/// </summary>
public static class GunTemplates
{
    /// <summary>World units per gun unit: the longest gun with its magazine out fits a 10-unit-high view.</summary>
    public const float GunScale = 0.65f;

    // A thrown cartridge draws this far above the gun's top part (40 over a slide at 30), or this
    // far below its lowest part when it is thrown away from the viewer.
    public const int EjectedOrderGap = 10;
    public const int BehindOrderGap = 5;

    /// <summary>The effects draw above everything of the gun, thrown cartridges included.</summary>
    public const int EffectsOrderGap = 20;

    public const string ChamberName = "chamber";
    public const string FlashName = "flash";
    public const string PuffName = "puff";
    public const string CaseName = "case";
    public const string MuzzleName = "muzzle";

    /// <summary>Gun ids in carousel order.</summary>
    public static IReadOnlyList<string> Ids => CatalogueAssets.GunIds;

    sealed class Entry(GunDefinition definition, SceneObject template)
    {
        public readonly GunDefinition definition = definition;
        public readonly SceneObject template = template;
    }

    sealed class Cache : Dictionary<string, Entry>;

    /// <summary>The template of gun <paramref name="id"/>, built on first use; a bad file throws a <see cref="Data.DataAssetException"/>.</summary>
    public static SceneObject Load(string id) => Get(id).template;

    /// <summary>The checked definition behind <see cref="Load"/>'s template.</summary>
    public static GunDefinition Definition(string id) => Get(id).definition;

    static Entry Get(string id)
    {
        var engine = GameEngine.Require();
        var guns = engine.Subsystem(static _ => new Cache());
        if (guns.TryGetValue(id ?? "", out var known) && known.template.IsAlive) return known;
        var definition = GunDefinition.Load(engine.Resources, id!);
        var entry = new Entry(definition, Build(definition));
        guns[id!] = entry;
        return entry;
    }

    /// <summary>A new template from <paramref name="gun"/> (not cached); a missing drawing gives a placeholder and a warning.</summary>
    public static SceneObject Build(GunDefinition gun)
    {
        var sprites = GameEngine.Require().Sprites;
        var root = SceneObject.CreateTemplate(gun.id);
        var weapon = root.AddComponent<Weapon>();
        Apply(gun.weapon, weapon);

        var partObjects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var part in gun.parts) BuildPart(gun, part, root, partObjects, sprites);

        foreach (var part in gun.parts)
        {
            if (part.move is not { } move) continue;
            var range = partObjects[part.name].GetComponent<MoveRange>()!;
            switch (move)
            {
                case GunDefinition.Move.body: weapon.bodyMoveRange = range; break;
                case GunDefinition.Move.slider: weapon.sliderMoveRange = range; break;
                case GunDefinition.Move.trigger: weapon.triggerMoveRange = range; break;
                case GunDefinition.Move.magazine: weapon.magazineMoveRange = range; break;
                case GunDefinition.Move.hammer: weapon.hammerMoveRange = range; break;
            }
        }
        if (gun.fakeBullet != null) weapon.fakeBulletInMagazine = partObjects[gun.fakeBullet];

        var chamber = new SceneObject(ChamberName, ParentOf(gun.chamber.parent, root, partObjects));
        chamber.transform.localPosition = gun.chamber.pos;
        chamber.transform.localRotation = Turn(gun.chamber.rot);
        weapon.bulletPath = chamber.transform;

        var (lowest, highest) = OrderRange(gun);
        weapon.bulletTemplate = BuildCartridge(gun, highest + EjectedOrderGap, lowest - BehindOrderGap);
        if (gun.flash != null) weapon.particleFire = BuildEffect(FlashName, gun.flash, root, partObjects, highest + EffectsOrderGap, worldSpace: false);
        // Smoke stays where it was blown out while the slide and the body move on.
        if (gun.puff != null) weapon.particleBullet = BuildEffect(PuffName, gun.puff, root, partObjects, highest + EffectsOrderGap, worldSpace: true);

        foreach (var handle in gun.handles) BuildHandle(handle, root, partObjects);

        Frame(root);
        // After the framing: the flame and light reach past the gun and must not move it off centre.
        if (gun.muzzle != null) weapon.muzzleFlash = BuildMuzzle(gun.muzzle, root, partObjects, highest + EffectsOrderGap);
        if (gun.recoil != null) weapon.recoil = BuildRecoil(gun, gun.recoil, root);
        var brass = root.AddComponent<BrassShower>();
        brass.sortingOrder = highest + EjectedOrderGap;
        weapon.brass = brass;
        return root;
    }

    static void Apply(GunDefinition.WeaponValues v, Weapon w)
    {
        if (v.ammo is { } ammo) w.ammo = ammo;
        if (v.sliderMoveK is { } k) w.sliderMoveK = k;
        if (v.valueOutBullet is { } outAt) w.valueOutBullet = outAt;
        if (v.timeBody is { } tb) w.timeBody = tb;
        if (v.timeSlider is { } ts) w.timeSlider = ts;
        if (v.timeTrigger is { } tt) w.timeTrigger = tt;
        if (v.timeMagazine is { } tm) w.timeMagazine = tm;
        if (v.timeHammer is { } th) w.timeHammer = th;
        if (v.soundShot != null) w.soundShot = v.soundShot;
        if (v.soundMagOut != null) w.soundMagOut = v.soundMagOut;
        if (v.soundMagIn != null) w.soundMagIn = v.soundMagIn;
        if (v.soundSlider != null) w.soundSlider = v.soundSlider;
        if (v.soundBulletOut != null) w.soundBulletOut = v.soundBulletOut;
    }

    // Parents first: a part may name a parent listed after it.
    static SceneObject BuildPart(GunDefinition gun, GunDefinition.Part part, SceneObject root, Dictionary<string, SceneObject> built, Engine.Assets.SpriteLibrary sprites)
    {
        if (built.TryGetValue(part.name, out var done)) return done;
        var parent = part.parent.Length == 0 ? root : BuildPart(gun, gun.FindPart(part.parent)!, root, built, sprites);
        var o = new SceneObject(part.name, parent.transform);
        o.transform.localPosition = part.pos;
        o.transform.localRotation = Turn(part.rot);
        var picture = o.AddComponent<SpriteRenderer>();
        picture.sprite = sprites.Load(part.sprite, gun.pixelsPerUnit, part.pivot);
        picture.sortingOrder = part.order;
        built[part.name] = o;
        if (part.move == null || part.far == null) return o;

        var range = o.AddComponent<MoveRange>();
        range.state.Value = part.state;
        var marker = range.Clone();
        marker.localPosition = part.far.pos;
        marker.localRotation = Turn(part.far.rot);
        marker.sceneObject.SetActive(false); // a pose to read, not a picture to draw
        return o;
    }

    static Transform ParentOf(string part, SceneObject root, Dictionary<string, SceneObject> built) =>
        part.Length == 0 ? root.transform : built[part].transform;

    static (int lowest, int highest) OrderRange(GunDefinition gun)
    {
        int lowest = gun.bullet.order, highest = gun.bullet.order;
        foreach (var p in gun.parts)
        {
            lowest = Math.Min(lowest, p.order);
            highest = Math.Max(highest, p.order);
        }
        return (lowest, highest);
    }

    /// <summary>
    /// The cartridge: a kinematic body that passes through everything until it is thrown, the live
    /// picture on the root and the fired case on an inactive child, one pivot and size for both.
    /// </summary>
    static SceneObject BuildCartridge(GunDefinition gun, int frontOrder, int behindOrder)
    {
        var sprites = GameEngine.Require().Sprites;
        var b = gun.bullet;
        var root = SceneObject.CreateTemplate(gun.id + " cartridge");
        var rigid = root.AddComponent<Rigidbody2D>();
        rigid.bodyType = RigidbodyType2D.Kinematic;
        rigid.collisions = false;
        rigid.mass = b.mass;
        rigid.gravityScale = b.gravityScale;
        var shape = root.AddComponent<BoxCollider2D>();
        shape.size = b.size;
        // Only the body's shape: a press near the ejection port belongs to the slide handle.
        shape.pointerTarget = false;

        var live = root.AddComponent<SpriteRenderer>();
        live.sprite = sprites.Load(b.live, gun.pixelsPerUnit, b.pivot);
        live.sortingOrder = b.order;

        var spent = new SceneObject(CaseName, root.transform);
        var fired = spent.AddComponent<SpriteRenderer>();
        fired.sprite = sprites.Load(b.fired, gun.pixelsPerUnit, b.pivot);
        fired.sortingOrder = b.order;
        spent.SetActive(false);

        var bullet = root.AddComponent<Bullet>();
        bullet.rigid = rigid;
        bullet.renderer = live;
        bullet.emptyRenderer = fired;

        var order = root.AddComponent<CartridgeDrawOrder>();
        order.live = live;
        order.fired = fired;
        order.frontOrder = frontOrder;
        order.behindOrder = behindOrder;
        return root;
    }

    static ParticleSystem BuildEffect(string name, GunDefinition.Effect fx, SceneObject root, Dictionary<string, SceneObject> built, int order, bool worldSpace)
    {
        var o = new SceneObject(name, ParentOf(fx.parent, root, built));
        o.transform.localPosition = fx.pos;
        var p = o.AddComponent<ParticleSystem>();
        p.burstCount = fx.count;
        p.startLifetime = fx.lifetime;
        p.startSpeed = fx.speed;
        p.emissionAngle = fx.angle;
        p.startSize = fx.size;
        p.startColor = fx.colorStart;
        p.endColor = fx.colorEnd;
        p.gravity = fx.gravity;
        p.simulateInWorldSpace = worldSpace;
        p.sortingOrder = order;
        p.endSizeScale = fx.endSize;
        if (fx.sprite != null) p.sprite = GameEngine.Require().Sprites.Load(fx.sprite, 100, new Vector2(0.5f, 0.5f), SmokeRasterScale);
        return p;
    }

    /// <summary>The flame drawings' canvas: the muzzle sits this far in from the left, on the middle line.</summary>
    public static readonly Vector2 FlamePivot = new(70f / 590f, 0.5f);
    public const int FlameVariants = 4;
    public const string LightSprite = "fx/light";
    // Soft pictures drawn small: rasterised below their drawing size.
    const float LightRasterScale = 0.5f;
    const float SmokeRasterScale = 0.75f;

    public static string FlameSprite(GunDefinition.FlameShape shape, int variant) => $"fx/flame_{shape}_{variant}";

    // Under the flame the light, over the gun; the smoke drifts over both.
    static MuzzleFlash BuildMuzzle(GunDefinition.Muzzle m, SceneObject root, Dictionary<string, SceneObject> built, int order)
    {
        var sprites = GameEngine.Require().Sprites;
        var o = new SceneObject(MuzzleName, ParentOf(m.parent, root, built));
        o.transform.localPosition = m.pos;
        var flash = o.AddComponent<MuzzleFlash>();
        flash.flameLength = m.flameLength;
        flash.flameFrames = m.flameFrames;
        flash.mirror = m.flame != GunDefinition.FlameShape.ported;
        flash.lightSize = m.lightSize;
        flash.lightColor = m.lightColor;
        for (var i = 0; i < FlameVariants; i++) flash.flames.Add(sprites.Load(FlameSprite(m.flame, i), 100, FlamePivot));

        flash.lightSprite = sprites.Load(LightSprite, 100, new Vector2(0.5f, 0.5f), LightRasterScale);
        flash.sortingOrder = order + 2;

        if (m.smoke != null)
        {
            flash.smoke = BuildEffect("smoke", m.smoke, root, built, order, worldSpace: true);
        }
        return flash;
    }

    static Recoil BuildRecoil(GunDefinition gun, GunDefinition.RecoilValues r, SceneObject root)
    {
        var recoil = root.AddComponent<Recoil>();
        recoil.rise = r.rise;
        recoil.kick = r.kick;
        recoil.riseTime = r.riseTime;
        recoil.returnTime = r.returnTime;
        var body = gun.parts.Find(static p => p.move == GunDefinition.Move.body);
        recoil.pivot = r.pivot ?? (body != null ? new Vector2(body.pos.X, body.pos.Y) : Vector2.Zero);
        return recoil;
    }

    static void BuildHandle(GunDefinition.Handle h, SceneObject root, Dictionary<string, SceneObject> built)
    {
        var o = new SceneObject(h.name, ParentOf(h.parent, root, built));
        o.transform.localPosition = h.pos;
        o.AddComponent<BoxCollider2D>().size = h.size;
        var clicker = o.AddComponent<BoxClicker>();
        clicker.typeName = h.type;
        clicker.isCanMove = h.isCanMove;
        clicker.isSendDownEvent = h.sendDown;
        clicker.isSendDragEvent = h.sendDrag;
        clicker.isSendUpEvent = h.sendUp;
    }

    // Centres the root on the box of every picture in the tree, far-pose markers included, then scales it.
    static void Frame(SceneObject root)
    {
        var renderers = new List<SpriteRenderer>();
        root.GetComponentsInChildren(includeInactive: true, renderers);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var r in renderers)
        {
            var b = r.localBounds;
            if (b.width <= 0 || b.height <= 0) continue;
            var m = r.transform.localToWorldMatrix; // the root stands at the origin, unscaled, while this runs
            corners[0] = new Vector2(b.xMin, b.yMin);
            corners[1] = new Vector2(b.xMax, b.yMin);
            corners[2] = new Vector2(b.xMin, b.yMax);
            corners[3] = new Vector2(b.xMax, b.yMax);
            foreach (var c in corners)
            {
                var w = Vector3.Transform(new Vector3(c, 0), m);
                min = Vector2.Min(min, new Vector2(w.X, w.Y));
                max = Vector2.Max(max, new Vector2(w.X, w.Y));
            }
        }
        var centre = min.X <= max.X ? (min + max) / 2 : Vector2.Zero;
        root.transform.localScale = new Vector3(GunScale, GunScale, 1);
        root.transform.localPosition = new Vector3(-centre * GunScale, 0);
        root.AddComponent<GunFrame>().size = min.X <= max.X ? (max - min) * GunScale : Vector2.Zero;
    }

    static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180));
}
