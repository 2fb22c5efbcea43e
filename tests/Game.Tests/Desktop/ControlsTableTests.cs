using Korvastad.Engine.Controls;
using Korvastad.Engine.UI;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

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
        keys.Table.Rebind(keys.Garage, keys.Garage.Binding with { Key = Key.K });
        city.Run.RunFrames(1);
        Assert.Contains(city.Run.Host.Runtime.Ui.Commands, c => c.Kind == UiCommandKind.Text && c.Text == "K");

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
        Assert.True(Moved(before, player.Position) < 0.1f, $"W still walked {Moved(before, player.Position):0.00} m");

        before = player.Position;
        city.Run.Host.HoldKey(Key.I, 1);
        Assert.True(Moved(before, player.Position) > 1f, $"I walked only {Moved(before, player.Position):0.00} m");
    }

    [Fact]
    public void Every_run_starts_from_the_design_keys_whatever_an_earlier_run_rebound()
    {
        using (var first = new GarageCity())
        {
            var keys = GameControls.For(first.Run.Host.Runtime);
            keys.Table.Rebind(keys.Garage, ControlBinding.Keys(Key.K));
        }

        using var second = new GarageCity();
        Assert.Equal(Key.G, second.Run.Get<UiButton>("button_garage_enter").Key);
    }

    private static float Moved(System.Numerics.Vector3 from, System.Numerics.Vector3 to) =>
        System.Numerics.Vector2.Distance(new(from.X, from.Z), new(to.X, to.Z));
}
