namespace Korvastad.Engine.Core;

/// <summary>
/// The game's random draws. Whole numbers come from closed ranges: <c>Range(1, 98)</c> can return 1 and 98.
/// Seedable so that a run can be repeated; cosmetic jitter uses <see cref="Cosmetic"/> so it never shifts the game's draws.
/// </summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int seed)
    {
        _random = new Random(seed);
    }

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A whole number in [min, max], both ends included. A reversed range is read the other way round.</summary>
    public int Range(int min, int max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }

        return (int)_random.NextInt64(min, (long)max + 1);
    }

    /// <summary>A number in [min, max].</summary>
    public float Range(float min, float max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }

        float value = min + ((max - min) * (float)_random.NextDouble());
        return Math.Min(value, max);
    }

    /// <summary>A number in [0, 1].</summary>
    public float Value => (float)_random.NextDouble();

    public bool Chance(float probability) => _random.NextDouble() < probability;
}

/// <summary>The running game's random source.</summary>
public static class GameRandom
{
    public static int Range(int min, int max) => Runtime.Current.Random.Range(min, max);

    public static float Range(float min, float max) => Runtime.Current.Random.Range(min, max);

    public static float Value => Runtime.Current.Random.Value;

    /// <summary>Randomness for looks only (particle jitter and the like).</summary>
    public static RandomSource Cosmetic => Runtime.Current.CosmeticRandom;
}
