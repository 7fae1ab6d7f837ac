namespace Brasshold.SoundSynth;

/// <summary>What makes one pistol sound like itself; every clip of that gun is built from these.</summary>
/// <param name="CrackHz">Upper edge of the muzzle crack: higher is brighter and snappier.</param>
/// <param name="CrackLevel">How loud the crack is against the boom.</param>
/// <param name="BodyHz">Pitch the muzzle thump settles on (60–150 Hz).</param>
/// <param name="BodyHz2">A second thump pitch for a two-tone report, or 0 for none.</param>
/// <param name="BodyTau">Decay time constant of the thump.</param>
/// <param name="BoomLevel">Low-mid blast level: the "boom" of a big charge.</param>
/// <param name="TailSeconds">Time for the room tail to die away (-60 dB).</param>
/// <param name="Drive">Soft-clip drive: more is louder at the same peak.</param>
/// <param name="MetalHz">Ringing pitch of the slide, frame and magazine.</param>
/// <param name="Heft">Mass of the action: slows the racks and deepens the clacks (1 = full-size steel).</param>
/// <param name="Ring">How long the metal rings; brass and large parts ring longer.</param>
/// <param name="SlideSeconds">The gun's slide travel time (its timeSlider): the slide hits its stop this long after the shot and is home again after twice that.</param>
/// <param name="MagSeconds">The gun's magazine travel time (its timeMagazine): the magazine seats this long after the insert sound starts.</param>
internal sealed record GunVoice(
    string Id,
    double CrackHz,
    double CrackLevel,
    double BodyHz,
    double BodyHz2,
    double BodyTau,
    double BoomLevel,
    double TailSeconds,
    double Drive,
    double MetalHz,
    double Heft,
    double Ring,
    double SlideSeconds,
    double MagSeconds);

internal static class GunSounds
{
    /// <summary>
    /// A shot: a broadband crack with a near-instant attack, a pitched-down thump, the slide's clacks
    /// in time with the picture (at its stop after one slide travel, home after two) and a dark room tail, all soft-clipped together like a recording at the limit.
    /// </summary>
    public static Clip Shot(GunVoice g, Rng rng)
    {
        // Each layer is levelled to peak 1 first, so the mix levels below read as plain ratios.
        var crack = Noise.White(0.02, rng).Highpass(900).Lowpass(g.CrackHz)
            .Shape(Env.AttackDecay(0.0001, 0.0018)).Level(1);

        // The mids carry the "bang": a wide band around 1 kHz that outlasts the crack a little.
        var bang = Noise.White(0.12, rng).Highpass(250).Lowpass(1800)
            .Shape(Env.AttackDecay(0.0003, 0.014)).Level(1);

        var body = Body(rng, g.BodyHz, g.BodyTau);
        if (g.BodyHz2 > 0)
        {
            body.Mix(Body(rng, g.BodyHz2, g.BodyTau * 0.8), 0.002, 0.7);
        }
        body.Level(1);

        var boom = Noise.White(g.BodyTau * 8, rng).Lowpass(g.BodyHz * 3).Lowpass(g.BodyHz * 3)
            .Shape(Env.AttackDecay(0.002, g.BodyTau * 1.2)).Level(1);

        var blast = new Clip(0)
            .Mix(crack, 0, g.CrackLevel)
            .Mix(bang, 0, 0.6)
            .Mix(body, 0, 0.8)
            .Mix(boom, 0, 0.35 * g.BoomLevel);
        blast.Level(1).Saturate(g.Drive);
        // Clipping flattens everything near full scale; tilt it back so the first few ms stay on top.
        blast.Shape(t => 0.72 + 0.28 * Math.Exp(-t / 0.006));

        // In time with the picture: the slide hits its stop after one travel and slams home on the
        // next round after two.
        blast.Mix(Mechanics.Clack(rng, g.MetalHz, g.Ring, g.Heft), g.SlideSeconds, 0.16);
        blast.Mix(Mechanics.Clack(rng, g.MetalHz * 0.9, g.Ring, g.Heft), 2 * g.SlideSeconds, 0.12);

        double length = Math.Min(1.1, 0.12 + g.TailSeconds);
        var room = blast.Copy().Resize(length);
        var wet = Reverb.Wet(room, 0.8 + 0.3 * g.Heft, g.TailSeconds * 0.7, 0.45).Lowpass(4000).Level(1);

        var tail = Noise.White(length, rng).Lowpass(1400).Soften(600)
            .Shape(Env.Delay(0.004, Env.AttackDecay(0.012, g.TailSeconds / 6.9))).Level(1);

        var shot = room.Mix(wet, 0, 0.22).Mix(tail, 0, 0.06 + 0.05 * g.BoomLevel);
        return shot.Finish(1.1);
    }

