/*
 * Checks how the garage shows what the wallet can and cannot pay for on the upgrade, shop and
 * tuning pages. Each test seeds a store with money, parts or bought items, opens a GarageCity on
 * it and reaches the page by clicking the same buttons as a player. A frame usually runs before
 * the state is read, because button looks and shortfall texts follow the wallet from frame to
 * frame. The notice test also covers timing: a refused purchase shows a short notice first and
 * opens the shop afterwards.
 */
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Testing.Harness;

namespace Korvastad.Garage.Tests;

public sealed class ButtonStateTests
{
    // The first levels cost 600 money and 1 part (power) and 500 and 1 (speed); the exchanges take 1 part or 800.
    [Theory]
    [InlineData("button_upgrade_powerengine", "text_upgrade_short_power", 600, 1, 0f, null)]
    [InlineData("button_upgrade_powerengine", "text_upgrade_short_power", 599, 1, 0f, "not enough money")]
    [InlineData("button_upgrade_powerengine", "text_upgrade_short_power", 600, 0, 0f, "not enough gold parts")]
    [InlineData("button_upgrade_powerengine", "text_upgrade_short_power", 0, 0, 0f, "not enough money and parts")]
    [InlineData("button_upgrade_powerengine", "text_upgrade_short_power", 0, 0, 1f, "не хватает денег и деталей")]
    [InlineData("button_upgrade_maxspeed", "text_upgrade_short_speed", 500, 1, 0f, null)]
    [InlineData("button_upgrade_maxspeed", "text_upgrade_short_speed", 499, 9, 1f, "не хватает денег")]
    [InlineData("button_upgrade_maxspeed", "text_upgrade_short_speed", 9000, 0, 1f, "не хватает деталей")]
    [InlineData("button_shop_slot2", "text_shop_slot_short_2", 0, 1, 0f, null)]
    [InlineData("button_shop_slot2", "text_shop_slot_short_2", 5000, 0, 0f, "not enough gold parts")]
    [InlineData("button_shop_slot3", "text_shop_slot_short_3", 800, 0, 0f, null)]
    [InlineData("button_shop_slot3", "text_shop_slot_short_3", 799, 7, 1f, "не хватает денег")]
    public void A_button_the_wallet_cannot_pay_for_is_drawn_unavailable_with_what_it_lacks_under_it(string button, string reason, int money, int gold, float language, string? lacks)
    {
        // The wallet is seeded before the city starts, so the page opens with these amounts
        // already in place.
        using var city = new GarageCity(store =>
        {
            store.SetInt(SavedKeys.moneys_save, money);
            store.SetInt(SavedKeys.goldparts_save, gold);
            store.SetFloat(SavedKeys.language, language);
        });
        city.Run.Click("button_garage_enter");
        // Shop slots and upgrade buttons sit on different pages, and the prefix of the button's
        // name tells which one to open.
        city.Run.Click(button.StartsWith("button_shop", StringComparison.Ordinal) ? "button_shop_enter" : "button_upgrade_enter");
        city.Run.RunFrames(1);

        // A null shortfall stands for a price that can be paid: the button then looks normal and
        // the text under it is hidden. At 600 money and 1 part the power level is payable, at 599
        // it is not.
        Assert.Equal(lacks != null, city.Run.Get<UiButton>(button).LooksUnavailable);
        Assert.Equal(lacks != null, city.Shown(reason));
        if (lacks != null)
        {
            Assert.Equal(lacks, city.Text(reason));
        }
    }

    [Fact]
    public void Money_that_arrives_while_the_page_is_open_brings_the_button_back_and_a_bought_level_sets_the_next_price()
    {
        using var city = new GarageCity(store =>
        {
            store.SetInt(SavedKeys.moneys_save, 100);
            store.SetInt(SavedKeys.goldparts_save, 3);
        });
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_upgrade_enter");
        var buy = city.Run.Get<UiButton>("button_upgrade_powerengine");
        Assert.True(buy.LooksUnavailable);

        // Written straight to the static wallet, not through the store, to show that an open page
        // notices the change on its next frame.
        Garage_controller.moneys = 600;
        city.Run.RunFrames(1);
        Assert.False(buy.LooksUnavailable);
        Assert.False(city.Shown("text_upgrade_short_power"));

        // Level 1 is bought with everything; level 2 costs 1500 and 2 parts, and 2 parts are left.
        city.Run.Click("button_upgrade_powerengine");
        // The purchase takes 600 money and 1 of 3 parts. That leaves 0 and 2, so the next level
        // lacks money only and the text must not mention parts.
        Assert.Equal(1, city.Garage.power_engine_lvl);
        city.Run.RunFrames(1);
        Assert.True(buy.LooksUnavailable);
        Assert.Equal("not enough money", city.Text("text_upgrade_short_power"));
    }

