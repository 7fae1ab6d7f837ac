namespace Brasshold.SoundSynth;

/// <summary>Gain curves over time in seconds, for <see cref="Clip.Shape"/>.</summary>
internal static class Env
{
    /// <summary>Exponential fall with time constant <paramref name="tau"/> (gain 1/e after tau, -60 dB after 6.9 tau).</summary>
    public static Func<double, double> Decay(double tau) => t => Math.Exp(-t / tau);

    /// <summary>A linear rise over <paramref name="attack"/>, then an exponential fall.</summary>
    public static Func<double, double> AttackDecay(double attack, double tau) =>
        t => t < attack ? t / attack : Math.Exp(-(t - attack) / tau);

    /// <summary>Rises over <paramref name="attack"/>, holds, then falls to silence over <paramref name="release"/> (raised cosine edges).</summary>
    public static Func<double, double> Swell(double attack, double hold, double release) => t =>
    {
        if (t < attack)
        {
            return 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        }
        if (t < attack + hold)
        {
            return 1;
        }
        double r = (t - attack - hold) / release;
        return r >= 1 ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * r);
    };

    /// <summary>Silence until <paramref name="start"/>, then <paramref name="inner"/> running from zero.</summary>
    public static Func<double, double> Delay(double start, Func<double, double> inner) =>
        t => t < start ? 0 : inner(t - start);

    /// <summary>Product of two envelopes.</summary>
    public static Func<double, double> Times(this Func<double, double> a, Func<double, double> b) =>
        t => a(t) * b(t);

    /// <summary>An exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then steady.</summary>
    public static Func<double, double> Glide(double from, double to, double seconds) =>
        t => t >= seconds ? to : from * Math.Pow(to / from, t / seconds);
}
