/*
 * Checks the house dealer's part in the city: his greeting, the button he offers, the panel over
 * his head, and how acknowledging him opens the houses for sale and sends him away. Saved keys
 * drive what he says and whether he is there, so each test seeds the store before the city loads
 * and then looks things up by their CityEconomy names. His button depends on where the player
 * stands, while his panel and his leaving depend on the camera, so the tests move the two
 * separately.
 */
using System.Numerics;
using Korvastad.Engine.Physics;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Korvastad.UI;
using Korvastad.World;

namespace Korvastad.World.Tests.World;

public sealed class HouseDealerTests
{
    /// <summary>
    /// Begins with the exclamation mark because the player's name is set directly before it, as in
    /// "Hello handsome Alex!".
    /// </summary>
    private const string Greeting = "! I haven't seen you here before, have you recently moved here? Several houses are for sale in our city.";
    private const string GreetingRu = "! Я тебя раньше тут не видел, ты недавно переехал? В нашем городе как раз продается несколько домов.";
    /// <summary>
    /// Differs from the text above in one word only: the Russian past tense agrees with the person
    /// addressed, so a woman gets "переехала" where a man gets "переехал".
    /// </summary>
    private const string GreetingRuWoman = "! Я тебя раньше тут не видел, ты недавно переехала? В нашем городе как раз продается несколько домов.";

    private static Vector3 Dealer => CityLayout.HouseDealer.Position;

    /// <summary>
    /// With no sex saved the greeting is a single space in both languages, but the button differs:
    /// English keeps "understand", while Russian, whose word depends on the sex, shows a space.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, "Hello handsome Alex" + Greeting, "understand")]
    [InlineData(2, 0f, "Hello beauty Alex" + Greeting, "understand")]
    [InlineData(0, 0f, " ", "understand")]
    [InlineData(1, 1f, "Привет красавчик Alex" + GreetingRu, "понял")]
    [InlineData(2, 1f, "Привет красавица Alex" + GreetingRuWoman, "поняла")]
    [InlineData(0, 1f, " ", " ")]
    public void The_dealer_greets_by_name_and_sex_and_offers_his_button_to_a_player_at_his_side(int sex, float language, string greeting, string label)
    {
        using var city = new EconomyCity(store =>
        {
            // Zero leaves the key out altogether, so those rows test a missing value and not a
            // stored 0.
            if (sex != 0)
            {
                store.SetInt(SavedKeys.sexual_character, sex);
            }

            store.SetString(SavedKeys.playername_save, "Alex");
            store.SetFloat(SavedKeys.language, language);
        });
        Assert.Equal(greeting, city.Text(CityEconomy.DealerPanelName + "_text"));
        // Checked before the player is moved, so the button seen afterwards is known to come from
        // standing near him.
        Assert.False(city.Shown(CityEconomy.DealerButtonName));

        // 1.2 is within his reach and 8 is outside it; the exact limit lies somewhere between and
        // is not fixed by this test.
        city.PutPlayer(Dealer + new Vector3(1.2f, 0f, 0f));
        city.Run.RunSeconds(0.3);
        Assert.True(city.Shown(CityEconomy.DealerButtonName));
        Assert.Equal(label, city.Text(CityEconomy.DealerButtonName + "_text"));

        city.PutPlayer(Dealer + new Vector3(8f, 0f, 0f));
        city.Run.RunSeconds(0.3);
        Assert.False(city.Shown(CityEconomy.DealerButtonName));
    }

    [Fact]
    public void An_empty_name_leaves_the_fixed_words_as_they_are()
    {
        using var city = new EconomyCity(store => store.SetInt(SavedKeys.sexual_character, 1));
        // The empty name leaves the space before it in place, so the text reads "Hello handsome !"
        // and goes on from there.
        Assert.Equal("Hello handsome " + Greeting, city.Text(CityEconomy.DealerPanelName + "_text"));
        Assert.Equal("House owner: ", city.Text(CityEconomy.PlateTextName(1)));
        Assert.Equal("Apartment No.5 Owner: ", city.Text(CityEconomy.PlateTextName(2)));
        // This plate has no colon, unlike the other two, and the space at its end is part of the
        // expected text.
        Assert.Equal("Room No.13 Owner ", city.Text(CityEconomy.PlateTextName(3)));
    }

