namespace Brasshold.Engine;

/// <summary>One playing copy of a clip on the audio backend; an audio source owns one at a time.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip clip { get; }

    /// <summary>Stopped once a non-looping sound has run to its end.</summary>
    AudioVoiceState state { get; }

    /// <summary>Playback position in seconds of the clip.</summary>
    double time { get; set; }

    float volume { get; set; }

    /// <summary>Playback rate: 2 plays an octave higher and twice as fast.</summary>
    float pitch { get; set; }

    bool mute { get; set; }
    bool loop { get; set; }

    /// <summary>Starts from the beginning, whatever the state.</summary>
    void Play();
    void Stop();
    void Pause();

    /// <summary>Continues a paused voice where it stood; other states are left as they are.</summary>
    void Resume();
}
