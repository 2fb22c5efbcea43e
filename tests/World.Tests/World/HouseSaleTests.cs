/*
 * Checks the sale of the houses: offers and labels, payment and saving, the income that follows,
 * and how a sold spot leaves the city. Opened seeds a store in which the dealer has already been
 * acknowledged, and StandAt takes the player to a sale spot, where the buy button appears. A test
 * then presses the button and reads the wallet from Garage_controller's static moneys, from the
 * store or from both. Houses count from 1 in names and keys but from 0 in CityLayout.Houses.
 */
using Korvastad.Engine.Physics;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Services;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.World.Tests.World;

public sealed class HouseSaleTests
{
    /// <summary>
    /// Returns the seeding step without running it, so it can be handed to EconomyCity or called
    /// first inside a larger seed. The first key must be 1 for the spots to be open at load. Each
    /// number in owned sets one key, 3 giving purchased_house3_save, and with none given every
    /// house is for sale.
    /// </summary>
    private static Action<IPrefBackend> Opened(int money, params int[] owned) => store =>
    {
        store.SetInt(SavedKeys.sentence_buy_house_save, 1);
        store.SetInt(SavedKeys.moneys_save, money);
        store.SetInt(SavedKeys.sexual_character, 1);
        store.SetString(SavedKeys.playername_save, "Alex");
        foreach (int house in owned)
        {
            store.SetInt("purchased_house" + house + "_save", 1);
        }
    };

    /// <summary>
    /// House 3 reads index 2, and a number outside the list throws. The 0.3 s lets the spot notice
    /// the player and show its button.
    /// </summary>
    private static void StandAt(EconomyCity city, int house)
    {
        city.PutPlayer(CityLayout.Houses[house - 1].SaleSpot.Position);
        city.Run.RunSeconds(0.3);
    }

    /// <summary>
    /// The prompt number is the house number plus 2. The button writes thousands with a comma,
    /// while the English offers for houses 2 and 3 do not, so the texts must be kept exactly as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData(1, 10000, "Buy for 10,000", 3, "I'm glad to see you Alex! Do you prefer country life? This excellent two-floor house sells for only 10,000. Every minute you are in the game, it will bring you 100 money.")]
    [InlineData(2, 7000, "Buy for 7,000", 4, "I'm glad to see you Alex! City center and excellent transport accessibility. This apartment is being sold for 7000. Every minute you are in the game, it will bring you 60 money.")]
    [InlineData(3, 4000, "Buy for 4,000", 5, "I'm glad to see you Alex! Hmm, this is for not rich people, a dorm room for 4000. Every minute you are in the game, it will bring you 40 money.")]
    public void Exactly_the_price_buys_the_house_saves_it_shows_it_and_raises_its_prompt(int house, int price, string label, int prompt, string offer)
    {
        // The lost-car prompt, already seen, does not take the prompt window from the housewarming.
        using var city = new EconomyCity(store =>
        {
            Opened(price)(store);
            store.SetInt(SavedKeys.lostMyCarPrompt_save, 1);
        });
        Assert.Equal(offer, city.Text(CityEconomy.SalePanelName(house) + "_text"));
        StandAt(city, house);
        Assert.True(city.Shown(CityEconomy.BuyButtonName(house)));
        Assert.Equal(label, city.Text(CityEconomy.BuyButtonName(house) + "_text"));

        city.Run.Click(CityEconomy.BuyButtonName(house));
        // The seed was exactly the price, so having just enough must count as enough, and nothing
        // is left over.
        Assert.Equal(0, Garage_controller.moneys);
        // No save is called after the click, so the purchase itself must have written both the
        // wallet and the house.
        Assert.Equal(0, city.Store.GetIntOrZero(SavedKeys.moneys_save));
        Assert.Equal(1, city.Store.GetIntOrZero("purchased_house" + house + "_save"));
        Assert.True(city.Shown(CityEconomy.OwnedHouseName(house)));
        Assert.Equal("Great deal, here are your keys. Good by Alex!", city.Text(CityEconomy.SalePanelName(house) + "_text"));
        Assert.False(city.Shown(CityEconomy.SaleMarkerName(house)));
        Assert.False(city.Shown(CityEconomy.BuyButtonName(house)));
        // The spot is still in the scene at this point, only with its collider off; it is removed
        // later, when the camera is far enough away.
        Assert.False(city.Run.Get<BoxCollider>(CityEconomy.SaleSpotName(house)).Enabled);
        Assert.Equal(prompt, UIGame_promt.prompt_nomber);

        // The income has started, and standing there the button does not come back; the housewarming prompt shows.
        city.Run.RunSeconds(3);
        Assert.True(city.Shown("prompt_window"));
        Assert.Equal(Texts.English(TextId.PromptPurchasedHouseName), city.Run.Get<UiText>("prompt_name_text").Text);
        Assert.True(Garage_controller.moneys > 0);
        Assert.False(city.Shown(CityEconomy.BuyButtonName(house)));
    }

