using System.Globalization;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Platform;
using Korvastad.Scenes.City;
using Korvastad.Services;
using Korvastad.UI;

namespace Korvastad.Garage;

/// <summary>
/// The keeper of the player's wallet and settings and the driver of the garage: its pages, the settings,
/// the engine upgrades and the exchange shop, house income, part-drop rewards, and the black fade that
/// covers every jump of the view.
/// </summary>
public sealed class Garage_controller : Component
{
    /// <summary>Money: one value for the whole run, loaded at each city start.</summary>
    public static int moneys
    {
        get => RunState.Current.Moneys;
        set => RunState.Current.Moneys = value;
    }

    /// <summary>Gold parts, like the money.</summary>
    public static int gold_parts
    {
        get => RunState.Current.GoldParts;
        set => RunState.Current.GoldParts = value;
    }

    /// <summary>1 high graphics quality, 2 low.</summary>
    public static int game_quality
    {
        get => RunState.Current.GameQuality;
        set => RunState.Current.GameQuality = value;
    }

    /// <summary>1 Russian, 0 English; follows <see cref="Language"/>.</summary>
    public float language_nomber;

    /// <summary>The current language over <see cref="language_nomber"/> and the saved key; labels bind to it.</summary>
    public readonly GameLanguage Language = new();

    /// <summary>Master sound volume, 0..1; follows the saved volume.</summary>
    public float sound_volume = 0.7f;

    private readonly PrefValue<float> _volume = new(PrefKeys.GameSoundVolume);

    /// <summary>The music's volume, 0..1, beside the sounds' own.</summary>
    public float MusicVolume = 0.6f;

    private readonly PrefValue<float> _musicVolume = new(PrefKeys.music_volume, MendVolume);
    private readonly PrefValue<int> _quality = new(PrefKeys.GameQuality);

    /// <summary>
    /// Both levels run from 0 to EngineUpgrades.MaxLevel and serve as indexes into the
    /// EngineUpgrades tables. BuyLevel raises them by one, and InsertLevels brings them back into
    /// range on every redraw.
    /// </summary>
    public int power_engine_lvl;
    public int maxspeed_lvl;
    /// <summary>
    /// True from button_garage_enter until button_garage_exit, and false after Start. This class
    /// only writes it and bases no decision of its own on it.
    /// </summary>
    public bool garage_active;

    /// <summary>The current garage page for its title: 1 main, 2 upgrades, 4 tuning (0 before the first visit).</summary>
    public int selector_garage_names;

    /// <summary>
    /// True while a fade runs. BlackOutDisplay raises it and Update lowers it once the alpha
    /// reaches zero; the black images are switched off on the update after that.
    /// </summary>
    public bool BlackOutDisplay_action;
    /// <summary>
    /// Seconds since the current fade began, used to hold full black for the first 0.1 s before the
    /// alpha starts to fall.
    /// </summary>
    public float blackout_timer;
    /// <summary>
    /// The alpha the next fade step will paint, from 1 (black) down to 0 (clear).
    /// </summary>
    public float blackout_a;
    /// <summary>
    /// Raised by GiveDropToMe. Update does the showing, counts the time and lowers the flag again
    /// after five seconds.
    /// </summary>
    public bool panelDropActive;
    public float panelDropActive_timer;

    /// <summary>Raised by the houses: start the income of house 1, 2 or 3.</summary>
    public bool add_money_forPurchaseHouse1;
    public bool add_money_forPurchaseHouse2;
    public bool add_money_forPurchaseHouse3;

    // Engine upgrades and the shop.
    public int current_cost_money_upgrade_powerengine;
    /// <summary>
    /// The four prices are copies of the table entries for the present levels, written by
    /// InsertLevels. BuyLevel charges these copies, not the tables, so a level changed without a
    /// redraw would still be sold at the old price.
    /// </summary>
    public int current_cost_goldparts_upgrade_powerengine;
    public int current_cost_money_upgrade_maxspeed;
    public int current_cost_goldparts_upgrade_maxspeed;
    /// <summary>
    /// The three feature values are on a scale where 10 fills the bar, since Bar divides by ten.
    /// Power and speed come from their own tables, and control is worked out from both levels
    /// together.
    /// </summary>
    public float feature_power_float;
    public float feature_speed_float;
    public float feature_control_float;
    public int shop_slot2_give_money;

    // What the wallet is short of, under the buttons it cannot pay for, and the moment's notice before a
    // short click opens the shop.
    public UiButton? ButtonUpgradePowerengineBuy;
    public UiButton? ButtonUpgradeMaxspeedBuy;
    public UiText? TextUpgradePowerShort;
    public UiText? TextUpgradeSpeedShort;
    public UiButton? ButtonShopSlot1;
    public UiButton? ButtonShopSlot2;
    public UiButton? ButtonShopSlot3;
    public UiText? TextShopSlot2Short;
    public UiText? TextShopSlot3Short;
    public GameObject? PanelShortNotice;
    public UiText? TextShortNotice;

