/*
 * Walks one long route through the game, from the start menu through the city to the garage, and
 * inspects the interface at each stop. The local function Look does the inspecting: it draws the
 * current screen, then notes overflowing labels and key hints shown on two buttons at once.
 * Findings are gathered in one list and asserted only at the end, so a single run reports the
 * problems of the whole route. The steps depend on their order, since a screen is reached from the
 * state the previous one left behind.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Controls;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.UI;

/// <summary>
/// Every label the player can see, on every screen, in both languages, laid out with the bundled font's own
/// advance widths (as wide as the window draws them): none may run past its box or its button.
/// </summary>
public sealed class LabelFitTests
{
    /// <summary>
    /// The language is the only difference between the two runs: 0 is English, 1 is Russian.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Every_shown_label_of_every_screen_fits_its_box(float language)
    {
        using var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, language));
        var measurer = TrueTypeTextMeasurer.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf"));
        Assert.NotNull(measurer);
        // Set before the first scene is loaded, so that no screen is laid out with other character
        // widths.
        run.Host.Runtime.TextMeasurer = measurer;

        // The smallest window the game opens: a label that reads here reads everywhere.
        run.Host.Runtime.ScreenWidth = 1280;
        run.Host.Runtime.ScreenHeight = 720;
        var found = new List<string>();
        int screens = 0;
        void Look(string screen)
        {
            // Lets the interface be drawn in its present state first, since the checks below read
            // what was last drawn.
            run.RunFrames(2);
            screens++;
            // Looked up anew at every stop, because loading a scene along the way replaces the one
            // that owned the previous system.
            var ui = run.Scene.FindSystem<UiSystem>()!;
            // Without this a screen that drew nothing would pass as one without faults.
            Assert.NotEmpty(ui.DrawnTexts);
            foreach (var text in ui.FindOverflowingLabels())
            {
                found.Add($"{screen}: {text.GameObject.Name} \"{text.Text}\" drawn {text.DrawnBounds.Width:0}×{text.DrawnBounds.Height:0} in {text.Rect.ScreenBounds.Width:0}×{text.Rect.ScreenBounds.Height:0}");
            }

            var hints = ui.DrawnKeyHints;
            for (int i = 0; i < hints.Count; i++)
            {
                // Starting after i compares a pair once and never a hint with itself: three hints
                // make three comparisons.
                for (int j = i + 1; j < hints.Count; j++)
                {
                    if (hints[i].Hint == hints[j].Hint)
                    {
                        found.Add($"{screen}: the hint {hints[i].Hint} shows on both {hints[i].Button.GameObject.Name} and {hints[j].Button.GameObject.Name}");
                    }
                }
            }
        }

        run.Load(GameScenes.StartMenu);
        run.RunSeconds(2.7);
        Look("start menu");
        run.Click("button_newgame");
        run.RunSeconds(0.6);
        Look("character");
        run.Click("button_choose_man");
        run.RunSeconds(1.6);
        Look("name");
        // The name is confirmed just as the screen offers it, without typing anything.
        run.Click("button_name_select");
        Look("short name");

        // A new game starts on the device's language; the player then picks the one under test.
        run.Store.SetFloat(SavedKeys.language, language);
        run.Load(GameScenes.City);
        run.RunSeconds(1.5);
        Look("city on foot with the welcome prompt");
        StandAt(run, run.Find("carpoint_player_spawn").Transform.Position);
        run.RunSeconds(2.6);
        Look("at the driver's door");
        // At both ends of the car the prompt is read twice, before and after Q. The second Q puts
        // things back, so the next stop starts from the same state.
        foreach (string trigger in new[] { "open_baggage_trigger", "open_bonnet_trigger" })
        {
            StandAt(run, run.Find(trigger).Transform.Position);
            run.RunSeconds(2.6);
            Look("at " + trigger);
            run.Host.PressKey(Key.Q);
            run.RunSeconds(2.6);
            Look("at " + trigger + ", open");
            run.Host.PressKey(Key.Q);
            run.RunSeconds(2.6);
        }

        StandAt(run, CityLayout.HouseDealer.Position);
        run.RunSeconds(1.5);
        Look("at the dealer");
        // Look cannot tell which panel it saw, so this confirms that the dealer's prompt was
        // really up. The same check follows at the other stops whose panel might fail to appear.
        Assert.True(run.Find("button_dealer_understand").ActiveInHierarchy);
        run.Host.PressKey(Key.F);
        run.RunSeconds(1);
        foreach (var house in CityLayout.Houses)
        {
            StandAt(run, house.SaleSpot.Position);
            run.RunSeconds(1.5);
            Look("at house " + house.Number + "'s sign");
            Assert.True(run.Find("button_buy_house_" + house.Number).ActiveInHierarchy);
        }

        // The rating terminal where the camera sees it, its host greeting the player.
        var camera = run.Find("Main Camera").Transform;
        var forward = camera.Forward;
        // The camera may look downwards. Dropping the height and normalizing keeps the terminal a
        // full 4 m away on the level: a forward of (0.6, -0.8, 0) becomes (1, 0, 0), where without
        // normalizing it would stand only 2.4 m off.
        forward.Y = 0f;
        run.Find(CityRatingTerminal.Name).Transform.Position = camera.Position + (Vector3.Normalize(forward) * 4f);
        run.RunSeconds(0.4);
        Look("at the rating terminal");
        Assert.True(run.Find("UI_rating_terminal").ActiveInHierarchy);
        // Hands the player a part directly, so that the panel appears without a search for a drop.
        run.Get<Korvastad.Garage.Garage_controller>(CityGarage.ControllerName).GiveDropToMe(3);
        run.RunSeconds(0.3);
        Look("a part drop found");
        Assert.True(run.Find("ui_panel_find_drop").ActiveInHierarchy);
        StandAt(run, run.Find("carpoint_player_spawn").Transform.Position);
        run.RunSeconds(0.5);
        run.Get<GameControl>("GameControl").GetInVehicle();
        run.RunSeconds(1.5);
        Look("driving");
        run.Get<GameControl>("GameControl").GetOutVehicle();
        // Getting out takes time; the man must be on his feet before he is moved away from the
        // car.
        run.RunSeconds(3.5);
        run.PlaceBody(CityActors.ManName, new Vector3(1000f, 20.4f, 910f));
        run.RunSeconds(2.6);
        Look("far from the car");

        run.Host.PressKey(Key.Escape);
        Look("paused");
        run.Click("button_pause_settings");
        foreach (string tab in new[] { "general", "controls", "display" })
        {
            run.Click("button_settings_tab_" + tab);
            Look("pause settings " + tab);
        }

        // Settings were opened on top of the pause menu, so they are closed first, with a frame
        // run before the next click.
        run.Click("button_setting_exit");
        run.RunFrames(1);
        run.Click("button_pause_continue");
        run.RunFrames(1);

        run.Click("button_garage_enter");
        run.RunSeconds(1);
        Look("garage");
        run.Click("button_upgrade_enter");
        Look("upgrades");
        run.Click("button_tuning_enter");
        foreach (string tab in new[] { "wheels", "colors", "tinted", "suspens", "spoiler" })
        {
            // The tab name is appended without a separator: "wheels" gives
            // "button_select_menu_changewheels".
            run.Click("button_select_menu_change" + tab);
            Look("tuning " + tab);
        }

        // The tabs' names read at 720p.
        foreach (string label in new[] { "text_change_wheels", "text_change_color", "text_change_tinted", "text_change_suspens", "text_change_spoiler" })
        {
            // Read while the tuning screen is still showing, because the size is the one used in
            // drawing.
            float px = run.Get<UiText>(label).DrawnFontPx;
            Assert.True(px >= 18f, $"{label} is drawn at {px:0.0} px");
        }

        run.Click("button_shop_enter");
        Look("shop");
        run.Click("button_shop_exit");
        run.Click("button_setting_enter");
        // The same three tabs were read from the pause menu in the city; here they are opened from
        // the garage, in another scene.
        foreach (string tab in new[] { "general", "controls", "display" })
        {
            run.Click("button_settings_tab_" + tab);
            Look("garage settings " + tab);
        }

        // Guards against the route being cut short. Look is called 30 times apart from the houses,
        // which add one stop each.
        Assert.True(screens > 20);
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Keeps the X and Z of the place but puts the man near the ground whatever the height of the
    /// marker.
    /// </summary>
    private static void StandAt(GameRun run, Vector3 place) => run.PlaceBody(CityActors.ManName, new Vector3(place.X, 20.05f, place.Z));
}
