using System.Globalization;

namespace Korvastad.Docs.Tests;

/// <summary>
/// One script of docs/scripts with what its header says about running it: the game's arguments, the
/// environment, the screen a window run needs, whether it must play in a window, and its length in CI.
/// </summary>
public sealed class DocumentedScript
{
    private DocumentedScript(string path, string[] lines)
    {
        Path = path;
        Lines = lines;
        foreach (string line in lines)
        {
            if (Header(line, "args") is { } args)
            {
                Arguments.AddRange(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            }
            else if (Header(line, "env") is { } env)
            {
                foreach (string pair in env.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    int equals = pair.IndexOf('=', StringComparison.Ordinal);
                    Environment[pair[..equals]] = pair[(equals + 1)..];
                }
            }
            else if (Header(line, "screen") is { } screen)
            {
                Screen = screen;
            }
            else if (Header(line, "play") is { } play)
            {
                InWindow = play == "window";
            }
            else if (Header(line, "ci") is { } ci && ci.StartsWith("monkey ", StringComparison.Ordinal))
            {
                MonkeySecondsInCi = double.Parse(ci["monkey ".Length..], CultureInfo.InvariantCulture);
            }
        }
    }

    public string Path { get; }

    public string Name => System.IO.Path.GetFileName(Path);

    public string[] Lines { get; }

    public List<string> Arguments { get; } = [];

    public Dictionary<string, string> Environment { get; } = [];

    /// <summary>The Xvfb screen, WIDTHxHEIGHT.</summary>
    public string Screen { get; private set; } = "1280x720";

    /// <summary>What the script shows depends on the real window (its size on a screen, fullscreen).</summary>
    public bool InWindow { get; private set; }

    /// <summary>How long a random-play step lasts in CI, when the script says.</summary>
    public double? MonkeySecondsInCi { get; private set; }

    /// <summary>The repository's docs/scripts folder, found upwards from the test assembly.</summary>
    public static string Folder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string scripts = System.IO.Path.Combine(dir.FullName, "docs", "scripts");
                if (Directory.Exists(scripts))
                {
                    return scripts;
                }
            }

            throw new DirectoryNotFoundException("No docs/scripts folder above " + AppContext.BaseDirectory);
        }
    }

    public static IReadOnlyList<string> Names()
    {
        var names = new List<string>();
        foreach (string file in Directory.GetFiles(Folder, "*.txt"))
        {
            names.Add(System.IO.Path.GetFileName(file));
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public static DocumentedScript Load(string name)
    {
        string path = System.IO.Path.Combine(Folder, name);
        return new DocumentedScript(path, File.ReadAllText(path).Split('\n'));
    }

    /// <summary>
    /// The script as CI plays it, line for line so the game's line numbers stay true: pictures go to
    /// <paramref name="pictures"/> instead of docs/images, and random play lasts its CI length.
    /// </summary>
    public string ForCi(string pictures)
    {
        var lines = new string[Lines.Length];
        for (int i = 0; i < Lines.Length; i++)
        {
            string line = Lines[i].TrimEnd('\r');
            string trimmed = line.Trim();
            if (trimmed.StartsWith("screenshot ", StringComparison.Ordinal))
            {
                line = "screenshot " + System.IO.Path.Combine(pictures, (i + 1).ToString(CultureInfo.InvariantCulture) + "-" + System.IO.Path.GetFileName(trimmed["screenshot ".Length..].Trim()));
            }
            else if (trimmed.StartsWith("monkey ", StringComparison.Ordinal) && MonkeySecondsInCi is double seconds)
            {
                line = "monkey " + seconds.ToString(CultureInfo.InvariantCulture);
            }

            lines[i] = line;
        }

        return string.Join('\n', lines);
    }

    private static string? Header(string line, string key)
    {
        string prefix = "# " + key + ":";
        return line.StartsWith(prefix, StringComparison.Ordinal) ? line[prefix.Length..].Trim() : null;
    }
}
