/*
 * Checks the two upgrade lines, engine power and top speed, from the saved level to the car, the
 * prices and the garage panels, along with the shop's exchanges and its free slot. Most tests seed
 * a store, start a GarageCity on it and compare the garage fields, the car's settings and the
 * shown texts with expected tables. Purchases are checked both in the static wallet and in
 * PrefStore, and refused ones by comparing a snapshot of the saved keys from before and after. One
 * test drives the car to show that the upgrade matters on the road.
 */
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Services;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.Garage.Tests;

public sealed class EngineUpgradeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Builds 14 rows, one per line and level from 0 to 6, with the saved level as the index into
    /// each table. The prices are those of the next level, so level 0 carries 600 money and 1 part
    /// for power, and level 6 carries zeros because nothing is left to buy.
    /// </summary>
    public static TheoryData<string, int, float, int, int, float> Levels()
    {
        var rows = new TheoryData<string, int, float, int, int, float>();
        float[] power = [73, 85, 95, 110, 130, 155, 185];
        int[] powerMoney = [600, 1500, 2500, 3800, 5500, 8000, 0];
        int[] powerGold = [1, 2, 3, 4, 6, 10, 0];
        float[] powerBar = [1.5f, 2.9f, 4.3f, 5.7f, 7.1f, 8.5f, 10f];
        float[] limit = [110, 120, 135, 150, 170, 190, 250];
        int[] speedMoney = [500, 1200, 2000, 3300, 4500, 6500, 0];
        int[] speedGold = [1, 2, 3, 4, 5, 7, 0];
        float[] speedBar = [2.3f, 3.4f, 4.7f, 6.1f, 7.4f, 8.7f, 10f];
        for (int level = 0; level <= 6; level++)
        {
            rows.Add("power", level, power[level], powerMoney[level], powerGold[level], powerBar[level]);
            rows.Add("speed", level, limit[level], speedMoney[level], speedGold[level], speedBar[level]);
        }

        return rows;
    }

    /// <summary>A saved level reaches the car, the prices, the bar, the lamps and the panels from the first frame.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_writes_its_car_setting_next_price_bar_lamps_and_panels(string line, int level, float carValue, int money, int gold, float bar)
    {
        bool power = line == "power";
        // Only the line under test is seeded; the other stays at its default level.
        using var city = new GarageCity(store => store.SetInt(power ? SavedKeys.power_engine_lvl_save : SavedKeys.maxspeed_lvl_save, level));
        var garage = city.Garage;

        // Read before any click, so the saved level must have reached the car and the garage
        // fields without a visit to the garage.
        Assert.Equal(carValue, power ? city.Car.EnginePower : city.Car.MaxForwardSpeedKmh);
        Assert.Equal(money, power ? garage.current_cost_money_upgrade_powerengine : garage.current_cost_money_upgrade_maxspeed);
        Assert.Equal(gold, power ? garage.current_cost_goldparts_upgrade_powerengine : garage.current_cost_goldparts_upgrade_maxspeed);
        Assert.Equal(bar, power ? garage.feature_power_float : garage.feature_speed_float);

        city.Run.Click("button_garage_enter");
        city.Run.Click("button_upgrade_enter");
        string stem = power ? "green_powerengine_lvl_" : "green_maxspeed_lvl_";
        for (int lamp = 1; lamp <= 6; lamp++)
        {
            // Lamps light up to and including the level: at level 3 lamps 1 to 3 are on and 4 to 6
            // are off, and at level 0 none is.
            Assert.Equal(lamp <= level, city.Shown(stem + lamp));
        }

        string shortName = power ? "power" : "speed";
        Assert.Equal(level < 6, city.Shown("buttonpanel_cost_" + shortName + "upgrade"));
        Assert.Equal(level == 6, city.Shown("textobj_button_upgrade_" + shortName + "_maxlvl"));
        // The cost texts are compared at level 6 too, where the panel around them is hidden and
        // they read 0.
        Assert.Equal(money.ToString(), city.Text("text_button_upgrade_" + shortName + "_money_cost"));
        Assert.Equal(gold.ToString(), city.Text("text_button_upgrade_" + shortName + "_goldpart_cost"));
        // The invariant culture keeps the decimal point the same on a machine whose own format
        // uses a comma; 10 is shown as 10.0.
        Assert.Equal(bar.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), city.Text("text_feature_" + shortName + "_float"));
        Assert.Equal(bar / 10f, city.Run.Find("feature_" + shortName + "_line").Transform.LocalScale.X, 5);
        Assert.Equal((power ? "power (" : "speed (") + level + ")", city.Text(power ? "text_upgrade_powerengine_name" : "text_upgrade_maxspeed_name"));
    }

    /// <summary>A level written by hand beyond its table reads as the nearest level the table has, everywhere it shows.</summary>
    [Theory]
    [InlineData("power", 999999, 6)]
    [InlineData("speed", 7, 6)]
    [InlineData("power", -3, 0)]
    [InlineData("speed", int.MinValue, 0)]
    public void A_level_out_of_its_table_is_taken_as_the_nearest_level(string line, int stored, int level)
    {
        bool power = line == "power";
        using var city = new GarageCity(store => store.SetInt(power ? SavedKeys.power_engine_lvl_save : SavedKeys.maxspeed_lvl_save, stored));
        var garage = city.Garage;
        // Only the two ends of the table are needed, since a stored level out of range can land on
        // nothing but 0 or 6.
        float[] carValues = power ? [73, 185] : [110, 250];

        Assert.Equal(level, power ? garage.power_engine_lvl : garage.maxspeed_lvl);
        // Level 0 takes the first value and level 6 the second: 999999 stored for power reads as
        // level 6 and 185.
        Assert.Equal(carValues[level == 0 ? 0 : 1], power ? city.Car.EnginePower : city.Car.MaxForwardSpeedKmh);
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_upgrade_enter");
        string shortName = power ? "power" : "speed";
        Assert.Equal(level == 6, city.Shown("textobj_button_upgrade_" + shortName + "_maxlvl"));
        Assert.Equal(level < 6, city.Shown("buttonpanel_cost_" + shortName + "upgrade"));
        Assert.Equal((power ? "power (" : "speed (") + level + ")", city.Text(power ? "text_upgrade_powerengine_name" : "text_upgrade_maxspeed_name"));
    }

    /// <summary>Full throttle down the open road from a standing start: the upgraded engine is felt.</summary>
    [Fact]
    public void A_fully_upgraded_engine_pulls_the_car_away_faster()
    {
        // Starts a separate city with both lines at the given level, drives for the given time and
        // returns the speed reached. Both calls share the same start, heading and settling time,
        // so the level is the only difference between them.
        float Speed(int level, double seconds)
        {
            using var city = new GarageCity(store =>
            {
                store.SetInt(SavedKeys.power_engine_lvl_save, level);
                store.SetInt(SavedKeys.maxspeed_lvl_save, level);
            });
            var car = city.Car;
            car.Transform.SetPositionAndRotation(new System.Numerics.Vector3(1060f, 20.7f, 777.25f), Korvastad.Engine.Core.MathX.Euler(0f, 90f, 0f));
            // Clears whatever motion the car had before it was moved, so the run begins from rest.
            car.Body!.Velocity = System.Numerics.Vector3.Zero;
            // Half a second lets the car settle on the road before the throttle opens.
            city.Run.RunSeconds(0.5);
            // Replacing the input source holds the throttle fully open without any key, and it
            // stays in place until the city is disposed.
            car.Input = new FullThrottle();
            city.Run.RunSeconds(seconds);
            return car.SpeedKmh;
        }

        float stock = Speed(0, 4);
        float tuned = Speed(6, 4);
        output.WriteLine($"after 4 s at full throttle: stock {stock:0.0} km/h, fully upgraded {tuned:0.0} km/h");
        // The margin is relative: if the stock car reached 50 km/h, the tuned one would have to
        // pass 70.
        Assert.True(tuned > stock * 1.4f, $"stock {stock:0.0} km/h, tuned {tuned:0.0} km/h after 4 s");
    }

    /// <summary>
    /// A constant driver that goes straight ahead, so steering and braking cannot add differences
    /// between the runs.
    /// </summary>
    private sealed class FullThrottle : IVehicleInput
    {
        public float Throttle => 1f;

        public float Steer => 0f;

        public bool Handbrake => false;

        public bool Shift => false;
    }

    /// <summary>
    /// The rows fit a bar that starts at 3.6 and rises evenly with the sum of the two levels to 10
    /// at 12. Levels 1 and 2 sum to 3 and give 3.6 + 3 x 6.4 / 12 = 5.2, while 3 with 3 and 6 with
    /// 0 both sum to 6 and give 6.8.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3.6f, "3.6")]
    [InlineData(3, 3, 6.8f, "6.8")]
    [InlineData(6, 0, 6.8f, "6.8")]
    [InlineData(1, 2, 5.2f, "5.2")]
    [InlineData(6, 6, 10f, "10.0")]
    public void The_control_bar_grows_with_both_lines_together(int power, int speed, float control, string shown)
    {
        using var city = new GarageCity(store =>
        {
            store.SetInt(SavedKeys.power_engine_lvl_save, power);
            store.SetInt(SavedKeys.maxspeed_lvl_save, speed);
        });

        Assert.Equal(control, city.Garage.feature_control_float, 4);
        Assert.Equal(shown, city.Text("text_feature_control_float"));
        Assert.Equal(control / 10f, city.Run.Find("feature_control_line").Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_saved_level_out_of_range_is_clamped_and_applied_at_the_next_refresh()
    {
        using var city = new GarageCity(store => store.SetInt(SavedKeys.power_engine_lvl_save, 9));
        // The level is already clamped when the city has started; the car's power is read only
        // after the garage has been entered.
        Assert.Equal(6, city.Garage.power_engine_lvl);
        city.Run.Click("button_garage_enter");
        Assert.Equal(185f, city.Car.EnginePower);
    }

    /// <summary>
    /// The first level costs 600 money and 1 part for power, 500 and 1 for speed. Rows with the
    /// exact price buy it; the others lack either money or the part.
    /// </summary>
    [Theory]
    [InlineData("button_upgrade_powerengine", 600, 1, true)]
    [InlineData("button_upgrade_powerengine", 599, 1, false)]
    [InlineData("button_upgrade_powerengine", 600, 0, false)]
    [InlineData("button_upgrade_maxspeed", 500, 1, true)]
    [InlineData("button_upgrade_maxspeed", 499, 5, false)]
    public void A_level_paid_exactly_is_bought_and_saved_and_one_unit_short_opens_the_shop_and_changes_nothing(string button, int money, int gold, bool bought)
    {
        bool power = button.EndsWith("powerengine", StringComparison.Ordinal);
        using var city = new GarageCity(store =>
        {
            store.SetInt(SavedKeys.moneys_save, money);
            store.SetInt(SavedKeys.goldparts_save, gold);
        });
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_upgrade_enter");
        // Snapshot of the saved keys, taken after the pages are open so that only the click itself
        // can change it.
        string before = city.Keys();
        // The flag is static and may carry a value from earlier, so it is cleared to let both
        // branches see what this click does.
        rotator_reclam.reclam_on_easy = false;

        city.Run.Click(button);

        var garage = city.Garage;
        if (bought)
        {
            Assert.Equal(0, Korvastad.Garage.Garage_controller.moneys);
            // Each paid row holds exactly the money of the price, so money ends at zero and parts
            // drop by one.
            Assert.Equal(gold - 1, Korvastad.Garage.Garage_controller.gold_parts);
            Assert.Equal(1, power ? garage.power_engine_lvl : garage.maxspeed_lvl);
            // The store is read as well as the fields, because a level kept only in memory would
            // be lost at the next start.
            Assert.Equal(1, PrefStore.GetInt(power ? SavedKeys.power_engine_lvl_save : SavedKeys.maxspeed_lvl_save));
            Assert.Equal(0, PrefStore.GetInt(SavedKeys.moneys_save));
            Assert.Equal(gold - 1, PrefStore.GetInt(SavedKeys.goldparts_save));
            Assert.Equal(power ? 85f : 120f, power ? city.Car.EnginePower : city.Car.MaxForwardSpeedKmh);
            // The panel must already show the price of level 2: 1500 money for power or 1200 for
            // speed, with 2 parts for either.
            Assert.Equal(power ? "1500" : "1200", city.Text(power ? "text_button_upgrade_power_money_cost" : "text_button_upgrade_speed_money_cost"));
            Assert.Equal("2", city.Text(power ? "text_button_upgrade_power_goldpart_cost" : "text_button_upgrade_speed_goldpart_cost"));
            Assert.True(city.Shown(power ? "green_powerengine_lvl_1" : "green_maxspeed_lvl_1"));
            Assert.True(rotator_reclam.reclam_on_easy);
            Assert.False(city.Shown("ui_shoppanel"));
        }
        else
        {
            // First a moment's word on what is missing, then the shop.
            Assert.False(city.Shown("ui_shoppanel"));
            Assert.True(city.Shown("panel_short_notice"));
            // The expected text follows from the row: 599 with 1 part lacks money, 600 with 0
            // parts lacks parts.
            Assert.Equal(money < (power ? 600 : 500) ? "not enough money" : "not enough gold parts", city.Text("panel_short_notice_text"));
            // Long enough for the notice to end and the shop to take its place.
            city.Run.RunSeconds(0.9);
            Assert.False(city.Shown("panel_short_notice"));
            Assert.True(city.Shown("ui_shoppanel"));
            Assert.Equal(money, Korvastad.Garage.Garage_controller.moneys);
            Assert.Equal(gold, Korvastad.Garage.Garage_controller.gold_parts);
            Assert.Equal(0, power ? garage.power_engine_lvl : garage.maxspeed_lvl);
            Assert.Equal(power ? 73f : 110f, power ? city.Car.EnginePower : city.Car.MaxForwardSpeedKmh);
            // A refused purchase must write nothing to the store, not even unchanged values under
            // new keys.
            Assert.Equal(before, city.Keys());
            Assert.False(rotator_reclam.reclam_on_easy);
        }
    }

    [Fact]
    public void The_bought_level_survives_a_restart_and_drives_the_car_before_any_garage_visit()
    {
        using var city = new GarageCity(store =>
        {
            store.SetInt(SavedKeys.moneys_save, 2000);
            store.SetInt(SavedKeys.goldparts_save, 3);
        });
        // The purchase handlers are called directly, so the garage is not opened either before or
        // after the restart.
        city.Garage.button_upgrade_powerengine();
        city.Garage.button_upgrade_maxspeed();
        // 2000 less 600 for power and 500 for speed leaves 900, and the 3 parts drop to 1.
        Assert.Equal(900, Korvastad.Garage.Garage_controller.moneys);

        // After the restart the levels, the car's settings and the wallet can only come from what
        // the purchases saved.
        city.Restart();
        Assert.Equal(1, city.Garage.power_engine_lvl);
        Assert.Equal(1, city.Garage.maxspeed_lvl);
        Assert.Equal(85f, city.Car.EnginePower);
        Assert.Equal(120f, city.Car.MaxForwardSpeedKmh);
        Assert.Equal(900, Korvastad.Garage.Garage_controller.moneys);
        Assert.Equal(1, Korvastad.Garage.Garage_controller.gold_parts);
    }

    /// <summary>
    /// One part brings 500 money and 800 money bring one part. The first four rows sit at those
    /// limits: no part to give, 10 growing to 510, 799 refused and 800 spent to zero.
    /// </summary>
    [Theory]
    [InlineData("button_shop_change_parts_to_money", 0, 0, 0, 0, false)]
    [InlineData("button_shop_change_parts_to_money", 10, 1, 510, 0, true)]
    [InlineData("button_shop_change_money_to_parts", 799, 2, 799, 2, false)]
    [InlineData("button_shop_change_money_to_parts", 800, 2, 0, 3, true)]
    [InlineData("button_shop_change_parts_to_money", int.MaxValue - 100, 1, int.MaxValue, 0, true)]
    [InlineData("button_shop_change_money_to_parts", 1000, int.MaxValue, 200, int.MaxValue, true)]
    public void The_exchanges_pay_at_their_edges_and_never_wrap_the_wallet(string button, int money, int gold, int moneyAfter, int goldAfter, bool exchanged)
    {
        using var city = new GarageCity(store =>
        {
            store.SetInt(SavedKeys.moneys_save, money);
            store.SetInt(SavedKeys.goldparts_save, gold);
        });
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_shop_enter");
        string before = city.Keys();

        // The rows name the exchange and this picks its shop button: slot 2 sells a part, slot 3
        // buys one.
        city.Run.Click(button == "button_shop_change_parts_to_money" ? "button_shop_slot2" : "button_shop_slot3");

        // Near the top of int the gain stops at int.MaxValue: adding 500 to int.MaxValue - 100
        // would wrap to a negative number. The price is still taken, so the part is spent, and in
        // the last row 1000 money drops to 200 while the parts stay full.
        Assert.Equal(moneyAfter, Korvastad.Garage.Garage_controller.moneys);
        Assert.Equal(goldAfter, Korvastad.Garage.Garage_controller.gold_parts);
        Assert.Equal(moneyAfter.ToString(), city.Text("text_money"));
        if (exchanged)
        {
            Assert.Equal(moneyAfter, PrefStore.GetInt(SavedKeys.moneys_save));
            Assert.Equal(goldAfter, PrefStore.GetInt(SavedKeys.goldparts_save));
        }
        else
        {
            // A refused exchange leaves the saved keys exactly as they were.
            Assert.Equal(before, city.Keys());
        }
    }

    [Fact]
    public void The_free_slot_says_it_is_unavailable_while_no_video_is_loaded_and_pressing_it_pays_nothing()
    {
        using var city = new GarageCity();
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_shop_enter");
        string before = city.Keys();

        Assert.Equal("Недоступно", city.Text("text_shop_slot1_button"));
        Assert.True(city.Run.Get<UiButton>("button_shop_slot1").LooksUnavailable);
        Assert.Equal("1", city.Text("text_shop_slot2_button"));
        Assert.Equal("800", city.Text("text_shop_slot3_button"));
        city.Run.Click("button_shop_slot1");
        city.Run.RunFrames(1);
        // The log message shows that the press reached the video request and was turned down
        // there, so the unchanged wallet is not the result of a click that missed.
        Assert.Contains("Rewarded Ad not ready", city.Run.Host.Log.Messages);
        Assert.Equal(0, Korvastad.Garage.Garage_controller.moneys);
        Assert.Equal(before, city.Keys());
    }
}