    // Scene-set: interface roots and pages.
    public GameObject ui_game = null!;
    public GameObject ui_garage = null!;
    public GameObject ui_mainpanel = null!;
    public GameObject ui_upgradepanel = null!;
    public GameObject ui_tuningpanel = null!;
    public GameObject ui_leftfeaturepanel = null!;
    public GameObject ui_shoppanel = null!;
    public GameObject ui_settingpanel = null!;
    public GameObject my_garage_text = null!;
    public GameObject my_garage_avatar = null!;
    public GameObject shop_text = null!;
    public GameObject shop_avatar = null!;
    public GameObject setting_text = null!;
    public GameObject setting_avatar = null!;
    public UiImage? maingarage_image;
    public Texture? maingarage_icon;
    public Texture? upgrademenu_icon;
    public Texture? tuningmenu_icon;
    public UiImage? avatar_image;
    public Texture? avatar_man;
    public Texture? avatar_woman;
    public GameObject? ui_panel_find_drop;
    public UiImage? image_drop_panel;
    public Texture? wheel03sprite;
    public Texture? wheel04sprite;
    public Texture? wheel05sprite;
    public Texture? spoiler02sprite;
    public Texture? spoiler03sprite;
    public UiSlider? ui_settings_sound_slider;
    public UiSlider? UiSettingsMusicSlider;

    /// <summary>The full-screen black images over the garage and over the game.</summary>
    public UiImage? blackout_garage;
    public UiImage? blackout_game;
    public GameObject? main_camera;
    public GameObject? garage_camera;
    public GameObject? main_car;
    public UiText? text_money_ingame;
    public UiText? text_gold_parts_ingame;
    public UiText? text_player_name;
    public UiText? text_money;
    public UiText? text_gold_parts;
    public AudioClip? click_sound;

    // Scene-set: the upgrade widgets.
    public GameObject? buttonpanel_cost_powerupgrade;
    public GameObject? buttonpanel_cost_speedupgrade;
    public GameObject? textobj_button_upgrade_power_maxlvl;
    public GameObject? textobj_button_upgrade_speed_maxlvl;

    /// <summary>The lamps green_powerengine_lvl_1 to _6.</summary>
    public GameObject?[] GreenPowerengineLvl = new GameObject?[EngineUpgrades.MaxLevel];

    /// <summary>The lamps green_maxspeed_lvl_1 to _6.</summary>
    public GameObject?[] GreenMaxspeedLvl = new GameObject?[EngineUpgrades.MaxLevel];
    public UiText? text_button_upgrade_power_money_cost;
    public UiText? text_button_upgrade_power_goldpart_cost;
    public UiText? text_button_upgrade_speed_money_cost;
    public UiText? text_button_upgrade_speed_goldpart_cost;
    public GameObject? feature_power_line;
    public GameObject? feature_speed_line;
    public GameObject? feature_control_line;
    public UiText? text_feature_power_float;
    public UiText? text_feature_speed_float;
    public UiText? text_feature_control_float;
    public UiText? text_shop_slot1_button;
    public UiText? text_shop_slot2_button;
    public UiText? text_shop_slot3_button;

    // Scene-set: the labels.
    public UiText? text_menugarage_name;
    public UiText? text_menugarage_name_shop;
    public UiText? text_menugarage_name_setting;
    public UiText? text_button_back_to_game;
    public UiText? text_button_back_to_maingarage;
    public UiText? text_button_back_to_menuupgrades;
    public UiText? text_button_menuupgrades;
    public UiText? text_button_menutuning;
    public UiText? text_button_menushop;
    public UiText? text_feature_power;
    public UiText? text_feature_speed;
    public UiText? text_feature_control;
    public UiText? text_upgrade_powerengine_name;
    public UiText? text_upgrade_maxspeed_name;
    public UiText? text_upgrade_tuning_name;
    public UiText? text_button_upgrade_power_maxlvl;
    public UiText? text_button_upgrade_speed_maxlvl;
    public UiText? text_shop_slot1_name;
    public UiText? text_shop_slot2_name;
    public UiText? text_shop_slot3_name;
    public UiText? text_shop_button_back;
    public UiText? text_quality_graphic;
    public UiText? text_button_quality_low;
    public UiText? text_button_quality_high;
    public UiText? text_language_game;
    public UiText? text_button_language_en;
    public UiText? text_button_language_ru;
    public UiText? text_sound_volume;
    public UiText? TextMusicVolume;
    public UiText? text_privacypolicy;
    public UiText? text_button_settings_back;
    public UiText? text_drop_unlock;
    public UiText? text_changewheels;
    public UiText? text_changecolors;
    public UiText? text_changetinted;
    public UiText? text_changesuspension;
    public UiText? text_changespoiler;

    /// <summary>
    /// Serves both as the test and as the charge. Exchanging there and back loses money: 800 buys
    /// one gold part, and that part sells for 500, so the round trip costs 300.
    /// </summary>
    private const int ExchangeMoneyPrice = 800;

    // The choice taken reads bright on its selected fill; the others a little dimmer on theirs.
    private static readonly Color ChosenLabel = Color.White;
    private static readonly Color OtherLabel = new(0.85f, 0.85f, 0.85f, 1f);