    [Theory]
    [InlineData(19.9f, true)]
    [InlineData(20f, false)]
    public void The_speech_panel_shows_while_the_camera_is_nearer_than_20(float distance, bool shown)
    {
        using var city = new EconomyCity(store => store.SetInt(SavedKeys.sexual_character, 1));
        // The offset runs along one axis, so it is the distance itself: 19.9 still shows the panel
        // and exactly 20 does not.
        city.HoldCamera(Dealer + new Vector3(0f, 0f, distance));
        city.Run.RunSeconds(0.6);
        // Reads the panel's own switch. Shown would also need its parents to be active, and the
        // direction the camera looks in is not set here.
        Assert.Equal(shown, city.Run.Find(CityEconomy.DealerPanelName).ActiveSelf);
    }

    [Fact]
    public void Acknowledged_the_dealer_says_goodbye_opens_the_houses_raises_the_prompt_and_leaves_once_the_camera_is_over_40_away()
    {
        using var city = new EconomyCity(store =>
        {
            store.SetInt(SavedKeys.sexual_character, 2);
            store.SetString(SavedKeys.playername_save, "Mia");
        });
        // Until he is acknowledged a house has neither a visible marker nor a working collider on
        // its sale spot.
        for (int house = 1; house <= 3; house++)
        {
            Assert.False(city.Shown(CityEconomy.SaleMarkerName(house)));
            Assert.False(city.Run.Get<BoxCollider>(CityEconomy.SaleSpotName(house)).Enabled);
        }

        // The button has to be on screen before it can be pressed, so the player walks up to him
        // first.
        city.PutPlayer(Dealer + new Vector3(1.2f, 0f, 0f));
        city.Run.RunSeconds(0.3);
        city.Run.Click(CityEconomy.DealerButtonName);

        Assert.Equal("Wait, now I mark them on your map ... That's it, done. I hope you find yourself a decent variant. See you again Mia!", city.Text(CityEconomy.DealerPanelName + "_text"));
        Assert.Equal(1, city.Store.GetIntOrZero(SavedKeys.sentence_buy_house_save));
        // The prompt window takes the request at once, putting away whatever it showed, and opens it a second later.
        Assert.Equal(2, UIGame_promt.prompt_nomber);
        Assert.False(city.Shown(CityEconomy.DealerButtonName));
        // The same two things checked before the talk, now the other way round for all three
        // houses.
        for (int house = 1; house <= 3; house++)
        {
            Assert.True(city.Shown(CityEconomy.SaleMarkerName(house)));
            Assert.True(city.Run.Get<BoxCollider>(CityEconomy.SaleSpotName(house)).Enabled);
        }

        // Standing by him, the button does not come back; at 40 he stays, beyond it he goes.
        city.Run.RunSeconds(1);
        Assert.False(city.Shown(CityEconomy.DealerButtonName));
        // Held at exactly 40 for 5.1 s, nearly twice the 2.6 s that is enough to remove him below,
        // so his staying cannot be put down to a check that had not yet run.
        city.HoldCamera(Dealer + new Vector3(40f, 0f, 0f));
        city.Run.RunSeconds(5.1);
        Assert.NotNull(city.Run.Scene.Find(CityEconomy.DealerName));
        Assert.True(city.Shown("prompt_window"));
        Assert.Equal(Texts.English(TextId.PromptHouseOfferName), city.Run.Get<UiText>("prompt_name_text").Text);
        city.HoldCamera(Dealer + new Vector3(40.5f, 0f, 0f));
        city.Run.RunSeconds(2.6);
        Assert.Null(city.Run.Scene.Find(CityEconomy.DealerName));
        // His button leaves the scene together with him.
        Assert.Null(city.Run.Scene.Find(CityEconomy.DealerButtonName));
    }

    [Fact]
    public void A_bought_house_is_restored_at_load_before_any_start_step()
    {
        // Without load: false the constructor would load the city and run two frames, and the
        // moment between waking and starting would be over.
        using var city = new EconomyCity(store => store.SetInt(SavedKeys.purchased_house2_save, 1), load: false);
        city.Run.Load(GameScenes.City);

        // Built and woken, not yet started: the restoring has been done.
        var garage = city.Run.Get<Korvastad.Garage.Garage_controller>(CityGarage.ControllerName);
        Assert.False(city.Run.Get<houses_sentence_buy>(CityEconomy.DealerName).UI_game_buttonBuyHouse == null);
        // Only the bought house raises its flag. The flag is a short-lived signal: two frames
        // later, at the end of this test, it is down again.
        Assert.True(garage.add_money_forPurchaseHouse2);
        Assert.False(garage.add_money_forPurchaseHouse1);
        Assert.False(garage.add_money_forPurchaseHouse3);
        Assert.True(city.Run.Find(CityEconomy.OwnedHouseName(2)).ActiveSelf);
        Assert.False(city.Run.Find(CityEconomy.OwnedHouseName(1)).ActiveSelf);
        // Destruction has been asked for but not carried out, so the marker can still be found
        // here and is gone only after the frames below.
        Assert.True(city.Run.Find(CityEconomy.SaleMarkerName(2)).IsDestroying);

        city.Run.RunFrames(2);
        Assert.Null(city.Run.Scene.Find(CityEconomy.SaleMarkerName(2)));
        Assert.Null(city.Run.Scene.Find(CityEconomy.SaleSpotName(2)));
        // An unsold house keeps its spot, so the removal is tied to the house that was bought.
        Assert.NotNull(city.Run.Scene.Find(CityEconomy.SaleSpotName(1)));
        Assert.False(garage.add_money_forPurchaseHouse2);
    }

