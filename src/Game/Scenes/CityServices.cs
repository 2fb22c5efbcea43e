/*
 * Builds the city's ad, loading and review interface and ties it to the garage, the pause menu and
 * the driving display, which have to exist before Build runs. Build creates the ad components
 * first, then the banner, the loading overlay, the ad card and the review sheet, and links them to
 * one another as they come into being. The private builders make panels and hand back the view
 * that controls them, while Build makes the links between views. The vignette and the terminal's
 * spawn points come last and depend on nothing built before them. The caller receives the card,
 * the loading panel and the sheet as a CityScreens.
 */
using System.Numerics;
using Korvastad.Engine.Ads;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Reviews;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.Scenes.City;
using Korvastad.Services;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>
/// The city's store services: the ad scheduler, rotation and network adapter on one object, the loading
/// overlay, the countdown banner, the ad cards, the review sheet, and the rating terminal's spawner.
/// </summary>
internal static class CityServices
{
    public const string AdsObjectName = "ADS_controller";
    public const string LoadingName = "LoadingUI";
    public const string BannerName = "TextTimeOutAd";
    public const string AdCardName = "ad_card";
    public const string ReviewSheetName = "review_sheet";
    public const string DarkEffectName = "Effect_darkUI";
    public const string TerminalSpawnName = "Rating_terminal_spawn";

    private static readonly Color Sheet = new(0.1f, 0.12f, 0.16f, 0.96f);

    public static CityScreens Build(Scene scene, Camera camera, GarageParts garageParts, PauseMenu pause, CityDisplay display, GameObject promptTriggers)
    {
        var garageObject = garageParts.Controller;
        var garage = garageParts.Garage;
        // Both lookups are keyed by the scene's runtime. The run's state is written as well as
        // read here: its config shapes the ad network, and its Reviews service is set once the
        // sheet exists.
        var keys = GameControls.For(scene.Runtime);
        var run = RunState.For(scene.Runtime);

        var adsObject = new GameObject(AdsObjectName, scene);
        var scheduler = adsObject.AddComponent<reclam_controller>();
        var rotator = adsObject.AddComponent<rotator_reclam>();
        var adapter = adsObject.AddComponent<reclam_controller_MAX>();
        var clock = adsObject.AddComponent<AdNetworkClock>();

        scheduler.garage_controller = garageObject;
        // The camera must already carry its VehicleCamera. The ! checks nothing at run time, so a
        // camera without one would store null here and the failure would show only where the
        // scheduler uses it.
        scheduler.VehicleCamera = camera.GetComponent<VehicleCamera>()!;
        scheduler.text_whatchvideo = garage.text_shop_slot1_button!;
        scheduler.ButtonWhatchvideo = garage.ButtonShopSlot1;
        BuildBanner(scene, scheduler);
        WireButtons(garageParts.WatchVideo, display.GetIn, scheduler, rotator);

        var loading = BuildLoading(scene, garage, pause);
        adapter.LoadingUI = loading.Overlay;
        // The overlay's keeper and the adapter refer to each other, so one side has to be filled
        // in after both exist. The keeper is complete only once the card and the sheet, built
        // further down, have been assigned to it as well.
        loading.Ads = adapter;
        adapter.LoadingOverlay = loading;
        adapter.PromtTriggers = promptTriggers;

        var card = BuildAdCard(scene, garage, pause, keys, [garage.ui_game, display.Canvas.GameObject, garage.ui_garage]);
        loading.AdCard = card;
        var network = new OwnAdNetwork(NetworkSettings(run.Config), scene.Runtime.CosmeticRandom, card);
        // The config switch decides only whether the adapter gets an Sdk. With ads off it is null,
        // while the network and the card are still built and the clock still holds the network.
        adapter.Sdk = run.Config.AdNetworkEnabled ? network : null;
        clock.Network = network;

        var sheet = BuildReviewSheet(scene, garage, pause, keys);
        loading.ReviewSheet = sheet;
        // The service takes the finished sheet and KeepReview as its callback, so this has to
        // follow BuildReviewSheet.
        run.Reviews = new DesktopReviewService(run.Config.ConnectivityProbeUrl, sheet, KeepReview);
        // Esc closes the card or the sheet on top rather than pausing under it.
        pause.EscOwners.Add(card.Card);
        pause.EscOwners.Add(sheet.Sheet);

        BuildDarkEffect(scene);
        BuildTerminalSpawn(scene);
        return new CityScreens(card.Card, adapter.LoadingUI, sheet.Sheet);
    }