    private AudioSource? _audio;
    private Upgrade_tuning? _tuning;
    private VehicleController? _car;
    // Wider than the wallet's numbers, so no balance (int.MinValue included) is taken for "already shown".
    private long _shownMoney = long.MinValue;
    private long _shownGold = long.MinValue;

    // How long the shortfall notice stands before the shop opens: long enough to read three words.
    private const double ShortNoticeSeconds = 0.8;
    private bool _shopJumpPending;
    private long _availableMoney = long.MinValue;
    private long _availableGold = long.MinValue;
    private int _availablePowerCost = -1;
    private int _availableSpeedCost = -1;
    private int _availablePowerLevel = -1;
    private int _availableSpeedLevel = -1;
    private float _availableLanguage = float.NaN;

    /// <summary>
    /// Adds to the money, stopping at the largest and smallest amounts a wallet holds instead of wrapping
    /// round into a negative balance. Writes nothing: a caller whose change is saved at once then calls <see cref="SaveMoneys"/>.
    /// </summary>
    public static void AddMoneys(int amount) => moneys = Saturate(moneys, amount);

    /// <summary>Adds to the gold parts the same way as <see cref="AddMoneys"/>.</summary>
    public static void AddGoldParts(int amount) => gold_parts = Saturate(gold_parts, amount);

    /// <summary>
    /// The sum is made in long, where two ints cannot overflow, and only then cut to the int range.
    /// For example, 2147483600 plus 500 gives 2147484100, which is stored as 2147483647 and not as
    /// a negative number.
    /// </summary>
    private static int Saturate(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        _tuning = GetComponent<Upgrade_tuning>();
        Language.Load();
        Language.Bind(this, FollowLanguage);

        int character = PrefKeys.sexual_character.Get();
        if (avatar_image != null)
        {
            if (character == 2)
            {
                avatar_image.Texture = avatar_woman;
            }
            else if (character == 1)
            {
                avatar_image.Texture = avatar_man;
            }
        }

        if (text_player_name != null)
        {
            text_player_name.Text = PrefKeys.playername_save.Get();
        }
    }

    protected override void Start()
    {
        moneys = PrefKeys.moneys_save.Get();
        gold_parts = PrefKeys.goldparts_save.Get();
        // A level beyond its table (a save written by hand) is the nearest level the table has, so the car,
        // the prices, the lamps and the name all tell the same level.
        power_engine_lvl = Math.Clamp(PrefKeys.power_engine_lvl_save.Get(), 0, EngineUpgrades.MaxLevel);
        maxspeed_lvl = Math.Clamp(PrefKeys.maxspeed_lvl_save.Get(), 0, EngineUpgrades.MaxLevel);
        _quality.Load();
        _quality.Bindable.BindValueChanged(this, e => TakeQuality(e.NewValue), runOnceImmediately: true);
        _volume.Load();
        _volume.Bindable.BindValueChanged(this, e => HearVolume(e.NewValue), runOnceImmediately: true);
        _musicVolume.Load();
        _musicVolume.Bindable.BindValueChanged(this, e => HearMusic(e.NewValue), runOnceImmediately: true);

        main_camera?.SetActive(true);
        garage_camera?.SetActive(false);
        garage_active = false;
        ui_panel_find_drop?.SetActive(false);
        panelDropActive = false;
        panelDropActive_timer = 0f;

        shop_slot2_give_money = 500;

        SetText(text_shop_slot1_button, Texts.English(TextId.SlotWatch));
        SetText(text_shop_slot2_button, Texts.English(TextId.SlotPartsPrice));
        SetText(text_shop_slot3_button, Texts.English(TextId.SlotMoneyPrice));

        BlackOutDisplay();

        // A player expects the engine they paid for and the quality they chose from the first frame in the
        // city, not only after a visit to the garage, so the display is refreshed once here.
        InsertAllText();
    }

    protected override void Update()
    {
        ShowNumber(text_money_ingame, moneys, ref _shownMoney);
        ShowNumber(text_gold_parts_ingame, gold_parts, ref _shownGold);
        ShowAvailability();

        float dt = Time.DeltaTime;
        if (BlackOutDisplay_action)
        {
            SetBlackActive(true);
            blackout_timer += dt;
            if (blackout_timer > 0.1f)
            {
                Colour(blackout_a);
                blackout_a = Math.Clamp(blackout_a - (1.4f * dt), 0f, 1f);
            }

            if (blackout_a <= 0f)
            {
                BlackOutDisplay_action = false;
            }
        }
        else
        {
            SetBlackActive(false);
        }

        if (panelDropActive)
        {
            ui_panel_find_drop?.SetActive(true);
            panelDropActive_timer += dt;
            if (panelDropActive_timer > 5f)
            {
                panelDropActive_timer = 0f;
                ui_panel_find_drop?.SetActive(false);
                panelDropActive = false;
            }
        }

        if (add_money_forPurchaseHouse1)
        {
            StartRoutine(add_moneyH_1());
            add_money_forPurchaseHouse1 = false;
        }

        if (add_money_forPurchaseHouse2)
        {
            StartRoutine(add_moneyH_2());
            add_money_forPurchaseHouse2 = false;
        }

        if (add_money_forPurchaseHouse3)
        {
            StartRoutine(add_moneyH_3());
            add_money_forPurchaseHouse3 = false;
        }
    }

