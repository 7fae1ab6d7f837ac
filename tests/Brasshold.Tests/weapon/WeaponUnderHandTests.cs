using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.Tests.weapon;

/// <summary>
/// A hand on the slide and a finger on the trigger at once: every shot fires one cartridge, and the
/// cartridges add up over any sequence of racking and firing.
/// </summary>
public class WeaponUnderHandTests
{
    /// <summary>Counts what left the gun: shots fired, live rounds racked out, cases landing.</summary>
    sealed class Ledger
    {
        readonly TestWorld _world;
        readonly TestGun _gun;
        public readonly int loaded;

        public Ledger(TestWorld world, TestGun gun)
        {
            _world = world;
            _gun = gun;
            loaded = gun.ammo;
        }

        public int fired => _gun.Plays(TestGun.Shot);
        public int liveOut => _gun.Plays(TestGun.RoundOut);
        public int landed => _world.Audio.plays.Count(p => p.clipName.StartsWith("shell_", StringComparison.Ordinal));

        /// <summary>Call once the gun has settled (cases landed, cycle over).</summary>
        public void Holds(string when)
        {
            Assert.True(fired + liveOut + _gun.ammo == loaded,
                $"{when}: fired {fired} + live out {liveOut} + left {_gun.ammo} != loaded {loaded}");
            Assert.True(landed == fired + liveOut, $"{when}: {landed} cartridges thrown for {fired} shots and {liveOut} racked out");
            var inChamber = _gun.weapon.bulletPath.children.Count(c => c.sceneObject.IsAlive);
            Assert.True(inChamber <= 1, $"{when}: {inChamber} cartridges in the chamber");
            Assert.True(_gun.ammo == 0 || _gun.weapon.currentBullet != null, $"{when}: {_gun.ammo} left but the chamber is empty");
        }
    }

    static void RackBack(TestGun gun)
    {
        gun.Press(TestGun.SlideAt);
        gun.DragBy(-2.2f, 8);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(14)]
    [InlineData(40)]
    public void Racking_then_firing_after_any_wait_fires_one_round_per_shot(int framesAfterRelease)
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        world.Run(0.1);
        var ledger = new Ledger(world, gun);

        for (var round = 0; round < 3; round++)
        {
            var before = gun.ammo;
            RackBack(gun);
            gun.Release();
            world.Step(framesAfterRelease);
            var shotsBefore = ledger.fired;
            gun.weapon.ShotUI();
            world.Run(1.5);
            Assert.Equal(shotsBefore + 1, ledger.fired);
            Assert.Equal(before - 2, gun.ammo); // one racked out, one fired
            ledger.Holds($"rack {round + 1}, fire {framesAfterRelease} frames after letting go");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(6)]
    public void Pulling_the_trigger_by_hand_right_after_racking_fires_one_round(int framesAfterRelease)
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        world.Run(0.1);
        var ledger = new Ledger(world, gun);

