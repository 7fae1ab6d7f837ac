namespace Brasshold.SoundSynth;

/// <summary>A clip name (the file is the name, capitals marked with ^, + ".wav") and how to make it from its own seeded noise.</summary>
internal sealed record Recipe(string Name, Func<Rng, Clip> Make);

/// <summary>Every sound the app ships. To add one: add a line here, rerun, commit the WAV.</summary>
internal static class Recipes
{
    // Tuned against spectrograms and level measurements; README says what each column does.
    public static readonly GunVoice[] Guns =
    [
        //  id          crackHz crack bodyHz bodyHz2 bodyTau boom tail  drive metalHz heft ring slide mag
        new("warden",   11000, 1.00,  95,    0,    0.045, 0.9, 0.65, 2.0, 2100, 1.00, 1.0, 0.08, 0.5),
        new("sparrow",  15000, 1.25, 150,    0,    0.022, 0.4, 0.38, 2.6, 2900, 0.70, 0.7, 0.07, 0.45),
        new("marksman", 17000, 1.40, 170,    0,    0.020, 0.25, 0.55, 1.6, 2500, 0.95, 1.4, 0.08, 0.5),
        new("duet",     12000, 1.00, 100,  150,    0.040, 0.8, 0.60, 2.1, 2300, 0.90, 1.0, 0.08, 0.5),
        new("regent",    8500, 0.85,  70,    0,    0.060, 1.3, 0.85, 2.3, 1700, 1.25, 1.7, 0.08, 0.5),
        new("simoom",    8000, 1.00,  52,    0,    0.075, 1.8, 0.95, 3.0, 1500, 1.50, 1.3, 0.09, 0.55),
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
