namespace Pawnstorm.Engine;

/// <summary>The App's seedable source of uniform random numbers.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed) { random = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from the given seed.</summary>
    public void Reseed(int seed) { random = new Random(seed); Seed = seed; }

    /// <summary>A uniformly drawn integer from min up to, but not including, maxExclusive; min when maxExclusive ≤ min.</summary>
    public int NextInt(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A uniformly drawn float from min to max.</summary>
    public float NextSingle(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A uniformly drawn float from 0 to 1.</summary>
    public float NextSingle() => (float)random.NextDouble();
}