        RackBack(gun);
        gun.Release();
        world.Step(framesAfterRelease);
        gun.Press(TestGun.TriggerAt);
        gun.Release();
        world.Run(1.5);
        Assert.Equal(1, ledger.fired);
        Assert.Equal(8, gun.ammo);
        ledger.Holds("trigger after racking");
    }

    [Fact]
    public void While_the_hand_holds_the_slide_back_nothing_fires()
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        world.Run(0.1);
        var ledger = new Ledger(world, gun);
        var trigger = gun.weapon.sceneObject.GetComponentsInChildren<BoxClicker>().Single(h => h.typeName == BoxClicker.TypeName.trigger);

        foreach (var travel in new[] { -0.6f, -2.2f }) // part way (still in the chamber) and fully back
        {
            gun.Press(TestGun.SlideAt);
            gun.DragBy(travel, 6);
            var ammo = gun.ammo;
            // The round racked out lands a second later; that is the only sound allowed.
            int Sounds() => world.Audio.plays.Count(p => !p.clipName.StartsWith("shell_", StringComparison.Ordinal));
            var plays = Sounds();
            gun.weapon.ShotUI();
            world.Run(0.5);
            // A second hand on the trigger while the first holds the slide.
            MessageBus.Publish(new MsgBase(trigger, ZShareData.MSG_MOUSE_DOWN, trigger));
            world.Run(0.5);
            MessageBus.Publish(new MsgBase(trigger, ZShareData.MSG_MOUSE_UP, trigger));
            world.Run(0.5);
            Assert.Equal(0, ledger.fired);
            Assert.Equal(ammo, gun.ammo);
            Assert.Equal(plays, Sounds());
            gun.Release();
            world.Run(1.5);
            ledger.Holds($"held at {travel}");
        }

        gun.Fire(); // let go, the gun fires again
        world.Run(1.2);
        Assert.Equal(1, ledger.fired);
        ledger.Holds("after letting go");
    }

    [Fact]
    public void Grabbing_the_slide_during_a_shot_or_a_reload_loses_no_round()
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        world.Run(0.1);
        var ledger = new Ledger(world, gun);

        for (var frame = 0; frame < 14; frame += 2)
        {
            gun.weapon.ShotUI();
            world.Step(frame);
            RackBack(gun);
            gun.Release();
            world.Run(1.5);
            ledger.Holds($"grabbed {frame} frames into a shot");
        }
    }

    [Fact]
    public void Reloading_and_firing_at_any_moment_of_each_other_loses_no_round()
    {
        for (var offset = 0; offset < 75; offset++)
        {
            using var world = TestWorld.Create();
            var gun = TestGun.Spawn(world);
            world.Run(0.1);
            var w = gun.weapon;
            int fired() => gun.Plays(TestGun.Shot);
            int liveOut() => gun.Plays(TestGun.RoundOut);
            int landed() => world.Audio.plays.Count(p => p.clipName.StartsWith("shell_", StringComparison.Ordinal));

            // A shot, then a reload some frames into it; then a reload, then shots some frames into it.
            w.ShotUI();
            world.Step(offset % 15);
            w.Reload();
            world.Run(2.5);
            w.Reload();
            world.Step(offset);
            w.ShotUI();
            world.Step(3);
            w.ShotUI();
            world.Run(2.5);
            Assert.True(landed() == fired() + liveOut(), $"offset {offset}: {landed()} landed for {fired()} shots and {liveOut()} racked out");
            var inChamber = w.bulletPath.children.Count(c => c.sceneObject.IsAlive);
            Assert.True(inChamber == 1, $"offset {offset}: {inChamber} cartridges in the chamber");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(10)]
    public void A_reload_right_after_racking_leaves_a_round_in_the_chamber_and_each_shot_throws_one_case(int framesAfterRelease)
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        world.Run(0.1);
        var ledger = new Ledger(world, gun);
        RackBack(gun);
        gun.Release();
        world.Step(framesAfterRelease);
        gun.weapon.Reload(); // the magazine leaves while the slide is still coming home
        world.Run(2);
        Assert.NotNull(gun.weapon.currentBullet);
        var before = ledger.fired;
        gun.Fire();
        world.Run(1.5);
        Assert.Equal(before + 1, ledger.fired);
        Assert.Equal(ledger.fired + ledger.liveOut, ledger.landed);
    }

    // Clicks at 7.5 to 12 a second, the button held one to three frames. A shot's cycle takes
    // about 13 frames and a pull 5, so the gun can fire on at least every third click.
    [Theory]
    [InlineData(5, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 1)]
    [InlineData(6, 3)]
    [InlineData(8, 2)]
    public void Clicking_the_trigger_fast_keeps_firing_and_the_trigger_comes_home(int framesPerClick, int framesHeld)
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        world.Run(0.1);
        var ledger = new Ledger(world, gun);

        const int clicks = 9;
        for (var i = 0; i < clicks; i++)
        {
            gun.Press(TestGun.TriggerAt);
            world.Step(framesHeld - 1);
            gun.Release();
            world.Step(framesPerClick - framesHeld);
        }
        world.Run(1.5);
        Assert.True(ledger.fired >= clicks / 3, $"{clicks} clicks {framesPerClick} frames apart fired {ledger.fired}");
        Assert.False(gun.weapon.triggerIsDown.Value);
        Assert.Equal(0, gun.weapon.triggerMoveRange.state.Value);
        ledger.Holds("fast clicks");
    }
}
