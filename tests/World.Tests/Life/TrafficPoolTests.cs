/*
 * Checks that the traffic reuses a fixed set of cars when the player moves across the city. The
 * test notes each driving car's colour, moves the player away, then looks for the same
 * TrafficDriver objects driving near him again. The spawner's build count must stay put
 * throughout, while driving and parked cars must add up to the full number. The minimap is
 * compared with the driving cars before and after the move.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Traffic;
using Korvastad.Life;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.World.Tests.Life;

public sealed class TrafficPoolTests
{
    [Fact]
    public void Cars_left_behind_come_back_from_the_park_repainted_with_a_clean_driver_and_a_minimap_dot_and_nothing_new_is_built()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(6);
        var manager = run.Get<TrafficManager>(CityTraffic.ManagerName);
        var spawner = manager.GetComponent<TrafficSpawner>()!;
        Assert.Equal(CityTraffic.CarCount, spawner.CarsBuilt);
        Assert.Equal(CityTraffic.CarCount, manager.Cars.Count + manager.ParkedCarCount);
        AssertDotsFollowTheStreet(run, manager);

        // Keyed by the driver object itself, so a later hit proves that the same car was reused.
        var colours = new Dictionary<TrafficDriver, Color>();
        foreach (var car in manager.Cars)
        {
            colours[car] = BodyColour(car);
        }

        // The player goes to the far side of the city: the cars left behind are parked and put back near him.
        int removedBefore = manager.TrafficCarsRemoved;
        run.PlaceBody(CityActors.ManName, new Vector3(1300f, 20.4f, 1270f));
        run.RunSeconds(12);

        Assert.True(manager.TrafficCarsRemoved > removedBefore);
        Assert.Equal(CityTraffic.CarCount, spawner.CarsBuilt);
        Assert.Equal(manager.Cars.Count, manager.TrafficCarCount);
        Assert.Equal(CityTraffic.CarCount, manager.Cars.Count + manager.ParkedCarCount);

        var player = run.Find(CityActors.ManName).Transform.Position;
        int back = 0;
        int repainted = 0;
        foreach (var car in manager.Cars)
        {
            // Skips cars that were not driving at the first look and cars too far from the player
            // to count as returned.
            if (!colours.TryGetValue(car, out var before) || Vector3.Distance(car.Transform.Position, player) > CityLayout.TrafficSpawnMaxDistance + 60f)
            {
                continue;
            }

            // One of the cars from before, now driving near the player again: a car of its own once more.
            back++;
            // A new colour may equal the old one, so repaints are counted and one is enough.
            repainted += BodyColour(car) != before ? 1 : 0;
            Assert.False(car.IsRemoved);
            Assert.NotNull(car.Lane);
            Assert.Contains(BodyColour(car), CityLife.TrafficColors);
        }

        // Guards the loop above, which would check nothing if no car had returned.
        Assert.True(back > 0, "no car came back from the park");
        Assert.True(repainted > 0, "the cars that came back all kept their old colours");
        AssertDotsFollowTheStreet(run, manager);
    }

    private static Color BodyColour(TrafficDriver car) =>
        car.Transform.Find("car_body")!.GameObject.GetComponent<MeshRenderer>()!.Material.Color;

    /// <summary>Every driving car has its small dot on the map, and no parked car has one.</summary>
    private static void AssertDotsFollowTheStreet(GameRun run, TrafficManager manager)
    {
        var markers = run.Scene.GetSystem<MinimapMarkers>().Markers;
        int dots = 0;
        foreach (var marker in markers)
        {
            if (marker.GetComponent<TrafficDriver>() is { } car)
            {
                dots++;
                Assert.Contains(car, manager.Cars);
                Assert.Equal(CityLife.TrafficDot, marker.Color);
            }
        }

        // With each dot already tied to a driving car, equal counts show that no driving car lacks
        // one.
        Assert.Equal(manager.Cars.Count, dots);
    }
}
