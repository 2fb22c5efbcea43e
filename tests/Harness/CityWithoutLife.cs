using Korvastad.Engine.Core;
using Korvastad.Engine.Traffic;
using Korvastad.Life;
using Korvastad.Scenes;

namespace Korvastad.Testing.Harness;

/// <summary>
/// The city as the game builds it, then emptied of its people and traffic before any of them is made: the
/// spawner keeps no cars or pedestrians and builds no spares, and the talking pairs never start.
/// </summary>
internal static class CityWithoutLife
{
    /// <summary>Makes the registered city scene build without life.</summary>
    public static void Register(SceneManager scenes) =>
        scenes.Wrap(GameScenes.City, build => scene =>
        {
            build(scene);
            Empty(scene);
        });

    private static void Empty(Scene scene)
    {
        var spawner = scene.Find(CityTraffic.ManagerName)?.GetComponent<TrafficSpawner>()
            ?? throw new InvalidOperationException("The city has no traffic spawner to empty.");
        spawner.TargetCount = 0;
        spawner.PrebuiltCars = 0;
        spawner.PedestrianTargetCount = 0;

        var pairs = new List<GameObject>();
        foreach (var gameObject in scene.Objects)
        {
            if (gameObject.GetComponent<AICharacters_talk>() != null)
            {
                pairs.Add(gameObject);
            }
        }

        foreach (var pair in pairs)
        {
            pair.SetActive(false);
        }
    }
}
