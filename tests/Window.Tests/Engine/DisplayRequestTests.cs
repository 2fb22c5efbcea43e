/*
 * Runs the probe program once per display request and checks its exit code, the size of the
 * picture it saved and the display line it printed. The runs share one virtual screen and write to
 * separate files in a temporary folder, which is deleted at the end.
 */
using Korvastad.Testing;

namespace Korvastad.Window.Tests.Engine;

/// <summary>
/// The window carrying out what the game asks of the display (as a settings page asks), on a 1920 × 1080
/// virtual screen: the probe asks a few frames in, then saves its picture.
/// </summary>
public sealed class DisplayRequestTests
{
    [VirtualScreenFact]
    public void The_window_takes_the_asked_mode_and_size_and_reports_the_screen()
    {
        // Width and Height are the expected picture size, and Display is text the output must
        // contain. The oversized request keeps its 4:3 shape at the screen's height: 4000 * 1080 /
        // 3000 = 1440.
        var cases = new (string Name, string[] Args, int Width, int Height, string Display)[]
        {
            ("a size", ["--ask-size", "1600x900"], 1600, 900, "display 1920x1080 Windowed, drawing area 1600x900"),
            ("fullscreen", ["--ask-mode", "fullscreen"], 1920, 1080, "display 1920x1080 Fullscreen, drawing area 1920x1080"),
            ("back to a window of a new size", ["--fullscreen", "--ask-mode", "windowed", "--ask-size", "1600x900"], 1600, 900, "display 1920x1080 Windowed, drawing area 1600x900"),
            ("a size while fullscreen, kept for later", ["--fullscreen", "--ask-size", "1600x900"], 1920, 1080, "placement 320,180 1600x900 Fullscreen"),
            ("a size larger than the screen", ["--ask-size", "4000x3000"], 1440, 1080, "drawing area 1440x1080"),
        };
        string folder = Path.Combine(Path.GetTempPath(), "korvastad-display-requests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The expected texts name 1920x1080, so this size and the cases must change together.
        using var screen = new XvfbDisplay("1920x1080x24");
        try
        {
            // ToArray starts all the probes at once; left lazy, each would start only when its
            // result was asked for. The lock in Display lets just one server start for them.
            var runs = cases.Select((c, i) => Task.Run(() =>
            {
                string shot = Path.Combine(folder, $"case{i}.png");
                return (c, shot, ProbeRunner.Run(screen.Display, [.. c.Args, "--screenshot", shot, "--after", "1"]));
            })).ToArray();
            foreach (var (c, shot, (exit, output)) in runs.Select(r => r.Result))
            {
                // Checked before the picture is loaded, so a failed probe is reported with its
                // output and not as a missing file.
                Assert.True(exit == 0, $"{c.Name}: the probe exited with {exit}:\n{output}");
                var picture = PngImage.Load(shot);
                Assert.True((c.Width, c.Height) == (picture.Width, picture.Height), $"{c.Name}: the picture is {picture.Width}x{picture.Height}, not {c.Width}x{c.Height}.");
                Assert.True(output.Contains(c.Display, StringComparison.Ordinal), $"{c.Name}: '{c.Display}' was not printed:\n{output}");
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