    /// <summary>What a sent review keeps: the stars, so the next visit of the sheet (or a maintainer) can see them.</summary>
    private static void KeepReview(int stars) => PrefKeys.review_stars_save.Set(stars);

    /// <summary>
    /// The config is read once, while the city is being built. AdUnits lists the interstitial unit
    /// first and the rewarded one second.
    /// </summary>
    private static AdNetworkSettings NetworkSettings(GameConfig config) => new()
    {
        LoadSeconds = config.AdLoadSeconds,
        FillRate = config.AdFillRate,
        Online = config.AdNetworkOnline,
        AdUnits = [config.InterstitialAdUnitId, config.RewardedAdUnitId],
        Creatives = AdCreatives.All,
    };

    private static void WireButtons(UiButton watch, UiButton getIn, reclam_controller scheduler, rotator_reclam rotator)
    {
        // The shop's free slot is the watch-video button; getting into the car is reported to the rotation.
        watch.Interactable = true;
        // Both buttons were made by earlier builders, and += adds to whatever handlers they
        // already have, so their other click actions still run.
        watch.Clicked += scheduler.ShowRewardedAD;
        getIn.Clicked += rotator.Reclam_Get_in_car;
    }

    private static void BuildBanner(Scene scene, reclam_controller scheduler)
    {
        var canvas = Ui.Canvas(scene, Screens.AdBanner);
        var banner = Ui.Panel(canvas, BannerName, UiAnchor.Top, ScreenRegions.BannerPosition, ScreenRegions.BannerSize, new Color(0.55f, 0.1f, 0.08f, 0.9f), 20f);
        scheduler.TextTimeOutAd = banner.GameObject;
        // Full-view panels pass a zero size with Stretch, so the size here is a difference from
        // the parent: -30 leaves the text 30 units narrower than the banner.
        scheduler.text_timeout_ads = Ui.Text(banner, "text_timeout_ads", UiAnchor.Stretch, Vector2.Zero, new Vector2(-30f, 0f), "", 48f, Color.White);
        scheduler.text_timeout_ads.AutoShrink = true;
    }

    private static LoadingOverlay BuildLoading(Scene scene, Garage_controller garage, PauseMenu pause)
    {
        var canvas = Ui.Canvas(scene, Screens.Loading);
        // The keeper sits on the canvas and not on the panel it controls. The panel is switched
        // off below, and a component on it would go inactive with it.
        var keeper = canvas.GameObject.AddComponent<LoadingOverlay>();
        keeper.PauseMenu = pause;
        var overlay = Ui.Panel(canvas, LoadingName, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.09f, 1f));
        var text = Ui.Text(overlay, "text_loading", UiAnchor.Center, new Vector2(0f, 0f), new Vector2(1000f, 120f), Texts.English(TextId.LoadingCity), 72f, Color.White);
        var label = text.GameObject.AddComponent<BilingualText>();
        // The same TextId supplies the English text above and the label's translation, so the two
        // have to be changed together.
        label.TextId = TextId.LoadingCity;
        label.Text = text;
        label.GarageController = garage;

