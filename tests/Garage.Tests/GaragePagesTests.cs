/*
 * Drives the garage through a running city by clicking buttons by name or calling its controller,
 * then reads the scene, static state and saved keys. Most tests build a GarageCity, whose callback
 * fills the store before the city starts; the income and first-start tests use a bare GameRun to
 * control what is loaded. The wallet, the advertisement flags and the quality level are static, so
 * tests reset or reload what they compare. Some effects are immediate and others need a frame,
 * which is why RunFrames stands between certain actions and checks.
 */
using System.Reflection;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Services;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Garage.Tests;

public sealed class GaragePagesTests
{
    /// <summary>
    /// Each row gives the clicks, then what must hold after the last one: the page number (1 main,
    /// 2 upgrades, 4 tuning), the four panels' visibility in the order of the test's parameters,
    /// and whether that last click raised the easy advertisement flag. Going from main to upgrades
    /// leaves the flag down, while returning to main, opening tuning and leaving tuning raise it.
    /// </summary>
    public static TheoryData<string[], int, bool, bool, bool, bool, bool> Navigation() => new()
    {
        { ["button_garage_enter"], 1, true, true, false, false, false },
        { ["button_garage_enter", "button_upgrade_enter"], 2, false, true, true, false, false },
        { ["button_garage_enter", "button_upgrade_enter", "button_upgrade_exit_to_maingarage"], 1, true, true, false, false, true },
        { ["button_garage_enter", "button_upgrade_enter", "button_tuning_enter"], 4, false, false, false, true, true },
        { ["button_garage_enter", "button_upgrade_enter", "button_tuning_enter", "button_tuning_exit_to_upgrademenu"], 2, false, true, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Navigation))]
    public void Each_page_change_shows_its_pages_sets_the_title_and_starts_the_fade(string[] clicks, int selector, bool main, bool features, bool upgrades, bool tuning, bool easyAd)
    {
        using var city = new GarageCity();
        city.Run.RunSeconds(1);
        // All clicks but the last only lead to the starting page; a row with one click skips this
        // loop.
        for (int i = 0; i < clicks.Length - 1; i++)
        {
            city.Run.Click(clicks[i]);
        }

        // The flag is static and an earlier click may have raised it: in the last row, opening
        // tuning does. Lowering it here makes the check below speak for the last click alone.
        rotator_reclam.reclam_on_easy = false;
        city.Run.Click(clicks[^1]);

        var garage = city.Garage;
        Assert.Equal(selector, garage.selector_garage_names);
        Assert.Equal(main, city.Shown("ui_mainpanel"));
        Assert.Equal(features, city.Shown("ui_leftfeaturepanel"));
        Assert.Equal(upgrades, city.Shown("ui_upgradepanel"));
        Assert.Equal(tuning, city.Shown("ui_tuningpanel"));
        Assert.Equal(easyAd, rotator_reclam.reclam_on_easy);
        Assert.False(rotator_reclam.reclam_on_hard);
        Assert.True(garage.garage_active);
        Assert.True(garage.BlackOutDisplay_action);
        Assert.Equal(1f, garage.blackout_a);
        Assert.True(city.Shown("blackout_garage"));
        Assert.True(city.Shown("blackout_game"));
        Assert.False(city.Shown(CityGarage.GameInterfaceName));
        Assert.True(city.Shown("garage_camera"));
        Assert.False(city.Shown("Main Camera"));

        // Held at full black for a tenth of a second, then gone within about 0.7 s more.
        city.Run.RunSeconds(0.85);
        // The hold and fade add up to about 0.8 s, so 0.85 s leaves a margin of some 0.05 s.
        Assert.False(garage.BlackOutDisplay_action);
        Assert.False(city.Shown("blackout_garage"));
    }

    [Fact]
    public void Leaving_the_garage_brings_back_the_city_view_and_asks_for_a_big_advertisement()
    {
        using var city = new GarageCity();
        Assert.False(city.Shown("garage_camera"));
        Assert.True(city.Shown("Canvas_driving"));
        city.Run.Click("button_garage_enter");
        Assert.False(city.Shown("Canvas_driving"));
        Assert.False(city.Shown("Canvas_minimap"));
        city.Run.RunSeconds(1);

        city.Run.Click("button_garage_exit");

        var garage = city.Garage;
        Assert.False(garage.garage_active);
        Assert.True(rotator_reclam.reclam_on_hard);
        Assert.True(garage.BlackOutDisplay_action);
        Assert.True(city.Shown("Main Camera"));
        Assert.False(city.Shown("garage_camera"));
        Assert.True(city.Shown(CityGarage.GameInterfaceName));
        Assert.True(city.Shown("Canvas_driving"));
        Assert.False(city.Shown("ui_garage"));
    }

    [Fact]
    public void Entering_twice_gives_the_same_garage_and_restarts_the_fade()
    {
        using var city = new GarageCity();
        city.Run.Click("button_garage_enter");
        city.Run.RunSeconds(0.5);
        // After half a second the 0.1 s hold is over and about 0.4 s of the 0.7 s fade has run; a
        // linear fade would stand near 0.43. The wide range only has to prove that the fade was
        // under way, so that the 1 read later means a restart.
        float halfway = city.Garage.blackout_a;
        Assert.InRange(halfway, 0.2f, 0.8f);

        // Called on the controller directly, since the garage is already open. One frame later the
        // alpha is still exactly 1 because the restarted fade begins with its hold at full black.
        city.Garage.button_garage_enter();
        city.Run.RunFrames(1);
        Assert.Equal(1f, city.Garage.blackout_a);
        Assert.Equal(1, city.Garage.selector_garage_names);
        Assert.True(city.Shown("ui_mainpanel"));
    }

    [Fact]
    public void The_shop_and_the_settings_lie_over_the_page_with_their_own_header()
    {
        using var city = new GarageCity();
        city.Run.Click("button_garage_enter");
        Assert.True(city.Shown("my_garage_text"));
        Assert.False(city.Shown("shop_text"));

        // The shop covers the main page without closing it: ui_mainpanel stays active underneath
        // and only the header's text and avatar are swapped.
        city.Run.Click("button_shop_enter");
        Assert.True(city.Shown("ui_shoppanel"));
        Assert.True(city.Shown("ui_mainpanel"));
        Assert.True(city.Shown("shop_text"));
        Assert.True(city.Shown("shop_avatar"));
        Assert.False(city.Shown("my_garage_avatar"));

        // Shop and settings exclude each other, so opening one from the other closes the first
        // instead of stacking on it.
        city.Run.Click("button_setting_enter");
        Assert.False(city.Shown("ui_shoppanel"));
        Assert.True(city.Shown("ui_settingpanel"));
        Assert.True(city.Shown("setting_text"));
        Assert.False(city.Shown("shop_text"));

        // Esc closes the page on top only.
        city.Run.Host.PressKey(Key.Escape);
        city.Run.RunFrames(1);
        Assert.False(city.Shown("ui_settingpanel"));
        Assert.True(city.Shown("my_garage_text"));
        Assert.True(city.Garage.garage_active);
        // With no overlay left to close, the same key now leaves the garage itself.
        city.Run.Host.PressKey(Key.Escape);
        city.Run.RunFrames(1);
        Assert.False(city.Garage.garage_active);
    }

    [Fact]
    public void With_no_saved_state_the_wallet_is_empty_quality_high_and_volume_at_seven_tenths()
    {
        using var city = new GarageCity();
        city.Run.RunFrames(1);
        Assert.Equal(0, Garage_controller.moneys);
        Assert.Equal(0, Garage_controller.gold_parts);
        // Saved quality counts 1 as high and 2 as low, which is a different scale from
        // Quality.Level.
        Assert.Equal(1, Garage_controller.game_quality);
        Assert.Equal(Quality.High, Quality.Level);
        Assert.Equal(0.7f, city.Garage.sound_volume);
        Assert.Equal(0.7f, AudioListener.Volume, 4);
        Assert.Equal("0", city.Text("text_money_ingame"));
        Assert.Equal("0", city.Text("text_gold_parts_ingame"));
        // The defaults are applied in memory only. Both keys stay absent after a start, so an
        // untouched setting can still be told from one the player chose.
        Assert.False(city.Store.HasKey(SavedKeys.GameSoundVolume));
        Assert.False(city.Store.HasKey(SavedKeys.GameQuality));
    }

    [Fact]
    public void The_in_game_counters_follow_the_wallet_every_frame()
    {
        using var city = new GarageCity();
        // Set after the city has started, because the start fills the wallet from the store. The
        // counters are refreshed by the next frame and not by the assignment, hence the single
        // frame before reading them.
        Garage_controller.moneys = 1234;
        Garage_controller.gold_parts = 5;
        city.Run.RunFrames(1);
        Assert.Equal("1234", city.Text("text_money_ingame"));
        Assert.Equal("5", city.Text("text_gold_parts_ingame"));
    }

    [Fact]
    public void A_saved_low_quality_applies_from_the_first_frame()
    {
        using var city = new GarageCity(store => store.SetInt(SavedKeys.GameQuality, 2));
        // No frame is run first: the level must already be in force when the city has been set up.
        Assert.Equal(Quality.Low, Quality.Level);
    }

    /// <summary>
    /// Each row names the setting, the value saved beforehand and the value pressed. Quality uses 1
    /// for high and 2 for low, language 0 for English and 1 for Russian. Rows with two equal
    /// numbers press the current choice and must change nothing.
    /// </summary>
    [Theory]
    [InlineData("quality", 1, 1)]
    [InlineData("quality", 1, 2)]
    [InlineData("quality", 2, 1)]
    [InlineData("language", 0, 0)]
    [InlineData("language", 0, 1)]
    [InlineData("language", 1, 0)]
    public void A_settings_button_of_the_current_choice_is_silent_and_another_is_stored_and_shown(string setting, int saved, int pressed)
    {
        bool quality = setting == "quality";
        // Only the setting under test is written, and language goes in as a float because that is
        // the kind its key is stored as.
        using var city = new GarageCity(store =>
        {
            if (quality)
            {
                store.SetInt(SavedKeys.GameQuality, saved);
            }
            else
            {
                store.SetFloat(SavedKeys.language, saved);
            }
        });
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_setting_enter");
        // The baseline is taken after the two opening clicks, so their own effects do not count.
        // Clearing the clip and the flag lets any later value be traced to the button pressed
        // next.
        string before = city.Keys();
        city.Audio.Stop();
        city.Audio.Clip = null;
        rotator_reclam.reclam_on_easy = false;

        string button = quality ? (pressed == 2 ? "button_quality_low" : "button_quality_high") : (pressed == 0 ? "button_language_en" : "button_language_ru");
        city.Run.Click(button);

        // The choice taken is drawn selected (filled and outlined) with a bright label; the others plain.
        var chosen = Color.White;
        var other = new Color(0.85f, 0.85f, 0.85f, 1f);
        if (saved == pressed)
        {
            Assert.Null(city.Audio.Clip);
            Assert.Equal(before, city.Keys());
            Assert.False(rotator_reclam.reclam_on_easy);
        }
        else
        {
            Assert.Same(ClipSynth.Click, city.Audio.Clip);
            Assert.True(rotator_reclam.reclam_on_easy);
            if (quality)
            {
                Assert.Equal(pressed, PrefStore.GetInt(SavedKeys.GameQuality));
                Assert.Equal(pressed == 2 ? Quality.Low : Quality.High, Quality.Level);
            }
            else
            {
                // A missing key is turned into Int here, so the check fails for an absent key as
                // well as for one stored with the wrong kind.
                Assert.Equal(PrefKind.Float, city.Store.TryGet(SavedKeys.language, out var kind, out _, out _, out _) ? kind : PrefKind.Int);
                Assert.Equal(pressed, PrefStore.GetFloat(SavedKeys.language));
                Assert.Equal(pressed == 1 ? "настройки" : "settings", city.Text("text_menugarage_name_setting"));
            }
        }

        // Whether or not the press changed anything, the pressed value is now the current one.
        // With 1 saved and 2 pressed, the low button must be selected with a white label and the
        // high one plain with a grey label.
        int current = saved == pressed ? saved : pressed;
        if (quality)
        {
            Assert.Equal(current == 2 ? chosen : other, city.Run.Get<UiText>("text_button_quality_low").Color);
            Assert.Equal(current == 1 ? chosen : other, city.Run.Get<UiText>("text_button_quality_high").Color);
            Assert.Equal(current == 2, city.Run.Get<UiButton>("button_quality_low").Selected);
            Assert.Equal(current == 1, city.Run.Get<UiButton>("button_quality_high").Selected);
        }
        else
        {
            Assert.Equal(current == 0 ? chosen : other, city.Run.Get<UiText>("text_button_language_en").Color);
            Assert.Equal(current == 1 ? chosen : other, city.Run.Get<UiText>("text_button_language_ru").Color);
            Assert.Equal(current == 0, city.Run.Get<UiButton>("button_language_en").Selected);
            Assert.Equal(current == 1, city.Run.Get<UiButton>("button_language_ru").Selected);
        }
    }

    [Fact]
    public void The_volume_slider_is_saved_at_once_heard_from_the_next_frame_and_kept_after_a_restart()
    {
        using var city = new GarageCity();
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_setting_enter");
        // Emptied so that the null check below shows that moving the slider plays no click.
        city.Audio.Clip = null;

        city.Run.Get<UiSlider>("ui_settings_sound_slider").Value = 0.25f;
        // Read before any frame runs: the slider's change writes the store itself, whereas the
        // listener's volume follows only in the next frame.
        Assert.Equal(0.25f, PrefStore.GetFloat(SavedKeys.GameSoundVolume));
        Assert.Null(city.Audio.Clip);
        city.Run.RunFrames(1);
        Assert.Equal(0.25f, AudioListener.Volume, 4);

        city.Restart();
        // The slider is looked up again, since the check concerns the scene as it stands after the
        // restart, filled from the saved value.
        Assert.Equal(0.25f, city.Run.Get<UiSlider>("ui_settings_sound_slider").Value, 4);
        Assert.Equal(0.25f, AudioListener.Volume, 4);
    }

    [Fact]
    public void The_privacy_policy_opens_the_configured_address()
    {
        using var city = new GarageCity();
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_setting_enter");
        city.Run.Click("button_privacy_policy");
        // Comparing whole lists also rules out a second opening from the one click.
        Assert.Equal([city.Run.Config.PrivacyPolicyUrl], city.Run.Device.OpenedUrls);
    }

    /// <summary>
    /// Drops 1 to 3 unlock wheels 3 to 5 and drops 4 and 5 unlock spoilers 2 and 3; each has its
    /// own key.
    /// </summary>
    [Theory]
    [InlineData(1, SavedKeys.unlock_wheel3_save)]
    [InlineData(2, SavedKeys.unlock_wheel4_save)]
    [InlineData(3, SavedKeys.unlock_wheel5_save)]
    [InlineData(4, SavedKeys.unlock_spoiler2_save)]
    [InlineData(5, SavedKeys.unlock_spoiler3_save)]
    public void A_part_drop_shows_its_picture_unlocks_its_item_and_is_saved(int identifier, string key)
    {
        using var city = new GarageCity();
        var garage = city.Garage;
        garage.GiveDropToMe(identifier);
        city.Run.RunFrames(1);

        // The empty first slot lets the identifier index the array directly: 4 picks
        // spoiler02sprite.
        Texture?[] pictures = [null, garage.wheel03sprite, garage.wheel04sprite, garage.wheel05sprite, garage.spoiler02sprite, garage.spoiler03sprite];
        // Without this a picture that failed to load would pass the next check, as null is the
        // same as null.
        Assert.NotNull(pictures[identifier]);
        Assert.Same(pictures[identifier], city.Run.Get<UiImage>("image_drop_panel").Texture);
        Assert.True(city.Shown("ui_panel_find_drop"));
        Assert.Equal(1, PrefStore.GetInt(key));
        var tuning = city.Tuning;
        // Despite their names, these fields are true while the item is still locked. The list has
        // no empty slot, so drop 4 must clear index 3 and leave the other four true.
        bool[] locks = [tuning.unlock_wheel3, tuning.unlock_wheel4, tuning.unlock_wheel5, tuning.unlock_spoiler2, tuning.unlock_spoiler3];
        for (int i = 0; i < locks.Length; i++)
        {
            Assert.Equal(i != identifier - 1, locks[i]);
        }

        // The tuning page shows the unlock at its next refresh, and so does the next start of the city.
        city.OpenTuning();
        // Builds the name of the lock mark from the item's own number: drop 2 gives
        // Image_block_corner_wheel4 and drop 5 gives Image_block_corner_spoiler3.
        string lockMark = identifier <= 3 ? "Image_block_corner_wheel" + (identifier + 2) : "Image_block_corner_spoiler" + (identifier - 2);
        Assert.False(city.Run.Find(lockMark).ActiveSelf);
        city.Restart();
        // Tuning is asked for anew after the restart, so the flag read is one restored from the
        // store. Adding 2 turns drops 1 to 5 into items 3 to 7.
        Assert.False(TuningLock(city.Tuning, identifier + 2));
    }

    /// <summary>
    /// Maps an item number to its lock flag, true meaning locked: 3 to 5 are the wheels, 6 and 7
    /// the spoilers. Any other number would fall through to the last spoiler, so callers must keep
    /// to 3 to 7.
    /// </summary>
    private static bool TuningLock(Upgrade_tuning tuning, int item) => item switch
    {
        3 => tuning.unlock_wheel3,
        4 => tuning.unlock_wheel4,
        5 => tuning.unlock_wheel5,
        6 => tuning.unlock_spoiler2,
        _ => tuning.unlock_spoiler3,
    };

    /// <summary>
    /// The values just outside the valid range of 1 to 5 on both sides, and a negative one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-1)]
    public void An_unknown_drop_does_nothing(int identifier)
    {
        using var city = new GarageCity();

        // A new player stands in the welcome's volume, which writes its own key in the first physics steps.
        city.Run.RunSeconds(0.2);
        string before = city.Keys();
        city.Garage.GiveDropToMe(identifier);
        city.Run.RunFrames(1);
        Assert.Equal(before, city.Keys());
        Assert.False(city.Shown("ui_panel_find_drop"));
        // True means locked, so this says that no item was opened.
        Assert.True(city.Tuning.unlock_wheel3 && city.Tuning.unlock_wheel4 && city.Tuning.unlock_wheel5 && city.Tuning.unlock_spoiler2 && city.Tuning.unlock_spoiler3);
    }

    [Fact]
    public void A_second_drop_replaces_the_picture_and_the_panel_still_closes_five_seconds_after_the_first()
    {
        using var city = new GarageCity();
        var garage = city.Garage;
        garage.GiveDropToMe(1);
        city.Run.RunSeconds(3);
        garage.GiveDropToMe(4);
        city.Run.RunFrames(1);
        Assert.Same(garage.spoiler02sprite, city.Run.Get<UiImage>("image_drop_panel").Texture);
        Assert.True(city.Shown("ui_panel_find_drop"));

        // Timeline from the first drop: the second comes at 3 s, this check falls near 4.9 s with
        // the panel still up, and the next near 5.1 s with it gone. Had the second drop restarted
        // the five seconds, the panel would stay until about 8 s.
        city.Run.RunSeconds(1.9);
        Assert.True(city.Shown("ui_panel_find_drop"));
        city.Run.RunSeconds(0.2);
        Assert.False(city.Shown("ui_panel_find_drop"));
        Assert.False(garage.panelDropActive);
    }

    [Theory]
    [InlineData(1, 99)]
    [InlineData(2, 60)]
    [InlineData(3, 40)]
    public void House_income_pays_its_rate_in_game_time_and_writes_no_key(int house, int paidInAMinute)
    {
        // Only the garage's keeper, so that nothing else in the scene writes the wallet.
        using var run = new GameRun();
        run.Host.Runtime.Scenes.Register(40, "garage_only", _ =>
        {
            var garage = new GameObject(CityGarage.ControllerName);
            garage.AddComponent<AudioSource>();
            garage.AddComponent<Garage_controller>();
        });
        // Saved before the scene loads, because the wallet is read from the store as the
        // controller starts.
        run.Store.SetInt(SavedKeys.moneys_save, 1000);
        run.Load(40);
        run.RunFrames(1);
        // Taken after the first frame, so that keys written while starting up belong to the
        // baseline and only the income's own writes could alter it.
        string before = string.Join("\n", run.Store.Dump());
        var controller = run.Get<Garage_controller>(CityGarage.ControllerName);
        switch (house)
        {
            case 1: controller.add_money_forPurchaseHouse1 = true; break;
            case 2: controller.add_money_forPurchaseHouse2 = true; break;
            default: controller.add_money_forPurchaseHouse3 = true; break;
        }

        // A hair over a minute, so the last payment due at 60 s is in.
        run.RunSeconds(60.1);

        // House 1, for example, must bring the wallet from 1000 to 1099 within the minute.
        Assert.Equal(1000 + paidInAMinute, Garage_controller.moneys);
        // The flag is a one-time request: the controller lowers it again while the income it
        // started keeps paying.
        Assert.False(controller.add_money_forPurchaseHouse1 || controller.add_money_forPurchaseHouse2 || controller.add_money_forPurchaseHouse3);
        // The dump still holds the starting 1000, so the earnings have so far reached the static
        // wallet alone. Code that needs them kept has to save them elsewhere.
        Assert.Equal(before, string.Join("\n", run.Store.Dump()));
    }

    [Fact]
    public void House_income_stops_at_the_largest_wallet_instead_of_going_negative()
    {
        using var run = new GameRun();
        run.Host.Runtime.Scenes.Register(40, "garage_only", _ =>
        {
            var garage = new GameObject(CityGarage.ControllerName);
            garage.AddComponent<AudioSource>();
            garage.AddComponent<Garage_controller>();
        });
        // Leaves room for 4 more. At 99 and 60 a minute the two houses owe about 26 in ten
        // seconds, well past the limit, where plain int addition would wrap round to a negative
        // wallet.
        run.Store.SetInt(SavedKeys.moneys_save, int.MaxValue - 4);
        run.Load(40);
        run.RunFrames(1);
        var controller = run.Get<Garage_controller>(CityGarage.ControllerName);
        controller.add_money_forPurchaseHouse1 = true;
        controller.add_money_forPurchaseHouse2 = true;
        run.RunSeconds(10);
        Assert.Equal(int.MaxValue, Garage_controller.moneys);
    }

    [Fact]
    public void A_first_start_on_a_Ukrainian_desktop_stores_Russian_and_labels_the_garage_in_Russian()
    {
        using var run = new GameRun();
        // Set before loading, because the language is chosen from the device during the first
        // start, when the store holds no choice yet.
        run.Device.SystemLanguage = SystemLanguage.Ukrainian;
        run.Load(GameScenes.City);
        run.RunFrames(2);
        // 1 stands for Russian, the language that a Ukrainian system is given.
        Assert.Equal(1f, PrefStore.GetFloat(SavedKeys.language));
        run.Click("button_garage_enter");
        Assert.Equal("мой гараж", run.Get<UiText>("text_menugarage_name").Text);
    }

    /// <summary>
    /// Each row holds the name of a text field on Garage_controller, then its English and its
    /// Russian wording. AssertLabels finds the field by that name and compares the text character
    /// for character. The "(3)" and "(0)" are upgrade levels and depend on what the test puts in
    /// the store. The page title is left out because it changes with the page.
    /// </summary>
    public static TheoryData<string, string, string> Labels() => new()
    {
        { "text_menugarage_name_shop", "shop", "магазин" },
        { "text_menugarage_name_setting", "settings", "настройки" },
        { "text_button_back_to_game", "to game", "в игру" },
        { "text_button_back_to_maingarage", "back", "назад" },
        { "text_button_back_to_menuupgrades", "back", "назад" },
        { "text_button_menuupgrades", "upgrades", "улучшения" },
        { "text_button_menutuning", "open", "открыть" },
        { "text_button_menushop", "shop", "магазин" },
        { "text_feature_power", "power", "мощность" },
        { "text_feature_speed", "speed", "скорость" },
        { "text_feature_control", "control", "управление" },
        { "text_upgrade_powerengine_name", "power (3)", "мощность (3)" },
        { "text_upgrade_maxspeed_name", "speed (0)", "скорость (0)" },
        { "text_upgrade_tuning_name", "tuning", "тюнинг" },
        { "text_button_upgrade_power_maxlvl", "max lvl", "макс. уровень" },
        { "text_button_upgrade_speed_maxlvl", "max lvl", "макс. уровень" },
        { "text_shop_slot1_name", "free", "бесплатно" },
        { "text_shop_slot2_name", "exchange", "пункт обмена" },
        { "text_shop_slot3_name", "exchange", "пункт обмена" },
        { "text_shop_button_back", "back", "назад" },
        { "text_quality_graphic", "graphics quality", "качество графики" },
        { "text_button_quality_low", "low", "низкое" },
        { "text_button_quality_high", "high", "высокое" },
        { "text_language_game", "language", "язык игры" },
        { "text_button_language_en", "english", "английский" },
        { "text_button_language_ru", "russian", "русский" },
        { "text_sound_volume", "volume of sounds", "громкость звуков" },
        { "text_privacypolicy", "privacy policy", "политика конфеденциальности" },
        { "text_button_settings_back", "back", "назад" },
        { "text_drop_unlock", "unlocked !", "разблокировано !" },
        { "text_changewheels", "change wheels", "изменить колеса" },
        { "text_changecolors", "change color", "изменить цвет" },
        { "text_changetinted", "tinting the glass", "затонировать" },
        { "text_changesuspension", "suspension", "подвеска" },
        { "text_changespoiler", "spoiler", "спойлер" },
    };

    /// <summary>Switching the language rewrites every label at once, the page title and the tuning words included.</summary>
    [Fact]
    public void Switching_the_language_rewrites_every_garage_label_and_switching_back_restores_them()
    {
        // Power level 3 accounts for the "(3)" in the power label, while speed has no saved level
        // and reads "(0)". Wheel 2 is saved as bought because the tuning checks look for the
        // select word on wheel buttons.
        using var city = new GarageCity(store =>
        {
            store.SetInt(SavedKeys.power_engine_lvl_save, 3);
            store.SetInt(SavedKeys.wheel2_purchased_save, 1);
        });
        // Tuning is opened first and the settings are laid over it, so the title to be rewritten
        // is the tuning page's own and the language buttons are within reach.
        city.OpenTuning();
        city.Run.Click("button_setting_enter");
        // Confirms the English start, without which the switch to Russian would not be shown to
        // change anything.
        AssertLabels(city, russian: false, "tuning");

        city.Run.Click("button_language_ru");
        AssertLabels(city, russian: true, "тюнинг");

        city.Run.Click("button_language_en");
        AssertLabels(city, russian: false, "tuning");
    }

    [Theory]
    [InlineData(1, "my garage", "мой гараж")]
    [InlineData(2, "upgrades", "улучшения")]
    [InlineData(4, "tuning", "тюнинг")]
    public void The_page_title_and_its_icon_follow_the_page_in_both_languages(int selector, string english, string russian)
    {
        // A new city for each language, with the choice saved beforehand, so this covers labels
        // set at start rather than by a switch.
        foreach (float language in (float[])[0f, 1f])
        {
            using var city = new GarageCity(store => store.SetFloat(SavedKeys.language, language));
            city.Run.Click("button_garage_enter");
            // The clicks build up: page 4 passes both conditions and goes through the upgrades
            // page, as tuning is entered from there.
            if (selector >= 2)
            {
                city.Run.Click("button_upgrade_enter");
            }

            if (selector == 4)
            {
                city.Run.Click("button_tuning_enter");
            }

            var garage = city.Garage;
            Assert.Equal(language == 1f ? russian : english, city.Text("text_menugarage_name"));
            var icon = selector switch { 1 => garage.maingarage_icon, 2 => garage.upgrademenu_icon, _ => garage.tuningmenu_icon };
            // Guards the next check, which would also pass if the icon and the image's texture
            // were both null.
            Assert.NotNull(icon);
            Assert.Same(icon, garage.maingarage_image!.Texture);
        }
    }

    /// <summary>
    /// Checks the controller's labels against the table, then the title and a few tuning words, all
    /// in one language. The title is passed in because it depends on the open page.
    /// </summary>
    private static void AssertLabels(GarageCity city, bool russian, string title)
    {
        var garage = city.Garage;
        foreach (var row in Labels())
        {
            string field = (string)row[0];
            // Looked up by name at run time, so renaming one of these fields, or making it
            // non-public or static, still compiles but breaks the test here.
            var text = typeof(Garage_controller).GetField(field, BindingFlags.Public | BindingFlags.Instance)!.GetValue(garage) as UiText;
            Assert.True(text != null, field + " is not in the scene");
            Assert.True((russian ? (string)row[2] : (string)row[1]) == text!.Text, $"{field}: '{text.Text}'");
        }

        Assert.Equal(title, garage.text_menugarage_name!.Text);
        Assert.Equal(russian ? "убрать" : "demount", city.Tuning.text_nospoiler_select!.Text);
        // The expected select word comes from Texts, so these two checks follow a change of
        // wording there, whereas the labels above are spelled out and must be edited by hand.
        Assert.Equal(russian ? Texts.Russian(TextId.Select) : Texts.English(TextId.Select), city.Tuning.TextWheelSelect[2]!.Text);
        Assert.Equal(russian ? Texts.Russian(TextId.Select) : Texts.English(TextId.Select), city.Tuning.TextWheelSelect[1]!.Text);
    }
}
