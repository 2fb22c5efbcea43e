/*
 * Builds a headless city with the ad network switched on and gives tests short ways to reach its
 * ad objects, the visible state and the log. The constructor does all the set-up and runs one
 * frame, so a test starts with the scene already live. The test owns the instance, and disposing
 * it disposes the game run.
 */
using Korvastad.Engine.Ads;
using Korvastad.Engine.Storage;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Services;
using Korvastad.Testing.Harness;

namespace Korvastad.Services.Tests.Services;

/// <summary>The city with its ad services at hand and the ad network set up as a test needs it.</summary>
internal sealed class AdCity : IDisposable
{
    /// <summary>
    /// With the default fill of 0 the network is online but has no ads to give. The default memory
    /// is well above the 1000 MB limit at which garage actions stop asking for ads.
    /// </summary>
    public AdCity(float fill = 0f, float loadSeconds = 0f, bool online = true, int memoryMb = 8192, Action<IPrefBackend>? seed = null, int randomSeed = 1, string? sdkKey = null, string? probeUrl = null, bool life = false)
    {
        Run = new GameRun(randomSeed, life: life);
        Run.Config.AdNetworkEnabled = true;
        Run.Config.AdFillRate = fill;
        Run.Config.AdLoadSeconds = loadSeconds;
        Run.Config.AdNetworkOnline = online;
        if (sdkKey != null)
        {
            Run.Config.AdSdkKey = sdkKey;
        }

        if (probeUrl != null)
        {
            Run.Config.ConnectivityProbeUrl = probeUrl;
        }

        // Settings, memory size and seeded keys go in before the scene loads, so its components
        // find them from their first frame.
        Run.Device.SystemMemoryMb = memoryMb;
        seed?.Invoke(Run.Store);
        Run.Load(GameScenes.City);
        Run.RunFrames(1);
    }

    public GameRun Run { get; }

    public reclam_controller Scheduler => Run.Get<reclam_controller>(CityServices.AdsObjectName);

    public reclam_controller_MAX Adapter => Run.Get<reclam_controller_MAX>(CityServices.AdsObjectName);

    public OwnAdNetwork Network => (OwnAdNetwork)Adapter.Sdk!;

    public AdCardView Card => Run.Get<AdCardView>("Canvas_ad");

    public bool Shown(string name) => Run.Find(name).ActiveInHierarchy;

    /// <summary>
    /// Counts whole lines only: a message that merely starts with or contains the text is not
    /// counted.
    /// </summary>
    public int Lines(string line)
    {
        int count = 0;
        foreach (var message in Run.Host.Log.Messages)
        {
            if (message == line)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Runs until an ad card is on screen; fails the test when none comes in time.</summary>
    public void UntilCard(double maxSeconds)
    {
        Assert.True(Run.Host.RunUntil(() => Card.Showing != null, maxSeconds), "No ad card came.");
    }

    public void Dispose() => Run.Dispose();
}
