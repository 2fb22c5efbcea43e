using System.Numerics;
using Korvastad.Engine;

namespace Korvastad.Scenes;

/// <summary>Where the player continues or begins a game.</summary>
internal static class StartMenuScene
{
    public static void Build(Scene scene)
    {
        scene.AmbientLight = new Vector4(0.65f, 0.65f, 0.65f, 1f);
        SceneKit.MainCamera(new Vector3(0, 1.6f, -5), new Vector3(5, 0, 0));
        SceneKit.Sun(new Vector3(45, 30, 0));
        var floor = new Material("floor", new Color(0.35f, 0.37f, 0.4f));
        SceneKit.Block("stage", Mesh.Box, floor, new Vector3(0, -0.05f, 0), new Vector3(8, 0.1f, 8));
    }
}
