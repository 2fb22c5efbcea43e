/*
 * Builds the garage in two steps. Build makes the controller object, its tuning component, the
 * interface canvases, the fades and the room with the display car, and stores the widgets and
 * models that must change later in fields of those two components. Finish takes the object Build
 * returned, once the player's car exists, and adds tuning wheels and spoilers to that car. Both
 * cars share the two materials made in Build, so the materials must exist before the room is built
 * and before Finish runs. Places come from GarageLayout, words from Texts, and button clicks go
 * straight to the components' methods.
 */
using System.Globalization;
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.Scenes.City;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>
/// The garage in the city scene: the "Garage_controller" object with its tuning component and sound, the
/// garage interface and its pages, the garage button and the wallet in the game's interface, the drop
/// panel, the black fades, the garage camera and the display car in the garage room, and the tuning parts
/// and shared materials on the player's car.
/// </summary>
internal static class CityGarage
{
    public const string ControllerName = "Garage_controller";

    /// <summary>The root of the game's own interface, hidden while the garage is open.</summary>
    public const string GameInterfaceName = "ui_game";

    // Prices in money; wheels 1 and "no spoiler" are free.
    public const int CostWheel2 = 1500;
    public const int CostWheel3 = 2500;
    public const int CostWheel4 = 3500;
    public const int CostWheel5 = 5000;
    public const int CostSpoiler1 = 1200;
    public const int CostSpoiler2 = 2500;
    public const int CostSpoiler3 = 4000;
    /// <summary>
    /// Paint, tint and suspension have one price each, whichever option is picked, while wheels and
    /// spoilers are priced by number. SetPrices copies these constants into the tuning component,
    /// so a change here reaches the game only through that call.
    /// </summary>
    public const int CostPaint = 300;
    public const int CostTint = 200;
    public const int CostSuspension = 400;

    /// <summary>White, red (the car's colour when new), blue and yellow.</summary>
    public static readonly Color[] FixedColours =
    [
        default,
        new(0.92f, 0.92f, 0.9f),
        new(0.75f, 0.1f, 0.1f),
        new(0.1f, 0.3f, 0.78f),
        new(0.95f, 0.72f, 0.1f),
    ];

    /// <summary>The display car's yaw on its stand: the front three-quarters turned to the camera.</summary>
    private const float DisplayYaw = 100f;

    /// <summary>
    /// Distance is measured level from the car's centre, height upward from it, and drop downward
    /// from it to the point the camera looks at. The view therefore falls 2.1 + 0.7 = 2.8 over a
    /// run of 7.4, about 21 degrees below level, while the car's centre lies only about 16 degrees
    /// below, so it appears above the middle of the picture.
    /// </summary>
    private const float GarageCameraDistance = 7.4f;
    private const float GarageCameraHeight = 2.1f;
    private const float GarageCameraDrop = 0.7f;

    // What a count and a feature's value read before the garage first writes them.
    private const string NoNumber = "0";
    private const string NoFeature = "0.0";

