namespace Brasshold.SoundSynth;

/// <summary>
/// A small Schroeder reverb: parallel damped combs for the dense decay, then series all-passes to
/// smear the echoes. Enough to put a shot in a room without any impulse-response files.
/// </summary>
internal static class Reverb
{
    // Mutually prime lengths (samples at 44.1 kHz) so the combs' echoes do not line up.
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] AllpassLengths = [556, 441, 341, 225];

    /// <summary>
    /// Returns only the wet signal, as long as <paramref name="dry"/> (pad the dry clip first to leave room
    /// for the tail). <paramref name="size"/> scales the delay lengths (1 = a mid-sized room),
    /// <paramref name="t60"/> is the time to fall by 60 dB, <paramref name="damping"/> (0..1) darkens the echoes.
    /// </summary>
    public static Clip Wet(Clip dry, double size, double t60, double damping)
    {
        var wet = new Clip(dry.Length);
        foreach (int baseLength in CombLengths)
        {
            int length = Math.Max(1, (int)(baseLength * size));
            double feedback = Math.Pow(10, -3.0 * length / (t60 * Clip.Rate));
            Comb(dry, wet, length, feedback, damping);
        }
        foreach (int baseLength in AllpassLengths)
        {
            Allpass(wet, Math.Max(1, (int)(baseLength * size)), 0.5);
        }
        return wet.Scale(1.0 / CombLengths.Length);
    }

    private static void Comb(Clip input, Clip output, int length, double feedback, double damping)
    {
        var line = new double[length];
        int pos = 0;
        double low = 0;
        for (int i = 0; i < input.Length; i++)
        {
            double delayed = line[pos];
            low = delayed * (1 - damping) + low * damping;
            line[pos] = input[i] + low * feedback;
            output[i] += delayed;
            pos = (pos + 1) % length;
        }
    }

    private static void Allpass(Clip clip, int length, double gain)
    {
        var line = new double[length];
        int pos = 0;
        for (int i = 0; i < clip.Length; i++)
        {
            double delayed = line[pos];
            double x = clip[i];
            line[pos] = x + delayed * gain;
            clip[i] = delayed - x * gain;
            pos = (pos + 1) % length;
        }
    }
}
