/*
 * Builds the splash picture, a plate with the game's name above a loading text, and hangs two
 * components on the plate. SplashAnimation holds the timed events added here, and LogotipLoad has
 * the methods they call: one asks for the start menu scene, the other is DeleteObject_event.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>The logo shown while the game starts; its animation asks for the start menu.</summary>
internal static class SplashScene
{
    /// <summary>When the logo's animation asks for the next scene.</summary>
    public const float LoadAt = 2.2f;

    public static void Build(Scene scene)
    {
        scene.AmbientLight = new Vector4(0.65f, 0.65f, 0.65f, 1f);
        var camera = SceneKit.MainCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Background = new Color(0.06f, 0.07f, 0.1f);

        var canvas = Ui.Canvas(Screens.Splash);
        var logo = Ui.Panel(canvas, "Logotip", UiAnchor.Center, new Vector2(0f, 40f), new Vector2(900f, 300f), new Color(0.95f, 0.7f, 0.15f), 40f);
        Ui.Label(logo, Texts.English(TextId.GameName), 140f, new Color(0.08f, 0.09f, 0.12f));
        var loading = Ui.Text(canvas, "text_load", UiAnchor.Bottom, new Vector2(0f, 120f), new Vector2(900f, 80f), Texts.English(TextId.Loading), 40f, new Color(0.8f, 0.82f, 0.86f));

        var loader = logo.GameObject.AddComponent<LogotipLoad>();
        loader.text_load = loading.GameObject;
        var animation = logo.GameObject.AddComponent<SplashAnimation>();
        animation.AddEvent(LoadAt, () => loader.LoadScene_event(GameScenes.StartMenu));
        // Shares LoadAt with the scene request above, so changing that constant moves both events
        // together; they stay in this order, request first.
        animation.AddEvent(LoadAt, loader.DeleteObject_event);
    }
}
