/*
 * Works the settings panel inside a whole simulated game: a test starts a GameRun, clicks named
 * widgets or presses keys, steps frames, and then reads the widgets, the live bindings and the
 * preference store. OpenControlsPage takes a run as far as the key rows by way of the garage,
 * while the display, selection and pause tests make their own way in. GameControls.Current,
 * Display.State, PrefStore and Time.TimeScale are static, so they are reached without passing the
 * run and are read only while a run is open. Preferences that must count from the first frame are
 * seeded through the GameRun constructor, before a scene is loaded.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Engine.Vehicles;
using Korvastad.Flow;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Desktop;

/// <summary>The settings' controls and display pages, in the garage and over the pause, as a player works them.</summary>
public sealed class SettingsPagesTests
{
    /// <summary>
    /// The stored language picks the wording, 0 for English and 1 for Russian, so both rows make
    /// the same refused attempt and differ only in the message expected.
    /// </summary>
    [Theory]
    [InlineData(0f, "E is already used by: get in / out")]
    [InlineData(1f, "E уже назначена на: сесть / выйти")]
    public void A_key_another_action_uses_in_the_same_place_is_refused_with_a_message_naming_that_action(float language, string message)
    {
        using var run = OpenControlsPage(language);
        var accelerate = GameControls.Current.Accelerate;

        run.Click("button_bind_key_accelerate");
        run.RunFrames(1);
        run.Host.PressKey(Key.E);
        run.Host.Input.SetKey(Key.E, false);
        run.RunFrames(1);

        // A refusal has to leave three things as they were: the binding in use, the store, which
        // must hold no bindings entry at all rather than a copy of the defaults, and the caption
        // on the row.
        Assert.Equal(Key.W, accelerate.Binding.Key);
        Assert.Equal(message, run.Get<UiText>("text_bindings_message").Text);
        Assert.False(run.Store.HasKey(SavedKeys.control_bindings));
        Assert.Equal("W / Up", run.Get<UiText>("button_bind_key_accelerate_text").Text);

        // The walking keys act on foot only, so driving may share them, but not with another driving row.
        run.Click("button_bind_key_walk_forward");
        run.RunFrames(1);
        run.Host.PressKey(Key.I);
        run.RunFrames(1);
        // The empty message matters as much as the new key: a binding that succeeds has to clear
        // the refusal left on the page by the attempt before it.
        Assert.Equal(Key.I, GameControls.Current.WalkForward.Binding.Key);
        Assert.Equal("", run.Get<UiText>("text_bindings_message").Text);
    }

    /// <summary>
    /// A size is offered only when both its sides fit. A 2560 by 1080 screen is wide enough for
    /// 2560x1440 but too low, so its list stops at 1920x1080. On 1024 by 768 the one offer is as
    /// wide as the screen and 16:9, since 1024 × 9 / 16 = 576.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, "1024x576")]
    [InlineData(1280, 720, "1280x720")]
    [InlineData(1920, 1080, "1280x720 1600x900 1920x1080")]
    [InlineData(2560, 1080, "1280x720 1600x900 1920x1080")]
    [InlineData(3840, 2160, "1280x720 1600x900 1920x1080 2560x1440 3840x2160")]
    public void The_display_page_offers_the_window_sizes_that_fit_the_screen(int screenWidth, int screenHeight, string offered)
    {
        // The list is checked twice, first straight from Fitting and then as the buttons show it,
        // so a failure tells whether the calculation or the page is wrong.
        Assert.Equal(offered, string.Join(" ", Korvastad.Engine.Hosting.WindowSizes.Fitting(screenWidth, screenHeight).Select(s => $"{s.Width}x{s.Height}")));

        using var run = new GameRun();
        // The screen is reported before the city loads, so the page is opened with the size under
        // test already in place.
        run.Host.Runtime.Display.Report(screenWidth, screenHeight, DisplayMode.Windowed);
        run.Load(GameScenes.City);
        run.RunFrames(2);
        run.Host.PressKey(Key.Escape);
        run.Click("button_pause_settings");
        run.Click("button_settings_tab_display");
        // There is a slot for each index of Common, and those that don't fit are inactive, so only
        // active slots are read. The captions use the sign ×, which is turned into a plain x to
        // compare with the expected text.
        var shown = Enumerable.Range(0, Korvastad.Engine.Hosting.WindowSizes.Common.Count)
            .Select(i => run.Find("button_window_size_" + i))
            .Where(slot => slot.ActiveInHierarchy)
            .Select(slot => slot.GetComponent<UiButton>()!.Label!.Text.Replace('×', 'x'));
        Assert.Equal(offered, string.Join(" ", shown));
    }

    [Fact]
    public void The_default_keys_and_buttons_clash_nowhere_so_every_one_could_be_chosen_again()
    {
        // No scene is loaded here: the table of controls comes from the runtime alone.
        using var run = new GameRun();
        var controls = GameControls.For(run.Host.Runtime);
        foreach (var row in controls.Table.Controls)
        {
            // Key.None marks a row without a key and is passed over, or rows with no key could be
            // compared with one another.
            if (row.Binding.Key != Key.None)
            {
                // Each row is asked about the key it already holds, so a null answer also shows
                // that a row doesn't count as a conflict with itself.
                Assert.Null(ControlBindings.KeyConflict(controls, row, row.Binding.Key));
            }

            if (row.Binding.PadButton is GamepadButton pad)
            {
                Assert.Null(ControlBindings.PadConflict(controls, row, pad));
            }
        }
    }

    /// <summary>
    /// Three steps build on one another in a single run: a cancelled capture, a key and a pad
    /// button captured for the same row, and a reset that has to undo both.
    /// </summary>
    [Fact]
    public void Esc_cancels_a_rebinding_without_leaving_the_page_and_the_reset_brings_every_key_back()
    {
        using var run = OpenControlsPage(0f);
        var controls = GameControls.Current;
        run.Click("button_bind_key_horn");
        run.RunFrames(1);
        Assert.Equal(controls.Horn, run.Get<Korvastad.UI.SettingsPages>("int_setting_panel").Capturing);
        Assert.Equal("press a key (Esc cancels)", run.Get<UiText>("text_bindings_message").Text);
        // While a row is capturing, Esc belongs to the capture. If it also reached the back
        // button, the panel would be closed by the time the two frames have run.
        run.Host.PressKey(Key.Escape);
        run.Host.Input.SetKey(Key.Escape, false);
        run.RunFrames(2);
        Assert.Equal(Key.H, controls.Horn.Binding.Key);
        Assert.True(run.Find("ui_settingpanel").ActiveSelf, "Esc went to the capture, not to the back button");

        run.Click("button_bind_key_horn");
        run.RunFrames(1);
        run.Host.PressKey(Key.J);
        run.RunFrames(1);
        run.Click("button_bind_pad_horn");
        run.RunFrames(1);
        // The pad is connected only after the capture has begun, so a capture already waiting has
        // to notice a pad that arrives late.
        run.Host.Input.GamepadConnected = true;
        run.Host.Input.SetGamepadButton(GamepadButton.RightStick, true);
        run.RunFrames(1);
        run.Host.Input.SetGamepadButton(GamepadButton.RightStick, false);
        run.RunFrames(1);
        Assert.Equal(Key.J, controls.Horn.Binding.Key);
        Assert.Equal(GamepadButton.RightStick, controls.Horn.Binding.PadButton);
        Assert.Equal("R3", run.Get<UiText>("button_bind_pad_horn_text").Text);
        // Only the changed row is stored, with the enum names of its key and button. The caption
        // shows R3 for the same button that is stored as RightStick, so display names must not end
        // up in the store.
        Assert.Equal("{\"horn\":{\"key\":\"J\",\"pad\":\"RightStick\"}}", PrefStore.GetString(SavedKeys.control_bindings));
        // The horn button in the scene may carry its hint as text or only as a key; either way the
        // player has to read J.
        Assert.Equal("J", run.Get<UiButton>("button_horn").KeyHint ?? KeyNames.Of(run.Get<UiButton>("button_horn").Key));

        run.Click("button_bindings_reset");
        // No frame is run after the click, so the reset must act at once. It also removes the
        // stored entry instead of writing the defaults into it.
        Assert.Equal(Key.H, controls.Horn.Binding.Key);
        Assert.Equal(GamepadButton.LeftShoulder, controls.Horn.Binding.PadButton);
        Assert.False(run.Store.HasKey(SavedKeys.control_bindings));
        Assert.Equal("every key is back to its default", run.Get<UiText>("text_bindings_message").Text);
    }

    [Fact]
    public void A_rebound_accelerator_drives_the_car_after_a_restart_and_the_old_key_no_longer_does()
    {
        // A new GUID gives each execution its own folder, so bindings left by another one can't
        // decide the result.
        string dir = Path.Combine(Path.GetTempPath(), "korvastad-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = OpenControlsPage(0f, dir))
            {
                run.Click("button_bind_key_accelerate");
                run.RunFrames(1);
                run.Host.PressKey(Key.I);
                run.RunFrames(1);
                // The first run quits and is disposed before the second opens the same folder, so
                // the binding can reach the second run only through what was saved there.
                run.Host.Quit();
            }

            using (var run = new GameRun(dataDir: dir))
            {
                run.Load(GameScenes.City);
                run.RunSeconds(1);
                var car = run.Get<VehicleController>(CityActors.CarName);
                var spawn = run.Find("carpoint_player_spawn").Transform.Position;
                // The man is put at the car's spawn point and given half a second to settle before
                // he gets in; the 1.5 seconds after that let him be seated before a driving key is
                // tried.
                run.PlaceBody(CityActors.ManName, new Vector3(spawn.X, 20.05f, spawn.Z));
                run.RunSeconds(0.5);
                run.Get<GameControl>("GameControl").GetInVehicle();
                run.RunSeconds(1.5);
                Assert.True(GameControl.driving);

                var start = car.Transform.Position;
                run.Host.HoldKey(Key.W, 2);
                run.Host.Input.SetKey(Key.W, false);
                run.RunSeconds(0.5);
                Assert.True(Vector3.Distance(start, car.Transform.Position) < 1f, "W still drives");

                run.Host.HoldKey(Key.I, 4);
                Assert.True(Vector3.Distance(start, car.Transform.Position) > 10f, $"I drove {Vector3.Distance(start, car.Transform.Position)} m");
                Assert.Equal("I", KeyNames.Of(run.Get<UiButton>("button_gas").Key));
            }
        }
        finally
        {
            // The folder may be missing if the first run failed early, and deleting a missing
            // folder would throw and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// In the last row each entry fails in its own way: Banana is no key, nope is no control, E
    /// belongs to get_in_out, and shift holds a number instead of an object. The horn is split: its
    /// key "7" is refused and H stays, while its RightStick is taken. One bad value must not cost
    /// the rest of its row or the rows after it.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not readable")]
    [InlineData("[1,2]", "not a set of rows")]
    [InlineData("{\"accelerate\":{\"key\":\"Banana\"},\"nope\":{\"key\":\"K\"},\"jump\":{\"key\":\"E\"},\"horn\":{\"pad\":\"RightStick\",\"key\":\"7\"},\"shift\":3}", "Banana")]
    public void Bad_stored_bindings_are_skipped_row_by_row_with_a_log_line_and_the_rest_applied(string stored, string logged)
    {
        using var run = new GameRun(seedStore: store => store.SetString(SavedKeys.control_bindings, stored));
        run.Load(GameScenes.City);
        run.RunFrames(2);
        var controls = GameControls.Current;
        Assert.Contains(run.Host.Log.Messages, line => line.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(Key.W, controls.Accelerate.Binding.Key);
        Assert.Equal(Key.Space, controls.Jump.Binding.Key);
        Assert.Equal(Key.H, controls.Horn.Binding.Key);
        Assert.Equal(Key.LeftShift, controls.Shift.Binding.Key);
        // Only the third case is an object with rows, so only there can a pad button be applied
        // and single rows be named in the log.
        if (stored.StartsWith('{'))
        {
            Assert.Equal(GamepadButton.RightStick, controls.Horn.Binding.PadButton);
            Assert.Contains(run.Host.Log.Messages, line => line.Contains("'nope'", StringComparison.Ordinal));
            Assert.Contains(run.Host.Log.Messages, line => line.Contains("already used by 'get_in_out'", StringComparison.Ordinal));
        }

        // Unusable stored text is reported among the messages but must not count as an error.
        Assert.Empty(run.Host.Log.Errors);
    }

    [Fact]
    public void The_choice_taken_is_drawn_selected_and_follows_a_new_choice()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(2);
        run.Click("button_garage_enter");
        run.Click("button_setting_enter");
        run.RunFrames(1);
        Assert.True(run.Get<UiButton>("button_quality_high").Selected);
        Assert.False(run.Get<UiButton>("button_quality_low").Selected);
        Assert.True(run.Get<UiButton>("button_language_en").Selected);
        Assert.True(run.Get<UiButton>("button_settings_tab_general").Selected);

        // The selected fill and its outline are drawn: two rectangles where a plain button has one.
        var high = run.Get<UiButton>("button_quality_high").Rect.ScreenBounds;
        var low = run.Get<UiButton>("button_quality_low").Rect.ScreenBounds;
        // The count is taken by position from the drawing commands, so it shows what is drawn and
        // not just the Selected flag checked above.
        Assert.Equal(2, RectsAt(run, high));
        Assert.Equal(1, RectsAt(run, low));

        run.Click("button_quality_low");
        run.RunFrames(1);
        Assert.True(run.Get<UiButton>("button_quality_low").Selected);
        Assert.False(run.Get<UiButton>("button_quality_high").Selected);
        Assert.Equal(2, RectsAt(run, low));

        run.Click("button_settings_tab_display");
        Assert.True(run.Get<UiButton>("button_display_windowed").Selected);
        Assert.True(run.Get<UiButton>("button_touch_automatic").Selected);
        var window = run.Host.Runtime;
        // The size marked as chosen is the one the window has now. A size that isn't offered, such
        // as 2560×1440 here, has no visible button, so the lookup gives null.
        Assert.True(WindowSizeButton(run, $"{window.ScreenWidth}×{window.ScreenHeight}")!.Selected);
        Assert.Null(WindowSizeButton(run, "2560×1440"));
        run.Click("button_touch_never");
        run.Click("button_invert_on");
        Assert.True(run.Get<UiButton>("button_touch_never").Selected);
        Assert.False(run.Get<UiButton>("button_touch_automatic").Selected);
        Assert.Equal((int)TouchControlsMode.Never, run.Store.GetIntOrZero(SavedKeys.touch_controls));
        Assert.Equal(1, run.Store.GetIntOrZero(SavedKeys.mouse_invert));
        // The value is rounded to one decimal before it is stored and shown: 2.34 becomes 2.3 in
        // the store and "2.3×" in the text.
        run.Get<UiSlider>("slider_mouse_sensitivity").Value = 2.34f;
        Assert.Equal(2.3f, run.Store.GetFloatOrZero(SavedKeys.mouse_sensitivity), 3);
        Assert.Equal("2.3×", run.Get<UiText>("text_mouse_sensitivity_value").Text);

        run.Click("button_display_fullscreen");
        Assert.Equal(DisplayMode.Fullscreen, Display.State.RequestedMode);
        // The slot number depends on which sizes are offered, so the button is found by its
        // caption and then clicked by its object name.
        run.Click(WindowSizeButton(run, "1600×900")!.GameObject.Name);
        Assert.Equal((1600, 900), Display.State.RequestedWindowSize);
    }

    [Fact]
    public void The_pause_opens_the_same_settings_which_change_volume_quality_and_language_and_Esc_goes_back_then_continues()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        run.Host.PressKey(Key.Escape);
        Assert.True(run.Find("pause_overlay").ActiveInHierarchy);

        // The keyboard alone: down to the settings, Enter.
        run.Host.PressKey(Key.Down);
        // Two presses of Down are needed to bring the focus to the settings button, so adding or
        // moving a button in the pause menu changes this count.
        run.Host.PressKey(Key.Down);
        Assert.True(run.Get<UiButton>("button_pause_settings").HasNavigationFocus);
        run.Host.PressKey(Key.Enter);
        run.RunFrames(1);
        Assert.True(run.Find("ui_settingpanel").ActiveInHierarchy);
        // Only the pause's inner panel is hidden while the settings are open.
        Assert.False(run.Find("pause_panel").ActiveSelf);

        run.Click("button_quality_low");
        Assert.Equal(2, run.Store.GetIntOrZero(SavedKeys.GameQuality));
        run.Get<UiSlider>("ui_settings_sound_slider").Value = 0.25f;
        Assert.Equal(0.25f, run.Store.GetFloatOrZero(SavedKeys.GameSoundVolume), 3);
        run.Click("button_language_ru");
        Assert.Equal(1f, run.Store.GetFloatOrZero(SavedKeys.language));
        // The tab is read straight after the click, with no frame between, so captions must change
        // together with the language.
        Assert.Equal("управление", run.Get<UiText>("button_settings_tab_controls_text").Text);
        Assert.True(run.Get<UiButton>("button_language_ru").Selected);

        run.Host.PressKey(Key.Escape);
        // Esc is let go before the second press, so that one counts as new. Each press goes back
        // one level: first from the settings to the pause, then from the pause to the game.
        run.Host.Input.SetKey(Key.Escape, false);
        run.RunFrames(2);
        Assert.False(run.Find("ui_settingpanel").ActiveSelf);
        Assert.True(run.Find("pause_panel").ActiveInHierarchy);
        Assert.True(run.Find("pause_overlay").ActiveInHierarchy);
        // The pause panel was hidden when the language changed, yet its texts must be Russian once
        // it is back.
        Assert.Equal("Пауза", run.Get<UiText>("pause_title").Text);
        Assert.Equal("настройки", run.Get<UiText>("button_pause_settings_text").Text);

        run.Host.PressKey(Key.Escape);
        run.Host.Input.SetKey(Key.Escape, false);
        run.RunFrames(2);
        Assert.False(run.Find("pause_overlay").ActiveInHierarchy);
        Assert.Equal(1f, Korvastad.Engine.Core.Time.TimeScale);
    }

    /// <summary>
    /// Counts the rectangles drawn over a button: the centre must lie less than 1 from the button's
    /// centre on both axes, and the width must exceed 80 percent of the button's. For a button 200
    /// wide, a centred rectangle of 190 counts and one of 150 doesn't, which keeps out small marks
    /// drawn in the middle.
    /// </summary>
    private static int RectsAt(GameRun run, UiBounds bounds)
    {
        int count = 0;
        foreach (var command in run.Host.Runtime.Ui.Commands)
        {
            if (command.Kind == UiCommandKind.Rect && MathF.Abs(command.X + (command.Width / 2f) - bounds.Center.X) < 1f &&
                MathF.Abs(command.Y + (command.Height / 2f) - bounds.Center.Y) < 1f && command.Width > bounds.Width * 0.8f)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// The language is seeded before the start, so the page is built in it. The caller owns the run
    /// and must dispose it; passing a dataDir lets a later run open the same saved data.
    /// </summary>
    private static GameRun OpenControlsPage(float language, string? dataDir = null)
    {
        var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, language), dataDir: dataDir);
        run.Load(GameScenes.City);
        run.RunFrames(2);
        run.Click("button_garage_enter");
        run.Click("button_setting_enter");
        run.Click("button_settings_tab_controls");
        run.RunFrames(1);
        return run;
    }

    /// <summary>The offered window-size button that reads this size, or null when no shown button does.</summary>
    private static UiButton? WindowSizeButton(GameRun run, string size)
    {
        for (int i = 0; i < Korvastad.Engine.Hosting.WindowSizes.Common.Count; i++)
        {
            var slot = run.Find("button_window_size_" + i);
            // The comparison is exact and expects the sign ×, not the letter x. Inactive slots are
            // ruled out before their caption is read.
            if (slot.ActiveInHierarchy && slot.GetComponent<UiButton>()!.Label!.Text == size)
            {
                return slot.GetComponent<UiButton>();
            }
        }

        return null;
    }
}
