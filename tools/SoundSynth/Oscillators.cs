namespace Brasshold.SoundSynth;

/// <summary>One resonance of a struck object: frequency ratio to the base, level and decay time constant.</summary>
internal readonly record struct Mode(double Ratio, double Level, double Tau);

internal static class Osc
{
    /// <summary>A sine whose frequency follows <paramref name="hzAt"/>(seconds); the phase is integrated so glides stay smooth.</summary>
    public static Clip Sine(double seconds, Func<double, double> hzAt, double phase = 0)
    {
        var clip = Clip.Silence(seconds);
        for (int i = 0; i < clip.Length; i++)
        {
            clip[i] = Math.Sin(phase);
            phase += 2 * Math.PI * hzAt((double)i / Clip.Rate) / Clip.Rate;
        }
        return clip;
    }

    public static Clip Sine(double seconds, double hz) => Sine(seconds, _ => hz);

    /// <summary>
    /// Two-operator FM: a carrier at <paramref name="hz"/> modulated at <paramref name="ratio"/> × hz with a
    /// time-varying index. Non-integer ratios give the clangy, bell-like spectra.
    /// </summary>
    public static Clip Fm(double seconds, double hz, double ratio, Func<double, double> indexAt)
    {
        var clip = Clip.Silence(seconds);
        double w = 2 * Math.PI * hz / Clip.Rate;
        for (int i = 0; i < clip.Length; i++)
        {
            double t = (double)i / Clip.Rate;
            clip[i] = Math.Sin(w * i + indexAt(t) * Math.Sin(w * ratio * i));
        }
        return clip;
    }

    /// <summary>
    /// Modal synthesis: a sum of decaying sines at inharmonic ratios, the way a struck piece of metal rings.
    /// Each mode starts at a random phase so repeated strikes do not sound stamped out.
    /// </summary>
    public static Clip Modes(double seconds, double baseHz, IReadOnlyList<Mode> modes, Rng rng)
    {
        var clip = Clip.Silence(seconds);
        foreach (Mode mode in modes)
        {
            double hz = baseHz * mode.Ratio;
            if (hz >= Clip.Rate * 0.45)
            {
                continue; // would alias
            }
            double w = 2 * Math.PI * hz / Clip.Rate;
            double phase = rng.Next() * 2 * Math.PI;
            double fall = Math.Exp(-1.0 / (mode.Tau * Clip.Rate));
            double gain = mode.Level;
            for (int i = 0; i < clip.Length; i++)
            {
                clip[i] += gain * Math.Sin(w * i + phase);
                gain *= fall;
            }
        }
        return clip;
    }
}
