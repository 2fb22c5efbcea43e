/*
 * Checks the game's table of keys and pad controls from two sides. Some tests run the city,
 * through GarageCity or GameRun, and press keys or read buttons and texts to see that the table's
 * bindings and labels reach the game. The others make a bare GameControls and ask it, or
 * ControlBindings, about places, labels, defaults and conflicts, with no scene loaded. A rebinding
 * goes through the Table of the run's own GameControls, got with GameControls.For, so the run has
 * to exist first.
 */
using Korvastad.Engine.Controls;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.Desktop;

public sealed class ControlsTableTests
{
    // The desktop controls of the city's on-screen buttons: key, alternate key, pad button, pad axis and its side.
    public static TheoryData<string, Key, Key, GamepadButton?, GamepadAxis?, float> CityButtons() => new()
    {
        { "button_jump", Key.Space, Key.None, GamepadButton.A, null, 1f },
        { "getInVehicle", Key.E, Key.None, GamepadButton.Y, null, 1f },
        { "button_open_carElements", Key.Q, Key.None, GamepadButton.X, null, 1f },
        { "button_gas", Key.W, Key.Up, null, GamepadAxis.RightTrigger, 1f },
        { "button_brake", Key.S, Key.Down, null, GamepadAxis.LeftTrigger, 1f },
        { "button_steer_left", Key.A, Key.Left, null, GamepadAxis.LeftX, -1f },
        { "button_steer_right", Key.D, Key.Right, null, GamepadAxis.LeftX, 1f },
        { "button_handbrake", Key.Space, Key.None, GamepadButton.A, null, 1f },
        { "button_shift", Key.LeftShift, Key.None, GamepadButton.B, null, 1f },
        { "button_camera", Key.C, Key.None, GamepadButton.RightShoulder, null, 1f },
        { "button_get_out", Key.E, Key.None, GamepadButton.Y, null, 1f },
        { "button_horn", Key.H, Key.None, GamepadButton.LeftShoulder, null, 1f },
        { "button_find_teleport_car", Key.T, Key.None, GamepadButton.DPadUp, null, 1f },
        { "button_garage_enter", Key.G, Key.None, GamepadButton.Start, null, 1f },
        { "button_garage_exit", Key.Escape, Key.None, GamepadButton.B, null, 1f },
        { "button_upgrade_exit_to_maingarage", Key.Escape, Key.None, GamepadButton.B, null, 1f },
        { "button_shop_exit", Key.Escape, Key.None, GamepadButton.B, null, 1f },
        { "button_setting_exit", Key.Escape, Key.None, GamepadButton.B, null, 1f },
        { "button_dealer_understand", Key.F, Key.None, GamepadButton.DPadDown, null, 1f },
        { "button_buy_house_1", Key.F, Key.None, GamepadButton.DPadDown, null, 1f },
        { "button_buy_house_3", Key.F, Key.None, GamepadButton.DPadDown, null, 1f },
        { "button_pause_continue", Key.Escape, Key.None, GamepadButton.Back, null, 1f },
        { "button_pause_quit", Key.Q, Key.None, null, null, 1f },
    };

    [Theory]
    [MemberData(nameof(CityButtons))]
    public void Each_city_button_is_pressed_by_its_desktop_key_and_pad_control(string name, Key key, Key altKey, GamepadButton? pad, GamepadAxis? axis, float direction)
    {
        using var city = new GarageCity();
        var button = city.Run.Get<UiButton>(name);
        Assert.NotNull(button.Control);
        Assert.Equal(key, button.Key);
        Assert.Equal(altKey, button.AltKey);
        Assert.Equal(pad, button.PadButton);
        Assert.Equal(axis, button.PadAxis);
        // The side matters only with an axis; rows without one carry 1 as a filler. Steering left
        // and right share LeftX, so -1 and 1 are all that tell them apart on the pad.
        if (axis != null)
        {
            Assert.Equal(direction, button.PadAxisDirection);
        }
    }

    [Fact]
    public void A_rebound_garage_key_opens_the_garage_shows_in_the_corner_hint_and_the_old_key_does_nothing()
    {
        using var city = new GarageCity();
        var keys = GameControls.For(city.Run.Host.Runtime);
        // The with expression changes the key alone and keeps the rest of the binding, the pad
        // button included. The frame run next lets the interface draw the new key before its
        // commands are read.
        keys.Table.Rebind(keys.Garage, keys.Garage.Binding with { Key = Key.K });
        city.Run.RunFrames(1);
        Assert.Contains(city.Run.Host.Runtime.Ui.Commands, c => c.Kind == UiCommandKind.Text && c.Text == "K");

        // The old key is tried first, while the garage is still shut; once K had opened it, this
        // check could not tell which key did it.
        city.Run.Host.PressKey(Key.G);
        Assert.False(city.Garage.garage_active);

        city.Run.Host.PressKey(Key.K);
        Assert.True(city.Garage.garage_active);
    }

