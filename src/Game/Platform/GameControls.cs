using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.UI;

namespace Korvastad.Platform;

/// <summary>Where a control acts; a key may serve two rows only when their places never overlap.</summary>
[Flags]
public enum ControlContext
{
    OnFoot = 1,
    Driving = 2,
    Paused = 4,
    Menus = 8,
    StartMenu = 16,
    Everywhere = OnFoot | Driving | Paused | Menus | StartMenu,
}

/// <summary>One control as the game declares it: the table's row, where it acts, the text that names it and its first binding.</summary>
public sealed record ControlRow(Control Control, ControlContext Context, TextId Label, ControlBinding Default);

/// <summary>
/// The desktop controls of the game: every operation with its keys, mouse button and gamepad button, in the
/// order of the design's controls table, then the menu, pause and window keys. Scenes give the rows to their
/// buttons and the kits read theirs, so a rebinding through <see cref="Table"/> is the only change a new key
/// needs. Every run has its own table, so one test's rebinding never reaches the next.
/// </summary>
public sealed class GameControls : IPlayerControls
{
    public GameControls()
    {
        var t = Table;
        WalkForward = Row("walk_forward", ControlContext.OnFoot, TextId.ActionWalkForward, new() { Key = Key.W, AltKey = Key.Up, PadAxis = GamepadAxis.LeftY, PadAxisDirection = -1f });
        WalkBack = Row("walk_back", ControlContext.OnFoot, TextId.ActionWalkBack, new() { Key = Key.S, AltKey = Key.Down, PadAxis = GamepadAxis.LeftY });
        WalkLeft = Row("walk_left", ControlContext.OnFoot, TextId.ActionWalkLeft, new() { Key = Key.A, AltKey = Key.Left, PadAxis = GamepadAxis.LeftX, PadAxisDirection = -1f });
        WalkRight = Row("walk_right", ControlContext.OnFoot, TextId.ActionWalkRight, new() { Key = Key.D, AltKey = Key.Right, PadAxis = GamepadAxis.LeftX });
        Jump = Row("jump", ControlContext.OnFoot, TextId.ActionJump, new() { Key = Key.Space, PadButton = GamepadButton.A });

        // The right stick turns the camera too; it is an analogue pair the camera reads itself. The right button is
        // for a free cursor (with the touch controls shown): a captured one turns the camera as it moves.
        Look = Row("look", ControlContext.OnFoot | ControlContext.Driving, TextId.ActionLook, new() { Mouse = MouseButton.Right });
        GetInOut = Row("get_in_out", ControlContext.OnFoot | ControlContext.Driving, TextId.ActionGetInOut, new() { Key = Key.E, PadButton = GamepadButton.Y });
        Accelerate = Row("accelerate", ControlContext.Driving, TextId.ActionAccelerate, new() { Key = Key.W, AltKey = Key.Up, PadAxis = GamepadAxis.RightTrigger });
        Reverse = Row("reverse", ControlContext.Driving, TextId.ActionReverse, new() { Key = Key.S, AltKey = Key.Down, PadAxis = GamepadAxis.LeftTrigger });
        SteerLeft = Row("steer_left", ControlContext.Driving, TextId.ActionSteerLeft, new() { Key = Key.A, AltKey = Key.Left, PadAxis = GamepadAxis.LeftX, PadAxisDirection = -1f });
        SteerRight = Row("steer_right", ControlContext.Driving, TextId.ActionSteerRight, new() { Key = Key.D, AltKey = Key.Right, PadAxis = GamepadAxis.LeftX });
        Handbrake = Row("handbrake", ControlContext.Driving, TextId.ActionHandbrake, new() { Key = Key.Space, PadButton = GamepadButton.A });
        Shift = Row("shift", ControlContext.Driving, TextId.ActionShift, new() { Key = Key.LeftShift, PadButton = GamepadButton.B });
        CameraSwitch = Row("camera_switch", ControlContext.Driving, TextId.ActionCameraSwitch, new() { Key = Key.C, PadButton = GamepadButton.RightShoulder });
        OpenCarElements = Row("open_car_elements", ControlContext.OnFoot, TextId.ActionOpenCarElements, new() { Key = Key.Q, PadButton = GamepadButton.X });
        Horn = Row("horn", ControlContext.Driving, TextId.ActionHorn, new() { Key = Key.H, PadButton = GamepadButton.LeftShoulder });
        FindCar = Row("find_car", ControlContext.OnFoot, TextId.ActionFindCar, new() { Key = Key.T, PadButton = GamepadButton.DPadUp });
        Garage = Row("garage", ControlContext.OnFoot | ControlContext.Driving, TextId.ActionGarage, new() { Key = Key.G, PadButton = GamepadButton.Start });
        Back = Row("back", ControlContext.Menus, TextId.ActionBack, new() { Key = Key.Escape, PadButton = GamepadButton.B });
        HouseDeal = Row("house_deal", ControlContext.OnFoot, TextId.ActionHouseDeal, new() { Key = Key.F, PadButton = GamepadButton.DPadDown });
        Fullscreen = Row("fullscreen", ControlContext.Everywhere, TextId.ActionFullscreen, new() { Key = Key.F11, AltKey = Key.Enter, AltKeyModifier = KeyModifier.Alt });

        Confirm = Row("confirm", ControlContext.StartMenu, TextId.ActionConfirm, new() { Key = Key.Enter });
        NewGame = Row("new_game", ControlContext.StartMenu, TextId.ActionNewGame, new() { Key = Key.N });
        ChooseMan = Row("choose_man", ControlContext.StartMenu, TextId.ActionChooseMan, new() { Key = Key.Digit1 });
        ChooseWoman = Row("choose_woman", ControlContext.StartMenu, TextId.ActionChooseWoman, new() { Key = Key.Digit2 });
        Pause = Row("pause", ControlContext.OnFoot | ControlContext.Driving | ControlContext.Paused, TextId.ActionPause, new() { Key = Key.Escape, PadButton = GamepadButton.Back });
        QuitGame = Row("quit_game", ControlContext.Paused, TextId.ActionQuitGame, new() { Key = Key.Q });
        DebugLines = Row("debug_lines", ControlContext.OnFoot | ControlContext.Driving, TextId.ActionDebugLines, new() { Key = Key.F3 });

        // Moving between a menu page's buttons without the mouse.
        MenuUp = Row("menu_up", ControlContext.Menus | ControlContext.Paused, TextId.ActionMenuUp, new() { Key = Key.Up, PadButton = GamepadButton.DPadUp });
        MenuDown = Row("menu_down", ControlContext.Menus | ControlContext.Paused, TextId.ActionMenuDown, new() { Key = Key.Down, PadButton = GamepadButton.DPadDown });
        MenuLeft = Row("menu_left", ControlContext.Menus | ControlContext.Paused, TextId.ActionMenuLeft, new() { Key = Key.Left, PadButton = GamepadButton.DPadLeft });
        MenuRight = Row("menu_right", ControlContext.Menus | ControlContext.Paused, TextId.ActionMenuRight, new() { Key = Key.Right, PadButton = GamepadButton.DPadRight });
        MenuSelect = Row("menu_select", ControlContext.Menus | ControlContext.Paused, TextId.ActionMenuSelect, new() { Key = Key.Enter, PadButton = GamepadButton.A });

        // A row put into the table any other way would have no place and no name, and would block or be
        // blocked by rows it never meets; refusing it here stops every run, so no test can miss it.
        for (int i = 0; i < t.Controls.Count; i++)
        {
            if (!_rows.ContainsKey(t.Controls[i]))
            {
                throw new InvalidOperationException($"The control '{t.Controls[i].Name}' was added to the table without where it acts and its label.");
            }
        }
    }

