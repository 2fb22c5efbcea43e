/*
 * Runs the city with life switched on and compares the traffic manager's bookkeeping with what the
 * scene holds. One test samples the cars over 30 seconds of game time for speed and for places
 * inside buildings, then balances created, removed and live counts. The other checks that the
 * manager's player reference passes from the walking character to the car once the character is
 * seated.
 */
using Korvastad.Driving;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.Game.Tests.Driving;

public sealed class TrafficTests(ITestOutputHelper output)
{
    [Fact]
    public void The_city_keeps_20_traffic_cars_out_of_the_buildings_and_counts_every_one_it_creates()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var keeper = run.Find(CityTraffic.ManagerName);
        var manager = keeper.GetComponent<TrafficManager>()!;
        var spawner = keeper.GetComponent<TrafficSpawner>()!;
        var buildings = new List<ColliderBox>();
        foreach (var box in CityLayout.Colliders)
        {
            if (box.Kind == ColliderKind.Building)
            {
                buildings.Add(box);
            }
        }

        // Counts sightings, not cars: one car stuck in one box for three checks adds three.
        int inside = 0;
        float fastest = 0f;
        // 60 checks half a second apart; a car that enters and leaves a building between two
        // checks goes unseen.
        for (int check = 0; check < 60; check++)
        {
            run.RunSeconds(0.5);
            for (int i = 0; i < manager.Cars.Count; i++)
            {
                var car = manager.Cars[i];
                fastest = MathF.Max(fastest, car.Car!.SpeedKmh);
                foreach (var box in buildings)
                {
                    if (box.Contains(car.Transform.Position))
                    {
                        inside++;
                        output.WriteLine($"inside a building at {car.Transform.Position}");
                    }
                }
            }
        }

        output.WriteLine($"{spawner.CarsCreated} created, {manager.TrafficCarsRemoved} removed, {manager.Cars.Count} live, fastest {fastest:0.0} km/h");
        Assert.Equal(CityTraffic.CarCount, manager.Cars.Count);
        Assert.Equal(0, inside);
        // Without this, cars that never moved would pass the building check.
        Assert.True(fastest > 30f, $"no traffic car got going: {fastest:0.0} km/h");
        Assert.True(spawner.CarsCreated >= CityTraffic.CarCount);
        // With 23 created and 3 removed, for example, the manager must count 20.
        Assert.Equal(spawner.CarsCreated - manager.TrafficCarsRemoved, manager.TrafficCarCount);
        Assert.Equal(manager.Cars.Count, manager.TrafficCarCount);
        var pedestrians = new List<TrafficPedestrian>();
        run.Scene.FindComponents(pedestrians);
        // Pedestrians whose object is inactive may be found by the search but must not be in the
        // manager's count.
        Assert.Equal(pedestrians.Count(p => p.GameObject.ActiveInHierarchy), manager.PedestrianCount);
    }

    [Fact]
    public void The_player_reference_is_the_walking_character_and_the_car_while_the_player_sits_in_it()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        var manager = run.Get<TrafficManager>(CityTraffic.ManagerName);
        var walker = run.Find(CityActors.ManName);
        var car = run.Find(CityActors.CarName);
        Assert.Same(walker.Transform, manager.Player);

        // The game's driving flag keeps the player seated.
        GameControl.driving = true;
        car.GetComponent<VehicleSeating>()!.Seat(walker);
        run.RunSeconds(1.5);
        Assert.True(car.GetComponent<VehicleSeating>()!.IsSeated);
        Assert.Same(car.Transform, manager.Player);
        Assert.Equal(car.Transform.Position, manager.PlayerPosition!.Value);
    }
}
