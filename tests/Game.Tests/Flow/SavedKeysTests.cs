/*
 * Keeps three things in agreement: the key names in SavedKeys, the typed definitions in PrefKeys,
 * and what the game really writes. Reflection compares the first two in both directions. A played
 * session on a RecordingStore checks the writes, and a text search of the game's sources finds
 * direct PrefStore calls. A new key therefore needs both a constant and a definition, each named
 * exactly as the key.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Korvastad.Engine.Storage;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Flow;

public sealed class SavedKeysTests
{
    /// <summary>
    /// The values of the constants, read by reflection. GetRawConstantValue throws for a field that
    /// is not const, so SavedKeys can hold no other public static fields.
    /// </summary>
    private static readonly HashSet<string> Declared =
        [.. typeof(SavedKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!)];

    [Fact]
    public void Every_saved_key_is_spelled_as_its_constant_is_named()
    {
        foreach (var field in typeof(SavedKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            Assert.True(field.IsLiteral, field.Name);
            Assert.Equal(field.Name, field.GetRawConstantValue());
        }
    }

    [Fact]
    public void A_game_from_the_start_menu_through_the_garage_to_quitting_writes_only_declared_keys()
    {
        // The test keeps its own reference to the store, so it can ask afterwards which keys were
        // written.
        var store = new RecordingStore();
        using var run = new GameRun(openStore: _ => store);
        run.Load(GameScenes.StartMenu);
        run.RunFrames(2);
        run.Click("button_newgame");
        run.Click("button_choose_man");
        run.Click("button_name_select");
        // Time for the city to load, since the garage components fetched next belong to it.
        run.RunSeconds(3);

        var garage = run.Get<Garage_controller>(CityGarage.ControllerName);
        var tuning = run.Get<Upgrade_tuning>(CityGarage.ControllerName);
        // Plenty of both currencies, so the upgrades, exchanges and purchases below have something
        // to spend.
        Garage_controller.moneys = 1_000_000;
        Garage_controller.gold_parts = 100;
        garage.button_upgrade_powerengine();
        garage.button_upgrade_maxspeed();
        garage.button_shop_change_parts_to_money();
        garage.button_shop_change_money_to_parts();
        garage.button_quality(2);
        garage.button_language(1);
        for (int part = 1; part <= 5; part++)
        {
            garage.GiveDropToMe(part);
        }

        tuning.ButtonSelectWheel03();
        tuning.button_select_color(5);
        tuning.button_select_tinted(2);
        tuning.button_select_suspension(3);
        tuning.ButtonSelectSpoiler2();
        run.Host.Quit();

        // Proves that the session got as far as buying the last item. Assert.All passes on an
        // empty list, so without this a session that wrote nothing would succeed.
        Assert.Contains(SavedKeys.spoiler2_purchased_save, store.Writes);
        Assert.All(store.Writes, key => Assert.Contains(key, Declared));

        // Each key is written with the kind its definition declares, so a read of the definition finds it.
        Assert.All(store.Dump(), entry => Assert.Equal(Definitions[entry.Key].Kind, entry.Kind));
    }

    /// <summary>
    /// Indexed by the name of the field, not by the key inside the definition; the theory below
    /// checks that the two are equal.
    /// </summary>
    private static readonly Dictionary<string, IPrefKey> Definitions =
        typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static).ToDictionary(f => f.Name, f => (IPrefKey)f.GetValue(null)!);

    /// <summary>
    /// Sorted, because a HashSet promises no order and the test cases should be listed alike each
    /// time.
    /// </summary>
    public static TheoryData<string> SavedKeyNames => [.. Declared.Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(SavedKeyNames))]
    public void Every_saved_key_has_a_definition_named_as_it_is(string key)
    {
        Assert.True(Definitions.TryGetValue(key, out var definition), key + " has no definition");
        Assert.Equal(key, definition.Name);
    }

    [Fact]
    public void Every_definition_is_of_a_declared_key_and_no_key_is_defined_twice()
    {
        var names = Definitions.Values.Select(d => d.Name).ToList();
        Assert.All(names, name => Assert.Contains(name, Declared));
        // Two definitions sharing a key leave fewer distinct names: three definitions over two
        // keys give 3 against 2.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void The_game_reads_and_writes_the_player_s_keys_only_through_their_definitions()
    {
        // The benchmark's own keys are a measured load, not the player's state.
        var allowed = new HashSet<string>(StringComparer.Ordinal) { Path.Combine("App", "Benchmark.cs") };
        // Works on the text of single lines, so even a comment that spells out PrefStore.SetInt(
        // is reported.
        var direct = new Regex(@"PrefStore\.(GetInt|GetFloat|GetString|HasKey|TryGetFloat|SetInt|SetFloat|SetString|DeleteKey)\(");
        var root = Path.Combine(RepoRoot(), "src", "Game");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Paths are relative to src/Game, so the allowed entry and the build output folders
            // are matched from there.
            string relative = Path.GetRelativePath(root, file);
            if (relative.StartsWith("bin", StringComparison.Ordinal) || relative.StartsWith("obj", StringComparison.Ordinal) || allowed.Contains(relative))
            {
                continue;
            }

            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                if (direct.IsMatch(lines[i]))
                {
                    // Matches are collected rather than asserted one by one, so a failure lists
                    // each place; i + 1 gives the line number as editors show it.
                    found.Add(relative + ":" + (i + 1) + ": " + lines[i].Trim());
                }
            }
        }

        Assert.Empty(found);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one holding Korvastad.slnx. Above
    /// the top folder Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Korvastad.slnx")))
        {
            root = root.Parent;
        }

        return root?.FullName ?? throw new InvalidOperationException("The repository's root was not found above " + AppContext.BaseDirectory);
    }
}
