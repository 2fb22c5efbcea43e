namespace Korvastad.Flow;

/// <summary>
/// The names the player's progress is saved under, declared once. Each constant is named as its key and
/// holds it unchanged: saved games from every earlier version are read by these exact strings.
/// </summary>
internal static class SavedKeys
{
    // The profile, written by the start menu.
    public const string sexual_character = "sexual_character";
    public const string playername_save = "playername_save";
    public const string continue_save = "continue_save";

    // Settings.
    public const string language = "language";
    public const string GameQuality = "GameQuality";
    public const string GameSoundVolume = "GameSoundVolume";
    public const string music_volume = "music_volume";

    // The wallet and the engine.
    public const string moneys_save = "moneys_save";
    public const string goldparts_save = "goldparts_save";
    public const string power_engine_lvl_save = "power_engine_lvl_save";
    public const string maxspeed_lvl_save = "maxspeed_lvl_save";

    // Where the player and the car were.
    public const string player_posX = "player_posX";
    public const string player_posY = "player_posY";
    public const string player_posZ = "player_posZ";
    public const string player_rotY = "player_rotY";
    public const string maincar_posX = "maincar_posX";
    public const string maincar_posY = "maincar_posY";
    public const string maincar_posZ = "maincar_posZ";
    public const string maincar_rotY = "maincar_rotY";
    public const string player_incar = "player_incar";

    // The car's tuning.
    public const string my_wheels_save = "my_wheels_save";
    public const string my_color_save = "my_color_save";
    public const string random_color_r_save = "random_color_r_save";
    public const string random_color_g_save = "random_color_g_save";
    public const string random_color_b_save = "random_color_b_save";
    public const string my_tinted_save = "my_tinted_save";
    public const string my_suspension_save = "my_suspension_save";
    public const string my_spoiler_save = "my_spoiler_save";
    public const string wheel2_purchased_save = "wheel2_purchased_save";
    public const string wheel3_purchased_save = "wheel3_purchased_save";
    public const string wheel4_purchased_save = "wheel4_purchased_save";
    public const string wheel5_purchased_save = "wheel5_purchased_save";
    public const string spoiler1_purchased_save = "spoiler1_purchased_save";
    public const string spoiler2_purchased_save = "spoiler2_purchased_save";
    public const string spoiler3_purchased_save = "spoiler3_purchased_save";

    // Part drops: only whether the key is there counts.
    public const string unlock_wheel3_save = "unlock_wheel3_save";
    public const string unlock_wheel4_save = "unlock_wheel4_save";
    public const string unlock_wheel5_save = "unlock_wheel5_save";
    public const string unlock_spoiler2_save = "unlock_spoiler2_save";
    public const string unlock_spoiler3_save = "unlock_spoiler3_save";

    // Houses.
    public const string sentence_buy_house_save = "sentence_buy_house_save";
    public const string purchased_house1_save = "purchased_house1_save";
    public const string purchased_house2_save = "purchased_house2_save";
    public const string purchased_house3_save = "purchased_house3_save";

    // Prompts shown once.
    public const string startPrompt_save = "startPrompt_save";
    public const string nearcarPrompt_save = "nearcarPrompt_save";
    public const string lostMyCarPrompt_save = "lostMyCarPrompt_save";

    // Store services.
    public const string no_rating_save = "no_rating_save";
    public const string ads_ph_region = "ads_ph_region";

    // The stars of the review sent from the desktop's review sheet.
    public const string review_stars_save = "review_stars_save";

    // The desktop: the window, the on-screen controls, the mouse and the player's own key bindings.
    public const string display_mode = "display_mode";
    public const string display_width = "display_width";
    public const string display_height = "display_height";
    public const string display_x = "display_x";
    public const string display_y = "display_y";
    public const string touch_controls = "touch_controls";
    public const string mouse_sensitivity = "mouse_sensitivity";
    public const string mouse_invert = "mouse_invert";
    public const string frame_cap = "frame_cap";
    public const string control_bindings = "control_bindings";
}
