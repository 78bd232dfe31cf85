namespace Pounce.Host;

/// <summary>A seeded uniform random source owned by the host.</summary>
public sealed class RandomSource
{
    private readonly Random random;

    public RandomSource(int seed = 12345) => random = new Random(seed);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}
