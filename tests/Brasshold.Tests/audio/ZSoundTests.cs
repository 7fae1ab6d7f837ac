/*
 * Drives the static ZSound API inside a test world and checks the three places where its effects
 * show: the ZSound.clips list, the source of the returned channel, and the plays recorded by
 * world.Audio. A test gets its world from World(), which already has a scene loaded, and disposes
 * it at the end. Play finds or makes a channel by clip name, and the later calls (Stop, Pause,
 * VolumeFade, FindZAudioSource) reach that channel through the same name. Changes to the list or
 * to object lifetime that come from destruction are checked after world.Step().
 */
using Brasshold.Audio;
using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Testing;

namespace Brasshold.Tests.audio;

public class ZSoundTests
{
    /// <summary>
    /// The world comes back undisposed, so the caller must hold it in a using declaration.
    /// </summary>
    static TestWorld World()
    {
        var world = TestWorld.Create();
        world.Load(() => new SceneObject("screen"));
        return world;
    }

    /// <summary>
    /// Counts recorded starts, not channels, and compares names by exact case: a play of "Back"
    /// adds nothing to the count for "back".
    /// </summary>
    static int Plays(TestWorld world, string clip) => world.Audio.plays.Count(p => p.clipName == clip);

    [Fact]
    public void A_name_keeps_its_one_channel_which_outlives_scene_switches()
    {
        using var world = World();
        var first = ZSound.Play("click", false, true, true);
        ZSound.Click();
        ZSound.ClickBack();
        ZSound.Play("Back", false, true, true); // a different name from "back"
        Assert.Same(first, ZSound.FindZAudioSource("click"));
        Assert.Equal(new[] { "click", "back", "Back" }, ZSound.clips.Select(c => c.clipName));
        // Ids follow the order of first plays, so three new names on an empty list get 0, 1 and 2.
        Assert.Equal(new[] { 0, 1, 2 }, ZSound.clips.Select(c => c.id));
        // One start came from Play and one from Click(), both on the same channel, which is why
        // there are two plays but a single "click" entry in the list.
        Assert.Equal(2, Plays(world, "click"));
        Assert.Equal("click", first.obj.name);
        Assert.Equal("click", first.clip!.name);
        Assert.False(first.source.playOnAwake);
        Assert.Equal(first.id, first.obj.GetComponent<ZSound>()!.ID);

        // The channels sit in the persistent scene, so replacing the loaded scene must leave all
        // three alive and listed; the steps on both sides give any pending destruction time to
        // happen.
        world.Step();
        world.Load(() => new SceneObject("another screen"));
        world.Step();
        Assert.Equal(3, ZSound.clips.Count);
        Assert.True(first.obj.IsAlive);
        Assert.Equal(SceneManager.PersistentSceneName, first.obj.scene!.name);
        ZSound.Click();
        Assert.Equal(3, Plays(world, "click"));
    }

    [Fact]
    public void A_destroyed_channel_leaves_the_list_and_its_id_is_taken_again()
    {
        using var world = World();
        foreach (var name in new[] { "click", "back", "Back" }) ZSound.Play(name, false, true, true);
        world.Step();
        EngineObject.Destroy(ZSound.FindZAudioSource("back")!.obj);
        // The list is compared after this step, once the destruction has been carried out.
        world.Step();
        Assert.Equal(new[] { "click", "Back" }, ZSound.clips.Select(c => c.clipName));

        var next = ZSound.Play("popupOpen", false, true, true);
        // Ids 0 and 2 are still held by "click" and "Back", so the lowest free one, 1, is handed
        // out rather than 3.
        Assert.Equal(1, next.id);
        var kept = ZSound.AddSound("popupClose", destroy: false);
        // With 0, 1 and 2 all taken, the next id is 3.
        Assert.Equal(3, kept.id);

        // Drops the channels from the list at once but spares the one added with destroy: false;
        // the objects themselves are checked only after the next step.
        ZSound.DestroyAllSounds();
        Assert.Equal(new[] { "popupClose" }, ZSound.clips.Select(c => c.clipName));
        world.Step();
        Assert.False(next.obj.IsAlive);
        Assert.True(kept.obj.IsAlive);
    }

    [Fact]
    public void Channels_follow_the_sound_setting_and_not_the_music_one()
    {
        using var world = World();
        ZPreferences.soundEnabled.Value = false;
        var click = ZSound.Play("click", false, true, true);
        Assert.True(click.source.mute); // even the first play, before the channel has started
        world.Step();
        var back = ZSound.Play("back", false, true, true);
        world.Step();
        Assert.True(back.source.mute);

        ZPreferences.soundEnabled.Value = true;
        Assert.False(click.source.mute);
        Assert.False(back.source.mute);
        // Flips music off, on and off again so that both directions are covered while sound stays
        // on; a channel listening to the wrong setting would end up muted.
        ZPreferences.musicEnabled.Value = false;
        ZPreferences.musicEnabled.Value = true;
        ZPreferences.musicEnabled.Value = false;
        Assert.False(click.source.mute);
        Assert.False(back.source.mute);
        ZPreferences.soundEnabled.Value = false;
        Assert.True(click.source.mute);
        Assert.True(back.source.mute);
    }

