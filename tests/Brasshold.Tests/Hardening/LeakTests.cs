using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.Weapons;
using R3;
using Xunit.Abstractions;

namespace Brasshold.Tests.Hardening;

/// <summary>
/// Guns opened and closed a thousand times at any moment of their cycle, fired ten thousand
/// times with reloads, and the shooting screen of the main scene visited a thousand times:
/// afterwards, once the last cases have landed, the engine holds no more than before.
/// </summary>
public sealed class LeakTests(ITestOutputHelper output) : IDisposable
{
    // Over the second half of a run (500 openings, 800 shots) a leak of 130 bytes each is more
    // than this; the noise of a full collection is about 15 KB.
    const long MemorySlack = 64 * 1024;

    readonly IDisposable _tracking = Census.TrackSubscriptions();

    public void Dispose() => _tracking.Dispose();

    [Fact]
    public void A_thousand_openings_and_closings_of_a_gun_leave_nothing_behind()
    {
        const int Openings = 1000;
        var random = new Random(4242);
        using var world = TestWorld.Create();
        var stage = GunStage.Load(world);
        var ids = GunTemplates.Ids;

        // Templates and sound channels are made once and kept: use every gun fully before counting.
        foreach (var id in ids) UseFully(world, stage, id);
        AssertFlatOver(world, Openings, i => OpenUseClose(world, stage, ids[i % ids.Count], random), $"{Openings} openings");
    }

