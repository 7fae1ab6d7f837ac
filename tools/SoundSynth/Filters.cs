/*
 * Filters clips in place with second-order sections, plus a simpler one-pole low-pass. The
 * extension methods build a Biquad, feed it the samples in order and return the same clip for
 * chaining.
 */
namespace Brasshold.SoundSynth;

/// <summary>Biquad in direct form I with the usual cookbook coefficients.</summary>
internal struct Biquad
{
    private double b0, b1, b2, a1, a2;
    /// <summary>
    /// The last two inputs and outputs; they start at zero and must survive Tune, or a sweep would
    /// click.
    /// </summary>
    private double x1, x2, y1, y2;

    public enum Kind { Lowpass, Highpass, Bandpass }

    public Biquad(Kind kind, double hz, double q) => Tune(kind, hz, q);

    /// <summary>Recomputes the coefficients but keeps the state, so a filter can be swept.</summary>
    public void Tune(Kind kind, double hz, double q)
    {
        // The clamp keeps the frequency between 10 and 19845 Hz, below half the sample rate, where
        // the sine would reach zero.
        double w = 2 * Math.PI * Math.Clamp(hz, 10, Clip.Rate * 0.45) / Clip.Rate;
        double cos = Math.Cos(w);
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        (double n0, double n1, double n2) = kind switch
        {
            Kind.Lowpass => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2),
            Kind.Highpass => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2),
            _ => (alpha, 0.0, -alpha), // band-pass with 0 dB peak
        };
        // Dividing by a0 here spares Process that division on each sample.
        b0 = n0 / a0;
        b1 = n1 / a0;
        b2 = n2 / a0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public double Process(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        // The older value must be shifted before the newer one is overwritten.
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}

/// <summary>Filters applied in place, written to chain: <c>noise.Highpass(800).Lowpass(9000)</c>.</summary>
internal static class Filters
{
    public static Clip Lowpass(this Clip clip, double hz, double q = 0.707) =>
        Run(clip, new Biquad(Biquad.Kind.Lowpass, hz, q));

    public static Clip Highpass(this Clip clip, double hz, double q = 0.707) =>
        Run(clip, new Biquad(Biquad.Kind.Highpass, hz, q));

    public static Clip Bandpass(this Clip clip, double hz, double q) =>
        Run(clip, new Biquad(Biquad.Kind.Bandpass, hz, q));

    /// <summary>Band-pass whose centre follows <paramref name="hzAt"/>(seconds): swooshes and scrapes.</summary>
    public static Clip BandpassSweep(this Clip clip, Func<double, double> hzAt, double q)
    {
        const int Block = 16;
        var filter = new Biquad(Biquad.Kind.Bandpass, hzAt(0), q);
        for (int i = 0; i < clip.Length; i++)
        {
            // Retuning every 16 samples, about 0.36 ms, follows the sweep without computing sines
            // for each sample.
            if (i % Block == 0)
            {
                filter.Tune(Biquad.Kind.Bandpass, hzAt((double)i / Clip.Rate), q);
            }
            clip[i] = filter.Process(clip[i]);
        }
        return clip;
    }

    /// <summary>One-pole low-pass: a gentle 6 dB/octave tilt, used to darken things.</summary>
    public static Clip Soften(this Clip clip, double hz)
    {
        // The share of the previous output that is kept: at 1000 Hz about 0.867. The input gets
        // the remaining 0.133, so a constant level passes unchanged.
        double a = Math.Exp(-2 * Math.PI * hz / Clip.Rate);
        double y = 0;
        for (int i = 0; i < clip.Length; i++)
        {
            y = (1 - a) * clip[i] + a * y;
            clip[i] = y;
        }
        return clip;
    }

    /// <summary>
    /// Biquad is a struct passed by value, so its state advances in this local copy and each call
    /// starts from silence.
    /// </summary>
    private static Clip Run(Clip clip, Biquad filter)
    {
        for (int i = 0; i < clip.Length; i++)
        {
            clip[i] = filter.Process(clip[i]);
        }
        return clip;
    }
}