    /// <summary>
    /// The fourth number is opacity. Bars, cards and most buttons stay below 1 so that a little of
    /// the room shows through, while Slot, Grey and Lamp are solid.
    /// </summary>
    private static readonly Color Bar = new(0.05f, 0.07f, 0.1f, 0.82f);
    private static readonly Color Card = new(0.09f, 0.12f, 0.17f, 0.9f);
    private static readonly Color Slot = new(0.2f, 0.23f, 0.28f, 1f);
    private static readonly Color Blue = new(0.13f, 0.4f, 0.7f, 0.96f);
    private static readonly Color Green = new(0.16f, 0.55f, 0.27f, 0.96f);
    private static readonly Color Grey = new(0.26f, 0.29f, 0.34f, 1f);
    private static readonly Color Dark = new(0.1f, 0.12f, 0.16f, 0.96f);
    private static readonly Color Lamp = new(0.35f, 0.95f, 0.4f, 1f);
    private static readonly Color GoldText = new(1f, 0.82f, 0.3f, 1f);
    private static readonly Color ShortColour = new(1f, 0.62f, 0.5f, 1f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Sheet = new(0.07f, 0.09f, 0.13f, 0.98f);
    private static readonly Color Link = new(0.55f, 0.8f, 1f, 1f);

    /// <summary>Pictures made once per scene.</summary>
    internal sealed class Pictures
    {
        /// <summary>
        /// These properties have initialisers rather than expression bodies, so each picture is
        /// made when the instance is created and later reads return the same texture. With an arrow
        /// body each read would make a new one. Build creates a single instance and hands it to the
        /// builders.
        /// </summary>
        public Texture Man { get; } = GaragePictures.AvatarMan();

        public Texture Woman { get; } = GaragePictures.AvatarWoman();

        public Texture Garage { get; } = GaragePictures.GarageIcon();

        public Texture Upgrades { get; } = GaragePictures.UpgradeIcon();

        public Texture Tuning { get; } = GaragePictures.TuningIcon();

        public Texture Money { get; } = GaragePictures.MoneyIcon();

        public Texture Gold { get; } = GaragePictures.GoldPartIcon();

        public Texture Shop { get; } = GaragePictures.ShopIcon();

        public Texture Settings { get; } = GaragePictures.SettingsIcon();

        public Texture Lock { get; } = GaragePictures.LockMark();

        public Texture Ok { get; } = GaragePictures.OkMark();

        /// <summary>
        /// Index 0 is null so that a wheel's own number, 1 to 5, is its index. Code that takes a
        /// number from elsewhere, such as BuildDropPanel, must stay within that range: 0 gives null
        /// and 6 throws.
        /// </summary>
        public Texture[] Wheels { get; } = [null!, GaragePictures.DropWheel(1), GaragePictures.DropWheel(2), GaragePictures.DropWheel(3), GaragePictures.DropWheel(4), GaragePictures.DropWheel(5)];

        /// <summary>
        /// Numbered like the wheels: spoilers 1 to 3 sit at their own index and index 0 is null.
        /// </summary>
        public Texture[] Spoilers { get; } = [null!, GaragePictures.DropSpoiler(1), GaragePictures.DropSpoiler(2), GaragePictures.DropSpoiler(3)];
    }

    /// <summary>Everything that does not need the player's car; <see cref="Finish"/> adds what does.</summary>
    public static GameObject Build()
    {
        // The two components come first because the interface builders below subscribe their
        // methods to buttons and store widgets in their fields.
        var garage = new GameObject(ControllerName);
        var audio = garage.AddComponent<AudioSource>();
        // The source must stay silent until something asks for a click or a purchase sound, and a
        // spatial blend of 0 keeps interface sounds independent of where the listener stands.
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 0f;
        var controller = garage.AddComponent<Garage_controller>();
        var tuning = garage.AddComponent<Upgrade_tuning>();
        var pictures = new Pictures();

        controller.click_sound = ClipSynth.Click;
        tuning.click_sound = ClipSynth.Click;
        tuning.purchased_sound = ClipSynth.Purchase;
        tuning.install_sound = ClipSynth.DoorClose;
        tuning.painting_sound = ClipSynth.Paint;
        SetPrices(tuning);

        // These two instances are shared. BuildGarageRoom gives them to the display car and Finish
        // gives them to the player's car, so changing the colour of one material repaints both.
        // They have to be made before BuildGarageRoom, which reads them from tuning. The starting
        // colour is the red at index 2.
        tuning.car_body = new Material("car_body", FixedColours[2]);
        tuning.car_glass = new Material("car_glass", new Color(0f, 0f, 0f, 0.3f)) { Transparent = true };

        // This root carries the wallet canvas now and receives the game's other canvases in
        // Finish, so one SetActive on it hides the whole group.
        var uiGame = new GameObject(GameInterfaceName);
        controller.ui_game = uiGame;
        BuildGameInterface(controller, uiGame, pictures);
        BuildGarageInterface(controller, tuning, pictures);
        BuildDropPanel(controller, pictures);

        // Over the garage pages and the city, so a jump of the view is covered; its place among the modals is in the screen table.
        var canvas = Ui.Canvas(Screens.GarageFade);
        var black = GarageLayout.BlackoutGame.Image(canvas, null, Color.Black);
        // The black image covers the screen even when it is faded out, so it must not catch clicks
        // meant for what lies beneath.
        black.RaycastTarget = false;
        controller.blackout_game = black;

        BuildGarageRoom(controller, tuning);
        return garage;
    }

    /// <summary>
    /// Once the player's car and the game's canvases exist: the shared paint and glass, the wheel sets and
    /// spoilers on the car, and the game's canvases under the interface root the garage hides.
    /// </summary>
    public static void Finish(GameObject garage, GameObject car, Camera mainCamera, Canvas[] interfaceCanvases)
    {
        // The garage must be the object returned by Build: both components are taken as present,
        // and the fields read below, such as ui_game and the two materials, were filled there.
        var controller = garage.GetComponent<Garage_controller>()!;
        var tuning = garage.GetComponent<Upgrade_tuning>()!;
        controller.main_car = car;
        controller.main_camera = mainCamera.GameObject;
        tuning.main_game_car = car;
        // The repair component needs both the controller and the car's damage, so it can only be
        // added here. Damage is left null when the car carries no CarDamage.
        var repair = garage.AddComponent<GarageRepair>();
        repair.Garage = controller;
        repair.Damage = car.GetComponent<CarDamage>();

        // This runs before the model check below, so that the canvases come under the hidden root
        // even when the car has no model and the method returns early. Passing false keeps each
        // canvas's local placement instead of preserving its place in the world.
        foreach (var canvas in interfaceCanvases)
        {
            canvas.Transform.SetParent(controller.ui_game!.Transform, false);
        }

        var model = car.GetComponent<CarModel>();
        if (model == null)
        {
            Log.Warning("CityGarage: the player car has no model; tuning shows only in the garage.");
            // Leaving here keeps the player-car entries in tuning.GameWheel and
            // tuning.GameCarSpoiler unset, so code that uses them has to cope with null.
            return;
        }

        // The car takes the same material objects as the display car, not copies, which is what
        // lets a colour chosen in the garage appear on the road.
        model.BodyPaint = tuning.car_body!;
        model.Glass = tuning.car_glass!;
        // The parts are sized to this car's own wheel radius, while the display car uses the
        // sedan's, so the two sets of objects are built separately.
        var parts = new TuningParts(model.Dimensions.WheelRadius, tuning.car_body!);

        // The model keeps its wheels front right, front left, back right, back left; tuning keeps FL, FR, BL, BR.
        int[] corner = [1, 0, 3, 2];
        // The index i follows the model's order and corner[i] translates it to tuning's order. For
        // example, i = 0 is front right, corner[0] is 1, and Corners[1] names and stores it as FR;
        // i = 3 is back left and goes to index 2.
        for (int i = 0; i < 4; i++)
        {
            var wheel = model.GetWheel(i);
            if (wheel == null)
            {
                // A missing wheel is skipped, which leaves its corner empty in each set of
                // tuning.GameWheel.
                continue;
            }

            // The wheel's existing meshes are switched off but the wheel itself stays on, because
            // the tuning pieces are attached to it and must move with it. This has to happen
            // before the pieces are added, or set 1 would be hidden along with the old meshes.
            for (int c = 0; c < wheel.ChildCount; c++)
            {
                wheel.GetChild(c).GameObject.SetActive(false);
            }

            // In the model's order the right-hand wheels are the even ones, 0 and 2. In
            // BuildGarageRoom the loop runs in tuning's order, where the right side is odd, so the
            // two tests must not be swapped.
            bool right = i % 2 == 0;
            for (int set = 1; set <= TuningParts.WheelSets; set++)
            {
                string name = $"game_wheel_0{set}_{TuningParts.Corners[corner[i]]}";
                var piece = parts.Wheel(wheel, name, set, right);
                // The five priced-and-free sets share the wheel, so one alone may be on; the free
                // set 1 is what the car starts with.
                piece.SetActive(set == 1);
                tuning.GameWheel[set][corner[i]] = piece;
            }
        }

        // A car without a spoiler mount simply gets none, and its tuning.GameCarSpoiler entries
        // stay unset. With a mount, the spoilers are stored under their numbers from 1 and start
        // switched off, which is the "no spoiler" state.
        if (model.SpoilerMount != null)
        {
            for (int k = 1; k <= TuningParts.Spoilers; k++)
            {
                var spoiler = parts.Spoiler(model.SpoilerMount, "game_car_spoiler" + k, k);
                spoiler.SetActive(false);
                tuning.GameCarSpoiler[k] = spoiler;
            }
        }
    }

    /// <summary>
    /// Fills the tuning component with what it needs to charge and paint, before any page is built.
    /// Wheel 1 has no field here because it costs nothing.
    /// </summary>
    private static void SetPrices(Upgrade_tuning tuning)
    {
        tuning.cost_wheel2 = CostWheel2;
        tuning.cost_wheel3 = CostWheel3;
        tuning.cost_wheel4 = CostWheel4;
        tuning.cost_wheel5 = CostWheel5;
        tuning.cost_spoiler1 = CostSpoiler1;
        tuning.cost_spoiler2 = CostSpoiler2;
        tuning.cost_spoiler3 = CostSpoiler3;
        tuning.cost_all_colors = CostPaint;
        tuning.cost_all_tinted = CostTint;
        tuning.cost_all_suspens = CostSuspension;
        // Colour numbers match the indices of FixedColours, which is why its index 0 is only a
        // filler. Reordering that array would change both these choices and the starting paint
        // taken from index 2 in Build.
        tuning.car_color_1 = FixedColours[1];
        tuning.CarColor2 = FixedColours[2];
        tuning.CarColor3 = FixedColours[3];
        tuning.car_color_4 = FixedColours[4];
        // Both languages are handed over, unlike the other labels, which are built with their
        // English words and kept in fields so that the text can be replaced.
        tuning.select_text_eng = Texts.English(TextId.Select);
        tuning.select_text_rus = Texts.Russian(TextId.Select);
    }

    // ---- The game's interface: the wallet and the garage button ----------------------------------------

    private static void BuildGameInterface(Garage_controller controller, GameObject uiGame, Pictures pictures)
    {
        // The wallet gets its own canvas under the game's root, so it disappears with the rest of
        // the game's interface while the garage is open. The garage's top bar has a second pair of
        // counters, so money and parts must be written in both places.
        var canvas = Ui.Canvas(Screens.Wallet);
        canvas.Transform.SetParent(uiGame.Transform, false);
        var wallet = GarageLayout.Wallet.Panel(canvas, Bar, 18f);
        Icon(wallet, GarageLayout.WalletMoneyIcon, pictures.Money);
        controller.text_money_ingame = GarageLayout.WalletMoney.Text(wallet, NoNumber, 46f, Color.White, TextAlign.Left);
        Icon(wallet, GarageLayout.WalletGoldIcon, pictures.Gold);
        controller.text_gold_parts_ingame = GarageLayout.WalletGold.Text(wallet, NoNumber, 46f, GoldText, TextAlign.Left);

        // The caption is empty because the icon stands in for it. Passing the garage control to
        // the button lets the key raise the same Clicked event as a press, so entering has a
        // single route through button_garage_enter.
        var enter = GarageLayout.GarageButton.Button(canvas, Bar, "", 30f, GameControls.Current.Garage, 18f);
        Icon(enter, GarageLayout.GarageButtonIcon, pictures.Garage);
        enter.Clicked += controller.button_garage_enter;
    }

    // ---- The garage's interface -------------------------------------------------------------------------

    private static void BuildGarageInterface(Garage_controller controller, Upgrade_tuning tuning, Pictures pictures)
    {
        var canvas = Ui.Canvas(Screens.Garage);
        controller.ui_garage = canvas.GameObject;
        // The textures are handed over as well as the widgets, because avatar_image and
        // maingarage_image each start with just one of them and need the others at hand to show a
        // different person or page.
        controller.avatar_man = pictures.Man;
        controller.avatar_woman = pictures.Woman;
        controller.maingarage_icon = pictures.Garage;
        controller.upgrademenu_icon = pictures.Upgrades;
        controller.tuningmenu_icon = pictures.Tuning;

        BuildTopBar(controller, canvas, pictures);
        BuildFeatures(controller, canvas);
        BuildMainPage(controller, canvas, pictures);
        BuildUpgradesPage(controller, canvas, pictures);
        BuildTuningPage(controller, tuning, canvas, pictures);
        BuildShop(controller, canvas, pictures);
        BuildShortNotice(controller, canvas);
        SettingsSheet.Build(controller);

        // Added after the pages so that it lies over them, and taken out of raycasts so that the
        // buttons underneath still receive clicks once it is clear. It is separate from
        // blackout_game, which has its own canvas and stays available while this one is hidden.
        var black = GarageLayout.BlackoutGarage.Image(canvas, null, Color.Black);
        black.RaycastTarget = false;
        controller.blackout_garage = black;
        // Hiding the canvas leaves the pages' own flags alone. The main page was left on and the
        // upgrades, tuning and shop pages were switched off, so the main page is what appears when
        // the canvas is first turned on.
        canvas.GameObject.SetActive(false);
    }

    /// <summary>The moment's word on what the wallet lacks, over the page, before a short click opens the shop.</summary>
    private static void BuildShortNotice(Garage_controller controller, Canvas canvas)
    {
        var panel = GarageLayout.ShortNotice.Panel(canvas, Sheet, 20f);
        // The notice lies over a page that remains in use, so it must let clicks through. Its text
        // is empty until the shortage is known and shrinks to fit, since the length depends on
        // what is missing.
        panel.RaycastTarget = false;
        controller.PanelShortNotice = panel.GameObject;
        controller.TextShortNotice = Ui.Label(panel, "", 52f, ShortColour);
        controller.TextShortNotice.AutoShrink = true;
        panel.GameObject.SetActive(false);
    }

    private static void BuildTopBar(Garage_controller controller, Canvas canvas, Pictures pictures)
    {
        var bar = GarageLayout.TopBar.Panel(canvas, Bar);

        // Three headers in one place: who is in the garage, the shop, the settings.
        var avatarFrame = GarageLayout.AvatarFrame.Panel(bar, Slot, 50f);
        controller.my_garage_avatar = avatarFrame.GameObject;
        controller.avatar_image = GarageLayout.Avatar.Image(avatarFrame, pictures.Man);
        // The name sits inside a plain box and the controller keeps both: the box to hide the
        // header, the text to change the name. The shop and settings headers below are arranged
        // the same way.
        var name = GarageLayout.PlayerNameBox.Rect(bar);
        controller.my_garage_text = name.GameObject;
        controller.text_player_name = GarageLayout.PlayerName.Text(name, "", 48f, Color.White, TextAlign.Left);
        controller.text_player_name.AutoShrink = true;

        controller.shop_avatar = Icon(bar, GarageLayout.ShopAvatar, pictures.Shop).GameObject;
        var shopText = GarageLayout.ShopHeader.Rect(bar);
        controller.shop_text = shopText.GameObject;
        controller.text_menugarage_name_shop = GarageLayout.ShopHeaderText.Text(shopText, Texts.English(TextId.Shop), 56f, Color.White, TextAlign.Left);
        controller.setting_avatar = Icon(bar, GarageLayout.SettingAvatar, pictures.Settings).GameObject;
        var settingText = GarageLayout.SettingHeader.Rect(bar);
        controller.setting_text = settingText.GameObject;
        controller.text_menugarage_name_setting = GarageLayout.SettingHeaderText.Text(settingText, Texts.English(TextId.Settings), 56f, Color.White, TextAlign.Left);
        // The three headers occupy the same spot, so just the player's may show at first. Each
        // header is two objects, a picture and a text box, and they have to be switched together
        // or two headers would overlap.
        controller.shop_avatar.SetActive(false);
        controller.shop_text.SetActive(false);
        controller.setting_avatar.SetActive(false);
        controller.setting_text.SetActive(false);

        // The wallet, the shop and the settings on the right.
        var settings = GarageLayout.SettingsButton.Button(bar, Blue, "", 30f, 16f);
        Icon(settings, GarageLayout.SettingsIcon, pictures.Settings);
        settings.Clicked += controller.button_setting_enter;
        var shop = GarageLayout.ShopButton.Button(bar, Green, Texts.English(TextId.Shop), 40f, 16f);
        controller.text_button_menushop = shop.Label;
        shop.Clicked += controller.button_shop_enter;
        Icon(bar, GarageLayout.GoldIcon, pictures.Gold);
        controller.text_gold_parts = GarageLayout.Gold.Text(bar, NoNumber, 46f, GoldText, TextAlign.Left);
        Icon(bar, GarageLayout.MoneyIcon, pictures.Money);
        controller.text_money = GarageLayout.Money.Text(bar, NoNumber, 46f, Color.White, TextAlign.Left);

        // The page title, under the bar in the middle.
        var title = GarageLayout.PageTitle.Panel(canvas, Bar, 48f);
        // The icon and the words of the title are kept because the one title panel serves several
        // pages; it starts as the main garage page.
        controller.maingarage_image = Icon(title, GarageLayout.PageTitleIcon, pictures.Garage);
        controller.text_menugarage_name = GarageLayout.PageTitleText.Text(title, Texts.English(TextId.TitleGarage), 52f, Color.White, TextAlign.Left);
    }

    private static void BuildFeatures(Garage_controller controller, Canvas canvas)
    {
        var panel = GarageLayout.Features.Panel(canvas, Bar, 20f);
        controller.ui_leftfeaturepanel = panel.GameObject;
        (controller.text_feature_power, controller.feature_power_line, controller.text_feature_power_float) = Feature(panel, "power", TextId.FeaturePower, 0);
        (controller.text_feature_speed, controller.feature_speed_line, controller.text_feature_speed_float) = Feature(panel, "speed", TextId.FeatureSpeed, 1);
        (controller.text_feature_control, controller.feature_control_line, controller.text_feature_control_float) = Feature(panel, "control", TextId.FeatureControl, 2);
    }

    /// <summary>
    /// Builds one row of the features panel and returns the parts that change: the label for its
    /// language, the bar and the number. Row names are built from the stem, so "power" adds
    /// "_float", "_track" and "_line" to the names in the layout.
    /// </summary>
    private static (UiText Label, GameObject Line, UiText Value) Feature(UiImage panel, string name, TextId text, int row)
    {
        // Rows are placed by moving the first row's layout down, and down is negative because
        // positive Y points up. Row 0 stays where it is and row 2 moves by two steps.
        float down = -(row * GarageLayout.FeatureStep);
        var label = Place(GarageLayout.FeatureLabel, name, down).Text(panel, Texts.English(text), 40f, Color.White, TextAlign.Left);
        var value = Place(GarageLayout.FeatureValue, name + "_float", down).Text(panel, NoFeature, 40f, GoldText, TextAlign.Right);
        var track = Place(GarageLayout.FeatureTrack, name + "_track", down).Panel(panel, Slot, 13f);
        // The bar is a child of the track, which has already been moved down, so its own shift is
        // 0. Giving it the row's shift too would move it twice.
        var line = Place(GarageLayout.FeatureLine, name + "_line", 0f).Panel(track, Lamp, 13f);
        return (label, line.GameObject, value);
    }

    private static void BuildMainPage(Garage_controller controller, Canvas canvas, Pictures pictures)
    {
        var page = GarageLayout.MainPage.Rect(canvas);
        controller.ui_mainpanel = page.GameObject;
        // The page's menu buttons and its bottom strip are groups of their own: the screen-ratio layout scales them.
        var buttons = GarageLayout.MenuButtons.Rect(page);
        var upgrades = GarageLayout.UpgradesButton.Button(buttons, Blue, "", 48f, 20f);
        Icon(upgrades, GarageLayout.UpgradesIcon, pictures.Upgrades);
        controller.text_button_menuupgrades = GarageLayout.UpgradesLabel.Text(upgrades, Texts.English(TextId.Upgrades), 50f, Color.White, TextAlign.Left);
        upgrades.Clicked += controller.button_upgrade_enter;
        var down = GarageLayout.MainBottom.Rect(page);
        // This is the main page, so its back button leaves the garage altogether; on the deeper
        // pages the same key only goes up one page.
        controller.text_button_back_to_game = BackButton(down, "button_garage_exit", TextId.ToGame, controller.button_garage_exit);
    }

    private static void BuildUpgradesPage(Garage_controller controller, Canvas canvas, Pictures pictures)
    {
        var page = GarageLayout.UpgradesPage.Rect(canvas);
        controller.ui_upgradepanel = page.GameObject;
        var panel = GarageLayout.UpgradeElements.Panel(page, Bar, 20f);

        // The title ends with the level and a closing bracket, so it starts at level 0. The lamp
        // array is passed in because UpgradeRow fills the controller's own array, while the other
        // widgets come back in a record and are copied to the controller's separate power and
        // speed fields.
        var power = UpgradeRow(panel, 0, Texts.English(TextId.PowerPrefix) + "0)", pictures, controller.GreenPowerengineLvl, controller.button_upgrade_powerengine);
        controller.text_upgrade_powerengine_name = power.Name;
        controller.buttonpanel_cost_powerupgrade = power.CostPanel;
        controller.text_button_upgrade_power_money_cost = power.Money;
        controller.text_button_upgrade_power_goldpart_cost = power.Gold;
        controller.textobj_button_upgrade_power_maxlvl = power.MaxObject;
        controller.text_button_upgrade_power_maxlvl = power.MaxText;
        controller.ButtonUpgradePowerengineBuy = power.Buy;
        controller.TextUpgradePowerShort = power.Short;
        var speed = UpgradeRow(panel, 1, Texts.English(TextId.SpeedPrefix) + "0)", pictures, controller.GreenMaxspeedLvl, controller.button_upgrade_maxspeed);
        controller.text_upgrade_maxspeed_name = speed.Name;
        controller.buttonpanel_cost_speedupgrade = speed.CostPanel;
        controller.text_button_upgrade_speed_money_cost = speed.Money;
        controller.text_button_upgrade_speed_goldpart_cost = speed.Gold;
        controller.textobj_button_upgrade_speed_maxlvl = speed.MaxObject;
        controller.text_button_upgrade_speed_maxlvl = speed.MaxText;
        controller.ButtonUpgradeMaxspeedBuy = speed.Buy;
        controller.TextUpgradeSpeedShort = speed.Short;

        // The third row has no level, lamps or price, so it is built by hand rather than by
        // UpgradeRow; its button only leads to the tuning page.
        Icon(panel, GarageLayout.TuningIcon, pictures.Tuning);
        controller.text_upgrade_tuning_name = GarageLayout.TuningName.Text(panel, Texts.English(TextId.Tuning), 48f, Color.White, TextAlign.Left);
        var open = GarageLayout.TuningOpen.Button(panel, Blue, Texts.English(TextId.Open), 46f, 18f);
        controller.text_button_menutuning = open.Label;
        open.Clicked += controller.button_tuning_enter;

        controller.text_button_back_to_maingarage = BackButton(page, "button_upgrade_exit_to_maingarage", TextId.Back, controller.button_upgrade_exit_to_maingarage);
        // Hidden after its parts are built; the controller holds the page in ui_upgradepanel to
        // show it.
        page.GameObject.SetActive(false);
    }

    private readonly record struct UpgradeWidgets(UiText Name, GameObject CostPanel, UiText Money, UiText Gold, GameObject MaxObject, UiText MaxText, UiButton Buy, UiText Short);

    /// <summary>
    /// Builds a row with its name, lamps, price button and maximum-level sign. Row 0 is named for
    /// the engine and any other row for speed, so a third upgrade would need names of its own. The
    /// lamps array must already have its final length, because that length decides how many lamps
    /// are made.
    /// </summary>
    private static UpgradeWidgets UpgradeRow(UiImage page, int row, string title, Pictures pictures, GameObject?[] lamps, Action buy)
    {
        float down = -(row * GarageLayout.UpgradeStep);
        string longName = row == 0 ? "powerengine" : "maxspeed";
        var name = Place(GarageLayout.UpgradeName, longName + "_name", down).Text(page, title, 46f, Color.White, TextAlign.Left);
        string lampStem = "green_" + longName + "_lvl_";
        for (int i = 0; i < lamps.Length; i++)
        {
            // Slots step to the right and the row moves them down. For row 1 and i = 2 the slot is
            // "green_maxspeed_lvl_3_slot", two lamp steps along and one row down. The lamp is a
            // child of its slot and needs no shift.
            var slot = GarageLayout.UpgradeLampSlot.Named(lampStem + (i + 1) + "_slot").Shifted(i * GarageLayout.LampStep, down).Panel(page, Slot, 8f);
            var lamp = GarageLayout.UpgradeLamp.Named(lampStem + (i + 1)).Panel(slot, Lamp, 6f);
            // The lit lamp is kept, not the slot, so switching it off leaves the dark slot visible
            // as a level not yet bought.
            lamps[i] = lamp.GameObject;
        }

        string shortName = row == 0 ? "power" : "speed";
        // The price panel carries the row's shift, so the pieces inside it are placed with 0. It
        // also holds the shortage line, which means hiding this one object removes the button,
        // both prices and that line together.
        var panel = Place(GarageLayout.UpgradeCost, shortName + "upgrade", down).Rect(page);
        var button = Place(GarageLayout.UpgradeBuy, longName, 0f).Button(panel, Green, "", 40f, 18f);
        button.Clicked += buy;
        Icon(button, Place(GarageLayout.UpgradeBuyIcon, shortName + "_buy", 0f), pictures.Upgrades);
        Icon(button, Place(GarageLayout.UpgradeMoneyIcon, shortName + "_money", 0f), pictures.Money);
        var money = Place(GarageLayout.UpgradeMoney, shortName + "_money_cost", 0f).Text(button, NoNumber, 42f, Color.White, TextAlign.Left);
        Icon(button, Place(GarageLayout.UpgradeGoldIcon, shortName + "_gold", 0f), pictures.Gold);
        var gold = Place(GarageLayout.UpgradeGold, shortName + "_goldpart_cost", 0f).Text(button, NoNumber, 42f, GoldText, TextAlign.Left);
        var shortOf = ShortText(panel, GarageLayout.UpgradeShort.Named(GarageLayout.UpgradeShort.Name + shortName));

        // A sibling of the price panel, not a child, so it can be shown after the price panel is
        // hidden. It starts off because the row is built at level 0.
        var max = Place(GarageLayout.UpgradeMax, shortName + "_maxlvl", down).Panel(page, Slot, 18f);
        var maxText = Ui.Label(max, Texts.English(TextId.MaxLevel), 44f, GoldText);
        max.GameObject.SetActive(false);
        return new UpgradeWidgets(name, panel.GameObject, money, gold, max.GameObject, maxText, button, shortOf);
    }

    private static void BuildTuningPage(Garage_controller controller, Upgrade_tuning tuning, Canvas canvas, Pictures pictures)
    {
        var page = GarageLayout.TuningPage.Rect(canvas);
        controller.ui_tuningpanel = page.GameObject;
        // The narrower button leaves space for the tabs, which share the bottom edge of the page
        // with it.
        controller.text_button_back_to_menuupgrades = BackButton(page, "button_tuning_exit_to_upgrademenu", TextId.Back, controller.button_tuning_exit_to_upgrademenu, GarageLayout.NarrowBackWidth);

        // The tabs along the bottom.
        var tabs = GarageLayout.Tabs.Rect(page);
        (tuning.icon_wheel_select, tuning.text_change_wheels) = Tab(tabs, 0, "wheels", "wheel", "wheels", TextId.ChangeWheels, GaragePictures.WheelIcon(), tuning.button_select_menu_changewheels);
        (tuning.icon_color_select, tuning.text_change_color) = Tab(tabs, 1, "colors", "color", "color", TextId.ChangeColor, GaragePictures.ColourIcon(), tuning.button_select_menu_changecolors);
        (tuning.icon_tinted_select, tuning.text_change_tinted) = Tab(tabs, 2, "tinted", "tinted", "tinted", TextId.ChangeTinted, GaragePictures.TintIcon(), tuning.button_select_menu_changetinted);
        (tuning.icon_suspens_select, tuning.text_change_suspens) = Tab(tabs, 3, "suspens", "suspens", "suspens", TextId.ChangeSuspension, GaragePictures.SuspensionIcon(), tuning.button_select_menu_changesuspens);
        (tuning.icon_spoiler_select, tuning.text_change_spoiler) = Tab(tabs, 4, "spoiler", "spoiler", "spoiler", TextId.ChangeSpoiler, GaragePictures.SpoilerIcon(), tuning.button_select_menu_changespoiler);
        // The controller and the tuning component hold the same five label objects, so text
        // written by either is seen on the tab. If a tab is rebuilt, both fields have to be set
        // again.
        controller.text_changewheels = tuning.text_change_wheels;
        controller.text_changecolors = tuning.text_change_color;
        controller.text_changetinted = tuning.text_change_tinted;
        controller.text_changesuspension = tuning.text_change_suspens;
        controller.text_changespoiler = tuning.text_change_spoiler;

        // TuningOptions supplies the rows and OptionPage turns them into cards, so a new option
        // belongs in that table rather than here. The returned panel is what the tab handlers in
        // tuning show and hide.
        var wheels = OptionPage(page, "Panel_wheelpanels", pictures, TuningOptions.Wheels(tuning, pictures));
        tuning.Panel_wheelpanels = wheels.GameObject;
        var colours = OptionPage(page, "Panel_colorpanels", pictures, TuningOptions.Colours(tuning));
        tuning.Panel_colorpanels = colours.GameObject;
        var tints = OptionPage(page, "Panel_tintedpanels", pictures, TuningOptions.Tints(tuning));
        tuning.Panel_tintedpanels = tints.GameObject;
        var suspension = OptionPage(page, "Panel_suspenspanels", pictures, TuningOptions.Suspension(tuning));
        tuning.Panel_suspenspanels = suspension.GameObject;
        var spoilers = OptionPage(page, "Panel_spoilerpanels", pictures, TuningOptions.Spoilers(tuning, pictures));
        tuning.Panel_spoilerpanels = spoilers.GameObject;

        // The wheels panel stays on to match the first tab, which Tab marks as selected. Changing
        // the opening tab means changing both places.
        colours.GameObject.SetActive(false);
        tints.GameObject.SetActive(false);
        suspension.GameObject.SetActive(false);
        spoilers.GameObject.SetActive(false);
        page.GameObject.SetActive(false);
    }

    /// <summary>A tuning tab's panel with one card per row of its table, in the table's order.</summary>
    private static UiRect OptionPage(UiRect page, string name, Pictures pictures, TuningOptions.Row[] rows)
    {
        var panel = OptionPanel(page, name);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            var option = OptionCard(panel, row.Name, i, rows.Length, row.Picture, row.Colour, row.Select, pictures, row.WithSelectText, row.Priced, row.OkMark);
            // A shade darkens the swatch, and OptionCard makes a swatch only for a row that has a
            // colour and no picture. A row with a shade must therefore follow that pattern, or
            // Swatch is null here.
            if (row.Shade is float darkness)
            {
                var shade = GarageLayout.OptionShade.Panel(option.Swatch!, new Color(0f, 0f, 0f, darkness), 12f);
                shade.RaycastTarget = false;
            }

            if (row.Locked)
            {
                // The record is copied with its lock filled in before Keep is called, so that the
                // row's callback receives the finished set of widgets.
                option = option with { Lock = LockMark(option.Card, "Image_block_corner_" + row.Name, pictures) };
            }

            // Keep is how the widgets reach their fields: the table's row knows where its card's
            // parts belong, and this loop does not need to.
            row.Keep(option);
        }

        return panel;
    }

