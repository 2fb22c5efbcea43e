namespace Korvastad.Engine.Core;

/// <summary>
/// The tags the kits and the game tell objects apart by: each is spelled here once, so a kit that brakes for
/// the player and a coin that the player picks up test the same word.
/// </summary>
public static class Tags
{
    /// <summary>The walking player.</summary>
    public const string Player = "Player";

    /// <summary>Every car, the player's and the traffic's.</summary>
    public const string Vehicle = "Vehicle";

    /// <summary>A pedestrian.</summary>
    public const string Human = "Human";

    /// <summary>The camera the window draws the world from.</summary>
    public const string MainCamera = "MainCamera";
}
