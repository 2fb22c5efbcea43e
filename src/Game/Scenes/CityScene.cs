using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.UI;
using Korvastad.Garage;
using Korvastad.Scenes.City;

namespace Korvastad.Scenes;

/// <summary>The open city the game is played in.</summary>
internal static class CityScene
{
    public static readonly Vector3 PlayerDefault = CityLayout.PlayerDefault.Position;

    /// <summary>The camera starts behind a new player, who faces the car.</summary>
    private static readonly Vector3 CameraOffset = new(6f, 2.6f, 0f);

    /// <summary>The city as the game plays it.</summary>
    public static void Build(Scene scene) => Compose(scene, CityOptions.Game);

    /// <summary>
    /// Every builder of the city, in the order it runs, each handed what the ones before it made. The order is
    /// the order the objects are created in, which the seeded draws and the update order follow: a builder
    /// moved up or down changes every seeded run.
    /// </summary>
    public static BuiltCity Compose(Scene scene, CityOptions options)
    {
        var camera = BuildView(scene);
        var interiorLights = CityWorld.Build(scene);
        CityActors.BuildColliders(scene);
        CityActors.BuildWalkways(scene);
        var garage = GarageOf(CityGarage.Build());
        var player = CityActors.BuildPlayer(scene, camera, garage.Controller);
        var traffic = CityTraffic.Build(scene, player.Man.Transform, player.Seating);
        var talkingPairs = CityLife.Build(scene, camera, player.Car, traffic, out var fountains);
        CitySounds.Build(scene, camera, player.Car, player.Man, player.Woman, fountains);
        var gameController = CityActors.BuildGameController(scene, camera, player.Car, player.Man, player.Woman, traffic);
        var display = CityActors.BuildDisplay(player.Control, player.Keys, gameController, garage.Garage, player.Seating);
        var minimap = CityActors.BuildMinimap(scene, gameController);
        var drops = CityActors.BuildDropsAndDoorways(scene, gameController, garage.Controller, interiorLights);
        var deals = CityEconomy.Build(scene, camera, drops, minimap.Camera, garage.Garage, garage.Garage.ui_game);
        CityGarage.Finish(garage.Controller, player.Car, camera, [display.Canvas, minimap.Canvas]);
        var promptTriggers = CityPrompts.Build(scene, garage, garage.Garage.ui_game, player.Keys.Table, player.Seating, deals.WorldPanels);
        var pause = PauseOverlay.Build(garage.Garage, [garage.Garage.ui_game]);

        // Esc goes back a page in the garage; it pauses only the street.
        pause.EscOwners.Add(garage.Garage.ui_garage);
        var screens = CityServices.Build(scene, camera, garage, pause, display, promptTriggers);
        CityDesktop.Build(scene, camera, display, deals, garage, pause, screens);

        var spawner = traffic.GetComponent<TrafficSpawner>()!;
        Apply(options, spawner, talkingPairs);
        return new BuiltCity(camera, player, traffic, spawner, talkingPairs, gameController, pause);
    }

    /// <summary>The main camera with the sun, the light and the haze of the street.</summary>
    private static Camera BuildView(Scene scene)
    {
        scene.AmbientLight = new Vector4(CityLayout.CityAmbient, CityLayout.CityAmbient, CityLayout.CityAmbient, 1f);
        var camera = SceneKit.MainCamera(PlayerDefault + CameraOffset, new Vector3(14f, CityLayout.PlayerDefault.Yaw, 0f));
        camera.Background = CityLayout.SkyColor;
        camera.FarClip = CityLayout.FarClip;
        camera.GameObject.AddComponent(new Korvastad.Life.Layer_Distance { distances = CityLayout.LayerDistances() });
        var sun = SceneKit.Sun(new Vector3(50f, 30f, 0f));
        var look = sun.GameObject.AddComponent<IndoorLook>();
        look.Sun = sun;
        look.View = camera;

        // The haze hides where drawing stops, which is what keeps a software renderer near 60 frames a second.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = CityLayout.FogColor;
        RenderSettings.FogStartDistance = CityLayout.FogStart;
        RenderSettings.FogEndDistance = CityLayout.FogEnd;
        RenderSettings.SkyColor = CityLayout.SkyColor;
        return camera;
    }

    /// <summary>
    /// The garage and the panels of its layout that later builders need. Its layout keeps them on its pages
    /// without handing them out, so they are taken here, once, from below the pages they sit on.
    /// </summary>
    private static GarageParts GarageOf(GameObject controllerObject)
    {
        var garage = controllerObject.GetComponent<Garage_controller>()!;
        return new GarageParts(
            controllerObject,
            garage,
            Below(garage.ui_game, "button_garage_enter").GetComponent<UiButton>()!,
            Below(garage.ui_shoppanel, "button_shop_slot1").GetComponent<UiButton>()!,
            Below(garage.ui_upgradepanel, "Panel_upgrade_elements"),
            Below(garage.ui_mainpanel, "Panel_buttons_group"),
            Below(garage.ui_mainpanel, "Panel_DOWN_mainpanel_garage"),
            Below(garage.ui_shoppanel, "int_shop_panel"),
            Below(garage.ui_settingpanel, "int_setting_panel"));
    }

    private static GameObject Below(GameObject page, string name) =>
        page.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException($"The garage's '{page.Name}' has no '{name}'.");

    /// <summary>Set after every builder has run and before anything wakes, so nothing has read the game's figures yet.</summary>
    private static void Apply(CityOptions options, TrafficSpawner spawner, IReadOnlyList<GameObject> talkingPairs)
    {
        if (options.Crowd != 1)
        {
            spawner.TargetCount *= options.Crowd;
            spawner.PrebuiltCars *= options.Crowd;
            spawner.PedestrianTargetCount *= options.Crowd;
            spawner.MaxCreationsPerCheck *= options.Crowd;
            spawner.MaxPedestriansPerCheck *= options.Crowd;
        }

        if (options.TrafficCars is int cars)
        {
            spawner.TargetCount = cars;
            spawner.PrebuiltCars = cars;
        }

        if (options.TrafficCreationsPerCheck is int perCheck)
        {
            spawner.MaxCreationsPerCheck = perCheck;
        }

        if (!options.Life)
        {
            spawner.TargetCount = 0;
            spawner.PrebuiltCars = 0;
            spawner.PedestrianTargetCount = 0;
            foreach (var pair in talkingPairs)
            {
                pair.SetActive(false);
            }
        }
    }
}
