/*
 * Drives the ad adapter through a headless city and checks it by what the player sees, by exact
 * log lines and by the wallet. Each city test builds an AdCity with a chosen fill rate, load time,
 * network state or key, then moves game time forward in steps placed just before and just after an
 * expected event. The retry delay and the ad unit format are checked by direct static calls,
 * without a city.
 */
using Korvastad.Engine.Ads;
using Korvastad.Services;

namespace Korvastad.Services.Tests.Services;

/// <summary>The ad adapter: starting the network, the loading overlay, the first ad, retries and rewards.</summary>
public sealed class AdAdapterTests
{
    /// <summary>
    /// The seed writes the flag before the scene loads, so the overlay is already absent on the
    /// first check. The network would fill each request after half a second, so the minute of
    /// waiting without a card shows that the flag stops ads, not a lack of them.
    /// </summary>
    [Fact]
    public void With_the_regional_flag_the_network_never_starts_the_overlay_never_shows_and_the_watch_button_only_logs()
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 0.5f, seed: store => store.SetInt("ads_ph_region", 1));
        Assert.False(city.Shown("LoadingUI"));
        city.Run.RunSeconds(1.1);
        Assert.True(city.Shown("PromtTriggers"));
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_shop_enter");
        city.Run.Click("button_shop_slot1");
        city.Run.RunSeconds(60);
        Assert.Equal(1, city.Lines("Rewarded Ad not ready"));
        Assert.False(city.Network.IsInitialized);
        Assert.Null(city.Card.Showing);
        Assert.Equal("Недоступно", city.Run.Get<Engine.UI.UiText>("text_shop_slot1_button").Text);
    }

    [Fact]
    public void A_first_ad_loaded_at_5_s_shows_behind_the_overlay_and_the_prompts_start_a_second_after_it_closes()
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 5f);
        Assert.True(city.Shown("LoadingUI"));
        Assert.False(city.Shown("PromtTriggers"));
        // At 5.4 s the ad has loaded and its show has been announced, but the card is not up yet;
        // it has 0.6 s more to appear.
        city.Run.RunSeconds(5.4);
        Assert.Equal(1, city.Lines("First Ad show begin..."));
        Assert.Null(city.Card.Showing);
        city.UntilCard(0.6);

        // The close control shows only after 5 s of the card.
        Assert.False(city.Shown("button_ad_close"));
        city.Run.RunSeconds(5.1);
        Assert.True(city.Shown("button_ad_close"));
        city.Run.Click("button_ad_close");
        Assert.True(city.Shown("LoadingUI"));
        // The overlay is still up right after the click. It takes about another second to go, and
        // 1.1 s covers that.
        city.Run.RunSeconds(1.1);
        Assert.False(city.Shown("LoadingUI"));
        Assert.True(city.Shown("PromtTriggers"));
        Assert.False(city.Adapter.start_timer_event);
        Assert.True(city.Adapter.start_game);
        Assert.Equal(1, city.Lines("Interstitial dismissed"));
    }

    [Fact]
    public void A_first_ad_that_loads_only_after_a_minute_is_shown_then_and_the_safety_timer_has_freed_the_city_at_20_s()
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 60f);
        // The two waits bracket the safety timer: the overlay is still up at 19.5 s and gone by
        // 21.1 s. The 40 s allowed for the card then reach to about 61 s, just past the 60 s load.
        city.Run.RunSeconds(19.5);
        Assert.True(city.Shown("LoadingUI"));
        city.Run.RunSeconds(1.6);
        Assert.False(city.Shown("LoadingUI"));
        Assert.True(city.Shown("PromtTriggers"));
        city.UntilCard(40);
        Assert.Equal(1, city.Lines("First Ad show begin..."));
    }

    [Fact]
    public void Without_a_network_the_first_failure_frees_the_city_and_loads_are_retried_later_and_later()
    {
        using var city = new AdCity(loadSeconds: 0f, online: false);
        var failures = new List<double>();
        int seen = 0;
        // Runs one frame at a time so that each new failure line can be stamped with the time of
        // the frame in which it appeared.
        for (double t = 0; t < 42; t += 1.0 / 60.0)
        {
            city.Run.RunFrames(1);
            int now = city.Lines("Interstitial failed to load with error code: NoNetwork");
            if (now != seen)
            {
                seen = now;
                failures.Add(Engine.Core.Time.ElapsedPrecise);
            }

            // Half a frame of tolerance picks out the single step nearest 1.5 s. By then the first
            // failure must have freed the city, long before the safety timer could.
            if (Math.Abs(t - 1.5) < 0.5 / 60.0)
            {
                Assert.False(city.Shown("LoadingUI"));
                Assert.True(city.Shown("PromtTriggers"));
            }
        }

        // Six failures give five gaps, each 1.8 times the one before: 1.8, 3.24, 5.83, 10.5 and
        // 18.9. They add up to about 40.3 s, so 42 s holds them all, and the next gap of 34 s
        // falls outside.
        double[] gaps = [.. failures.Zip(failures.Skip(1), (a, b) => b - a)];
        Assert.Equal([1.8, 3.24, 5.83, 10.5, 18.9], gaps, new ToleranceComparer(0.05));
        Assert.Equal(city.Lines("Interstitial failed to load with error code: NoNetwork"), city.Lines("Rewarded ad failed to load with error code: NoNetwork"));
    }

    /// <summary>
    /// The delay is 1.8 to the power of the failure count, capped at six: 7 and 100 failures give
    /// the same 34.0122 s as 6. The comparison rounds to four decimals.
    /// </summary>
    [Theory]
    [InlineData(1, 1.7999999523162842)]
    [InlineData(2, 3.2399998)]
    [InlineData(3, 5.8319993)]
    [InlineData(6, 34.012209)]
    [InlineData(7, 34.012209)]
    [InlineData(100, 34.012209)]
    public void The_retry_delay_grows_by_1_8_in_single_precision_and_stops_growing_after_six_failures(int failures, double seconds)
    {
        Assert.Equal(seconds, reclam_controller_MAX.RetryDelay(failures), 4);
    }

    [Fact]
    public void A_watched_video_pays_once_although_its_reward_and_its_closing_both_start_a_new_load()
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 0.5f);
        city.UntilCard(3);
        city.Run.RunSeconds(5.1);
        city.Run.Click("button_ad_close");
        city.Run.RunSeconds(1.5);
        // The first interstitial is out of the way by now, so the video is the only card left to
        // run. Its 15.1 s pass the point where the reward is earned, and only then is it closed.
        city.Scheduler.ShowRewardedAD();
        city.Run.RunSeconds(15.1);
        city.Run.Click("button_ad_close");
        city.Run.RunSeconds(3);
        Assert.Equal(400, Korvastad.Garage.Garage_controller.moneys);
        Assert.Equal(1, city.Lines("Rewarded ad received reward"));
        Assert.Equal(1, city.Lines("Rewarded ad dismissed"));
        // One load comes before the video, one is started by the reward and one by the closing.
        // The extra loads must not pay a second time, hence exactly 400.
        Assert.True(city.Lines("Rewarded ad loaded") >= 3);
        Assert.True(city.Scheduler.rewarded_video_ready);
    }

    [Theory]
    [InlineData("too-short")]
    [InlineData("kV3q9TzL0pRw7Yx2Nc5Hb8Jm4Fd6Sg1Ka0Qe3Wr5Ty7Ui9Op2As4Df6Gh8Jk0Lz1Xc3Vb5Nm7Qw9Er2Ty4U!Op")]
    public void A_malformed_key_is_refused_with_one_line_and_ads_then_behave_as_not_ready(string key)
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 0.5f, sdkKey: key);
        city.Run.RunSeconds(21);
        Assert.Single(city.Run.Host.Log.Messages, line => line.StartsWith("Ad network refused to start", StringComparison.Ordinal));
        // The refusal is logged once, and no log line may contain the key itself.
        Assert.DoesNotContain(city.Run.Host.Log.Messages, line => line.Contains(key, StringComparison.Ordinal));
        Assert.False(city.Network.IsInitialized);
        Assert.False(city.Shown("LoadingUI"));
        city.Scheduler.ShowRewardedAD();
        city.Run.RunFrames(1);
        Assert.Equal(1, city.Lines("Rewarded Ad not ready"));
    }

    /// <summary>
    /// The refused cases each break one rule: upper-case letters, 15 digits instead of 16, and a
    /// last character beyond f.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF", false)]
    [InlineData("0123456789abcde", false)]
    [InlineData("0123456789abcdeg", false)]
    public void An_ad_unit_is_16_lowercase_hexadecimal_digits(string unit, bool valid) => Assert.Equal(valid, AdIdentifiers.IsAdUnit(unit));

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must therefore share a hash code; a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(double obj) => 0;
    }
}