    private readonly Dictionary<Control, ControlRow> _rows = [];

    // Every row is declared through this, in the constructor: its name, where it acts, the text that names it
    // and its first binding. None of them has a default, so a row cannot be written without all four.
    private Control Row(string name, ControlContext context, TextId label, ControlBinding binding)
    {
        if (context == 0)
        {
            throw new ArgumentException($"The control '{name}' acts nowhere.", nameof(context));
        }

        var control = Table.Add(name, binding);
        _rows.Add(control, new ControlRow(control, context, label, binding));
        return control;
    }

    /// <summary>Where a row acts: two rows may share a key only when they never act at the same time.</summary>
    public ControlContext ContextOf(Control control) => RowOf(control).Context;

    /// <summary>The text that names a row on the controls page and in the conflict message.</summary>
    public TextId LabelOf(Control control) => RowOf(control).Label;

    /// <summary>The binding a row had before any rebinding.</summary>
    public ControlBinding DefaultOf(Control control) => RowOf(control).Default;

    /// <summary>A row as it was declared; a control of another table has none.</summary>
    public ControlRow RowOf(Control control)
    {
        ArgumentNullException.ThrowIfNull(control);
        return _rows.TryGetValue(control, out var row)
            ? row
            : throw new ArgumentException($"'{control.Name}' is not a declared row of the game's controls.", nameof(control));
    }

