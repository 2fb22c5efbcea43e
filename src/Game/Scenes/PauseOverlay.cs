/*
 * Builds the pause screen in a single call and returns the PauseMenu component that runs it. Build
 * lays out a dim, a panel and three buttons, hands the menu the objects and texts it works on, and
 * ties each button to one of the menu's methods. The garage controller must already hold its
 * settings panel, which SettingsSheet.Build puts there, because the reference is copied once.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.UI;

namespace Korvastad.Scenes;

/// <summary>The city's pause overlay: a dimmed screen with continue, the settings and quit.</summary>
internal static class PauseOverlay
{
    public const string Name = "Canvas_pause";

    // The dim covers the whole window, so nothing underneath takes a click while paused.
    private static readonly UiPlace Overlay = UiPlace.Fill("pause_overlay");
    private static readonly UiPlace Panel = new("pause_panel", UiAnchor.Center, Vector2.Zero, new Vector2(620f, 600f));
    private static readonly UiPlace Title = new("pause_title", UiAnchor.Top, new Vector2(0f, -70f), new Vector2(560f, 90f));
    /// <summary>
    /// The three buttons are 110 high and 130 apart (60, -70, -200), which leaves gaps of 20; a
    /// fourth would need a taller panel.
    /// </summary>
    private static readonly UiPlace ContinueButton = new("button_pause_continue", UiAnchor.Center, new Vector2(0f, 60f), new Vector2(460f, 110f));
    private static readonly UiPlace SettingsButton = new("button_pause_settings", UiAnchor.Center, new Vector2(0f, -70f), new Vector2(460f, 110f));
    private static readonly UiPlace QuitButton = new("button_pause_quit", UiAnchor.Center, new Vector2(0f, -200f), new Vector2(460f, 110f));

    public static PauseMenu Build(Garage_controller garage, List<GameObject> hiddenWhilePaused)
    {
        var keys = GameControls.Current;
        var canvas = Ui.Canvas(Screens.Pause);
        // The menu sits on the canvas, not on the overlay, so switching the overlay off leaves the
        // component itself active.
        var menu = canvas.GameObject.AddComponent<PauseMenu>();
        menu.GarageController = garage;
        menu.HiddenWhilePaused = hiddenWhilePaused;

        var overlay = Overlay.Panel(canvas, new Color(0f, 0f, 0f, 0.55f));
        menu.Overlay = overlay.GameObject;
        var panel = Panel.Panel(overlay, new Color(0.1f, 0.12f, 0.16f, 0.94f), 28f);
        menu.PausePanel = panel.GameObject;
        var navigator = panel.GameObject.AddComponent<UiNavigator>();
        navigator.Up = keys.MenuUp;
        navigator.Down = keys.MenuDown;
        navigator.Left = keys.MenuLeft;
        navigator.Right = keys.MenuRight;
        navigator.Select = keys.MenuSelect;
        menu.TitleText = Title.Text(panel, Texts.English(TextId.Paused), 64f, Color.White);
        // Continue answers to the same control that pauses, while the settings button below has no
        // key of its own.
        var resume = ContinueButton.Button(panel, new Color(0.12f, 0.45f, 0.2f, 0.95f), Texts.English(TextId.Continue), 40f, keys.Pause, 24f);
        resume.Clicked += menu.Continue;
        menu.ContinueText = resume.Label;
        var open = SettingsButton.Button(panel, new Color(0.13f, 0.4f, 0.7f, 0.96f), Texts.English(TextId.Settings), 40f, 24f);
        open.Clicked += menu.OpenSettings;
        menu.SettingsText = open.Label;
        // Read now, not on click: a settings panel built after this call would not reach the menu.
        menu.SettingsPage = garage.ui_settingpanel;
        var quit = QuitButton.Button(panel, new Color(0.55f, 0.15f, 0.12f, 0.95f), Texts.English(TextId.QuitTheGame), 40f, keys.QuitGame, 24f);
        quit.Clicked += menu.QuitGame;
        menu.QuitText = quit.Label;
        return menu;
    }
}
