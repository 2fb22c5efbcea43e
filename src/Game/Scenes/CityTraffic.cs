using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes.City;

namespace Korvastad.Scenes;

/// <summary>
/// The city's traffic: its lanes and junction links as the kit's network, and the object that keeps the
/// traffic manager and the spawner. The player reference is the walking character, or the car while the
/// player sits in it.
/// </summary>
internal static class CityTraffic
{
    public const string ManagerName = "traffic_manager";

    /// <summary>Traffic cars kept alive around the player.</summary>
    public const int CarCount = 20;

    /// <summary>Traffic engines heard at once, the nearest: more would only be a drone under the near ones.</summary>
    public const int EnginesHeard = 6;

    public static TrafficManager Build(Scene scene, Transform walker, VehicleSeating? seating)
    {
        var keeper = new GameObject(ManagerName, scene);
        var manager = keeper.AddComponent(new TrafficManager { Player = walker, Walker = walker, Seating = seating });
        keeper.AddComponent(new TrafficSpawner
        {
            Network = Network(CityLayout.Lanes),
            Manager = manager,
            TargetCount = CarCount,
            PrebuiltCars = CarCount,
            MinDistance = CityLayout.TrafficSpawnMinDistance,
            MaxDistance = CityLayout.TrafficSpawnMaxDistance,
            SpawnHeight = CityLayout.CarHeightOnRoad - CityLayout.GroundHeight,
            EngineVoices = new AudioVoiceGroup("traffic engines", EnginesHeard),
        });
        return manager;
    }

    public static TrafficNetwork Network(LaneGraph graph)
    {
        var lanes = new TrafficLaneData[graph.Lanes.Count];
        for (int i = 0; i < lanes.Length; i++)
        {
            lanes[i] = new TrafficLaneData(graph.Lanes[i].Id, graph.Lanes[i].Points);
        }

        var links = new TrafficLinkData[graph.Links.Count];
        for (int i = 0; i < links.Length; i++)
        {
            var link = graph.Links[i];
            links[i] = new TrafficLinkData(link.FromLane, link.ToLane, link.Points);
        }

        return new TrafficNetwork(lanes, links);
    }
}
