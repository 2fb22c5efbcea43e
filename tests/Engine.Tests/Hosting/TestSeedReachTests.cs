using System.Text.RegularExpressions;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.Hosting;

/// <summary>
/// A failure seen with one seed is repeated by setting KORVASTAD_TEST_SEED, which only works when every
/// place in the tests that gives a random source its seed takes it from <see cref="TestSeed"/>. A fixture
/// that passes its own number straight on would quietly run the same draws whatever the variable says.
/// </summary>
public sealed partial class TestSeedReachTests
{
    /// <summary>Where a test's run, random source or generator is given the seed it starts from.</summary>
    private static readonly (string What, Regex Start, char Open, char Close, Regex? Seed)[] Entries =
    [
        ("a random generator", RandomCall(), '(', ')', null),
        ("a game random source", RandomSourceCall(), '(', ')', null),
        ("a runtime", RuntimeCall(), '(', ')', null),
        ("a headless run's options", OptionsInitializer(), '{', '}', SeedMember()),
        ("the soak", SoakCall(), '(', ')', SeedArgument()),
    ];

    [Fact]
    public void Every_seed_the_tests_give_comes_from_the_one_place_that_reads_the_variable()
    {
        var offenders = new List<string>();
        int entries = 0;
        foreach (var file in TestSources())
        {
            string text = File.ReadAllText(file);
            foreach (var (what, start, open, close, seed) in Entries)
            {
                foreach (Match match in start.Matches(text))
                {
                    entries++;
                    string body = Enclosed(text, match.Index + match.Length - 1, open, close);
                    string? value = seed == null ? body : seed.Match(body) is { Success: true } m ? m.Groups["value"].Value : null;
                    if (value == null || !FromTestSeed(value.Trim(), text))
                    {
                        offenders.Add($"{Path.GetRelativePath(TestsFolder(), file)}:{Line(text, match.Index)}: {what} seeded by '{(value ?? body).Trim()}'");
                    }
                }
            }
        }

        // Guards the scan itself: finding no entry at all would pass without having looked.
        Assert.True(entries >= Entries.Length, $"Only {entries} seeded entries found under {TestsFolder()}.");
        Assert.True(offenders.Count == 0, "Seeds that do not go through TestSeed.Pick:\n" + string.Join("\n", offenders));
    }

    [Theory]
    [InlineData("TestSeed.Pick(3)", "", true)]
    [InlineData("seed", "int seed = TestSeed.Pick(1);", true)]
    [InlineData("Seed", "Seed = TestSeed.Pick(seed);", true)]
    [InlineData("1", "", false)]
    [InlineData("seed", "int seed = 7;", false)]
    [InlineData("randomSeed", "Seed = TestSeed.Pick(seed);", false)]
    public void A_seed_counts_as_picked_only_when_it_is_the_pick_or_a_name_given_the_pick(string value, string file, bool picked) =>
        Assert.Equal(picked, FromTestSeed(value, file));

    private static bool FromTestSeed(string value, string file)
    {
        if (value.StartsWith("TestSeed.Pick(", StringComparison.Ordinal))
        {
            return true;
        }

        return Identifier().IsMatch(value)
            && Regex.IsMatch(file, @"\b" + Regex.Escape(value) + @"\s*=\s*TestSeed\.Pick\(", RegexOptions.CultureInvariant);
    }

    /// <summary>The text between the bracket at <paramref name="openAt"/> and its partner.</summary>
    private static string Enclosed(string text, int openAt, char open, char close)
    {
        int depth = 0;
        for (int i = openAt; i < text.Length; i++)
        {
            if (text[i] == open)
            {
                depth++;
            }
            else if (text[i] == close && --depth == 0)
            {
                return text.Substring(openAt + 1, i - openAt - 1);
            }
        }

        return text[(openAt + 1)..];
    }

    private static int Line(string text, int index)
    {
        int line = 1;
        for (int i = 0; i < index; i++)
        {
            if (text[i] == '\n')
            {
                line++;
            }
        }

        return line;
    }

    /// <summary>The test projects' own sources: not the build output, not the seed's own home.</summary>
    private static IEnumerable<string> TestSources()
    {
        string tests = TestsFolder();
        string own = Path.Combine(tests, "Testing", "TestSeed.cs");
        foreach (var file in Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(tests, file);
            string[] parts = relative.Split(Path.DirectorySeparatorChar);
            if (file == own || Array.IndexOf(parts, "bin") >= 0 || Array.IndexOf(parts, "obj") >= 0)
            {
                continue;
            }

            // The probes are programs the tests start and hand their values to, not tests.
            if (parts[0] is "StoreProbe" or "WindowProbe")
            {
                continue;
            }

            yield return file;
        }
    }

    private static string TestsFolder()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Korvastad.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        return Path.Combine(root.FullName, "tests");
    }

    [GeneratedRegex(@"\bnew\s+Random\s*\(")]
    private static partial Regex RandomCall();

    [GeneratedRegex(@"\bnew\s+RandomSource\s*\(")]
    private static partial Regex RandomSourceCall();

    [GeneratedRegex(@"\bnew\s+Runtime\s*\(")]
    private static partial Regex RuntimeCall();

    [GeneratedRegex(@"\bnew\s+HeadlessOptions\s*(\(\s*\)\s*)?\{")]
    private static partial Regex OptionsInitializer();

    [GeneratedRegex(@"\bSoak\.Run\s*\(")]
    private static partial Regex SoakCall();

    [GeneratedRegex(@"\bSeed\s*=\s*(?<value>[^,}]+)")]
    private static partial Regex SeedMember();

    [GeneratedRegex(@"\bseed\s*:\s*(?<value>TestSeed\.Pick\([^)]*\)|[^,)]+)")]
    private static partial Regex SeedArgument();

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();
}