    private static (UiImage Icon, UiText Text) Tab(UiRect tabs, int index, string name, string icon, string text, TextId label, Texture picture, Action action)
    {
        var tab = GarageLayout.Tab;
        // Tabs run to the right from the first by one step per index. The separate name endings
        // for the button, icon and text are needed because they differ for some tabs, such as
        // "colors" and "color".
        var button = tab.Named(tab.Name + name).Shifted(index * GarageLayout.TabStep, 0f).Button(tabs, Dark, "", 30f, 16f);
        button.Clicked += action;
        var image = Icon(button, Place(GarageLayout.TabIcon, icon + "_select", 0f), picture);

        // Two lines at a size that reads at 720p, rather than one line shrunk to a smudge.
        var words = Place(GarageLayout.TabText, text, 0f).Text(button, Texts.English(label), 34f, Color.White);
        words.MinFontSize = 28f;
        button.Selected = index == 0;
        return (image, words);
    }

    private static UiRect OptionPanel(UiRect page, string name) => GarageLayout.OptionPanel.Named(name).Rect(page);

    /// <summary>
    /// A null member means the row did not ask for that part: no mark, no select word, no price or
    /// no swatch. Lock is null when OptionCard returns and is filled by OptionPage for rows that
    /// can be locked.
    /// </summary>
    internal readonly record struct OptionWidgets(UiImage Card, GameObject Button, GameObject? Ok, UiText? SelectText, GameObject? PricePanel, UiText? Price, UiImage? Swatch, GameObject? Lock = null);

