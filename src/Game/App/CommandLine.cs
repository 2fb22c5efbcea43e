using System.Globalization;

namespace Korvastad.App;

/// <summary>What the player or a maintainer asked for on the command line.</summary>
internal sealed class CommandLine
{
    public const string Usage = """
        Usage: Korvastad [options]

          --data-dir DIR        keep the saved game in DIR instead of the player's data folder
          --seed N              seed the game's random draws (repeatable runs)
          --prefs               print the saved game, one "key kind value" line per key, and exit
          --scene N|NAME        start in this scene (0 splash, 1 start menu, 2 city)
          --screenshot FILE     save a PNG of the window after --after seconds, then quit
          --after SECONDS       game time before the screenshot (default 3)
          --script FILE         play the steps in FILE (wait S, click NAME, key NAME S, type TEXT,
                                screenshot FILE, quit) and print fps_median at the end
          --bench SECONDS       run headless for SECONDS of game time and print frame figures
          --bench-scene NAME    the scene the benchmark runs (default: synthetic)
          --ads on|off          off: the game's own ad network has nothing to show (no cards)
          --help                show this text
          --version             show the version
        """;

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    public bool Prefs { get; private set; }

    public string? DataDir { get; private set; }

    public int? Seed { get; private set; }

    public string? Scene { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public double ScreenshotAfter { get; private set; } = 3.0;

    public string? ScriptPath { get; private set; }

    public double? BenchSeconds { get; private set; }

    public string BenchScene { get; private set; } = "synthetic";

    /// <summary>False: every ad load finds nothing, so no card covers the game (pictures, recordings).</summary>
    public bool Ads { get; private set; } = true;

    /// <summary>Reads the arguments; on a mistake returns null and says what was wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        var result = new CommandLine();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count)
                {
                    return null;
                }

                i++;
                return args[i];
            }

            switch (arg)
            {
                case "--help" or "-h":
                    result.Help = true;
                    break;
                case "--version":
                    result.Version = true;
                    break;
                case "--prefs":
                    result.Prefs = true;
                    break;
                case "--data-dir":
                    result.DataDir = Next();
                    if (string.IsNullOrWhiteSpace(result.DataDir))
                    {
                        error = "--data-dir needs a folder.";
                        return null;
                    }

                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = "--seed needs a whole number.";
                        return null;
                    }

                    result.Seed = seed;
                    break;
                case "--scene":
                    result.Scene = Next();
                    if (string.IsNullOrWhiteSpace(result.Scene))
                    {
                        error = "--scene needs a build index or a name.";
                        return null;
                    }

                    break;
                case "--screenshot":
                    result.ScreenshotPath = Next();
                    if (string.IsNullOrWhiteSpace(result.ScreenshotPath))
                    {
                        error = "--screenshot needs a file name.";
                        return null;
                    }

                    break;
                case "--script":
                    result.ScriptPath = Next();
                    if (string.IsNullOrWhiteSpace(result.ScriptPath))
                    {
                        error = "--script needs a file.";
                        return null;
                    }

                    break;
                case "--after":
                    if (!TryPositive(Next(), out double after))
                    {
                        error = "--after needs a number of seconds.";
                        return null;
                    }

                    result.ScreenshotAfter = after;
                    break;
                case "--bench":
                    if (!TryPositive(Next(), out double bench) || bench <= 0)
                    {
                        error = "--bench needs a number of seconds above 0.";
                        return null;
                    }

                    result.BenchSeconds = bench;
                    break;
                case "--bench-scene":
                    string? name = Next();
                    if (string.IsNullOrWhiteSpace(name))
                    {
                        error = "--bench-scene needs a scene name.";
                        return null;
                    }

                    result.BenchScene = name;
                    break;
                case "--ads":
                    switch (Next())
                    {
                        case "on":
                            result.Ads = true;
                            break;
                        case "off":
                            result.Ads = false;
                            break;
                        default:
                            error = "--ads needs on or off.";
                            return null;
                    }

                    break;
                default:
                    error = $"Unknown option '{arg}'. Try --help.";
                    return null;
            }
        }

        return result;
    }

    private static bool TryPositive(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= 0 && double.IsFinite(value);
}