    /// <summary>Full black at once, then a fade back to the picture; a call during a fade starts it again.</summary>
    public void BlackOutDisplay()
    {
        blackout_timer = 0f;
        blackout_a = 1f;
        // Painted here because Update does not paint during the first 0.1 s. Without this line the
        // images would come back with the faint alpha left by the previous fade, and the black
        // would arrive late.
        Colour(1f);
        BlackOutDisplay_action = true;
    }

    /// <summary>The reward for a collected part drop, named by the identifier its pickup hands over (see <see cref="CityLayout.PartDrops"/>).</summary>
    public void GiveDropToMe(int identifier)
    {
        if (CityLayout.PartDropWithIdentifier(identifier) is not { } drop)
        {
            return;
        }

        // On the tuning side a true flag means the item is still locked.
        if (_tuning != null)
        {
            drop.Locked(_tuning) = false;
        }

        if (image_drop_panel != null)
        {
            image_drop_panel.Texture = drop.Picture(this);
        }

        panelDropActive = true;
        drop.Key.Set(true);
    }

    /// <summary>The quality and language taken are drawn selected, the others plain; the pause's settings call it too.</summary>
    public void ShowSettingChoices()
    {
        Choose(text_button_quality_low, game_quality == 2);
        Choose(text_button_quality_high, game_quality == 1);
        // Exact float comparison is sound here because the language number holds small whole
        // values, which a float stores exactly.
        Choose(text_button_language_en, language_nomber == 0f);
        Choose(text_button_language_ru, language_nomber == 1f);
    }

    private static void Choose(UiText? label, bool chosen)
    {
        SetColour(label, chosen ? ChosenLabel : OtherLabel);
        // The button is looked for on the label's direct parent, so the label has to sit
        // immediately under its button in the scene. With no label, parent or button only the
        // highlight is skipped.
        if (label?.Transform.Parent?.GameObject.GetComponent<UiButton>() is { } button)
        {
            button.Selected = chosen;
        }
    }

    /// <summary>Redraws the whole garage: wallet, upgrade levels (and the car they drive), settings, labels.</summary>
    public void InsertAllText()
    {
        SetText(text_money, moneys.ToString(CultureInfo.InvariantCulture));
        SetText(text_gold_parts, gold_parts.ToString(CultureInfo.InvariantCulture));
        InsertLevels();

        ShowSettingChoices();

        // Any value but the two languages leaves the labels as they are.
        if (language_nomber == Languages.Russian || language_nomber == Languages.English)
        {
            WriteLabels(language_nomber);
        }
    }

    public void button_garage_enter()
    {
        Click();
        garage_active = true;
        main_camera?.SetActive(false);
        garage_camera?.SetActive(true);
        // Set before Refresh, because the redraw inside it chooses the page title and icon by this
        // number. The other page buttons follow the same order.
        selector_garage_names = 1;
        Refresh();
        ShowPages(main: true, features: true, upgrades: false, tuning: false);
        ui_game.SetActive(false);
        ui_garage.SetActive(true);
        ui_shoppanel.SetActive(false);
        ui_settingpanel.SetActive(false);
        ShowHeaders(garage: true, shop: false, setting: false);
    }

    public void button_garage_exit()
    {
        Click();
        garage_active = false;
        main_camera?.SetActive(true);
        garage_camera?.SetActive(false);
        rotator_reclam.reclam_on_hard = true;
        // Leaving needs only the fade and not the whole Refresh, since the purchases and settings
        // made in the garage have already redrawn and stored themselves.
        BlackOutDisplay();
        ui_game.SetActive(true);
        ui_garage.SetActive(false);
    }

    public void button_upgrade_enter()
    {
        Click();
        selector_garage_names = 2;
        Refresh();
        ShowPages(main: false, features: true, upgrades: true, tuning: false);
    }

    public void button_upgrade_exit_to_maingarage()
    {
        Click();
        selector_garage_names = 1;
        Refresh();
        ShowPages(main: true, features: true, upgrades: false, tuning: false);
        rotator_reclam.reclam_on_easy = true;
    }

    public void button_tuning_enter()
    {
        Click();
        selector_garage_names = 4;
        Refresh();
        ShowPages(main: false, features: false, upgrades: false, tuning: true);
        // The tuning page has menus of its own, so the wheels menu is selected each time the page
        // opens, whichever one was in use before.
        _tuning?.button_select_menu_changewheels();
    }

    public void button_tuning_exit_to_upgrademenu()
    {
        Click();
        selector_garage_names = 2;
        Refresh();
        ShowPages(main: false, features: true, upgrades: true, tuning: false);
        rotator_reclam.reclam_on_easy = true;
    }

    /// <summary>
    /// The shop lies over the current garage page: the selector and the pages below stay as they
    /// are, so closing it returns to the same page. There is no fade, and the purchase methods also
    /// call this when the balance is too small.
    /// </summary>
    public void button_shop_enter()
    {
        Click();
        ui_shoppanel.SetActive(true);
        ShowHeaders(garage: false, shop: true, setting: false);
    }