    /// <summary>
    /// One option of a tuning tab: a card with the option's picture or colour, its select button (with the
    /// price, or the select word once bought), and the mark shown while it is on the car.
    /// </summary>
    private static OptionWidgets OptionCard(UiRect panel, string name, int index, int count, Texture? picture, Color? colour, Action action, Pictures pictures, bool withSelectText, bool priced, bool okMark = true)
    {
        var place = GarageLayout.OptionCard;
        // Centres the row of cards whatever its length. With four cards the factors are -1.5,
        // -0.5, 0.5 and 1.5; with five they run from -2 to 2. Each is multiplied by the card's
        // width plus the gap.
        float x = ((index - ((count - 1) * 0.5f)) * (place.Size.X + GarageLayout.OptionCardGap));
        var card = place.Named(place.Name + name).Shifted(x, 0f).Panel(panel, Card, 18f);
        UiImage? swatch = null;
        // The picture wins when a row gives both, and then no swatch is made.
        if (picture != null)
        {
            Icon(card, Place(GarageLayout.OptionPicture, name, 0f), picture);
        }
        else if (colour is Color fill)
        {
            swatch = Place(GarageLayout.OptionSwatch, name, 0f).Panel(card, fill, 12f);
        }

        var button = Place(GarageLayout.OptionSelect, name, 0f).Button(card, Blue, "", 34f, 14f);
        button.Clicked += action;
        UiText? select = null;
        // The select word starts empty, since at first the button shows its price or nothing. It
        // is a separate text from the button's own caption so that it and the price panel can be
        // switched independently.
        if (withSelectText)
        {
            select = Place(GarageLayout.OptionSelectText, name + "_select", 0f).Text(button, "", 34f, Color.White);
            select.AutoShrink = true;
        }

        GameObject? pricePanel = null;
        UiText? price = null;
        if (priced)
        {
            // The coin and the number share one parent, so hiding pricePanel clears both from the
            // button once the option is bought.
            var pricing = Place(GarageLayout.OptionPricing, name, 0f).Rect(button);
            Icon(pricing, Place(GarageLayout.OptionPriceIcon, name, 0f), pictures.Money);
            price = Place(GarageLayout.OptionPrice, name, 0f).Text(pricing, NoNumber, 38f, Color.White, TextAlign.Left);
            pricePanel = pricing.GameObject;
        }

        GameObject? ok = null;
        if (okMark)
        {
            var mark = Icon(card, Place(GarageLayout.OptionOk, name, 0f), pictures.Ok);
            ok = mark.GameObject;
            // Marks start hidden on each card, including the free choices; which one shows depends
            // on what is fitted to the car.
            ok.SetActive(false);
        }

        return new OptionWidgets(card, button.GameObject, ok, select, pricePanel, price, swatch);
    }

