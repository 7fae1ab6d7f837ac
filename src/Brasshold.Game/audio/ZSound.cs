using Brasshold.Core;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using R3;

namespace Brasshold.Audio;

/// <summary>
/// Named sounds for the whole app. The static side finds or makes a channel per clip name and
/// plays it; an instance of this component sits on each channel's object, keeps it alive across
/// scene switches, mutes it by the sound (or music) setting and takes it off the list when it dies.
/// A clip missing from the resources leaves its channel silent; the clip loader logs one warning
/// per missing name, and callers carry on.
/// </summary>
public sealed class ZSound : Component
{
    public const string RESOURCES_SOUND_PATH = "sound";
    public const string TAP_CLIP_NAME = "click";
    public const string TAP_BACK_CLIP_NAME = "back";

    /// <summary>Every live channel, in creation order.</summary>
    public static readonly List<ZAudioSource> clips = new();

    static ZSound() => GameEngine.RegisterStaticReset(static () => clips.Clear());

    public int ID;

    public static ZAudioSource Play(string clipName, bool isLoop = false, bool isUnique = true, bool destroy = true)
    {
        clipName ??= "";
        ZAudioSource? channel = null;
        for (var i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (!Alive(c.source) || !string.Equals(c.clipName, clipName, StringComparison.Ordinal)) continue;
            if (isUnique || !c.source.isPlaying) { channel = c; break; }
        }
        if (channel == null)
        {
            channel = AddSound(clipName, destroy);
            if (isLoop) channel.source.loop = true;
        }
        if (channel.clip != null) channel.source.Play();
        return channel;
    }

    public static void PlayRandomPitch(string clipName, float range)
    {
        var channel = Play(clipName, false, true, true);
        channel.source.pitch = 1 + Rand.Range(-range, range);
    }

    public static void Click() => Play(TAP_CLIP_NAME, false, true, true);

    public static void ClickBack() => Play(TAP_BACK_CLIP_NAME, false, true, true);

    public static bool IsPlaying(string clipName)
    {
        for (var i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (Named(c, clipName) && Alive(c.source) && c.source.isPlaying) return true;
        }
        return false;
    }

    public static void Stop(string clipName, bool isAll)
    {
        for (var i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (!Named(c, clipName)) continue;
            if (Alive(c.source)) c.source.Stop();
            if (!isAll) return;
        }
    }

    public static void Pause(string clipName, bool isAll)
    {
        for (var i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (!Named(c, clipName)) continue;
            if (Alive(c.source)) c.source.Pause();
            if (!isAll) return;
        }
    }

    public static void VolumeFade(string clipName, float time, float start, float end)
    {
        var c = FindZAudioSource(clipName);
        if (c == null || !Alive(c.source)) return;
        Tweens.To(c.source, start, end, time, static (s, v) => ((AudioSource)s!).volume = v, c.source).SetEase(Ease.Linear);
    }

    public static void StopAllSounds()
    {
        for (var i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (c.clipName == TAP_CLIP_NAME || !Alive(c.source)) continue;
            c.source.Stop();
        }
    }

    public static void PauseAllSounds()
    {
        for (var i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (c.clipName == TAP_CLIP_NAME || !Alive(c.source)) continue;
            c.source.Pause();
        }
    }

    public static void DestroyAllSounds()
    {
        var doomed = clips.FindAll(static c => c.destroy);
        foreach (var c in doomed)
        {
            clips.Remove(c);
            Destroy(c.obj);
        }
    }

    public static ZAudioSource? FindZAudioSource(string clipName)
    {
        for (var i = 0; i < clips.Count; i++)
            if (Named(clips[i], clipName)) return clips[i];
        return null;
    }

    public static ZAudioSource AddSound(string clipName, bool destroy)
    {
        var clip = AudioClips.Load(RESOURCES_SOUND_PATH + "/" + clipName);
        var obj = new SceneObject(clipName);
        var source = obj.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        // Muted from the first play; the started component keeps it in step with the setting after that.
        source.mute = !ZPreferences.soundEnabled.Value;
        var channel = obj.AddComponent<ZSound>();
        channel.ID = FreeId();
        var record = new ZAudioSource(clipName, clip, source, destroy, channel.ID, false, obj);
        clips.Add(record);
        return record;
    }

    // The smallest of 1..count that no channel holds, else 0: ids run 0, 1, 2, … and freed ones come back.
    static int FreeId()
    {
        for (var i = 1; i <= clips.Count; i++)
        {
            var taken = false;
            for (var j = 0; j < clips.Count; j++)
                if (clips[j].id == i) { taken = true; break; }
            if (!taken) return i;
        }
        return 0;
    }

    static bool Named(ZAudioSource c, string clipName) => string.Equals(c.clipName, clipName, StringComparison.Ordinal);

    static ZAudioSource? Channel(int id, bool isMusic)
    {
        for (var i = 0; i < clips.Count; i++)
            if (clips[i].id == id && clips[i].isMusic == isMusic) return clips[i];
        return null;
    }

    protected override void Start()
    {
        ZPreferences.soundEnabled.Subscribe(this, static (on, z) => z.Mute(false, !on)).AddTo(this);
        ZPreferences.musicEnabled.Subscribe(this, static (on, z) => z.Mute(true, !on)).AddTo(this);
        DontDestroyOnLoad(sceneObject);
    }

    void Mute(bool isMusic, bool mute)
    {
        var c = Channel(ID, isMusic);
        if (c != null && Alive(c.source)) c.source.mute = mute;
    }

    protected override void OnDestroy()
    {
        var o = sceneObject;
        for (var i = 0; i < clips.Count; i++)
        {
            if (clips[i].obj != o) continue;
            clips.RemoveAt(i);
            return;
        }
    }
}
