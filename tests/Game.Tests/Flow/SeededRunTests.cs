using Korvastad.Engine.Core;
using Korvastad.Testing;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Flow;

/// <summary>
/// KORVASTAD_TEST_SEED re-seeds the game's runs in the tests: the plain run and every fixture built on it
/// draws what a game started with that seed draws, whatever number the test itself gives.
/// </summary>
[Collection(WholeProcess.Name)]
public sealed class SeededRunTests
{
    private const int Chosen = 424_242;

    [Theory]
    [InlineData(null, 1)]
    [InlineData(9, 9)]
    public void A_run_draws_on_its_own_seed_when_the_variable_is_unset(int? given, int expected)
    {
        using var unset = new SeedVariable(null);
        using var run = given is int seed ? new GameRun(seed) : new GameRun();
        Assert.Equal(expected, run.Seed);
        Assert.Equal(Draws(new Runtime(TestSeed.Pick(expected))), Draws(run.Host.Runtime));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(9)]
    public void With_the_variable_set_every_run_draws_on_its_seed_instead(int? given)
    {
        using var chosen = new SeedVariable(Chosen);
        using var run = given is int seed ? new GameRun(seed) : new GameRun();
        Assert.Equal(Chosen, run.Seed);
        Assert.Equal(Draws(new Runtime(TestSeed.Pick(1))), Draws(run.Host.Runtime));
    }

    [Fact]
    public void The_garage_fixture_passes_its_seed_through_the_variable_too()
    {
        using var chosen = new SeedVariable(Chosen);
        using var city = new GarageCity(randomSeed: 5);
        Assert.Equal(Chosen, city.Run.Seed);
    }

    /// <summary>The first draws of each of a run's random sources.</summary>
    private static int[] Draws(Runtime runtime)
    {
        var draws = new int[12];
        for (int i = 0; i < 4; i++)
        {
            draws[i] = runtime.Random.Range(0, 1_000_000);
            draws[4 + i] = runtime.CosmeticRandom.Range(0, 1_000_000);
            draws[8 + i] = runtime.PickupRandom.Range(0, 1_000_000);
        }

        return draws;
    }

    /// <summary>Sets the variable for one test and puts back what it held (these tests run with no other beside them).</summary>
    private sealed class SeedVariable : IDisposable
    {
        private readonly string? _before = Environment.GetEnvironmentVariable(TestSeed.Variable);

        public SeedVariable(int? seed) =>
            Environment.SetEnvironmentVariable(TestSeed.Variable, seed?.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void Dispose() => Environment.SetEnvironmentVariable(TestSeed.Variable, _before);
    }
}
