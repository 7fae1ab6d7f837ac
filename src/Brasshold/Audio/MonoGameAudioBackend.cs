using Brasshold.Engine;
using Brasshold.Engine.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace Brasshold.Desktop.Audio;

/// <summary>Sound on the sound card through MonoGame (OpenAL). One SoundEffect per clip, one instance per voice.</summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    readonly ILog _log;

    MonoGameAudioBackend(ILog log) { _log = log; }

    /// <summary>Starts the sound library (opens the device) ahead, on any thread; <see cref="CreateOrFallBack"/> then finds it
    /// running. A failure here is met and reported there.</summary>
    public static void Warm()
    {
        try
        {
            using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
        }
    }

    /// <summary>The device backend, or the silent one (with one warning) when there is no sound device.</summary>
    public static IAudioBackend CreateOrFallBack(ILog log, Clock realClock)
    {
        try
        {
            using var probe = new SoundEffect(new byte[4], 44100, AudioChannels.Mono);
            return new MonoGameAudioBackend(log);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            log.Warning($"No sound device ({e.GetType().Name}: {e.Message}); running without sound.");
            return new NullAudioBackend(realClock);
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (clip.hostData is not SoundEffect effect)
        {
            var bytes = new byte[clip.pcm.Length * 2];
            Buffer.BlockCopy(clip.pcm, 0, bytes, 0, bytes.Length);
            effect = new SoundEffect(bytes, clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            clip.hostData = effect;
        }
        return new Voice(clip, effect.CreateInstance(), _log);
    }

    sealed class Voice(AudioClip clip, SoundEffectInstance instance, ILog log) : IAudioVoice
    {
        float _volume = 1, _pitch = 1;
        bool _mute;

        public AudioClip clip { get; } = clip;

        public AudioVoiceState state => instance.IsDisposed ? AudioVoiceState.Stopped : instance.State switch
        {
            SoundState.Playing => AudioVoiceState.Playing,
            SoundState.Paused => AudioVoiceState.Paused,
            _ => AudioVoiceState.Stopped,
        };

        // OpenAL through MonoGame cannot seek; position is only ever reset by Play.
        public double time { get => 0; set { } }

        public float volume
        {
            get => _volume;
            set { _volume = Math.Clamp(value, 0, 1); Apply(); }
        }

        public float pitch
        {
            get => _pitch;
            set { _pitch = Math.Max(0.01f, value); Apply(); }
        }

        public bool mute
        {
            get => _mute;
            set { _mute = value; Apply(); }
        }

        public bool loop
        {
            get => instance.IsLooped;
            set
            {
                if (instance.IsLooped == value) return;
                // MonoGame takes the loop flag only while stopped.
                var wasPlaying = instance.State == SoundState.Playing;
                if (wasPlaying) instance.Stop();
                instance.IsLooped = value;
                if (wasPlaying) instance.Play();
            }
        }

        void Apply()
        {
            if (instance.IsDisposed) return;
            instance.Volume = _mute ? 0 : _volume;
            // MonoGame's pitch is in octaves, one up or down at most.
            instance.Pitch = Math.Clamp(MathF.Log2(_pitch), -1, 1);
        }

        public void Play()
        {
            try
            {
                instance.Stop();
                Apply();
                instance.Play();
            }
            catch (InstancePlayLimitException)
            {
                log.Warning($"Too many sounds at once; '{clip.name}' was skipped.");
            }
        }

        public void Stop() => instance.Stop();
        public void Pause() => instance.Pause();

        public void Resume()
        {
            if (instance.State == SoundState.Paused) instance.Resume();
        }

        public void Dispose() => instance.Dispose();
    }
}
