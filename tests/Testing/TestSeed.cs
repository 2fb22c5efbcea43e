using System.Globalization;

namespace Korvastad.Testing;

/// <summary>
/// The seed of a test that draws random numbers: the test's own fixed one, or the one in
/// KORVASTAD_TEST_SEED, so a run that failed with a given seed can be repeated, or other seeds tried.
/// </summary>
public static class TestSeed
{
    public const string Variable = "KORVASTAD_TEST_SEED";

    /// <summary>The seed from the environment when it holds a whole number, else the test's own.</summary>
    public static int Pick(int fixedSeed)
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed) ? seed : fixedSeed;
    }

    /// <summary>Runs the test with a generator on its seed; a failure names the seed and how to repeat it.</summary>
    public static void Run(int fixedSeed, Action<Random> test)
    {
        ArgumentNullException.ThrowIfNull(test);
        int seed = Pick(fixedSeed);
        try
        {
            test(new Random(seed));
        }
        catch (Exception ex) when (ex is not SeededFailureException)
        {
            throw new SeededFailureException(seed, ex);
        }
    }

    /// <summary>How a failure with this seed is run again.</summary>
    public static string Repeat(int seed) => string.Create(CultureInfo.InvariantCulture, $"seed {seed}; repeat with {Variable}={seed}");
}

/// <summary>A test's failure with the seed it ran on in front of the message.</summary>
public sealed class SeededFailureException : Exception
{
    public SeededFailureException(int seed, Exception inner)
        : base($"{TestSeed.Repeat(seed)}: {inner?.Message}", inner)
    {
        Seed = seed;
    }

    public SeededFailureException()
    {
    }

    public SeededFailureException(string message)
        : base(message)
    {
    }

    public SeededFailureException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public int Seed { get; }
}
