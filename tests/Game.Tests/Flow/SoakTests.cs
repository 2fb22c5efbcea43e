using Korvastad.App;
using Korvastad.Engine.Hosting;
using Korvastad.Scenes;
using Korvastad.Testing;

namespace Korvastad.Game.Tests.Flow;

public sealed class SoakTests
{
    [Fact]
    public void Two_minutes_of_random_play_in_the_city_throw_nothing_and_print_the_figures_each_minute()
    {
        ClassValues.ResetAll(typeof(GameScenes).Assembly);
        var output = new StringWriter();

        int code = Soak.Run(120, seed: TestSeed.Pick(3), output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 0, output.ToString());
        Assert.Equal(3, lines.Count(l => l.StartsWith("soak t=", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("soak t=120s ", StringComparison.Ordinal) && l.Contains(" exceptions=0", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("soak_result: no exceptions", StringComparison.Ordinal));
    }

    public static TheoryData<string, double[], string?> Runs() => new()
    {
        { "flat", [10, 12, 11, 12, 11, 12, 12, 11], null },
        { "warm-up, then flat", [2, 8, 11, 12, 12, 11, 12, 12], null },
        { "steady growth", [10, 14, 18, 22, 26, 30, 34, 38], "routines" },
        { "too short to tell", [10, 40, 90], null },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Growth_is_what_the_second_half_adds_beyond_the_first(string run, double[] routines, string? grew)
    {
        var samples = routines.Select((r, i) => new SoakFigures(i * 60, 50, 150, 3000, 20, (int)r, 6, 0)).ToList();

        string? said = SoakFigures.Growth(samples);

        if (grew == null)
        {
            Assert.True(said == null, $"{run}: {said}");
        }
        else
        {
            Assert.StartsWith(grew, said, StringComparison.Ordinal);
        }
    }
}
