/*
 * Puts the city's walker straight inside a doorway's trigger and checks what the next frames do:
 * where he lands, the ambient light, the hall's lights and the black overlay. Each test loads the
 * city into its own GameRun, lets it run for a moment, then calls Place and steps a few frames so
 * the trigger can act. The south door supplies both the starting points, from its triggers, and
 * the expected landing points, from its arrivals.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.UI;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Driving;

public sealed class DoorwayTests
{
    /// <summary>
    /// First throws when no doorway has this name, which would fail the tests here before they
    /// start.
    /// </summary>
    private static readonly Doorway SouthDoor = CityLayout.Doorways.First(d => d.Name == "Mall south door");

    // Standing on the floor inside each side's trigger.
    private static readonly Vector3 SouthDoorCitySide = SouthDoor.CityTrigger.Center with { Y = 20.2f };
    private static readonly Vector3 SouthDoorHallSide = SouthDoor.InteriorTrigger.Center with { Y = 10.05f };

    [Fact]
    public void A_doorway_takes_a_walker_into_the_dim_hall_behind_a_black_fade_and_another_takes_them_back_out()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(1.5);
        var player = run.Find(CityActors.ManName).Transform;
        var lights = run.Find("Interior_lights");
        var black = run.Get<UiImage>("blackout_game");
        Assert.False(black.GameObject.ActiveSelf, "the opening fade is over");
        Assert.False(lights.ActiveSelf);

        Place(run, SouthDoorCitySide);
        run.RunFrames(2);
        Assert.Equal(SouthDoor.InteriorArrival.Position, player.Position, new Vector3Near(0.1f));
        Assert.Equal(CityLayout.InteriorAmbient, run.Scene.AmbientLight.X);
        Assert.True(lights.ActiveSelf);
        Assert.True(black.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, black.Color.A);
        run.RunSeconds(0.35);
        // A range, since the overlay is caught part way through its fade.
        Assert.InRange(black.Color.A, 0.55f, 0.8f);
        run.RunSeconds(0.7);
        Assert.False(black.GameObject.ActiveSelf);

        Place(run, SouthDoorHallSide);
        run.RunFrames(2);
        Assert.Equal(SouthDoor.CityArrival.Position, player.Position, new Vector3Near(0.1f));
        Assert.Equal(CityLayout.CityAmbient, run.Scene.AmbientLight.X);
        Assert.False(lights.ActiveSelf);
        Assert.True(black.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_player_who_is_driving_is_not_taken_through_a_doorway()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        // Set before the placement, so the trigger does not meet the walker with the flag still
        // down.
        GameControl.driving = true;
        Place(run, SouthDoorCitySide);
        run.RunFrames(3);
        // The street is near y = 20 and the hall near y = 10, so staying above 19 means he was not
        // moved.
        Assert.True(run.Find(CityActors.ManName).Transform.Position.Y > 19f);
        Assert.Equal(CityLayout.CityAmbient, run.Scene.AmbientLight.X);
    }

    private static void Place(GameRun run, Vector3 position) => run.PlaceBody(CityActors.ManName, position);

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal and must then share a hash, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
