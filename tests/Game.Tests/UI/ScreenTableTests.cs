/*
 * Checks that the canvases built by the splash, start menu and city scenes agree with their
 * declarations in the Screens table, and that modals in the table do not share a priority.
 */
using Korvastad.Engine.UI;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.UI;

public sealed class ScreenTableTests
{
    [Theory]
    [InlineData(GameScenes.Splash)]
    [InlineData(GameScenes.StartMenu)]
    [InlineData(GameScenes.City)]
    public void Every_canvas_a_scene_builds_is_a_row_of_the_screen_table_with_its_name_and_order(int scene)
    {
        using var run = new GameRun();
        run.Load(scene);
        run.RunFrames(2);
        var canvases = new List<Canvas>();
        run.Scene.FindComponents(canvases);
        // An empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(canvases);
        foreach (var canvas in canvases)
        {
            var screen = canvas.Screen;
            Assert.True(screen != null, canvas.GameObject.Name + " is built without a declaration");
            Assert.Contains(screen, Screens.All);
            Assert.Equal(screen.Name, canvas.GameObject.Name);
            Assert.Equal(screen.Priority, canvas.SortOrder);
        }
    }

    [Fact]
    public void Modals_have_distinct_priorities_so_exactly_one_is_on_top()
    {
        var seen = new HashSet<int>();
        foreach (var screen in Screens.All)
        {
            if (screen.IsModal)
            {
                // Add returns false for a priority already in the set, so the second modal to use
                // it fails and is named.
                Assert.True(seen.Add(screen.Priority), screen.Name + " shares its priority with another modal");
            }
        }
    }
}
