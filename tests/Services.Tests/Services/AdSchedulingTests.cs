/*
 * Checks when the city asks for an interstitial and what a watched video pays. Most tests use a
 * network without ads, so each request that gets through leaves one log line to count; the video
 * tests use one that fills. Requests come from garage flags, from getting into the car and from
 * the driving countdown, and they share a cool-down held in the scheduler's global_timer. The
 * flags, the driving state and the wallet are static, so these tests rely on not running in
 * parallel.
 */
using Korvastad.Driving;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Garage;
using Korvastad.Services;

namespace Korvastad.Services.Tests.Services;

/// <summary>When the city asks for interstitials, the driving countdown, and the watch-video button's reward.</summary>
public sealed class AdSchedulingTests
{
    // With a network that fills nothing every request that passes the gate is logged as "Ad not ready".
    private const string Request = "Ad not ready";

    [Fact]
    public void Garage_actions_ask_for_nothing_in_the_first_16_and_a_half_seconds_and_then_once_per_16_seconds()
    {
        using var city = new AdCity();
        for (int second = 0; second < 16; second++)
        {
            rotator_reclam.reclam_on_easy = true;
            city.Run.RunSeconds(1);
        }

        // With the frames around it this reaches about 16.4 s, still short of the gate. The next
        // 0.2 s carry the clock past 16.5 s, and the first request gets through.
        city.Run.RunSeconds(0.35);
        rotator_reclam.reclam_on_easy = true;
        city.Run.RunFrames(1);
        Assert.Equal(0, city.Lines(Request));

        city.Run.RunSeconds(0.2);
        rotator_reclam.reclam_on_hard = true;
        city.Run.RunFrames(1);
        Assert.Equal(1, city.Lines(Request));

        // Ten seconds later the 16 added seconds still lock the gate.
        city.Run.RunSeconds(10);
        rotator_reclam.reclam_on_easy = true;
        city.Run.RunFrames(1);
        Assert.Equal(1, city.Lines(Request));

        // Together with the ten seconds above this makes 16.5 s since the first request, so the
        // gate is open again. Two flags and a car entry then fall into the same frame, yet only
        // one request may come of them.
        city.Run.RunSeconds(6.5);
        rotator_reclam.reclam_on_easy = true;
        rotator_reclam.reclam_on_hard = true;
        city.Scheduler.GetComponent<rotator_reclam>()!.Reclam_Get_in_car();
        city.Run.RunFrames(1);
        Assert.Equal(1 + 1, city.Lines(Request));
    }

    /// <summary>
    /// The two sizes sit on either side of the limit: 1000 MB is still refused and 1001 MB is the
    /// first to ask.
    /// </summary>
    [Theory]
    [InlineData(1000, 0)]
    [InlineData(1001, 1)]
    public void A_machine_with_1000_MB_or_less_never_asks_for_ads_on_garage_actions(int memoryMb, int requests)
    {
        using var city = new AdCity(memoryMb: memoryMb);
        city.Run.RunSeconds(17);
        rotator_reclam.reclam_on_easy = true;
        city.Run.RunFrames(2);
        Assert.Equal(requests, city.Lines(Request));
        // On the small machine the flag stays raised because nothing takes it; on the other one it
        // has been lowered again.
        Assert.Equal(memoryMb <= 1000, rotator_reclam.reclam_on_easy);

        // The driving countdown still asks on such a machine.
        city.Scheduler.global_timer = 0f;
        city.Scheduler.ShowAdsTimer();
        // The countdown lasts five seconds and asks at its end. Clearing global_timer beforehand
        // matters for the 1001 MB case, where the first request has locked the gate again.
        city.Run.RunSeconds(5.1);
        Assert.Equal(requests + 1, city.Lines(Request));
    }

