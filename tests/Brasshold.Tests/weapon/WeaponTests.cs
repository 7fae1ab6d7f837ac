/*
 * Drives a whole gun through its cycles and checks ammunition, moving parts, sounds and timing.
 * Each test creates a world, spawns the code-built TestGun, which already steps one frame, then
 * acts through ShotUI, Shot, Reload or simulated presses and drags, and lets game time run before
 * asserting. Durations are read from FlagTimes, which notes when isCanShot and isCanReload change,
 * and are compared within a frame or two. Preferences and the vibration recorder are set before
 * the gun is spawned.
 */
using System.Numerics;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Platform;
using Brasshold.Testing;
using Brasshold.Weapons;
using R3;

namespace Brasshold.Tests.weapon;

public class WeaponTests
{
    const double Frame = TestWorld.FrameTime;

    /// <summary>
    /// Stands in for the device and keeps each requested length in order, so tests can check both
    /// how often and how long.
    /// </summary>
    sealed class VibrationRecorder : IVibration
    {
        public readonly List<int> calls = new();
        public void Vibrate(int milliseconds) => calls.Add(milliseconds);
    }

    /// <summary>Game times at which a flag turned false and back to true.</summary>
    sealed class FlagTimes
    {
        public readonly List<double> fell = new(), rose = new();

        /// <summary>
        /// Skip(1) drops the value handed over on subscribing, so the lists hold changes only.
        /// Times are game time, which moves by whole frames.
        /// </summary>
        public FlagTimes(TestWorld world, Brasshold.Engine.Reactive.ObservableValue<bool> flag) =>
            flag.Skip(1).Subscribe(v => (v ? rose : fell).Add(world.Time));
    }

    /// <summary>
    /// Replaces the vibration service of the current app services, so it is called once the test
    /// world exists and before the first shot.
    /// </summary>
    static VibrationRecorder RecordVibration()
    {
        var recorder = new VibrationRecorder();
        AppServices.current.platform.vibration = recorder;
        return recorder;
    }

    /// <summary>
    /// Looks at direct children of the stage. A chambered round sits deeper, under the gun's
    /// chamber, and so is not counted until it is thrown out.
    /// </summary>
    static List<Bullet> ThrownCartridges(TestGun gun) =>
        gun.stage.transform.children.Select(t => t.sceneObject.GetComponent<Bullet>()).OfType<Bullet>().Where(b => b.IsAlive).ToList();

