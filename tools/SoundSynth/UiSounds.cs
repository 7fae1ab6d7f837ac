namespace Brasshold.SoundSynth;

/// <summary>Soft interface sounds: quiet, round and short so they never compete with the guns.</summary>
internal static class UiSounds
{
    /// <summary>A soft tick: a damped wooden-ish tone with a tiny noise edge.</summary>
    public static Clip Click(Rng rng)
    {
        var tone = Osc.Sine(0.05, Env.Glide(2400, 1700, 0.004)).Shape(Env.AttackDecay(0.0008, 0.006));
        var edge = Noise.White(0.01, rng).Bandpass(3500, 1.2).Shape(Env.AttackDecay(0.0003, 0.0012));
        var body = Osc.Sine(0.05, 620).Shape(Env.AttackDecay(0.001, 0.008));
        return tone.Mix(edge, 0, 0.25).Mix(body, 0, 0.35).Soften(7000).Finish(0.08);
    }

    /// <summary>A descending blip: a rounded sine glide down with a faint octave, soft attack.</summary>
    public static Clip Blip(Rng rng, double fromHz, double toHz, double seconds)
    {
        var glide = Env.Glide(fromHz, toHz, seconds * 0.7);
        var clip = Osc.Sine(seconds, glide, rng.Next())
            .Shape(Env.Swell(0.004, seconds * 0.25, seconds * 0.7));
        var octave = Osc.Sine(seconds, t => glide(t) * 2)
            .Shape(Env.AttackDecay(0.003, seconds * 0.15));
        return clip.Mix(octave, 0, 0.15).Soften(5000).Resize(seconds + 0.02).Finish(seconds + 0.05);
    }

    /// <summary>Two quick blips, the second lower: a slightly longer, lower "back".</summary>
    public static Clip DoubleBlip(Rng rng, double fromHz, double toHz, double seconds)
    {
        double step = Math.Sqrt(fromHz * toHz);
        var first = Blip(rng, fromHz, step, seconds * 0.45);
        var second = Blip(rng, step * 0.94, toHz, seconds * 0.6);
        return new Clip(0).Mix(first, 0, 0.8).Mix(second, seconds * 0.4).Resize(seconds + 0.03).Finish(seconds + 0.05);
    }

    /// <summary>
    /// An airy swoosh: noise through a band-pass sweeping between <paramref name="fromHz"/> and
    /// <paramref name="toHz"/>, finished by a two-note FM chime (<paramref name="firstHz"/> then
    /// <paramref name="secondHz"/>) so the direction is heard in the pitch too.
    /// </summary>
    public static Clip Swoosh(Rng rng, double fromHz, double toHz, double firstHz, double secondHz, double seconds)
    {
        var air = Noise.White(seconds, rng).BandpassSweep(Env.Glide(fromHz, toHz, seconds * 0.8), 4)
            .Shape(Env.Swell(seconds * 0.45, seconds * 0.05, seconds * 0.5)).Soften(6000).Level(1);

        double chimeAt = seconds * 0.4;
        var clip = new Clip(0)
            .Mix(air, 0, 0.6)
            .Mix(Chime(firstHz), chimeAt, 0.35)
            .Mix(Chime(secondHz), chimeAt + 0.06, 0.45);
        return clip.Soften(9000).Finish(seconds + 0.25);
    }

    /// <summary>A small bell: FM at a non-integer ratio whose brightness fades faster than its level.</summary>
    private static Clip Chime(double hz)
    {
        var chime = Osc.Fm(0.3, hz, 3.5, Env.Decay(0.04).Times(_ => 1.2)).Shape(Env.AttackDecay(0.004, 0.06));
        var shimmer = Osc.Sine(0.3, hz * 2.01).Shape(Env.AttackDecay(0.003, 0.035));
        return chime.Mix(shimmer, 0, 0.3);
    }
}
