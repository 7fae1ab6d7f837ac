namespace Brasshold.SoundSynth;

/// <summary>Brass cartridges and cases hitting a hard floor.</summary>
internal static class Brass
{
    // A thin brass tube rings in a cluster of close modes (the beating is what makes the "tink" shimmer),
    // plus a weaker, higher pair.
    private static readonly Mode[] CaseModes =
    [
        new(1.000, 1.00, 0.090),
        new(1.011, 0.40, 0.075),
        new(1.570, 0.45, 0.045),
        new(2.320, 0.35, 0.030),
        new(2.345, 0.25, 0.025),
    ];

    // A live round is heavier and the bullet damps it: lower, shorter, fewer modes.
    private static readonly Mode[] RoundModes =
    [
        new(1.00, 1.0, 0.014),
        new(1.57, 0.6, 0.009),
        new(2.32, 0.4, 0.006),
    ];

    /// <summary>One strike of an empty case; <paramref name="strength"/> 0..1 also sets how much it rings.</summary>
    public static Clip CaseHit(Rng rng, double baseHz, double strength, double ring = 1)
    {
        double scale = ring * (0.4 + 0.6 * strength);
        double length = 7 * CaseModes[0].Tau * scale + 0.01;
        var clip = Clip.Silence(length);

        var click = Noise.White(0.004, rng).Highpass(3500).Shape(Env.AttackDecay(0.00008, 0.0005));
        clip.Mix(click, 0, 0.7);

        var floor = Noise.White(0.01, rng).Bandpass(1400, 1.2).Shape(Env.AttackDecay(0.0002, 0.0015));
        clip.Mix(floor, 0, 0.6);

        // Where the case is struck decides which modes speak, so each strike gets its own mix.
        var modes = CaseModes
            .Select(m => new Mode(m.Ratio, m.Level * rng.Range(0.3, 1.0), m.Tau * scale))
            .ToArray();
        clip.Mix(Osc.Modes(length, baseHz, modes, rng), 0, 0.45);
        return clip.Scale(strength);
    }

    /// <summary>
    /// A case dropped on a hard floor: a first ping, bounces whose gaps shrink by
    /// <paramref name="restitution"/> each time, then a short rolling chatter.
    /// </summary>
    public static Clip CaseDrop(Rng rng, double baseHz, double firstGap, double restitution, int bounces, double ring)
    {
        var clip = new Clip(0);
        double t = 0;
        double gap = firstGap;
        double strength = 1;
        for (int i = 0; i <= bounces; i++)
        {
            Choke(clip, t, 0.3);
            // Landing on the other end of the case shifts the pitch a little.
            double hz = baseHz * (i % 2 == 0 ? 1 : rng.Range(0.96, 1.04));
            clip.Mix(CaseHit(rng, hz, strength, ring), t);
            t += gap;
            gap *= rng.Vary(restitution, 0.12);
            strength *= rng.Vary(restitution * 0.85, 0.1);
        }
        for (int i = 0; i < 4; i++)
        {
            Choke(clip, t, 0.6);
            clip.Mix(CaseHit(rng, baseHz * rng.Range(0.97, 1.03), strength * rng.Range(0.2, 0.4), ring * 0.4), t);
            t += rng.Range(0.012, 0.03);
        }
        return clip;
    }

    /// <summary>
    /// A live round tumbling after being thrown out: heavier and duller than an empty case. Each landing
    /// is a pair of knocks (base, then bullet) at irregular, shrinking intervals.
    /// </summary>
    public static Clip RoundTumble(Rng rng, double baseHz, int landings, double spread)
    {
        var clip = new Clip(0);
        double t = 0;
        double strength = 1;
        for (int i = 0; i < landings; i++)
        {
            Choke(clip, t, 0.5);
            clip.Mix(RoundKnock(rng, rng.Vary(baseHz, 0.05)), t, strength);
            // The bullet end lands a moment later and only thuds.
            clip.Mix(RoundKnock(rng, rng.Vary(baseHz * 0.8, 0.05), ring: 0.3), t + rng.Range(0.004, 0.014), strength * rng.Range(0.4, 0.8));
            t += rng.Range(spread * 0.4, spread * 1.5);
            spread *= 0.8;
            strength *= rng.Range(0.5, 0.8);
        }
        return clip;
    }

    private static Clip RoundKnock(Rng rng, double hz, double ring = 1)
    {
        var knock = Noise.White(0.015, rng).Bandpass(rng.Range(1800, 3200), 1.5).Shape(Env.AttackDecay(0.0002, 0.002));
        var modes = RoundModes.Select(m => new Mode(m.Ratio, m.Level * rng.Range(0.5, 1.0), m.Tau * ring)).ToArray();
        return knock.Mix(Osc.Modes(0.06, hz, modes, rng), 0, 0.5 * ring + 0.1);
    }

    /// <summary>A new contact damps what was still ringing: from <paramref name="at"/> on, fall quickly to <paramref name="keep"/>.</summary>
    private static void Choke(Clip clip, double at, double keep) =>
        clip.Shape(t => t < at ? 1 : keep + (1 - keep) * Math.Exp(-(t - at) / 0.004));
}
