/*
 * Turns the program's arguments into one settled set of options, or into a single line saying what
 * was wrong. Parse walks the arguments from left to right, taking the values an option needs from
 * the ones that follow it, and stops at the first mistake. Numeric options go to the range checks
 * and saved-game entries to their own parser; both hand back an error text that Parse passes on
 * unchanged. Conditions that span two options are checked after the walk, so the order of the
 * options doesn't matter to them. Nothing is carried out here: the result only records what was
 * asked, and saved-game entries are written when a caller passes a store to WriteTo.
 */
using System.Globalization;
using Korvastad.Engine.Core;

namespace Korvastad.App;

/// <summary>What the player or a maintainer asked for on the command line.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// The indent of the closing quotes is cut from each line of a raw string, so moving them
    /// shifts the printed text. The defaults named here (3 seconds, the synthetic scene) are typed
    /// by hand and must be kept in step with the property initialisers below, as must the option
    /// names with the cases in Parse.
    /// </summary>
    public const string Usage = """
        Usage: Korvastad [options]

          --data-dir DIR        keep the saved game in DIR instead of the player's data folder
          --seed N              seed the game's random draws (repeatable runs)
          --prefs               print the saved game, one "key kind value" line per key, and exit
          --set-pref KEY KIND VALUE
                                write KEY into the saved game before the run (KIND int, float or
                                string, as --prefs prints them); may be given several times
          --scene N|NAME        start in this scene (0 splash, 1 start menu, 2 city)
          --screenshot FILE     save a PNG of the window after --after seconds, then quit
          --after SECONDS       game time before the screenshot (default 3)
          --script FILE         play the steps in FILE (wait S, click NAME, key NAME S, hold NAME,
                                release NAME, buttons, type TEXT, screenshot FILE, quit, monkey S,
                                expect ...) and print fps_median at the end; a script that cannot
                                be played to its end exits with code 4
          --headless            with --script: play it with no window (screenshots skipped)
          --record-audio FILE   write everything the game plays into FILE as a stereo WAV (window,
                                --headless script or --bench; with or without a sound device)
          --window WxH          the window's size at start, e.g. 1920x1080 (cut to fit the screen)
          --bench SECONDS       run headless for SECONDS of game time and print frame figures
          --bench-scene NAME    the scene the benchmark runs (default: synthetic)
          --bench-profile       with --bench: also print what each component and system step
                                allocated and how long it took, the largest first
          --soak SECONDS        play the city headless with random input for SECONDS of game
                                time, printing memory and object figures every 60 s
          --ads on|off          off: the city runs with no ad network, as where no ads are shown
          --offline             play as on a machine with no network: every web request fails
          --verbose             print every log line to the terminal, not only warnings and errors
                                (all of them always go to korvastad.log in the data folder)
          --write-icon DIR      write the game's icon into DIR as PNG files of the usual sizes, and exit
          --help                show this text
          --version             show the version
        """;

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    public bool Prefs { get; private set; }

    /// <summary>Every log line on the terminal too, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>The folder to write the icon's PNG files into (the packaging asks for them).</summary>
    public string? WriteIconDir { get; private set; }

    /// <summary>
    /// Null when the option wasn't given; Parse refuses a blank value, so a result never carries
    /// one.
    /// </summary>
    public string? DataDir { get; private set; }

    /// <summary>
    /// Null means no seed was asked for, which keeps it apart from a seed of 0.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// Kept as the text that was typed: whether it is a number or a name, and whether such a scene
    /// exists, isn't checked here.
    /// </summary>
    public string? Scene { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// Has a value even when no screenshot was asked for, so ScreenshotPath is what tells whether
    /// one is wanted.
    /// </summary>
    public double ScreenshotAfter { get; private set; } = 3.0;

    public string? ScriptPath { get; private set; }

    /// <summary>With a script: play it with no window, drawing nothing and skipping its screenshots.</summary>
    public bool Headless { get; private set; }

    /// <summary>The WAV file the game's mix is written into as it plays.</summary>
    public string? RecordAudioPath { get; private set; }

    /// <summary>
    /// Null unless asked for; otherwise above zero and at most MaxBenchSeconds.
    /// </summary>
    public double? BenchSeconds { get; private set; }

    /// <summary>
    /// Never null or blank: the default stays until Parse has a checked name to replace it. The
    /// name isn't compared with the known scenes here.
    /// </summary>
    public string BenchScene { get; private set; } = "synthetic";

    public bool BenchProfile { get; private set; }

    /// <summary>The window's drawing area at start, when asked for.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>The smallest window the game opens; below it the interface cannot be read.</summary>
    public const int MinWindowWidth = 320;

    /// <summary>
    /// Goes with MinWindowWidth: each side is held to its own minimum, and a size equal to both is
    /// accepted.
    /// </summary>
    public const int MinWindowHeight = 240;

    /// <summary>Far beyond any screen; a larger number is a typing mistake, not a size.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>Values to write into the saved game before the run, in the order given.</summary>
    public IReadOnlyList<PrefSetting> SetPrefs => _setPrefs;

    /// <summary>
    /// Repeated entries add up here, while for the other options that take a value the last one
    /// given wins. Two entries for the same key are both kept, in order.
    /// </summary>
    private readonly List<PrefSetting> _setPrefs = [];

    /// <summary>False: every ad load finds nothing, so no card covers the game (pictures, recordings).</summary>
    public bool Ads { get; private set; } = true;

    /// <summary>
    /// Null unless asked for; otherwise above zero and at most MaxSoakSeconds.
    /// </summary>
    public double? SoakSeconds { get; private set; }

    /// <summary>Every web request fails at once, as with no network, so a run plays the same on any machine.</summary>
    public bool Offline { get; private set; }

    /// <summary>The longest benchmark: its per-frame records are kept in memory.</summary>
    public const double MaxBenchSeconds = 3600;

    /// <summary>A week of game time: longer than anyone would watch a soak.</summary>
    public const double MaxSoakSeconds = 7 * 24 * 3600;

    /// <summary>A screenshot taken later than this is a typing mistake.</summary>
    public const double MaxAfterSeconds = 3600;

    /// <summary>Reads the arguments; on a mistake returns null and says what was wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string error)
    {
        // Filled in step by step, but it reaches the caller only from the last return; a mistake
        // halfway drops everything read so far.
        var result = new CommandLine();
        error = "";
        // The loop and the local function Next share this counter, so values taken by an option
        // are skipped when the loop moves on. With "--seed 7 --offline" the loop sees index 0,
        // Next moves to 1, and the next round starts at 2.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the following argument as it stands, even when it begins with dashes:
            // "--data-dir --offline" makes "--offline" the folder and doesn't set Offline.
            string? Next()
            {
                // At the end of the list the counter stays put and null is returned, which each
                // caller turns into its own message about a missing value.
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
                    // Only sets the flag and reads on, so a mistake later in the line still makes
                    // the whole parse fail.
                    result.Help = true;
                    break;
                case "--version":
                    result.Version = true;
                    break;
                case "--prefs":
                    result.Prefs = true;
                    break;
                case "--verbose":
                    result.Verbose = true;
                    break;
                case "--write-icon":
                    result.WriteIconDir = Next();
                    if (string.IsNullOrEmpty(result.WriteIconDir))
                    {
                        error = "--write-icon needs a folder.";
                        return null;
                    }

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
                    if (!OptionRange.TryWhole("--seed", Next(), int.MinValue, int.MaxValue, out long seed, out error))
                    {
                        return null;
                    }

                    // The cast loses nothing, because the range passed above is exactly that of
                    // int.
                    result.Seed = (int)seed;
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
                case "--headless":
                    result.Headless = true;
                    break;
                case "--record-audio":
                    result.RecordAudioPath = Next();
                    if (string.IsNullOrWhiteSpace(result.RecordAudioPath))
                    {
                        error = "--record-audio needs a file name.";
                        return null;
                    }

                    break;
                case "--offline":
                    result.Offline = true;
                    break;
                case "--after":
                    // Zero is allowed here, unlike the benchmark and soak lengths, which must be
                    // above it.
                    if (!OptionRange.TryReal("--after", Next(), 0, MaxAfterSeconds, out double after, out error))
                    {
                        return null;
                    }

                    result.ScreenshotAfter = after;
                    break;
                case "--bench":
                    if (!OptionRange.TryReal("--bench", Next(), OptionRange.AboveZero, MaxBenchSeconds, out double bench, out error))
                    {
                        return null;
                    }

                    result.BenchSeconds = bench;
                    break;
                case "--soak":
                    if (!OptionRange.TryReal("--soak", Next(), OptionRange.AboveZero, MaxSoakSeconds, out double soak, out error))
                    {
                        return null;
                    }

                    result.SoakSeconds = soak;
                    break;
                case "--bench-profile":
                    result.BenchProfile = true;
                    break;
                case "--bench-scene":
                    // Held in a local first, since BenchScene can't take the null that Next
                    // returns at the end of the arguments.
                    string? name = Next();
                    if (string.IsNullOrWhiteSpace(name))
                    {
                        error = "--bench-scene needs a scene name.";
                        return null;
                    }

                    result.BenchScene = name;
                    break;
                case "--window":
                    if (!TryWindowSize(Next(), out var size))
                    {
                        error = $"--window needs a size WIDTHxHEIGHT in pixels, from {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide} (for example 1920x1080).";
                        return null;
                    }

                    result.WindowSize = size;
                    break;

                case "--set-pref":
                    // C# evaluates arguments from left to right, so the three calls yield key,
                    // kind and value in that order. If the line ends early the later ones are
                    // null, and TryParse refuses the entry.
                    if (!PrefSetting.TryParse(Next(), Next(), Next(), out var setting, out error))
                    {
                        return null;
                    }

                    result._setPrefs.Add(setting);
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
                        // Also reached when no value follows, as Next then gives null. The match
                        // is case-sensitive, so "Off" is refused too.
                        default:
                            error = "--ads needs on or off.";
                            return null;
                    }

                    break;
                default:
                    // The argument is escaped before it is quoted back. A bare word that no option
                    // took as its value ends here as well.
                    error = $"Unknown option '{LogText.Escape(arg)}'. Try --help.";
                    return null;
            }
        }

        // Checked after the loop so that "--headless --script FILE" and "--script FILE --headless"
        // are treated alike.
        if (result.Headless && result.ScriptPath == null)
        {
            error = "--headless plays a script: give it --script FILE.";
            return null;
        }

        return result;
    }

    /// <summary>
    /// Reads a size such as "1920x1080" and accepts it only when both sides lie within the window
    /// limits, bounds included. On failure the size is left at its default and the caller words the
    /// message.
    /// </summary>
    private static bool TryWindowSize(string? text, out (int Width, int Height) size)
    {
        size = default;
        if (text == null)
        {
            return false;
        }

        int x = text.IndexOfAny(['x', 'X']);
        // An index of -1 means no separator, 0 means no width before it, and the last position
        // means no height after it. For "1920x1080" the separator is at 4, leaving "1920" and
        // "1080". NumberStyles.None admits digits alone, so signs and spaces are refused, and so
        // is "800x600x2", whose second part would be "600x2".
        if (x <= 0 || x == text.Length - 1
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int height))
        {
            return false;
        }

        if (width < MinWindowWidth || height < MinWindowHeight || width > MaxWindowSide || height > MaxWindowSide)
        {
            return false;
        }

        size = (width, height);
        return true;
    }

    private static bool TryPositive(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= 0 && double.IsFinite(value);

}

