/*
 * Loads the game's scenes, the window's scenes and the benchmark's scenes, and checks that the
 * references between their objects are verified on load and complete. A clean log alone could mean
 * that no check ran, so the tests also look at LastWiringChecked or break a scene on purpose. A
 * broken scene is made by running the real builder and then emptying one reference with Unwire, or
 * by adding an unwired object. The load must then fail and name the missing member.
 */
using System.Reflection;
using Korvastad.Engine.Core;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Testing;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Flow;

public sealed class ScenesTests
{
    [Theory]
    [InlineData(GameScenes.Splash, "splash")]
    [InlineData(GameScenes.StartMenu, "start_menu")]
    [InlineData(GameScenes.City, "city")]
    public void Each_scene_loads_under_its_build_index_and_runs(int index, string name)
    {
        using var run = new GameRun();
        run.Load(index);
        run.RunSeconds(1);
        Assert.Equal(name, run.Scene.Name);
        Assert.NotNull(run.Scene.Find("Main Camera"));
    }

    [Theory]
    [InlineData(GameScenes.Splash)]
    [InlineData(GameScenes.StartMenu)]
    [InlineData(GameScenes.City)]
    public void Each_scene_is_built_with_its_wiring_checked_and_complete(int index)
    {
        using var run = new GameRun();
        run.Load(index);
        Assert.True(run.Host.Runtime.Scenes.LastWiringChecked > 0, "The scene's references were not checked.");
        Assert.Empty(run.Host.Log.Errors);
    }

    /// <summary>Every scene the game registers for its window (the game's, the bench lap, the pictures'), by name.</summary>
    public static TheoryData<string> WindowScenes()
    {
        // A bare runtime, used only to learn the names, because the test cases are listed without
        // a GameRun at hand.
        var runtime = new Runtime(TestSeed.Pick(1));
        Program.RegisterScenes(runtime.Scenes);
        var names = new TheoryData<string>();
        foreach (int index in runtime.Scenes.RegisteredIndexes)
        {
            names.Add(runtime.Scenes.NameOf(index));
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(WindowScenes))]
    public void Every_scene_of_the_window_is_built_with_its_wiring_checked_and_complete(string name)
    {
        using var run = new GameRun(life: true);
        // The names came from another runtime, so the scenes are registered here too before the
        // name is turned back into an index.
        Program.RegisterScenes(run.Host.Runtime.Scenes);
        run.Load(run.Host.Runtime.Scenes.IndexOf(name));
        Assert.Equal(name, run.Scene.Name);
        Assert.True(run.Host.Runtime.Scenes.LastWiringChecked > 0, "The scene's references were not checked.");
        Assert.Empty(run.Host.Log.Errors);
    }

    public static TheoryData<string> BenchScenes() => [.. Korvastad.App.Benchmark.SceneNames];

    [Theory]
    [MemberData(nameof(BenchScenes))]
    public void Every_bench_scene_is_built_with_its_wiring_checked_and_complete(string name)
    {
        const int Bench = 60;
        // A block rather than a declaration, so this run is disposed before the probe starts. Time
        // and PrefStore are reached statically, and two live runs would be hard to keep apart.
        using (var run = new GameRun(life: true))
        {
            Korvastad.App.Benchmark.Register(run.Host.Runtime.Scenes, Bench, name);
            run.Load(Bench);
            Assert.Empty(run.Host.Log.Errors);
        }

        // Some bench scenes hold no references at all, so the check is shown to run by a pickup left unwired on top.
        using var probe = new GameRun(life: true);
        Korvastad.App.Benchmark.Register(probe.Host.Runtime.Scenes, Bench, name);
        // Wrap hands over the registered builder and takes its replacement, so the bench scene
        // must be registered first. The real build runs, and the pickup is added after it.
        probe.Host.Runtime.Scenes.Wrap(Bench, build => scene =>
        {
            build(scene);
            new GameObject("unwired_drop", scene).AddComponent<Korvastad.World.Drop_object>();
        });
        var failure = Assert.Throws<InvalidOperationException>(() => probe.Load(Bench));
        // Single also shows that the bench scene has no missing references of its own: the added
        // pickup is the only one reported.
        Assert.Equal(new MissingWire(nameof(Korvastad.World.Drop_object), "unwired_drop", "ring_sound_destroy"), Assert.Single(Assert.IsType<SceneWiringException>(failure.InnerException).Missing));
    }

