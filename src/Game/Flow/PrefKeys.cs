using Korvastad.Engine.Devices;
using Korvastad.Engine.Storage;

namespace Korvastad.Flow;

/// <summary>
/// Every saved key with its type and its default, one definition each, named as its key in
/// <see cref="SavedKeys"/>. The game reads and writes its saved state through these, so a default is
/// declared here and nowhere else. A flag counts only by being there.
/// </summary>
internal static class PrefKeys
{
    // The profile, written by the start menu: 1 man, 2 woman, 0 not chosen yet.
    public static readonly PrefKey<int> sexual_character = new(SavedKeys.sexual_character, 0);
    public static readonly PrefKey<string> playername_save = new(SavedKeys.playername_save, "");
    public static readonly PrefKey<bool> continue_save = new(SavedKeys.continue_save, false);

    // Settings. The language is detected on the first run and stored at once, so its default stands only for
    // a read of the key alone.
    public static readonly PrefKey<float> language = new(SavedKeys.language, Languages.English);
    public static readonly PrefKey<int> GameQuality = new(SavedKeys.GameQuality, GraphicsQuality.StoredHigh);
    public static readonly PrefKey<float> GameSoundVolume = new(SavedKeys.GameSoundVolume, 0.7f);

    /// <summary>The music's own volume; the sound volume above scales the effects only.</summary>
    public static readonly PrefKey<float> music_volume = new(SavedKeys.music_volume, 0.6f);

    // The wallet and the engine.
    public static readonly PrefKey<int> moneys_save = new(SavedKeys.moneys_save, 0);
    public static readonly PrefKey<int> goldparts_save = new(SavedKeys.goldparts_save, 0);
    public static readonly PrefKey<int> power_engine_lvl_save = new(SavedKeys.power_engine_lvl_save, 0);
    public static readonly PrefKey<int> maxspeed_lvl_save = new(SavedKeys.maxspeed_lvl_save, 0);

    // Where the player and the car were. An absent place stands for the scene's own starting place, which
    // the reader gives; these defaults are never read.
    public static readonly PrefKey<float> player_posX = new(SavedKeys.player_posX, 0f);
    public static readonly PrefKey<float> player_posY = new(SavedKeys.player_posY, 0f);
    public static readonly PrefKey<float> player_posZ = new(SavedKeys.player_posZ, 0f);
    public static readonly PrefKey<float> player_rotY = new(SavedKeys.player_rotY, 0f);
    public static readonly PrefKey<float> maincar_posX = new(SavedKeys.maincar_posX, 0f);
    public static readonly PrefKey<float> maincar_posY = new(SavedKeys.maincar_posY, 0f);
    public static readonly PrefKey<float> maincar_posZ = new(SavedKeys.maincar_posZ, 0f);
    public static readonly PrefKey<float> maincar_rotY = new(SavedKeys.maincar_rotY, 0f);

    /// <summary>1 in the car, 0 on foot.</summary>
    public static readonly PrefKey<int> player_incar = new(SavedKeys.player_incar, 0);

    // The car's tuning.
    public static readonly PrefKey<int> my_wheels_save = new(SavedKeys.my_wheels_save, 1);
    public static readonly PrefKey<int> my_color_save = new(SavedKeys.my_color_save, 2);
    public static readonly PrefKey<float> random_color_r_save = new(SavedKeys.random_color_r_save, 0f);
    public static readonly PrefKey<float> random_color_g_save = new(SavedKeys.random_color_g_save, 0f);
    public static readonly PrefKey<float> random_color_b_save = new(SavedKeys.random_color_b_save, 0f);
    public static readonly PrefKey<int> my_tinted_save = new(SavedKeys.my_tinted_save, 1);
    public static readonly PrefKey<int> my_suspension_save = new(SavedKeys.my_suspension_save, 1);
    public static readonly PrefKey<int> my_spoiler_save = new(SavedKeys.my_spoiler_save, 1);
    public static readonly PrefKey<bool> wheel2_purchased_save = new(SavedKeys.wheel2_purchased_save, false);
    public static readonly PrefKey<bool> wheel3_purchased_save = new(SavedKeys.wheel3_purchased_save, false);
    public static readonly PrefKey<bool> wheel4_purchased_save = new(SavedKeys.wheel4_purchased_save, false);
    public static readonly PrefKey<bool> wheel5_purchased_save = new(SavedKeys.wheel5_purchased_save, false);
    public static readonly PrefKey<bool> spoiler1_purchased_save = new(SavedKeys.spoiler1_purchased_save, false);
    public static readonly PrefKey<bool> spoiler2_purchased_save = new(SavedKeys.spoiler2_purchased_save, false);
    public static readonly PrefKey<bool> spoiler3_purchased_save = new(SavedKeys.spoiler3_purchased_save, false);

