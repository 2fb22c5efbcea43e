namespace Korvastad.Garage;

/// <summary>
/// The two upgrade lines of the garage, one row per level 0 to 6: what the car gets, what the next level
/// costs, and how full its feature bar is.
/// </summary>
public static class EngineUpgrades
{
    public const int MaxLevel = 6;

    public static readonly float[] EnginePower = [73f, 85f, 95f, 110f, 130f, 155f, 185f];
    public static readonly int[] PowerMoneyCost = [600, 1500, 2500, 3800, 5500, 8000, 0];
    public static readonly int[] PowerGoldCost = [1, 2, 3, 4, 6, 10, 0];
    public static readonly float[] PowerBar = [1.5f, 2.9f, 4.3f, 5.7f, 7.1f, 8.5f, 10f];

    /// <summary>Forward speed limit in km/h.</summary>
    public static readonly float[] SpeedLimit = [110f, 120f, 135f, 150f, 170f, 190f, 250f];
    public static readonly int[] SpeedMoneyCost = [500, 1200, 2000, 3300, 4500, 6500, 0];
    public static readonly int[] SpeedGoldCost = [1, 2, 3, 4, 5, 7, 0];
    public static readonly float[] SpeedBar = [2.3f, 3.4f, 4.7f, 6.1f, 7.4f, 8.7f, 10f];

    /// <summary>3.6 with no upgrades, 10 with both lines full.</summary>
    public static float ControlBar(int powerLevel, int speedLevel) =>
        3.6f + (6.4f * Math.Clamp((powerLevel + speedLevel) / 12f, 0f, 1f));
}