    /// <summary>The run's table, where a rebinding goes.</summary>
    public ControlTable Table { get; } = new();

    /// <summary>The table of the run on this thread.</summary>
    public static GameControls Current => For(Runtime.Current);

    public Control WalkForward { get; }

    public Control WalkBack { get; }

    public Control WalkLeft { get; }

    public Control WalkRight { get; }

    /// <summary>`Jumping()`.</summary>
    public Control Jump { get; }

    public Control Look { get; }

    /// <summary>`GetInVehicle()` on foot, `GetOutVehicle()` in the car.</summary>
    public Control GetInOut { get; }

    /// <summary>`VehicleAccelForward`.</summary>
    public Control Accelerate { get; }

    /// <summary>`VehicleAccelBack`.</summary>
    public Control Reverse { get; }

    /// <summary>`VehicleSteer(-1)`.</summary>
    public Control SteerLeft { get; }

    /// <summary>`VehicleSteer(1)`.</summary>
    public Control SteerRight { get; }

    /// <summary>`VehicleHandBrake`.</summary>
    public Control Handbrake { get; }

    /// <summary>`VehicleShift`.</summary>
    public Control Shift { get; }

    /// <summary>`CameraSwitch()`.</summary>
    public Control CameraSwitch { get; }

    /// <summary>`Open_Car_Elements()`.</summary>
    public Control OpenCarElements { get; }

    /// <summary>`HornOn()` on press, `HornOff()` on release.</summary>
    public Control Horn { get; }

    /// <summary>`ButtonTeleportMainCar()`.</summary>
    public Control FindCar { get; }

    /// <summary>`button_garage_enter`.</summary>
    public Control Garage { get; }

    /// <summary>Closes the top page: settings, shop, then the garage's pages, then the garage itself.</summary>
    public Control Back { get; }

    /// <summary>`ButtonUnderstand()` at the house dealer, `ButtonBuyHouse()` at a sale spot.</summary>
    public Control HouseDeal { get; }

    public Control Fullscreen { get; }

    /// <summary>The start menu's default button on its page: continue, then the name's confirmation.</summary>
    public Control Confirm { get; }

    public Control NewGame { get; }

    public Control ChooseMan { get; }

    public Control ChooseWoman { get; }

    /// <summary>Opens the pause with nothing else open, and continues from it.</summary>
    public Control Pause { get; }

    /// <summary>The pause's way out of the game.</summary>
    public Control QuitGame { get; }

    /// <summary>The physics debug lines on and off.</summary>
    public Control DebugLines { get; }

    public Control MenuUp { get; }

    public Control MenuDown { get; }

    public Control MenuLeft { get; }

    public Control MenuRight { get; }

    /// <summary>Presses the menu button that has the keyboard's or gamepad's focus.</summary>
    public Control MenuSelect { get; }

    public static GameControls For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var state = RunState.For(runtime);
        if (state.Controls == null)
        {
            // The player's own keys come with the table, so the first scene already answers to them.
            var made = new GameControls();
            if (runtime.Prefs != null)
            {
                ControlBindings.Load(made);
            }

            state.Controls = made;
        }

        return state.Controls;
    }
}
