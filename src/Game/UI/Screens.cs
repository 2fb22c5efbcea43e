using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Garage;

namespace Korvastad.UI;

/// <summary>
/// Every canvas the game builds, with its kind and its priority: the one place drawing orders live. Modals
/// are in the order they cover each other: the pause (which focus loss raises above whatever is up) and its
/// settings over every other screen; a card, the review sheet or the loading overlay raised while one of
/// those is up waits until it closes rather than counting down unseen under it.
/// </summary>
public static class Screens
{
    // The scenes' own screens: the splash's logo and the start menu's pages are what those scenes are.
    public static readonly ScreenDeclaration Splash = new("Canvas", ScreenKind.Hud, 0);
    public static readonly ScreenDeclaration StartMenu = new("Canvas", ScreenKind.Hud, 0);

    // The curtain lifts over a menu the player may already use, so it takes nothing from it.
    public static readonly ScreenDeclaration StartCurtain = new("Canvas_blackout", ScreenKind.Hud, 100);

    public static readonly ScreenDeclaration DarkEffect = new("Effect_darkUI", ScreenKind.Hud, -5);
    public static readonly ScreenDeclaration WorldLabels = new("Canvas_world_labels", ScreenKind.WorldPanel, -1);
    public static readonly ScreenDeclaration WorldPlates = new("Canvas_world_plates", ScreenKind.WorldPanel, -1);
    public static readonly ScreenDeclaration Driving = new("Canvas_driving", ScreenKind.Hud, 0);
    public static readonly ScreenDeclaration Minimap = new("Canvas_minimap", ScreenKind.Hud, 5);
    public static readonly ScreenDeclaration Wallet = new("Canvas_wallet", ScreenKind.Hud, 6);
    public static readonly ScreenDeclaration SaleSpots = new("Canvas_houses", ScreenKind.WorldPanel, 7);
    public static readonly ScreenDeclaration Prompt = new("Canvas_prompt", ScreenKind.Band, 8);
    public static readonly ScreenDeclaration AdBanner = new("Canvas_ads", ScreenKind.Band, 20);
    public static readonly ScreenDeclaration TerminalDialog = new("UI_rating_terminal", ScreenKind.WorldPanel, 30);

    public static readonly ScreenDeclaration Garage = new("ui_garage", ScreenKind.Modal, 40, CoversCity: true);
    // The found part's picture over the walk: the player keeps walking and the keys stay with the walk.
    public static readonly ScreenDeclaration DropPanel = new("Canvas_drop", ScreenKind.Modal, 60, HoldsInput: false);
    // The view's jumps into and out of the garage: over its pages, under the overlay and the card that a page
    // change raises (game time, and so the fade, stands still under them). It lasts under a second over the
    // view the player has just arrived at, so the keys stay with that view.
    public static readonly ScreenDeclaration GarageFade = new("Canvas_blackout", ScreenKind.Modal, 84, CoversCity: true, HoldsInput: false);

    // Around an interstitial raised in play game time stands still under it; at the city's start-up it
    // covers the city coming up, and time runs.
    public static readonly ScreenDeclaration Loading = new("Canvas_loading", ScreenKind.Modal, 86, StopsTime: true, CoversCity: true, Opening: ScreenOpening.Waits);
    public static readonly ScreenDeclaration AdCard = new("Canvas_ad", ScreenKind.Modal, 90, StopsTime: true, CoversCity: true, Opening: ScreenOpening.Waits);
    public static readonly ScreenDeclaration ReviewSheet = new("Canvas_review", ScreenKind.Modal, 92, StopsTime: true, Opening: ScreenOpening.Waits);
    public static readonly ScreenDeclaration Pause = new("Canvas_pause", ScreenKind.Modal, 94, StopsTime: true, CoversCity: true);
    // The garage's settings page, also opened over the pause: time stands still there because of the pause.
    public static readonly ScreenDeclaration Settings = new("Canvas_settings", ScreenKind.Modal, 96, CoversCity: true);

    // A notice about a run whose progress is not kept stays readable over every screen; it takes no input.
    public static readonly ScreenDeclaration SaveNotice = new("Canvas_save_notice", ScreenKind.Band, 98);

    /// <summary>The whole table.</summary>
    public static readonly IReadOnlyList<ScreenDeclaration> All =
    [
        Splash, StartMenu, StartCurtain, DarkEffect, WorldLabels, WorldPlates, Driving, Minimap, Wallet, SaleSpots,
        Prompt, AdBanner, TerminalDialog, Garage, DropPanel, GarageFade, Loading, AdCard, ReviewSheet, Pause, Settings,
        SaveNotice,
    ];

    /// <summary>A modal that covers the city is up in this scene: world-anchored panels stay hidden then.</summary>
    public static bool ModalCoversCity(Scene scene) => scene.FindSystem<UiSystem>()?.IsCityCovered() ?? false;

    /// <summary>The modal on top of this scene's screens, if any.</summary>
    public static ScreenDeclaration? TopModal(Scene scene) => scene.FindSystem<UiSystem>()?.TopModal?.Screen;

    /// <summary>Some modal is up: the game's own keys (the garage, the car) are the modal's while it is.</summary>
    public static bool AnyModalUp(Scene scene) => scene.FindSystem<UiSystem>()?.TopModal != null;

    /// <summary>A modal of higher priority than this one is up, so this one (if it waits) is held back.</summary>
    public static bool IsHeldBack(Scene scene, ScreenDeclaration screen) =>
        screen.Opening == ScreenOpening.Waits && (scene.FindSystem<UiSystem>()?.IsCoveredAbove(screen) ?? false);

    /// <summary>The garage's camera draws the view (the garage is open): the city's camera is not the player's eye.</summary>
    public static bool GarageCameraInUse(Scene scene) =>
        scene.Find(Scenes.CityGarage.ControllerName)?.GetComponent<Garage_controller>() is { } garage && GarageCameraInUse(garage);

    public static bool GarageCameraInUse(Garage_controller garage) => garage.garage_camera != null && garage.garage_camera.ActiveInHierarchy;
}
