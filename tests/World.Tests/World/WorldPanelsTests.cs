/*
 * Replays two moments in the city, the dealer's farewell and the purchase of a house, at several
 * screen sizes and in two languages, and checks that panels, prompts and HUD elements do not cover
 * each other. Each test gets a loaded scene from City, places the player, clicks a button and
 * hands over to Watch. Watch steps the frames, collects overlaps and counts how long the prompt
 * and the panel were up together, so a run in which they hardly meet fails too.
 */
using System.Numerics;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.World.Tests.World;

/// <summary>The speech panels and plates against the prompts raised while they speak, as the player sees them.</summary>
public sealed class WorldPanelsTests
{
    /// <summary>
    /// The elements Watch compares with the watched panels. The buy buttons of all three houses are
    /// listed, so one array serves each case.
    /// </summary>
    private static readonly string[] Hud =
    [
        "wallet_ingame", "minimap_frame", "button_garage_enter", "button_find_teleport_car", CityDesktop.KeyHintsName,
        CityEconomy.DealerButtonName, CityEconomy.BuyButtonName(1), CityEconomy.BuyButtonName(2), CityEconomy.BuyButtonName(3),
    ];

    [Theory]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2520, 1080, 0f)]
    [InlineData(2520, 1080, 1f)]
    [InlineData(1440, 1080, 0f)]
    [InlineData(1920, 1200, 1f)]
    public void Houses_for_sale_never_covers_the_dealers_farewell(int width, int height, float language)
    {
        using var city = City(width, height, store =>
        {
            store.SetInt(SavedKeys.sexual_character, 1);
            store.SetString(SavedKeys.playername_save, "Mia");
            store.SetFloat(SavedKeys.language, language);
        });
        city.PutPlayer(CityLayout.HouseDealer.Position + new Vector3(1.2f, 0f, 0f));
        city.Run.RunSeconds(0.3);
        city.Run.Click(CityEconomy.DealerButtonName);

        // The order of the names matters: Watch counts the frames in which the first two are seen
        // together.
        int together = Watch(city, 11, [CityPrompts.WindowName, CityEconomy.DealerPanelName], out var found);
        Assert.True(found.Count == 0, "overlapping: " + string.Join("; ", found));
        // Requires more than one second at 60 frames a second; without it, the lack of overlaps
        // could simply mean that the two were never up at once.
        Assert.True(together > 60, $"the prompt and the farewell were up together for only {together} frames");
        Assert.Equal(Texts.Get(TextId.PromptHouseOfferName, language), city.Text("prompt_name_text"));
    }

    [Theory]
    [InlineData(1, 10000, 0f, 1920, 1080)]
    [InlineData(2, 7000, 0f, 1920, 1080)]
    [InlineData(3, 4000, 0f, 1920, 1080)]
    [InlineData(1, 10000, 1f, 2520, 1080)]
    [InlineData(2, 7000, 1f, 1440, 1080)]
    [InlineData(3, 4000, 1f, 1920, 1200)]
    public void Housewarming_never_covers_the_sellers_thanks_nor_the_new_owner_plate(int house, int price, float language, int width, int height)
    {
        using var city = City(width, height, store =>
        {
            store.SetInt(SavedKeys.sentence_buy_house_save, 1);
            store.SetInt(SavedKeys.lostMyCarPrompt_save, 1);
            store.SetInt(SavedKeys.moneys_save, price);
            store.SetInt(SavedKeys.sexual_character, 1);
            store.SetString(SavedKeys.playername_save, "Alex");
            store.SetFloat(SavedKeys.language, language);
        });
        // House numbers start at 1 and the array at 0, so house 3 is Houses[2].
        city.PutPlayer(CityLayout.Houses[house - 1].SaleSpot.Position);
        city.Run.RunSeconds(0.3);
        city.Run.Click(CityEconomy.BuyButtonName(house));

        string[] watched = [CityPrompts.WindowName, CityEconomy.SalePanelName(house), "owner_plate_" + house + "_content"];
        int together = Watch(city, 11, watched, out var found);
        Assert.True(found.Count == 0, "overlapping: " + string.Join("; ", found));
        Assert.True(together > 60, $"the housewarming and the seller's thanks were up together for only {together} frames");
        Assert.Equal(Texts.Get(TextId.PromptPurchasedHouseName, language), city.Text("prompt_name_text"));
    }

    private static EconomyCity City(int width, int height, Action<IPrefBackend> seed)
    {
        // The load is held back so that the screen size is already set when the city scene loads.
        var city = new EconomyCity(seed, load: false);
        city.Run.Host.Runtime.ScreenWidth = width;
        city.Run.Host.Runtime.ScreenHeight = height;
        city.Run.Load(GameScenes.City);

        // Past the loading overlay of the city's start.
        city.Run.RunSeconds(1.6);
        return city;
    }

    /// <summary>Steps frame by frame and collects every pair of the watched or the readouts that cover each other; counts the frames the first two were up together.</summary>
    private static int Watch(EconomyCity city, double seconds, string[] watched, out List<string> found)
    {
        found = [];
        int together = 0;
        int frames = (int)(seconds * 60);
        // Eleven seconds make 660 frames, but the loop ends after the first frame with an overlap,
        // so the report describes that frame alone. An early end also leaves the count low, which
        // is why callers check found before the count.
        for (int frame = 0; frame < frames && found.Count == 0; frame++)
        {
            city.Run.RunFrames(1);
            if (ScreenOverlaps.Seen(city.Run, watched[0]) != null && ScreenOverlaps.Seen(city.Run, watched[1]) != null)
            {
                together++;
            }

            found.AddRange(ScreenOverlaps.Within(city.Run, watched));
            found.AddRange(ScreenOverlaps.Pairs(city.Run, watched, Hud));
        }

        return together;
    }
}
