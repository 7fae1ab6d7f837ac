using System.Numerics;
using Brasshold.Audio;
using Brasshold.Core;
using Brasshold.Desktop.Audio;
using Brasshold.Desktop.Platform;
using Brasshold.Engine;
using Brasshold.Platform;
using Brasshold.Testing;
using Brasshold.Weapons;

namespace Brasshold.WindowTests.Platform;

/// <summary>
/// A gun fired on and on with what the desktop adds to a shot: its sounds through the sound card
/// (OpenAL through MonoGame) and the camera shake that stands in for the phone's buzz.
/// </summary>
public class FiringInTheWindowTests
{
    const int PullEvery = 15;

    /// <summary>A shipped gun on a stage in front of the main camera, fired like a steady shooter.</summary>
    sealed class Range
    {
        readonly TestWorld _world;
        readonly Transform _camera;
        readonly Vector3 _rest;
        int _frame, _lastAmmo;
        bool _wasEmpty;

        public Range(TestWorld world, string gun)
        {
            _world = world;
            Transform stage = null!;
            world.Load(() =>
            {
                new SceneObject("MainCamera") { tag = Camera.MainCameraTag }.AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
                stage = new SceneObject("Stage").transform;
            });
            var template = GunTemplates.Load(gun).transform;
            var copy = ZLab.SpawnObj(template.sceneObject, stage, template.localPosition, template.localScale, isLocal: true);
            copy.SetActive(true);
            weapon = copy.GetComponent<Weapon>()!;
            _camera = Camera.main!.transform;
            _rest = _camera.localPosition;
            // Where the camera is while the frame is drawn: the shake shows only there.
            world.Engine.Render = () =>
            {
                if (_camera.localPosition != _rest) shakenFrames++;
            };
            world.Run(0.2);
            _lastAmmo = weapon.ammoCurrent.Value;
        }

        public Weapon weapon { get; }
        public int shots, reloads, shakenFrames, framesOffRest;

        /// <summary>A pull every few frames, a reload when the magazine is empty; one frame stepped.</summary>
        public void Frame()
        {
            if (_frame++ % PullEvery == 0)
            {
                if (weapon.isEmptyMagazine.Value) weapon.Reload();
                else weapon.ShotUI();
            }
            _world.Step();
            var ammo = weapon.ammoCurrent.Value;
            if (ammo < _lastAmmo) shots += _lastAmmo - ammo;
            _lastAmmo = ammo;
            var empty = weapon.isEmptyMagazine.Value;
            if (_wasEmpty && !empty) reloads++;
            _wasEmpty = empty;
            if (_camera.localPosition != _rest) framesOffRest++;
        }
    }

    static readonly string[] s_shellSounds = ["shell_0", "shell_1", "shell_2", "shell_3", "shell_4"];

    static bool Heard(string name) => ZSound.FindZAudioSource(name) != null;

    [WindowFact]
    public void Shot_after_shot_the_sound_card_and_the_camera_shake_allocate_nothing_once_every_sound_was_heard()
    {
        using var world = TestWorld.Create();
        world.Engine.Audio = MonoGameAudioBackend.CreateOrFallBack(world.Log, world.Engine.RealClock);
        Assert.True(world.Engine.Audio is MonoGameAudioBackend, "no sound device: run the tests with ALSOFT_DRIVERS=null, as the README says");
        AppServices.current.platform.vibration = new DesktopVibration(world.Log);
        var range = new Range(world, GunTemplates.Ids[0]);
        var w = range.weapon;

        // The first shot shakes a fresh camera shake; its frames are the measure for the later ones.
        range.Frame();
        for (var i = 1; i < PullEvery; i++) range.Frame();
        Assert.Equal(1, range.shots);
        var shakePerShot = range.shakenFrames;
        Assert.InRange(shakePerShot, 2, 8);

        // Every sound once (its clip read, its channel made) and two magazines more: first plays and pools growing may allocate.
        var frames = 0;
        while (!(Heard(w.soundShot) && Heard(w.soundMagIn) && Heard(w.soundSlider) && s_shellSounds.All(Heard)) && frames++ < 6000)
            range.Frame();
        Assert.True(frames < 6000, $"not every sound was heard in 6000 frames: {string.Join(", ", ZSound.clips.Select(c => c.clipName))}");
        var reloaded = range.reloads;
        while (range.reloads < reloaded + 2 && frames++ < 6000) range.Frame();
        Assert.True(frames < 6000, "the gun did not reload twice");
        var channels = ZSound.clips.Count;
        var shotChannel = ZSound.FindZAudioSource(w.soundShot)!;

        range.shots = range.reloads = range.shakenFrames = range.framesOffRest = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40 * PullEvery; i++) range.Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // It really fired and reloaded all along, each name on its one channel through the device.
        Assert.InRange(range.shots, 28, 40);
        Assert.InRange(range.reloads, 2, 4);
        Assert.Equal(channels, ZSound.clips.Count);
        Assert.Same(shotChannel, ZSound.FindZAudioSource(w.soundShot));
        Assert.Equal(w.soundShot, shotChannel.source.clip?.name);
        Assert.Equal(1f, shotChannel.source.volume);
        Assert.False(shotChannel.source.mute);
        // Every shake ran as long as the first and left the camera at rest by the end of its frame.
        Assert.Equal(range.shots * shakePerShot, range.shakenFrames);
        Assert.Equal(0, range.framesOffRest);
        Assert.Empty(world.Log.Errors);
    }
}
