using System.Numerics;
using Korvastad.Engine.UI;

namespace Korvastad.Scenes;

/// <summary>
/// The garage's panels and the wallet of the game's interface, one named row each, in the order the
/// garage builds them. A repeated piece (a feature bar, an upgrade row, a tab, an option card, a shop slot)
/// has the row of its first copy and the step to the next.
/// </summary>
internal static class GarageLayout
{
    // ---- The game's interface: the wallet and the garage button ----------------------------------------

    public static readonly UiPlace Wallet = new("wallet_ingame", UiAnchor.TopLeft, new Vector2(40f, -40f), new Vector2(330f, 150f));
    public static readonly UiPlace WalletMoneyIcon = UiPlace.Square("icon_money_ingame", UiAnchor.TopLeft, new Vector2(20f, -14f), 56f);
    public static readonly UiPlace WalletMoney = new("text_money_ingame", UiAnchor.TopLeft, new Vector2(92f, -10f), new Vector2(220f, 64f));
    public static readonly UiPlace WalletGoldIcon = UiPlace.Square("icon_gold_ingame", UiAnchor.TopLeft, new Vector2(20f, -80f), 56f);
    public static readonly UiPlace WalletGold = new("text_gold_parts_ingame", UiAnchor.TopLeft, new Vector2(92f, -76f), new Vector2(220f, 64f));
    public static readonly UiPlace GarageButton = new("button_garage_enter", UiAnchor.TopLeft, new Vector2(40f, -210f), new Vector2(150f, 120f));
    public static readonly UiPlace GarageButtonIcon = UiPlace.Square("icon_garage_button", UiAnchor.Center, new Vector2(0f, -4f), 84f);

    public static readonly UiPlace BlackoutGame = UiPlace.Fill("blackout_game");
    public static readonly UiPlace BlackoutGarage = UiPlace.Fill("blackout_garage");

    // ---- The top bar: three headers on the left, the wallet, the shop and the settings on the right ----

    public static readonly UiPlace TopBar = new("top_bar", UiAnchor.StretchTop, Vector2.Zero, new Vector2(0f, 130f));
    public static readonly UiPlace AvatarFrame = new("my_garage_avatar", UiAnchor.TopLeft, new Vector2(30f, -15f), new Vector2(100f, 100f));
    public static readonly UiPlace Avatar = new("avatar_image", UiAnchor.Stretch, Vector2.Zero, new Vector2(-8f, -8f));
    public static readonly UiPlace PlayerNameBox = new("my_garage_text", UiAnchor.TopLeft, new Vector2(150f, -15f), new Vector2(480f, 100f));
    public static readonly UiPlace PlayerName = UiPlace.Fill("text_player_name");
    public static readonly UiPlace ShopAvatar = UiPlace.Square("shop_avatar", UiAnchor.TopLeft, new Vector2(30f, -15f), 100f);
    public static readonly UiPlace ShopHeader = new("shop_text", UiAnchor.TopLeft, new Vector2(150f, -15f), new Vector2(480f, 100f));
    public static readonly UiPlace ShopHeaderText = UiPlace.Fill("text_menugarage_name_shop");
    public static readonly UiPlace SettingAvatar = UiPlace.Square("setting_avatar", UiAnchor.TopLeft, new Vector2(30f, -15f), 100f);
    public static readonly UiPlace SettingHeader = new("setting_text", UiAnchor.TopLeft, new Vector2(150f, -15f), new Vector2(480f, 100f));
    public static readonly UiPlace SettingHeaderText = UiPlace.Fill("text_menugarage_name_setting");
    public static readonly UiPlace SettingsButton = new("button_setting_enter", UiAnchor.TopRight, new Vector2(-24f, -15f), new Vector2(100f, 100f));
    public static readonly UiPlace SettingsIcon = UiPlace.Square("icon_settings", UiAnchor.Center, Vector2.Zero, 76f);
    public static readonly UiPlace ShopButton = new("button_shop_enter", UiAnchor.TopRight, new Vector2(-144f, -15f), new Vector2(250f, 100f));
    public static readonly UiPlace GoldIcon = UiPlace.Square("icon_gold", UiAnchor.TopRight, new Vector2(-560f, -37f), 56f);
    public static readonly UiPlace Gold = new("text_gold_parts", UiAnchor.TopRight, new Vector2(-414f, -15f), new Vector2(140f, 100f));
    public static readonly UiPlace MoneyIcon = UiPlace.Square("icon_money", UiAnchor.TopRight, new Vector2(-810f, -37f), 56f);
    public static readonly UiPlace Money = new("text_money", UiAnchor.TopRight, new Vector2(-590f, -15f), new Vector2(210f, 100f));