    [Fact]
    public void The_start_menu_the_splash_switches_to_is_checked_as_well()
    {
        using var run = new GameRun();
        run.Load(GameScenes.Splash);
        // The start menu is reached by the splash's own switch, not by Load, with one second
        // allowed beyond the planned moment.
        Assert.True(run.Host.RunUntil(() => run.Scene.Name == "start_menu", SplashScene.LoadAt + 1));
        Assert.True(run.Host.Runtime.Scenes.LastWiringChecked > 0);
    }

    /// <summary>
    /// Each case gives the scene, the object's path, the component's type name and the member to
    /// empty; "[3]" picks one entry of an array.
    /// </summary>
    [Theory]
    [InlineData(GameScenes.Splash, "Canvas/Logotip", nameof(LogotipLoad), "text_load")]
    [InlineData(GameScenes.StartMenu, "Start_game", nameof(Start_game), "name_field")]
    [InlineData(GameScenes.City, "Game_controller", nameof(Game_controller), "horn")]
    [InlineData(GameScenes.City, "Garage_controller", nameof(Upgrade_tuning), "Button_select_wheel[3]")]
    [InlineData(GameScenes.City, "Garage_controller", nameof(Upgrade_tuning), "select_text_eng")]
    [InlineData(GameScenes.City, "Garage_controller", nameof(Upgrade_tuning), "purchased_sound")]
    [InlineData(GameScenes.City, "Garage_controller", nameof(Upgrade_tuning), "car_glass")]
    [InlineData(GameScenes.City, "Garage_controller", nameof(Garage_controller), "wheel04sprite")]
    [InlineData(GameScenes.City, "Drop_wheel03", "Drop_object", "ring_sound_destroy")]
    public void A_reference_a_scene_builder_leaves_empty_fails_the_load_naming_it(int index, string path, string component, string member)
    {
        using var run = new GameRun();
        const int Broken = 50;
        // The broken copy gets an index of its own, and the reference is emptied inside the
        // builder, so it is already missing when the load checks the wiring.
        run.Host.Runtime.Scenes.Register(Broken, "broken", scene =>
        {
            BuilderOf(index)(scene);
            Unwire(scene, path, component, member);
        }, typeof(GameScenes).Assembly);

        var failure = Assert.Throws<InvalidOperationException>(() => run.Load(Broken));

        Assert.Contains($"{component} on '{path}': '{member}' is not wired", failure.Message, StringComparison.Ordinal);
        // The outer exception carries the readable message, and the inner one the list. Exactly
        // one entry shows that emptying one reference does not make others look missing.
        Assert.Equal(new MissingWire(component, path, member), Assert.Single(Assert.IsType<SceneWiringException>(failure.InnerException).Missing));
    }

    /// <summary>
    /// The last arm takes any index other than the splash and the start menu, so a case for a
    /// further scene needs an arm here or it would build the city.
    /// </summary>
    private static SceneBuilder BuilderOf(int index) => index switch
    {
        GameScenes.Splash => SplashScene.Build,
        GameScenes.StartMenu => StartMenuScene.Build,
        _ => CityScene.Build,
    };

    /// <summary>Empties one reference the builder set: a field, or one entry of an array ("name[3]").</summary>
    private static void Unwire(Scene scene, string path, string component, string member)
    {
        // Only the last part of the path is used for the search: "Canvas/Logotip" gives "Logotip".
        // Without a slash LastIndexOf returns -1, and the range starts at 0, keeping the whole
        // name.
        var gameObject = scene.Find(path[(path.LastIndexOf('/') + 1)..])!;
        Component? target = null;
        foreach (var candidate in gameObject.Components)
        {
            // Compared by the type's short name, without its namespace; if several components
            // match, the last one is taken.
            if (candidate.GetType().Name == component)
            {
                target = candidate;
            }
        }

        // For "Button_select_wheel[3]" the bracket is at 19, so the field name is the first 19
        // characters and the index is the text between the brackets, 3. A plain name gives -1.
        int bracket = member.IndexOf('[', StringComparison.Ordinal);
        // Finds public instance fields only, with the exact case of the name, so a property or a
        // private field cannot be used as a case.
        var field = target!.GetType().GetField(bracket < 0 ? member : member[..bracket], BindingFlags.Public | BindingFlags.Instance)!;
        if (bracket < 0)
        {
            field.SetValue(target, null);
        }
        else
        {
            ((Array)field.GetValue(target)!).SetValue(null, int.Parse(member[(bracket + 1)..^1], System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