    [Theory]
    [InlineData(1, 9999)]
    [InlineData(2, 6999)]
    [InlineData(3, 3999)]
    public void One_unit_short_the_button_says_so_and_every_press_only_clicks_and_asks_for_an_advertisement(int house, int money)
    {
        using var city = new EconomyCity(Opened(money));
        StandAt(city, house);
        Assert.Equal("Not enough money", city.Text(CityEconomy.BuyButtonName(house) + "_text"));
        // Taken after the approach, so the comparison at the end covers only what the presses do.
        var keys = city.Store.Dump();
        for (int press = 0; press < 3; press++)
        {
            // The request flag is static and stays raised, so it is lowered before each press to
            // show that every one of them raises it again.
            rotator_reclam.reclam_on_easy = false;
            city.Run.Click(CityEconomy.BuyButtonName(house));
            Assert.True(rotator_reclam.reclam_on_easy);
            Assert.Equal(money, Garage_controller.moneys);
        }

        // Compares the whole store, so a refused purchase may neither add nor change a single key.
        Assert.Equal(keys, city.Store.Dump());
        Assert.True(city.Shown(CityEconomy.SaleMarkerName(house)));
    }

    [Fact]
    public void The_label_turns_to_the_price_while_the_player_stands_there_as_income_arrives()
    {
        // The dorm room pays 1 every 1.5 s, which brings 6,999 to the apartment's price.
        using var city = new EconomyCity(Opened(6999, 3));
        StandAt(city, 2);
        Assert.Equal("Not enough money", city.Text(CityEconomy.BuyButtonName(2) + "_text"));
        // With the 0.3 s spent in StandAt this makes about 2 s, past the first payment at 1.5 s
        // and short of the second at 3 s, so the balance is exactly 7,000.
        city.Run.RunSeconds(1.7);
        Assert.Equal(7000, Garage_controller.moneys);
        Assert.Equal("Buy for 7,000", city.Text(CityEconomy.BuyButtonName(2) + "_text"));
    }

    [Fact]
    public void The_spot_leaves_once_the_camera_is_over_40_away_and_on_the_next_load_the_house_is_owned_with_its_income()
    {
        using var city = new EconomyCity(Opened(4000));
        StandAt(city, 3);
        city.Run.Click(CityEconomy.BuyButtonName(3));
        var spot = CityLayout.Houses[2].SaleSpot.Position;
        // Exactly 40 away the spot must stay, even after 5.1 s; at 41 the shorter 2.6 s is enough
        // to remove it.
        city.HoldCamera(spot + new System.Numerics.Vector3(0f, 0f, -40f));
        city.Run.RunSeconds(5.1);
        Assert.NotNull(city.Run.Scene.Find(CityEconomy.SaleSpotName(3)));
        city.HoldCamera(spot + new System.Numerics.Vector3(0f, 0f, -41f));
        city.Run.RunSeconds(2.6);
        Assert.Null(city.Run.Scene.Find(CityEconomy.SaleSpotName(3)));
        Assert.Null(city.Run.Scene.Find(CityEconomy.BuyButtonName(3)));
        Garage_controller.SaveWallet();

        city.Run.Load(GameScenes.City);
        city.Run.RunFrames(2);
        // After a load the spot of an owned house is gone at once, wherever the camera is.
        Assert.Null(city.Run.Scene.Find(CityEconomy.SaleSpotName(3)));
        Assert.True(city.Shown(CityEconomy.OwnedHouseName(3)));
        Assert.Equal("Room No.13 Owner Alex", city.Text(CityEconomy.PlateTextName(3)));
        int before = Garage_controller.moneys;
        // Payments come every 1.5 s, so 3.1 s holds those at 1.5 and 3.0 but not the one at 4.5,
        // which gives exactly 2.
        city.Run.RunSeconds(3.1);
        Assert.Equal(before + 2, Garage_controller.moneys);
    }

    [Fact]
    public void Offers_and_labels_follow_a_russian_game()
    {
        using var city = new EconomyCity(store =>
        {
            Opened(7000)(store);
            store.SetFloat(SavedKeys.language, 1f);
        });
        // The Russian offer writes 7,000 with a comma where the English one has 7000.
        Assert.Equal("Рад тебя видеть Alex! Центр города и отличная транспортная доступность. Эта квартира продается за 7,000. Каждую минуту пока ты в игре она будет приносить тебе 60 денег.", city.Text(CityEconomy.SalePanelName(2) + "_text"));
        StandAt(city, 2);
        Assert.Equal("Купить за 7,000", city.Text(CityEconomy.BuyButtonName(2) + "_text"));
        // House 1 costs 10,000, so the same 7,000 that buys the apartment brings up the refusal
        // here.
        StandAt(city, 1);
        Assert.Equal("Не хватает денег", city.Text(CityEconomy.BuyButtonName(1) + "_text"));
        Assert.Equal("Владелец дома: Alex", city.Text(CityEconomy.PlateTextName(1)));
    }
}
