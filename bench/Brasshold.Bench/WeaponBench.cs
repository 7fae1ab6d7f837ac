using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.Weapons;
using R3;

namespace Brasshold.Bench;

/// <summary>
/// The gun fired headless as fast as its cycle allows, reloading whenever it runs dry: shots per
/// second of wall time, bytes allocated per frame while firing, and whether 10,000 shots leave
/// anything behind (live objects, tweens, routines, timers, bodies, managed memory) once the last
/// cases have landed. A last run pulls again the moment a reload re-arms the gun, and reports the
/// cartridges that race leaves stranded in the chamber.
/// </summary>
public static class WeaponBench
{
    const int WarmupShots = 300;
    const int MeasuredShots = 10_000;
    const int RapidShots = 1_000;
    const int IdleFrames = 600;
    const float FrameTime = 1f / 60f;

    sealed class Counter { public int shots; }

    readonly record struct Figures(int objects, int tweens, int routines, int timers, int bodies, long memory);

    public static string Run()
    {
        using var world = TestWorld.Create();
        var stage = Stage(world);
        var weapon = ZLab.SpawnObj(GunTemplate(), stage.transform).GetComponent<Weapon>()!;
        world.Step();
        var counter = new Counter();
        // Every shot throws its case as the slide comes back, one less in the gun.
        using var counting = weapon.ammoCurrent.Pairwise().Subscribe(counter, static (p, c) => { if (p.Current == p.Previous - 1) c.shots++; });
        var engine = world.Engine;

        Fire(engine, weapon, counter, WarmupShots, out _);
        var before = Settle(engine);

        counter.shots = 0;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        var frames = Fire(engine, weapon, counter, MeasuredShots, out var peakObjects);
        var elapsed = Stopwatch.GetElapsedTime(started);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var shotsFired = counter.shots;
        var after = Settle(engine);

        // A ready gun left alone: the frame loop itself must allocate nothing.
        var idleBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < IdleFrames; i++) engine.Step(FrameTime);
        var idleBytes = GC.GetAllocatedBytesForCurrentThread() - idleBefore;

        // Pulling again as soon as the reload's end re-arms the gun, mid-cycle.
        counter.shots = 0;
        Fire(engine, weapon, counter, RapidShots, out _, waitForReload: false);
        var rapid = Settle(engine);

        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\":\"weapon\",\"shots\":{shotsFired},\"frames\":{frames},\"gameSeconds\":{frames * FrameTime:0}," +
            $"\"shotsPerSecond\":{shotsFired / elapsed.TotalSeconds:0}," +
            $"\"meanStepMicroseconds\":{elapsed.TotalMicroseconds / frames:0.0}," +
            $"\"bytesPerFrame\":{(double)bytes / frames:0}," +
            $"\"bytesPerShot\":{(double)bytes / shotsFired:0}," +
            $"\"peakLiveObjects\":{peakObjects}," +
            $"\"idleBytesPerFrame\":{(double)idleBytes / IdleFrames:0.##}," +
            $"\"before\":{Json(before)},\"after\":{Json(after)}," +
            $"\"rapidShots\":{RapidShots},\"rapidLeftoverObjects\":{rapid.objects - after.objects},\"rapidLeftoverBodies\":{rapid.bodies - after.bodies}}}");
    }

    static string Json(Figures f) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"liveObjects\":{f.objects},\"tweens\":{f.tweens},\"routines\":{f.routines},\"timers\":{f.timers},\"bodies\":{f.bodies},\"managedBytes\":{f.memory}}}");

    // Pulls the trigger whenever a shot may start and reloads when empty, until enough shots went off.
    static int Fire(GameEngine engine, Weapon w, Counter counter, int shots, out int peakObjects, bool waitForReload = true)
    {
        var frames = 0;
        var nextPull = 0;
        peakObjects = 0;
        while (counter.shots < shots)
        {
            if (w.isEmptyMagazine.Value)
            {
                if (w.isCanReload.Value) w.Reload();
            }
            // A pull while the reload is still closing the slide starts a second shot cycle alongside
            // the first (the reload's end re-arms the gun mid-shot); a steady shooter waits for it.
            else if (w.isCanShot.Value && (w.isCanReload.Value || !waitForReload) && frames >= nextPull)
            {
                w.ShotUI();
                nextPull = frames + 4;
            }
            engine.Step(FrameTime);
            frames++;
            peakObjects = Math.Max(peakObjects, engine.liveObjectCount);
        }
        return frames;
    }

    // Lets the last cases land and vanish, then reads what is left.
    static Figures Settle(GameEngine engine)
    {
        for (var i = 0; i < 180; i++) engine.Step(FrameTime);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Figures(engine.liveObjectCount, engine.Tweens.liveCount, engine.Routines.runningCount,
            engine.Timers.activeCount, engine.World.physics.bodyCount, GC.GetTotalMemory(forceFullCollection: true));
    }

    static SceneObject Stage(TestWorld world)
    {
        SceneObject stage = null!;
        world.Load(() =>
        {
            new SceneObject("MainCamera").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
            stage = new SceneObject("stage");
        });
        return stage;
    }

    // A gun like the shipped ones in structure: five parts with far poses, a chamber, two effects
    // and a cartridge with a body and two pictures.
    static SceneObject GunTemplate()
    {
        var cartridge = SceneObject.CreateTemplate("cartridge");
        var rigid = cartridge.AddComponent<Rigidbody2D>();
        rigid.bodyType = RigidbodyType2D.Kinematic;
        rigid.collisions = false;
        var bullet = cartridge.AddComponent<Bullet>();
        bullet.rigid = rigid;
        bullet.renderer = cartridge.AddComponent<SpriteRenderer>();
        var spent = new SceneObject("case", cartridge.transform);
        bullet.emptyRenderer = spent.AddComponent<SpriteRenderer>();
        spent.SetActive(false);

        var root = SceneObject.CreateTemplate("bench gun");
        var w = root.AddComponent<Weapon>();
        w.bodyMoveRange = Part(root, "body", new Vector3(-0.1f, 0.05f, 0));
        w.sliderMoveRange = Part(root, "slide", new Vector3(-0.6f, 0, 0));
        w.triggerMoveRange = Part(root, "trigger", new Vector3(-0.1f, 0, 0));
        w.hammerMoveRange = Part(root, "hammer", new Vector3(0, 0.1f, 0));
        w.magazineMoveRange = Part(root, "magazine", new Vector3(0, -2, 0));
        w.fakeBulletInMagazine = new SceneObject("top cartridge", w.magazineMoveRange.transform);
        w.bulletPath = new SceneObject("chamber", root.transform).transform;
        w.bulletTemplate = cartridge;
        w.particleFire = new SceneObject("flash", root.transform).AddComponent<ParticleSystem>();
        w.particleBullet = new SceneObject("smoke", root.transform).AddComponent<ParticleSystem>();
        w.soundShot = "duet_shot";
        w.soundMagOut = "duet_mag_out";
        w.soundMagIn = "duet_mag_in";
        w.soundSlider = "duet_slide";
        w.soundBulletOut = "duet_round_out";
        return root;
    }

    static MoveRange Part(SceneObject root, string name, Vector3 far)
    {
        var o = new SceneObject(name, root.transform);
        o.AddComponent<SpriteRenderer>();
        var range = o.AddComponent<MoveRange>();
        var marker = range.Clone();
        marker.sceneObject.SetActive(false);
        marker.localPosition = far;
        return range;
    }
}
