namespace Brasshold.Engine;

/// <summary>A sound held in memory as 16-bit PCM, channels interleaved. Shared, never changed after creation.</summary>
public sealed class AudioClip
{
    AudioClip(string name, short[] pcm, int channels, int frequency)
    {
        this.name = name;
        this.pcm = pcm;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Wraps <paramref name="pcm"/> (not copied). A trailing partial frame is ignored.</summary>
    public static AudioClip Create(string name, short[] pcm, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        return new AudioClip(name ?? "", pcm, channels, frequency);
    }

    public string name { get; }
    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>The samples, channels interleaved; read-only by convention.</summary>
    public short[] pcm { get; }

    /// <summary>Samples per channel.</summary>
    public int samples => pcm.Length / channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The audio backend's copy of the sound (a device buffer); the engine never reads it.</summary>
    public object? hostData;

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