    /// <summary>
    /// Draws the lock over a card and leaves it hidden. The card's button keeps its handler, so the
    /// mark by itself does not stop a press.
    /// </summary>
    private static GameObject LockMark(UiImage card, string name, Pictures pictures)
    {
        var mark = Icon(card, GarageLayout.OptionLock.Named(name), pictures.Lock);
        mark.GameObject.SetActive(false);
        return mark.GameObject;
    }

    private static void BuildShop(Garage_controller controller, Canvas canvas, Pictures pictures)
    {
        // The dim sheet covers the page and, unlike the short notice, stays a raycast target, so
        // presses beside the shop do not reach the buttons behind it.
        var page = GarageLayout.ShopPage.Panel(canvas, Dim);
        controller.ui_shoppanel = page.GameObject;
        var panel = GarageLayout.ShopSheet.Panel(page, Sheet, 24f);

        // The free slot is the watch-video button; the city's store services bind it to the ad scheduler.
        var free = ShopSlot(panel, 1, TextId.SlotFree, TextId.SlotFreePrize, pictures.Money, TextId.SlotWatch, Green, null);
        controller.text_shop_slot1_name = free.Name;
        controller.text_shop_slot1_button = free.ButtonText;
        controller.ButtonShopSlot1 = free.Button;
        // Slots 2 and 3 mirror each other. Slot 2 gives money and asks for parts, so money is the
        // prize picture and the gold part stands by the price; slot 3 swaps the two. Prize, price,
        // icons and handler must be changed together.
        var sell = ShopSlot(panel, 2, TextId.SlotExchange, TextId.SlotMoneyPrize, pictures.Money, TextId.SlotPartsPrice, Green, pictures.Gold);
        sell.Button.Clicked += controller.button_shop_change_parts_to_money;
        controller.text_shop_slot2_name = sell.Name;
        controller.text_shop_slot2_button = sell.ButtonText;
        controller.ButtonShopSlot2 = sell.Button;
        // The shortage lines hang from the card rather than the button, and the free slot has none
        // because it costs nothing in the wallet.
        controller.TextShopSlot2Short = ShortText(sell.Card, GarageLayout.ShopSlotShort.Named(GarageLayout.ShopSlotShort.Name + "2"));
        var buy = ShopSlot(panel, 3, TextId.SlotExchange, TextId.SlotPartsPrize, pictures.Gold, TextId.SlotMoneyPrice, Green, pictures.Money);
        buy.Button.Clicked += controller.button_shop_change_money_to_parts;
        controller.text_shop_slot3_name = buy.Name;
        controller.text_shop_slot3_button = buy.ButtonText;
        controller.ButtonShopSlot3 = buy.Button;
        controller.TextShopSlot3Short = ShortText(buy.Card, GarageLayout.ShopSlotShort.Named(GarageLayout.ShopSlotShort.Name + "3"));

        controller.text_shop_button_back = SheetBackButton(panel, "button_shop_exit", controller.button_shop_exit);
        page.GameObject.SetActive(false);
    }

