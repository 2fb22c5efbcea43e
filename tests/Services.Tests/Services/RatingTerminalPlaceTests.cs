/*
 * Loads the city in a fresh run for a seed and reads where its single terminal spawn ended up, to
 * show that draws from the cosmetic random stream do not shift it.
 */
using System.Numerics;
using Korvastad.Scenes;
using Korvastad.Services;
using Korvastad.Testing.Harness;

namespace Korvastad.Services.Tests.Services;

public sealed class RatingTerminalPlaceTests
{
    [Fact]
    public void A_seed_puts_the_terminal_at_one_place_however_much_other_scenery_drew_before_it()
    {
        var first = Place(seed: 4, cosmeticDraws: 0);

        // The documented rating walk goes to the Station Street place by this seed.
        Assert.Equal(new Vector2(966.2f, 950f), new Vector2(first.X, first.Z));
        foreach (int draws in new[] { 1, 2, 3, 50 })
        {
            Assert.Equal(first, Place(seed: 4, draws));
        }
    }

    /// <summary>
    /// The extra draws come before the load, so they would disturb the placing if it shared their
    /// stream. Exactly one spawn must exist, and an unset position fails the test.
    /// </summary>
    private static Vector3 Place(int seed, int cosmeticDraws)
    {
        using var run = new GameRun(seed: seed);
        for (int i = 0; i < cosmeticDraws; i++)
        {
            _ = run.Host.Runtime.CosmeticRandom.Value;
        }

        run.Load(GameScenes.City);
        run.RunFrames(2);
        var spawns = new List<Rating_terminal_spawn>();
        run.Scene.FindComponents(spawns);
        return Assert.Single(spawns).SpawnPosition ?? throw new InvalidOperationException("The terminal was not placed.");
    }
}
