using Korvastad.Game.Tests.Harness;
using Korvastad.Scenes;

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
}
