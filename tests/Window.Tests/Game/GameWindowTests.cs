using System.Diagnostics;
using Korvastad.Testing;
using Xunit.Abstractions;

namespace Korvastad.Window.Tests.Game;

/// <summary>
/// Runs the real game in a window, driven by a script, and keeps its screenshots. Under Xvfb every script
/// plays at once from the start, each on a server of its own (a window that lost the focus to another would
/// pause); on a desktop's own display they play one at a time, when a test first asks.
/// </summary>
public sealed class GameWindowFixture : IDisposable
{
    private readonly XvfbDisplay _display = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvastad-game-window-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<Task<Dictionary<string, PngImage>>> _english;
    private readonly Lazy<Task<Dictionary<string, PngImage>>> _russian;
    private readonly Lazy<Task<Dictionary<string, PngImage>>> _city;
    private readonly Lazy<Task<Dictionary<string, PngImage>>> _prompts;
    private readonly Lazy<Task<Dictionary<string, PngImage>>> _cityAtTheKeys;

    public GameWindowFixture()
    {
        _english = Later(() => Play("en", "en_US.UTF-8", """
            wait 2.6
            screenshot {0}/menu.png
            click button_newgame
            wait 0.5
            screenshot {0}/choose.png
            click button_choose_man
            wait 1.2
            key Backspace 1
            type A
            click button_name_select
            wait 0.2
            screenshot {0}/name_error.png
            quit
            """));
        _russian = Later(() => Play("ru", "ru_RU.UTF-8", """
            wait 2.6
            screenshot {0}/menu.png
            quit
            """));
        _city = Later(() => Play("city", "en_US.UTF-8", """
            wait 1.5
            screenshot {0}/on_foot.png
            key G 0.1
            wait 1.2
            screenshot {0}/garage.png
            key Escape 0.1
            wait 1
            key D 0.35
            key W 3.3
            key A 0.75
            wait 0.4
            key E 0.2
            wait 1.2
            key W 2
            screenshot {0}/driving.png
            quit
            """, scene: 2, extra: ["--set-pref", "touch_controls", "int", "1"]));
        _prompts = Later(() => Play("prompts", "en_US.UTF-8", """
            wait 0.8
            screenshot {0}/before_welcome.png
            wait 0.7
            screenshot {0}/welcome.png
            quit
            """, scene: 2));
        _cityAtTheKeys = Later(() => Play("city_keys", "en_US.UTF-8", """
            wait 1.2
            key W 0.3
            screenshot {0}/on_foot.png
            quit
            """, scene: 2));
        if (XvfbDisplay.CanShowWindows && !XvfbDisplay.HasOwnDisplay)
        {
            _ = _english.Value;
            _ = _russian.Value;
            _ = _city.Value;
            _ = _prompts.Value;
            _ = _cityAtTheKeys.Value;
        }
    }

    public string Display => _display.Display;

    /// <summary>The seed every game run here is given, so its traffic and draws repeat run after run.</summary>
    public int Seed { get; } = TestSeed.Pick(1);

    public PngImage English(string shot) => _english.Value.GetAwaiter().GetResult()[shot];

    public PngImage City(string shot) => _city.Value.GetAwaiter().GetResult()[shot];

    public PngImage Russian(string shot) => _russian.Value.GetAwaiter().GetResult()[shot];

    public PngImage Prompts(string shot) => _prompts.Value.GetAwaiter().GetResult()[shot];

    public PngImage CityAtTheKeys(string shot) => _cityAtTheKeys.Value.GetAwaiter().GetResult()[shot];