    [Fact]
    public void Ten_thousand_shots_with_reloads_leave_nothing_behind()
    {
        const int Shots = 10_000;
        var random = new Random(777);
        using var world = TestWorld.Create();
        var stage = GunStage.Load(world);
        var ids = GunTemplates.Ids;
        var fired = 0;
        for (var g = 0; g < ids.Count; g++)
        {
            var weapon = GunStage.Open(stage, ids[g]);
            world.Step();
            WarmUp(world, weapon);
            world.FinishWork();
            var before = Census.Take(world.Engine);

            var share = (Shots - fired) / (ids.Count - g);
            var frames = Fire(world, weapon, share / 2, random);
            Rearm(world, weapon);
            var halfWay = Census.Take(world.Engine);
            frames += Fire(world, weapon, share - share / 2, random);
            fired += share;
            Rearm(world, weapon);
            var after = Census.Take(world.Engine);

            output.WriteLine($"{ids[g]}: {share} shots in {frames} frames\n  before:   {before}\n  half way: {halfWay}\n  after:    {after}");
            after.AssertNoGrowthSince(before, halfWay, MemorySlack, $"{share} shots of {ids[g]}");
            SceneObject.Destroy(weapon.sceneObject);
            world.Step();
        }

        Assert.Equal(Shots, fired);
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void A_thousand_visits_to_the_shooting_screen_leave_nothing_behind()
    {
        const int Visits = 1000;
        var random = new Random(99);
        using var main = Brasshold.Tests.scenes.MainWorld.Started();
        var world = main.world;
        // Every screen, sound and pool at its working size first: each case lands with one of
        // several sounds, and each sound's channel is made on its first play.
        for (var i = 0; i < 10; i++) Visit(main, random, shots: 12);
        AssertFlatOver(world, Visits, _ => Visit(main, random), $"{Visits} visits to the shooting screen");
    }

    /// <summary>Counts the engine once the warm-up is done, half way through and after <paramref name="times"/> runs of <paramref name="each"/>.</summary>
    void AssertFlatOver(TestWorld world, int times, Action<int> each, string what)
    {
        Settle(world);
        var before = Census.Take(world.Engine);
        var halfWay = before;
        for (var i = 0; i < times; i++)
        {
            each(i);
            if (i != times / 2) continue;
            Settle(world);
            halfWay = Census.Take(world.Engine);
        }
        Settle(world);
        var after = Census.Take(world.Engine);

        output.WriteLine($"before:   {before}\nhalf way: {halfWay}\nafter:    {after}");
        Assert.Empty(world.Log.Errors);
        after.AssertNoGrowthSince(before, halfWay, MemorySlack, what);
    }

    /// <summary>Play, a few shots, the side panel or the zoom touched at random, then back by the button or the back key.</summary>
    static void Visit(Brasshold.Tests.scenes.MainWorld main, Random random, int? shots = null)
    {
        var world = main.world;
        main.Play();
        for (var n = shots ?? random.Next(0, 4); n > 0; n--)
        {
            if (main.mode.weapon!.isEmptyMagazine.Value) main.mode.BtnReload();
            main.mode.BtnShot();
            world.Step(random.Next(1, 20));
        }
        if (random.Next(3) == 0) main.mode.BtnShowHidePanel();
        if (random.Next(3) == 0) main.mode.BtnZoomUp();
        world.Step(random.Next(1, 30));
        if (random.Next(2) == 0) main.BackToStart();
        else
        {
            world.Keys.Back();
            world.Run(0.35);
            main.WaitForCurtain();
        }
        Assert.True(main.startPanel.sceneObject.activeSelf, "the start screen did not come back");
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>Every case thrown is one shot (or one cartridge racked out by hand).</summary>
    sealed class ShotCounter : IDisposable
    {
        readonly IDisposable _subscription;
        public int count;

        public ShotCounter(Weapon weapon) =>
            _subscription = weapon.ammoCurrent.Pairwise().Subscribe(this, static (p, c) => { if (p.Current == p.Previous - 1) c.count++; });

        public void Dispose() => _subscription.Dispose();
    }

    /// <summary>
    /// Opens a gun and closes it at a random moment: before it starts, idle, mid-shot, mid-reload
    /// or with the slide held back, as a user leaving the screen at any time would.
    /// </summary>
    static void OpenUseClose(TestWorld world, Transform stage, string id, Random random)
    {
        var weapon = GunStage.Open(stage, id);
        switch (random.Next(5))
        {
            case 0:
                break;
            case 1:
                world.Step();
                break;
            case 2:
                world.Step();
                weapon.ShotUI();
                world.Step(random.Next(1, 25));
                break;
            case 3:
                world.Step();
                weapon.Reload();
                world.Step(random.Next(1, 70));
                break;
            default:
                world.Step();
                weapon.sliderMoveRange.state.Value = 1;
                world.Step(random.Next(1, 10));
                break;
        }
        SceneObject.Destroy(weapon.sceneObject);
        world.Step();
    }

    static void UseFully(TestWorld world, Transform stage, string id)
    {
        var weapon = GunStage.Open(stage, id);
        world.Step();
        WarmUp(world, weapon);
        SceneObject.Destroy(weapon.sceneObject);
        world.Step();
    }

    /// <summary>
    /// Every sound and move of the gun once (a magazine fired, a reload, the slide racked by hand),
    /// so the sound channels it needs exist: one per clip, made on first play and kept for the run.
    /// </summary>
    static void WarmUp(TestWorld world, Weapon weapon)
    {
        // Three magazines: each case lands with one of several sounds, picked at random.
        for (var m = 0; m < 3; m++)
        {
            using (var shots = new ShotCounter(weapon))
                while (shots.count < weapon.ammo)
                {
                    if (weapon.isCanShot.Value) weapon.ShotUI();
                    world.Step();
                }
            Rearm(world, weapon);
        }
        weapon.sliderMoveRange.state.Value = 1;
        world.Step();
        weapon.sliderMoveRange.state.Value = 0;
        world.Step();
        Rearm(world, weapon);
    }

    /// <summary>Lets a running cycle end, reloads, and waits until the gun is full and ready, the cases landed.</summary>
    static void Rearm(TestWorld world, Weapon weapon)
    {
        Assert.True(world.RunUntil(() => weapon.isCanReload.Value, 5), "a reload never ended");
        weapon.Reload();
        Assert.True(world.RunUntil(() => weapon.isCanReload.Value && weapon.isCanShot.Value && weapon.ammoCurrent.Value == weapon.ammo, 5), "the gun did not come back full");
        Settle(world);
    }

    /// <summary>
    /// A restless shooter: pulls at random frames whether or not the gun is ready (mid-shot,
    /// mid-reload), and reloads once the magazine is empty, until <paramref name="shots"/> went off.
    /// </summary>
    static int Fire(TestWorld world, Weapon weapon, int shots, Random random)
    {
        using var counter = new ShotCounter(weapon);
        var frames = 0;
        var limit = shots * 200;
        while (counter.count < shots)
        {
            if (weapon.isEmptyMagazine.Value && weapon.isCanReload.Value) weapon.Reload();
            else if (random.Next(4) == 0) weapon.ShotUI();
            world.Step();
            if (++frames > limit) throw new Xunit.Sdk.XunitException($"the gun stopped firing after {counter.count} shots");
        }
        return frames;
    }

    // The last cases land and vanish within a second and a half; delayed sounds within two.
    static void Settle(TestWorld world)
    {
        world.FinishWork();
        world.Run(3);
    }

    // A gun's pictures are rasterised on workers in real time while the frames race ahead; one
    // arriving between two counts would read as a leak of its pixels.
}