    [Fact]
    public void Getting_into_the_car_100_times_beyond_the_gate_asks_for_about_a_quarter_of_them()
    {
        using var city = new AdCity();
        var rotator = city.Scheduler.GetComponent<rotator_reclam>()!;
        for (int entry = 0; entry < 100; entry++)
        {
            // As if more than 16 seconds had passed since the last request.
            city.Scheduler.global_timer = 0f;
            rotator.Reclam_Get_in_car();
            city.Run.RunFrames(1);
        }

        Assert.Equal(100, city.Run.Host.Log.Messages.Count(line => line.StartsWith("ADS Random get in car", StringComparison.Ordinal)));
        // With the gate held open each lucky draw must become a request, so the two counts have to
        // match. A quarter of 100 is 25, and the range allows 12 either way for chance.
        int asked = city.Lines("ads_get_in_car");
        Assert.Equal(asked, city.Lines(Request));
        Assert.InRange(asked, 13, 37);
    }

    [Theory]
    [InlineData(0f, " sec. before advertising is show")]
    [InlineData(1f, " сек. до показа рекламы")]
    public void The_countdown_reads_5_to_0_in_the_saved_language_and_then_hides_and_asks_for_an_ad(float language, string suffix)
    {
        using var city = new AdCity(seed: store => store.SetFloat("language", language));
        // Waits out the opening cool-down; otherwise the request at the end of the countdown would
        // be held back.
        city.Run.RunSeconds(17);
        var text = city.Run.Get<UiText>("text_timeout_ads");
        city.Scheduler.ShowAdsTimer();
        var seen = new List<string>();
        while (city.Shown("TextTimeOutAd"))
        {
            city.Run.RunFrames(1);
            // Keeps a text only when it differs from the last one, so the list shows the order of
            // the numbers and not how many frames each stayed up.
            if (seen.Count == 0 || seen[^1] != text.Text)
            {
                seen.Add(text.Text);
            }
        }

        Assert.Equal(["5", "4", "3", "2", "1", "0"], seen.Select(line => line.Replace(suffix, "", StringComparison.Ordinal)));
        Assert.All(seen, line => Assert.EndsWith(suffix, line, StringComparison.Ordinal));
        Assert.Equal(1, city.Lines(Request));
        Assert.False(city.Scheduler.timer_show_ads_in_game);
    }

    [Fact]
    public void Walking_or_sitting_in_a_car_that_stands_still_never_runs_the_driving_timer()
    {
        using var city = new AdCity();
        city.Run.RunSeconds(60);
        // 40 is the value the timer starts from. It must be untouched after a minute on foot and
        // after another minute in a car that does not move.
        Assert.Equal(40f, city.Scheduler.driving_time_to_ads);

        GameControl.driving = true;
        city.Run.RunSeconds(60);
        Assert.Equal(40f, city.Scheduler.driving_time_to_ads);
        Assert.False(city.Shown("TextTimeOutAd"));
    }

    [Fact]
    public void Forty_seconds_of_driving_faster_than_5_after_the_cool_down_bring_the_countdown_and_then_a_request()
    {
        using var city = new AdCity();
        var car = city.Run.Find(Scenes.CityActors.CarName);
        var body = car.GetComponent<Engine.Physics.Rigidbody>()!;
        city.Run.Find("Main Camera").GetComponent<Engine.Vehicles.VehicleCamera>()!.Target = car.GetComponent<Engine.Vehicles.VehicleController>();
        GameControl.driving = true;

        // The car rolls at about 9 km/h; the timer waits for the cool-down, then counts 40 s of it.
        bool Rolling()
        {
            // The condition also does the driving: each time it is checked it sets the forward
            // speed again, so the car cannot slow down. The vertical speed is kept, which leaves
            // falling and ground contact to the physics.
            body.Velocity = new System.Numerics.Vector3(0f, body.Velocity.Y, 2.5f);
            return city.Shown("TextTimeOutAd");
        }

        // The cool-down of a little over 16 s plus 40 s of driving puts the countdown between 56
        // and 58 s, which the two calls bracket.
        Assert.False(city.Run.Host.RunUntil(Rolling, 56));
        Assert.True(city.Run.Host.RunUntil(Rolling, 2));
        // Once the countdown is showing, the driving timer already holds a fresh value of 40 to 89
        // for the next round. No request has been made yet; it follows when the five seconds are
        // over.
        Assert.InRange(city.Scheduler.driving_time_to_ads, 40f, 89f);
        Assert.Equal(0, city.Lines(Request));
        Assert.True(city.Run.Host.RunUntil(() => city.Lines(Request) == 1, 5.2));
        Assert.False(city.Shown("TextTimeOutAd"));
    }

