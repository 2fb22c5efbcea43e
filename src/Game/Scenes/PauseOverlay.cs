/*
 * Builds the pause overlay on its own canvas and fills in the PauseMenu component that runs it.
 * Clicks on the three buttons go straight to the menu's methods, while the menu keeps the panel
 * and labels it needs. The garage controller's settings page is read during Build, so the settings
 * sheet has to be built first.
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

    public static PauseMenu Build(Garage_controller garage, List<GameObject> hiddenWhilePaused)
    {
        var keys = GameControls.Current;
        // Order 60 keeps the overlay below the settings sheet at 70, so settings opened from here
        // appear on top of it.
        var canvas = Ui.Canvas(Name, 60);
        var menu = canvas.GameObject.AddComponent<PauseMenu>();
        menu.garage_controller = garage;
        menu.hidden_while_paused = hiddenWhilePaused;

        // The dim covers the whole window, so nothing underneath takes a click while paused.
        var overlay = Ui.Panel(canvas, "pause_overlay", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        // The dim is the parent of the panel, so switching this one object shows or hides both.
        menu.overlay = overlay.GameObject;
        var panel = Ui.Panel(overlay, "pause_panel", UiAnchor.Center, Vector2.Zero, new Vector2(620f, 600f), new Color(0.1f, 0.12f, 0.16f, 0.94f), 28f);
        menu.pause_panel = panel.GameObject;
        var navigator = panel.GameObject.AddComponent<UiNavigator>();
        navigator.Up = keys.MenuUp;
        navigator.Down = keys.MenuDown;
        navigator.Left = keys.MenuLeft;
        navigator.Right = keys.MenuRight;
        navigator.Select = keys.MenuSelect;
        menu.title_text = Ui.Text(panel, "pause_title", UiAnchor.Top, new Vector2(0f, -70f), new Vector2(560f, 90f), Texts.English(TextId.Paused), 64f, Color.White);
        // The Pause control is the shortcut of the continue button.
        var resume = Ui.Button(panel, "button_pause_continue", UiAnchor.Center, new Vector2(0f, 60f), new Vector2(460f, 110f), new Color(0.12f, 0.45f, 0.2f, 0.95f), "continue", 40f, keys.Pause, 24f);
        resume.Clicked += menu.Continue;
        menu.continue_text = resume.Label;
        var open = Ui.Button(panel, "button_pause_settings", UiAnchor.Center, new Vector2(0f, -70f), new Vector2(460f, 110f), new Color(0.13f, 0.4f, 0.7f, 0.96f), "settings", 40f, cornerRadius: 24f);
        open.Clicked += menu.OpenSettings;
        menu.settings_text = open.Label;
        // The reference is copied now; a page assigned to the controller later would not reach the
        // menu.
        menu.settings_page = garage.ui_settingpanel;
        var quit = Ui.Button(panel, "button_pause_quit", UiAnchor.Center, new Vector2(0f, -200f), new Vector2(460f, 110f), new Color(0.55f, 0.15f, 0.12f, 0.95f), "quit the game", 40f, keys.QuitGame, 24f);
        quit.Clicked += menu.QuitGame;
        menu.quit_text = quit.Label;
        return menu;
    }
}
