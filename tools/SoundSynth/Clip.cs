namespace Brasshold.SoundSynth;

/// <summary>A mono buffer of samples in [-1, 1] at <see cref="Rate"/>; grows as parts are mixed in.</summary>
internal sealed class Clip
{
    public const int Rate = 44100;

    private double[] samples;

    public Clip(int length) => samples = new double[Math.Max(0, length)];

    public static Clip Silence(double seconds) => new(ToSamples(seconds));

    public static int ToSamples(double seconds) => (int)Math.Round(seconds * Rate);

    public int Length => samples.Length;

    public double Duration => (double)samples.Length / Rate;

    public double this[int i]
    {
        get => samples[i];
        set => samples[i] = value;
    }

    public double Peak
    {
        get
        {
            double peak = 0;
            foreach (double s in samples)
            {
                peak = Math.Max(peak, Math.Abs(s));
            }
            return peak;
        }
    }

    /// <summary>Adds <paramref name="part"/> starting at <paramref name="atSeconds"/>, growing this clip if needed.</summary>
    public Clip Mix(Clip part, double atSeconds = 0, double gain = 1)
    {
        int offset = ToSamples(atSeconds);
        int end = offset + part.Length;
        if (end > samples.Length)
        {
            Array.Resize(ref samples, end);
        }
        for (int i = 0; i < part.Length; i++)
        {
            samples[offset + i] += part.samples[i] * gain;
        }
        return this;
    }

    /// <summary>Multiplies every sample by <paramref name="envelope"/>(time in seconds).</summary>
    public Clip Shape(Func<double, double> envelope)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= envelope((double)i / Rate);
        }
        return this;
    }

    public Clip Scale(double gain) => Map(s => s * gain);

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>: lets recipes set parts' levels directly.</summary>
    public Clip Level(double peak)
    {
        double current = Peak;
        return current > 0 ? Scale(peak / current) : this;
    }

    public Clip Map(Func<double, double> f)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = f(samples[i]);
        }
        return this;
    }

    /// <summary>Soft clip: more drive squeezes the peaks and raises the loudness at the same peak level.</summary>
    public Clip Saturate(double drive)
    {
        double norm = Math.Tanh(drive);
        return Map(s => Math.Tanh(s * drive) / norm);
    }

    /// <summary>Extends with silence (for reverb tails) or cuts to exactly <paramref name="seconds"/>.</summary>
    public Clip Resize(double seconds)
    {
        Array.Resize(ref samples, ToSamples(seconds));
        return this;
    }

    public Clip Copy()
    {
        var copy = new Clip(samples.Length);
        samples.CopyTo(copy.samples, 0);
        return copy;
    }

    /// <summary>
    /// Makes the clip ready to ship: drops the inaudible end, fades the last few ms so nothing clicks,
    /// and scales the peak to <paramref name="peakDbfs"/>.
    /// </summary>
    public Clip Finish(double maxSeconds, double peakDbfs = -1.0)
    {
        this.Highpass(25, 0.707); // no DC or sub-rumble to waste headroom
        double floor = Peak * Math.Pow(10, -62 / 20.0);
        int last = samples.Length - 1;
        while (last > 0 && Math.Abs(samples[last]) < floor)
        {
            last--;
        }
        int length = Math.Min(last + 1, ToSamples(maxSeconds));
        Array.Resize(ref samples, length);

        int fade = Math.Min(length, ToSamples(0.012));
        for (int i = 0; i < fade; i++)
        {
            double g = (double)i / fade;
            samples[length - 1 - i] *= g * g;
        }

        return Level(Math.Pow(10, peakDbfs / 20.0));
    }
}
