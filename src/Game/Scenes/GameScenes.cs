using Korvastad.Engine.Core;


namespace Korvastad.Scenes;

/// <summary>The game's scenes under their build indexes.</summary>
internal static class GameScenes
{
    public const int Splash = 0;
    public const int StartMenu = 1;
    public const int City = 2;

    public static void Register(SceneManager scenes)
    {
        // A reference a builder forgets would otherwise show only as a feature that quietly does nothing.
        var game = typeof(GameScenes).Assembly;
        scenes.Register(Splash, "splash", SaveNoticeOverlay.Around(SplashScene.Build), checkWiringOf: game);
        scenes.Register(StartMenu, "start_menu", SaveNoticeOverlay.Around(StartMenuScene.Build), checkWiringOf: game);
        RegisterCity(scenes, CityOptions.Game);
    }

    /// <summary>Registers the city built with these options, in place of the city registered before.</summary>
    public static void RegisterCity(SceneManager scenes, CityOptions options) =>
        scenes.Register(City, "city", SaveNoticeOverlay.Around(scene => CityScene.Compose(scene, options)), checkWiringOf: typeof(GameScenes).Assembly);

    /// <summary>A build index from "2" or from a name such as "city"; -1 when neither.</summary>
    public static int Resolve(SceneManager scenes, string text)
    {
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int index))
        {
            return scenes.IsRegistered(index) ? index : -1;
        }

        return scenes.IndexOf(text);
    }
}
