namespace Korvastad.Engine;

/// <summary>
/// The player's driving: in touch mode the game's on-screen values, in simple mode the keyboard
/// (W/S or Up/Down, A/D or Left/Right, Space handbrake, Left Shift).
/// </summary>
public sealed class PlayerDrivingInput : IVehicleInput
{
    private readonly VehicleKit _kit;

    public PlayerDrivingInput(VehicleKit kit) => _kit = kit;

    public float Throttle
    {
        get
        {
            var controls = _kit.Controls;
            if (controls != null && controls.ControlMode == DrivingControlMode.Touch)
            {
                // The forward pedal wins whenever it is pressed at all; otherwise the reverse pedal.
                float forward = controls.AccelForward;
                return Clean(forward != 0f ? forward : -controls.AccelBack);
            }

            return Axis(Key.W, Key.Up) - Axis(Key.S, Key.Down);
        }
    }

    public float Steer
    {
        get
        {
            var controls = _kit.Controls;
            if (controls != null && controls.ControlMode == DrivingControlMode.Touch)
            {
                return Clean(controls.SteerAmount);
            }

            return Axis(Key.D, Key.Right) - Axis(Key.A, Key.Left);
        }
    }

    public bool Handbrake
    {
        get
        {
            var controls = _kit.Controls;
            return controls != null && controls.ControlMode == DrivingControlMode.Touch ? controls.Brake : Input.IsKeyDown(Key.Space);
        }
    }

    public bool Shift
    {
        get
        {
            var controls = _kit.Controls;
            return controls != null && controls.ControlMode == DrivingControlMode.Touch ? controls.Shift : Input.IsKeyDown(Key.LeftShift);
        }
    }

    private static float Axis(Key a, Key b) => Input.IsKeyDown(a) || Input.IsKeyDown(b) ? 1f : 0f;

    private static float Clean(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
}
