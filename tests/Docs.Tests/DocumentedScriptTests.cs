/*
 * Holds the documentation's scripts to their promises, both by playing them through the shared
 * ScriptRuns fixture and by reading their text. The names come from DocumentedScript, and the
 * header of a script decides which of the two playing theories gets it, while the check of its
 * arguments and last step covers both kinds. Another test compares the pictures linked from the
 * README and the docs pages with those that the scripts and docs/make-pictures name. The attribute
 * at the end skips the window runs where no window can open.
 */
using System.Text.RegularExpressions;
using Korvastad.Testing;

namespace Korvastad.Docs.Tests;

/// <summary>
/// Every script in docs/scripts plays to its end and to its expectations, so the README's walks and
/// pictures stay true: a script that stops names the script, its line and what was seen.
/// </summary>
public sealed partial class DocumentedScriptTests(ScriptRuns runs) : IClassFixture<ScriptRuns>
{
    public static TheoryData<string> Headless => Scripts(inWindow: false);

    public static TheoryData<string> InWindow => Scripts(inWindow: true);

    public static TheoryData<string> All
    {
        get
        {
            var all = new TheoryData<string>();
            foreach (string name in DocumentedScript.Names())
            {
                all.Add(name);
            }

            return all;
        }
    }

    [Theory]
    [MemberData(nameof(Headless))]
    public void A_script_plays_headless_to_its_expectations(string name) => AssertPlayed(name);

    [WindowTheory]
    [MemberData(nameof(InWindow))]
    public void A_script_plays_in_the_window_to_its_expectations(string name) => AssertPlayed(name);

    [Theory]
    [MemberData(nameof(All))]
    public void A_script_names_its_start_and_ends_with_what_it_promises(string name)
    {
        var script = DocumentedScript.Load(name);

        // Its own start: a scene and a seed, so neither another script's saved game nor the clock decides it.
        Assert.Contains("--scene", script.Arguments);
        Assert.Contains("--seed", script.Arguments);
        Assert.DoesNotContain("--data-dir", script.Arguments);

        var steps = new List<string>();
        foreach (string line in script.Lines)
        {
            // Trimming also removes the '\r' that Load leaves on lines ending in CRLF, since it
            // splits at '\n' alone; otherwise "quit\r" would not equal "quit" below.
            string step = line.Trim();
            if (step.Length > 0 && !step.StartsWith('#'))
            {
                steps.Add(step);
            }
        }

        // A closing quit is optional and stepped over: for "wait 1", "expect scene city", "quit"
        // the index goes from 2 to 1 and lands on the expect. A script with no steps, or with quit
        // alone, ends at -1 and fails with an empty last step in the message instead of an index
        // error.
        int last = steps.Count - 1;
        if (last >= 0 && steps[last] == "quit")
        {
            last--;
        }

        Assert.True(last >= 0 && steps[last].StartsWith("expect ", StringComparison.Ordinal), $"{name} does not end with an expect line: its last step is '{(last >= 0 ? steps[last] : "")}'.");
    }

    [Fact]
    public void Every_picture_the_readme_shows_is_made_by_a_script()
    {
        string root = Path.GetFullPath(Path.Combine(DocumentedScript.Folder, "..", ".."));
        var made = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in DocumentedScript.Names())
        {
            foreach (string line in DocumentedScript.Load(name).Lines)
            {
                string step = line.Trim();
                if (step.StartsWith("screenshot docs/images/", StringComparison.Ordinal))
                {
                    // The docs/images/ prefix stays on, because the set is compared with paths of
                    // that form: "screenshot docs/images/a.png" adds "docs/images/a.png".
                    made.Add(step["screenshot ".Length..]);
                }
            }
        }

        // The picture maker takes a few itself, outside any script (the packaged game, started as a player would).
        foreach (Match picture in MadeByPictureMaker().Matches(File.ReadAllText(Path.Combine(root, "docs", "make-pictures"))))
        {
            made.Add(picture.Value);
        }

        // Misses are gathered across the pages before the assertion, so one run lists them all.
        var missing = new List<string>();
        foreach (string page in ReadmeAndDocs(root))
        {
            foreach (Match picture in Picture().Matches(File.ReadAllText(page)))
            {
                // Group 2 is what follows images/, so "docs/images/a.png" in the README and
                // "images/a.png" in a docs page both become "docs/images/a.png".
                string path = "docs/images/" + picture.Groups[2].Value;
                if (!made.Contains(path))
                {
                    missing.Add($"{Path.GetRelativePath(root, page)}: {path}");
                }
            }
        }

        Assert.True(missing.Count == 0, "Pictures no script makes:\n" + string.Join('\n', missing));
    }

    private void AssertPlayed(string name)
    {
        var result = runs.Play(name);
        Assert.True(
            result.ExitCode == 0,
            $"docs/scripts/{name} exited with {result.ExitCode} after {result.Wall.TotalSeconds:0} s:\n{StopLine(result.Error)}\n--- its output's end:\n{Tail(result.Output + result.Error)}");
    }

    private static string StopLine(string error)
    {
        foreach (string line in error.Split('\n'))
        {
            if (line.StartsWith("Script stopped: ", StringComparison.Ordinal))
            {
                return line;
            }
        }

        return "(no 'Script stopped' line)";
    }

    /// <summary>
    /// Keeps the end of the text; the caller puts the error stream after the output, so the errors
    /// are the part that survives the cut.
    /// </summary>
    private static string Tail(string text) => text.Length <= 3000 ? text : text[^3000..];

    private static IEnumerable<string> ReadmeAndDocs(string root)
    {
        yield return Path.Combine(root, "README.md");
        foreach (string page in Directory.GetFiles(Path.Combine(root, "docs"), "*.md"))
        {
            yield return page;
        }
    }

    private static TheoryData<string> Scripts(bool inWindow)
    {
        var data = new TheoryData<string>();
        foreach (string name in DocumentedScript.Names())
        {
            // InWindow is true only when the header says "# play: window", so a script without a
            // play header is played headless.
            if (DocumentedScript.Load(name).InWindow == inWindow)
            {
                data.Add(name);
            }
        }

        return data;
    }

    /// <summary>
    /// The link must close right after .png: a target with a space or a title, or another image
    /// type, is not matched and so not checked.
    /// </summary>
    [GeneratedRegex(@"\]\(((?:docs/)?images/([^)\s]+\.png))\)")]
    private static partial Regex Picture();

    [GeneratedRegex(@"docs/images/[A-Za-z0-9_.-]+\.png")]
    private static partial Regex MadeByPictureMaker();
}

/// <summary>A [Theory] of window runs: skipped, with the reason, where there is no display and no Xvfb.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!XvfbDisplay.CanShowWindows)
        {
            // xUnit skips a theory whose Skip is not null and reports this text; left null, the
            // theory runs as usual.
            Skip = "No display is set and Xvfb is not installed (apt-get install xvfb), so no window can be opened.";
        }
    }
}
