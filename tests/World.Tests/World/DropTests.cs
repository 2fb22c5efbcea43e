/*
 * Checks that touching a drop removes it, rings, saves the unlock of its part and shows the find
 * panel, and that the tuning screen then follows. A drop is reached by standing the real player
 * under it or by putting a tagged body on it, and the contact is handled in the next few frames.
 * The saved unlock key carries the result onward: a later load uses it to clear the drop of that
 * name, and the garage uses it to open the matching card.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Korvastad.World;

namespace Korvastad.World.Tests.World;

public sealed class DropTests
{
    /// <summary>
    /// Each row pairs a drop's object name with the key its pickup must set to 1. The card test
    /// below repeats these pairs with the card's suffix, so a new drop needs a row in both.
    /// </summary>
    public static TheoryData<string, string> Drops() => new()
    {
        { "Drop_wheel03", SavedKeys.unlock_wheel3_save },
        { "Drop_wheel04", SavedKeys.unlock_wheel4_save },
        { "Drop_wheel05", SavedKeys.unlock_wheel5_save },
        { "Drop_spoiler02", SavedKeys.unlock_spoiler2_save },
        { "Drop_spoiler03", SavedKeys.unlock_spoiler3_save },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Walking_through_a_drop_unlocks_its_part_at_once_shows_the_panel_and_it_never_comes_back(string name, string key)
    {
        using var city = new EconomyCity();
        var drop = city.Run.Find(name);
        // PutPlayer takes the position of the feet, so the height at which the drop hangs is taken
        // off to stand the player beneath it.
        city.PutPlayer(drop.Transform.Position - new Vector3(0f, CityLayout.CoinHeight, 0f));
        city.Run.RunFrames(3);

        Assert.Null(city.Run.Scene.Find(name));
        Assert.Equal(1, city.Store.GetIntOrZero(key));
        Assert.True(city.Shown("ui_panel_find_drop"));
        Assert.NotNull(city.Run.Scene.Find("money_ring_sound"));

        // The store outlives the load, so the drop now stays away because of its saved key and not
        // because it was just picked up.
        city.Run.Load(Korvastad.Scenes.GameScenes.City);
        city.Run.RunFrames(2);
        Assert.Null(city.Run.Scene.Find(name));
    }

    /// <summary>
    /// Suffixes shared by the names of the card pictures and of their lock corners.
    /// </summary>
    private static readonly string[] LockedCards = ["wheel3", "wheel4", "wheel5", "spoiler2", "spoiler3"];

    [Theory]
    [InlineData("Drop_wheel03", SavedKeys.unlock_wheel3_save, "wheel3")]
    [InlineData("Drop_wheel04", SavedKeys.unlock_wheel4_save, "wheel4")]
    [InlineData("Drop_wheel05", SavedKeys.unlock_wheel5_save, "wheel5")]
    [InlineData("Drop_spoiler02", SavedKeys.unlock_spoiler2_save, "spoiler2")]
    [InlineData("Drop_spoiler03", SavedKeys.unlock_spoiler3_save, "spoiler3")]
    public void A_drop_picked_up_in_the_city_shows_the_picture_of_the_card_it_unlocks_and_unlocks_that_card_alone(string name, string key, string card)
    {
        using var city = new EconomyCity();
        city.PutPlayer(city.Run.Find(name).Transform.Position - new Vector3(0f, CityLayout.CoinHeight, 0f));
        city.Run.RunFrames(3);
        Assert.Equal(1, city.Store.GetIntOrZero(key));

        city.Run.Click("button_garage_enter");
        city.Run.Click("button_upgrade_enter");
        city.Run.Click("button_tuning_enter");
        var shown = city.Run.Get<UiImage>("image_drop_panel").Texture;
        Assert.NotNull(shown);
        // Both images must hold the very same texture object, which ties the panel to the card.
        Assert.Same(city.Run.Get<UiImage>("picture_" + card).Texture, shown);
        foreach (var locked in LockedCards)
        {
            // A corner stays active while its card is locked: for wheel3 it must be off on that
            // card and on for the other four.
            Assert.Equal(locked != card, city.Run.Find("Image_block_corner_" + locked).ActiveSelf);
        }
    }

    [Fact]
    public void A_drop_with_an_unknown_identifier_rings_and_goes_but_unlocks_nothing()
    {
        using var city = new EconomyCity();
        var drop = city.Run.Get<Drop_object>("Drop_wheel05");
        // Overwrites the identifier the scene gave this drop with one that belongs to no part,
        // before anything touches it.
        drop.idetificator = 7;
        city.Toucher("Vehicle", drop.Transform.Position);
        city.Run.RunFrames(3);

        Assert.True(drop.GameObject.IsDestroyed);
        Assert.NotNull(city.Run.Scene.Find("money_ring_sound"));
        Assert.False(city.Shown("ui_panel_find_drop"));
        foreach (var key in new[] { SavedKeys.unlock_wheel3_save, SavedKeys.unlock_wheel4_save, SavedKeys.unlock_wheel5_save, SavedKeys.unlock_spoiler2_save, SavedKeys.unlock_spoiler3_save })
        {
            // Stricter than reading a zero: the key must not have been written at all.
            Assert.False(city.Store.HasKey(key));
        }
    }

    [Fact]
    public void Other_tags_leave_a_drop_alone()
    {
        using var city = new EconomyCity();
        var drop = city.Run.Find("Drop_spoiler02");
        city.Toucher("Human", drop.Transform.Position);
        city.Run.RunFrames(3);
        Assert.False(drop.IsDestroyed);
        Assert.False(city.Store.HasKey(SavedKeys.unlock_spoiler2_save));
    }

    [Fact]
    public void A_drop_under_another_name_is_not_cleared_on_load_and_unlocks_its_part_again()
    {
        using var city = new EconomyCity(store => store.SetInt(SavedKeys.unlock_wheel4_save, 1));
        Assert.Null(city.Run.Scene.Find("Drop_wheel04"));

        // A copy of the drop under a name the game controller does not look for.
        var copy = new GameObject("Drop_wheel04_copy", city.Run.Scene);
        copy.Transform.Position = new Vector3(1400f, 21f, 620f);
        var volume = copy.AddComponent<BoxCollider>();
        volume.Size = new Vector3(1.6f, 2.2f, 1.6f);
        volume.IsTrigger = true;
        var pickup = copy.AddComponent<Drop_object>();
        pickup.idetificator = 2;
        // A component added by hand has no ring object, so it borrows one from a drop still in the
        // scene. Drop_wheel04 could not lend it, having been cleared on load.
        pickup.ring_sound_destroy = city.Run.Get<Drop_object>("Drop_wheel03").ring_sound_destroy;
        city.Run.RunFrames(1);
        city.Toucher("Player", copy.Transform.Position);
        city.Run.RunFrames(3);

        Assert.True(copy.IsDestroyed);
        Assert.True(city.Shown("ui_panel_find_drop"));
        // The key was 1 from the seed, and a repeated unlock leaves it at 1 instead of counting
        // up.
        Assert.Equal(1, city.Store.GetIntOrZero(SavedKeys.unlock_wheel4_save));
    }
}
