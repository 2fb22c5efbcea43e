using System.Numerics;
using Korvastad.Engine;

namespace Korvastad.Scenes;

/// <summary>The open city the game is played in.</summary>
internal static class CityScene
{
    public static readonly Vector3 PlayerDefault = new(1012f, 20.35f, 759f);

    public static void Build(Scene scene)
    {
        scene.AmbientLight = new Vector4(0.65f, 0.65f, 0.65f, 1f);
        SceneKit.MainCamera(PlayerDefault + new Vector3(0, 3f, -6f), new Vector3(15, 0, 0));
        SceneKit.Sun(new Vector3(50, 30, 0));
        var ground = new Material("ground", new Color(0.3f, 0.45f, 0.25f));
        SceneKit.Block("ground", Mesh.Box, ground, new Vector3(1115f, 19.5f, 975f), new Vector3(710f, 1f, 790f));
    }
}