    [Fact]
    public void A_rebound_walking_key_walks_the_player_and_the_old_key_no_longer_does()
    {
        using var city = new GarageCity();
        city.Run.RunSeconds(1);
        var keys = GameControls.For(city.Run.Host.Runtime);
        keys.Table.Rebind(keys.WalkForward, ControlBinding.Keys(Key.I));
        var player = city.Run.Find(CityActors.ManName).Transform;

        var before = player.Position;
        city.Run.Host.HoldKey(Key.W, 1);
        // Up to 0.1 m is let through, so a small shift does not fail the test; walking for the
        // same second has to pass 1 m.
        Assert.True(Moved(before, player.Position) < 0.1f, $"W still walked {Moved(before, player.Position):0.00} m");

        // Measured afresh, so that any drift during the W press is not counted as walking with I.
        before = player.Position;
        city.Run.Host.HoldKey(Key.I, 1);
        Assert.True(Moved(before, player.Position) > 1f, $"I walked only {Moved(before, player.Position):0.00} m");
    }

    [Fact]
    public void Every_run_starts_from_the_design_keys_whatever_an_earlier_run_rebound()
    {
        // The first run is disposed before the second is made, so a binding kept outside the run,
        // in a static field for instance, would show up as K in the second.
        using (var first = new GarageCity())
        {
            var keys = GameControls.For(first.Run.Host.Runtime);
            keys.Table.Rebind(keys.Garage, ControlBinding.Keys(Key.K));
        }

        using var second = new GarageCity();
        Assert.Equal(Key.G, second.Run.Get<UiButton>("button_garage_enter").Key);
    }

