using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Vehicles;

/// <summary>What drives a car: the player's controls, traffic's driver or a test.</summary>
public interface IVehicleInput
{
    /// <summary>−1 full reverse or brake, 1 full forward.</summary>
    float Throttle { get; }

    /// <summary>−1 full left, 1 full right.</summary>
    float Steer { get; }

    /// <summary>
    /// The steering comes from keys or buttons that are only ever fully on or off: the car then eases the
    /// wheel in, centres it on release and gives it less lock the faster it goes. An analogue stick or an
    /// on-screen wheel leaves it false and steers directly.
    /// </summary>
    bool SteerIsDigital => false;

    bool Handbrake { get; }

    /// <summary>Held for the extra pull of a lower gear.</summary>
    bool Shift { get; }
}

/// <summary>
/// The game's driving values, handed to the kit by the game's scene setup through <see cref="VehicleKit"/>.
/// </summary>
public interface IDrivingControls
{
    float AccelForward { get; }

    /// <summary>The reverse pedal, 0 to 1 (the kit reverses with it).</summary>
    float AccelBack { get; }

    float SteerAmount { get; }

    /// <summary>The handbrake control.</summary>
    bool Brake { get; }

    bool Shift { get; }

    /// <summary>The player is, or is to be, in the car.</summary>
    bool Driving { get; }

    /// <summary>In <see cref="ControlMode.touch"/> the kit drives from these values, in <see cref="ControlMode.simple"/> from its rows of the controls table.</summary>
    ControlMode ControlMode { get; }
}

/// <summary>
/// Where the game learns where the player stands by the car and which buttons to offer on foot and in the car.
/// </summary>
public interface IVehicleAccess
{
    /// <summary>0 nowhere special, 1 boot, 2 bonnet, 3 front right door, 4 back right door, 5 back left door, 6 the enter zone.</summary>
    int TriggerControl { get; set; }

    /// <summary>An element is being opened or closed, so the element volumes must not change the one at hand.</summary>
    bool OpenElement { get; }

    /// <summary>Nothing blocks the driver's door, so getting out may be offered.</summary>
    bool ExitAllowed { get; }

    /// <summary>The get-in button object, shown while the player stands at the enter zone (may be null).</summary>
    GameObject? GetInButton { get; }
}

/// <summary>A plain set of driving inputs, for tests, scripted drives and simple drivers.</summary>
public sealed class VehicleInputState : IVehicleInput
{
    private float _throttle;
    private float _steer;

    public float Throttle
    {
        get => _throttle;
        set => _throttle = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public float Steer
    {
        get => _steer;
        set => _steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public bool Handbrake { get; set; }

    public bool Shift { get; set; }

    public bool SteerIsDigital { get; set; }
}

/// <summary>The values the game hands the kit for one scene: its driving controls and its access state.</summary>
public sealed class VehicleKit : SceneSystem
{
    /// <summary>The game's driving values; with none the kit drives from <see cref="PlayerControls"/>.</summary>
    public IDrivingControls? Controls { get; set; }

    /// <summary>The controls table's rows the kit reads in the simple mode (getting in and out, the pedals, steering).</summary>
    public IPlayerControls? PlayerControls { get; set; }

    public IVehicleAccess? Access { get; set; }

    internal CarParts Parts { get; } = new();

    public ControlMode Mode => Controls?.ControlMode ?? ControlMode.simple;

    /// <summary>The get-out button shows only while the car is slow and nothing blocks the door.</summary>
    public static bool GetOutAllowed(float speedKmh, bool exitAllowed) => exitAllowed && MathF.Abs(speedKmh) < 20f;
}