    private readonly record struct ShopWidgets(UiText Name, UiButton Button, UiText ButtonText, UiImage Card);

    /// <summary>A line saying what the wallet is short of, under a button it cannot pay for; hidden until then.</summary>
    private static UiText ShortText(Component parent, UiPlace place)
    {
        var text = place.Text(parent, "", 30f, ShortColour);
        text.AutoShrink = true;
        text.GameObject.SetActive(false);
        return text;
    }

    private static ShopWidgets ShopSlot(UiImage panel, int slot, TextId name, TextId prize, Texture prizeIcon, TextId price, Color buttonColour, Texture? priceIcon)
    {
        // Slots are numbered from 1 and slot 2 is the middle one, so slot 1 moves one step left,
        // slot 2 stays and slot 3 moves one step right. A fourth slot would put the row off
        // centre.
        var card = Place(GarageLayout.ShopSlot, slot.ToString(CultureInfo.InvariantCulture), 0f).Shifted((slot - 2) * GarageLayout.ShopSlotStep, 0f).Panel(panel, Card, 20f);
        var title = Place(GarageLayout.ShopSlotName, slot + "_name", 0f).Text(card, Texts.English(name), 46f, Color.White);
        title.AutoShrink = true;
        Icon(card, Place(GarageLayout.ShopSlotPrizeIcon, slot + "_prize_icon", 0f), prizeIcon);
        Place(GarageLayout.ShopSlotPrize, slot + "_prize", 0f).Text(card, Texts.English(prize), 60f, GoldText);
        var button = Place(GarageLayout.ShopSlotButton, slot.ToString(CultureInfo.InvariantCulture), 0f).Button(card, buttonColour, "", 40f, 16f);
        // Without an icon the price text has the button to itself; with one it takes the layout
        // that leaves room beside the icon. A null priceIcon selects the first case, which is how
        // the free slot is built.
        var priceText = GarageLayout.ShopSlotPrice;
        if (priceIcon != null)
        {
            Icon(button, Place(GarageLayout.ShopSlotPriceIcon, slot + "_price", 0f), priceIcon);
            priceText = GarageLayout.ShopSlotPriceByIcon;
        }

        var text = Place(priceText, slot + "_button", 0f).Text(button, Texts.English(price), 44f, Color.White);
        text.AutoShrink = true;
        return new ShopWidgets(title, button, text, card);
    }

