/*
 * Builds one control table that binds walking, camera look, getting in and out, and driving to
 * desktop keys, with pad inputs for walking and jumping. The constructor adds the rows and keeps
 * the returned Control of each, so tests and engine components read the same objects the table
 * holds. Components receive an instance through their Controls property.
 */
using Korvastad.Engine.Controls;


namespace Korvastad.Engine.Tests;

/// <summary>The kits' rows with the desktop keys, as a game would hand its table over.</summary>
internal sealed class DeskControls : IPlayerControls
{
    public DeskControls()
    {
        // A stick pushed up reads negative, so direction -1 makes that the forward side, while
        // walk_back takes the positive side of the same axis.
        WalkForward = Table.Add("walk_forward", new() { Key = Key.W, AltKey = Key.Up, PadAxis = GamepadAxis.LeftY, PadAxisDirection = -1f });
        WalkBack = Table.Add("walk_back", new() { Key = Key.S, AltKey = Key.Down, PadAxis = GamepadAxis.LeftY });
        WalkLeft = Table.Add("walk_left", new() { Key = Key.A, AltKey = Key.Left, PadAxis = GamepadAxis.LeftX, PadAxisDirection = -1f });
        WalkRight = Table.Add("walk_right", new() { Key = Key.D, AltKey = Key.Right, PadAxis = GamepadAxis.LeftX });
        Jump = Table.Add("jump", new() { Key = Key.Space, PadButton = GamepadButton.A });
        Look = Table.Add("look", new() { Mouse = MouseButton.Right });
        GetInOut = Table.Add("get_in_out", ControlBinding.Keys(Key.E));
        // The driving rows reuse the walking keys: W feeds both walk_forward and accelerate.
        Accelerate = Table.Add("accelerate", ControlBinding.Keys(Key.W, Key.Up));
        Reverse = Table.Add("reverse", ControlBinding.Keys(Key.S, Key.Down));
        SteerLeft = Table.Add("steer_left", ControlBinding.Keys(Key.A, Key.Left));
        SteerRight = Table.Add("steer_right", ControlBinding.Keys(Key.D, Key.Right));
        Handbrake = Table.Add("handbrake", ControlBinding.Keys(Key.Space));
        Shift = Table.Add("shift", ControlBinding.Keys(Key.LeftShift));
    }

    /// <summary>
    /// Property initializers run before the constructor body, so the table exists at the first Add.
    /// </summary>
    public ControlTable Table { get; } = new();

    public Control WalkForward { get; }

    public Control WalkBack { get; }

    public Control WalkLeft { get; }

    public Control WalkRight { get; }

    public Control Jump { get; }

    public Control Look { get; }

    public Control GetInOut { get; }

    public Control Accelerate { get; }

    public Control Reverse { get; }

    public Control SteerLeft { get; }

    public Control SteerRight { get; }

    public Control Handbrake { get; }

    public Control Shift { get; }
}