    // Part drops: set once the part is picked up.
    public static readonly PrefKey<bool> unlock_wheel3_save = new(SavedKeys.unlock_wheel3_save, false);
    public static readonly PrefKey<bool> unlock_wheel4_save = new(SavedKeys.unlock_wheel4_save, false);
    public static readonly PrefKey<bool> unlock_wheel5_save = new(SavedKeys.unlock_wheel5_save, false);
    public static readonly PrefKey<bool> unlock_spoiler2_save = new(SavedKeys.unlock_spoiler2_save, false);
    public static readonly PrefKey<bool> unlock_spoiler3_save = new(SavedKeys.unlock_spoiler3_save, false);

    // Houses.
    public static readonly PrefKey<bool> sentence_buy_house_save = new(SavedKeys.sentence_buy_house_save, false);
    public static readonly PrefKey<bool> purchased_house1_save = new(SavedKeys.purchased_house1_save, false);
    public static readonly PrefKey<bool> purchased_house2_save = new(SavedKeys.purchased_house2_save, false);
    public static readonly PrefKey<bool> purchased_house3_save = new(SavedKeys.purchased_house3_save, false);

    // Prompts shown once.
    public static readonly PrefKey<bool> startPrompt_save = new(SavedKeys.startPrompt_save, false);
    public static readonly PrefKey<bool> nearcarPrompt_save = new(SavedKeys.nearcarPrompt_save, false);
    public static readonly PrefKey<bool> lostMyCarPrompt_save = new(SavedKeys.lostMyCarPrompt_save, false);

    // Store services.
    public static readonly PrefKey<bool> no_rating_save = new(SavedKeys.no_rating_save, false);
    public static readonly PrefKey<bool> ads_ph_region = new(SavedKeys.ads_ph_region, false);
    public static readonly PrefKey<int> review_stars_save = new(SavedKeys.review_stars_save, 0);

    // The desktop. An absent corner reads as int.MinValue, which no kept placement has, so the window is placed afresh.
    public static readonly PrefKey<int> display_mode = new(SavedKeys.display_mode, (int)DisplayMode.Windowed);
    public static readonly PrefKey<int> display_width = new(SavedKeys.display_width, 0);
    public static readonly PrefKey<int> display_height = new(SavedKeys.display_height, 0);
    public static readonly PrefKey<int> display_x = new(SavedKeys.display_x, int.MinValue);
    public static readonly PrefKey<int> display_y = new(SavedKeys.display_y, int.MinValue);
    public static readonly PrefKey<int> touch_controls = new(SavedKeys.touch_controls, (int)TouchControlsMode.Automatic);
    public static readonly PrefKey<float> mouse_sensitivity = new(SavedKeys.mouse_sensitivity, DesktopSettings.DefaultMouseSensitivity);
    public static readonly PrefKey<int> mouse_invert = new(SavedKeys.mouse_invert, 0);
    public static readonly PrefKey<int> frame_cap = new(SavedKeys.frame_cap, (int)FrameCapMode.MatchDisplay);
    public static readonly PrefKey<string> control_bindings = new(SavedKeys.control_bindings, "");
}
