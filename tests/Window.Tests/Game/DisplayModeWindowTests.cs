/*
 * Plays scripted game sessions on virtual screens and checks window sizes, fullscreen switching
 * and the remembered window. The fixture's constructor starts the runs in parallel; each writes
 * its script and pictures to a temporary folder, waits for the game to exit, then reads the
 * pictures and the saved window into a Run. Tests fetch a Run by name and block until it is ready.
 * Runs that follow one another under one name share a data folder, which is how one start sees
 * what the last one saved.
 */
using System.Diagnostics;
using System.Globalization;
using Korvastad.Engine.Storage;
using Korvastad.Testing;
using Xunit.Abstractions;

namespace Korvastad.Window.Tests.Game;

/// <summary>
/// The real game's window on virtual screens of several sizes: the size a first start picks, F11 filling the
/// screen and back, and what the next start remembers. All runs start at once, each on a server of its own.
/// </summary>
public sealed class DisplayModeFixture : IDisposable
{
    // The start menu has faded in by 2.6 s. A first start presses F11 after its first picture and again after its second, then quits windowed.
    private const string ThereAndBack = """
        wait 2.6
        screenshot {0}/start.png
        key F11 0.1
        wait 0.6
        screenshot {0}/fullscreen.png
        key F11 0.1
        wait 0.6
        screenshot {0}/back.png
        quit
        """;

    /// <summary>
    /// Quits without leaving fullscreen, so the saved mode is the fullscreen one.
    /// </summary>
    private const string IntoFullscreen = """
        wait 0.6
        key F11 0.1
        wait 0.6
        screenshot {0}/fullscreen.png
        quit
        """;

