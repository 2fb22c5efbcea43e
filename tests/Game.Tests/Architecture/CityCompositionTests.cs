/*
 * Checks how the city scene is put together, in two ways. The source checks read the root's
 * Compose method as text: Steps turns it into an ordered list of Type.Method calls with the file
 * of each type, and the tests search those files, or the whole game folder, for text that must not
 * be there. The run checks load the city in a GameRun and look at the objects and spawner settings
 * that come out. Steps relies on the indentation of Compose and on each builder having a file
 * named after it.
 */
using System.Text.RegularExpressions;
using Korvastad.App;
using Korvastad.Engine.Traffic;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Architecture;

/// <summary>
/// The city is put together in one place, its root, which calls every builder in order and hands each one what
/// the others made. A builder that looks another's object up by name, or calls another builder itself, hides a
/// dependency the root no longer shows, and an order the seeded runs hang on.
/// </summary>
public sealed partial class CityCompositionTests
{
    private const string RootFile = "CityScene.cs";

    /// <summary>Ways of reaching an object of the scene without being handed it.</summary>
    private static readonly string[] SceneLookups =
    [
        @"\bscene\.Find\w*\(",
        @"\bScene\.Find\w*\(",
        @"\bGameObject\.Find\w*\(",
        @"\.FindWithTag\(",
        @"\.FindAllWithTag\(",
        @"\.FindComponents?(<\w+>)?\(",
        @"\bscene\.Objects\b",
        @"\bSceneLoader\.Active\b",
    ];

