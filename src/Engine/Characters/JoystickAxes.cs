using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Characters;

/// <summary>
/// The walking axes "HorizontalJoystick" and "VerticalJoystick" of one run, each −1..1. Three hands feed
/// them: the keys and the gamepad stick of the walking rows of <see cref="Controls"/>, and the on-screen
/// joystick. Per axis the source pushed furthest wins, so a key held while the on-screen stick rests still
/// walks and a half pushed stick does not cancel a key. Get the run's axes with <see cref="Current"/>;
/// every run has its own.
/// </summary>
public sealed class JoystickAxes
{
    public const string HorizontalName = "HorizontalJoystick";
    public const string VerticalName = "VerticalJoystick";

    private readonly InputState _input;
    private Vector2 _screenStick;
    private float _gamepadDeadZone = 0.2f;

    private JoystickAxes(Runtime runtime)
    {
        _input = runtime.Input;
    }

    /// <summary>The axes of the run on this thread.</summary>
    public static JoystickAxes Current => For(Runtime.Current);

    /// <summary>The controls table's walking rows, handed over by the game; with none only the on-screen stick walks.</summary>
    public IPlayerControls? Controls { get; set; }

    /// <summary>Whether the keys feed the axes.</summary>
    public bool KeysEnabled { get; set; } = true;

    /// <summary>Whether the gamepad's stick feeds the axes.</summary>
    public bool GamepadEnabled { get; set; } = true;

    /// <summary>Stick travel below this counts as the stick at rest (worn sticks never quite centre).</summary>
    public float GamepadDeadZone
    {
        get => _gamepadDeadZone;
        set => _gamepadDeadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.95f) : 0.2f;
    }

    /// <summary>What the on-screen joystick reports, x right and y up; clamped to the unit circle.</summary>
    public Vector2 ScreenStick
    {
        get => _screenStick;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                value = Vector2.Zero;
            }

            float length = value.Length();
            _screenStick = length > 1f ? value / length : value;
        }
    }

    /// <summary>"HorizontalJoystick": −1 left, 1 right.</summary>
    public float Horizontal
    {
        get
        {
            var controls = Controls;
            if (controls == null)
            {
                return _screenStick.X;
            }

            float keys = KeysEnabled ? KeyAxis(controls.WalkRight, controls.WalkLeft) : 0f;
            float pad = GamepadEnabled ? PadAxis(controls.WalkRight, controls.WalkLeft) : 0f;
            return Strongest(_screenStick.X, keys, pad);
        }
    }

    /// <summary>"VerticalJoystick": −1 back, 1 forward.</summary>
    public float Vertical
    {
        get
        {
            var controls = Controls;
            if (controls == null)
            {
                return _screenStick.Y;
            }

            float keys = KeysEnabled ? KeyAxis(controls.WalkForward, controls.WalkBack) : 0f;
            float pad = GamepadEnabled ? PadAxis(controls.WalkForward, controls.WalkBack) : 0f;
            return Strongest(_screenStick.Y, keys, pad);
        }
    }

    public static JoystickAxes For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.JoystickAxes ??= new JoystickAxes(runtime);
    }

    /// <summary>An axis by its name; 0 for a name that is not one of the two.</summary>
    public float GetAxis(string name) => name switch
    {
        HorizontalName => Horizontal,
        VerticalName => Vertical,
        _ => 0f,
    };

    private float KeyAxis(Control plus, Control minus)
    {
        float value = 0f;
        if (plus.IsKeyDown(_input))
        {
            value += 1f;
        }

        if (minus.IsKeyDown(_input))
        {
            value -= 1f;
        }

        return value;
    }

    // Each side of the stick is its own row; both sides of one stick axis give the axis back, dead zone and all.
    private float PadAxis(Control plus, Control minus) => DeadZoned(plus.PadValue(_input)) - DeadZoned(minus.PadValue(_input));

    private float DeadZoned(float value)
    {
        float magnitude = MathF.Abs(value);
        if (magnitude <= _gamepadDeadZone)
        {
            return 0f;
        }

        return MathF.Sign(value) * MathF.Min(1f, (magnitude - _gamepadDeadZone) / (1f - _gamepadDeadZone));
    }

    private static float Strongest(float a, float b, float c)
    {
        float best = a;
        if (MathF.Abs(b) > MathF.Abs(best))
        {
            best = b;
        }

        if (MathF.Abs(c) > MathF.Abs(best))
        {
            best = c;
        }

        return best;
    }
}
