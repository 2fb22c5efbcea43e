using Korvastad.Engine.Controls;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// The player's driving: in touch mode the game's on-screen values, in simple mode the kit's rows of the
/// controls table (accelerate, reverse, steer left and right, handbrake, shift).
/// </summary>
public sealed class PlayerDrivingInput : IVehicleInput
{
    private const float StickDeadZone = 0.15f;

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
            // A stick pushed to a side steers by how far it is pushed, whichever way the pedals are read.
            float stick = Stick();
            if (stick != 0f)
            {
                return stick;
            }

            var controls = _kit.Controls;
            if (controls != null && controls.ControlMode == ControlMode.touch)
            {
                return Clean(controls.SteerAmount);
            }

            var rows = _kit.PlayerControls;
            return rows == null ? 0f : Held(rows.SteerRight) - Held(rows.SteerLeft);
        }
    }

    /// <summary>
    /// Keys and the on-screen buttons are fully on or off; the on-screen wheel passes a share in between and
    /// the stick its own amount, and those steer directly.
    /// </summary>
    public bool SteerIsDigital
    {
        get
        {
            if (Stick() != 0f)
            {
                return false;
            }

            var controls = _kit.Controls;
            if (controls != null && controls.ControlMode == ControlMode.touch)
            {
                float amount = Clean(controls.SteerAmount);
                return amount == 0f || MathF.Abs(amount) == 1f;
            }

            return true;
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

    /// <summary>The stick's push along the steering rows past a small dead zone, −1 to 1; 0 while a steering key is down.</summary>
    private float Stick()
    {
        var rows = _kit.PlayerControls;
        var state = Input.State;
        if (rows == null || !state.GamepadConnected || rows.SteerLeft.IsKeyDown(state) || rows.SteerRight.IsKeyDown(state))
        {
            return 0f;
        }

        float value = rows.SteerRight.PadValue(state) - rows.SteerLeft.PadValue(state);
        return MathF.Abs(value) < StickDeadZone ? 0f : Clean(value);
    }

    private static float Held(Control control) => control.IsDown(Input.State) ? 1f : 0f;

    private static float Clean(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
}