/// <summary>
/// Reads a number option and checks it against its range, with one line saying what was wrong: every
/// number the command line takes goes through here, so none can ask for more than the game can do.
/// </summary>
internal static class OptionRange
{
    /// <summary>As a lower bound: any number above zero, zero itself refused.</summary>
    public const double AboveZero = double.Epsilon;

    /// <summary>
    /// Succeeds with an empty error, or fails with value 0 and a full message. The bounds are
    /// inclusive. The invariant culture makes "2.5" read the same on any machine, and an exponent
    /// is accepted, so "1e3" is 1000.
    /// </summary>
    public static bool TryReal(string option, string? text, double min, double max, out double value, out string error)
    {
        error = "";
        if (text != null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value) && value >= min && value <= max)
        {
            return true;
        }

        // Needed because a null text skips TryParse and leaves value unassigned; it also clears a
        // number that parsed but was out of range.
        value = 0;
        // Show would round the smallest double to "0" and suggest that zero is allowed, so this
        // bound gets its own wording: "--bench 0" gives "--bench needs a number above 0 to 3600,
        // not '0'."
        string low = min == AboveZero ? "above 0" : "from " + Show(min);
        error = text == null
            ? $"{option} needs a number {low} to {Show(max)}."
            : $"{option} needs a number {low} to {Show(max)}, not '{Printable(text)}'.";
        return false;
    }

    /// <summary>
    /// Parses as long although the seed needs only an int, so 3000000000 is read properly and then
    /// refused by the range. Text too large even for a long fails in TryParse and gets the same
    /// message.
    /// </summary>
    public static bool TryWhole(string option, string? text, long min, long max, out long value, out string error)
    {
        error = "";
        if (text != null && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
            && value >= min && value <= max)
        {
            return true;
        }

        value = 0;
        // Formatted with the invariant culture because the lower bound may be negative, and some
        // cultures write the minus sign differently.
        string range = string.Create(CultureInfo.InvariantCulture, $"from {min} to {max}");
        error = text == null
            ? $"{option} needs a whole number {range}."
            : $"{option} needs a whole number {range}, not '{Printable(text)}'.";
        return false;
    }

    /// <summary>
    /// At most three decimals and no digit grouping: 3600 gives "3600" and 0.5 gives "0.5".
    /// </summary>
    private static string Show(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Text from outside as one short line a terminal shows as it is: control and direction characters become '?'.</summary>
    public static string Printable(string text)
    {
        var builder = new System.Text.StringBuilder(Math.Min(text.Length, 40));
        foreach (char c in text)
        {
            // Each character read adds exactly one to the builder, so its length counts them. A
            // text of 40 characters is shown whole; at 41 the first 40 are followed by the
            // ellipsis.
            if (builder.Length >= 40)
            {
                builder.Append('…');
                break;
            }

            // One character replaces one, so the text keeps its length. Line breaks and tabs are
            // control characters; invisible marks that change the writing direction fall in the
            // Format category.
            builder.Append(char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format ? '?' : c);
        }

        return builder.ToString();
    }
}

