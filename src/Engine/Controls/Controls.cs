using Korvastad.Engine.Core;
using Korvastad.Engine.UI;

namespace Korvastad.Engine.Controls;

/// <summary>A modifier that must be held for a binding's alternate key to count (Alt+Enter).</summary>
public enum KeyModifier
{
    None = 0,
    Shift,
    Control,
    Alt,
}

/// <summary>
/// The ways one control is pressed: a key and an alternate key, a mouse button, a gamepad button and a side
/// of a gamepad axis. A rebinding replaces the whole value, so a binding never changes under a reader.
/// </summary>
public sealed record ControlBinding
{
    /// <summary>The first key; it is the one a button's corner hint shows. <see cref="Key.None"/> for none.</summary>
    public Key Key { get; init; }

    /// <summary>A second key that works the same way (the arrows beside W A S D).</summary>
    public Key AltKey { get; init; }

    /// <summary>Held with <see cref="AltKey"/> for it to count; the first key never needs one.</summary>
    public KeyModifier AltKeyModifier { get; init; }

    public MouseButton? Mouse { get; init; }

    public GamepadButton? PadButton { get; init; }

    /// <summary>A gamepad axis that works the control when pushed its way (a trigger, a side of a stick).</summary>
    public GamepadAxis? PadAxis { get; init; }

    /// <summary>Which way along <see cref="PadAxis"/> counts: +1 or −1.</summary>
    public float PadAxisDirection { get; init; } = 1f;

    /// <summary>No way at all; a control bound to it never acts.</summary>
    public static ControlBinding None { get; } = new();

    public static ControlBinding Keys(Key key, Key altKey = Key.None) => new() { Key = key, AltKey = altKey };
}

/// <summary>
/// One operation of the player's controls and its current binding. Readers keep the control and ask it
/// every frame, so a rebinding in the table reaches them at once.
/// </summary>
public sealed class Control
{
    /// <summary>A pad axis pushed past this counts as held, as a pedal pressed half way.</summary>
    public const float AxisHeld = 0.5f;

    internal Control(string name, ControlBinding binding)
    {
        Name = name;
        Binding = binding;
    }

    /// <summary>The row's name in the table (stable across rebindings; what a saved binding would refer to).</summary>
    public string Name { get; }

    public ControlBinding Binding { get; internal set; }

    /// <summary>The corner hint for a button of this control: the first key's short name, "" with none.</summary>
    public string Hint => KeyNames.Of(Binding.Key);

    /// <summary>The gamepad's way of it, as a hint: its pad button's name, else its axis's; "" with neither.</summary>
    public string PadHint
    {
        get
        {
            var b = Binding;
            if (b.PadButton is GamepadButton pad)
            {
                return KeyNames.Of(pad);
            }

            return b.PadAxis is GamepadAxis axis ? KeyNames.Of(axis) : "";
        }
    }

    /// <summary>One of its keys is held.</summary>
    public bool IsKeyDown(InputState input)
    {
        var b = Binding;
        return Down(input, b.Key) || (Down(input, b.AltKey) && ModifierHeld(input, b.AltKeyModifier));
    }

    /// <summary>Any of its ways is held: a key, the mouse button, the pad button, or the pad axis past half way.</summary>
    public bool IsDown(InputState input)
    {
        var b = Binding;
        return IsKeyDown(input) ||
               (b.Mouse is MouseButton mouse && input.IsMouseDown(mouse)) ||
               (b.PadButton is GamepadButton pad && input.IsGamepadDown(pad)) ||
               PadValue(input) > AxisHeld;
    }

    /// <summary>One of its keys, its mouse button or its pad button went down this frame (an axis is only ever held).</summary>
    public bool IsPressed(InputState input)
    {
        var b = Binding;
        // A key pressed with Alt held belongs to an Alt chord (Alt+Enter is fullscreen), never to the key's own row too.
        return (b.Key != Key.None && input.IsKeyPressed(b.Key) && !input.IsAltDown) ||
               (b.AltKey != Key.None && input.IsKeyPressed(b.AltKey) && ModifierHeld(input, b.AltKeyModifier) && (b.AltKeyModifier == KeyModifier.Alt || !input.IsAltDown)) ||
               (b.Mouse is MouseButton mouse && input.IsMousePressed(mouse)) ||
               (b.PadButton is GamepadButton pad && input.IsGamepadPressed(pad));
    }

