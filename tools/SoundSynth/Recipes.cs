namespace Brasshold.SoundSynth;

/// <summary>A clip name (the file is the name, capitals marked with ^, + ".wav") and how to make it from its own seeded noise.</summary>
internal sealed record Recipe(string Name, Func<Rng, Clip> Make);

/// <summary>Every sound the app ships. To add one: add a line here, rerun, commit the WAV.</summary>
internal static class Recipes
{
    // Tuned against spectrograms and level measurements; README says what each column does.
    public static readonly GunVoice[] Guns =
    [
        //  id          crackHz crack bodyHz bodyHz2 bodyTau boom tail  drive metalHz heft ring
        new("warden",   11000, 1.00,  95,    0,    0.045, 0.9, 0.65, 2.0, 2100, 1.00, 1.0),
        new("sparrow",  14000, 1.15, 140,    0,    0.028, 0.5, 0.45, 2.4, 2900, 0.70, 0.7),
        new("marksman", 16000, 1.30, 120,    0,    0.032, 0.4, 0.55, 1.8, 2500, 0.95, 1.2),
        new("duet",     12000, 1.00, 100,  150,    0.040, 0.8, 0.60, 2.1, 2300, 0.90, 1.0),
        new("regent",    9500, 0.90,  75,    0,    0.055, 1.1, 0.75, 2.3, 1700, 1.25, 1.7),
        new("simoom",    9000, 1.00,  60,    0,    0.065, 1.4, 0.80, 2.8, 1500, 1.50, 1.3),
    ];

    public static IEnumerable<Recipe> All()
    {
        yield return new("click", UiSounds.Click);
        yield return new("back", rng => UiSounds.Blip(rng, 880, 560, 0.09));
        yield return new("Back", rng => UiSounds.DoubleBlip(rng, 700, 400, 0.17));
        yield return new("popupOpen", rng => UiSounds.Swoosh(rng, 500, 4200, 1320, 1760, 0.28));
        yield return new("popupClose", rng => UiSounds.Swoosh(rng, 3800, 450, 1320, 990, 0.24));

        //                                           baseHz firstGap restitution bounces ring
        yield return new("shell_0", rng => Brass.CaseDrop(rng, 4200, 0.110, 0.62, 3, 1.0).Finish(0.6));
        yield return new("shell_1", rng => Brass.CaseDrop(rng, 4900, 0.075, 0.55, 4, 0.8).Finish(0.6));
        yield return new("shell_2", rng => Brass.CaseDrop(rng, 3600, 0.140, 0.50, 2, 1.2).Finish(0.6));
        yield return new("shell_3", rng => Brass.CaseDrop(rng, 5600, 0.060, 0.70, 4, 0.7).Finish(0.6));
        yield return new("shell_4", rng => Brass.CaseDrop(rng, 3900, 0.095, 0.66, 3, 1.1).Finish(0.6));

        foreach (GunVoice gun in Guns)
        {
            yield return new($"{gun.Id}_shot", rng => GunSounds.Shot(gun, rng));
            yield return new($"{gun.Id}_mag_out", rng => GunSounds.MagOut(gun, rng));
            yield return new($"{gun.Id}_mag_in", rng => GunSounds.MagIn(gun, rng));
            yield return new($"{gun.Id}_slide", rng => GunSounds.Slide(gun, rng));
            yield return new($"{gun.Id}_round_out", rng => GunSounds.RoundOut(gun, rng));
        }
    }
}
