namespace CardTable.Engine;

/// <summary>The engine's random source: integers in [a, b), reals in [a, b]. Seedable for tests.</summary>
public static class EngineRandom
{
    static Random _rng = new();

    public static void Seed(int seed) => _rng = new Random(seed);

    /// <summary>An integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>A real in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>A real in [0, 1].</summary>
    public static float Value => (float)_rng.NextDouble();
}
