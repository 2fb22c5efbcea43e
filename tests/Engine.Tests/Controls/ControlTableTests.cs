/*
 * Tests named controls, each with a binding of keys, pad buttons or a pad axis, and the
 * ControlTable that holds them. The input tests set raw state on a headless host, run a frame so
 * that presses register, and then query the control. The rebinding tests change a control through
 * its table and watch who is told, either through the Rebound event or through a subscription tied
 * to a component's life.
 */
using Korvastad.Engine.Core;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Storage;
using Korvastad.Testing;


namespace Korvastad.Engine.Tests.Controls;

public sealed class ControlTableTests
{
    /// <summary>
    /// F11 works by itself, while Enter needs either Alt key. Both keyboard theories share this
    /// binding.
    /// </summary>
    private static readonly ControlBinding Window = new() { Key = Key.F11, AltKey = Key.Enter, AltKeyModifier = KeyModifier.Alt };

    [Theory]
    [InlineData(new[] { Key.F11 }, true)]
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.RightAlt, Key.Enter }, true)]
    [InlineData(new[] { Key.Enter }, false)]
    [InlineData(new[] { Key.LeftControl, Key.Enter }, false)]
    [InlineData(new[] { Key.LeftAlt }, false)]
    public void The_alternate_key_counts_only_with_its_modifier_and_the_first_key_alone(Key[] held, bool pressed)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() });
        var control = new ControlTable().Add("fullscreen", Window);
        foreach (var key in held)
        {
            host.Input.SetKey(key, true);
        }

        host.RunFrames(1);
        Assert.Equal(pressed, control.IsPressed(host.Input));
        Assert.Equal(pressed, control.IsDown(host.Input));
        host.RunFrames(1);
        // The keys are still held, but IsPressed is true only for the frame in which the press
        // arrived.
        Assert.False(control.IsPressed(host.Input));
    }

    /// <summary>
    /// Enter belongs to both rows here, so Alt decides which one fires. Control with Enter still
    /// confirms, as neither row asks for Control.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Enter }, true, false)]
    [InlineData(new[] { Key.LeftAlt, Key.Enter }, false, true)]
    [InlineData(new[] { Key.RightAlt, Key.Enter }, false, true)]
    [InlineData(new[] { Key.LeftControl, Key.Enter }, true, false)]
    public void Alt_with_a_key_presses_the_chord_and_not_the_row_that_has_the_key_alone(Key[] held, bool confirm, bool fullscreen)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() });
        var table = new ControlTable();
        var window = table.Add("fullscreen", Window);
        var accept = table.Add("confirm", new() { Key = Key.Enter });
        foreach (var key in held)
        {
            host.Input.SetKey(key, true);
        }

        host.RunFrames(1);
        Assert.Equal(confirm, accept.IsPressed(host.Input));
        Assert.Equal(fullscreen, window.IsPressed(host.Input));
    }

    /// <summary>
    /// The axis is multiplied by the direction and negative results read 0: -0.6 with direction -1
    /// gives 0.6 and counts as held, -0.4 with direction 1 gives 0. Small values pass through
    /// unscaled, so 0.4 stays 0.4 though it is not held.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1f, true, 0.9f)]
    [InlineData(0.4f, 1f, false, 0.4f)]
    [InlineData(-0.4f, 1f, false, 0f)]
    [InlineData(-0.6f, -1f, true, 0.6f)]
    public void A_pad_axis_works_its_own_side_and_counts_as_held_past_half_way(float axis, float direction, bool down, float value)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() });
        var control = new ControlTable().Add("steer", new() { PadAxis = GamepadAxis.LeftX, PadAxisDirection = direction });
        host.Input.GamepadConnected = true;
        host.Input.SetAxis(GamepadAxis.LeftX, axis);
        host.RunFrames(1);
        Assert.Equal(down, control.IsDown(host.Input));
        Assert.Equal(value, control.PadValue(host.Input), 0.001f);

        host.Input.GamepadConnected = false;
        // The axis is still set, and no frame has run since the pad was disconnected, yet the
        // value is already 0.
        Assert.Equal(0f, control.PadValue(host.Input));
    }

    [Fact]
    public void A_rebinding_reaches_a_button_holding_the_row_and_is_announced()
    {
        var table = new ControlTable();
        var garage = table.Add("garage", new() { Key = Key.G, PadButton = GamepadButton.Start });
        Control? announced = null;
        table.Rebound += c => announced = c;

        // The with expression copies the binding and swaps only the key, which is why the pad
        // button is still Start below.
        table.Rebind(garage, garage.Binding with { Key = Key.K });
        Assert.Same(garage, announced);
        // Rebinding changes the existing Control in place, so anything that kept a reference to it
        // sees the new key and hint.
        Assert.Same(garage, table.Find("garage"));
        Assert.Equal("K", garage.Hint);
        Assert.Equal(GamepadButton.Start, garage.Binding.PadButton);

        Assert.Throws<ArgumentException>(() => table.Add("garage", ControlBinding.None));
        // A table refuses a control that was added to a different table, just as it refuses a
        // second control of the same name.
        Assert.Throws<ArgumentException>(() => new ControlTable().Rebind(garage, ControlBinding.None));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_bound_to_the_table_hears_every_rebinding_an_equal_one_included_until_it_is_destroyed(bool destroyed)
    {
        var table = new ControlTable();
        var garage = table.Add("garage", new() { Key = Key.G });
        var horn = table.Add("horn", new() { Key = Key.H });
        var heard = new List<string>();
        using var test = new Korvastad.Engine.Tests.Core.TestScene(_ => { });
        var reader = new GameObject("reader").AddComponent(new Korvastad.Engine.Tests.Core.Listener());
        table.BindRebound(reader, c => heard.Add(c.Name + " " + c.Hint));

        table.Rebind(garage, garage.Binding with { Key = Key.K });
        // The binding is already K, so nothing changes, yet the listener is called again and
        // "garage K" is expected twice.
        table.Rebind(garage, garage.Binding);
        if (destroyed)
        {
            GameObject.Destroy(reader.GameObject);
            // The frame lets the destruction take effect before the horn is rebound, so the
            // destroyed reader must miss "horn J".
            test.Host.RunFrames(1);
        }

        table.Rebind(horn, horn.Binding with { Key = Key.J });

        Assert.Equal(destroyed ? ["garage K", "garage K"] : ["garage K", "garage K", "horn J"], heard);
    }
}
