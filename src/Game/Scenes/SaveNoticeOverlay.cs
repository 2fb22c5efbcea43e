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
        var canvas = Ui.Canvas(scene, Screens.SaveNotice);
        var notice = canvas.GameObject.AddComponent<SaveNotice>();
        // Between the wallet on the left and the minimap on the right, two lines high, along the top edge above
        // the find-car button, the countdown and the camera button, so it covers none of them for the whole run.
        var banner = Ui.Panel(canvas, "save_notice", UiAnchor.Top, new Vector2(0f, -6f), new Vector2(1080f, 80f), new Color(0.55f, 0.12f, 0.1f, 0.92f), 18f);
        notice.Banner = banner.GameObject;
        var text = Ui.Text(banner, "save_notice_text", UiAnchor.Center, Vector2.Zero, new Vector2(1040f, 74f), Texts.English(TextId.NotKeptCannotWrite), 30f, Color.White);
        text.Wrap = true;
        text.AutoShrink = true;
        notice.Text = text;
        return notice;
    }
}
