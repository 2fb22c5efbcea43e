using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>The banner every scene carries for a run whose progress is not kept; hidden in an ordinary run.</summary>
internal static class SaveNoticeOverlay
{
    public const string Name = "Canvas_save_notice";

    /// <summary>A scene's builder with the banner added on top of whatever it builds.</summary>
    public static SceneBuilder Around(SceneBuilder build) => scene =>
    {
        build(scene);
        Build(scene);
    };

    public static SaveNotice Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, Name, 90);
        var notice = canvas.GameObject.AddComponent<SaveNotice>();
        var banner = Ui.Panel(canvas, "save_notice", UiAnchor.Top, new Vector2(0f, -70f), new Vector2(1500f, 120f), new Color(0.55f, 0.12f, 0.1f, 0.92f), 18f);
        notice.banner = banner.GameObject;
        notice.text = Ui.Text(banner, "save_notice_text", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, Texts.English(TextId.NotKeptCannotWrite), 32f, Color.White);
        return notice;
    }
}