    public void button_shop_exit()
    {
        Click();
        ui_shoppanel.SetActive(false);
        ShowHeaders(garage: true, shop: false, setting: false);
    }

    public void button_setting_enter()
    {
        Click();
        ui_settingpanel.SetActive(true);
        // Settings can be opened from the shop, so the shop is closed here. Leaving the settings
        // therefore goes back to the garage page and not to the shop.
        ui_shoppanel.SetActive(false);
        ShowHeaders(garage: false, shop: false, setting: true);
    }

    public void button_setting_exit()
    {
        Click();
        ui_settingpanel.SetActive(false);
        ui_shoppanel.SetActive(false);
        ShowHeaders(garage: true, shop: false, setting: false);
    }

    /// <summary>1 high, 2 low; the current choice does nothing at all.</summary>
    public void button_quality(int qual_int)
    {
        if (qual_int == game_quality)
        {
            return;
        }

        Click();
        _quality.Set(qual_int);
        _tuning?.InsertAllParametrs();
        InsertAllText();
        rotator_reclam.reclam_on_easy = true;
    }

    /// <summary>0 English, 1 Russian; the current choice does nothing at all.</summary>
    public void button_language(int lang_int)
    {
        float chosen = lang_int;
        if (chosen == language_nomber)
        {
            return;
        }

        Click();
        Language.Choose(chosen);
        _tuning?.InsertAllParametrs();
        InsertAllText();
        rotator_reclam.reclam_on_easy = true;
    }

    /// <summary>The volume slider moved: silent, saved at once, heard from the next frame.</summary>
    public void ChangeVol()
    {
        if (ui_settings_sound_slider == null)
        {
            return;
        }

        _volume.Set(ui_settings_sound_slider.Value);
    }

    /// <summary>The music slider moved: saved at once, heard from the next frame.</summary>
    public void ChangeMusicVol()
    {
        if (UiSettingsMusicSlider == null)
        {
            return;
        }

        _musicVolume.Set(UiSettingsMusicSlider.Value);
    }