    private static void BuildDropPanel(Garage_controller controller, Pictures pictures)
    {
        // The panel has its own canvas because parts are found while driving, when the garage's
        // canvas is hidden.
        var canvas = Ui.Canvas(Screens.DropPanel);
        var panel = GarageLayout.DropPanel.Panel(canvas, Bar, 24f);
        panel.RaycastTarget = false;
        controller.ui_panel_find_drop = panel.GameObject;
        // Wheel 3 is only a starting picture; the loop below gives the controller the right one
        // for each drop.
        controller.image_drop_panel = Icon(panel, GarageLayout.DropPicture, pictures.Wheels[3]);
        controller.text_drop_unlock = GarageLayout.DropText.Text(panel, Texts.English(TextId.DropUnlocked), 52f, GoldText);
        controller.text_drop_unlock.AutoShrink = true;
        foreach (var drop in CityLayout.PartDrops)
        {
            // Picture returns a reference to the controller's field for that drop, so the
            // assignment writes into the controller. The drop's number indexes the picture arrays
            // directly and has to be 1 to 5 for a wheel or 1 to 3 for a spoiler.
            drop.Picture(controller) = drop.Part == DropPart.Wheel ? pictures.Wheels[drop.Number] : pictures.Spoilers[drop.Number];
        }

        panel.GameObject.SetActive(false);
    }

    // ---- The garage room: its camera and the display car -------------------------------------------------

