namespace CardTable.Engine;

/// <summary>A random source that can be handed to a component: integers in [a, b), reals in [a, b].</summary>
public interface IRandomSource
{
    /// <summary>An integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A real in [min, max].</summary>
    float Range(float min, float max);
}

/// <summary>The engine's shared source (<see cref="EngineRandom"/>), seedable with <see cref="EngineRandom.Seed"/>.</summary>
public sealed class EngineRandomSource : IRandomSource
{
    public static readonly EngineRandomSource Instance = new();

    EngineRandomSource() { }

    public int Range(int minInclusive, int maxExclusive) => EngineRandom.Range(minInclusive, maxExclusive);
    public float Range(float min, float max) => EngineRandom.Range(min, max);
}

/// <summary>A source of its own with a fixed seed: the same seed gives the same sequence.</summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    readonly Random _rng = new(seed);

    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);
}
