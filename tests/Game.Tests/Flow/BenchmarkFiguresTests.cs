/*
 * Runs a short synthetic benchmark into a string and reads two labelled figures back, checking
 * that the game thread's time is above zero and within the process's.
 */
using System.Globalization;
using Korvastad.App;

namespace Korvastad.Game.Tests.Flow;

public sealed class BenchmarkFiguresTests
{
    [Fact]
    public void The_bench_prints_the_cpu_a_frame_takes_for_the_process_and_for_the_game_thread()
    {
        var output = new StringWriter();
        Assert.Equal(0, Benchmark.Run(1.0, "synthetic", 1, output));
        string text = output.ToString();
        double process = Figure(text, "cpu_ms_per_frame: ");
        double main = Figure(text, "main_ms_per_frame: ");

        // 2,000 workers a frame cannot take no time at all; the game thread is part of the process.
        Assert.True(main > 0, text);
        // The slack of 0.01 lets the printed figures differ slightly.
        Assert.True(process >= main - 0.01, text);
    }

    private static double Figure(string text, string name)
    {
        int at = text.IndexOf(name, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no '{name}' in:\n{text}");
        int end = text.IndexOf('\n', at);
        // The line needs its newline: without one, end is -1 and the range throws.
        return double.Parse(text[(at + name.Length)..end].Trim(), CultureInfo.InvariantCulture);
    }
}
