using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;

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
        WalkForward = t.Add("walk_forward", new() { Key = Key.W, AltKey = Key.Up, PadAxis = GamepadAxis.LeftY, PadAxisDirection = -1f });
        WalkBack = t.Add("walk_back", new() { Key = Key.S, AltKey = Key.Down, PadAxis = GamepadAxis.LeftY });
        WalkLeft = t.Add("walk_left", new() { Key = Key.A, AltKey = Key.Left, PadAxis = GamepadAxis.LeftX, PadAxisDirection = -1f });
        WalkRight = t.Add("walk_right", new() { Key = Key.D, AltKey = Key.Right, PadAxis = GamepadAxis.LeftX });
        Jump = t.Add("jump", new() { Key = Key.Space, PadButton = GamepadButton.A });

        // The right stick turns the camera too; it is an analogue pair the camera reads itself. The right button is
        // for a free cursor (with the touch controls shown): a captured one turns the camera as it moves.
        Look = t.Add("look", new() { Mouse = MouseButton.Right });
        GetInOut = t.Add("get_in_out", new() { Key = Key.E, PadButton = GamepadButton.Y });
        Accelerate = t.Add("accelerate", new() { Key = Key.W, AltKey = Key.Up, PadAxis = GamepadAxis.RightTrigger });
        Reverse = t.Add("reverse", new() { Key = Key.S, AltKey = Key.Down, PadAxis = GamepadAxis.LeftTrigger });
        SteerLeft = t.Add("steer_left", new() { Key = Key.A, AltKey = Key.Left, PadAxis = GamepadAxis.LeftX, PadAxisDirection = -1f });
        SteerRight = t.Add("steer_right", new() { Key = Key.D, AltKey = Key.Right, PadAxis = GamepadAxis.LeftX });
        Handbrake = t.Add("handbrake", new() { Key = Key.Space, PadButton = GamepadButton.A });
        Shift = t.Add("shift", new() { Key = Key.LeftShift, PadButton = GamepadButton.B });
        CameraSwitch = t.Add("camera_switch", new() { Key = Key.C, PadButton = GamepadButton.RightShoulder });
        OpenCarElements = t.Add("open_car_elements", new() { Key = Key.Q, PadButton = GamepadButton.X });
        Horn = t.Add("horn", new() { Key = Key.H, PadButton = GamepadButton.LeftShoulder });
        FindCar = t.Add("find_car", new() { Key = Key.T, PadButton = GamepadButton.DPadUp });
        Garage = t.Add("garage", new() { Key = Key.G, PadButton = GamepadButton.Start });
        Back = t.Add("back", new() { Key = Key.Escape, PadButton = GamepadButton.B });
        HouseDeal = t.Add("house_deal", new() { Key = Key.F, PadButton = GamepadButton.DPadDown });
        Fullscreen = t.Add("fullscreen", new() { Key = Key.F11, AltKey = Key.Enter, AltKeyModifier = KeyModifier.Alt });

        Confirm = t.Add("confirm", new() { Key = Key.Enter });
        NewGame = t.Add("new_game", new() { Key = Key.N });
        ChooseMan = t.Add("choose_man", new() { Key = Key.Digit1 });
        ChooseWoman = t.Add("choose_woman", new() { Key = Key.Digit2 });
        Pause = t.Add("pause", new() { Key = Key.Escape, PadButton = GamepadButton.Back });
        QuitGame = t.Add("quit_game", new() { Key = Key.Q });
        DebugLines = t.Add("debug_lines", new() { Key = Key.F3 });

        // Moving between a menu page's buttons without the mouse.
        MenuUp = t.Add("menu_up", new() { Key = Key.Up, PadButton = GamepadButton.DPadUp });
        MenuDown = t.Add("menu_down", new() { Key = Key.Down, PadButton = GamepadButton.DPadDown });
        MenuLeft = t.Add("menu_left", new() { Key = Key.Left, PadButton = GamepadButton.DPadLeft });
        MenuRight = t.Add("menu_right", new() { Key = Key.Right, PadButton = GamepadButton.DPadRight });
        MenuSelect = t.Add("menu_select", new() { Key = Key.Enter, PadButton = GamepadButton.A });

        for (int i = 0; i < t.Controls.Count; i++)
        {
            _defaults[t.Controls[i].Name] = t.Controls[i].Binding;
        }
    }

    private readonly Dictionary<string, ControlBinding> _defaults = [];

    /// <summary>Where each row acts: two rows may share a key only when they never act at the same time.</summary>
    public static ControlContext ContextOf(Control control) => control.Name switch
    {
        "walk_forward" or "walk_back" or "walk_left" or "walk_right" or "jump" or "open_car_elements" or "find_car" or "house_deal" => ControlContext.OnFoot,
        "look" or "get_in_out" or "garage" or "debug_lines" => ControlContext.OnFoot | ControlContext.Driving,
        "accelerate" or "reverse" or "steer_left" or "steer_right" or "handbrake" or "shift" or "camera_switch" or "horn" => ControlContext.Driving,
        "pause" => ControlContext.OnFoot | ControlContext.Driving | ControlContext.Paused,
        "quit_game" => ControlContext.Paused,
        "back" => ControlContext.Menus,
        "menu_up" or "menu_down" or "menu_left" or "menu_right" or "menu_select" => ControlContext.Menus | ControlContext.Paused,
        "confirm" or "new_game" or "choose_man" or "choose_woman" => ControlContext.StartMenu,
        _ => ControlContext.Everywhere,
    };

    /// <summary>The binding a row had before any rebinding.</summary>
    public ControlBinding DefaultOf(Control control) => _defaults.TryGetValue(control.Name, out var binding) ? binding : control.Binding;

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
