using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;

namespace Korvastad.Flow;

/// <summary>
/// The saved graphics quality (1 high, 2 low, as the garage's buttons store it) as the renderer's level.
/// Applied as soon as the saved game is open, so the menus and the city's first frame already draw at the
/// chosen quality, not only once the garage's controller starts.
/// </summary>
internal static class GraphicsQuality
{
    public const int StoredHigh = 1;
    public const int StoredLow = 2;

    /// <summary>The renderer's level for a stored value; anything but low is high, the game's default.</summary>
    public static int LevelOf(int stored) => stored == StoredLow ? Quality.Low : Quality.High;

    /// <summary>
    /// Sets the run's quality from the saved game. It says nothing: it runs before the window host has checked
    /// the display, and a machine without one must hear only why the game cannot start.
    /// </summary>
    public static void ApplySaved(Runtime runtime)
    {
        runtime.QualityLevel = LevelOf(PrefKeys.GameQuality.Get());
    }
}