    [Fact]
    public void On_a_load_after_the_acknowledgement_the_dealer_is_gone_and_the_unsold_houses_are_open()
    {
        using var city = new EconomyCity(store =>
        {
            store.SetInt(SavedKeys.sentence_buy_house_save, 1);
            store.SetInt(SavedKeys.purchased_house3_save, 1);
            store.SetString(SavedKeys.playername_save, "Ola");
        });
        // On this path he is gone after the load itself, with no need to move the camera away
        // first.
        Assert.Null(city.Run.Scene.Find(CityEconomy.DealerName));
        Assert.Null(city.Run.Scene.Find(CityEconomy.DealerButtonName));
        Assert.True(city.Shown(CityEconomy.SaleMarkerName(1)));
        Assert.True(city.Shown(CityEconomy.SaleMarkerName(2)));
        Assert.True(city.Run.Get<BoxCollider>(CityEconomy.SaleSpotName(1)).Enabled);
        Assert.True(city.Run.Get<BoxCollider>(CityEconomy.SaleSpotName(2)).Enabled);
        // House 3 is already owned, so its spot is removed, while those of houses 1 and 2 are
        // open.
        Assert.Null(city.Run.Scene.Find(CityEconomy.SaleSpotName(3)));

        // The plates carry the name even though the dealer left at once.
        Assert.Equal("Room No.13 Owner Ola", city.Text(CityEconomy.PlateTextName(3)));
        Assert.True(city.Shown(CityEconomy.OwnedHouseName(3)));
    }

    [Fact]
    public void The_speech_panel_hangs_over_the_dealer_on_screen_and_hides_while_he_is_behind_the_camera()
    {
        using var city = new EconomyCity(store => store.SetInt(SavedKeys.sexual_character, 1));
        city.HoldCamera(Dealer + new Vector3(0f, 1.7f, -10f));
        // With no rotation the camera looks along +Z, and it stands 10 behind the dealer on that
        // axis, so he is straight ahead.
        city.Camera.Transform.Rotation = Korvastad.Engine.Core.MathX.Euler(0f, 0f, 0f);
        // After the loading overlay of the city's start, under which nothing hangs over the world.
        city.Run.RunSeconds(1.6);
        var anchor = city.Run.Get<Korvastad.Engine.UI.UiWorldAnchor>(CityEconomy.DealerPanelName + "_anchor");
        Assert.True(anchor.InView);
        Assert.True(city.Shown(CityEconomy.DealerPanelName));

        // Straight ahead and above his head: centred across the screen, as high as it goes under the prompt band.
        var bounds = city.Run.Get<Korvastad.Engine.UI.UiRect>(CityEconomy.DealerPanelName).ScreenBounds;
        var size = new Vector2(city.Run.Host.Runtime.ScreenWidth, city.Run.Host.Runtime.ScreenHeight);
        // The ScreenRegions values are meant for a screen 1080 high and are scaled to the real
        // one: at a height of 540 the factor is 0.5 and a value of 100 becomes 50 pixels.
        float scale = size.Y / 1080f;
        Assert.InRange(bounds.Center.X, size.X * 0.45f, size.X * 0.55f);
        // One pixel either way allows for rounding.
        Assert.InRange(bounds.Y, (ScreenRegions.PanelTop * scale) - 1f, (ScreenRegions.PanelTop * scale) + 1f);
        // SpeechBottom is measured up from the lower edge of the screen, so it is taken off the
        // height before comparing.
        Assert.True(bounds.Bottom <= size.Y - (ScreenRegions.SpeechBottom * scale) + 1f, $"the panel {bounds} reaches the deal button's row");

        // Half a turn puts him behind the camera while the distance stays the same, so only the
        // direction can hide the panel.
        city.Camera.Transform.Rotation = Korvastad.Engine.Core.MathX.Euler(0f, 180f, 0f);
        city.Run.RunFrames(2);
        Assert.False(anchor.InView);
        Assert.False(city.Shown(CityEconomy.DealerPanelName));
    }
}