    /// <summary>One of its keys, its mouse button or its pad button came up this frame.</summary>
    public bool IsReleased(InputState input)
    {
        var b = Binding;
        return (b.Key != Key.None && input.IsKeyReleased(b.Key)) ||
               (b.AltKey != Key.None && input.IsKeyReleased(b.AltKey)) ||
               (b.Mouse is MouseButton mouse && input.IsMouseReleased(mouse)) ||
               (b.PadButton is GamepadButton pad && input.IsGamepadReleased(pad));
    }

    /// <summary>How far the pad axis is pushed the control's way, 0 to 1 (0 with no axis or no pad).</summary>
    public float PadValue(InputState input)
    {
        var b = Binding;
        if (b.PadAxis is not GamepadAxis axis || !input.GamepadConnected)
        {
            return 0f;
        }

        return Math.Max(0f, input.Axis(axis) * b.PadAxisDirection);
    }

    public override string ToString() => Name;

    private static bool Down(InputState input, Key key) => key != Key.None && input.IsKeyDown(key);

    private static bool ModifierHeld(InputState input, KeyModifier modifier) => modifier switch
    {
        KeyModifier.Shift => input.IsShiftDown,
        KeyModifier.Control => input.IsControlDown,
        KeyModifier.Alt => input.IsAltDown,
        _ => true,
    };
}

/// <summary>
/// The one table of the player's controls: each row an operation and the keys, mouse and gamepad buttons
/// bound to it. Buttons and kits hold the rows and read them every frame, so <see cref="Rebind"/> is all a
/// rebinding takes.
/// </summary>
public sealed class ControlTable
{
    private readonly List<Control> _controls = [];

    // Counts the rebindings, so that every one is a change its bound readers hear, an equal binding included.
    private readonly Bindable<int> _rebindings = new(0);
    private Control? _lastRebound;

    /// <summary>The rows in the order they were added.</summary>
    public IReadOnlyList<Control> Controls => _controls;

    /// <summary>Raised after a row got a new binding.</summary>
    public event Action<Control>? Rebound;

    /// <summary>Calls the reader with the row after every rebinding until <paramref name="owner"/> is destroyed.</summary>
    public void BindRebound(Component owner, Action<Control> reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        _rebindings.BindValueChanged(owner, _ => reader(_lastRebound!));
    }

    /// <summary>Adds a row; names are unique within a table.</summary>
    public Control Add(string name, ControlBinding binding)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(binding);
        if (Find(name) != null)
        {
            throw new ArgumentException($"The controls table already has a row named '{name}'.", nameof(name));
        }

        var control = new Control(name, binding);
        _controls.Add(control);
        return control;
    }

    public Control? Find(string name)
    {
        for (int i = 0; i < _controls.Count; i++)
        {
            if (_controls[i].Name == name)
            {
                return _controls[i];
            }
        }

        return null;
    }

    /// <summary>Gives a row of this table a new binding; every reader of the row follows from the next frame.</summary>
    public void Rebind(Control control, ControlBinding binding)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(binding);
        if (!_controls.Contains(control))
        {
            throw new ArgumentException($"'{control.Name}' is not a row of this controls table.", nameof(control));
        }

        control.Binding = binding;
        _lastRebound = control;
        _rebindings.Value++;
        Rebound?.Invoke(control);
    }
}

/// <summary>
/// The rows of the controls table that the walking and vehicle kits act on themselves. The game's scene
/// setup hands its table over; a kit with none handed reads no keys.
/// </summary>
public interface IPlayerControls
{
    Control WalkForward { get; }

    Control WalkBack { get; }

    Control WalkLeft { get; }

    Control WalkRight { get; }

    Control Jump { get; }

    /// <summary>Held while the mouse's drag turns the player camera when the cursor is free; a captured cursor turns it with nothing held.</summary>
    Control Look { get; }

    Control GetInOut { get; }

    Control Accelerate { get; }

    Control Reverse { get; }

    Control SteerLeft { get; }

    Control SteerRight { get; }

    Control Handbrake { get; }

    Control Shift { get; }
}