    [Fact]
    public void A_started_gun_holds_ten_with_one_sliding_into_the_chamber()
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        var w = gun.weapon;
        Assert.Equal(10, gun.ammo);
        Assert.True(w.isCanShot.Value);
        Assert.True(w.isCanReload.Value);
        Assert.False(w.isEmptyMagazine.Value);
        var round = w.currentBullet!;
        Assert.Same(w.bulletPath, round.transform.parent);
        // Spawn has stepped one frame, so the round has left its starting place below but not yet
        // arrived.
        Assert.InRange(round.transform.localPosition.Y, -1f, -0.2f); // still on its way up
        world.Run(0.06);
        Assert.Equal(Vector3.Zero, round.transform.localPosition);
        Assert.Equal(RigidbodyType2D.Kinematic, round.rigid!.bodyType);
    }

    [Fact]
    public void One_shot_fires_throws_the_case_chambers_the_next_and_is_ready_again_after_0_21_s()
    {
        using var world = TestWorld.Create();
        var vibration = RecordVibration();
        var gun = TestGun.Spawn(world);
        var w = gun.weapon;
        var canShot = new FlagTimes(world, w.isCanShot);
        // Kept from before the shot, since the same cartridge is later looked for among the thrown
        // ones.
        var fired = w.currentBullet!;
        world.Run(0.1);

        w.ShotUI();
        world.Run(0.17); // the pull (0.04 s), the hammer (0.05 s) and the slide past the threshold
        Assert.Single(canShot.fell);
        Assert.Equal(1, gun.Plays(TestGun.Shot));
        Assert.Equal(new[] { Weapon.VibrationMilliseconds }, vibration.calls);
        Assert.True(w.particleFire!.particleCount > 0);
        Assert.Equal(9, gun.ammo);

        // The fired case left the gun's parts for the top of the tree, looks spent and flies.
        Assert.Equal(new[] { fired }, ThrownCartridges(gun));
        Assert.False(fired.renderer!.enabled);
        Assert.True(fired.emptyRenderer!.sceneObject.activeSelf);
        Assert.Equal(RigidbodyType2D.Dynamic, fired.rigid!.bodyType);
        Assert.NotNull(w.currentBullet);
        Assert.NotSame(fired, w.currentBullet);

        world.Run(0.2);
        // The flag falls when the shot is accepted and rises when the gun is ready, so the
        // difference is the full cycle. Single also fails if the flag flickered.
        var cycle = Assert.Single(canShot.rose) - canShot.fell[0];
        Assert.InRange(cycle, 0.21 - Frame, 0.21 + Frame);
        Assert.Equal(0, gun.slide);
        Assert.Equal(0, w.hammerMoveRange!.state.Value);
        Assert.Equal(0, w.triggerMoveRange.state.Value);
        Assert.True(w.bodyMoveRange.state.Value > 0); // the recoil returns slower, over twice its time
        Assert.Equal(1, gun.Plays(TestGun.Shot));
        // About 0.37 s after the call the case is still in the air, so no landing sound has
        // played.
        Assert.Equal(0, world.Audio.plays.Count(p => p.clipName.StartsWith("shell_", StringComparison.Ordinal)));

        world.Run(0.8); // a second after the ejection the case lands, and is gone
        Assert.Equal(1, world.Audio.plays.Count(p => p.clipName.StartsWith("shell_", StringComparison.Ordinal)));
        Assert.False(fired.IsAlive);
        Assert.Equal(0, w.bodyMoveRange.state.Value);
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    // shots before the reload -> count while the magazine is out, top cartridge shown then
    [InlineData(5, 1, true)]
    [InlineData(9, 1, false)]   // only the chambered one is left: the magazine comes out empty
    [InlineData(10, 0, false)]  // empty, slide locked back: closing it chambers a cartridge
    public void A_reload_takes_1_08_s_keeps_the_chambered_cartridge_and_ends_with_ten(int shots, int during, bool topShown)
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        var w = gun.weapon;
        for (var i = 0; i < shots; i++) gun.Fire();
        Assert.Equal(10 - shots, gun.ammo);
        var canReload = new FlagTimes(world, w.isCanReload);

        w.Reload();
        world.Run(0.25);
        // The magazine takes its cartridges with it. After five shots five are left, one of them
        // chambered, so the count drops to 1; after ten it is 0.
        Assert.Equal(during, gun.ammo);
        Assert.Equal(topShown, w.fakeBulletInMagazine!.activeSelf);
        Assert.True(w.magazineMoveRange!.state.Value > 0.9f);
        Assert.Equal(1, gun.Plays(TestGun.MagOut));
        world.Run(0.5);
        Assert.Equal(during, gun.ammo);
        // The full magazine is going back in by now, so its top cartridge shows in all three
        // cases, including those where it came out empty.
        Assert.True(w.fakeBulletInMagazine.activeSelf);
        Assert.Equal(1, gun.Plays(TestGun.MagIn));

        world.Run(0.5);
        // Ten is the total with the chambered cartridge counted in, so a reload with one in the
        // chamber does not end at eleven.
        Assert.Equal(10, gun.ammo);
        Assert.Equal(1, gun.Plays(TestGun.Slide));
        var took = Assert.Single(canReload.rose) - Assert.Single(canReload.fell);
        Assert.InRange(took, 1.08 - Frame, 1.08 + Frame);
        Assert.Equal(0, gun.slide);
        Assert.Equal(0, w.magazineMoveRange.state.Value);
        Assert.True(w.isCanShot.Value);
        Assert.NotNull(w.currentBullet);

        gun.Fire(); // and it fires
        Assert.Equal(9, gun.ammo);
    }

    [Fact]
    public void Reloads_asked_during_a_reload_round_after_round_leave_each_reload_whole()
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        var w = gun.weapon;
        for (var round = 1; round <= 3; round++)
        {
            for (var i = 0; i < 4; i++) gun.Fire();
            w.Reload();
            world.Run(0.3);
            // This call and the next arrive in different phases of the same reload. One magazine
            // sound of each kind per round shows that neither started a second reload.
            w.Reload(); // the magazine is out
            world.Run(0.5);
            w.Reload(); // going back in
            world.Run(0.4);
            Assert.Equal(round, gun.Plays(TestGun.MagOut));
            Assert.Equal(round, gun.Plays(TestGun.MagIn));
            Assert.Equal(10, gun.ammo);
            Assert.True(w.isCanReload.Value);
            Assert.True(w.isCanShot.Value);
        }
    }

    [Fact]
    public void Fire_pressed_every_frame_through_a_reload_runs_one_cycle_at_a_time_and_strands_no_cartridge()
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        var w = gun.weapon;
        for (var i = 0; i < 5; i++) gun.Fire();
        var shotsBefore = gun.Plays(TestGun.Shot);

        w.Reload();
        // The count reaches ten before the slide has closed, which is the moment when a shot and
        // the chambering of a cartridge could cross.
        Assert.True(world.RunUntil(() => gun.ammo == 10, 2));
        // The slide is still closing on an empty chamber: pull now and again as soon as allowed.
        for (var frame = 0; frame < 60; frame++)
        {
            // Asked on each of 60 frames; the calls that come while a cycle is running must do
            // nothing.
            w.Shot();
            world.Step();
        }
        world.Run(2.5); // every thrown case has landed and gone

        var shotsAfterReload = gun.Plays(TestGun.Shot) - shotsBefore;
        Assert.True(shotsAfterReload > 0);
        Assert.Equal(10 - shotsAfterReload, gun.ammo); // one cartridge per shot, no more
        // Includes inactive objects, so a cartridge that was hidden but never destroyed is found
        // as well.
        var cartridges = EngineObject.FindObjectsOfType<Bullet>(includeInactive: true).Count;
        Assert.Equal(gun.ammo > 0 ? 1 : 0, cartridges); // only the chambered one is left
        Assert.Equal(w.currentBullet == null ? 0 : 1, cartridges);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ten_shots_empty_the_gun_lock_the_slide_and_with_auto_reload_on_reload_0_21_s_after_the_last_began(bool autoReload)
    {
        using var world = TestWorld.Create();
        // Set before the gun is spawned, so the choice is in force from its first frame.
        ZPreferences.autoReloadEnabled.Value = autoReload;
        var gun = TestGun.Spawn(world);
        var w = gun.weapon;
        var canShot = new FlagTimes(world, w.isCanShot);
        var canReload = new FlagTimes(world, w.isCanReload);
        for (var i = 0; i < 9; i++) gun.Fire();
        Assert.Equal(1, gun.ammo);

        w.ShotUI();
        world.Run(0.3);
        Assert.Equal(10, gun.Plays(TestGun.Shot));
        // The last fall of the flag belongs to the tenth shot, from which the automatic reload is
        // timed.
        var tenthBegan = canShot.fell[^1];
        if (autoReload)
        {
            var reloadBegan = Assert.Single(canReload.fell);
            // The reload starts when the last shot's cycle ends, 0.21 s after it began, and not as
            // soon as the count reaches zero.
            Assert.InRange(reloadBegan - tenthBegan, 0.21 - Frame, 0.21 + Frame);
            world.Run(1.2);
            Assert.Equal(10, gun.ammo);
            Assert.Equal(0, gun.slide);
            Assert.NotNull(w.currentBullet);
            return;
        }

        Assert.Empty(canReload.fell);
        Assert.Equal(0, gun.ammo);
        Assert.True(w.isEmptyMagazine.Value);
        Assert.False(w.isCanShot.Value);
        // With nothing left to chamber the slide stays fully back.
        Assert.Equal(1, gun.slide);
        Assert.Null(w.currentBullet);

        // The trigger still moves, but nothing fires and the slide stays back.
        w.ShotUI();
        world.Run(0.05);
        // Caught in the middle of the pull: the trigger is on its way although no shot will
        // follow.
        Assert.InRange(w.triggerMoveRange.state.Value, 0.5f, 1f);
        world.Run(0.5);
        // Tries the pointer path as well as the button, since an empty gun must refuse both.
        gun.Press(TestGun.TriggerAt);
        world.Run(0.3);
        gun.Release();
        world.Run(0.3);
        Assert.Equal(10, gun.Plays(TestGun.Shot));
        Assert.Equal(0, gun.ammo);
        Assert.Equal(1, gun.slide);
        Assert.Empty(canReload.fell);
    }

    [Fact]
    public void Racking_a_loaded_gun_by_hand_throws_a_live_round_and_chambers_the_next()
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        var w = gun.weapon;
        world.Run(0.1);
        var live = w.currentBullet!;

        gun.Press(TestGun.SlideAt);
        // Two world units are the slide's full travel, so 1.6 gives 0.8 and the further 0.4 below
        // completes it.
        gun.DragBy(-1.6f, 8); // 0.8 of travel: not yet out
        Assert.Equal(0.8f, gun.slide, 3);
        Assert.Same(live, w.currentBullet);
        Assert.Equal(10, gun.ammo);

        gun.DragBy(-0.4f, 2);
        Assert.Equal(1f, gun.slide, 3);
        Assert.Equal(9, gun.ammo);
        Assert.Null(w.currentBullet);
        // The round is thrown while the slide is still held back. The chamber stays empty until
        // release, so the current bullet is null here.
        Assert.Equal(new[] { live }, ThrownCartridges(gun));
        Assert.True(live.renderer!.enabled); // a live round, not a case
        Assert.Equal(1, gun.Plays(TestGun.RoundOut));
        // The pitch may vary from one play to the next, so a band around 1 is checked and not one
        // value.
        Assert.InRange(world.Audio.plays.Single(p => p.clipName == TestGun.RoundOut).pitch, 0.9f, 1.1f);
        Assert.Equal(0, gun.Plays(TestGun.Shot));

        gun.DragBy(-1f, 3); // held past the end: it stays at 1
        Assert.Equal(1f, gun.slide);
        var released = world.Time;
        var closedAt = double.NaN;
        // Take(1) keeps the first time the slide is fully closed. If that never happens, closedAt
        // stays NaN and the range check fails.
        using var closing = w.sliderMoveRange.state.Where(s => s == 0).Take(1).Subscribe(_ => closedAt = world.Time);
        gun.Release();
        world.Run(0.4);
        Assert.InRange(closedAt - released, 0.32 - Frame, 0.32 + 2 * Frame);
        Assert.NotNull(w.currentBullet);
        // Chambering moves a cartridge that is already in the count, so closing the slide leaves
        // it at nine.
        Assert.Equal(9, gun.ammo);
        Assert.True(w.isCanShot.Value);

        world.Run(0.6); // a second after the round came out it lands
        Assert.Equal(1, world.Audio.plays.Count(p => p.clipName.StartsWith("shell_", StringComparison.Ordinal)));
        Assert.False(live.IsAlive);
    }

    [Fact]
    public void An_empty_guns_slide_cannot_be_closed_by_hand_and_springs_back_to_1()
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        for (var i = 0; i < 10; i++) gun.Fire();
        Assert.Equal(1, gun.slide);

        gun.Press(TestGun.SlideAt);
        // A forward drag of 0.8 of the travel would bring the slide from 1 to 0.2; on an empty gun
        // it stops at valueOutBullet.
        gun.DragBy(1.6f, 8);
        Assert.Equal(gun.weapon.valueOutBullet, gun.slide);
        Assert.Equal(0, gun.ammo);
        Assert.Null(gun.weapon.currentBullet);
        gun.Release();
        world.Run(0.4);
        Assert.Equal(1, gun.slide);
    }

    [Fact]
    public void A_held_trigger_fires_once_and_a_new_press_fires_again()
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        var w = gun.weapon;

        gun.Press(TestGun.TriggerAt);
        Assert.True(w.triggerIsDown.Value);
        // A full second covers several shot cycles, so a trigger that repeated while held would
        // show more than one shot.
        world.Run(1);
        Assert.Equal(1, gun.Plays(TestGun.Shot));
        Assert.Equal(1, w.triggerMoveRange.state.Value);
        gun.Release();
        world.Run(0.1);
        Assert.False(w.triggerIsDown.Value);
        Assert.Equal(0, w.triggerMoveRange.state.Value); // snaps back from a full pull

        // The tap shows that the release above made the trigger ready again.
        gun.Press(TestGun.TriggerAt);
        gun.Release(); // a tap: the release waits for the pull to finish
        world.Run(0.3);
        Assert.Equal(2, gun.Plays(TestGun.Shot));
        Assert.Equal(8, gun.ammo);
    }

    [Fact]
    public void Surplus_presses_end_at_their_guard()
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        var w = gun.weapon;

        w.ShotUI();
        world.Run(0.1);
        // At 0.1 s the first cycle is still running, so this press is dropped and not kept for
        // later: the half second after it brings no second shot.
        w.ShotUI(); // within the 0.21 s of the first shot
        world.Run(0.5);
        Assert.Equal(1, gun.Plays(TestGun.Shot));
        Assert.Equal(9, gun.ammo);

        gun.Press(TestGun.MagazineAt);
        gun.Release();
        // The first press has already begun the reload, so this one must not take the magazine out
        // again.
        gun.Press(TestGun.MagazineAt);
        gun.Release();
        world.Run(1.2);
        Assert.Equal(1, gun.Plays(TestGun.MagOut));
        Assert.Equal(1, gun.Plays(TestGun.Slide));
        Assert.Equal(10, gun.ammo);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void Shots_vibrate_only_with_vibration_on(bool on, int calls)
    {
        using var world = TestWorld.Create();
        var vibration = RecordVibration();
        // Only the vibration depends on the setting: both cases must still play two shots.
        ZPreferences.vibrationEnabled.Value = on;
        var gun = TestGun.Spawn(world);
        gun.Fire();
        gun.Fire();
        Assert.Equal(2, gun.Plays(TestGun.Shot));
        Assert.Equal(calls, vibration.calls.Count);
    }

    [Fact]
    public void A_missing_shot_clip_logs_one_warning_and_the_gun_still_fires()
    {
        using var world = TestWorld.Create();
        // The change is made on the template before it is copied, so the gun starts with the
        // missing clip name.
        var gun = TestGun.Spawn(world, w => w.soundShot = "no_such_shot");
        gun.Fire();
        gun.Fire();
        Assert.Equal(8, gun.ammo);
        // Two shots ask for the clip twice, yet the warning may appear once.
        Assert.Single(world.Log.Warnings, e => e.message.Contains("no_such_shot"));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Handle_records_from_other_parts_are_ignored()
    {
        using var world = TestWorld.Create();
        var gun = TestGun.Spawn(world);
        var trigger = gun.stage.GetComponentsInChildren<BoxClicker>().Single(h => h.typeName == BoxClicker.TypeName.trigger);
        // A long backward drag, written to the trigger's handle. Coming from the slide's handle it
        // would pull the slide back.
        trigger.onMouseDeltaCurrentDrag.Value = new Vector3(-5, 0, 0);
        // Published straight on the bus with the trigger as sender, so the gun must check which
        // handle a drag comes from before moving its slide.
        MessageBus.Publish(MsgBase.Create(trigger, ZShareData.MSG_MOUSE_DRAG, trigger));
        MessageBus.Publish(MsgBase.Create(trigger, 42, trigger));
        world.Run(0.5);
        Assert.Equal(0, gun.slide);
        Assert.Equal(0, gun.Plays(TestGun.Shot));
        Assert.Equal(10, gun.ammo);
    }
}
