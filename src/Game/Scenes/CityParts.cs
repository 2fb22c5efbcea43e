using Korvastad.Driving;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>The player's side of the city, as <see cref="CityActors.BuildPlayer"/> makes it.</summary>
internal sealed record CityPlayer(GameControl Control, GameControls Keys, GameObject Car, GameObject Man, GameObject Woman, VehicleSeating? Seating);

/// <summary>The driving display and the controls on it, which the desktop layout and the ads go on to use.</summary>
internal sealed record CityDisplay(
    Canvas Canvas,
    DrivingDisplay Display,
    UiImage Joystick,
    UiButton Jump,
    UiButton GetIn,
    UiButton CarElements,
    UiButton SteerLeft,
    UiButton SteerRight,
    UiButton Gas,
    UiButton Brake,
    UiButton Handbrake,
    UiButton Shift,
    UiButton CameraSwitch,
    UiButton GetOut,
    UiButton Horn,
    UiButton FindCar);

/// <summary>The minimap's camera, which draws the city once, and the canvas the map is shown on.</summary>
internal sealed record CityMinimap(Camera Camera, Canvas Canvas);

/// <summary>The dealer's button and the three houses' buy buttons, which the desktop layout places.</summary>
internal sealed record CityDeals(UiButton Dealer, UiButton[] BuyHouse, UiWorldPanels WorldPanels);

/// <summary>The garage's pieces that the builders after it need, besides what its controller already keeps.</summary>
internal sealed record GarageParts(
    GameObject Controller,
    Garage_controller Garage,
    UiButton Enter,
    UiButton WatchVideo,
    GameObject UpgradeElements,
    GameObject ButtonsGroup,
    GameObject MainPanelBottom,
    GameObject ShopPanel,
    GameObject SettingPanel);

/// <summary>The store services' screens that hold the pointer while they show.</summary>
internal sealed record CityScreens(GameObject AdCard, GameObject Loading, GameObject ReviewSheet);

/// <summary>What the city's builders made that a caller of the root may still change: the bench and the tests.</summary>
internal sealed record BuiltCity(
    Camera Camera,
    CityPlayer Player,
    TrafficManager Traffic,
    TrafficSpawner Spawner,
    IReadOnlyList<GameObject> TalkingPairs,
    Game_controller GameController,
    PauseMenu Pause);