    [Fact]
    public void A_second_play_of_a_sounding_name_that_need_not_be_unique_gets_its_own_channel()
    {
        using var world = World();
        var first = ZSound.Play("popupOpen", false, isUnique: false, true);
        // Leaves the first channel still sounding when the second play arrives, which is the
        // condition for getting a separate channel.
        world.Run(0.1);
        var second = ZSound.Play("popupOpen", false, isUnique: false, true);
        Assert.NotSame(first, second);
        Assert.True(first.source.isPlaying && second.source.isPlaying);
        Assert.True(ZSound.IsPlaying("popupOpen"));

        // Without isAll only the first matching channel in the list stops, so the second goes on
        // sounding.
        ZSound.Stop("popupOpen", isAll: false);
        Assert.False(first.source.isPlaying);
        Assert.True(second.source.isPlaying);
        Assert.Same(first, ZSound.Play("popupOpen", false, isUnique: false, true)); // the silent one is reused
        ZSound.Stop("popupOpen", isAll: true);
        Assert.False(ZSound.IsPlaying("popupOpen"));

        ZSound.Play("popupOpen", true, isUnique: true, true);
        // A unique play reuses one of the two existing channels instead of adding a third,
        // although it asks for looping.
        Assert.Equal(2, ZSound.clips.Count);
        Assert.False(first.source.loop); // a reused channel keeps its loop setting
    }

    [Fact]
    public void Stopping_or_pausing_everything_spares_the_tap_sound()
    {
        using var world = World();
        var click = ZSound.Play("click", false, true, true);
        var back = ZSound.Play("back", false, true, true);
        var open = ZSound.Play("popupOpen", false, true, true);
        ZSound.StopAllSounds();
        Assert.True(click.source.isPlaying);
        Assert.False(back.source.isPlaying);
        Assert.False(open.source.isPlaying);

        ZSound.Play("popupOpen", false, true, true);
        ZSound.PauseAllSounds();
        Assert.True(click.source.isPlaying);
        Assert.False(open.source.isPlaying);
        // No world time has passed since the play, so the paused position is still at the start,
        // give or take a hundredth of a second.
        Assert.InRange(open.source.time, 0, 0.01f);
        world.Run(0.2);
        ZSound.Play("popupOpen", false, true, true); // a paused channel restarts from the beginning
        Assert.True(open.source.isPlaying);
        Assert.Equal(0, open.source.time);
    }

    [Fact]
    public void Random_pitch_stays_within_its_range_and_a_fade_is_linear()
    {
        using var world = World();
        var pitches = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            ZSound.PlayRandomPitch("click", 0.1f);
            pitches.Add(ZSound.FindZAudioSource("click")!.source.pitch);
        }
        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1.1f));
        // The full range is 0.2 wide, so a spread above 0.15 over 200 plays rules out a constant
        // or barely varying pitch.
        Assert.True(pitches.Max() - pitches.Min() > 0.15f);
        // The recorded plays carry the same pitches in the same order, so the pitch has to be set
        // before the clip is started.
        Assert.Equal(pitches, world.Audio.plays.Where(p => p.clipName == "click").Select(p => p.pitch));

        var open = ZSound.Play("popupOpen", true, true, true);
        // Fades from 1 to 0 over one second: 0.5 after half a second, and exactly 0 after 1.1
        // seconds, so the fade stops at its end value.
        ZSound.VolumeFade("popupOpen", 1, 1, 0);
        world.Run(0.5);
        Assert.Equal(0.5f, open.source.volume, 1);
        world.Run(0.6);
        Assert.Equal(0, open.source.volume);
        // Fading, stopping or pausing an unknown name does nothing: it neither throws nor creates
        // a channel, as the null lookup below shows.
        ZSound.VolumeFade("nothing by that name", 1, 1, 0);
        ZSound.Stop("nothing by that name", true);
        ZSound.Pause("nothing by that name", false);
        Assert.Null(ZSound.FindZAudioSource("nothing by that name"));
    }

    [Fact]
    public void A_missing_clip_gives_a_silent_channel_and_one_warning()
    {
        using var world = World();
        var a = ZSound.Play("no_such_clip", false, true, true);
        // Not being unique would allow a second channel only while the first is sounding; one
        // without a clip never sounds, so it is reused.
        var b = ZSound.Play("no_such_clip", false, false, true);
        ZSound.PlayRandomPitch("no_such_clip", 0.1f);
        Assert.Same(a, b);
        Assert.Null(a.clip);
        Assert.False(ZSound.IsPlaying("no_such_clip"));
        Assert.Equal(0, Plays(world, "no_such_clip"));
        Assert.Single(world.Log.Warnings, e => e.message.Contains("no_such_clip"));
        // Three plays of the missing clip leave one warning in the whole log, so later plays must
        // not repeat it.
        Assert.Single(world.Log.Warnings);
        Assert.Empty(world.Log.Errors);
    }
}
