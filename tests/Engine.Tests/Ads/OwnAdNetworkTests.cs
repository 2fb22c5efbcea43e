/*
 * Drives OwnAdNetwork through load, show and close, and checks which events it raises and in what
 * order. Started gives each test an initialised network and the list its handlers write to, so the
 * list keeps growing while the test runs. Time is whatever the tests pass to Step, so the delays
 * are exact and nothing waits on a clock.
 */
using Korvastad.Engine.Ads;
using Korvastad.Engine.Core;
using Korvastad.Testing;

namespace Korvastad.Engine.Tests.Ads;

public sealed class OwnAdNetworkTests
{
    private const string Key = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_abcdefghijklmnopqrstuv";
    private const string Unit = "0123456789abcdef";

    [Fact]
    public void A_load_answers_once_after_its_delay_and_a_shown_ad_is_used_up()
    {
        var (network, events) = Started(fill: 1f);
        network.LoadInterstitial(Unit);
        // LoadSeconds is 1 in Started, so 0.9 is still short of the answer and the next 0.2 takes
        // the total to 1.1.
        network.Step(0.9f);
        Assert.Empty(events);
        network.Step(0.2f);
        Assert.Equal(["loaded"], events);
        Assert.True(network.IsInterstitialReady(Unit));

        network.ShowInterstitial(Unit);
        Assert.False(network.IsInterstitialReady(Unit));
        Assert.Equal(["loaded", "revenue"], events);

        // The close control is offered only after five seconds.
        network.Showing!.Close();
        // No time has been stepped since the ad was shown, so this first Close must leave it up
        // and add no event.
        Assert.NotNull(network.Showing);
        network.Step(5f);
        network.Showing!.Close();
        Assert.Null(network.Showing);
        Assert.Equal(["loaded", "revenue", "hidden"], events);
    }

    [Theory]
    [InlineData(14.9f, false)]
    [InlineData(15f, true)]
    public void A_rewarded_ad_pays_only_when_watched_for_its_whole_length(float watched, bool rewarded)
    {
        var (network, events) = Started(fill: 1f);
        network.LoadRewardedAd(Unit);
        network.Step(1f);
        network.ShowRewardedAd(Unit);
        // Both lengths are past the five seconds after which an ad can be closed, so "hidden" ends
        // the list either way; 14.9 against 15 decides only the reward.
        network.Step(watched);
        network.Showing!.Close();
        Assert.Equal(rewarded, events.Contains("reward"));
        Assert.Equal("hidden", events[^1]);
    }

    [Fact]
    public void An_unfilled_load_fails_and_showing_nothing_fails_to_display()
    {
        var (network, events) = Started(fill: 0f);
        network.LoadInterstitial(Unit);
        network.Step(1f);
        // The load has just failed, so nothing is ready: showing must report that through an event
        // and must not throw.
        network.ShowInterstitial(Unit);
        Assert.Equal(["failed NoFill", "display failed AdNotReady"], events);
    }

    /// <summary>
    /// Interstitial and rewarded handlers write the same "loaded" and "hidden", so a test that
    /// mixed the two kinds could not tell them apart in the list.
    /// </summary>
    private static (OwnAdNetwork Network, List<string> Events) Started(float fill)
    {
        var settings = new AdNetworkSettings { InitSeconds = 0f, LoadSeconds = 1f, FillRate = fill, AdUnits = [Unit] };
        var network = new OwnAdNetwork(settings, new RandomSource(TestSeed.Pick(1)), null);
        var events = new List<string>();
        network.InterstitialLoaded += (_, _) => events.Add("loaded");
        network.InterstitialLoadFailed += (_, error) => events.Add("failed " + error.Code);
        network.InterstitialAdFailedToDisplay += (_, error, _) => events.Add("display failed " + error.Code);
        network.InterstitialRevenuePaid += (_, _) => events.Add("revenue");
        network.InterstitialHidden += (_, _) => events.Add("hidden");
        network.RewardedAdLoaded += (_, _) => events.Add("loaded");
        network.RewardedAdReceivedReward += (_, _, _) => events.Add("reward");
        network.RewardedAdHidden += (_, _) => events.Add("hidden");
        network.SetSdkKey(Key);
        network.InitializeSdk();
        // With InitSeconds at 0 an empty step is enough to finish the start, and it adds nothing
        // to the load times the tests count.
        network.Step(0f);
        Assert.True(network.IsInitialized);
        return (network, events);
    }
}