        // Hidden as built: the adapter shows it while the ad network starts, so where ads never start it never shows.
        overlay.GameObject.SetActive(false);
        keeper.Overlay = overlay.GameObject;
        return keeper;
    }

    /// <summary>The ad card, over the game's interface, the driving display and the garage, which it hides while it shows.</summary>
    private static AdCardView BuildAdCard(Scene scene, Garage_controller garage, PauseMenu pause, GameControls keys, GameObject[] hiddenWhileShown)
    {
        var canvas = Ui.Canvas(scene, Screens.AdCard);
        var view = canvas.GameObject.AddComponent<AdCardView>();
        view.GarageController = garage;
        view.PauseMenu = pause;
        foreach (var hidden in hiddenWhileShown)
        {
            // Skips an object that is already listed, so passing the same one twice, as in A, B,
            // A, still lists A once.
            if (!view.HiddenWhileShown.Contains(hidden))
            {
                view.HiddenWhileShown.Add(hidden);
            }
        }

        var card = Ui.Panel(canvas, AdCardName, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.13f, 0.2f, 0.36f, 1f));
        // The view lives on the canvas and controls this panel, so hiding the card does not switch
        // off the view. The texts and buttons are children of the panel and go with it.
        view.Card = card.GameObject;
        view.CardPanel = card;
        view.AdLabel = Ui.Text(card, "text_ad_label", UiAnchor.TopLeft, new Vector2(40f, -30f), new Vector2(400f, 50f), "", 34f, new Color(1f, 1f, 1f, 0.7f), TextAlign.Left);
        Ui.Panel(card, "ad_frame", UiAnchor.Center, new Vector2(0f, 40f), new Vector2(1400f, 640f), new Color(0f, 0f, 0f, 0.28f), 36f);
        view.TitleText = Ui.Text(card, "text_ad_title", UiAnchor.Center, new Vector2(0f, 200f), new Vector2(1300f, 150f), "", 96f, new Color(0.98f, 0.8f, 0.25f));
        view.TitleText.AutoShrink = true;
        view.LineText = Ui.Text(card, "text_ad_line", UiAnchor.Center, new Vector2(0f, 20f), new Vector2(1200f, 180f), "", 54f, Color.White);
        view.LineText.Wrap = true;
        view.StatusText = Ui.Text(card, "text_ad_status", UiAnchor.Bottom, new Vector2(0f, 70f), new Vector2(900f, 70f), "", 44f, Color.White);
        var learn = Ui.Button(card, "button_ad_learn_more", UiAnchor.Center, new Vector2(0f, -170f), new Vector2(460f, 100f), new Color(0.12f, 0.45f, 0.2f, 0.95f), "", 42f, cornerRadius: 20f);
        learn.Clicked += view.ButtonAdLearnMore;
        view.LearnMore = learn;
        view.LearnMoreText = Ui.Label(learn, "", 42f, Color.White);
        var close = Ui.Button(card, "button_ad_close", UiAnchor.TopRight, new Vector2(-40f, -30f), new Vector2(260f, 90f), new Color(0f, 0f, 0f, 0.6f), "", 40f, keys.Back, 20f);
        close.Clicked += view.ButtonAdClose;
        view.CloseButton = close.GameObject;
        view.CloseText = Ui.Label(close, "", 40f, Color.White);
        return view;
    }

    private static ReviewSheetView BuildReviewSheet(Scene scene, Garage_controller garage, PauseMenu pause, GameControls keys)
    {
        var canvas = Ui.Canvas(scene, Screens.ReviewSheet);
        var view = canvas.GameObject.AddComponent<ReviewSheetView>();
        view.GarageController = garage;
        view.PauseMenu = pause;
        var dim = Ui.Panel(canvas, ReviewSheetName, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        // The sheet is the dimmed backdrop, and the white panel is its child, so switching this
        // one object shows or hides both.
        view.Sheet = dim.GameObject;
        var panel = Ui.Panel(dim, "review_panel", UiAnchor.Center, Vector2.Zero, new Vector2(900f, 560f), new Color(0.96f, 0.96f, 0.97f, 1f), 28f);
        var dark = new Color(0.12f, 0.13f, 0.16f);
        view.TitleText = Ui.Text(panel, "text_review_title", UiAnchor.Top, new Vector2(0f, -40f), new Vector2(820f, 80f), "", 56f, dark);
        view.PromptText = Ui.Text(panel, "text_review_prompt", UiAnchor.Top, new Vector2(0f, -130f), new Vector2(820f, 60f), "", 40f, new Color(0.3f, 0.32f, 0.36f));
        var stars = new UiImage[5];
        for (int i = 0; i < stars.Length; i++)
        {
            // Each pass needs its own copy for the click handler. A for loop has a single i shared
            // by all its lambdas, so a handler that used i would see 5, its value after the loop,
            // whichever star was clicked.
            int count = i + 1;
            // Offsets run -260, -130, 0, 130, 260, which centres the row. At 110 wide, neighbours
            // are 20 apart, and a corner radius of 55, half the side, makes them round.
            var star = Ui.Button(panel, "button_star_" + count, UiAnchor.Center, new Vector2((i - 2) * 130f, 30f), new Vector2(110f, 110f), new Color(0.35f, 0.36f, 0.4f), count.ToString(System.Globalization.CultureInfo.InvariantCulture), 48f, cornerRadius: 55f);
            star.Clicked += () => view.ButtonStar(count);
            stars[i] = star.GetComponent<UiImage>()!;
        }

        view.Stars = stars;
        var send = Ui.Button(panel, "button_review_send", UiAnchor.Bottom, new Vector2(190f, 50f), new Vector2(340f, 100f), new Color(0.12f, 0.45f, 0.2f, 0.95f), "", 42f, keys.Confirm, 20f);
        send.Clicked += view.ButtonSend;
        view.SendButton = send;
        view.SendText = Ui.Label(send, "", 42f, Color.White);
        // At 340 wide and centred on -190 and 190, the two buttons span -360 to -20 and 20 to 360,
        // leaving a gap of 40 inside the 900-wide panel.
        var notNow = Ui.Button(panel, "button_review_not_now", UiAnchor.Bottom, new Vector2(-190f, 50f), new Vector2(340f, 100f), new Color(0.45f, 0.47f, 0.52f, 0.95f), "", 42f, keys.Back, 20f);
        notNow.Clicked += view.ButtonNotNow;
        view.NotNowText = Ui.Label(notNow, "", 42f, Color.White);
        return view;
    }

    /// <summary>The vignette's darkest point, at the very corners of the view.</summary>
    public const float VignetteCornerAlpha = 0.5f;

    // Where the darkening starts, as a share of the way from the centre to a corner: the middle of the view,
    // where the player looks, stays clear.
    private const float VignetteStart = 0.38f;
    /// <summary>
    /// 128 by 72 is a 16:9 grid, so on a view of that shape the texels stretch evenly.
    /// </summary>
    private const int VignetteWidth = 128;
    private const int VignetteHeight = 72;

    /// <summary>A soft darkening toward the corners of the view, which gives way near the terminal.</summary>
    private static void BuildDarkEffect(Scene scene)
    {
        var canvas = Ui.Canvas(scene, Screens.DarkEffect);
        var vignette = Ui.Image(canvas, "dark_vignette", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, VignetteTexture());
        // The image covers the whole view, so as a raycast target it could take clicks meant for
        // the interface.
        vignette.RaycastTarget = false;
    }

    /// <summary>
    /// Black with an alpha that rises smoothly from the clear middle to the corners, measured on an ellipse
    /// so it follows the view's shape when stretched over it (the window filters it smooth).
    /// </summary>
    internal static Texture VignetteTexture()
    {
        // Four bytes a pixel, 36864 in all. A new array is zeroed, so the colour stays black and
        // only alpha has to be written.
        var pixels = new byte[VignetteWidth * VignetteHeight * 4];
        for (int y = 0; y < VignetteHeight; y++)
        {
            for (int x = 0; x < VignetteWidth; x++)
            {
                // The + 3 picks the pixel's fourth byte: pixel (1, 0) writes index 7. Adding 0.5
                // samples pixel centres, so the corner pixel falls just short of the true corner
                // and rounds to 127. Alpha tops out at 0.5, so the cast to byte cannot overflow.
                pixels[(((y * VignetteWidth) + x) * 4) + 3] = (byte)MathF.Round(VignetteAlpha((x + 0.5f) / VignetteWidth, (y + 0.5f) / VignetteHeight) * 255f);
            }
        }

        return new Texture("dark_vignette", VignetteWidth, VignetteHeight, pixels);
    }

    /// <summary>The vignette's alpha at a point of the view, 0..1 across and down.</summary>
    internal static float VignetteAlpha(float u, float v)
    {
        float dx = (u - 0.5f) * 2f;
        float dy = (v - 0.5f) * 2f;
        // Halving the sum makes reach exactly 1 at a corner, where dx and dy are both 1 in size.
        // The middle of an edge gives about 0.71.
        float reach = MathF.Sqrt(((dx * dx) + (dy * dy)) * 0.5f);
        float t = Math.Clamp((reach - VignetteStart) / (1f - VignetteStart), 0f, 1f);
        // Smoothstep is flat at both ends, so no ring shows where the darkening starts. At the
        // middle of an edge t is about 0.53 and alpha about 0.27; at a corner t is 1 and alpha
        // 0.5.
        return VignetteCornerAlpha * t * t * (3f - (2f * t));
    }

    private static void BuildTerminalSpawn(Scene scene)
    {
        var spawnObject = new GameObject(TerminalSpawnName, scene);
        var spawn = spawnObject.AddComponent<Rating_terminal_spawn>();
        spawn.rate_terminal_template = CityRatingTerminal.Template;
        var points = new Transform[CityLayout.RatingTerminalPlaces.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var place = CityLayout.RatingTerminalPlaces[i];
            var point = new GameObject("spawn_terminal_point", scene);
            // Parented before it is placed, because the position and rotation below are local to
            // the spawner. Moving the spawner would move its points with it.
            point.Transform.SetParent(spawnObject.Transform, false);
            point.Transform.LocalPosition = place.Position;
            point.Transform.LocalRotation = place.Rotation;
            points[i] = point.Transform;
        }

        // Points keep the order of RatingTerminalPlaces, and an empty list there gives an empty
        // array, not null.
        spawn.spawn_terminal_points = points;
    }
}
