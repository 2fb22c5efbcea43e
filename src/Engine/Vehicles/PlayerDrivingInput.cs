using Korvastad.Engine.Controls;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// The player's driving: in touch mode the game's on-screen values, in simple mode the kit's rows of the
/// controls table (accelerate, reverse, steer left and right, handbrake, shift).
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
            if (controls != null && controls.ControlMode == ControlMode.touch)
            {
                // The forward pedal wins whenever it is pressed at all; otherwise the reverse pedal.
                float forward = controls.AccelForward;
                return Clean(forward != 0f ? forward : -controls.AccelBack);
            }

            var rows = _kit.PlayerControls;
            return rows == null ? 0f : Held(rows.Accelerate) - Held(rows.Reverse);
        }
    }

    public float Steer
    {
        get
        {
            var controls = _kit.Controls;
            if (controls != null && controls.ControlMode == ControlMode.touch)
            {
                return Clean(controls.SteerAmount);
            }

            var rows = _kit.PlayerControls;
            return rows == null ? 0f : Held(rows.SteerRight) - Held(rows.SteerLeft);
        }
    }

    public bool Handbrake
    {
        get
        {
            var controls = _kit.Controls;
            if (controls != null && controls.ControlMode == ControlMode.touch)
            {
                return controls.Brake;
            }

            return _kit.PlayerControls is { } rows && rows.Handbrake.IsDown(Input.State);
        }
    }

    public bool Shift
    {
        get
        {
            var controls = _kit.Controls;
            if (controls != null && controls.ControlMode == ControlMode.touch)
            {
                return controls.Shift;
            }

            return _kit.PlayerControls is { } rows && rows.Shift.IsDown(Input.State);
        }
    }

    private static float Held(Control control) => control.IsDown(Input.State) ? 1f : 0f;

    private static float Clean(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
}
