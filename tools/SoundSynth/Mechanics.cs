namespace Brasshold.SoundSynth;

/// <summary>Steel-on-steel parts of a pistol's action: clacks, thumps and sliding scrapes.</summary>
internal static class Mechanics
{
    // Ratios of a stubby steel part; close to a free bar's, nudged so no two modes line up.
    private static readonly (double Ratio, double Level, double Tau)[] PartModes =
    [
        (1.00, 1.00, 0.014),
        (1.47, 0.70, 0.010),
        (2.09, 0.55, 0.008),
        (2.56, 0.40, 0.006),
        (3.31, 0.30, 0.004),
    ];

    /// <summary>
    /// One metal-on-metal impact: a broadband snap, the part ringing around <paramref name="hz"/> for
    /// about <paramref name="ring"/> × 15 ms, and a body thump whose pitch falls as <paramref name="heft"/> grows.
    /// </summary>
    public static Clip Clack(Rng rng, double hz, double ring = 1, double heft = 1)
    {
        double length = 0.03 + 0.08 * ring;
        var clip = Clip.Silence(length);

        var snap = Noise.White(0.006, rng).Highpass(2500).Lowpass(10000).Shape(Env.AttackDecay(0.0001, 0.0006));
        clip.Mix(snap, 0, 0.6);

        var knock = Noise.White(0.02, rng).Bandpass(hz * 1.1, 0.8).Shape(Env.AttackDecay(0.0003, 0.003));
        clip.Mix(knock, 0, 1.6);

        var modes = PartModes
            .Select(m => new Mode(rng.Vary(m.Ratio, 0.02), m.Level * rng.Range(0.6, 1.0), m.Tau * ring))
            .ToArray();
        var metal = Osc.Modes(length, rng.Vary(hz, 0.03), modes, rng).Shape(Env.AttackDecay(0.0002, 1e9));
        clip.Mix(metal, 0, 0.35);

        clip.Mix(Thump(rng, 180 / heft, 0.010 * heft), 0, 0.6);
        return clip;
    }

    /// <summary>A low knock: a sine that drops an octave in 15 ms, with a little dark noise under it.</summary>
    public static Clip Thump(Rng rng, double hz, double tau)
    {
        double length = tau * 7 + 0.01;
        var tone = Osc.Sine(length, Env.Glide(hz * 2, hz, 0.015)).Shape(Env.AttackDecay(0.0005, tau));
        var dull = Noise.White(length, rng).Lowpass(hz * 3).Shape(Env.AttackDecay(0.0005, tau * 0.6));
        return tone.Mix(dull, 0, 0.5);
    }

    /// <summary>
    /// Metal sliding on metal: narrow noise bands gliding from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/>, roughened by a random grain (<paramref name="roughness"/> 0 smooth, 1 gritty),
    /// with the part itself singing faintly at <paramref name="ringHz"/>.
    /// </summary>
    public static Clip Scrape(Rng rng, double seconds, double fromHz, double toHz, double roughness, double ringHz)
    {
        var clip = Noise.White(seconds, rng).BandpassSweep(Env.Glide(fromHz, toHz, seconds), 3).Level(1);
        var sheen = Noise.White(seconds, rng).BandpassSweep(Env.Glide(fromHz * 2.3, toHz * 2.3, seconds), 6).Level(1);
        clip.Mix(sheen, 0, 0.5);
        foreach (double ratio in (double[])[1, 1.47, 2.09])
        {
            var sing = Noise.White(seconds, rng).Bandpass(ringHz * ratio, 40).Level(1);
            clip.Mix(sing, 0, 0.35 / ratio);
        }

        var grain = Noise.Grain(seconds, 90, rng);
        for (int i = 0; i < clip.Length; i++)
        {
            clip[i] *= 1 - roughness + roughness * grain[i];
        }
        clip.Shape(Env.Swell(seconds * 0.2, seconds * 0.45, seconds * 0.35));
        return clip.Soften(9000).Level(1);
    }

    /// <summary>A small dry tick, such as a catch or latch spring snapping over.</summary>
    public static Clip Tick(Rng rng, double hz)
    {
        var clip = Noise.White(0.01, rng).Bandpass(hz, 1.5).Shape(Env.AttackDecay(0.0001, 0.0012));
        var ping = Osc.Sine(0.02, rng.Vary(hz, 0.05)).Shape(Env.AttackDecay(0.0002, 0.003));
        return clip.Mix(ping, 0, 0.4);
    }
}
