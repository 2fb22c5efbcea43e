using System.Numerics;
using Korvastad.Engine;

namespace Korvastad.Scenes;

/// <summary>The logo shown while the game starts.</summary>
internal static class SplashScene
{
    public static void Build(Scene scene)
    {
        scene.AmbientLight = new Vector4(0.65f, 0.65f, 0.65f, 1f);
        var camera = SceneKit.MainCamera(new Vector3(0, 1.5f, -6), Vector3.Zero);
        camera.Background = new Color(0.08f, 0.09f, 0.12f);
        SceneKit.Sun(new Vector3(50, -30, 0));
        var logo = new Material("logo", new Color(0.95f, 0.7f, 0.15f)) { Emission = 0.3f };
        SceneKit.Block("logo_mark", Mesh.Box, logo, new Vector3(0, 1.5f, 0), new Vector3(2, 2, 0.4f));
    }
}