    private static Clip Body(Rng rng, double hz, double tau)
    {
        double length = tau * 7;
        return Osc.Sine(length, Env.Glide(hz * 3.5, hz, 0.03), rng.Next() * 0.3)
            .Shape(Env.AttackDecay(0.0006, tau));
    }

    /// <summary>Magazine out: the catch clicks, the magazine scrapes down the well and ticks free.</summary>
    public static Clip MagOut(GunVoice g, Rng rng)
    {
        var clip = new Clip(0);
        clip.Mix(Mechanics.Tick(rng, 4200), 0, 0.5);
        clip.Mix(Mechanics.Clack(rng, g.MetalHz * 1.3, g.Ring * 0.5, g.Heft * 0.6), 0.008, 0.7);
        double slide = 0.16 + 0.06 * g.Heft;
        clip.Mix(Mechanics.Scrape(rng, slide, 3400, 2300, 0.7, g.MetalHz * 1.8), 0.02, 0.35);
        clip.Mix(Mechanics.Tick(rng, 2900), 0.02 + slide * 0.92, 0.3);
        return clip.Resize(clip.Duration + 0.05).Finish(0.6);
    }

    /// <summary>Magazine in: a short slide up the well, the latch clicks, the magazine seats with a clack.</summary>
    public static Clip MagIn(GunVoice g, Rng rng)
    {
        var clip = new Clip(0);
        // The magazine eases in and covers most of its way in the last fifth: it seats at MagSeconds.
        double seat = g.MagSeconds;
        clip.Mix(Mechanics.Scrape(rng, 0.07, 2200, 3200, 0.5, g.MetalHz * 1.8), seat - 0.07, 0.22);
        clip.Mix(Mechanics.Clack(rng, g.MetalHz * 1.5, g.Ring * 0.6, 0.7), seat, 0.7);
        clip.Mix(Mechanics.Clack(rng, g.MetalHz * 0.85, g.Ring, g.Heft * 1.2), seat + 0.016, 1.0);
        clip.Mix(Mechanics.Thump(rng, 110 / g.Heft, 0.02), seat + 0.016, 0.5);
        return clip.Resize(clip.Duration + 0.05).Finish(seat + 0.25);
    }

    /// <summary>Slide released after a reload: it runs forward along the rails and slams home after SlideSeconds.</summary>
    public static Clip Slide(GunVoice g, Rng rng)
    {
        var clip = new Clip(0);
        clip.Mix(Mechanics.Tick(rng, 3000), 0, 0.3); // the slide stop lets go
        double home = g.SlideSeconds;
        clip.Mix(Mechanics.Scrape(rng, home, 2600, 1900, 0.4, g.MetalHz * 1.2), 0.002, 0.25);
        clip.Mix(Mechanics.Clack(rng, g.MetalHz, g.Ring, g.Heft), home, 1.0);
        clip.Mix(Mechanics.Clack(rng, g.MetalHz * 1.6, g.Ring * 0.5, g.Heft * 0.6), home + 0.006, 0.4);
        return clip.Resize(clip.Duration + 0.06).Finish(0.6);
    }

    /// <summary>A live round thrown out by racking: the rack, then the round rattles across the floor.</summary>
    public static Clip RoundOut(GunVoice g, Rng rng)
    {
        double pull = 0.05 + 0.02 * g.Heft;
        var clip = Rack(g, rng, pull, hold: 0.05);
        double thrown = pull + 0.004;
        clip.Mix(Mechanics.Tick(rng, 3600), thrown, 0.25); // extractor flicks the round out
        var tumble = Brass.RoundTumble(rng, rng.Range(2400, 2900) / Math.Sqrt(g.Heft), 5, 0.05);
        clip.Mix(tumble, thrown + 0.16, 0.3);
        return clip.Resize(clip.Duration + 0.04).Finish(0.6);
    }

    private static Clip Rack(GunVoice g, Rng rng, double pull, double hold)
    {
        var clip = new Clip(0);
        clip.Mix(Mechanics.Tick(rng, 3000), 0, 0.25);
        clip.Mix(Mechanics.Scrape(rng, pull, 1900, 2600, 0.6, g.MetalHz * 1.2), 0.004, 0.25);
        clip.Mix(Mechanics.Clack(rng, g.MetalHz * 1.1, g.Ring * 0.8, g.Heft * 0.8), pull, 0.6);

        double home = pull + hold;
        clip.Mix(Mechanics.Scrape(rng, 0.03, 2600, 1900, 0.4, g.MetalHz * 1.2), home - 0.026, 0.25);
        clip.Mix(Mechanics.Clack(rng, g.MetalHz, g.Ring, g.Heft), home, 1.0);
        clip.Mix(Mechanics.Clack(rng, g.MetalHz * 1.6, g.Ring * 0.5, g.Heft * 0.6), home + 0.006, 0.4);
        return clip;
    }
}