    [Fact]
    public void A_watched_video_pays_400_once_and_the_button_counts_down_from_30()
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 0.5f);

        // The first interstitial comes by itself; the player closes it once the close control shows.
        city.UntilCard(3);
        city.Run.RunSeconds(5.1);
        city.Run.Click("button_ad_close");
        city.Run.RunSeconds(1.5);

        city.Run.Click("button_garage_enter");
        city.Run.Click("button_shop_enter");
        var label = city.Run.Get<UiText>("text_shop_slot1_button");
        var slot = city.Run.Get<UiButton>("button_shop_slot1");
        Assert.Equal("СМОТРЕТЬ", label.Text);
        Assert.False(slot.LooksUnavailable);
        city.Run.Click("button_shop_slot1");
        Assert.NotNull(city.Card.Showing);
        // Game time stands still behind the card, while the card's own clock goes on and can still
        // reach the reward.
        Assert.Equal(0f, Engine.Core.Time.TimeScale);

        // Fifteen seconds of watching earn the reward; closing then starts the wait.
        city.Run.RunSeconds(15.1);
        // The money is paid while the card is still open, and both the running total and the saved
        // key must hold it.
        Assert.Equal(400, Garage_controller.moneys);
        Assert.Equal(400, PrefStore.GetInt("moneys_save", 0));
        city.Run.Click("button_ad_close");
        Assert.Equal(1f, Engine.Core.Time.TimeScale);

        var seen = new List<string>();
        // 31 seconds of frames cover the 30 s wait and the return of the ready word. The label is
        // read before each frame runs, so the state right after closing is seen too.
        for (int frame = 0; frame < 31 * 60; frame++)
        {
            if (seen.Count == 0 || seen[^1] != label.Text)
            {
                seen.Add(label.Text);
            }

            // The countdown is drawn as a button that cannot act; the ready word as one that can.
            Assert.Equal(label.Text.StartsWith("Wait: ", StringComparison.Ordinal), slot.LooksUnavailable);

            // Frame 600 is ten seconds in, with about 20 s still to count.
            if (frame == 600)
            {
                // Pressing while it counts down does nothing.
                city.Run.Click("button_shop_slot1");
                Assert.Null(city.Card.Showing);
            }

            city.Run.RunFrames(1);
        }

        var expected = Enumerable.Range(1, 30).Reverse().Select(n => "Wait: " + n).Append("СМОТРЕТЬ");
        // The ready word may still be there on the first reading, so it is skipped at the start;
        // after that come 30 down to 1 and the ready word once more.
        Assert.Equal(expected, seen.SkipWhile(text => text == "СМОТРЕТЬ"));
        Assert.Equal(400, Garage_controller.moneys);
        Assert.Equal(1, city.Lines("+400 moneys"));
    }

    [Fact]
    public void Closing_a_video_early_pays_nothing()
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 0.5f);
        city.UntilCard(3);
        city.Run.RunSeconds(5.1);
        city.Run.Click("button_ad_close");
        city.Run.RunSeconds(1.5);
        city.Scheduler.ShowRewardedAD();
        // Ten seconds fall short of the fifteen that earn the reward. The 20 s after closing leave
        // room for a late payment to show up.
        city.Run.RunSeconds(10);
        city.Run.Click("button_ad_close");
        city.Run.RunSeconds(20);
        Assert.Equal(0, Garage_controller.moneys);
        Assert.Equal(1, city.Lines("Rewarded ad dismissed"));
        Assert.Equal(0, city.Lines("+400 moneys"));
    }
}