    public void Dispose()
    {
        // Games still playing (a filtered run asks for one only) finish before their folders go.
        foreach (var play in new[] { _english, _russian, _city, _prompts, _cityAtTheKeys })
        {
            if (play.IsValueCreated)
            {
                try
                {
                    play.Value.Wait();
                }
                catch (AggregateException)
                {
                    // Its failure was reported to the tests that asked for its pictures.
                }
            }
        }

        _display.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private static Lazy<Task<Dictionary<string, PngImage>>> Later(Func<Dictionary<string, PngImage>> play) =>
        new(() => Task.Factory.StartNew(play, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

    private Dictionary<string, PngImage> Play(string name, string locale, string script, int scene = 1, string[]? extra = null)
    {
        // "--ads off": these pictures are of the city and its menus, so no ad card may stand over them.
        // The desktop's display when there is one; otherwise a server for this game alone.
        using var display = new XvfbDisplay();
        string folder = Path.Combine(_folder, name);
        Directory.CreateDirectory(folder);
        string scriptPath = Path.Combine(folder, "steps.txt");
        File.WriteAllText(scriptPath, script.Replace("{0}", folder, StringComparison.Ordinal));

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Korvastad.dll"), "--data-dir", Path.Combine(folder, "data"), "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", scriptPath, "--ads", "off" })
        {
            start.ArgumentList.Add(arg);
        }

        // The city's pictures are of the touch controls too, which a player at the keys sees only when asked for.
        foreach (var arg in extra ?? [])
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANGUAGE" })
        {
            start.Environment.Remove(variable);
        }

        start.Environment["LANG"] = locale;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException("The game did not finish its script within two minutes.");
        }

        Assert.True(process.ExitCode == 0, $"The game exited with {process.ExitCode} ({TestSeed.Repeat(Seed)}):\n{output.Result}\n{error.Result}");
        foreach (var figure in new[] { "fps_median: ", "frame_ms_p90: ", "draws_median: ", "triangles_median: ", "cpu_ms_per_frame: ", "main_ms_per_frame: " })
        {
            Assert.Contains(figure, output.Result, StringComparison.Ordinal);
        }
        var shots = new Dictionary<string, PngImage>();
        foreach (var file in Directory.GetFiles(folder, "*.png"))
        {
            shots[Path.GetFileNameWithoutExtension(file)] = PngImage.Load(file);
        }

        return shots;
    }
}

[CollectionDefinition(Name)]
public sealed class GameWindowCollection : ICollectionFixture<GameWindowFixture>
{
    public const string Name = "game window";
}

/// <summary>The start menu as a player sees it in a 1280 × 720 window (the interface is 2/3 of its 1920 × 1080 layout).</summary>
[Collection(GameWindowCollection.Name)]
public sealed class GameWindowTests
{
    // Where the layout puts things, in window pixels.
    private static readonly (int X, int Y, int W, int H) Title = (180, 50, 920, 120);
    private static readonly (int X, int Y, int W, int H) NewGameButton = (100, 355, 340, 64);
    private static readonly (int X, int Y, int W, int H) ErrorMessage = (340, 382, 600, 42);
    private static readonly (int X, int Y, int W, int H) JumpButton = (1045, 515, 115, 85);
    private static readonly (int X, int Y, int W, int H) Speedometer = (540, 625, 200, 62);
    private static readonly (int X, int Y, int W, int H) Joystick = (205, 430, 85, 85);
    private static readonly (int X, int Y, int W, int H) KeyHints = (20, 672, 420, 28);
    private static readonly (int X, int Y, int W, int H) GarageTitle = (470, 100, 340, 55);
    private static readonly (int X, int Y, int W, int H) GarageBack = (35, 628, 195, 56);
    private static readonly (int X, int Y, int W, int H) PromptTitle = (350, 197, 330, 34);
    private static readonly (int X, int Y, int W, int H) PromptBody = (350, 240, 600, 90);

    private readonly GameWindowFixture _game;

    public GameWindowTests(GameWindowFixture game, ITestOutputHelper output)
    {
        _game = game;

        // Shown with a failure, so the same game can be run again.
        output.WriteLine(TestSeed.Repeat(game.Seed));
    }

    [WindowFact]
    public void The_start_menu_shows_its_title_and_buttons_in_english_and_in_russian()
    {
        var english = _game.English("menu");
        var russian = _game.Russian("menu");
        Assert.Equal((1280, 720), (english.Width, english.Height));
        foreach (var shot in new[] { english, russian })
        {
            Assert.True(Count(shot, Title, IsTitleYellow) > 2000, "The yellow title is missing.");
            Assert.True(Count(shot, NewGameButton, IsWhite) > 300, "The new-game label is missing.");
            Assert.True(Count(shot, NewGameButton, IsButtonBlue) > 5000, "The new-game button is missing.");
        }

        // Different words in the two languages: the labels' pixels differ.
        Assert.True(Difference(english, russian, NewGameButton) > 200, "The new-game label reads the same in both languages.");
    }

    [WindowFact]
    public void The_character_choice_shows_both_figures_and_a_short_name_shows_the_red_error()
    {
        var choose = _game.English("choose");
        var menu = _game.English("menu");
        Assert.True(Difference(choose, menu, (300, 250, 680, 300)) > 20000, "The character choice looks like the main menu.");

        var error = _game.English("name_error");
        Assert.True(Count(error, ErrorMessage, IsErrorRed) > 300, "The red 'enter your name' message is missing.");
    }

    [WindowFact]
    public void The_city_shows_the_walking_controls_on_foot_and_the_speedometer_once_driving()
    {
        var onFoot = _game.City("on_foot");
        var driving = _game.City("driving");
        Assert.True(Spread(onFoot) > 30, "The city picture is nearly one flat colour.");

        // The jump button at the bottom right on foot; the speedometer's white digits at the bottom centre when driving.
        Assert.True(Count(onFoot, JumpButton, IsWhite) > 100, "The jump button's label is missing on foot.");
        Assert.True(Count(driving, Speedometer, IsWhite) > 150, "The speedometer is missing while driving.");
        Assert.True(Count(onFoot, Speedometer, IsWhite) < 50, "A speedometer shows on foot.");
    }

    [WindowFact]
    public void A_player_at_the_keys_sees_the_key_hints_and_no_touch_controls()
    {
        var onFoot = _game.CityAtTheKeys("on_foot");
        Assert.True(Count(onFoot, KeyHints, IsWhite) > 100, "The key hints are missing at the bottom left.");
        Assert.True(Count(onFoot, JumpButton, IsWhite) < 30, "The jump button shows for a player at the keys.");
        Assert.True(Count(onFoot, Joystick, IsWhite) < 30, "The touch stick shows for a player at the keys.");

        // Drawn over the same street, the touch controls' light knob stands where the keyboard's picture has none.
        var touch = _game.City("on_foot");
        Assert.True(Count(touch, Joystick, IsWhite) > 300, "The touch stick is missing where it was asked for.");
    }

    [WindowFact]
    public void G_opens_the_garage_over_the_city_with_its_title_and_way_back()
    {
        var onFoot = _game.City("on_foot");
        var garage = _game.City("garage");

        // The page title's white words at the top centre and the white "to game" label at the bottom left.
        Assert.True(Count(garage, GarageTitle, IsWhite) > 300, "The garage's title is missing.");
        Assert.True(Count(garage, GarageBack, IsWhite) > 150, "The way back to the game is missing.");
        Assert.True(Difference(garage, onFoot, (300, 200, 680, 320)) > 20000, "The garage looks like the street.");
    }

    [WindowFact]
    public void A_new_game_shows_the_welcome_prompt_a_second_after_the_city_starts()
    {
        var before = _game.Prompts("before_welcome");
        var welcome = _game.Prompts("welcome");

        // The gold title and the white body, under the find-car button's place and clear of the minimap.
        Assert.True(Count(before, PromptTitle, IsTitleYellow) < 20, "A prompt shows before its second has passed.");
        Assert.True(Count(welcome, PromptTitle, IsTitleYellow) > 300, "The welcome's title is missing.");
        Assert.True(Count(welcome, PromptBody, IsWhite) > 1500, "The welcome's words are missing.");
    }

    private static bool IsTitleYellow(byte r, byte g, byte b) => r > 220 && g > 170 && g < 230 && b < 120;

    private static bool IsWhite(byte r, byte g, byte b) => r > 225 && g > 225 && b > 225;

    private static bool IsButtonBlue(byte r, byte g, byte b) => b > 120 && r < 80 && g > 60 && g < 130;

    private static bool IsErrorRed(byte r, byte g, byte b) => r > 200 && g > 80 && g < 150 && b > 80 && b < 150;

    private static double Spread(PngImage image)
    {
        double sum = 0;
        double sumSquares = 0;
        int n = 0;
        for (int y = 0; y < image.Height; y += 4)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image[x, y];
                double grey = (r + g + b) / 3.0;
                sum += grey;
                sumSquares += grey * grey;
                n++;
            }
        }

        double mean = sum / n;
        return Math.Sqrt((sumSquares / n) - (mean * mean));
    }

    private static int Count(PngImage image, (int X, int Y, int W, int H) area, Func<byte, byte, byte, bool> match)
    {
        int count = 0;
        for (int y = area.Y; y < area.Y + area.H; y++)
        {
            for (int x = area.X; x < area.X + area.W; x++)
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

    private static int Difference(PngImage a, PngImage b, (int X, int Y, int W, int H) area)
    {
        int count = 0;
        for (int y = area.Y; y < area.Y + area.H; y++)
        {
            for (int x = area.X; x < area.X + area.W; x++)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 90)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
