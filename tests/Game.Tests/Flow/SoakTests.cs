using Korvastad.App;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Hosting;
using Korvastad.Game.Tests.Harness;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Testing;
using Korvastad.UI;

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

    // The settings pages let the monkey bind any action to the next key it presses: what matters in the
    // pause is the key, whatever it is named for.
    [Theory]
    [InlineData("quit_game", Key.W)]
    [InlineData("back", Key.Q)]
    public void Random_play_with_the_pause_kept_up_never_quits(string rebound, Key key)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        var runtime = run.Host.Runtime;
        var controls = GameControls.For(runtime);
        controls.Table.Rebind(controls.Table.Find(rebound)!, new ControlBinding { Key = key });
        var pause = run.Scene.FindComponent<PauseMenu>()!;
        var monkey = new Monkey(runtime, seed: 1);

        // Opened again whenever the monkey leaves it, so every key it holds meets the pause at some point.
        for (int frame = 0; frame < 60 * 90 && !runtime.HasQuit; frame++)
        {
            if (!pause.IsPaused)
            {
                pause.Pause();
            }

            monkey.Advance(runtime);
            run.RunFrames(1);
        }

        Assert.False(runtime.HasQuit, $"{rebound} bound to {key}");
        Assert.True(monkey.KeyActions > 30, $"{monkey.KeyActions} key actions");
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
