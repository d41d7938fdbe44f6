namespace Tarmac.Engine;

/// <summary>Random numbers for the game; seeded from the command line when given.</summary>
public static class Rng
{
    /// <summary>Reseeds the generator (same seed, same sequence).</summary>
    public static void Seed(int seed) => EngineContext.Current.Random = new Random(seed);

    /// <summary>A float drawn uniformly between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + ((float)EngineContext.Current.Random.NextDouble() * (max - min));

    /// <summary>An integer drawn uniformly from <paramref name="min"/> up to but excluding <paramref name="maxExclusive"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : EngineContext.Current.Random.Next(min, maxExclusive);
}
