namespace Brasshold.Engine;

/// <summary>
/// Sound without a device: every voice keeps its state on a clock, so a sound that is not looping
/// plays for its length / pitch seconds and then stops by itself. Each play is recorded, so tests
/// can see what was heard. The record keeps the most recent <see cref="MaxRecorded"/> plays.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public const int MaxRecorded = 1024;

    readonly Clock _clock;
    readonly List<AudioPlay> _plays = new(MaxRecorded);
    long _dropped;

    /// <summary>Times voices on <paramref name="clock"/> (the engine's real clock).</summary>
    public NullAudioBackend(Clock clock) { _clock = clock; }

    public IReadOnlyList<AudioPlay> plays => _plays;

    public void ClearPlays()
    {
        _dropped += _plays.Count;
        _plays.Clear();
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new Voice(this, clip);
    }

    long Record(in AudioPlay play)
    {
        if (_plays.Count >= MaxRecorded)
        {
            var half = MaxRecorded / 2;
            _plays.RemoveRange(0, half);
            _dropped += half;
        }
        _plays.Add(play);
        return _dropped + _plays.Count - 1;
    }

    void Amend(long sequence, Voice v)
    {
        var i = sequence - _dropped;
        if (i < 0 || i >= _plays.Count) return;
        _plays[(int)i] = _plays[(int)i] with { volume = v._volume, pitch = v._pitch, mute = v._mute, loop = v._loop };
    }

    sealed class Voice(NullAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        internal float _volume = 1, _pitch = 1;
        internal bool _mute, _loop;
        AudioVoiceState _state;
        double _position;
        double _since;
        long _record = -1;

        public AudioClip clip { get; } = clip;

        public AudioVoiceState state
        {
            get { Advance(); return _state; }
        }

        public double time
        {
            get { Advance(); return _position; }
            set
            {
                Advance();
                _position = Math.Clamp(value, 0, clip.length);
                Advance();
            }
        }

        public float volume { get => _volume; set { Advance(); _volume = Math.Clamp(value, 0, 1); Amend(); } }
        public float pitch { get => _pitch; set { Advance(); _pitch = float.IsNaN(value) ? 1 : Math.Max(0, value); Amend(); } }
        public bool mute { get => _mute; set { Advance(); _mute = value; Amend(); } }
        public bool loop { get => _loop; set { Advance(); _loop = value; Amend(); } }

        public void Play()
        {
            _position = 0;
            _since = owner._clock.time;
            _state = AudioVoiceState.Playing;
            _record = owner.Record(new AudioPlay(clip.name, _volume, _pitch, _mute, _loop, _since));
            Advance();
        }

        public void Stop()
        {
            _state = AudioVoiceState.Stopped;
            _position = 0;
            _record = -1;
        }

        public void Pause()
        {
            Advance();
            if (_state == AudioVoiceState.Playing) _state = AudioVoiceState.Paused;
        }

        public void Resume()
        {
            Advance();
            if (_state != AudioVoiceState.Paused) return;
            _state = AudioVoiceState.Playing;
            _since = owner._clock.time;
        }

        public void Dispose() => Stop();

        void Amend()
        {
            if (_record >= 0) owner.Amend(_record, this);
        }

        // Brings the position up to the clock; a sound that ran out stops (or wraps when looping).
        void Advance()
        {
            var now = owner._clock.time;
            if (_state != AudioVoiceState.Playing) { _since = now; return; }
            _position += (now - _since) * _pitch;
            _since = now;
            double length = clip.length;
            if (_position < length) return;
            if (_loop && length > 0)
            {
                _position %= length;
                return;
            }
            _state = AudioVoiceState.Stopped;
            _position = 0;
            _record = -1;
        }
    }
}