    /// <summary>
    /// F11 toggles, so the result depends on the saved mode. Started fullscreen, back.png shows the
    /// restored window; started windowed, as in the "smaller" run, back.png shows the full screen.
    /// </summary>
    private const string OutOfFullscreen = """
        wait 0.6
        screenshot {0}/start.png
        key F11 0.1
        wait 0.6
        screenshot {0}/back.png
        quit
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvastad-display-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled in the constructor and not changed afterwards, so tests can look names up without a
    /// lock.
    /// </summary>
    private readonly Dictionary<string, Task<Run>> _runs = new();

    public DisplayModeFixture()
    {
        // With no runs started the dictionary stays empty, and Get would throw
        // KeyNotFoundException.
        if (XvfbDisplay.HasOwnDisplay || XvfbDisplay.XvfbPath == null)
        {
            return;
        }

        foreach (var (width, height) in new[] { (1024, 768), (1920, 1080), (2560, 1080) })
        {
            string name = $"first-{width}x{height}";
            // The loop body declares name afresh in each round, so each task keeps its own name
            // and size.
            _runs[name] = Later(() => Play(name, width, height, ThereAndBack));
        }

        // Quit while fullscreen, then start again: it opens fullscreen, and F11 goes back to the window it left.
        _runs["restart"] = Later(() =>
        {
            // These two must run in order within one task: the second start reads the data folder
            // the first one saved. Only the second Run is returned.
            Play("restart", 1920, 1080, IntoFullscreen);
            return Play("restart", 1920, 1080, OutOfFullscreen, again: true);
        });

        // A window left on a large screen, started on a small one.
        _runs["smaller"] = Later(() =>
        {
            // 1536 × 864 at (192, 108) is centred on a 1920 × 1080 screen: (1920 − 1536) / 2 = 192
            // and (1080 − 864) / 2 = 108. It is wider and taller than the 1024 × 768 screen used
            // next.
            Remember("smaller", 1536, 864, 192, 108);
            return Play("smaller", 1024, 768, OutOfFullscreen);
        });
    }

    /// <summary>
    /// Unlike Result, this rethrows a run's own exception instead of wrapping it in an
    /// AggregateException, so the test shows the real failure.
    /// </summary>
    public Run Get(string name) => _runs[name].GetAwaiter().GetResult();

    public void Dispose()
    {
        // Waits for runs that no test asked for as well, because a game still running would be
        // writing into the folder deleted below.
        foreach (var run in _runs.Values)
        {
            try
            {
                run.Wait();
            }
            catch (AggregateException)
            {
                // Reported to the test that asked for it.
            }
        }

        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each run blocks its thread until the game ends. LongRunning asks for a thread outside the
    /// pool, which leaves pool threads for reading the games' output.
    /// </summary>
    private static Task<Run> Later(Func<Run> play) =>
        Task.Factory.StartNew(play, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Writes the window settings as an earlier session would have left them, with mode 0 for
    /// windowed. The store is disposed on return, before the game opens the same folder.
    /// </summary>
    private void Remember(string name, int width, int height, int x, int y)
    {
        using var store = StoreFactory.Open(Path.Combine(_folder, name, "data"));
        store.SetInt("display_width", width);
        store.SetInt("display_height", height);
        store.SetInt("display_x", x);
        store.SetInt("display_y", y);
        store.SetInt("display_mode", 0);
    }

    private Run Play(string name, int screenWidth, int screenHeight, string script, bool again = false)
    {
        using var display = new XvfbDisplay(string.Create(CultureInfo.InvariantCulture, $"{screenWidth}x{screenHeight}x24"));
        // A second start gets its own folder for script and pictures, so its back.png can't be
        // confused with the first start's files. The data folder below doesn't depend on again.
        string folder = Path.Combine(_folder, name, again ? "again" : "once");
        Directory.CreateDirectory(folder);
        string data = Path.Combine(_folder, name, "data");
        string scriptPath = Path.Combine(folder, "steps.txt");
        File.WriteAllText(scriptPath, script.Replace("{0}", folder, StringComparison.Ordinal));

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Korvastad.dll"), "--data-dir", data, "--scene", "1", "--script", scriptPath, "--ads", "off" })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        // LC_ALL overrides LANG, so it has to be removed for the fixed language to take effect on
        // any machine.
        start.Environment["LANG"] = "en_US.UTF-8";
        start.Environment.Remove("LC_ALL");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException("The game did not finish its script within two minutes.");
        }

        Assert.True(process.ExitCode == 0, $"The game exited with {process.ExitCode}:\n{output.Result}\n{error.Result}");
        var shots = new Dictionary<string, PngImage>();
        // Pictures are keyed by file name without extension, so start.png written by the script
        // becomes "start".
        foreach (var file in Directory.GetFiles(folder, "*.png"))
        {
            shots[Path.GetFileNameWithoutExtension(file)] = PngImage.Load(file);
        }

        using var store = StoreFactory.Open(data);
        // A missing key reads as −1, which can't be mistaken for mode 0 or for a size.
        int Read(string key) => store.TryGet(key, out _, out long value, out _, out _) ? (int)value : -1;
        return new Run(screenWidth, screenHeight, shots, (Read("display_x"), Read("display_y"), Read("display_width"), Read("display_height"), Read("display_mode")), output.Result + error.Result);
    }

    /// <summary>One game run: its screen, its pictures by name, the window it left in the saved game, and what it printed.</summary>
    public sealed record Run(int ScreenWidth, int ScreenHeight, Dictionary<string, PngImage> Shots, (int X, int Y, int Width, int Height, int Mode) Kept, string Printed)
    {
        public (int Width, int Height) Size(string shot) => (Shots[shot].Width, Shots[shot].Height);
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayModeCollection : ICollectionFixture<DisplayModeFixture>
{
    public const string Name = "display mode";
}

[Collection(DisplayModeCollection.Name)]
public sealed class DisplayModeWindowTests
{
    private readonly DisplayModeFixture _runs;
    private readonly ITestOutputHelper _output;

    public DisplayModeWindowTests(DisplayModeFixture runs, ITestOutputHelper output)
    {
        _runs = runs;
        _output = output;
    }

    [VirtualScreenFact]
    public void A_first_start_opens_a_16_by_9_window_that_fits_each_screen_and_F11_fills_the_screen_and_comes_back()
    {
        // The expected windows are all 16:9. On 1024 × 768 the width is the limit: 1024 × 9 / 16 =
        // 576. The other two screens are both 1080 high, and 864 is four fifths of that, with 864
        // × 16 / 9 = 1536 wide, so the extra width of 2560 changes nothing.
        foreach (var (name, width, height) in new[] { ("first-1024x768", 1024, 576), ("first-1920x1080", 1536, 864), ("first-2560x1080", 1536, 864) })
        {
            var run = _runs.Get(name);
            _output.WriteLine($"{name}: {run.Size("start")} then {run.Size("fullscreen")}, kept {run.Kept}");
            Assert.Equal((width, height), run.Size("start"));
            Assert.Equal((run.ScreenWidth, run.ScreenHeight), run.Size("fullscreen"));
            Assert.Equal((width, height), run.Size("back"));

            // Kept as it stood: windowed, wholly on the screen.
            var kept = run.Kept;
            Assert.Equal((width, height, 0), (kept.Width, kept.Height, kept.Mode));
            Assert.True(kept.X >= 0 && kept.Y >= 0 && kept.X + kept.Width <= run.ScreenWidth && kept.Y + kept.Height <= run.ScreenHeight, $"{name}: the window at {kept} is off the screen.");

            // The whole screen is drawn and the interface laid out for it: the yellow title in the upper middle.
            var full = run.Shots["fullscreen"];
            // A picture drawn at the old window size would leave this corner dark. More than half
            // of its 4,096 pixels must be lit.
            Assert.True(Lit(full, full.Width - 64, full.Height - 64, 64, 64), $"{name}: the screen's far corner is not drawn.");
            // On 1920 × 1080 this searches columns 480 to 1439 and rows 0 to 215.
            int title = Count(full, full.Width / 4, 0, full.Width / 2, full.Height / 5, IsTitleYellow);
            _output.WriteLine($"{name}: {title} title pixels at fullscreen");
            Assert.True(title > 3000, $"{name}: the title is missing at fullscreen.");
        }
    }

    [VirtualScreenFact]
    public void Fullscreen_is_remembered_and_leaving_it_next_time_restores_the_window_it_left()
    {
        var run = _runs.Get("restart");

        // The pictures come from the second start, so a fullscreen first picture shows that the
        // mode was remembered.
        Assert.Equal((1920, 1080), run.Size("start"));
        Assert.Equal((1536, 864), run.Size("back"));
        Assert.Equal((192, 108, 1536, 864, 0), run.Kept);
    }

    [VirtualScreenFact]
    public void A_window_kept_from_a_larger_screen_opens_fitted_onto_a_smaller_one()
    {
        var run = _runs.Get("smaller");

        Assert.Equal((1024, 576), run.Size("start"));
        // This run starts windowed, so its F11 press enters fullscreen and "back" has the size of
        // the screen.
        Assert.Equal((1024, 768), run.Size("back"));
        var kept = run.Kept;
        Assert.True(kept.X >= 0 && kept.Y >= 0 && kept.X + kept.Width <= 1024 && kept.Y + kept.Height <= 768, $"The window at {kept} is off the 1024 × 768 screen.");
    }

    /// <summary>
    /// The upper limits on green and blue keep white out, since white passes the two lower ones.
    /// </summary>
    private static bool IsTitleYellow(byte r, byte g, byte b) => r > 220 && g > 170 && g < 230 && b < 120;

    private static bool Lit(PngImage image, int x0, int y0, int w, int h) =>
        Count(image, x0, y0, w, h, static (r, g, b) => r + g + b > 60) > w * h / 2;

    /// <summary>
    /// The rectangle must lie inside the picture, as nothing here clips it. The right and bottom
    /// edges are exclusive.
    /// </summary>
    private static int Count(PngImage image, int x0, int y0, int w, int h, Func<byte, byte, byte, bool> match)
    {
        int count = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = image[x, y];
                if (match(r, g, b))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