    private static float MendVolume(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : PrefKeys.music_volume.Default;

    private void HearMusic(float volume)
    {
        MusicVolume = volume;
        AudioListener.MusicVolume = volume;
        UiSettingsMusicSlider?.SetValueWithoutNotify(volume);
    }

    private void TakeQuality(int stored)
    {
        game_quality = stored;

        // Only the two values the buttons store move the renderer; anything else leaves it as the run began.
        if (stored == GraphicsQuality.StoredHigh || stored == GraphicsQuality.StoredLow)
        {
            Quality.Level = GraphicsQuality.LevelOf(stored);
        }
    }

    private void HearVolume(float volume)
    {
        sound_volume = volume;
        AudioListener.Volume = volume;

        // Silently: the slider's own change event is the player moving it, which saves the volume.
        ui_settings_sound_slider?.SetValueWithoutNotify(volume);
    }

    public void button_privacy_policy()
    {
        Click();
        if (!Device.OpenUrl(GameConfig.Current.PrivacyPolicyUrl))
        {
            Log.Warning("The privacy policy could not be opened: " + GameConfig.Current.PrivacyPolicyUrl);
        }
    }

    public void button_upgrade_powerengine()
    {
        Click();
        if (power_engine_lvl >= EngineUpgrades.MaxLevel)
        {
            Log.Info("The engine power is at its last level already.");
            return;
        }

        BuyLevel(ref power_engine_lvl, current_cost_money_upgrade_powerengine, current_cost_goldparts_upgrade_powerengine, PrefKeys.power_engine_lvl_save);
    }

    public void button_upgrade_maxspeed()
    {
        Click();
        if (maxspeed_lvl >= EngineUpgrades.MaxLevel)
        {
            Log.Info("The top speed is at its last level already.");
            return;
        }

        BuyLevel(ref maxspeed_lvl, current_cost_money_upgrade_maxspeed, current_cost_goldparts_upgrade_maxspeed, PrefKeys.maxspeed_lvl_save);
    }

    /// <summary>One gold part for 500 money.</summary>
    public void button_shop_change_parts_to_money()
    {
        Click();
        // With no gold part to give, nothing is changed and the shop is shown. Otherwise 3 parts
        // and 100 money become 2 parts and 600 money.
        if (gold_parts <= 0)
        {
            button_shop_enter();
            return;
        }

        AddMoneys(shop_slot2_give_money);
        gold_parts -= 1;
        SaveWallet();
        InsertAllText();
        rotator_reclam.reclam_on_easy = true;
    }

    /// <summary>800 money for one gold part.</summary>
    public void button_shop_change_money_to_parts()
    {
        Click();
        // The test comes before the subtraction, so the balance cannot fall below zero: 800 money
        // leaves 0, while 799 changes nothing and only shows the shop.
        if (moneys < ExchangeMoneyPrice)
        {
            button_shop_enter();
            return;
        }

        moneys -= ExchangeMoneyPrice;
        AddGoldParts(1);
        SaveWallet();
        InsertAllText();
        rotator_reclam.reclam_on_easy = true;
    }

    public void button_shop_clicksound() => Click();

    /// <summary>House 1: 3 money every 1.8 s (100 a minute), saved by the game's periodic wallet save.</summary>
    public IEnumerator<Wait> add_moneyH_1()
    {
        while (true)
        {
            // The wait comes before the payment in all three income loops, so the first money
            // arrives one full interval after the routine starts.
            yield return Wait.ForSeconds(1.8);
            AddMoneys(3);
        }
    }

    /// <summary>House 2: 1 money every second (60 a minute).</summary>
    public IEnumerator<Wait> add_moneyH_2()
    {
        while (true)
        {
            yield return Wait.ForSeconds(1.0);
            AddMoneys(1);
        }
    }

    /// <summary>House 3: 1 money every 1.5 s (40 a minute).</summary>
    public IEnumerator<Wait> add_moneyH_3()
    {
        while (true)
        {
            yield return Wait.ForSeconds(1.5);
            AddMoneys(1);
        }
    }

    /// <summary>Pays for the next level of an upgrade line, or opens the shop when the wallet is short.</summary>
    private void BuyLevel(ref int level, int moneyCost, int goldCost, PrefKey<int> key)
    {
        if (moneys < moneyCost || gold_parts < goldCost)
        {
            ShopForShortfall(moneyCost, goldCost);
            return;
        }

        moneys -= moneyCost;
        gold_parts -= goldCost;
        level++;

        // The level and its price go to the disk together: a kill between them would give a free level or
        // take a payment for nothing.
        using (PrefStore.Batch())
        {
            key.Set(level);
            SaveWallet();
        }

        _tuning?.InsertAllParametrs();
        InsertAllText();
        _tuning?.DapCar();
        rotator_reclam.reclam_on_easy = true;
    }

    /// <summary>
    /// The wallet is short of what was clicked: says what it lacks for a moment, then opens the shop, so the
    /// jump does not come unexplained. Clicks meanwhile wait for the same jump.
    /// </summary>
    public void ShopForShortfall(int moneyCost, int goldCost)
    {
        if (_shopJumpPending)
        {
            return;
        }

        if (PanelShortNotice == null || TextShortNotice == null)
        {
            button_shop_enter();
            return;
        }

        TextShortNotice.Text = Texts.Get(Shortfall(moneyCost, goldCost) ?? TextId.ShortMoney, language_nomber);
        PanelShortNotice.SetActive(true);
        _shopJumpPending = true;
        StartRoutine(ShopAfterNotice());
    }

    private IEnumerator<Wait> ShopAfterNotice()
    {
        yield return Wait.ForSeconds(ShortNoticeSeconds);
        _shopJumpPending = false;
        PanelShortNotice?.SetActive(false);

        // Left meanwhile: the player has gone elsewhere and is not pulled back.
        if (garage_active)
        {
            button_shop_enter();
        }
    }

    private TextId? Shortfall(int moneyCost, int goldCost) =>
        moneys < moneyCost ? (gold_parts < goldCost ? TextId.ShortMoneyAndParts : TextId.ShortMoney) : gold_parts < goldCost ? TextId.ShortParts : null;

    /// <summary>Dims the buttons the wallet cannot pay for and says why under them; only when something changed.</summary>
    private void ShowAvailability()
    {
        if (moneys == _availableMoney && gold_parts == _availableGold && current_cost_money_upgrade_powerengine == _availablePowerCost
            && current_cost_money_upgrade_maxspeed == _availableSpeedCost && power_engine_lvl == _availablePowerLevel
            && maxspeed_lvl == _availableSpeedLevel && language_nomber == _availableLanguage)
        {
            return;
        }

        _availableMoney = moneys;
        _availableGold = gold_parts;
        _availablePowerCost = current_cost_money_upgrade_powerengine;
        _availableSpeedCost = current_cost_money_upgrade_maxspeed;
        _availablePowerLevel = power_engine_lvl;
        _availableSpeedLevel = maxspeed_lvl;
        _availableLanguage = language_nomber;
        ShowShortfall(ButtonUpgradePowerengineBuy, TextUpgradePowerShort, Shortfall(current_cost_money_upgrade_powerengine, current_cost_goldparts_upgrade_powerengine));
        ShowShortfall(ButtonUpgradeMaxspeedBuy, TextUpgradeSpeedShort, Shortfall(current_cost_money_upgrade_maxspeed, current_cost_goldparts_upgrade_maxspeed));
        ShowShortfall(ButtonShopSlot2, TextShopSlot2Short, Shortfall(0, 1));
        ShowShortfall(ButtonShopSlot3, TextShopSlot3Short, Shortfall(ExchangeMoneyPrice, 0));
    }

    private void ShowShortfall(UiButton? button, UiText? reason, TextId? shortOf)
    {
        button?.LooksUnavailable = shortOf != null;
        if (reason != null)
        {
            reason.GameObject.SetActive(shortOf != null);
            if (shortOf != null)
            {
                reason.Text = Texts.Get(shortOf.Value, language_nomber);
            }
        }
    }

    /// <summary>
    /// Stores the money: the one place it is written, called at once by every payment and reward, and by the
    /// game's periodic and quit saves.
    /// </summary>
    public static void SaveMoneys() => PrefKeys.moneys_save.Set(moneys);

    /// <summary>Stores the gold parts, like <see cref="SaveMoneys"/>.</summary>
    public static void SaveGoldParts() => PrefKeys.goldparts_save.Set(gold_parts);

    /// <summary>Stores the whole wallet, the money first, as one commit: an exchange is never half-saved.</summary>
    public static void SaveWallet()
    {
        using (PrefStore.Batch())
        {
            SaveMoneys();
            SaveGoldParts();
        }
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }

    private static void SetColour(UiText? text, Color colour)
    {
        if (text != null)
        {
            text.Color = colour;
        }
    }

    private static void ShowNumber(UiText? text, int value, ref long shown)
    {
        if (text != null && value != shown)
        {
            text.Text = value.ToString(CultureInfo.InvariantCulture);
            shown = value;
        }
    }

    private static void Lamps(GameObject?[] lamps, int lit)
    {
        // Lights the first lamps up to the level and puts out the rest: level 2 lights indexes 0
        // and 1, and level 0 lights none.
        for (int i = 0; i < lamps.Length; i++)
        {
            lamps[i]?.SetActive(i < lit);
        }
    }

    private static void Bar(GameObject? line, UiText? text, float value)
    {
        // Ten is the full width: a value of 7.5 scales the line to 0.75 and prints as "7.5". The
        // invariant culture keeps the decimal point the same whatever the device's region.
        line?.Transform.LocalScale = new System.Numerics.Vector3(value / 10f, 1f, 1f);
        SetText(text, value.ToString("0.0", CultureInfo.InvariantCulture));
    }

    private void Click()
    {
        if (_audio != null)
        {
            _audio.Clip = click_sound;
            _audio.Play();
        }
    }

    /// <summary>What every page change does: the tuning panels, the garage display, then the fade.</summary>
    private void Refresh()
    {
        _tuning?.InsertAllParametrs();
        InsertAllText();
        BlackOutDisplay();
    }

    private void InsertLevels()
    {
        _car ??= main_car?.GetComponent<VehicleController>();
        int power = power_engine_lvl;
        if ((uint)power <= EngineUpgrades.MaxLevel)
        {
            _car?.EnginePower = EngineUpgrades.EnginePower[power];
            current_cost_money_upgrade_powerengine = EngineUpgrades.PowerMoneyCost[power];
            current_cost_goldparts_upgrade_powerengine = EngineUpgrades.PowerGoldCost[power];
            feature_power_float = EngineUpgrades.PowerBar[power];
            Lamps(GreenPowerengineLvl, power);
            buttonpanel_cost_powerupgrade?.SetActive(power < EngineUpgrades.MaxLevel);
            textobj_button_upgrade_power_maxlvl?.SetActive(power == EngineUpgrades.MaxLevel);
        }

        int speed = maxspeed_lvl;
        if ((uint)speed <= EngineUpgrades.MaxLevel)
        {
            _car?.MaxForwardSpeedKmh = EngineUpgrades.SpeedLimit[speed];
            current_cost_money_upgrade_maxspeed = EngineUpgrades.SpeedMoneyCost[speed];
            current_cost_goldparts_upgrade_maxspeed = EngineUpgrades.SpeedGoldCost[speed];
            feature_speed_float = EngineUpgrades.SpeedBar[speed];
            Lamps(GreenMaxspeedLvl, speed);
            buttonpanel_cost_speedupgrade?.SetActive(speed < EngineUpgrades.MaxLevel);
            textobj_button_upgrade_speed_maxlvl?.SetActive(speed == EngineUpgrades.MaxLevel);
        }

        power_engine_lvl = Math.Clamp(power_engine_lvl, 0, EngineUpgrades.MaxLevel);
        maxspeed_lvl = Math.Clamp(maxspeed_lvl, 0, EngineUpgrades.MaxLevel);
        SetText(text_button_upgrade_power_money_cost, current_cost_money_upgrade_powerengine.ToString(CultureInfo.InvariantCulture));
        SetText(text_button_upgrade_power_goldpart_cost, current_cost_goldparts_upgrade_powerengine.ToString(CultureInfo.InvariantCulture));
        SetText(text_button_upgrade_speed_money_cost, current_cost_money_upgrade_maxspeed.ToString(CultureInfo.InvariantCulture));
        SetText(text_button_upgrade_speed_goldpart_cost, current_cost_goldparts_upgrade_maxspeed.ToString(CultureInfo.InvariantCulture));
        feature_control_float = EngineUpgrades.ControlBar(power_engine_lvl, maxspeed_lvl);
        Bar(feature_power_line, text_feature_power_float, feature_power_float);
        Bar(feature_speed_line, text_feature_speed_float, feature_speed_float);
        Bar(feature_control_line, text_feature_control_float, feature_control_float);
    }

    private void FollowLanguage(float value) => language_nomber = value;

    private void WriteLabels(float language)
    {
        string Pick(TextId id) => Texts.Get(id, language);

        switch (selector_garage_names)
        {
            case 1:
                Title(Pick(TextId.TitleGarage), maingarage_icon);
                break;
            case 2:
                Title(Pick(TextId.TitleUpgrades), upgrademenu_icon);
                break;
            case 4:
                Title(Pick(TextId.TitleTuning), tuningmenu_icon);
                break;
        }

        SetText(text_menugarage_name_shop, Pick(TextId.Shop));
        SetText(text_menugarage_name_setting, Pick(TextId.Settings));
        SetText(text_button_back_to_game, Pick(TextId.ToGame));
        SetText(text_button_back_to_maingarage, Pick(TextId.Back));
        SetText(text_button_back_to_menuupgrades, Pick(TextId.Back));
        SetText(text_button_menuupgrades, Pick(TextId.Upgrades));
        SetText(text_button_menutuning, Pick(TextId.Open));
        SetText(text_button_menushop, Pick(TextId.Shop));
        SetText(text_feature_power, Pick(TextId.FeaturePower));
        SetText(text_feature_speed, Pick(TextId.FeatureSpeed));
        SetText(text_feature_control, Pick(TextId.FeatureControl));
        SetText(text_upgrade_powerengine_name, Pick(TextId.PowerPrefix) + power_engine_lvl.ToString(CultureInfo.InvariantCulture) + ")");
        SetText(text_upgrade_maxspeed_name, Pick(TextId.SpeedPrefix) + maxspeed_lvl.ToString(CultureInfo.InvariantCulture) + ")");
        SetText(text_upgrade_tuning_name, Pick(TextId.Tuning));
        SetText(text_button_upgrade_power_maxlvl, Pick(TextId.MaxLevel));
        SetText(text_button_upgrade_speed_maxlvl, Pick(TextId.MaxLevel));
        SetText(text_shop_slot1_name, Pick(TextId.SlotFree));
        SetText(text_shop_slot2_name, Pick(TextId.SlotExchange));
        SetText(text_shop_slot3_name, Pick(TextId.SlotExchange));
        SetText(text_shop_button_back, Pick(TextId.Back));
        SetText(text_quality_graphic, Pick(TextId.GraphicsQuality));
        SetText(text_button_quality_low, Pick(TextId.QualityLow));
        SetText(text_button_quality_high, Pick(TextId.QualityHigh));
        SetText(text_language_game, Pick(TextId.Language));
        SetText(text_button_language_en, Pick(TextId.English));
        SetText(text_button_language_ru, Pick(TextId.Russian));
        SetText(text_sound_volume, Pick(TextId.SoundVolume));
        SetText(TextMusicVolume, Pick(TextId.MusicVolume));
        SetText(text_privacypolicy, Pick(TextId.PrivacyPolicy));
        SetText(text_button_settings_back, Pick(TextId.Back));
        SetText(text_drop_unlock, Pick(TextId.DropUnlocked));
        SetText(text_changewheels, Pick(TextId.ChangeWheels));
        SetText(text_changecolors, Pick(TextId.ChangeColor));
        SetText(text_changetinted, Pick(TextId.ChangeTinted));
        SetText(text_changesuspension, Pick(TextId.ChangeSuspension));
        SetText(text_changespoiler, Pick(TextId.ChangeSpoiler));
    }

    private void Title(string name, Texture? icon)
    {
        SetText(text_menugarage_name, name);
        if (maingarage_image != null)
        {
            maingarage_image.Texture = icon;
        }
    }

    /// <summary>
    /// Every call states all four panels, so a page change cannot leave a panel of the previous
    /// page open. The feature panel is separate because it stays beside both the main and the
    /// upgrade page.
    /// </summary>
    private void ShowPages(bool main, bool features, bool upgrades, bool tuning)
    {
        ui_mainpanel.SetActive(main);
        ui_leftfeaturepanel.SetActive(features);
        ui_upgradepanel.SetActive(upgrades);
        ui_tuningpanel.SetActive(tuning);
    }

    /// <summary>
    /// Each caller passes exactly one true, so one text and avatar pair replaces another instead of
    /// lying over it.
    /// </summary>
    private void ShowHeaders(bool garage, bool shop, bool setting)
    {
        my_garage_text.SetActive(garage);
        my_garage_avatar.SetActive(garage);
        shop_text.SetActive(shop);
        shop_avatar.SetActive(shop);
        setting_text.SetActive(setting);
        setting_avatar.SetActive(setting);
    }

    private void Colour(float alpha)
    {
        // Both images get the same alpha, so a fade runs on unbroken when the view changes between
        // the garage and the game in the middle of it.
        var black = new Color(0f, 0f, 0f, alpha);
        if (blackout_garage != null)
        {
            blackout_garage.Color = black;
        }

        if (blackout_game != null)
        {
            blackout_game.Color = black;
        }
    }

    private void SetBlackActive(bool active)
    {
        blackout_garage?.GameObject.SetActive(active);
        blackout_game?.GameObject.SetActive(active);
    }
}
