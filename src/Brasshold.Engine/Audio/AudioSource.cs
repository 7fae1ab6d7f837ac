namespace Brasshold.Engine;

/// <summary>
/// Plays one clip through the engine's audio backend. Volume, pitch, mute and loop reach a sound
/// that is already playing. Disabling the component stops its sound.
/// </summary>
public sealed class AudioSource : Component
{
    [Authored] AudioClip? _clip;
    [Authored] float _volume = 1;
    [Authored] float _pitch = 1;
    [Authored] bool _loop;
    [Authored] bool _mute;
    IAudioVoice? _voice;

    /// <summary>Play <see cref="clip"/> each time the component is enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Changing the clip stops the current sound.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            ReleaseVoice();
            _clip = value;
        }
    }

    /// <summary>0 (silent) to 1 (full).</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0, 1);
            if (_voice != null) _voice.volume = _volume;
        }
    }

    /// <summary>Playback rate; a sound at pitch 2 lasts half as long.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value)) return;
            _pitch = Math.Max(0, value);
            if (_voice != null) _voice.pitch = _pitch;
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.loop = value;
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != null) _voice.mute = value;
        }
    }

    /// <summary>True while the sound runs; false when stopped, paused or ended.</summary>
    public bool isPlaying => _voice is { state: AudioVoiceState.Playing };

    /// <summary>Playback position in seconds.</summary>
    public float time
    {
        get => _voice == null ? 0 : (float)_voice.time;
        set
        {
            if (_voice != null && !float.IsNaN(value)) _voice.time = value;
        }
    }

    /// <summary>Starts the clip from the beginning, restarting it if it is already playing.</summary>
    public void Play()
    {
        if (_clip == null)
        {
            // Said once: a missing or silent clip would otherwise fill the log at every shot.
            if (!_toldNoClip) EngineOf().Log.Warning($"AudioSource on '{name}' has no clip to play.");
            _toldNoClip = true;
            return;
        }
        if (!isActiveAndEnabled)
        {
            EngineOf().Log.Warning($"AudioSource on '{name}' is disabled and cannot play '{_clip.name}'.");
            return;
        }
        Voice()?.Play();
    }

    public void Stop() => _voice?.Stop();
    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();

    GameEngine EngineOf() => sceneObject.engine ?? GameEngine.Require();

    bool _toldNoClip;
    AudioClip? _failedClip;

    IAudioVoice? Voice()
    {
        if (_voice != null) return _voice;
        // A clip the device refused once is not offered again; it failed the same way each time.
        if (_failedClip != null && ReferenceEquals(_failedClip, _clip)) return null;
        try
        {
            var v = EngineOf().Audio.CreateVoice(_clip!);
            v.volume = _volume;
            v.pitch = _pitch;
            v.mute = _mute;
            v.loop = _loop;
            _voice = v;
        }
        catch (Exception e)
        {
            EngineOf().Log.Error($"AudioSource on '{name}' could not open a voice for '{_clip!.name}': {e.Message}");
            _failedClip = _clip;
        }
        return _voice;
    }

    void ReleaseVoice()
    {
        var v = _voice;
        _voice = null;
        v?.Dispose();
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => _voice?.Stop();

    protected internal override void OnDestroy() => ReleaseVoice();
}
