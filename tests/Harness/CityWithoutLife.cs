using Korvastad.Engine.Core;
using Korvastad.Scenes;

namespace Korvastad.Testing.Harness;

/// <summary>
/// The city as the game builds it, with the root's options for a city without life: the spawner keeps no
/// cars or pedestrians and builds no spares, and the talking pairs never start.
/// </summary>
internal static class CityWithoutLife
{
    /// <summary>Makes the registered city scene build without life.</summary>
    public static void Register(SceneManager scenes) => GameScenes.RegisterCity(scenes, CityOptions.WithoutLife);
}
