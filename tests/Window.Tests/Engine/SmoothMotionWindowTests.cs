using System.Globalization;
using Korvastad.Testing;

namespace Korvastad.Window.Tests.Engine;

/// <summary>
/// The window draws moving bodies between physics steps: the probe glides a box past a camera that stands
/// still, at a fixed game time per frame, and prints where on the screen the box was drawn in each frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SmoothMotionWindowTests
{
    private readonly VirtualDisplay _display;

    public SmoothMotionWindowTests(VirtualDisplay display)
    {
        _display = display;
    }

    [WindowTheory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(144)]
    public void A_box_at_constant_speed_moves_the_same_distance_across_the_screen_every_frame(int framesPerSecond)
    {
        string step = (1.0 / framesPerSecond).ToString("R", CultureInfo.InvariantCulture);
        var (code, output) = ProbeRunner.Run(_display.Display, "--no-vsync", "--frame-step", step, "--motion-log", "1.5");
        Assert.True(code == 0, $"The probe failed with exit code {code}:\n{output}");

        var xs = new List<double>();
        foreach (string line in output.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 3 && parts[0] == "drawn_x" && double.Parse(parts[1], CultureInfo.InvariantCulture) > 0.5)
            {
                xs.Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
            }
        }

        Assert.True(xs.Count > framesPerSecond / 2, $"Only {xs.Count} frames were logged:\n{output}");
        var moves = new List<double>();
        for (int i = 1; i < xs.Count; i++)
        {
            moves.Add(xs[i] - xs[i - 1]);
        }

        double mean = moves.Average();
        Assert.True(mean > 0.5, $"The box moved {mean:F3} pixels a frame on average.");
        foreach (double move in moves)
        {
            Assert.True(Math.Abs(move - mean) < 0.1 * mean, $"A frame moved the box {move:F3} pixels against {mean:F3} on average: [{string.Join(", ", moves.Select(m => m.ToString("F2", CultureInfo.InvariantCulture)))}]");
        }
    }
}
