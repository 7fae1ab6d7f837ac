using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Tests.weapon;

/// <summary>
/// A small gun built in code the way the gun builders build one: body, slide, trigger, hammer and
/// magazine parts with far-pose markers, three handles with colliders, a chamber, two effects and a
/// cartridge template with a body and two pictures. <see cref="Spawn"/> puts a fresh copy on a
/// stage in front of the main camera and lets it start; the handles are worked through the real
/// pointer path (screen points through the camera, colliders, the mouse hooks).
/// </summary>
sealed class TestGun
{
    public const string Shot = "duet_shot", MagOut = "duet_mag_out", MagIn = "duet_mag_in", Slide = "duet_slide", RoundOut = "duet_round_out";

    public static readonly Vector2 TriggerAt = new(0.1f, -0.7f);
    public static readonly Vector2 SlideAt = new(0.4f, 0.5f);
    public static readonly Vector2 MagazineAt = new(-0.6f, -1.4f);

    readonly TestWorld _world;

    TestGun(TestWorld world, Weapon weapon, SceneObject stage)
    {
        _world = world;
        this.weapon = weapon;
        this.stage = stage;
        world.Pointer.worldToScreen = static p =>
        {
            var s = Camera.main!.WorldToScreenPoint(p);
            return new Vector2(s.X, s.Y);
        };
    }

    public Weapon weapon { get; }
    public SceneObject stage { get; }
    public float slide => weapon.sliderMoveRange.state.Value;
    public int ammo => weapon.ammoCurrent.Value;

    public static TestGun Spawn(TestWorld world, Action<Weapon>? configure = null)
    {
        var cartridge = CartridgeTemplate();
        var template = GunTemplate(cartridge);
        configure?.Invoke(template.GetComponent<Weapon>()!);
        SceneObject stage = null!;
        world.Load(() =>
        {
            var cam = new SceneObject("MainCamera").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            stage = new SceneObject("stage");
        });
        var gun = ZLab.SpawnObj(template, stage.transform);
        world.Step(); // Start: the gun loads itself and chambers a cartridge
        return new TestGun(world, gun.GetComponent<Weapon>()!, stage);
    }

    public static SceneObject CartridgeTemplate()
    {
        var root = SceneObject.CreateTemplate("cartridge");
        var rigid = root.AddComponent<Rigidbody2D>();
        rigid.bodyType = RigidbodyType2D.Kinematic;
        rigid.collisions = false;
        rigid.mass = 0.01f;
        var live = root.AddComponent<SpriteRenderer>();
        var caseObj = new SceneObject("case", root.transform);
        var empty = caseObj.AddComponent<SpriteRenderer>();
        caseObj.SetActive(false);
        var bullet = root.AddComponent<Bullet>();
        bullet.rigid = rigid;
        bullet.renderer = live;
        bullet.emptyRenderer = empty;
        return root;
    }

    static SceneObject GunTemplate(SceneObject cartridge)
    {
        var root = SceneObject.CreateTemplate("test gun");
        var weapon = root.AddComponent<Weapon>();
        weapon.bodyMoveRange = Part(root, "body", Vector3.Zero, new Vector3(-0.1f, 0.05f, 0), 8);
        weapon.sliderMoveRange = Part(root, "slide", new Vector3(0, 0.5f, 0), new Vector3(-0.6f, 0.5f, 0), 0);
        weapon.triggerMoveRange = Part(root, "trigger", new Vector3(0.1f, -0.7f, 0), new Vector3(-0.05f, -0.7f, 0), 15);
        weapon.hammerMoveRange = Part(root, "hammer", new Vector3(-0.9f, 0.6f, 0), new Vector3(-0.9f, 0.6f, 0), -50);
        weapon.magazineMoveRange = Part(root, "magazine", new Vector3(-0.6f, -1.2f, 0), new Vector3(-0.6f, -3.5f, 0), 0);
        weapon.fakeBulletInMagazine = new SceneObject("top cartridge", weapon.magazineMoveRange.transform);
        weapon.fakeBulletInMagazine.AddComponent<SpriteRenderer>();

        weapon.bulletPath = new SceneObject("chamber", root.transform).transform;
        weapon.bulletPath.localPosition = new Vector3(0.2f, 0.3f, 0);
        weapon.bulletTemplate = cartridge;
        weapon.particleFire = Effect(root, "muzzle flash", new Vector3(1.5f, 0.4f, 0));
        weapon.particleBullet = Effect(root, "smoke", new Vector3(0.2f, 0.4f, 0));

        Handle(root, "trigger handle", TriggerAt, new Vector2(0.4f, 0.4f), BoxClicker.TypeName.trigger, drag: false, up: true);
        Handle(root, "slide handle", SlideAt, new Vector2(2f, 0.4f), BoxClicker.TypeName.slider, drag: true, up: true);
        Handle(root, "magazine handle", MagazineAt, new Vector2(0.4f, 0.5f), BoxClicker.TypeName.magazine, drag: false, up: false);

        weapon.soundShot = Shot;
        weapon.soundMagOut = MagOut;
        weapon.soundMagIn = MagIn;
        weapon.soundSlider = Slide;
        weapon.soundBulletOut = RoundOut;
        return root;
    }

    static MoveRange Part(SceneObject root, string name, Vector3 rest, Vector3 far, float farDegrees)
    {
        var o = new SceneObject(name, root.transform);
        o.AddComponent<SpriteRenderer>();
        o.transform.localPosition = rest;
        var range = o.AddComponent<MoveRange>();
        var marker = range.Clone();
        marker.sceneObject.SetActive(false); // a pose, not a picture
        marker.localPosition = far;
        marker.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, farDegrees * MathF.PI / 180);
        return range;
    }

    static ParticleSystem Effect(SceneObject root, string name, Vector3 at)
    {
        var o = new SceneObject(name, root.transform);
        o.transform.localPosition = at;
        var p = o.AddComponent<ParticleSystem>();
        p.burstCount = 6;
        return p;
    }

    static void Handle(SceneObject root, string name, Vector2 at, Vector2 size, BoxClicker.TypeName type, bool drag, bool up)
    {
        var o = new SceneObject(name, root.transform);
        o.transform.localPosition = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>().size = size;
        var h = o.AddComponent<BoxClicker>();
        h.typeName = type;
        h.isSendDownEvent = true;
        h.isSendDragEvent = drag;
        h.isSendUpEvent = up;
    }

    // ---- hands on the gun -----------------------------------------------------------------

    /// <summary>Presses at a world point; the press lands in the frame this steps.</summary>
    public void Press(Vector2 at) => _world.Pointer.PressWorld(new Vector3(at, 0));

    /// <summary>Moves the held pointer by <paramref name="dx"/> world units in equal steps, one per frame.</summary>
    public void DragBy(float dx, int frames)
    {
        var cam = Camera.main!;
        _world.Pointer.DragBy(dx * cam.pixelHeight / cam.viewSize.Y, 0, frames);
    }

    public void Release() => _world.Pointer.Release();

    /// <summary>Fires with the on-screen button and lets the whole cycle (pull, shot, trigger return) play out.</summary>
    public void Fire()
    {
        weapon.ShotUI();
        _world.Run(0.3);
    }

    /// <summary>How many times a clip was started since the world began.</summary>
    public int Plays(string clip) => _world.Audio.plays.Count(p => p.clipName == clip);
}