    public static readonly UiPlace PageTitle = new("page_title", UiAnchor.Top, new Vector2(0f, -145f), new Vector2(560f, 96f));
    public static readonly UiPlace PageTitleIcon = UiPlace.Square("maingarage_image", UiAnchor.Left, new Vector2(36f, 0f), 70f);
    public static readonly UiPlace PageTitleText = new("text_menugarage_name", UiAnchor.Left, new Vector2(124f, 0f), new Vector2(400f, 90f));

    // ---- The features on the left: a label, its value and its bar per row --------------------------------

    public static readonly UiPlace Features = new("ui_leftfeaturepanel", UiAnchor.Left, new Vector2(40f, -30f), new Vector2(470f, 360f));
    public const float FeatureStep = 112f;
    public static readonly UiPlace FeatureLabel = new("text_feature_", UiAnchor.TopLeft, new Vector2(30f, -24f), new Vector2(280f, 52f));
    public static readonly UiPlace FeatureValue = new("text_feature_", UiAnchor.TopRight, new Vector2(-30f, -24f), new Vector2(140f, 52f));
    public static readonly UiPlace FeatureTrack = new("feature_", UiAnchor.TopLeft, new Vector2(30f, -84f), new Vector2(410f, 26f));
    public static readonly UiPlace FeatureLine = new("feature_", UiAnchor.Left, Vector2.Zero, new Vector2(410f, 26f));

    // ---- The main page: the upgrades button and the way back to the game ---------------------------------

