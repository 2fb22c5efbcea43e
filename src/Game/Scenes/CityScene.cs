using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Scenes.City;

namespace Korvastad.Scenes;

/// <summary>The open city the game is played in.</summary>
internal static class CityScene
{
    public static readonly Vector3 PlayerDefault = CityLayout.PlayerDefault.Position;

    /// <summary>The camera starts behind a new player, who faces the car.</summary>
    private static readonly Vector3 CameraOffset = new(6f, 2.6f, 0f);

    public static void Build(Scene scene)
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
        CityWorld.Build(scene);
        CityActors.Build(scene, camera);
        CityServices.Build(scene, camera);
        CityDesktop.Build(scene, camera);
    }
}
