/*
 * Checks that the owner plate of a bought house is rewritten when the garage's language buttons
 * are pressed. Each case seeds the store with a purchase already made, lets the city run briefly,
 * then switches to Russian and back.
 */
using Korvastad.Flow;
using Korvastad.Scenes;

namespace Korvastad.World.Tests.World;

public sealed class OwnerPlateTests
{
    [Theory]
    [InlineData(1, "House owner: Alex", "Владелец дома: Alex")]
    [InlineData(2, "Apartment No.5 Owner: Alex", "Квартира №5 Владелец: Alex")]
    [InlineData(3, "Room No.13 Owner Alex", "Комната №13 Проживает: Alex")]
    public void A_bought_house_plate_follows_each_language_chosen_in_the_garage_after_the_dealer_has_gone(int house, string english, string russian)
    {
        using var city = new EconomyCity(store =>
        {
            store.SetInt(SavedKeys.sentence_buy_house_save, 1);
            store.SetString(SavedKeys.playername_save, "Alex");
            store.SetInt(SavedKeys.sexual_character, 1);
            store.SetFloat(SavedKeys.language, Languages.English);
            store.SetInt("purchased_house" + house + "_save", 1);
        });
        city.Run.RunSeconds(0.5);
        // With the dealer absent from the scene, the plate's updates below cannot depend on him
        // being there.
        Assert.Null(city.Run.Scene.Find(CityEconomy.DealerName));
        Assert.True(city.Shown(CityEconomy.OwnedHouseName(house)));
        Assert.Equal(english, city.Text(CityEconomy.PlateTextName(house)));

        // Button 1 selects Russian and 0 English; a single frame after each press must be enough
        // to change the text.
        city.Garage.button_language(1);
        city.Run.RunFrames(1);
        Assert.Equal(russian, city.Text(CityEconomy.PlateTextName(house)));

        city.Garage.button_language(0);
        city.Run.RunFrames(1);
        Assert.Equal(english, city.Text(CityEconomy.PlateTextName(house)));
    }
}
