namespace Brasshold.Engine;

/// <summary>
/// The shared random generator. Integer ranges exclude the upper end; float ranges and
/// <see cref="value"/> include both ends. Seeded per engine so a run can be replayed.
/// </summary>
public static class Rand
{
    static System.Random s_random = new(1);
    static Func<double>? s_override;

    static Rand() => GameEngine.RegisterStaticReset(static () => Seed(1));

    public static void Seed(int seed)
    {
        s_random = new System.Random(seed);
        s_override = null;
    }

    /// <summary>Replaces the generator's unit draws (tests that need exact values).</summary>
    public static void Override(Func<double>? unitDraw) => s_override = unitDraw;

    /// <summary>Counts draws, so a test can see that none was made.</summary>
    public static long draws { get; private set; }

    // Unit draw in [0, 1); the closed range maps it onto [0, 1] with both ends reachable.
    static double Unit()
    {
        draws++;
        return s_override?.Invoke() ?? s_random.NextDouble();
    }

    public static float value => (float)Math.Clamp(Unit() * (1.0 + 1e-7), 0, 1);

    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var i = minInclusive + (int)Math.Floor(Unit() * (maxExclusive - minInclusive));
        return Math.Min(i, maxExclusive - 1);
    }

    public static float Range(float min, float max) => min + (max - min) * value;
}
