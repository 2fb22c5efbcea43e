using Korvastad.App;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Hosting;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Testing;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.Flow;

[Collection(WholeProcess.Name)]
public sealed class SoakTests
{
    [Fact]
    public void Two_minutes_of_random_play_in_the_city_throw_nothing_and_print_the_figures_each_minute()
    {
        var output = new StringWriter();

        int code = Soak.Run(120, seed: TestSeed.Pick(3), output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 0, output.ToString());
        Assert.Equal(3, lines.Count(l => l.StartsWith("soak t=", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("soak t=120s ", StringComparison.Ordinal) && l.Contains(" exceptions=0", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("soak_result: no exceptions", StringComparison.Ordinal));
    }

    // What a menu holds while it is open is alive at one reading and dead at the next; a reading that only swept
    // left it as holes in the oldest generation, and a long run's memory grew by them minute after minute.
    [Fact]
    public void Reading_the_figures_leaves_no_holes_where_objects_held_at_the_last_reading_died()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        var kept = new List<byte[]>();
        var held = new List<byte[]>();
        for (int i = 0; i < 100_000; i++)
        {
            (i % 2 == 0 ? kept : held).Add(new byte[64]);
        }

        SoakFigures.Read(run.Host.Runtime, 0);
        held.Clear();
        held.TrimExcess();
        SoakFigures.Read(run.Host.Runtime, 60);

        long holes = GC.GetGCMemoryInfo(GCKind.FullBlocking).GenerationInfo[2].FragmentationAfterBytes;
        Assert.True(holes < 1_000_000, $"{holes} bytes of holes in the oldest generation");
        GC.KeepAlive(kept);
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

    /// <summary>
    /// In the warm-up row both halves peak at 12, so nothing is reported; in steady growth the peak
    /// goes from 22 to 38. The last row jumps by 80 but has just three samples.
    /// </summary>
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
        // Samples are 60 apart and the other figures stay constant, so a reported growth can come
        // from the routines alone.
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
