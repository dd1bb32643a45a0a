namespace Brandelwick.Engine;

/// <summary>Seeded random numbers, so headless runs repeat exactly.</summary>
public static class Rng
{
    private static Random s_random = new(1234);

    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    /// <summary>Integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : s_random.Next(min, maxExclusive);

    public static float Value => (float)s_random.NextDouble();
}
