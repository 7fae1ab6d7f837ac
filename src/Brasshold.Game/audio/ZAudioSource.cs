using Brasshold.Engine;

namespace Brasshold.Audio;

/// <summary>One sound channel: a scene object with an audio source, known by the clip name it was made for.</summary>
public sealed class ZAudioSource(string clipName, AudioClip? clip, AudioSource source, bool destroy, int id, bool isMusic, SceneObject obj)
{
    public int id = id;
    public string clipName = clipName;
    /// <summary>None when the resources hold no such clip: the channel stays silent.</summary>
    public AudioClip? clip = clip;
    public AudioSource source = source;
    public bool destroy = destroy;
    public bool isMusic = isMusic;
    public SceneObject obj = obj;

    public override string ToString() => $"ZAudioSource {id} '{clipName}'";
}
