namespace Brasshold.Engine;

/// <summary>Where sound goes: the sound card on the desktop, or <see cref="NullAudioBackend"/>.</summary>
public interface IAudioBackend
{
    /// <summary>A stopped voice for <paramref name="clip"/> at volume 1, pitch 1, not muted, not looping.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}