    public static readonly UiPlace MainPage = UiPlace.Fill("ui_mainpanel");
    public static readonly UiPlace MenuButtons = new("Panel_buttons_group", UiAnchor.Right, new Vector2(-60f, -30f), new Vector2(520f, 150f));
    public static readonly UiPlace UpgradesButton = UiPlace.Fill("button_upgrade_enter");
    public static readonly UiPlace UpgradesIcon = UiPlace.Square("icon_upgrade_enter", UiAnchor.Left, new Vector2(30f, 0f), 96f);
    public static readonly UiPlace UpgradesLabel = new("text_button_menuupgrades", UiAnchor.Left, new Vector2(150f, 0f), new Vector2(340f, 120f));
    public static readonly UiPlace MainBottom = new("Panel_DOWN_mainpanel_garage", UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0f, 190f));

    /// <summary>A page's way back, bottom left; the tuning page's is narrower, clear of its tabs.</summary>
    public static readonly UiPlace PageBack = new("", UiAnchor.BottomLeft, new Vector2(40f, 40f), new Vector2(320f, 110f));
    public const float NarrowBackWidth = 200f;

    // ---- The upgrades page: power and speed rows, then the way to tuning ---------------------------------

    public static readonly UiPlace UpgradesPage = UiPlace.Fill("ui_upgradepanel");
    public static readonly UiPlace UpgradeElements = new("Panel_upgrade_elements", UiAnchor.Right, new Vector2(-40f, -40f), new Vector2(860f, 640f));
    public const float UpgradeStep = 200f;
    public static readonly UiPlace UpgradeName = new("text_upgrade_", UiAnchor.TopLeft, new Vector2(30f, -40f), new Vector2(440f, 64f));
    public const float LampStep = 70f;
    public static readonly UiPlace UpgradeLampSlot = new("", UiAnchor.TopLeft, new Vector2(30f, -124f), new Vector2(58f, 34f));
    public static readonly UiPlace UpgradeLamp = new("", UiAnchor.Stretch, Vector2.Zero, new Vector2(-8f, -8f));
    public static readonly UiPlace UpgradeCost = new("buttonpanel_cost_", UiAnchor.TopRight, new Vector2(-30f, -40f), new Vector2(360f, 150f));
    public static readonly UiPlace UpgradeBuy = UiPlace.Fill("button_upgrade_");
    public static readonly UiPlace UpgradeBuyIcon = UiPlace.Square("icon_", UiAnchor.Left, new Vector2(20f, 0f), 80f);
    public static readonly UiPlace UpgradeMoneyIcon = UiPlace.Square("icon_", UiAnchor.TopLeft, new Vector2(120f, -22f), 46f);
    public static readonly UiPlace UpgradeMoney = new("text_button_upgrade_", UiAnchor.TopLeft, new Vector2(178f, -14f), new Vector2(180f, 60f));
    public static readonly UiPlace UpgradeGoldIcon = UiPlace.Square("icon_", UiAnchor.TopLeft, new Vector2(120f, -82f), 46f);
    public static readonly UiPlace UpgradeGold = new("text_button_upgrade_", UiAnchor.TopLeft, new Vector2(178f, -74f), new Vector2(180f, 60f));
    // Just under the buy button, in the gap before the next row.
    public static readonly UiPlace UpgradeShort = new("text_upgrade_short_", UiAnchor.Bottom, new Vector2(0f, -44f), new Vector2(360f, 42f));
    public static readonly UiPlace UpgradeMax = new("textobj_button_upgrade_", UiAnchor.TopRight, new Vector2(-30f, -40f), new Vector2(360f, 150f));

    /// <summary>The third row of the upgrades page.</summary>
    public static readonly UiPlace TuningIcon = UiPlace.Square("icon_upgrade_tuning", UiAnchor.TopLeft, new Vector2(30f, -460f), 80f);
    public static readonly UiPlace TuningName = new("text_upgrade_tuning_name", UiAnchor.TopLeft, new Vector2(130f, -440f), new Vector2(320f, 120f));
    public static readonly UiPlace TuningOpen = new("button_tuning_enter", UiAnchor.TopRight, new Vector2(-30f, -440f), new Vector2(360f, 120f));

    // ---- The tuning page: the tabs along the bottom and one panel of option cards per tab ----------------

    public static readonly UiPlace TuningPage = UiPlace.Fill("ui_tuningpanel");
    public static readonly UiPlace Tabs = new("tuning_tabs", UiAnchor.Bottom, new Vector2(110f, 40f), new Vector2(1540f, 110f));
    public const float TabStep = 310f;
    public static readonly UiPlace Tab = new("button_select_menu_change", UiAnchor.Left, Vector2.Zero, new Vector2(296f, 110f));
    public static readonly UiPlace TabIcon = UiPlace.Square("icon_", UiAnchor.Left, new Vector2(10f, 0f), 52f);
    public static readonly UiPlace TabText = new("text_change_", UiAnchor.Left, new Vector2(66f, 0f), new Vector2(224f, 100f));
    public static readonly UiPlace OptionPanel = new("", UiAnchor.Bottom, new Vector2(0f, 170f), new Vector2(1400f, 250f));

    /// <summary>The cards of a panel are centred as a row, <see cref="OptionCardGap"/> apart.</summary>
    public static readonly UiPlace OptionCard = new("card_", UiAnchor.Center, Vector2.Zero, new Vector2(250f, 250f));
    public const float OptionCardGap = 24f;
    public static readonly UiPlace OptionShade = UiPlace.Fill("shade");
    public static readonly UiPlace OptionPicture = UiPlace.Square("picture_", UiAnchor.Top, new Vector2(0f, -16f), 130f);
    public static readonly UiPlace OptionSwatch = new("swatch_", UiAnchor.Top, new Vector2(0f, -22f), new Vector2(180f, 118f));
    public static readonly UiPlace OptionSelect = new("Button_select_", UiAnchor.Bottom, new Vector2(0f, 14f), new Vector2(214f, 76f));
    public static readonly UiPlace OptionSelectText = new("text_", UiAnchor.Stretch, Vector2.Zero, new Vector2(-12f, 0f));
    public static readonly UiPlace OptionPricing = UiPlace.Fill("panel_cost_in_");
    public static readonly UiPlace OptionPriceIcon = UiPlace.Square("icon_cost_", UiAnchor.Left, new Vector2(16f, 0f), 46f);
    public static readonly UiPlace OptionPrice = new("text_cost_moneys_", UiAnchor.Left, new Vector2(72f, 0f), new Vector2(130f, 70f));
    public static readonly UiPlace OptionOk = UiPlace.Square("Image_ok_corner_", UiAnchor.TopRight, new Vector2(10f, 10f), 64f);
    public static readonly UiPlace OptionLock = UiPlace.Square("", UiAnchor.Bottom, new Vector2(0f, 16f), 72f);

    // ---- The shop: three slots side by side on a sheet -----------------------------------------------------

    /// <summary>What the wallet lacks, in the middle of the view for the moment before the shop opens.</summary>
    public static readonly UiPlace ShortNotice = new("panel_short_notice", UiAnchor.Center, new Vector2(0f, 120f), new Vector2(820f, 110f));

    public static readonly UiPlace ShopPage = UiPlace.Fill("ui_shoppanel");
    public static readonly UiPlace ShopSheet = new("int_shop_panel", UiAnchor.Center, new Vector2(0f, -50f), new Vector2(1320f, 720f));
    public const float ShopSlotStep = 420f;

    /// <summary>The middle slot; the first and the third are a step to either side.</summary>
    public static readonly UiPlace ShopSlot = new("shop_slot", UiAnchor.Center, new Vector2(0f, 50f), new Vector2(380f, 520f));
    public static readonly UiPlace ShopSlotName = new("text_shop_slot", UiAnchor.Top, new Vector2(0f, -20f), new Vector2(350f, 70f));
    public static readonly UiPlace ShopSlotPrizeIcon = UiPlace.Square("shop_slot", UiAnchor.Center, new Vector2(0f, 50f), 150f);
    public static readonly UiPlace ShopSlotPrize = new("shop_slot", UiAnchor.Center, new Vector2(0f, -70f), new Vector2(340f, 80f));
    public static readonly UiPlace ShopSlotButton = new("button_shop_slot", UiAnchor.Bottom, new Vector2(0f, 24f), new Vector2(320f, 100f));
    // Between the prize and the slot's button.
    public static readonly UiPlace ShopSlotShort = new("text_shop_slot_short_", UiAnchor.Bottom, new Vector2(0f, 126f), new Vector2(350f, 36f));
    public static readonly UiPlace ShopSlotPriceIcon = UiPlace.Square("icon_shop_slot", UiAnchor.Center, new Vector2(-60f, 0f), 60f);

    /// <summary>The price alone fills the button; beside its icon it is narrower and moved right.</summary>
    public static readonly UiPlace ShopSlotPrice = new("text_shop_slot", UiAnchor.Center, Vector2.Zero, new Vector2(300f, 90f));
    public static readonly UiPlace ShopSlotPriceByIcon = new("text_shop_slot", UiAnchor.Center, new Vector2(40f, 0f), new Vector2(140f, 90f));

    /// <summary>The way back from the shop or the settings, at the foot of its sheet.</summary>
    public static readonly UiPlace SheetBack = new("", UiAnchor.Bottom, new Vector2(0f, 24f), new Vector2(320f, 90f));

    // ---- The drop panel: the part found and the word that it is unlocked -------------------------------------

    public static readonly UiPlace DropPanel = new("ui_panel_find_drop", UiAnchor.Top, new Vector2(0f, -200f), new Vector2(640f, 200f));
    public static readonly UiPlace DropPicture = UiPlace.Square("image_drop_panel", UiAnchor.Left, new Vector2(26f, 0f), 160f);
    public static readonly UiPlace DropText = new("text_drop_unlock", UiAnchor.Left, new Vector2(210f, 0f), new Vector2(400f, 120f));
}