    private static void BuildGarageRoom(Garage_controller controller, Upgrade_tuning tuning)
    {
        // Closer than the room's camera place and looking a little under the car, so the car stands in the
        // upper middle of the picture, clear of the option cards along the bottom.
        var carCentre = CityLayout.GarageStand + new Vector3(0f, 0.65f, 0f);
        // Only the compass direction from the car to the layout's camera place is used; Y is
        // zeroed so that height cannot shorten the level distance. The two places must differ in X
        // or Z, since normalising a zero vector gives NaN.
        var away = Vector3.Normalize(new Vector3(CityLayout.GarageCamera.Position.X - carCentre.X, 0f, CityLayout.GarageCamera.Position.Z - carCentre.Z));
        var cameraObject = new GameObject("garage_camera") { Layer = CityLayout.LayerGarage };
        cameraObject.Transform.Position = carCentre + (away * GarageCameraDistance) + new Vector3(0f, GarageCameraHeight, 0f);
        cameraObject.Transform.LookAt(carCentre - new Vector3(0f, GarageCameraDrop, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 60f;
        // The mask has a single bit set, so this camera draws just the garage layer. Anything
        // added to the room must be put on that layer or it will not appear.
        camera.CullingMask = 1u << CityLayout.LayerGarage;
        camera.Background = new Color(0.12f, 0.13f, 0.15f);
        camera.Clear = CameraClear.SolidColor;
        // The listener switches on and off with the camera object, so hearing moves into the
        // garage together with the view.
        cameraObject.AddComponent<AudioListener>();

        // On the camera, so the music plays exactly while the garage is open.
        MusicPlayer.Add(cameraObject, ClipSynth.GarageMusic);
        controller.garage_camera = cameraObject;
        cameraObject.SetActive(false);

        // The car's place is given in its stand's frame, so the stand sits where that lands on the turntable.
        var stand = new GameObject("garage_car_stand") { Layer = CityLayout.LayerGarage };
        // The car's local place is subtracted here and added back as its local position below, so
        // the car lands exactly on GarageStand. This lets tuning code move the car in local
        // coordinates without knowing where the room is.
        stand.Transform.Position = CityLayout.GarageStand - Upgrade_tuning.GarageCarPlace;
        var car = new GameObject("garage_car") { Layer = CityLayout.LayerGarage };
        car.Transform.SetParent(stand.Transform, false);
        car.Transform.LocalPosition = Upgrade_tuning.GarageCarPlace;
        car.Transform.LocalEulerAngles = new Vector3(0f, DisplayYaw, 0f);
        // The resting height must equal the Y of the car's local place, or the car would settle
        // above or below the spot set just before.
        car.AddComponent<DisplayCarSettle>().RestHeight = Upgrade_tuning.GarageCarPlace.Y;
        tuning.garage_car = car;

        var body = new GameObject("garage_car_body") { Layer = CityLayout.LayerGarage };
        body.Transform.SetParent(car.Transform, false);
        // The model's offset below cancels this one: -0.43 + 0.43 and -0.7 + 0.7 give 0, and 0.5 +
        // (rideHeight - 0.5) gives rideHeight. Change one and the other must follow, or the body
        // leaves its wheels.
        body.Transform.LocalPosition = new Vector3(-0.43f, 0.5f, -0.7f);
        tuning.garage_car_body = body;

        // The model's root rides at its wheels' height above the stand when the body is at neutral.
        var dimensions = CarDimensions.For(CarShape.Sedan);
        float rideHeight = dimensions.WheelRadius + 0.1f;
        var modelRoot = new GameObject("garage_car_model") { Layer = CityLayout.LayerGarage };
        modelRoot.Transform.SetParent(body.Transform, false);
        modelRoot.Transform.LocalPosition = new Vector3(0.43f, rideHeight - 0.5f, 0.7f);
        var model = CarModelBuilder.Build(modelRoot, new CarLook { Shape = CarShape.Sedan, BodyPaint = tuning.car_body, Glass = tuning.car_glass });
        for (int i = 0; i < 4; i++)
        {
            // The model's own wheels are switched off whole, because here the tuning wheels hang
            // from the car rather than from them. The null check allows for a model that lacks a
            // wheel.
            model.GetWheel(i)?.GameObject.SetActive(false);
        }

        var parts = new TuningParts(dimensions.WheelRadius, tuning.car_body!);
        for (int set = 1; set <= TuningParts.WheelSets; set++)
        {
            var group = new GameObject("garage_group_wheels" + set) { Layer = CityLayout.LayerGarage };
            // The wheels hang from the car and not from the body, so raising or lowering the body
            // for the suspension leaves them standing on the floor.
            group.Transform.SetParent(car.Transform, false);
            for (int c = 0; c < 4; c++)
            {
                // This loop follows tuning's order FL, FR, BL, BR: odd numbers are right and the
                // first two are front. For c = 3 the wheel is back right and stands at (+Track,
                // WheelRadius, -Axle); a height of one radius makes it touch the car's ground
                // level.
                bool right = c % 2 == 1;
                bool front = c < 2;
                var wheel = parts.Wheel(group.Transform, "garage_wheel_0" + set + "_" + TuningParts.Corners[c], set, right);
                wheel.Transform.LocalPosition = new Vector3(right ? dimensions.Track : -dimensions.Track, dimensions.WheelRadius, front ? dimensions.Axle : -dimensions.Axle);
            }

            // Set 1 starts on, as it does on the player's car in Finish, so the two cars agree.
            // Here a whole set is one group object, whereas the player's wheels are stored corner
            // by corner.
            group.SetActive(set == 1);
            tuning.GarageGroupWheels[set] = group;
        }

        // Follows the same rule as the player's car: no mount means no entries, and the spoilers
        // that are made start hidden.
        if (model.SpoilerMount != null)
        {
            for (int k = 1; k <= TuningParts.Spoilers; k++)
            {
                var spoiler = parts.Spoiler(model.SpoilerMount, "garage_car_spoiler" + k, k);
                spoiler.SetActive(false);
                tuning.GarageCarSpoiler[k] = spoiler;
            }
        }

        // This comes after the spoilers are attached to the model, so that they are moved to the
        // garage layer with it; the garage camera would not draw them otherwise.
        SetLayer(modelRoot.Transform, CityLayout.LayerGarage);
    }

    /// <summary>
    /// Sets the layer on the object and then on its children in turn, because giving a layer to the
    /// parent does not reach the pieces under it.
    /// </summary>
    private static void SetLayer(Transform root, int layer)
    {
        root.GameObject.Layer = layer;
        for (int i = 0; i < root.ChildCount; i++)
        {
            SetLayer(root.GetChild(i), layer);
        }
    }

    // ---- Small builders --------------------------------------------------------------------------------

    /// <summary>The way back from the shop or the settings, at the foot of its sheet, on Esc like every back button.</summary>
    private static UiText SheetBackButton(UiImage sheet, string name, Action action)
    {
        var button = GarageLayout.SheetBack.Named(name).Button(sheet, Grey, Texts.English(TextId.Back), 42f, GameControls.Current.Back, 16f);
        button.Label!.AutoShrink = true;
        button.Clicked += action;
        return button.Label;
    }

    private static UiImage Icon(Component parent, UiPlace place, Texture picture)
    {
        var image = place.Image(parent, picture);
        // Icons often lie on buttons. Taking them out of raycasts lets a press on the picture
        // reach the button beneath.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A repeated piece of the layout: its row's name stem completed, moved down from the first copy.</summary>
    private static UiPlace Place(UiPlace first, string nameEnd, float down) => first.Named(first.Name + nameEnd).Shifted(0f, down);

    /// <summary>A page's way back, bottom left, on Esc: the top page's button takes the key.</summary>
    private static UiText BackButton(Component page, string name, TextId label, Action action, float? width = null)
    {
        var place = GarageLayout.PageBack.Named(name);
        if (width is float narrower)
        {
            // The with expression makes a changed copy, so the place in GarageLayout that other
            // pages use keeps its width. Only the width is replaced; the height stays.
            place = place with { Size = new Vector2(narrower, place.Size.Y) };
        }

        var button = place.Button(page, Grey, Texts.English(label), 44f, GameControls.Current.Back, 18f);
        // The label exists because the button is given words, and it shrinks to fit since those
        // words can change length. It is returned so that the caller can keep it for a later
        // change of text.
        button.Label!.AutoShrink = true;
        button.Clicked += action;
        return button.Label;
    }

}