    /// <summary>Every row of the game's table, read from the table itself, so a row added later is in it too.</summary>
    public static TheoryData<string> Rows()
    {
        // Names are handed over instead of the rows themselves, because each case makes its own
        // GameControls and has to look the row up there: a row of another table is refused.
        var rows = new TheoryData<string>();
        foreach (var control in new GameControls().Table.Controls)
        {
            rows.Add(control.Name);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_row_declares_where_it_acts_and_a_label_of_its_own_in_both_languages(string name)
    {
        var controls = new GameControls();
        var control = controls.Table.Find(name)!;

        var context = controls.ContextOf(control);
        Assert.NotEqual((ControlContext)0, context);
        // Clears the known places and expects nothing left. If Everywhere were 0111, a context of
        // 1001 would leave 1000 and fail, while 0101 would leave 0.
        Assert.Equal((ControlContext)0, context & ~ControlContext.Everywhere);

        var label = controls.LabelOf(control);
        Assert.True(Enum.IsDefined(label), $"{name}'s label {label} is not a text of the game");
        Assert.False(string.IsNullOrWhiteSpace(Texts.English(label)), $"{name}'s label {label} has no English");
        Assert.False(string.IsNullOrWhiteSpace(Texts.Russian(label)), $"{name}'s label {label} has no Russian");
        foreach (var other in controls.Table.Controls)
        {
            Assert.True(other == control || controls.LabelOf(other) != label, $"{name} and {other.Name} are both named {label}");
        }

        // Nothing has been rebound in this new table, so the binding in use and the recorded
        // default must agree.
        Assert.Equal(control.Binding, controls.DefaultOf(control));
    }

    // A key another row already answers to is refused only where both act: the row and key tried, and the row
    // that refuses it ("" when the key is free there). Each kind of place has a row here.
    [Theory]
    [InlineData("accelerate", Key.E, "get_in_out")]
    [InlineData("walk_forward", Key.I, "")]
    [InlineData("jump", Key.C, "")]
    [InlineData("find_car", Key.Space, "jump")]
    [InlineData("horn", Key.Space, "handbrake")]
    [InlineData("steer_left", Key.Up, "accelerate")]
    [InlineData("handbrake", Key.F3, "debug_lines")]
    [InlineData("garage", Key.H, "horn")]
    [InlineData("debug_lines", Key.F, "house_deal")]
    [InlineData("pause", Key.Q, "open_car_elements")]
    [InlineData("pause", Key.C, "camera_switch")]
    [InlineData("quit_game", Key.Enter, "menu_select")]
    [InlineData("back", Key.Q, "")]
    [InlineData("back", Key.Down, "menu_down")]
    [InlineData("menu_up", Key.N, "")]
    [InlineData("menu_up", Key.Q, "quit_game")]
    [InlineData("confirm", Key.Q, "")]
    [InlineData("new_game", Key.E, "")]
    [InlineData("choose_man", Key.Digit2, "choose_woman")]
    [InlineData("fullscreen", Key.G, "garage")]
    [InlineData("fullscreen", Key.N, "new_game")]
    public void A_key_is_refused_only_by_a_row_that_acts_in_the_same_place(string row, Key key, string refusedBy)
    {
        var controls = new GameControls();
        // A free key gives null, turned into an empty string to match the rows above. Space shows
        // the rule: jump and handbrake both have it, yet find_car is refused by jump, and horn,
        // which acts while driving, by handbrake.
        var conflict = ControlBindings.KeyConflict(controls, controls.Table.Find(row)!, key);
        Assert.Equal(refusedBy, conflict?.Name ?? "");
    }

    [Theory]
    [InlineData("horn", GamepadButton.A, "handbrake")]
    [InlineData("jump", GamepadButton.Y, "get_in_out")]
    [InlineData("jump", GamepadButton.LeftShoulder, "")]
    [InlineData("back", GamepadButton.DPadUp, "menu_up")]
    [InlineData("quit_game", GamepadButton.A, "menu_select")]
    [InlineData("new_game", GamepadButton.B, "")]
    [InlineData("fullscreen", GamepadButton.Start, "garage")]
    public void A_pad_button_is_refused_only_by_a_row_that_acts_in_the_same_place(string row, GamepadButton button, string refusedBy)
    {
        var controls = new GameControls();
        // LeftShoulder is the horn's, yet jump may take it since the two do not act in the same
        // place, while A is refused to the horn by handbrake.
        var conflict = ControlBindings.PadConflict(controls, controls.Table.Find(row)!, button);
        Assert.Equal(refusedBy, conflict?.Name ?? "");
    }

    [Fact]
    public void A_row_put_into_the_table_without_being_declared_has_no_place_or_label_and_stops_every_conflict_check()
    {
        // Such a row used to act everywhere under the tab's name and quietly refuse keys to the rows beside it.
        var controls = new GameControls();
        var bare = controls.Table.Add("probe", ControlBinding.Keys(Key.J));

        Assert.Throws<ArgumentException>(() => controls.ContextOf(bare));
        Assert.Throws<ArgumentException>(() => controls.LabelOf(bare));
        Assert.Throws<ArgumentException>(() => controls.DefaultOf(bare));
        // The row asked about is the declared horn, yet the check throws because the probe is in
        // the table. The pad check throws too, though the probe was given only a key, so no match
        // is needed.
        Assert.Throws<ArgumentException>(() => ControlBindings.KeyConflict(controls, controls.Horn, Key.J));
        Assert.Throws<ArgumentException>(() => ControlBindings.PadConflict(controls, controls.Horn, GamepadButton.RightStick));
    }

    [Fact]
    public void A_row_of_another_table_is_no_row_of_this_one()
    {
        var mine = new GameControls();
        var theirs = new GameControls();
        // Both tables have a horn, so a lookup by name would succeed here; the answer has to
        // depend on the row object itself.
        Assert.Throws<ArgumentException>(() => mine.ContextOf(theirs.Horn));
        Assert.Equal(ControlContext.Driving, theirs.ContextOf(theirs.Horn));
    }

    // The controls page names each row by its label, in the game's language.
    [Theory]
    [InlineData(0f, "horn", "horn")]
    [InlineData(1f, "horn", "гудок")]
    [InlineData(0f, "shift", "boost")]
    [InlineData(1f, "reverse", "тормоз / назад")]
    [InlineData(0f, "fullscreen", "fullscreen")]
    [InlineData(1f, "fullscreen", "полный экран")]
    [InlineData(0f, "menu_select", "menu: press")]
    [InlineData(1f, "choose_woman", "выбрать женщину")]
    public void The_controls_page_names_a_row_by_its_label_in_the_language_of_the_game(float language, string row, string shown)
    {
        // The language is in the store before the city loads, as a saved setting would be; 0 is
        // English and 1 Russian.
        using var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, language));
        run.Load(GameScenes.City);
        run.RunFrames(2);
        // The clicks follow the player's way to the page: garage, settings, controls tab. Their
        // order matters, as each leads to the next.
        run.Click("button_garage_enter");
        run.Click("button_setting_enter");
        run.Click("button_settings_tab_controls");
        run.RunFrames(1);

        Assert.Equal(shown, run.Get<UiText>("text_binding_" + row).Text);
    }

    /// <summary>
    /// Distance over the ground only, so a change of height does not count as walking: from (0, 0,
    /// 0) to (3, 5, 4) is 5.
    /// </summary>
    private static float Moved(System.Numerics.Vector3 from, System.Numerics.Vector3 to) =>
        System.Numerics.Vector2.Distance(new(from.X, from.Z), new(to.X, to.Z));
}