    /// <summary>
    /// One case per builder file, not per step: the root may call several methods of one builder,
    /// and Distinct keeps its file from being checked twice.
    /// </summary>
    public static TheoryData<string> BuilderFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Steps().Select(s => s.File).Distinct())
        {
            data.Add(file);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BuilderFiles))]
    public void A_builder_of_the_city_finds_no_object_of_the_scene_by_name(string file)
    {
        string text = File.ReadAllText(Path.Combine(GameFolder(), file));
        var offenders = new List<string>();
        foreach (var lookup in SceneLookups)
        {
            // The whole text is searched, comments included, and case counts, hence the separate
            // patterns for scene and Scene. Patterns overlap, so scene.FindWithTag( is reported
            // twice.
            foreach (Match match in Regex.Matches(text, lookup))
            {
                offenders.Add($"{file}:{Line(text, match.Index)}: {match.Value}");
            }
        }

        Assert.True(offenders.Count == 0, "Builders are handed what they use:\n" + string.Join('\n', offenders));
    }

    [Fact]
    public void Only_the_root_calls_the_steps_of_the_city()
    {
        var steps = Steps();
        var offenders = new List<string>();
        foreach (var path in Directory.EnumerateFiles(GameFolder(), "*.cs", SearchOption.AllDirectories))
        {
            string file = Path.GetRelativePath(GameFolder(), path);
            // Build output under obj and bin is passed over, and so is the root, the one place
            // where the steps may be called.
            if (file.StartsWith("obj", StringComparison.Ordinal) || file.StartsWith("bin", StringComparison.Ordinal) || Path.GetFileName(file) == RootFile)
            {
                continue;
            }

            string text = File.ReadAllText(path);
            foreach (var step in steps)
            {
                if (step.File == file)
                {
                    continue;
                }

                // The opening bracket ends the name, so a step Foo.Make does not match
                // Foo.MakeAll(. Only the first call of a step in a file is reported.
                int at = text.IndexOf(step.Call + "(", StringComparison.Ordinal);
                if (at >= 0)
                {
                    offenders.Add($"{file}:{Line(text, at)}: {step.Call}");
                }
            }
        }

        Assert.True(offenders.Count == 0, "A step of the city is called outside the root:\n" + string.Join('\n', offenders));
    }

    [Fact]
    public void The_root_lists_every_builder_of_the_city()
    {
        // Guards the two checks above: a root the reading no longer understands would leave them nothing to check.
        var builders = Steps().Select(s => s.Call[..s.Call.IndexOf('.', StringComparison.Ordinal)]).Distinct().ToList();
        // Builders missing from Listed are dropped before the comparison, so a new one in the root
        // needs no entry here. The test fails when Steps no longer finds a listed builder or its
        // first step changes place among the others.
        builders.RemoveAll(b => Array.IndexOf(Listed, b) < 0);
        Assert.Equal(Listed, builders);
    }

    /// <summary>The builders the root called when these checks were written, in the order of their first step.</summary>
    private static readonly string[] Listed =
    [
        nameof(CityWorld), nameof(CityActors), nameof(CityGarage), nameof(CityTraffic), nameof(CityLife),
        nameof(CityEconomy), nameof(CityPrompts), nameof(PauseOverlay), nameof(CityServices), nameof(CityDesktop),
    ];

    /// <summary>An object each builder makes, in the order the root calls them.</summary>
    private static readonly string[] MadeInOrder =
    [
        "Main Camera",
        CityWorld.CityRootName,
        "city_colliders",
        CityGarage.ControllerName,
        "GameControl",
        CityActors.CarName,
        CityActors.ManName,
        CityActors.WomanName,
        CityTraffic.ManagerName,
        CityLife.MarkerName,
        "Game_controller",
        "Canvas_driving",
        "minimap_camera",
        CityLayout.PartDrops[0].Name,
        CityEconomy.DealerName,
        CityPrompts.RootName,
        PauseOverlay.Name,
        CityServices.AdsObjectName,
        CityDesktop.CursorCaptureName,
        SaveNoticeOverlay.Name,
    ];

    [Fact]
    public void The_city_is_made_builder_by_builder_in_the_listed_order()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);

        var order = new List<(string Name, int Index)>();
        foreach (var name in MadeInOrder)
        {
            int index = -1;
            // The condition on index ends the loop at the first object of that name, so later
            // namesakes do not count.
            for (int i = 0; i < run.Scene.Objects.Count && index < 0; i++)
            {
                if (run.Scene.Objects[i].Name == name)
                {
                    index = i;
                }
            }

            Assert.True(index >= 0, $"The city has no '{name}'.");
            order.Add((name, index));
        }

        for (int i = 1; i < order.Count; i++)
        {
            Assert.True(order[i - 1].Index < order[i].Index, $"'{order[i].Name}' (#{order[i].Index}) is made before '{order[i - 1].Name}' (#{order[i - 1].Index}).");
        }
    }

    /// <summary>
    /// The numbers are target cars, prebuilt cars, target pedestrians, then the most cars and
    /// pedestrians made per check. Without life the targets drop to 0 while the limits per check
    /// stay at the game's 3 and 4.
    /// </summary>
    [Theory]
    [InlineData("game", CityTraffic.CarCount, CityTraffic.CarCount, CityLayout.PedestrianCount, 3, 4)]
    [InlineData("without life", 0, 0, 0, 3, 4)]
    [InlineData("bench crowd", 2 * CityTraffic.CarCount, 2 * CityTraffic.CarCount, 2 * CityLayout.PedestrianCount, 6, 8)]
    [InlineData("bench traffic80", 80, 80, CityLayout.PedestrianCount, 8, 4)]
    public void The_roots_options_set_the_traffic_and_the_crowd(string options, int cars, int prebuilt, int pedestrians, int carsPerCheck, int pedestriansPerCheck)
    {
        using var run = new GameRun(life: true);
        // Has to come before Load, which asks for the city by name. The last arm takes any name
        // the first three do not.
        GameScenes.RegisterCity(run.Host.Runtime.Scenes, options switch
        {
            "game" => CityOptions.Game,
            "without life" => CityOptions.WithoutLife,
            "bench crowd" => CityBench.Crowd,
            _ => CityBench.Traffic80,
        });
        run.Load(GameScenes.City);

        var spawner = run.Get<TrafficSpawner>(CityTraffic.ManagerName);
        Assert.Equal(
            (cars, prebuilt, pedestrians, carsPerCheck, pedestriansPerCheck),
            (spawner.TargetCount, spawner.PrebuiltCars, spawner.PedestrianTargetCount, spawner.MaxCreationsPerCheck, spawner.MaxPedestriansPerCheck));
    }

    /// <summary>The root's calls of the builders, in order, each with the file of the builder it calls.</summary>
    private static List<(string Call, string File)> Steps()
    {
        string root = File.ReadAllText(Path.Combine(GameFolder(), "Scenes", RootFile));
        // Compose is cut out from its name to the first line that starts with four spaces and a
        // closing brace; a nested brace is indented deeper and does not end it. If either mark is
        // missing, its index is -1 and the reading throws instead of returning an empty list.
        int start = root.IndexOf(" Compose(", StringComparison.Ordinal);
        int end = root.IndexOf("\n    }", start, StringComparison.Ordinal);
        var steps = new List<(string Call, string File)>();
        foreach (Match match in StepCall().Matches(root[start..end]))
        {
            string type = match.Groups[1].Value;
            string[] files = Directory.GetFiles(Path.Combine(GameFolder(), "Scenes"), type + ".cs", SearchOption.AllDirectories);
            // Only a type with exactly one file of its name under Scenes counts as a builder;
            // calls on other types are dropped here.
            if (files.Length == 1)
            {
                steps.Add((type + "." + match.Groups[2].Value, Path.GetRelativePath(GameFolder(), files[0])));
            }
        }

        return steps;
    }

    /// <summary>
    /// Group 1 is the type and group 2 the method: Foo.Make( gives Foo and Make. The capital leaves
    /// out calls on lower-case variables.
    /// </summary>
    [GeneratedRegex(@"\b([A-Z]\w+)\.(\w+)\(")]
    private static partial Regex StepCall();

    private static int Line(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

    /// <summary>
    /// Climbs from the test binaries to the folder that holds the solution file, so the tests have
    /// to run from inside the repository.
    /// </summary>
    private static string GameFolder()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Korvastad.slnx")))
        {
            root = root.Parent;
        }

        return Path.Combine(root?.FullName ?? throw new InvalidOperationException("The repository's root is not above the tests."), "src", "Game");
    }
}
