namespace Brasshold.SoundSynth;

/// <summary>Xorshift32: tiny, fast and the same on every machine, so reruns give identical files.</summary>
internal sealed class Rng
{
    private uint state;

    public Rng(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A seed from a clip name (FNV-1a; string.GetHashCode changes between runs).</summary>
    public static Rng ForName(string name)
    {
        uint hash = 2166136261u;
        foreach (char c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return new Rng(hash);
    }

    public uint NextUInt()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => NextUInt() / 4294967296.0;

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => Next() * 2 - 1;

    public double Range(double min, double max) => min + (max - min) * Next();

    /// <summary>Multiplies <paramref name="value"/> by a random factor within ±<paramref name="spread"/>.</summary>
    public double Vary(double value, double spread) => value * (1 + spread * Bipolar());
}

internal static class Noise
{
    public static Clip White(double seconds, Rng rng)
    {
        var clip = Clip.Silence(seconds);
        for (int i = 0; i < clip.Length; i++)
        {
            clip[i] = rng.Bipolar();
        }
        return clip;
    }

    /// <summary>Slow random wobble in [0, 1]: friction grain for scrapes and rattles.</summary>
    public static Clip Grain(double seconds, double hz, Rng rng)
    {
        var clip = White(seconds, rng).Lowpass(hz).Lowpass(hz);
        double peak = Math.Max(clip.Peak, 1e-9);
        return clip.Map(s => Math.Abs(s) / peak);
    }
}
