namespace Korvastad.Scenes;

/// <summary>
/// How a run of the city differs from the game's own: the bench's busier streets and the tests' city without
/// life. The rest of the city is built the same way whatever the options say.
/// </summary>
internal sealed record CityOptions
{
    /// <summary>The city as the game plays it.</summary>
    public static CityOptions Game { get; } = new();

    /// <summary>No traffic cars or pedestrians are made, no spares are built, and the talking pairs never start.</summary>
    public static CityOptions WithoutLife { get; } = new() { Life = false };

    public bool Life { get; init; } = true;

    /// <summary>Traffic cars and pedestrians this many times the game's, and the spawner makes them as many times faster.</summary>
    public int Crowd { get; init; } = 1;

    /// <summary>Traffic cars kept on the streets, all built when the city loads, instead of the game's.</summary>
    public int? TrafficCars { get; init; }

    /// <summary>Traffic cars the spawner may put on the street at one check, instead of its own figure.</summary>
    public int? TrafficCreationsPerCheck { get; init; }
}
