using System.Globalization;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Platform;

namespace Korvastad.Services;

/// <summary>
/// The advertisement rotation: serves the request flags that garage, tuning and house actions raise, and
/// the player's getting into the car, each through the scheduler's cool-down gate.
/// </summary>
public sealed class rotator_reclam : Component
{
    /// <summary>Ask for an interstitial after a small action (a purchase, a page change, a setting).</summary>
    public static bool reclam_on_easy
    {
        get => RunState.Current.ReclamOnEasy;
        set => RunState.Current.ReclamOnEasy = value;
    }

    /// <summary>Ask for an interstitial after a big one (leaving the garage).</summary>
    public static bool reclam_on_hard
    {
        get => RunState.Current.ReclamOnHard;
        set => RunState.Current.ReclamOnHard = value;
    }

    /// <summary>Event-driven requests are ignored on this device (too little memory).</summary>
    public static bool no_ads
    {
        get => RunState.Current.NoAds;
        set => RunState.Current.NoAds = value;
    }

    public bool reclam_on_car;
    public int random_easy_reclam;

    /// <summary>A machine reporting this much memory or less counts as low on memory; the size itself included.</summary>
    private const int LowMemoryMb = 1000;

    private reclam_controller? _scheduler;

    protected override void Start()
    {
        _scheduler = GetComponent<reclam_controller>();
        reclam_on_car = false;
        reclam_on_hard = false;
        reclam_on_easy = false;
        no_ads = Device.SystemMemoryMb <= LowMemoryMb;
    }

    /// <summary>The player got into the car: one chance in four of an interstitial.</summary>
    public void Reclam_Get_in_car() => reclam_on_car = true;

    protected override void Update()
    {
        if (no_ads)
        {
            return;
        }

        if (reclam_on_car)
        {
            random_easy_reclam = GameRandom.Range(1, 4);
            Log.Info("ADS Random get in car" + random_easy_reclam.ToString(CultureInfo.InvariantCulture));
            if (random_easy_reclam == 2)
            {
                _scheduler?.ShowADS();
                Log.Info("ads_get_in_car");
            }

            reclam_on_car = false;
        }

        if (reclam_on_easy)
        {
            _scheduler?.ShowADS();
            reclam_on_easy = false;
        }

        if (reclam_on_hard)
        {
            _scheduler?.ShowADS();
            reclam_on_hard = false;
        }
    }
}
