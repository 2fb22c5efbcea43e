using Korvastad.Engine.Core;


namespace Korvastad.Services;

/// <summary>
/// The advertisement rotation. Garage, tuning and house actions raise its two request flags; the rotation
/// itself, which serves them, comes with the advertisement scheduling.
/// </summary>
public sealed class rotator_reclam : Component
{
    /// <summary>Ask for an interstitial after a small action (a purchase, a page change, a setting).</summary>
    public static bool reclam_on_easy;

    /// <summary>Ask for an interstitial after a big one (leaving the garage).</summary>
    public static bool reclam_on_hard;
}