/// <summary>One key for the saved game from the command line, with the kind it is written as.</summary>
internal readonly record struct PrefSetting(string Key, Engine.Storage.PrefKind Kind, int IntValue, float FloatValue, string StringValue)
{
    /// <summary>
    /// The kind decides how the value is read, and the kind names are case-sensitive. On failure
    /// the setting stays at its default and mustn't be used.
    /// </summary>
    public static bool TryParse(string? key, string? kind, string? value, out PrefSetting setting, out string error)
    {
        setting = default;
        error = "";
        // An empty value passes this test on purpose of the string kind, where it is a valid
        // entry; for int and float it fails at the number parse instead.
        if (string.IsNullOrEmpty(key) || kind == null || value == null)
        {
            error = "--set-pref needs a key, a kind (int, float or string) and a value.";
            return false;
        }

        switch (kind)
        {
            case "int":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int whole))
                {
                    error = $"--set-pref {LogText.Escape(key)}: '{LogText.Escape(value)}' is not a whole number from {int.MinValue} to {int.MaxValue}.";
                    return false;
                }

                // The fields of the other kinds get neutral fillers; Kind tells which one holds
                // the value.
                setting = new PrefSetting(key, Engine.Storage.PrefKind.Int, whole, 0f, "");
                return true;
            case "float":
                // A number too large for a float, such as 1e39, can parse as infinity, so the
                // finite check is what refuses it.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float number) || !float.IsFinite(number))
                {
                    error = $"--set-pref {LogText.Escape(key)}: '{LogText.Escape(value)}' is not a finite number.";
                    return false;
                }

                setting = new PrefSetting(key, Engine.Storage.PrefKind.Float, 0, number, "");
                return true;
            case "string":
                // The text is stored as typed, with no check or trimming.
                setting = new PrefSetting(key, Engine.Storage.PrefKind.String, 0, 0f, value);
                return true;
            default:
                error = $"--set-pref {LogText.Escape(key)}: the kind must be int, float or string, not '{LogText.Escape(kind)}'.";
                return false;
        }
    }

    /// <summary>
    /// Writes the one field that Kind selects, so the key is stored with the type asked for on the
    /// command line. Call it only on a setting from a successful TryParse, since a default one has
    /// a null key.
    /// </summary>
    public void WriteTo(Engine.Storage.IPrefBackend store)
    {
        switch (Kind)
        {
            case Engine.Storage.PrefKind.Int:
                store.SetInt(Key, IntValue);
                break;
            case Engine.Storage.PrefKind.Float:
                store.SetFloat(Key, FloatValue);
                break;
            default:
                store.SetString(Key, StringValue);
                break;
        }
    }
}
