using System.Reflection;
using Korvastad.Engine.Core;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Scenes;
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

    [Fact]
    public void The_start_menu_the_splash_switches_to_is_checked_as_well()
    {
        using var run = new GameRun();
        run.Load(GameScenes.Splash);
        Assert.True(run.Host.RunUntil(() => run.Scene.Name == "start_menu", SplashScene.LoadAt + 1));
        Assert.True(run.Host.Runtime.Scenes.LastWiringChecked > 0);
    }

    [Theory]
    [InlineData(GameScenes.Splash, "Canvas/Logotip", nameof(LogotipLoad), "text_load")]
    [InlineData(GameScenes.StartMenu, "Start_game", nameof(Start_game), "name_field")]
    [InlineData(GameScenes.City, "Game_controller", nameof(Game_controller), "horn")]
    [InlineData(GameScenes.City, "Garage_controller", nameof(Upgrade_tuning), "Button_select_wheel[3]")]
    public void A_reference_a_scene_builder_leaves_empty_fails_the_load_naming_it(int index, string path, string component, string member)
    {
        using var run = new GameRun();
        const int Broken = 50;
        run.Host.Runtime.Scenes.Register(Broken, "broken", scene =>
        {
            BuilderOf(index)(scene);
            Unwire(scene, path, component, member);
        }, typeof(GameScenes).Assembly);

        var failure = Assert.Throws<InvalidOperationException>(() => run.Load(Broken));

        Assert.Contains($"{component} on '{path}': '{member}' is not wired", failure.Message, StringComparison.Ordinal);
        Assert.Equal(new MissingWire(component, path, member), Assert.Single(Assert.IsType<SceneWiringException>(failure.InnerException).Missing));
    }

    private static SceneBuilder BuilderOf(int index) => index switch
    {
        GameScenes.Splash => SplashScene.Build,
        GameScenes.StartMenu => StartMenuScene.Build,
        _ => CityScene.Build,
    };

    /// <summary>Empties one reference the builder set: a field, or one entry of an array ("name[3]").</summary>
    private static void Unwire(Scene scene, string path, string component, string member)
    {
        var gameObject = scene.Find(path[(path.LastIndexOf('/') + 1)..])!;
        Component? target = null;
        foreach (var candidate in gameObject.Components)
        {
            if (candidate.GetType().Name == component)
            {
                target = candidate;
            }
        }

        int bracket = member.IndexOf('[', StringComparison.Ordinal);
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