    [Fact]
    public void At_the_last_level_the_buy_button_and_its_shortfall_give_way_to_the_max_level_mark()
    {
        // Level 6 is the last one; the wallet is left unseeded so that a shortfall would show if
        // the level did not suppress it.
        using var city = new GarageCity(store => store.SetInt(SavedKeys.power_engine_lvl_save, 6));
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_upgrade_enter");
        city.Run.RunFrames(1);

        Assert.False(city.Shown("button_upgrade_powerengine"));
        Assert.False(city.Shown("text_upgrade_short_power"));
        Assert.True(city.Shown("textobj_button_upgrade_power_maxlvl"));
        // The speed line is still at its first level and cannot be paid for, so its shortfall
        // stays: the maximum of one line does not hide the other's text.
        Assert.True(city.Shown("text_upgrade_short_speed"));
    }

    [Fact]
    public void Clicks_while_the_notice_stands_open_the_shop_once_and_leaving_the_garage_meanwhile_stays_left()
    {
        // With nothing in the wallet, each buy click is refused and starts the notice.
        using var city = new GarageCity();
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_upgrade_enter");
        city.Run.Click("button_upgrade_powerengine");
        city.Run.RunSeconds(0.3);
        // The second refused click lands while the first notice still stands.
        city.Run.Click("button_upgrade_maxspeed");
        Assert.Equal("not enough money and parts", city.Text("panel_short_notice_text"));
        // Together with the 0.3 s above this is about 0.9 s after the first click, by which time
        // the notice has ended and the shop is open.
        city.Run.RunSeconds(0.6);
        Assert.True(city.Shown("ui_shoppanel"));
        Assert.False(city.Shown("panel_short_notice"));

        // Closing the shop and clicking again starts a new notice, and the garage is left before
        // it runs out.
        city.Run.Click("button_shop_exit");
        city.Run.Click("button_upgrade_powerengine");
        city.Run.Click("button_upgrade_exit_to_maingarage");
        city.Run.Click("button_garage_exit");
        // One second outlasts the notice, so a shop opening that was still pending would have
        // happened by now.
        city.Run.RunSeconds(1);
        Assert.False(city.Garage.garage_active);
        Assert.False(city.Shown("ui_shoppanel"));
        Assert.False(city.Shown("panel_short_notice"));
    }
    // Tints cost 200, suspensions 400, paints 300, wheel set 2 1500 and spoiler 1 1200; a bought part costs nothing.
    [Theory]
    [InlineData("tinted", "Button_select_tinted50", "text_cost_moneys_tinted50", 199, false, true)]
    [InlineData("tinted", "Button_select_tinted50", "text_cost_moneys_tinted50", 200, false, false)]
    [InlineData("suspens", "Button_select_suspens_up", "text_cost_moneys_suspens_up", 399, false, true)]
    [InlineData("colors", "Button_select_colorrandom", "text_cost_moneys_colorrandom", 299, false, true)]
    [InlineData("wheels", "Button_select_wheel2", "text_cost_moneys_wheel2", 1499, false, true)]
    [InlineData("wheels", "Button_select_wheel2", "text_cost_moneys_wheel2", 1500, false, false)]
    [InlineData("wheels", "Button_select_wheel2", null, 0, true, false)]
    [InlineData("spoiler", "Button_select_spoiler1", "text_cost_moneys_spoiler1", 1199, false, true)]
    public void A_tuning_option_the_wallet_cannot_pay_for_is_drawn_unavailable_with_its_price_marked(string tab, string button, string? price, int money, bool wheelBought, bool unavailable)
    {
        using var city = new GarageCity(store =>
        {
            store.SetInt(SavedKeys.moneys_save, money);
            // A bought wheel set is stored as its own flag. The row that uses it has no money at
            // all, which shows that owning the part is enough to keep the button available.
            if (wheelBought)
            {
                store.SetInt(SavedKeys.wheel2_purchased_save, 1);
            }
        });
        city.OpenTuning();
        // The tab's button name is built from the row, for example
        // button_select_menu_changewheels.
        city.Run.Click("button_select_menu_change" + tab);
        city.Run.RunFrames(1);

        Assert.Equal(unavailable, city.Run.Get<UiButton>(button).LooksUnavailable);
        if (price != null)
        {
            // A price counts as marked when its colour is anything but white: at 199 money the
            // tint price of 200 is marked, at 200 it is white.
            Assert.Equal(unavailable, city.Run.Get<UiText>(price).Color != Engine.Core.Color.White);
        }
    }
}
